using Coreguard.Engine.Randomness;
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// The program's icon, drawn by the same recipes as the sprites: the home planet on a night-blue
/// tile with its orbit and the starter fighter on it. Small sizes leave out the detail that would
/// only blur (stars, the orbit line), so a 16 px icon still reads as a planet and a ship.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop's icon theme asks for.</summary>
    public static readonly int[] ThemeSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Draws the icon as a square of <paramref name="size"/> pixels, RGBA, straight alpha.</summary>
    public static SKBitmap Render(int size)
    {
        if (size < 8 || size > 4096)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is from 8 to 4096 pixels across.");
        }

        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, size);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The icon as PNG bytes.</summary>
    public static byte[] RenderPng(int size)
    {
        using var bitmap = Render(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes coreguard-N.png for every theme size into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> ExportThemeSizes(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var size in ThemeSizes)
        {
            var path = Path.Combine(folder, $"coreguard-{size}.png");
            Coreguard.Engine.Files.SafeFile.WriteAllBytes(path, RenderPng(size));
            written.Add(path);
        }

        return written;
    }

    private static void Draw(SKCanvas c, int size)
    {
        var detailed = size >= 48;
        c.Save();
        Design(c, size, size, 100f, 100f);

        // The tile: rounded, a deep blue that fades to near black at the corners.
        var tile = new SKRect(3f, 3f, 97f, 97f);
        using (var shader = Radial(42f, 38f, 72f, new[] { Hex(0x1a2f6e), Hex(0x0b1233), Hex(0x04060f) }, new[] { 0f, 0.55f, 1f }))
        using (var paint = Shaded(shader))
        using (var path = RoundRectPath(tile, 20f))
        {
            c.DrawPath(path, paint);
            using var rim = Stroke(Hex(0x4ff3ff, 150), 1.6f);
            c.DrawPath(path, rim);
        }

        if (detailed)
        {
            var rng = new XorShift32(7);
            for (var i = 0; i < 18; i++)
            {
                var x = 10f + (rng.NextFloat() * 80f);
                var y = 10f + (rng.NextFloat() * 80f);
                var dx = x - 50f;
                var dy = y - 52f;
                if ((dx * dx) + (dy * dy) < 34f * 34f)
                {
                    continue;
                }

                SoftDot(c, x, y, 0.6f + (rng.NextFloat() * 0.9f), Hex(0xdfe9ff, 220), 0.4f);
            }
        }

        // The planet fills the middle; the orbit passes round it.
        c.Save();
        c.Translate(16f, 18f);
        PlanetArt.DrawHome(c, 68f, 68f);
        c.Restore();

        if (detailed)
        {
            using var orbit = Stroke(Hex(0x7ff8ff, 110), 1.2f);
            c.DrawCircle(50f, 52f, 38f, orbit);
        }

        // The fighter on the orbit at the upper right, nose along its path.
        var shipSize = detailed ? 30f : 40f;
        c.Save();
        c.Translate(77f, 25f);
        c.RotateDegrees(45f);
        c.Translate(-shipSize / 2f, -shipSize / 2f);
        ShipArt.DrawStarter(c, shipSize, shipSize);
        c.Restore();
        c.Restore();
    }
}
