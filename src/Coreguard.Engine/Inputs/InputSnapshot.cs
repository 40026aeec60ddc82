using System.Numerics;

namespace Coreguard.Engine.Inputs;

/// <summary>What a host (or a test script) reports for one frame.</summary>
public struct InputSnapshot
{
    public bool PointerHeld;

    /// <summary>
    /// The pointer is held by keys standing in for a finger (Left/A, Right/D, the gamepad's d-pad)
    /// rather than by a real pointer: play reads it like a touch, the UI does not take it as a click.
    /// </summary>
    public bool PointerFromKeys;

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition;

    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>One bit per <see cref="Key"/> held down.</summary>
    public ulong KeysHeld;

    public bool HasFocus;

    public readonly bool IsKeyHeld(Key key) => (KeysHeld & (1UL << (int)key)) != 0;

    /// <summary>
    /// The finger a held side key stands in for: the middle of the left (or right) half of the
    /// screen, marked as coming from keys.
    /// </summary>
    public void PointSideKey(bool left)
    {
        PointerHeld = true;
        PointerFromKeys = true;
        PointerPosition = new Vector2(ScreenWidth * (left ? 0.25f : 0.75f), ScreenHeight * 0.5f);
    }

    /// <summary>
    /// Holds the Left (<paramref name="side"/> below 0) or Right (above 0) arrow with the finger it
    /// stands in for, as the desktop reports a held arrow; 0 lets go of both.
    /// </summary>
    public void HoldSideKey(int side)
    {
        SetKey(Key.Left, side < 0);
        SetKey(Key.Right, side > 0);
        PointerFromKeys = false;
        PointerHeld = false;
        if (side != 0)
        {
            PointSideKey(side < 0);
        }
    }

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            KeysHeld |= 1UL << (int)key;
        }
        else
        {
            KeysHeld &= ~(1UL << (int)key);
        }
    }
}
