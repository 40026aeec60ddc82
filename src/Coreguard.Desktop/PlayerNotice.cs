using Coreguard.Engine.Logging;

namespace Coreguard.Desktop;

/// <summary>
/// A problem with the player's machine rather than with the game (no display, no OpenGL 3.3, no
/// sound device, no font): one plain line on stderr, where a player who started the game from a
/// terminal sees it, and the same line in the log, each saying what to do about it.
/// </summary>
public static class PlayerNotice
{
    public const string NoGl33 =
        "Coreguard needs OpenGL 3.3, which this display's driver does not offer: update the graphics driver, or start with LIBGL_ALWAYS_SOFTWARE=1 to draw in software.";

    public const string NoAudio =
        "No sound device could be opened, so the game plays silent: connect or enable an output device (or start PulseAudio/PipeWire) and restart the game.";

    public const string NoFont =
        "No TrueType font was found (looked for DejaVu Sans), so text uses a small built-in font: install it (Debian and Ubuntu: apt install fonts-dejavu-core).";

    public static void Tell(ILog log, string line)
    {
        try
        {
            Console.Error.WriteLine("coreguard: " + line);
        }
        catch (IOException)
        {
            // A closed stderr must not stop the game; the log still has the line.
        }

        log.Warning(line);
    }
}
