/*
 * Paints the large planet sprites and a plain orbit ring for the atlas. A Look record describes a
 * planet by its radius, colours and optional ring, plus a callback for its surface; Register binds
 * the looks to sprite names, and the single Draw method turns a look into layers. Draw goes from
 * back to front: halo, rear half of the ring, lit sphere, surface and night shading clipped to the
 * disc, rim light, front half of the ring. Surface methods take their random details from
 * generators with fixed seeds, so a planet looks the same each time it is drawn.
 */
using Coreguard.Engine.Randomness;
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// The core planets, drawn in a 100 x 100 design space: atmosphere glow, a lit disc with its
/// surface, terminator shading from an upper-left sun, a rim light and, for some, rings.
/// </summary>
internal static class PlanetArt
{
    private const float Cx = 50f;
    private const float Cy = 50f;

    public static void Register(AtlasBuilder b)
    {
        b.Add(SpriteNames.PlanetStory0, 512, 512, (c, w, h) => Draw(c, w, h, Terra));
        b.Add(SpriteNames.PlanetStory1, 512, 512, (c, w, h) => Draw(c, w, h, Rust));
        b.Add(SpriteNames.PlanetStory2, 512, 512, (c, w, h) => Draw(c, w, h, GasGiant));
        b.Add(SpriteNames.PlanetStory3, 512, 512, (c, w, h) => Draw(c, w, h, Ice));
        b.Add(SpriteNames.PlanetStory4, 512, 512, (c, w, h) => Draw(c, w, h, Lava));
        b.Add(SpriteNames.PlanetStory5, 512, 512, (c, w, h) => Draw(c, w, h, Amethyst));
        b.Add(SpriteNames.PlanetArcade, 512, 512, (c, w, h) => Draw(c, w, h, Neon));
        b.Add(SpriteNames.OrbitRing, 512, 512, DrawOrbitRing);
    }

    /// <summary>
    /// Radius plus AtmosphereReach has to stay below 50, or the halo is cut off at the sprite's
    /// edge; Terra, at 38 + 11 = 49, is close to that limit. Surface may paint beyond the disc,
    /// since Draw clips it. Shade is the black opacity at the last stop of the night gradient, so a
    /// lower value keeps glowing surfaces visible on the dark side.
    /// </summary>
    private sealed record Look(
        float Radius,
        SKColor Light,
        SKColor Base,
        SKColor Dark,
        SKColor Atmosphere,
        float AtmosphereReach,
        Action<SKCanvas, float>? Surface,
        SKColor? Ring = null,
        float Shade = 0.86f);

    private static readonly Look Terra = new(
        38f, Hex(0x7fd4ff), Hex(0x1f5fd6), Hex(0x0a1f5c), Hex(0x6fd8ff), 11f, TerraSurface);

    private static readonly Look Rust = new(
        38f, Hex(0xffb27a), Hex(0xc4532b), Hex(0x4a140c), Hex(0xff8a5c), 8f, RustSurface);

    /// <summary>
    /// Looks with a ring use radius 30 instead of 38, because the ring reaches 1.5 times the radius
    /// and a little more to each side: 45 units fit within the 50 available, while 57 would not.
    /// </summary>
    private static readonly Look GasGiant = new(
        30f, Hex(0xffe2b0), Hex(0xd9924a), Hex(0x5a2a16), Hex(0xffc07a), 7f, GasSurface, Hex(0xf3d2a0));

    private static readonly Look Ice = new(
        38f, Hex(0xffffff), Hex(0x9fe3f5), Hex(0x1f4d7a), Hex(0xbff4ff), 10f, IceSurface);

    private static readonly Look Lava = new(
        38f, Hex(0x6b4a48), Hex(0x2b1a1e), Hex(0x0c0608), Hex(0xff5a2a), 10f, LavaSurface, Shade: 0.75f);

    private static readonly Look Amethyst = new(
        30f, Hex(0xf2b6ff), Hex(0x9b3fd6), Hex(0x2a0c4f), Hex(0xe07aff), 8f, AmethystSurface, Hex(0xff8ad8));

    private static readonly Look Neon = new(
        38f, Hex(0x2a3d8f), Hex(0x121a4a), Hex(0x05071c), Hex(0xff3fd2), 11f, NeonSurface, Shade: 0.6f);

    /// <summary>The first story planet, as the program's icon shows it.</summary>
    internal static void DrawHome(SKCanvas c, float w, float h) => Draw(c, w, h, Terra);

    private static void Draw(SKCanvas c, float w, float h, Look look)
    {
        Design(c, w, h, 100f, 100f);
        var r = look.Radius;

        // Atmosphere: a soft halo that starts just inside the disc and fades out.
        var reach = r + look.AtmosphereReach;
        // Stops are distances from the centre divided by reach, and they must rise. With r = 38
        // and a reach of 49 they are 0.74, 0.81, 0.89 and 1. An AtmosphereReach below 3 would put
        // the third stop before the second.
        using (var shader = Radial(
            Cx,
            Cy,
            reach,
            new[] { look.Atmosphere.WithAlpha(0.9f), look.Atmosphere.WithAlpha(0.35f), look.Atmosphere.WithAlpha(0.08f), look.Atmosphere.WithAlpha(0f) },
            new[] { (r - 1.5f) / reach, (r + 1.5f) / reach, (r + (look.AtmosphereReach * 0.5f)) / reach, 1f }))
        using (var halo = Shaded(shader))
        {
            c.DrawCircle(Cx, Cy, reach, halo);
        }

        if (look.Ring is { } ringBack)
        {
            DrawRing(c, r, ringBack, back: true);
        }

        using var disc = CirclePath(Cx, Cy, r);

        // Base sphere: brightest toward the sun.
        using (var shader = Radial(
            Cx - (r * 0.35f),
            Cy - (r * 0.35f),
            r * 1.45f,
            new[] { look.Light, look.Base, look.Dark },
            new[] { 0f, 0.45f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawCircle(Cx, Cy, r, body);
        }

        // The clip keeps surface and shading inside the disc, with a smoothed edge. Restoring to
        // the saved count removes it again before the rim light and front ring, which have to
        // extend past the disc.
        var saved = c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        look.Surface?.Invoke(c, r);

        // Terminator: the far side falls into night.
        using (var shader = Radial(
            Cx - (r * 0.45f),
            Cy - (r * 0.45f),
            r * 2.05f,
            new[] { SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(look.Shade * 0.55f), SKColors.Black.WithAlpha(look.Shade) },
            new[] { 0f, 0.42f, 0.66f, 0.9f }))
        using (var night = Shaded(shader))
        {
            c.DrawCircle(Cx, Cy, r, night);
        }

        c.RestoreToCount(saved);

        // Rim light on the sunny edge.
        using (var rim = Blurred(look.Atmosphere.WithAlpha(0.85f), 0.9f, SKPaintStyle.Stroke, 1.4f))
        {
            // Sweeps from 150 to 320 degrees, clockwise through the left and the top, so the
            // middle of the arc faces the upper left. The 0.4 inset keeps the stroke on the disc's
            // edge.
            c.DrawArc(new SKRect(Cx - r + 0.4f, Cy - r + 0.4f, Cx + r - 0.4f, Cy + r - 0.4f), 150f, 170f, false, rim);
        }

        if (look.Ring is { } ringFront)
        {
            DrawRing(c, r, ringFront, back: false);
        }
    }

    /// <summary>
    /// Draws one half of the ring per call, and Draw calls it before and after the sphere. The rear
    /// half gets lower opacities, which makes it look farther away.
    /// </summary>
    private static void DrawRing(SKCanvas c, float r, SKColor color, bool back)
    {
        var saved = c.Save();
        // Has to come before the clip: the clip rectangle is then tilted along with the ring, and
        // the two halves meet on the ring's own long axis. Clipping first would split it along the
        // horizontal.
        c.RotateDegrees(-18f, Cx, Cy);

        // The back half is hidden behind the planet, so it is drawn first and only above the centre line.
        c.ClipRect(back ? new SKRect(0, 0, 100, Cy) : new SKRect(0, Cy, 100, 100));
        var rect = new SKRect(Cx - (r * 1.5f), Cy - (r * 0.4f), Cx + (r * 1.5f), Cy + (r * 0.4f));
        using (var glow = Blurred(color.WithAlpha(0.35f), 1.6f, SKPaintStyle.Stroke, 7f))
        {
            c.DrawOval(rect, glow);
        }

        using (var band = Stroke(color.WithAlpha(back ? 0.55f : 0.85f), 4.2f))
        {
            c.DrawOval(rect, band);
        }

        using (var gap = Stroke(SKColors.Black.WithAlpha(0.35f), 0.7f))
        {
            c.DrawOval(Inflate(rect, -0.9f, -0.3f), gap);
        }

        // This paler line runs along the band's outer edge: for r = 30 it lies at 45 + 2.6 = 47.6
        // units to each side, while the band ends at 47.1.
        using (var inner = Stroke(Mix(color, SKColors.White, 0.4f).WithAlpha(back ? 0.4f : 0.7f), 1.2f))
        {
            c.DrawOval(Inflate(rect, 2.6f, 0.9f), inner);
        }

        c.RestoreToCount(saved);
    }

    /// <summary>
    /// Positive amounts push each side outwards and negative ones pull it in, so the width changes
    /// by twice dx.
    /// </summary>
    private static SKRect Inflate(SKRect r, float dx, float dy) => new(r.Left - dx, r.Top - dy, r.Right + dx, r.Bottom + dy);

    private static void TerraSurface(SKCanvas c, float r)
    {
        // The order of calls on rng is part of the picture. Adding, removing or moving one changes
        // the values drawn after it, so the clouds shift when the land loop is edited.
        var rng = new XorShift32(11);
        using (var land = Fill(Hex(0x3fbf6a, 230)))
        using (var coast = Blurred(Hex(0xbfffd0, 120), 1.2f))
        {
            for (var i = 0; i < 7; i++)
            {
                var x = Cx + rng.Range(-r, r * 0.9f);
                var y = Cy + rng.Range(-r * 0.8f, r * 0.8f);
                using var blob = Blob(x, y, rng.Range(6f, 13f), 0.45f, 9, ref rng);
                c.DrawPath(blob, coast);
                c.DrawPath(blob, land);
            }
        }

        using (var ice = Fill(Hex(0xf2fbff, 220)))
        {
            // Both caps are centred on the disc's edge, at y = 12 and y = 88 for r = 38, so the
            // clip cuts away their outer halves.
            c.DrawOval(new SKRect(Cx - 16, Cy - r - 6, Cx + 16, Cy - r + 6), ice);
            c.DrawOval(new SKRect(Cx - 14, Cy + r - 5, Cx + 14, Cy + r + 5), ice);
        }

        using var cloud = Blurred(SKColors.White.WithAlpha(0.55f), 1.4f);
        for (var i = 0; i < 9; i++)
        {
            var x = Cx + rng.Range(-r, r);
            var y = Cy + rng.Range(-r * 0.85f, r * 0.85f);
            using var blob = Blob(x, y, rng.Range(3f, 7f), 0.5f, 7, ref rng);
            c.Save();
            // Scaling about the blob's own centre flattens it into a streak without moving it. The
            // save and restore in each pass keep the factor of 0.45 from building up.
            c.Scale(1f, 0.45f, x, y);
            c.DrawPath(blob, cloud);
            c.Restore();
        }
    }

    private static void RustSurface(SKCanvas c, float r)
    {
        var rng = new XorShift32(23);
        using (var plains = Fill(Hex(0x8c2e1a, 120)))
        {
            for (var i = 0; i < 5; i++)
            {
                using var blob = Blob(Cx + rng.Range(-r, r), Cy + rng.Range(-r, r), rng.Range(8f, 16f), 0.4f, 8, ref rng);
                c.DrawPath(blob, plains);
            }
        }

        // Passes the same generator on by reference, so the craters continue the sequence the
        // plains began.
        Craters(c, r, ref rng, 16, Hex(0x5a1a0e), Hex(0xffc79a));
    }

    private static void Craters(SKCanvas c, float r, ref XorShift32 rng, int count, SKColor hollow, SKColor lip)
    {
        using var shadow = Fill(hollow.WithAlpha(0.55f));
        using var rim = Stroke(lip.WithAlpha(0.5f), 0.6f);
        for (var i = 0; i < count; i++)
        {
            var a = rng.Range(0f, MathF.Tau);
            // The square root spreads craters evenly over the area; without it they would crowd
            // the centre. A draw of 0.25 gives half the maximum distance, 0.46 r, and not a
            // quarter of it.
            var d = MathF.Sqrt(rng.NextFloat()) * r * 0.92f;
            var x = Cx + (MathF.Cos(a) * d);
            var y = Cy + (MathF.Sin(a) * d);
            var size = rng.Range(1.2f, 4.8f);

            // Craters squash toward the limb, which sells the sphere.
            var squash = MathF.Sqrt(Math.Max(0.15f, 1f - ((d * d) / (r * r))));
            c.Save();
            // After this turn the local x axis points away from the planet's centre, so squash
            // narrows the crater along that direction. The lip arc, 90 to 270 degrees, then lies
            // on the side facing the centre.
            c.RotateDegrees(a * 180f / MathF.PI, x, y);
            var rect = new SKRect(x - (size * squash), y - size, x + (size * squash), y + size);
            c.DrawOval(rect, shadow);
            c.DrawArc(rect, 90f, 180f, false, rim);
            c.Restore();
        }
    }

    private static void GasSurface(SKCanvas c, float r)
    {
        var palette = new[] { Hex(0xf7d9a8), Hex(0xc9773d), Hex(0xe8b27a), Hex(0x9c4f2a), Hex(0xf0c896), Hex(0xb86436) };
        using (var bands = Shaded(Bands(Cy - r, Cy + r, palette, 13, new XorShift32(37), 0.6f)))
        {
            c.DrawRect(new SKRect(Cx - r, Cy - r, Cx + r, Cy + r), bands);
        }

        using var storm = Fill(Hex(0xb8442a, 200));
        using var stormRim = Stroke(Hex(0xffd3a0, 160), 0.6f);
        var spot = new SKRect(Cx + 4, Cy + 6, Cx + 16, Cy + 12);
        c.DrawOval(spot, storm);
        c.DrawOval(spot, stormRim);
    }

    /// <summary>Horizontal cloud bands as one vertical gradient: soft edges without any blur.</summary>
    private static SKShader Bands(float top, float bottom, SKColor[] palette, int count, XorShift32 rng, float alpha)
    {
        var colors = new SKColor[count * 2];
        var stops = new float[count * 2];
        var weights = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            weights[i] = rng.Range(0.6f, 1.6f);
            sum += weights[i];
        }

        var at = 0f;
        for (var i = 0; i < count; i++)
        {
            // Colours repeat when there are more bands than palette entries: with 13 bands and 6
            // colours, band 12 uses entry 0 again. Each band gets two equal stops, so its middle
            // half is flat and the quarters beside it blend into the neighbours. Two bands of
            // equal weight would give stops at 0.125, 0.375, 0.625 and 0.875.
            var color = palette[i % palette.Length].WithAlpha(alpha);
            var span = weights[i] / sum;
            colors[i * 2] = color;
            colors[(i * 2) + 1] = color;
            stops[i * 2] = at + (span * 0.25f);
            stops[(i * 2) + 1] = at + (span * 0.75f);
            at += span;
        }

        return Linear(Cx, top, Cx, bottom, colors, stops);
    }

    private static void IceSurface(SKCanvas c, float r)
    {
        var rng = new XorShift32(41);
        using (var frost = Fill(Hex(0xe6fbff, 140)))
        {
            for (var i = 0; i < 6; i++)
            {
                using var blob = Blob(Cx + rng.Range(-r, r), Cy + rng.Range(-r, r), rng.Range(6f, 12f), 0.5f, 8, ref rng);
                c.DrawPath(blob, frost);
            }
        }

        using var crack = Stroke(Hex(0x2f7fb3, 170), 0.5f);
        // Each crack is a random walk: x and y carry over from step to step, so the four segments
        // join, and a crack may wander off the disc, where the clip ends it.
        for (var i = 0; i < 12; i++)
        {
            var x = Cx + rng.Range(-r, r);
            var y = Cy + rng.Range(-r, r);
            using var b = new SKPathBuilder();
            b.MoveTo(x, y);
            for (var k = 0; k < 4; k++)
            {
                x += rng.Range(-7f, 7f);
                y += rng.Range(-7f, 7f);
                b.LineTo(x, y);
            }

            using var path = b.Detach();
            c.DrawPath(path, crack);
        }

        using var cap = Blurred(SKColors.White.WithAlpha(0.9f), 1.5f);
        c.DrawOval(new SKRect(Cx - 20, Cy - r - 8, Cx + 20, Cy - r + 9), cap);
    }

    private static void LavaSurface(SKCanvas c, float r)
    {
        var rng = new XorShift32(53);
        using var glow = Blurred(Hex(0xff6a1a, 220), 1.6f, SKPaintStyle.Stroke, 2.2f);
        using var hot = Stroke(Hex(0xffd36a), 0.7f);
        for (var i = 0; i < 10; i++)
        {
            var x = Cx + rng.Range(-r, r);
            var y = Cy + rng.Range(-r, r);
            using var b = new SKPathBuilder();
            b.MoveTo(x, y);
            for (var k = 0; k < 5; k++)
            {
                var nx = x + rng.Range(-9f, 9f);
                var ny = y + rng.Range(-9f, 9f);
                // The control point is the segment's midpoint moved by up to 3 units each way,
                // which bends the crack gently. The end point is drawn first because the midpoint
                // depends on it, and it then becomes the next start.
                b.QuadTo((x + nx) / 2f + rng.Range(-3f, 3f), (y + ny) / 2f + rng.Range(-3f, 3f), nx, ny);
                x = nx;
                y = ny;
            }

            using var path = b.Detach();
            c.DrawPath(path, glow);
            c.DrawPath(path, hot);
        }

        for (var i = 0; i < 5; i++)
        {
            SoftDot(c, Cx + rng.Range(-r, r), Cy + rng.Range(-r, r), rng.Range(3f, 6f), Hex(0xff8a2a, 200), 0.2f);
        }
    }

    private static void AmethystSurface(SKCanvas c, float r)
    {
        var saved = c.Save();
        // Matches the tilt in DrawRing, so the bands run parallel to the ring; change both angles
        // together. The shards below are drawn after the restore and are not tilted.
        c.RotateDegrees(-18f, Cx, Cy);
        using (var bands = Shaded(Bands(Cy - r, Cy + r, new[] { Hex(0xd07aff), Hex(0x5a1f9a), Hex(0xb05ae0), Hex(0x3a0f6a) }, 11, new XorShift32(67), 0.5f)))
        {
            c.DrawRect(new SKRect(Cx - r - 12, Cy - r - 12, Cx + r + 12, Cy + r + 12), bands);
        }

        c.RestoreToCount(saved);
        var rng = new XorShift32(71);
        using var shard = Fill(Hex(0xffd6ff, 150));
        for (var i = 0; i < 6; i++)
        {
            var x = Cx + rng.Range(-r * 0.8f, r * 0.8f);
            var y = Cy + rng.Range(-r * 0.8f, r * 0.8f);
            using var star = Star(x, y, rng.Range(1.5f, 3f), 0.6f, 4, rng.Range(0f, 90f));
            c.DrawPath(star, shard);
        }
    }

    private static void NeonSurface(SKCanvas c, float r)
    {
        // A wireframe globe: latitude ellipses and longitude meridians in one path, so the glow is
        // blurred once.
        using var grid = new SKPathBuilder();
        for (var i = -3; i <= 3; i++)
        {
            // Steps of 0.38 radians place seven rings up to about 65 degrees from the equator. For
            // i = 3 and r = 38 the ring lies 34.5 units below the centre and is 15.9 units wide to
            // each side, and a height of 0.18 of that makes it look seen at a slant.
            var lat = i * 0.38f;
            var y = Cy + (MathF.Sin(lat) * r);
            var half = MathF.Cos(lat) * r;
            grid.AddOval(new SKRect(Cx - half, y - (half * 0.18f), Cx + half, y + (half * 0.18f)), SKPathDirection.Clockwise);
        }

        for (var i = 0; i < 6; i++)
        {
            // The factors for i = 0 to 3 are 1, 0.87, 0.5 and about 0, giving the outline, two
            // narrower ellipses and a vertical line; 4 and 5 fall on the same ellipses as 2 and 1.
            var k = MathF.Abs(MathF.Cos(i * MathF.PI / 6f));
            grid.AddOval(new SKRect(Cx - (r * k), Cy - r, Cx + (r * k), Cy + r), SKPathDirection.Clockwise);
        }

        using var path = grid.Detach();
        using var glow = Blurred(Hex(0x3ff6ff, 150), 1.2f, SKPaintStyle.Stroke, 1.6f);
        using var line = Stroke(Hex(0x9ffcff), 0.45f);
        c.DrawPath(path, glow);
        c.DrawPath(path, line);
        SoftDot(c, Cx - (r * 0.3f), Cy - (r * 0.3f), r * 0.5f, Hex(0xff3fd2, 90));
    }

    private static void DrawOrbitRing(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        using (var glow = Blurred(SKColors.White.WithAlpha(0.45f), 1.6f, SKPaintStyle.Stroke, 2.4f))
        {
            // Glow and line share radius 46, which leaves 4 units for the blur to fade out before
            // the sprite's edge.
            c.DrawCircle(50, 50, 46f, glow);
        }

        using var line = Stroke(SKColors.White.WithAlpha(0.9f), 0.55f);
        c.DrawCircle(50, 50, 46f, line);
    }
}
