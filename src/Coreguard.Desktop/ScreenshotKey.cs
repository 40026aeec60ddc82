using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// F12 for the game's own screenshot only. The Raylib library as shipped saves a picture of its
/// own ("screenshot000.png" in the working directory) whenever it sees F12 go down during the
/// input poll inside <c>EndDrawing</c>; the feature is compiled in and has no switch. Raylib
/// decides by comparing F12's state before and after that poll, so <see cref="HideFromRaylib"/>
/// marks F12 as held just before every <c>EndDrawing</c>: a real press then changes nothing Raylib
/// compares. The press itself still reaches the key-pressed queue that the same poll fills, which
/// is where <see cref="Collect"/> looks for it.
/// </summary>
internal sealed class ScreenshotKey
{
    // Raylib's automation event kind for a key going down (INPUT_KEY_DOWN).
    private const uint KeyDownEvent = 2;

    private bool pressed;

    /// <summary>Call right before <c>EndDrawing</c>.</summary>
    public static unsafe void HideFromRaylib()
    {
        var e = new AutomationEvent { Type = KeyDownEvent };
        e.Params[0] = (int)KeyboardKey.F12;
        // PERF: Raylib logs every event it plays as an information line. Once a frame that would
        // build a managed string in the log callback and write a line to the log file each frame,
        // so information is muted for the call; the level Raylib starts with is restored after it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.PlayAutomationEvent(e);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    /// <summary>
    /// Reads the key-pressed queue of the last input poll (emptying it) and remembers an F12 press.
    /// Call after every poll: the next poll empties the queue.
    /// </summary>
    public void Collect()
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.F12)
            {
                pressed = true;
            }
        }
    }

    /// <summary>True once for each frame in which F12 went down since the last call.</summary>
    public bool TakePress()
    {
        var was = pressed;
        pressed = false;
        return was;
    }
}
