using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// Player skins and enemy ships, nose up, in a 100 x 100 design space. Each hull is a symmetric
/// outline; the look (halo, gradient body, rim, cockpit, engine flames) is shared so the fleet
/// reads as one family while silhouettes and colours tell the kinds apart.
/// </summary>
internal static class ShipArt
{
    private sealed record Style(SKColor Top, SKColor Bottom, SKColor Rim, SKColor Cockpit, SKColor Flame);

    private sealed record Ship(float[] Hull, Style Style, float[] Engines, SKRect Cockpit, float[]? Panels = null);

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
            new Style(Hex(0xe6fff0), Hex(0x2f6b4f), Hex(0x7dff6a), Hex(0xd6ffb0), Hex(0x9dff5a)),
            new[] { 7f, 86f },
            new SKRect(45.5f, 24f, 54.5f, 42f),
            new[] { 10f, 46f, 38f, 34f }),

        // Delta: a wide triangle.
        new(
            new[] { 0f, 6f, 44f, 80f, 30f, 84f, 12f, 78f, 6f, 86f, 0f, 84f },
            new Style(Hex(0xffe0fb), Hex(0x6a2470), Hex(0xff5af0), Hex(0xffb0f6), Hex(0xff6ad8)),
            new[] { 4f, 86f, 20f, 81f },
            new SKRect(45f, 34f, 55f, 54f),
            new[] { 8f, 40f, 30f, 76f }),

        // Twin boom: two forward booms joined by a wing.
        new(
            new[] { 0f, 10f, 6f, 30f, 8f, 50f, 22f, 52f, 26f, 20f, 32f, 18f, 36f, 60f, 36f, 86f, 26f, 86f, 24f, 70f, 8f, 72f, 6f, 84f, 0f, 84f },
            new Style(Hex(0xfff2d0), Hex(0x7a4a12), Hex(0xffc23f), Hex(0xfff0a0), Hex(0xffa02a)),
            new[] { 31f, 87f, 3f, 85f },
            new SKRect(45.5f, 30f, 54.5f, 48f),
            new[] { 29f, 24f, 29f, 80f }),

        // Blade: long and narrow with canards.
        new(
            new[] { 0f, 4f, 5f, 25f, 16f, 34f, 16f, 40f, 7f, 42f, 9f, 62f, 34f, 82f, 34f, 88f, 10f, 82f, 6f, 88f, 0f, 86f },
            new Style(Hex(0xffffff), Hex(0x8a2a4a), Hex(0xff4f7a), Hex(0xffc0d0), Hex(0xff5a6a)),
            new[] { 4f, 88f },
            new SKRect(46f, 18f, 54f, 34f),
            new[] { 9f, 64f, 30f, 82f }),

        // Crescent: curved royal wings.
        new(
            new[] { 0f, 6f, 10f, 28f, 18f, 40f, 36f, 38f, 44f, 52f, 40f, 74f, 30f, 64f, 16f, 72f, 10f, 86f, 0f, 80f },
            new Style(Hex(0xf3e6ff), Hex(0x3d1f7a), Hex(0xb27aff), Hex(0xffe27a), Hex(0xc08aff)),
            new[] { 6f, 85f },
            new SKRect(45f, 26f, 55f, 44f),
            new[] { 18f, 42f, 38f, 56f }),
    };

    private static readonly Ship[] Enemies =
    {
        // Dart.
        new(
            new[] { 0f, 8f, 20f, 60f, 34f, 86f, 12f, 74f, 0f, 80f },
            new Style(Hex(0xff9a8a), Hex(0x4a0a12), Hex(0xff3a3a), Hex(0xffe27a), Hex(0xff7a2a)),
            new[] { 10f, 80f },
            new SKRect(46f, 40f, 54f, 56f)),

        // Crab: claws reaching forward.
        new(
            new[] { 0f, 30f, 10f, 26f, 18f, 12f, 26f, 6f, 24f, 22f, 36f, 30f, 42f, 50f, 30f, 72f, 14f, 80f, 0f, 76f },
            new Style(Hex(0xffd08a), Hex(0x5a2a08), Hex(0xff8a1f), Hex(0xff4a4a), Hex(0xffb03a)),
            new[] { 10f, 80f },
            new SKRect(44f, 40f, 56f, 56f)),

        // Saucer with a forward prong (its hull is a special case below).
        new(
            Array.Empty<float>(),
            new Style(Hex(0xc8ffb0), Hex(0x1f4a12), Hex(0x5aff4a), Hex(0xeaff9a), Hex(0x8aff3a)),
            new[] { 0f, 74f },
            new SKRect(42f, 36f, 58f, 52f)),

        // Stingray: wide flat wings and a tail.
        new(
            new[] { 0f, 14f, 14f, 30f, 44f, 52f, 40f, 60f, 16f, 62f, 6f, 90f, 0f, 92f },
            new Style(Hex(0xe0b0ff), Hex(0x2a0a4a), Hex(0xb04aff), Hex(0xff7af0), Hex(0xd06aff)),
            new[] { 14f, 64f },
            new SKRect(45f, 30f, 55f, 46f)),

        // Needle with side pods.
        new(
            new[] { 0f, 4f, 5f, 40f, 18f, 44f, 20f, 36f, 26f, 36f, 28f, 74f, 20f, 78f, 18f, 60f, 6f, 62f, 5f, 84f, 0f, 86f },
            new Style(Hex(0xf4ffb0), Hex(0x3a4a08), Hex(0xd6ff3a), Hex(0xffffff), Hex(0xe0ff4a)),
            new[] { 24f, 78f },
            new SKRect(46.5f, 20f, 53.5f, 36f)),

        // Hex drone with a spike.
        new(
            new[] { 0f, 6f, 8f, 16f, 36f, 32f, 44f, 50f, 36f, 68f, 0f, 88f },
            new Style(Hex(0xffc0e6), Hex(0x4a0a2f), Hex(0xff3aa8), Hex(0x7afcff), Hex(0xff5ac0)),
            new[] { 18f, 78f },
            new SKRect(42f, 40f, 58f, 60f)),

        // Trident: three prongs.
        new(
            new[] { 0f, 8f, 4f, 30f, 10f, 32f, 16f, 10f, 20f, 10f, 22f, 40f, 36f, 16f, 40f, 18f, 38f, 62f, 22f, 82f, 0f, 76f },
            new Style(Hex(0xb0f0ff), Hex(0x0a2f4a), Hex(0x2ad6ff), Hex(0xff5a5a), Hex(0x3affe0)),
            new[] { 12f, 80f },
            new SKRect(45f, 44f, 55f, 60f)),

        // Beetle: round shell and mandibles.
        new(
            new[] { 0f, 22f, 6f, 20f, 12f, 6f, 16f, 8f, 16f, 22f, 30f, 30f, 38f, 48f, 34f, 70f, 20f, 84f, 0f, 88f },
            new Style(Hex(0xffe6a0), Hex(0x4a2f05), Hex(0xffc21f), Hex(0xff4a2a), Hex(0xffd04a)),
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
            b.Add(SpriteNames.EnemyShips[i], 112, 112, (c, w, h) => Draw(c, w, h, ship, hull));
        }
    }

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
        for (var i = 0; i + 1 < ship.Engines.Length; i += 2)
        {
            var dx = ship.Engines[i];
            var y = ship.Engines[i + 1];
            Flame(c, 50f + dx, y, s.Flame);
            if (dx != 0f)
            {
                Flame(c, 50f - dx, y, s.Flame);
            }
        }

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

    private static void Flame(SKCanvas c, float x, float y, SKColor color)
    {
        var saved = c.Save();
        c.Scale(0.55f, 1.6f, x, y);
        SoftDot(c, x, y + 2f, 7f, color.WithAlpha(0.9f), 0.15f);
        SoftDot(c, x, y + 1f, 3.2f, SKColors.White.WithAlpha(0.95f), 0.3f);
        c.RestoreToCount(saved);
    }
}
