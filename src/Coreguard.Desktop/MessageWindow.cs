using System.Numerics;
using Coreguard.Engine.Logging;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// A small window with one line of text and an OK button, for a problem the player must see
/// before the game gives up (a second copy started on the same profile). Closes on OK, Enter,
/// Escape, Space or the window's close button, or after the given number of seconds when <see cref="Show"/> is given one.
/// </summary>
public static class MessageWindow
{
    private const int Width = 760;
    private const int Height = 190;

    public static void Show(string title, string message, float? seconds, ILog log)
    {
        if (!DesktopHost.HasDisplay(out _))
        {
            return;
        }

        NativeQuiet.RouteRaylibLog(log);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, title);
        Raylib.SetTargetFPS(30);
        Raylib.SetExitKey(KeyboardKey.Null);
        var font = Raylib.GetFontDefault();
        var button = new Rectangle((Width / 2f) - 70f, Height - 70f, 140f, 46f);
        var shown = 0f;
        while (!Raylib.WindowShouldClose())
        {
            shown += Raylib.GetFrameTime();
            var mouse = Raylib.GetMousePosition();
            var over = Raylib.CheckCollisionPointRec(mouse, button);
            if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left))
                || Raylib.IsKeyPressed(KeyboardKey.Enter)
                || Raylib.IsKeyPressed(KeyboardKey.Escape)
                || Raylib.IsKeyPressed(KeyboardKey.Space)
                || (seconds is { } limit && shown >= limit))
            {
                break;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 40, 255));
            var size = Raylib.MeasureTextEx(font, message, 22f, 2f);
            Raylib.DrawTextEx(font, message, new Vector2((Width - size.X) / 2f, 46f), 22f, 2f, new Color(235, 240, 255, 255));
            Raylib.DrawRectangleRec(button, over ? new Color(70, 150, 255, 255) : new Color(50, 110, 210, 255));
            var ok = Raylib.MeasureTextEx(font, "OK", 24f, 2f);
            Raylib.DrawTextEx(font, "OK", new Vector2(button.X + ((button.Width - ok.X) / 2f), button.Y + ((button.Height - ok.Y) / 2f)), 24f, 2f, Color.White);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
    }
}
