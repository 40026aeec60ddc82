/*
 * Draws the effect sprites in code: Register gives an AtlasBuilder a name, a size and a drawing
 * callback for each one. A callback either measures from the width and height it receives or first
 * calls Design and then works in fixed units, painting its layers from back to front. Irregular
 * shapes come from generators with fixed seeds, so a recipe repeats the same picture as long as
 * the number and order of its random draws stay the same. Many sprites are plain white so that a
 * tint can colour them.
 */
using Coreguard.Engine.Randomness;
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>Bullets, lasers, glows, particles, explosions, shield walls, the black hole and backgrounds.</summary>
internal static class EffectArt
{
    /// <summary>
    /// Where a recipe calls Design, the size given here has the same proportions as its design
    /// space (32 x 64 for the bolt's 50 x 100), which keeps circles round. Change the two together.
    /// </summary>
    public static void Register(AtlasBuilder b)
    {
        b.Add(SpriteNames.BulletPlayer, 32, 64, (c, w, h) => Bolt(c, w, h, Hex(0xd8fbff), SKColors.White));
        b.Add(SpriteNames.BulletCritical, 32, 64, (c, w, h) => Bolt(c, w, h, Hex(0xffb02a), Hex(0xfff2b0)));
        b.Add(SpriteNames.BulletEnemy, 32, 32, DrawEnemyBullet);
        b.Add(SpriteNames.BulletLaser, 48, 64, DrawLaser);
        b.Add(SpriteNames.LaserCore, 16, 64, DrawLaserCore);
        b.Add(SpriteNames.LaserWarning, 16, 64, DrawLaserWarning);

        b.Add(SpriteNames.Glow, 128, 128, (c, w, h) => SoftDot(c, w / 2f, h / 2f, w / 2f, SKColors.White));
        b.Add(SpriteNames.ParticleDot, 32, 32, (c, w, h) => SoftDot(c, w / 2f, h / 2f, w / 2f, SKColors.White, 0.25f), basePixelsPerUnit: 256f);
        b.Add(SpriteNames.ParticleSpark, 16, 64, DrawSpark, basePixelsPerUnit: 256f);
        b.Add(SpriteNames.ParticleSmoke, 64, 64, DrawSmoke, basePixelsPerUnit: 192f);

        for (var i = 0; i < SpriteNames.ExplosionFrames.Count; i++)
        {
            // Runs from 0 on the first frame to 1 on the last, so the list needs at least two
            // frames. Declaring t inside the loop gives each callback its own value; capturing i
            // would make them share one variable.
            var t = i / (float)(SpriteNames.ExplosionFrames.Count - 1);
            b.Add(SpriteNames.ExplosionFrames[i], 128, 128, (c, w, h) => DrawExplosion(c, w, h, t));
        }

        b.Add(SpriteNames.ExplosionRing, 128, 128, DrawRing);
        b.Add(SpriteNames.ShieldWall, 128, 32, DrawShieldWall);
        b.Add(SpriteNames.BlackHole, 256, 256, DrawBlackHole);
        b.Add(SpriteNames.BackgroundNebula, 512, 288, DrawNebula, basePixelsPerUnit: 24f);
        b.Add(SpriteNames.BackgroundStars, 1280, 720, DrawStars, basePixelsPerUnit: 64f);
        b.Add(SpriteNames.BackgroundStar, 32, 32, DrawStar, basePixelsPerUnit: 256f);
    }

    private static void Bolt(SKCanvas c, float w, float h, SKColor glow, SKColor core)
    {
        // The scale set by Design stays on the canvas, so everything below is in 50 x 100 units.
        // The later restore returns to this scale, not to pixels.
        Design(c, w, h, 50f, 100f);
        var saved = c.Save();
        // Stretches about the bolt's centre, turning the round glow of radius 22 into an ellipse
        // reaching 48.4 up and down, just inside the 100-unit height. It is undone before the
        // body, whose corners would otherwise be stretched as well.
        c.Scale(1f, 2.2f, 25f, 50f);
        SoftDot(c, 25f, 50f, 22f, glow.WithAlpha(0.75f), 0.15f);
        c.RestoreToCount(saved);
        // White at the top end, fading to a faint glow colour at the bottom, so the bolt has a
        // head and a tail and points up.
        using var shader = Linear(25f, 12f, 25f, 88f, new[] { SKColors.White, core, glow.WithAlpha(0.2f) }, new[] { 0f, 0.4f, 1f });
        using var body = Shaded(shader);
        c.DrawRoundRect(new SKRect(17f, 12f, 33f, 86f), 8f, 8f, body);
    }

    private static void DrawEnemyBullet(SKCanvas c, float w, float h)
    {
        // A threat: a dark rim that parts it from fire and stars, a hot ring, a near-white centre.
        Design(c, w, h, 100f, 100f);
        SoftDot(c, 50, 50, 50f, Hex(0xff3a2a, 150), 0.2f);
        // Radius 30 under a body of radius 25 leaves five units of dark rim showing.
        using (var rim = Fill(Hex(0x1a0505, 230)))
        {
            c.DrawCircle(50, 50, 30f, rim);
        }

        using (var shader = Radial(50, 50, 25f, new[] { SKColors.White, Hex(0xffe0c0), Hex(0xff5a3a) }, new[] { 0f, 0.45f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawCircle(50, 50, 25f, body);
        }
    }

    /// <summary>
    /// Colours and stops pair up by index and mirror about 0.5, so an edit on one side needs the
    /// same edit on the other to keep the beam symmetrical.
    /// </summary>
    private static void DrawLaser(SKCanvas c, float w, float h)
    {
        // White so the palette tints it; uniform along its length so it tiles. Across: a dark rim
        // that keeps the beam readable over fire and planets, then the body brightening inwards.
        using var shader = Linear(
            0,
            0,
            w,
            0,
            new[]
            {
                SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.55f), Hex(0x9a9a9a, 235), SKColors.White, Hex(0x9a9a9a, 235),
                SKColors.Black.WithAlpha(0.55f), SKColors.Black.WithAlpha(0f),
            },
            new[] { 0f, 0.14f, 0.26f, 0.5f, 0.74f, 0.86f, 1f });
        using var paint = Shaded(shader);
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Only alpha changes, and only across the width, so each row is alike and the sprite can
    /// repeat along the beam without a seam.
    /// </summary>
    private static void DrawLaserCore(SKCanvas c, float w, float h)
    {
        using var shader = Linear(
            0,
            0,
            w,
            0,
            new[] { SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.5f), SKColors.White, SKColors.White.WithAlpha(0.5f), SKColors.White.WithAlpha(0f) },
            new[] { 0f, 0.25f, 0.5f, 0.75f, 1f });
        using var paint = Shaded(shader);
        c.DrawRect(0, 0, w, h, paint);
    }

    private static void DrawLaserWarning(SKCanvas c, float w, float h)
    {
        // White so the palette tints it: a faint glow down the spoke and dashes with a dark edge.
        using (var shader = Linear(0, 0, w, 0, new[] { SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.3f), SKColors.White.WithAlpha(0f) }))
        using (var glow = Shaded(shader))
        {
            c.DrawRect(0, 0, w, h, glow);
        }

        // Two dashes per tile, placed so the pattern continues across tile seams.
        var dw = w * 0.3f;
        // At height 64 the dashes cover 3.2 to 22.4 and 35.2 to 54.4. The gap between them is
        // 12.8, and the gap over the seam is 9.6 + 3.2, also 12.8, so stacked tiles stay evenly
        // spaced.
        using (var edge = Fill(SKColors.Black.WithAlpha(0.6f)))
        {
            // The dark rectangles reach 1.5 past the dash on each side and are drawn first, so the
            // white dash leaves them visible only as an outline.
            c.DrawRect(((w - dw) / 2f) - 1.5f, (h * 0.05f) - 1.5f, dw + 3f, (h * 0.3f) + 3f, edge);
            c.DrawRect(((w - dw) / 2f) - 1.5f, (h * 0.55f) - 1.5f, dw + 3f, (h * 0.3f) + 3f, edge);
        }

        using var dash = Fill(SKColors.White);
        c.DrawRect((w - dw) / 2f, h * 0.05f, dw, h * 0.3f, dash);
        c.DrawRect((w - dw) / 2f, h * 0.55f, dw, h * 0.3f, dash);
    }

    private static void DrawSpark(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 25f, 100f);
        var saved = c.Save();
        // Squeezes the round glow sideways about its centre: radius 48 becomes about 13.4 across
        // but stays 48 along, giving a thin streak. The line after the restore keeps its true
        // width.
        c.Scale(0.28f, 1f, 12.5f, 50f);
        SoftDot(c, 12.5f, 50f, 48f, SKColors.White, 0.2f);
        c.RestoreToCount(saved);
        using var core = Stroke(SKColors.White, 3f);
        c.DrawLine(12.5f, 20f, 12.5f, 80f, core);
    }

    private static void DrawSmoke(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        var rng = new XorShift32(7);
        using var puff = Blurred(SKColors.White.WithAlpha(0.28f), 5f);
        for (var i = 0; i < 6; i++)
        {
            // Position and size are drawn before Blob takes its own values from the same
            // generator, so reordering the arguments changes the picture. Where all six puffs
            // overlap, their 0.28 alphas build up to about 0.86 before blurring.
            using var blob = Blob(50 + rng.Range(-12f, 12f), 50 + rng.Range(-12f, 12f), rng.Range(16f, 24f), 0.35f, 7, ref rng);
            c.DrawPath(blob, puff);
        }
    }

    /// <summary>
    /// Draws one frame for t from 0 to 1. The generators restart from the same seeds on each call,
    /// so a given puff, flame or spark keeps its angle from frame to frame and the frames read as
    /// one explosion.
    /// </summary>
    private static void DrawExplosion(SKCanvas c, float w, float h, float t)
    {
        Design(c, w, h, 100f, 100f);
        // Eases out, fast at first and slow at the end: t = 0.5 already gives 0.75.
        var grow = 1f - ((1f - t) * (1f - t));
        var fade = 1f - t;
        // Full strength until t = 0.45, then a straight fall to zero at t = 1; t = 0.725 gives
        // 0.5.
        var fire = t < 0.45f ? 1f : MathF.Max(0f, 1f - ((t - 0.45f) / 0.55f));

        // Smoke gathers as the fire dies.
        if (t > 0.2f)
        {
            var rng = new XorShift32(101);
            // The first factor fades the smoke in from t = 0.2 to 0.6, the second starts fading it
            // out after t = 0.375. At t = 0.6 the result is 1 x 0.64 x 0.4 = 0.256, and at t = 1
            // it is zero.
            var smokeAlpha = MathF.Min(1f, (t - 0.2f) * 2.5f) * MathF.Min(1f, fade * 1.6f) * 0.4f;
            using var smoke = Blurred(Hex(0x2e2838).WithAlpha(smokeAlpha), 3f);
            for (var i = 0; i < 8; i++)
            {
                var a = rng.Range(0f, MathF.Tau);
                var d = rng.Range(4f, 20f) * grow;
                using var blob = Blob(50 + (MathF.Cos(a) * d), 50 + (MathF.Sin(a) * d), rng.Range(9f, 14f) * (0.5f + grow), 0.35f, 7, ref rng);
                c.DrawPath(blob, smoke);
            }
        }

        // Fireball: lumpy flame blobs, white-hot at first, deep red at the end; never fully opaque,
        // so whatever flies behind it still shows through.
        var radius = 14f + (26f * grow);
        var outer = Mix(Hex(0xff8a1a), Hex(0x8a1a1a), t);
        var midColor = Mix(Hex(0xffd23a), Hex(0xff4a1a), t);
        var flames = new XorShift32(307);
        // Both paints are scaled by fire, so the flames are gone by the last frame even though
        // radius has grown from 14 to 40.
        using (var outerPaint = Blurred(outer.WithAlpha(0.7f * fire), 2.2f))
        using (var midPaint = Blurred(midColor.WithAlpha(0.8f * fire), 1.6f))
        {
            for (var i = 0; i < 7; i++)
            {
                var a = flames.Range(0f, MathF.Tau);
                var d = radius * flames.Range(0.15f, 0.45f);
                var x = 50 + (MathF.Cos(a) * d);
                var y = 50 + (MathF.Sin(a) * d);
                using var lump = Blob(x, y, radius * flames.Range(0.45f, 0.65f), 0.3f, 7, ref flames);
                c.DrawPath(lump, outerPaint);
            }

            using var body = Blob(50, 50, radius * 0.62f, 0.25f, 9, ref flames);
            c.DrawPath(body, midPaint);
        }

        // Heat reaches zero at t = 0.625; from there the core glow holds an alpha of 0.35, in the
        // last frame too. Mix clamps its factor, so t * 1.5 may pass 1.
        var heat = MathF.Max(0f, 1f - (t * 1.6f));
        SoftDot(c, 50, 50, radius * 0.6f, Mix(Hex(0xfff2c0), Hex(0xffb03a), t * 1.5f).WithAlpha(0.35f + (0.65f * heat)), 0.35f);

        // Debris sparks flying out.
        var sparks = new XorShift32(211);
        using var spark = Stroke(Hex(0xffe6a0).WithAlpha(fade), 2.2f);
        for (var i = 0; i < 12; i++)
        {
            var a = sparks.Range(0f, MathF.Tau);
            // Sparks move out as their streaks shorten: the furthest possible one spans 12 to 21
            // at t = 0 and 45 to 46 at t = 1, inside the sprite's half width of 50.
            var r0 = (12f + (33f * grow)) * sparks.Range(0.75f, 1f);
            var len = (8f * fade) + 1f;
            c.DrawLine(
                50 + (MathF.Cos(a) * r0),
                50 + (MathF.Sin(a) * r0),
                50 + (MathF.Cos(a) * (r0 + len)),
                50 + (MathF.Sin(a) * (r0 + len)),
                spark);
        }

        // Shock ring, brightest at the start.
        using var ring = Blurred(Hex(0xffe0b0).WithAlpha(fade * fade), 1.2f, SKPaintStyle.Stroke, (3f * fade) + 0.5f);
        // The ring widens from radius 12 to 46 while its stroke thins from 3.5 to 0.5. Squaring
        // fade makes it dim sooner than the sparks.
        c.DrawCircle(50, 50, 12f + (34f * grow), ring);
    }

    /// <summary>
    /// The glow's stroke ends at 44.5, leaving 5.5 units for its blur to die away before the
    /// sprite's edge would cut it.
    /// </summary>
    private static void DrawRing(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        using (var glow = Blurred(SKColors.White.WithAlpha(0.6f), 2.5f, SKPaintStyle.Stroke, 5f))
        {
            c.DrawCircle(50, 50, 42f, glow);
        }

        using var line = Stroke(SKColors.White, 1.6f);
        c.DrawCircle(50, 50, 42f, line);
    }

    private static void DrawShieldWall(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 25f);
        var rect = new SKRect(4f, 5f, 96f, 20f);
        using (var glow = Blurred(SKColors.White.WithAlpha(0.6f), 2f))
        {
            c.DrawRoundRect(rect, 7f, 7f, glow);
        }

        using (var shader = Linear(0, 5f, 0, 20f, new[] { SKColors.White.WithAlpha(0.95f), SKColors.White.WithAlpha(0.45f), SKColors.White.WithAlpha(0.8f) }))
        using (var body = Shaded(shader))
        {
            c.DrawRoundRect(rect, 7f, 7f, body);
        }

        // Hex cells read as an energy barrier even after tinting.
        var saved = c.Save();
        // The clip cuts the outer cells to the wall's rounded shape. The rim waits until after the
        // restore, because this clip would remove the outer half of its stroke.
        using var clip = new SKRoundRect(rect, 7f);
        c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        using (var cell = Stroke(Hex(0x9aa8c0, 200), 0.6f))
        {
            for (var i = 0; i < 12; i++)
            {
                // Centres step by 8 from 6 to 94 and alternate between y 11.5 and 13.5. With a
                // corner pointing sideways each cell is 8.8 wide, so neighbours overlap slightly
                // and form a chain.
                using var hex = RegularPolygon(6f + (i * 8f), 12.5f + ((i % 2) * 2f - 1f), 4.4f, 6, 0f);
                c.DrawPath(hex, cell);
            }
        }

        c.RestoreToCount(saved);
        using var rim = Stroke(SKColors.White, 1f);
        c.DrawRoundRect(rect, 7f, 7f, rim);
    }

    private static void DrawBlackHole(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        SoftDot(c, 50, 50, 50f, Hex(0x7a2aff, 150), 0.2f);

        // Accretion disc: a hot swirl around the hole.
        using (var sweep = SKShader.CreateSweepGradient(
            new SKPoint(50, 50),
            new[] { Hex(0xffb03a), Hex(0xff3aa0), Hex(0x6a2aff), Hex(0x3ad6ff), Hex(0xffb03a) }))
        using (var disc = Blurred(SKColors.White, 2.5f, SKPaintStyle.Stroke, 12f))
        {
            // The shader replaces the paint's white while its blur and stroke still apply. The
            // sweep starts and ends on the same colour, so no seam shows where the circle closes.
            disc.Shader = sweep;
            c.DrawCircle(50, 50, 27f, disc);
        }

        using (var arm = Blurred(Hex(0xffd0a0, 180), 1f, SKPaintStyle.Stroke, 1.4f))
        {
            for (var i = 0; i < 5; i++)
            {
                // Five arcs of 110 degrees, at radii 18 to 38, start 72 degrees apart; since each
                // is longer than that step, consecutive arcs overlap in angle and suggest a
                // spiral.
                var r = 18f + (i * 5f);
                c.DrawArc(new SKRect(50 - r, 50 - r, 50 + r, 50 + r), i * 72f, 110f, false, arm);
            }
        }

        // Drawn after the disc so that it covers the inner glow. It is solid black to 0.78 x 18,
        // about 14, then fades out; the photon ring at 14.5 sits on that edge.
        using (var shader = Radial(50, 50, 18f, new[] { SKColors.Black, SKColors.Black, Hex(0x1a0630, 0) }, new[] { 0f, 0.78f, 1f }))
        using (var hole = Shaded(shader))
        {
            c.DrawCircle(50, 50, 18f, hole);
        }

        using var photon = Blurred(Hex(0xffe6c0), 0.6f, SKPaintStyle.Stroke, 1f);
        c.DrawCircle(50, 50, 14.5f, photon);
    }

    private static void DrawNebula(SKCanvas c, float w, float h)
    {
        // Dark midtones only: a deep blue base, lighter towards the middle where the core sits, and
        // a few very soft veils of violet and teal. Nothing in it is near a shot's brightness.
        Design(c, w, h, 160f, 90f);
        // The corners lie about 91.8 from the centre, so a radius of 95 spreads the gradient over
        // the whole rectangle.
        using (var shader = Radial(80, 45, 95f, new[] { Hex(0x121838), Hex(0x0a0e26), Hex(0x05060f) }, new[] { 0f, 0.5f, 1f }))
        using (var bg = Shaded(shader))
        {
            c.DrawRect(0, 0, 160, 90, bg);
        }

        var rng = new XorShift32(5);
        var tints = new[] { Hex(0x3a2a7a), Hex(0x1a3a6a), Hex(0x4a1f5a), Hex(0x14485a) };
        for (var i = 0; i < 10; i++)
        {
            using var cloud = Blurred(tints[i % tints.Length].WithAlpha(rng.Range(0.16f, 0.3f)), rng.Range(9f, 15f));
            using var blob = Blob(rng.Range(8f, 152f), rng.Range(6f, 84f), rng.Range(14f, 28f), 0.5f, 8, ref rng);
            c.DrawPath(blob, cloud);
        }

        // A fine grain so the dark gradients do not band when stretched.
        var grain = new XorShift32(17);
        using var speck = Fill(SKColors.White);
        for (var i = 0; i < 1400; i++)
        {
            // These alphas come to only 1 to 4 out of 255 after truncation. One paint is
            // recoloured for each speck instead of creating 1400 of them.
            speck.Color = (grain.NextFloat() < 0.5f ? SKColors.Black : SKColors.White).WithAlpha(grain.Range(0.006f, 0.018f));
            c.DrawCircle(grain.Range(0f, 160f), grain.Range(0f, 90f), 0.35f, speck);
        }
    }

    private static void DrawStar(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        // The wide faint halo reaches the sprite's edge; the second dot adds a core that is solid
        // out to 0.4 x 20 = 8 units.
        SoftDot(c, 50, 50, 50f, SKColors.White.WithAlpha(0.35f), 0.05f);
        SoftDot(c, 50, 50, 20f, SKColors.White, 0.4f);
    }

    private static void DrawStars(SKCanvas c, float w, float h)
    {
        // A screen-shaped field for panels that stretch it over the whole window: small points and
        // a faint band of dust, drawn at 720 lines so it stays sharp when stretched to the screen.
        Design(c, w, h, 160f, 90f);
        var rng = new XorShift32(3);
        for (var i = 0; i < 9; i++)
        {
            // Steps from 0 to 1 over nine blobs, carrying the dust band from (10, 70) at lower
            // left to (150, 20) at upper right, since y grows downwards.
            var t = i / 8f;
            using var dust = Blurred(Mix(Hex(0x8aa0e0), Hex(0xb08ad0), rng.NextFloat()).WithAlpha(rng.Range(0.16f, 0.24f)), rng.Range(5f, 8f));
            using var blob = Blob(10f + (t * 140f), 70f - (t * 50f) + rng.Range(-6f, 6f), rng.Range(10f, 16f), 0.45f, 7, ref rng);
            c.DrawPath(blob, dust);
        }

        using var dot = Fill(SKColors.White);
        for (var i = 0; i < 700; i++)
        {
            var x = rng.Range(0f, 160f);
            var y = rng.Range(0f, 90f);
            var big = rng.NextFloat() < 0.03f;
            var tint = Mix(Hex(0xc8d4f0), rng.NextFloat() < 0.5f ? Hex(0x9ab8ff) : Hex(0xffd6e0), rng.Range(0f, 0.5f));
            var alpha = rng.Range(0.3f, 0.7f);
            if (big)
            {
                SoftDot(c, x, y, 0.9f, tint.WithAlpha(alpha * 0.5f), 0.1f);
            }

            dot.Color = tint.WithAlpha(alpha);
            // A big star skips the radius draw, so stars use differing numbers of random values;
            // changing the 0.03 chance therefore rearranges the stars that follow. At 1280 pixels
            // wide, the small radii of 0.08 to 0.15 are about 0.6 to 1.2 pixels.
            c.DrawCircle(x, y, big ? 0.22f : rng.Range(0.08f, 0.15f), dot);
        }
    }
}
