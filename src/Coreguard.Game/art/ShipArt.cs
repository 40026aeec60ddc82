using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// Player skins and enemy ships, nose up, in a 100 x 100 design space. Friends and foes differ in
/// shape language as well as colour, so they are told apart without colour: friends are clean
/// fighters in cool colours with a glass canopy, a light outline and blue engine flames; foes
/// carry a heavy dark outline, barbs along their flanks and a single glowing eye (light centre)
/// instead of a canopy, in hot colours (red, or orange and yellow in the colour-blind palette).
/// </summary>
internal static class ShipArt
{
    private sealed record Style(SKColor Top, SKColor Bottom, SKColor Rim, SKColor Cockpit, SKColor Flame, Style? Alt = null);

    private sealed record Ship(float[] Hull, Style Style, float[] Engines, SKRect Cockpit, float[]? Panels = null);

    // A foe in two palettes: the red family, and the orange and yellow one told apart from blue
    // without red and green. The eye and the flame take the rim's hue.
    private static Style Foe(uint top, uint bottom, uint rim, uint altTop, uint altBottom, uint altRim) =>
        new(Hex(top), Hex(bottom), Hex(rim), Hex(rim), Hex(rim), new Style(Hex(altTop), Hex(altBottom), Hex(altRim), Hex(altRim), Hex(altRim)));

    private static readonly Ship[] Players =
    {
        // Arrow: the starter fighter.
        new(
            new[] { 0f, 6f, 8f, 30f, 12f, 50f, 40f, 70f, 42f, 80f, 14f, 76f, 10f, 86f, 0f, 82f },
            new Style(Hex(0xdfe9ff), Hex(0x3a4f8f), Hex(0x4ff3ff), Hex(0x7ff8ff), Hex(0x4fc8ff)),
            new[] { 6f, 86f },
            new SKRect(45f, 26f, 55f, 44f),
            new[] { 12f, 52f, 30f, 70f }),

        // Swallow: forward-swept wings.
        new(
            new[] { 0f, 5f, 7f, 35f, 10f, 45f, 44f, 30f, 40f, 48f, 14f, 72f, 12f, 86f, 0f, 80f },
            new Style(Hex(0xe6f6ff), Hex(0x1f4f7a), Hex(0x6ad8ff), Hex(0xd0f4ff), Hex(0x5ab8ff)),
            new[] { 7f, 86f },
            new SKRect(45.5f, 24f, 54.5f, 42f),
            new[] { 10f, 46f, 38f, 34f }),

        // Delta: a wide triangle.
        new(
            new[] { 0f, 6f, 44f, 80f, 30f, 84f, 12f, 78f, 6f, 86f, 0f, 84f },
            new Style(Hex(0xeee6ff), Hex(0x34247a), Hex(0x9a8aff), Hex(0xc8b8ff), Hex(0x8a9aff)),
            new[] { 4f, 86f, 20f, 81f },
            new SKRect(45f, 34f, 55f, 54f),
            new[] { 8f, 40f, 30f, 76f }),

        // Twin boom: two forward booms joined by a wing.
        new(
            new[] { 0f, 10f, 6f, 30f, 8f, 50f, 22f, 52f, 26f, 20f, 32f, 18f, 36f, 60f, 36f, 86f, 26f, 86f, 24f, 70f, 8f, 72f, 6f, 84f, 0f, 84f },
            new Style(Hex(0xe0fff8), Hex(0x0f5a5a), Hex(0x3affe0), Hex(0xb0fff0), Hex(0x3ae0ff)),
            new[] { 31f, 87f, 3f, 85f },
            new SKRect(45.5f, 30f, 54.5f, 48f),
            new[] { 29f, 24f, 29f, 80f }),

        // Blade: long and narrow with canards.
        new(
            new[] { 0f, 4f, 5f, 25f, 16f, 34f, 16f, 40f, 7f, 42f, 9f, 62f, 34f, 82f, 34f, 88f, 10f, 82f, 6f, 88f, 0f, 86f },
            new Style(Hex(0xffffff), Hex(0x3a4a6a), Hex(0xa8c8ff), Hex(0x7ad0ff), Hex(0x6ab0ff)),
            new[] { 4f, 88f },
            new SKRect(46f, 18f, 54f, 34f),
            new[] { 9f, 64f, 30f, 82f }),

        // Crescent: curved royal wings.
        new(
            new[] { 0f, 6f, 10f, 28f, 18f, 40f, 36f, 38f, 44f, 52f, 40f, 74f, 30f, 64f, 16f, 72f, 10f, 86f, 0f, 80f },
            new Style(Hex(0xe6ecff), Hex(0x1f2a7a), Hex(0x7a9aff), Hex(0xffe27a), Hex(0x8ab0ff)),
            new[] { 6f, 85f },
            new SKRect(45f, 26f, 55f, 44f),
            new[] { 18f, 42f, 38f, 56f }),
    };

    private static readonly Ship[] Enemies =
    {
        // Dart.
        new(
            new[] { 0f, 8f, 20f, 60f, 34f, 86f, 12f, 74f, 0f, 80f },
            Foe(0xff9a8a, 0x4a0a12, 0xff3a3a, 0xffd08a, 0x4a2a05, 0xffa01f),
            new[] { 10f, 80f },
            new SKRect(46f, 40f, 54f, 56f)),

        // Crab: claws reaching forward.
        new(
            new[] { 0f, 30f, 10f, 26f, 18f, 12f, 26f, 6f, 24f, 22f, 36f, 30f, 42f, 50f, 30f, 72f, 14f, 80f, 0f, 76f },
            Foe(0xffa08a, 0x5a1208, 0xff5a2a, 0xffe08a, 0x4a3205, 0xffc21f),
            new[] { 10f, 80f },
            new SKRect(44f, 40f, 56f, 56f)),

        // Saucer with a forward prong (its hull is a special case below).
        new(
            Array.Empty<float>(),
            Foe(0xff8ab0, 0x4a0a24, 0xff3a7a, 0xffe6a0, 0x4a3a05, 0xffd23a),
            new[] { 0f, 74f },
            new SKRect(42f, 36f, 58f, 52f)),

        // Stingray: wide flat wings and a tail.
        new(
            new[] { 0f, 14f, 14f, 30f, 44f, 52f, 40f, 60f, 16f, 62f, 6f, 90f, 0f, 92f },
            Foe(0xffb0c8, 0x4a0a2a, 0xff4a9a, 0xffc890, 0x4a2205, 0xff8a1f),
            new[] { 14f, 64f },
            new SKRect(45f, 30f, 55f, 46f)),

        // Needle with side pods.
        new(
            new[] { 0f, 4f, 5f, 40f, 18f, 44f, 20f, 36f, 26f, 36f, 28f, 74f, 20f, 78f, 18f, 60f, 6f, 62f, 5f, 84f, 0f, 86f },
            Foe(0xffb8a0, 0x4a1a0a, 0xff6a4a, 0xffeea0, 0x4a4005, 0xfff03a),
            new[] { 24f, 78f },
            new SKRect(46.5f, 20f, 53.5f, 36f)),

        // Hex drone with a spike.
        new(
            new[] { 0f, 6f, 8f, 16f, 36f, 32f, 44f, 50f, 36f, 68f, 0f, 88f },
            Foe(0xffc0d0, 0x4a0a1f, 0xff3a6a, 0xffd8a0, 0x4a2f05, 0xffb03a),
            new[] { 18f, 78f },
            new SKRect(42f, 40f, 58f, 60f)),

        // Trident: three prongs.
        new(
            new[] { 0f, 8f, 4f, 30f, 10f, 32f, 16f, 10f, 20f, 10f, 22f, 40f, 36f, 16f, 40f, 18f, 38f, 62f, 22f, 82f, 0f, 76f },
            Foe(0xffa0a0, 0x3a0505, 0xff2a2a, 0xffe0b0, 0x4a2a0a, 0xff9a3a),
            new[] { 12f, 80f },
            new SKRect(45f, 44f, 55f, 60f)),

        // Beetle: round shell and mandibles.
        new(
            new[] { 0f, 22f, 6f, 20f, 12f, 6f, 16f, 8f, 16f, 22f, 30f, 30f, 38f, 48f, 34f, 70f, 20f, 84f, 0f, 88f },
            Foe(0xffb090, 0x4a1505, 0xff7a3a, 0xfff0a0, 0x4a3a05, 0xffe02a),
            new[] { 12f, 84f },
            new SKRect(44f, 32f, 56f, 46f),
            new[] { 0f, 34f, 0f, 86f }),
    };

    public static void Register(AtlasBuilder b)
    {
        for (var i = 0; i < Players.Length; i++)
        {
            var ship = Players[i];
            b.Add(SpriteNames.PlayerShips[i], 128, 128, (c, w, h) => Draw(c, w, h, ship, null));
        }

        for (var i = 0; i < Enemies.Length; i++)
        {
            var ship = Enemies[i];
            var hull = i == 2 ? (Func<SKPath>)SaucerHull : null;
            var alt = ship with { Style = ship.Style.Alt ?? ship.Style };
            b.Add(SpriteNames.EnemyShips[i], 112, 112, (c, w, h) => DrawFoe(c, w, h, ship, hull));
            b.Add(SpriteNames.EnemyShipsAlt[i], 112, 112, (c, w, h) => DrawFoe(c, w, h, alt, hull));
        }
    }

    /// <summary>The starter fighter, as the program's icon shows it.</summary>
    internal static void DrawStarter(SKCanvas c, float w, float h) => Draw(c, w, h, Players[0], null);

    private static SKPath SaucerHull()
    {
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(10f, 30f, 90f, 70f), SKPathDirection.Clockwise);
        using var disc = b.Detach();
        using var prong = Polygon(new[] { new SKPoint(50f, 8f), new SKPoint(58f, 34f), new SKPoint(42f, 34f) });
        using var dome = OvalPath(new SKRect(34f, 24f, 66f, 52f));
        using var top = disc.Op(prong, SKPathOp.Union);
        return top.Op(dome, SKPathOp.Union);
    }

    private static void Draw(SKCanvas c, float w, float h, Ship ship, Func<SKPath>? customHull)
    {
        Design(c, w, h, 100f, 100f);
        var s = ship.Style;

        // Flames first so the hull sits on top of them.
        Flames(c, ship.Engines, s.Flame);

        using var hull = customHull?.Invoke() ?? Mirrored(50f, ship.Hull);
        NeonShape(c, hull, s.Top, s.Bottom, s.Rim, 1.6f, 2.4f);
        SideLight(c, hull);

        // Panel lines: a spine and optional mirrored seams.
        var saved = c.Save();
        c.ClipPath(hull, SKClipOperation.Intersect, true);
        using (var seam = Stroke(s.Bottom.WithAlpha(0.7f), 0.8f))
        {
            var b = hull.Bounds;
            c.DrawLine(50f, b.Top + 6f, 50f, b.Bottom - 4f, seam);
            if (ship.Panels is { } p)
            {
                for (var i = 0; i + 3 < p.Length; i += 4)
                {
                    c.DrawLine(50f + p[i], p[i + 1], 50f + p[i + 2], p[i + 3], seam);
                    c.DrawLine(50f - p[i], p[i + 1], 50f - p[i + 2], p[i + 3], seam);
                }
            }
        }

        c.RestoreToCount(saved);

        // Cockpit: a glassy capsule with a highlight.
        var k = ship.Cockpit;
        using (var glow = Blurred(s.Cockpit.WithAlpha(0.8f), 1.6f))
        {
            c.DrawOval(k, glow);
        }

        using (var shader = Radial(k.MidX - (k.Width * 0.2f), k.Top + (k.Height * 0.3f), k.Height * 0.7f, new[] { SKColors.White, s.Cockpit, Mix(s.Cockpit, SKColors.Black, 0.55f) }, new[] { 0f, 0.35f, 1f }))
        using (var glass = Shaded(shader))
        {
            c.DrawOval(k, glass);
        }
    }

    private static void DrawFoe(SKCanvas c, float w, float h, Ship ship, Func<SKPath>? customHull)
    {
        // A margin round the 100-unit design leaves the barbs room inside the cell.
        Design(c, w, h, 112f, 112f);
        c.Translate(6f, 6f);
        var s = ship.Style;
        Flames(c, ship.Engines, s.Flame);

        using var hull = customHull?.Invoke() ?? Mirrored(50f, ship.Hull);
        var b = hull.Bounds;

        // Barbs: three hooked spikes down each flank in the rim's colour, under the hull's dark outline.
        using (var barbPaint = Fill(Mix(s.Rim, s.Bottom, 0.35f)))
        using (var barbEdge = Stroke(Hex(0x080204, 235), 3f))
        {
            for (var i = 0; i < 3; i++)
            {
                var y = b.Top + (b.Height * (0.35f + (i * 0.2f)));
                var x = HalfWidthAt(hull, y);
                for (var side = -1; side <= 1; side += 2)
                {
                    var root = 50f + (side * (x - 2f));
                    using var barb = Polygon(new[]
                    {
                        new SKPoint(root, y - 6f),
                        new SKPoint(root + (side * 11f), y + 5f),
                        new SKPoint(root, y + 3f),
                    });
                    c.DrawPath(barb, barbEdge);
                    c.DrawPath(barb, barbPaint);
                }
            }
        }

        using (var outline = Stroke(Hex(0x080204, 240), 6f))
        {
            c.DrawPath(hull, outline);
        }

        NeonShape(c, hull, s.Top, Mix(s.Bottom, s.Rim, 0.3f), s.Rim, 1.4f, 1.6f);
        SideLight(c, hull, 0.18f, 0.3f);

        // The eye: a dark socket, a hot iris and a near-white centre.
        var k = ship.Cockpit;
        var r = MathF.Max(k.Width, k.Height) * 0.42f;
        using (var socket = Fill(Hex(0x0a0204)))
        {
            c.DrawCircle(k.MidX, k.MidY, r + 2f, socket);
        }

        SoftDot(c, k.MidX, k.MidY, r * 2.2f, s.Rim.WithAlpha(0.55f), 0.1f);
        using (var shader = Radial(k.MidX, k.MidY, r, new[] { SKColors.White, Mix(s.Rim, SKColors.White, 0.55f), s.Rim }, new[] { 0f, 0.4f, 1f }))
        using (var iris = Shaded(shader))
        {
            c.DrawCircle(k.MidX, k.MidY, r, iris);
        }
    }

    // Half the hull's width at height y, found by stepping in from the side.
    private static float HalfWidthAt(SKPath hull, float y)
    {
        for (var x = 50f; x > 0f; x -= 1f)
        {
            if (hull.Contains(50f + x, y))
            {
                return x;
            }
        }

        return 4f;
    }

    // Engine flames in pairs mirrored about the centre line; one on the line itself when its offset is 0.
    private static void Flames(SKCanvas c, float[] engines, SKColor colour)
    {
        for (var i = 0; i + 1 < engines.Length; i += 2)
        {
            var dx = engines[i];
            var y = engines[i + 1];
            Flame(c, 50f + dx, y, colour);
            if (dx != 0f)
            {
                Flame(c, 50f - dx, y, colour);
            }
        }
    }

    private static void Flame(SKCanvas c, float x, float y, SKColor color)
    {
        var saved = c.Save();
        c.Scale(0.55f, 1.6f, x, y);
        SoftDot(c, x, y + 2f, 7f, color.WithAlpha(0.9f), 0.15f);
        SoftDot(c, x, y + 1f, 3.2f, SKColors.White.WithAlpha(0.95f), 0.3f);
        c.RestoreToCount(saved);
    }
}
