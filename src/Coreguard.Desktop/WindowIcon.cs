using Coreguard.Engine.Logging;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>Gives the open window the game's icon (the task bar and the window switcher show it).</summary>
internal static class WindowIcon
{
    public static void Apply(byte[]? png, ILog log)
    {
        if (png is null || png.Length == 0)
        {
            return;
        }

        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width == 0 || image.Height == 0)
        {
            log.Warning("The window icon could not be read; the window keeps the desktop's default icon.");
            return;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
