/*
 * Paints a small sprite page in memory, pixel by pixel, and wraps it as a sprite atlas. Create
 * runs the constructor, whose Draw calls fill the shared pixel buffer and the name-to-region map;
 * both then go to the SpriteAtlas. The shading lambdas measure a signed distance in pixels,
 * negative inside the shape, and Cover turns it into alpha. Rectangles are placed by hand, so a
 * new sprite needs a free spot inside the page.
 */
using System.Numerics;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;

namespace Coreguard.Desktop.Bench;

/// <summary>A few anti-aliased shapes drawn with distance functions, packed by hand into one page.</summary>
internal sealed class DemoAtlas
{
    private const int Size = 512;
    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    private readonly byte[] rgba = new byte[Size * Size * 4];

    private DemoAtlas()
    {
        Draw("planet", 0, 0, 128, 128, (p, s) =>
        {
            var d = Circle(p, s * 0.5f, s * 0.46f);
            // Light scales all four channels, alpha included, so the closing "with" must set W
            // afresh from the disc's coverage.
            var light = Math.Clamp(1.1f - (Vector2.Distance(p, new Vector2(s * 0.35f, s * 0.32f)) / (s * 0.75f)), 0.15f, 1f);
            var band = 0.5f + (0.5f * MathF.Sin(p.Y * 0.21f));
            return (Vector4.Lerp(new Vector4(0.1f, 0.35f, 0.7f, 1f), new Vector4(0.25f, 0.75f, 0.6f, 1f), band) * light) with { W = Cover(d) };
        });
        Draw("ring", 128, 0, 128, 128, (p, s) =>
        {
            // Distance from the ring's centre line less half its thickness: at 128 pixels, radius
            // 56.32 and 3.2 either side.
            var d = MathF.Abs(Vector2.Distance(p, new Vector2(s * 0.5f)) - (s * 0.44f)) - (s * 0.025f);
            return new Vector4(0.9f, 0.8f, 0.5f, Cover(d) * 0.8f);
        });
        Draw("glow", 256, 0, 64, 64, (p, s) =>
        {
            var r = Vector2.Distance(p, new Vector2(s * 0.5f)) / (s * 0.5f);
            var a = Math.Clamp(1f - r, 0f, 1f);
            return new Vector4(1f, 1f, 1f, a * a);
        });
        Draw("ship", 320, 0, 64, 64, (p, s) =>
        {
            // An arrow pointing up: three edges of a triangle, a notch at the back.
            var d = Triangle(p, new Vector2(s * 0.5f, s * 0.08f), new Vector2(s * 0.9f, s * 0.9f), new Vector2(s * 0.1f, s * 0.9f));
            // Negating a distance swaps inside and outside, so the Max below keeps only points in
            // the arrow and out of the notch.
            var notch = -Triangle(p, new Vector2(s * 0.5f, s * 0.62f), new Vector2(s * 0.75f, s * 0.95f), new Vector2(s * 0.25f, s * 0.95f));
            var shade = 0.7f + (0.3f * (1f - (p.Y / s)));
            return new Vector4(0.9f * shade, 0.95f * shade, 1f, Cover(MathF.Max(d, notch)));
        });
        Draw("panel", 384, 0, 64, 64, (p, s) =>
        {
            var outer = RoundBox(p, new Vector2(s * 0.5f), new Vector2(s * 0.5f - 1f), 14f);
            var inner = RoundBox(p, new Vector2(s * 0.5f), new Vector2(s * 0.5f - 5f), 10f);
            // Dividing this by the outer coverage below keeps the faded rim in the edge colour;
            // the 1e-3 floor avoids dividing zero by zero outside the panel.
            var border = Cover(outer) - Cover(inner);
            var fill = new Vector4(0.08f, 0.12f, 0.22f, 0.92f);
            var edge = new Vector4(0.45f, 0.7f, 1f, 1f);
            var c = Vector4.Lerp(fill, edge, Math.Clamp(border / Math.Max(Cover(outer), 1e-3f), 0f, 1f));
            return c with { W = Cover(outer) * (border > 0.5f ? 1f : fill.W) };
        }, border: 20);
        Draw("button", 448, 0, 64, 64, (p, s) =>
        {
            var d = RoundBox(p, new Vector2(s * 0.5f), new Vector2(s * 0.5f - 1f), 16f);
            var g = 0.75f + (0.25f * (1f - (p.Y / s)));
            // The corner curve ends 17 pixels in (1 inset plus radius 16), within the 18-pixel
            // slice border.
            return new Vector4(0.2f * g, 0.55f * g, 0.95f * g, Cover(d));
        }, border: 18);
        Draw("icon.core", 0, 128, 96, 96, (p, s) =>
        {
            var d = Circle(p, s * 0.5f, s * 0.42f);
            var hole = -Circle(p, s * 0.5f, s * 0.18f);
            return new Vector4(1f, 0.78f, 0.25f, Cover(MathF.Max(d, hole)));
        });
        Draw("missing", 112, 128, 16, 16, (p, s) =>
        {
            var on = (((int)p.X / 4) + ((int)p.Y / 4)) % 2 == 0;
            return on ? new Vector4(1f, 0f, 1f, 1f) : new Vector4(0f, 0f, 0f, 1f);
        });
    }

    public static SpriteAtlas Create(ILog log)
    {
        var demo = new DemoAtlas();
        // The "missing" lookup throws unless the constructor has drawn that name.
        return new SpriteAtlas(new[] { new AtlasPage(Size, Size, demo.rgba) }, demo.regions, demo.regions["missing"], 1f, log);
    }

    /// <summary>
    /// Nothing checks the rectangle: one too wide would spill into the next row. Shade receives
    /// only the width as its size, so shapes assume squares.
    /// </summary>
    private void Draw(string name, int x0, int y0, int w, int h, Func<Vector2, float, Vector4> shade, int border = 0)
    {
        regions[name] = new AtlasRegion(0, x0, y0, w, h, 100f, SliceBorder.All(border));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Half a pixel is added to sample at pixel centres.
                var c = shade(new Vector2(x + 0.5f, y + 0.5f), w);
                // Four bytes per pixel, row by row: the first pixel of "missing" at (112, 128)
                // lands at (128 * 512 + 112) * 4 = 262592.
                var i = (((y0 + y) * Size) + x0 + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(c.W);
            }
        }
    }

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 gives 128, and 1 still gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// A one-pixel ramp across the edge: -0.5 gives 1, 0 gives 0.5, and 0.5 gives 0.
    /// </summary>
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Circle(Vector2 p, float c, float r) => Vector2.Distance(p, new Vector2(c)) - r;

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // Measured from the box shrunk by the corner radius; at the panel's centre q is -17 on
        // both axes, giving -17 - 14 = -31.
        var q = Vector2.Abs(p - c) - (half - new Vector2(r));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    // Signed distance to a convex triangle, close enough for a one-pixel edge.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Max(MathF.Max(Edge(p, a, b), Edge(p, b, c)), Edge(p, c, a));

    /// <summary>
    /// Positive on the outer side only when corners run clockwise as seen with y pointing down;
    /// reversed order flips the sign. Coinciding points have no normal.
    /// </summary>
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
        return Vector2.Dot(p - a, n);
    }
}
