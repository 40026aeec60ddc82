namespace Coreguard.Desktop;

/// <summary>
/// Gathers the device state the host reads many times a frame (every poll of the window's events)
/// into the one state a frame gets. The primary button: every press reaches the game as a frame
/// with it held after a frame without, at the place where it went down, even when it was already
/// up again at the frame (a click shorter than a frame); a second press that came before the game
/// saw the first one released gets a frame without first. Keys and gamepad buttons that went down
/// since the last frame count as held in it.
/// </summary>
public sealed class InputLatch
{
    // More presses than this within a frame or two are beyond any hand; the rest are merged.
    private const int MaxPending = 4;

    private readonly System.Numerics.Vector2[] pendingAt = new System.Numerics.Vector2[MaxPending];
    private int pending;
    private bool reportedHeld;
    private RawInput latest;
    private RawInput last;
    private ulong keysWentDown;
    private PadButtons padsWentDown;

    [Flags]
    private enum PadButtons
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 4,
        Down = 8,
        Confirm = 16,
        Back = 32,
        AltEnter = 64,
    }

    /// <summary>Presses of the primary button seen by <see cref="Poll"/> so far.</summary>
    public int MousePresses { get; private set; }

    /// <summary>One reading of the devices; call it as often as the window's events are polled.</summary>
    public void Poll(in RawInput raw)
    {
        if (raw.MouseLeft && !last.MouseLeft)
        {
            MousePresses++;
            if (pending < MaxPending)
            {
                pendingAt[pending++] = raw.Mouse;
            }
        }

        keysWentDown |= raw.Keys & ~last.Keys;
        padsWentDown |= Pads(raw) & ~Pads(last);
        last = raw;
        latest = raw;
    }

    /// <summary>The state for the frame about to run.</summary>
    public RawInput Take()
    {
        var frame = latest;
        if (reportedHeld && pending > 0)
        {
            // The game still sees the last press held: show it released first, or the new
            // press would make no edge.
            frame.MouseLeft = false;
        }
        else if (!reportedHeld && pending > 0)
        {
            frame.MouseLeft = true;
            frame.Mouse = pendingAt[0];
            pending--;
            Array.Copy(pendingAt, 1, pendingAt, 0, pending);
        }

        reportedHeld = frame.MouseLeft;

        frame.Keys |= keysWentDown;
        var pads = padsWentDown;
        frame.PadLeft |= (pads & PadButtons.Left) != 0;
        frame.PadRight |= (pads & PadButtons.Right) != 0;
        frame.PadUp |= (pads & PadButtons.Up) != 0;
        frame.PadDown |= (pads & PadButtons.Down) != 0;
        frame.PadConfirm |= (pads & PadButtons.Confirm) != 0;
        frame.PadBack |= (pads & PadButtons.Back) != 0;
        frame.AltEnter |= (pads & PadButtons.AltEnter) != 0;

        keysWentDown = 0;
        padsWentDown = PadButtons.None;
        return frame;
    }

    private static PadButtons Pads(in RawInput r) =>
        (r.PadLeft ? PadButtons.Left : 0)
        | (r.PadRight ? PadButtons.Right : 0)
        | (r.PadUp ? PadButtons.Up : 0)
        | (r.PadDown ? PadButtons.Down : 0)
        | (r.PadConfirm ? PadButtons.Confirm : 0)
        | (r.PadBack ? PadButtons.Back : 0)
        | (r.AltEnter ? PadButtons.AltEnter : 0);
}
