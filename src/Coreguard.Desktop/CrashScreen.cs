using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// What a player who started the game from a desktop menu sees when it fails: a plain window with
/// the message, since there is no terminal to read. Drawn with Raylib's built-in font so it needs
/// nothing that may be the cause of the failure.
/// </summary>
public static class CrashScreen
{
    private const int Width = 900;
    private const int Height = 220;

    /// <summary>Shows the lines until a key or button is pressed, the window is closed, or <paramref name="seconds"/> pass.</summary>
    public static void Show(IReadOnlyList<string> lines, double seconds)
    {
        if (!DesktopHost.HasDisplay(out _) || (bool)Raylib.IsWindowReady())
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(Width, Height, "Coreguard");
        if (!(bool)Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var start = Raylib.GetTime();
            while (!(bool)Raylib.WindowShouldClose() && Raylib.GetTime() - start < seconds)
            {
                if (Raylib.GetTime() - start > 0.5 && (Raylib.GetKeyPressed() != 0 || (bool)Raylib.IsMouseButtonPressed(MouseButton.Left)))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(12, 16, 34, 255));
                var y = 28;
                for (var i = 0; i < lines.Count; i++)
                {
                    // Long lines (a deep folder) shrink to fit rather than run off the window.
                    var size = i == 0 ? 26 : 16;
                    while (size > 8 && Raylib.MeasureText(lines[i], size) > Width - 60)
                    {
                        size--;
                    }

                    Raylib.DrawText(lines[i], 30, y, size, i == 0 ? new Color(255, 220, 220, 255) : new Color(200, 214, 240, 255));
                    y += i == 0 ? 44 : 26;
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
