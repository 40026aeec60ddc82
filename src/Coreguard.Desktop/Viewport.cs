using System.Numerics;

namespace Coreguard.Desktop;

/// <summary>
/// Where a screen of the game's own pixels sits inside the window: the whole window one to one
/// (<see cref="Whole"/>, how the game is shown), or a fixed screen scaled to fit whole, centred,
/// with bars on the sides or at top and bottom (<see cref="Fit(int, int)"/>). Edges sit on whole
/// pixels so the bars stay sharp.
/// </summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height, float Scale)
{
    /// <summary>The screen the art is drawn for; the window's own shape decides the rest.</summary>
    public const int VirtualWidth = 1920;

    public const int VirtualHeight = 1080;

    /// <summary>The whole window, one game pixel per window pixel: canvases reach its real edges.</summary>
    public static Viewport Whole(int windowWidth, int windowHeight) =>
        new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight), 1f);

    /// <summary>The game's screen width and height in its own pixels.</summary>
    public int ScreenWidth => Scale > 0f ? Math.Max(1, (int)MathF.Round(Width / Scale)) : 1;

    public int ScreenHeight => Scale > 0f ? Math.Max(1, (int)MathF.Round(Height / Scale)) : 1;

    public static Viewport Fit(int windowWidth, int windowHeight) => Fit(windowWidth, windowHeight, VirtualWidth, VirtualHeight);

    public static Viewport Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = Math.Min(windowWidth / (float)virtualWidth, windowHeight / (float)virtualHeight);
        var w = MathF.Round(virtualWidth * scale);
        var h = MathF.Round(virtualHeight * scale);
        var x = MathF.Floor((windowWidth - w) * 0.5f);
        var y = MathF.Floor((windowHeight - h) * 0.5f);
        return new Viewport(x, y, w, h, scale);
    }

    /// <summary>A window pixel as a point of the virtual screen, clamped onto it (a pointer on a bar sits on the nearest edge).</summary>
    public Vector2 ToVirtual(Vector2 window)
    {
        if (Scale <= 0f)
        {
            return Vector2.Zero;
        }

        var vw = Width / Scale;
        var vh = Height / Scale;
        return new Vector2(
            Math.Clamp((window.X - X) / Scale, 0f, vw),
            Math.Clamp((window.Y - Y) / Scale, 0f, vh));
    }

    public Vector2 ToWindow(Vector2 virtualPoint) => new(X + (virtualPoint.X * Scale), Y + (virtualPoint.Y * Scale));
}
