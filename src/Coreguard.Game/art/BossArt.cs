/*
 * Draws the boss sprites as stacked vector shapes, where later layers cover the inner ends of
 * earlier ones, so the order of the calls is part of the picture. Register only queues the
 * recipes; AtlasBuilder.Build runs them later, possibly in parallel, so they keep their state in
 * locals. Each recipe calls Design first and then works in a 100 by 100 space centred on (50, 50),
 * with y growing downwards. A recipe that throws costs only its own sprite, which becomes the
 * checker.
 */
using Coreguard.Engine.Randomness;
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>The three bosses, 384 px, top of the sprite being the boss's up axis.</summary>
internal static class BossArt
{
    /// <summary>
    /// With the default 128 pixels per unit, 384 px makes a boss three world units across at any
    /// atlas scale, because Build's input scales both numbers together.
    /// </summary>
    public static void Register(AtlasBuilder b)
    {
        b.Add(SpriteNames.BossSun, 384, 384, DrawSun);
        b.Add(SpriteNames.BossTwo, 384, 384, DrawFortress);
        b.Add(SpriteNames.BossEarth, 384, 384, DrawEarth);
    }

    // A burning star wearing a ring of armour: it spins, so it is drawn with radial symmetry.
    private static void DrawSun(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        SoftDot(c, 50, 50, 50f, Hex(0xff7a1a, 170), 0.3f);

        using (var spikes = Star(50, 50, 47f, 30f, 16))
        using (var glow = Blurred(Hex(0xffb03a, 220), 2f))
        using (var shader = Radial(50, 50, 47f, new[] { Hex(0xfff6c0), Hex(0xffa01a), Hex(0xff3a0a) }, new[] { 0.4f, 0.7f, 1f }))
        using (var fill = Shaded(shader))
        {
            c.DrawPath(spikes, glow);
            c.DrawPath(spikes, fill);
        }

        // Armour ring: dark plates with glowing seams.
        using (var plate = Stroke(Hex(0x2a1030), 9f, SKStrokeCap.Butt))
        using (var seams = Stroke(Hex(0xff5a2a), 9.4f, SKStrokeCap.Butt))
        {
            // Dash plus gap is 11.7 units on a circumference of about 176 (2π × 28), which gives
            // some 15 seams; changing the radius changes that count.
            seams.PathEffect = SKPathEffect.CreateDash(new[] { 1.2f, 10.5f }, 0f);
            c.DrawCircle(50, 50, 28f, plate);
            c.DrawCircle(50, 50, 28f, seams);
        }

        using (var edge = Stroke(Hex(0xffd07a), 0.8f))
        {
            // The 9-wide plate covers radii 23.5 to 32.5, so these lines sit on its two borders
            // and cover the ends of the slightly wider seams.
            c.DrawCircle(50, 50, 32.6f, edge);
            c.DrawCircle(50, 50, 23.4f, edge);
        }

        // Spawner mouths on the ring, one pointing up.
        for (var i = 0; i < 4; i++)
        {
            // Starting at -90 degrees puts the first mouth at (50, 22), straight up; the next is
            // at (78, 50).
            var a = (-90f + (i * 90f)) * MathF.PI / 180f;
            var x = 50f + (MathF.Cos(a) * 28f);
            var y = 50f + (MathF.Sin(a) * 28f);
            SoftDot(c, x, y, 6f, Hex(0xff2a5a, 230), 0.25f);
            using var core = Fill(Hex(0xffe0e0));
            c.DrawCircle(x, y, 1.6f, core);
        }

        using (var shader = Radial(46, 46, 22f, new[] { SKColors.White, Hex(0xfff0a0), Hex(0xffb02a) }, new[] { 0f, 0.5f, 1f }))
        using (var heart = Shaded(shader))
        {
            c.DrawCircle(50, 50, 20f, heart);
        }

        SoftDot(c, 50, 50, 12f, SKColors.White.WithAlpha(0.9f), 0.3f);
    }

    // A violet battle station: octagonal hull, four cannon arms, a red eye.
    private static void DrawFortress(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        var rim = Hex(0xd05aff);
        for (var i = 0; i < 4; i++)
        {
            var saved = c.Save();
            // Each arm is modelled pointing up and turned about the centre. The restore below
            // undoes the turn; without it the angles would add up, the second arm landing at 45 +
            // 135 = 180 degrees.
            c.RotateDegrees(45f + (i * 90f), 50, 50);
            using var arm = Polygon(new[]
            {
                new SKPoint(45f, 8f), new SKPoint(55f, 8f), new SKPoint(58f, 30f), new SKPoint(42f, 30f),
            });
            NeonShape(c, arm, Hex(0xc0a0ff), Hex(0x2a0f5a), rim, 1f, 1.8f);
            SoftDot(c, 50f, 9f, 5f, Hex(0xff4aa0, 220), 0.2f);
            c.RestoreToCount(saved);
        }

        // The 22.5 degree offset turns a flat side upwards, not a corner. The hull comes after the
        // arms to hide their bases, which lie about 21 units from the centre.
        using (var hull = RegularPolygon(50, 50, 33f, 8, -90f + 22.5f))
        {
            NeonShape(c, hull, Hex(0x8a5ad6), Hex(0x1a0838), rim, 1.4f, 2.6f);
            SideLight(c, hull, 0.18f, 0.4f);
        }

        using (var inner = RegularPolygon(50, 50, 22f, 8, -90f + 22.5f))
        using (var line = Stroke(Hex(0xf0b0ff, 200), 0.8f))
        using (var dark = Fill(Hex(0x120424)))
        {
            c.DrawPath(inner, dark);
            c.DrawPath(inner, line);
        }

        // Up-pointing prow so the boss's facing reads.
        using (var prow = Polygon(new[] { new SKPoint(50f, 4f), new SKPoint(57f, 19f), new SKPoint(43f, 19f) }))
        {
            // The prow's base at y 19 meets the hull's flat top, near 50 - 33 × cos 22.5° = 19.5.
            NeonShape(c, prow, Hex(0xffffff), Hex(0x6a2aa8), rim, 0.8f, 1.4f);
        }

        SoftDot(c, 50, 50, 16f, Hex(0xff1a4a, 230), 0.2f);
        using (var shader = Radial(48, 48, 9f, new[] { SKColors.White, Hex(0xff5a7a), Hex(0x8a0020) }, new[] { 0f, 0.4f, 1f }))
        using (var eye = Shaded(shader))
        {
            c.DrawCircle(50, 50, 8f, eye);
        }
    }

    // A captured planet in mechanical armour with four laser emitters.
    private static void DrawEarth(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        SoftDot(c, 50, 50, 50f, Hex(0x3affc0, 120), 0.55f);

        for (var i = 0; i < 4; i++)
        {
            var saved = c.Save();
            c.RotateDegrees(i * 90f, 50, 50);
            using var emitter = Polygon(new[]
            {
                new SKPoint(44f, 6f), new SKPoint(56f, 6f), new SKPoint(60f, 22f), new SKPoint(40f, 22f),
            });
            NeonShape(c, emitter, Hex(0xd0fff0), Hex(0x0f3a2f), Hex(0x3affc0), 1f, 1.6f);
            SoftDot(c, 50f, 7f, 5f, Hex(0xff3a3a, 230), 0.25f);
            c.RestoreToCount(saved);
        }

        using (var shader = Radial(40, 40, 42f, new[] { Hex(0x9affd6), Hex(0x1f8a6a), Hex(0x062a22) }, new[] { 0f, 0.5f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawCircle(50, 50, 32f, body);
        }

        using var disc = CirclePath(50, 50, 32f);
        var clip = c.Save();
        // Land can reach past the globe (offsets run to 24 on each axis, plus the blob's size) and
        // the bands run 40 units out, so both need this clip.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        // The fixed seed gives the same continents on every draw. Blob advances the same generator
        // through ref, so reordering or adding draws reshapes the blobs that follow.
        var rng = new XorShift32(97);
        using (var land = Fill(Hex(0x2a5a2a, 200)))
        {
            for (var i = 0; i < 5; i++)
            {
                using var blob = Blob(50 + rng.Range(-24f, 24f), 50 + rng.Range(-24f, 24f), rng.Range(5f, 10f), 0.45f, 8, ref rng);
                c.DrawPath(blob, land);
            }
        }

        // Armour bands across the globe.
        using (var band = Stroke(Hex(0x1a2a2a, 235), 5f, SKStrokeCap.Butt))
        using (var bandEdge = Stroke(Hex(0x3affc0, 200), 0.6f))
        {
            c.DrawLine(10, 50, 90, 50, band);
            c.DrawLine(50, 10, 50, 90, band);
            c.DrawLine(10, 47.4f, 90, 47.4f, bandEdge);
            c.DrawLine(10, 52.6f, 90, 52.6f, bandEdge);
            c.DrawLine(47.4f, 10, 47.4f, 90, bandEdge);
            c.DrawLine(52.6f, 10, 52.6f, 90, bandEdge);
        }

        using (var shader = Radial(36, 36, 70f, new[] { SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.7f) }, new[] { 0f, 0.35f, 0.75f }))
        using (var night = Shaded(shader))
        {
            // Drawn over land and bands so that they darken too. Shade starts 24.5 units from (36,
            // 36) and nears full strength at the lower right rim, about 52 units away.
            c.DrawCircle(50, 50, 32f, night);
        }

        // The clip must end before the rim is stroked, or the outer half of its line would be cut
        // off.
        c.RestoreToCount(clip);
        using (var rim = Stroke(Hex(0x7affd6), 1.2f))
        {
            c.DrawCircle(50, 50, 32f, rim);
        }

        SoftDot(c, 50, 50, 8f, Hex(0xff3a3a, 240), 0.3f);
    }
}
