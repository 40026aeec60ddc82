using System.Numerics;
using Coreguard.Engine.Inputs;

namespace Coreguard.Desktop;

/// <summary>The devices' state for one frame as the window reports it, before it means anything to the game.</summary>
public struct RawInput
{
    public bool MouseLeft;

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 Mouse;

    /// <summary>Keyboard and gamepad buttons held, one bit per <see cref="Key"/> (already merged, e.g. Space sets Enter and Space).</summary>
    public ulong Keys;

    /// <summary>Gamepad d-pad or left stick pushed left or right.</summary>
    public bool PadLeft;

    public bool PadRight;

    /// <summary>Gamepad d-pad up or down (menu focus).</summary>
    public bool PadUp;

    public bool PadDown;

    /// <summary>The gamepad's A (press) and B (back) buttons.</summary>
    public bool PadConfirm;

    public bool PadBack;

    /// <summary>Enter with Alt held (the fullscreen switch; Enter itself is then not reported).</summary>
    public bool AltEnter;

    public bool Focused;

    public void Set(Key key, bool held)
    {
        if (held)
        {
            Keys |= 1UL << (int)key;
        }
    }

    public readonly bool Has(Key key) => (Keys & (1UL << (int)key)) != 0;
}

/// <summary>
/// Turns the devices into the engine's one-finger input: the left mouse button is the finger (its
/// position brought into the virtual screen); without it, Left/A or Right/D (or a gamepad's d-pad
/// or stick) hold the left or right half of the screen at a quarter or three quarters of its
/// width, half way down. Both sides at once cancel out.
/// </summary>
public static class InputMapper
{
    /// <summary>A stick pushed past this counts as a press.</summary>
    public const float StickThreshold = 0.5f;

    public static InputSnapshot Map(in RawInput raw, in Viewport viewport)
    {
        var snapshot = new InputSnapshot
        {
            ScreenWidth = viewport.ScreenWidth,
            ScreenHeight = viewport.ScreenHeight,
            KeysHeld = raw.Keys,
            HasFocus = raw.Focused,
        };

        // The d-pad moves the menu focus as the arrows do; A presses, B goes back.
        SetIf(ref snapshot, Key.Left, raw.PadLeft);
        SetIf(ref snapshot, Key.Right, raw.PadRight);
        SetIf(ref snapshot, Key.Up, raw.PadUp);
        SetIf(ref snapshot, Key.Down, raw.PadDown);
        SetIf(ref snapshot, Key.Enter, raw.PadConfirm);
        SetIf(ref snapshot, Key.Escape, raw.PadBack);

        if (raw.MouseLeft)
        {
            snapshot.PointerHeld = true;
            snapshot.PointerPosition = viewport.ToVirtual(raw.Mouse);
            return snapshot;
        }

        var left = raw.Has(Key.Left) || raw.Has(Key.A) || raw.PadLeft;
        var right = raw.Has(Key.Right) || raw.Has(Key.D) || raw.PadRight;
        if (left != right)
        {
            snapshot.PointSideKey(left);
        }
        else
        {
            snapshot.PointerPosition = viewport.ToVirtual(raw.Mouse);
        }

        return snapshot;
    }

    private static void SetIf(ref InputSnapshot snapshot, Key key, bool held)
    {
        if (held)
        {
            snapshot.SetKey(key, true);
        }
    }
}
