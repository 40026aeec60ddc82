using System.Numerics;

namespace Coreguard.Engine.Inputs;

/// <summary>
/// The input model behaviours read: the primary pointer (held, pressed and released this frame,
/// position in screen pixels), the screen size, keys and window focus. Hosts and test scripts
/// <see cref="Submit"/> a snapshot before each frame; edges are computed when the frame begins.
/// </summary>
public sealed class InputState
{
    private InputSnapshot next = new() { ScreenWidth = 1920, ScreenHeight = 1080, HasFocus = true };
    private InputSnapshot current;
    private InputSnapshot previous;

    public InputState()
    {
        current = next;
        previous = next;
    }

    public bool PointerHeld => current.PointerHeld;

    public bool PointerPressed => current.PointerHeld && !previous.PointerHeld;

    public bool PointerReleased => !current.PointerHeld && previous.PointerHeld;

    public Vector2 PointerPosition => current.PointerPosition;

    /// <summary>The pointer is held by keys standing in for a finger, not by a real pointer.</summary>
    public bool PointerFromKeys => current.PointerFromKeys;

    public int ScreenWidth => current.ScreenWidth;

    public int ScreenHeight => current.ScreenHeight;

    public bool HasFocus => current.HasFocus;

    public bool FocusLost => !current.HasFocus && previous.HasFocus;

    public bool FocusGained => current.HasFocus && !previous.HasFocus;

    /// <summary>True when the pointer went down this frame over an interactable UI element.</summary>
    public bool PointerOverUi { get; internal set; }

    public bool GetKey(Key key) => current.IsKeyHeld(key);

    public bool GetKeyDown(Key key) => current.IsKeyHeld(key) && !previous.IsKeyHeld(key);

    public bool GetKeyUp(Key key) => !current.IsKeyHeld(key) && previous.IsKeyHeld(key);

    /// <summary>The escape or back key went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Enter or Space (or the gamepad's A) went down this frame.</summary>
    public bool ConfirmPressed => GetKeyDown(Key.Enter) || GetKeyDown(Key.Space);

    /// <summary>The latest state; takes effect when the next frame begins.</summary>
    public void Submit(in InputSnapshot snapshot)
    {
        next = snapshot;
        if (next.ScreenWidth <= 0)
        {
            next.ScreenWidth = 1;
        }

        if (next.ScreenHeight <= 0)
        {
            next.ScreenHeight = 1;
        }
    }

    public InputSnapshot Pending => next;

    /// <summary>This frame's input as the host reported it.</summary>
    public InputSnapshot Current => current;

    /// <summary>
    /// Makes <paramref name="snapshot"/> the input of the frame before the next one (and the pending
    /// one), so the next frame's edges come out as they did where the snapshot was taken.
    /// </summary>
    public void Prime(in InputSnapshot snapshot)
    {
        current = snapshot;
        previous = snapshot;
        next = snapshot;
    }

    internal void BeginFrame()
    {
        previous = current;
        current = next;
        PointerOverUi = false;
    }
}
