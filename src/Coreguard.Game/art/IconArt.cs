/*
 * Supplies the drawing callbacks for the atlas's small status, menu and badge sprites. Register is
 * the entry point: it pairs a sprite name with a callback, and Add wraps that callback so the
 * canvas is mapped to design units before anything is painted. Standalone icons paint themselves,
 * while drones, powers and pick-ups go through a badge method that paints a frame and then runs a
 * symbol callback on top of it. Paint order is the layering inside an icon, usually glow, body,
 * then rim and highlights. The only shared state is a few read-only colours, so no drawing method
 * relies on another having run.
 */
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// Hearts, currency and interface icons, drone, power-up and pick-up badges: 96 px, drawn in a
/// 100 x 100 design space. Interface glyphs (lock, pause, play, gear, back) are white for tinting.
/// </summary>
internal static class IconArt
{
    private const int Size = 96;

    /// <summary>
    /// Serves both as the tint of the gold-themed badges and as a gradient stop in the coins, the
    /// shield and the trophy, so a change here shifts them together.
    /// </summary>
    private static readonly SKColor Gold = Hex(0xffd23a);
    private static readonly SKColor GoldDark = Hex(0xa86a0a);
    /// <summary>
    /// Dark base of the badge frames: a badge passes NeonShape one tone with some of its own colour
    /// mixed in, and plain Night as the other.
    /// </summary>
    private static readonly SKColor Night = Hex(0x10142e);

    /// <summary>
    /// Lambdas adapt drawing methods that need more than a canvas to the one-argument callback Add
    /// expects; methods that already fit are passed directly. In the badge lines, k is the same
    /// canvas the frame was just drawn on, so symbols use the same coordinates as the frame and
    /// should be centred near 50, 50.
    /// </summary>
    public static void Register(AtlasBuilder b)
    {
        Add(b, SpriteNames.Heart, c => HeartIcon(c, Hex(0xff6a8a), Hex(0xd0103a), Hex(0xffc0d0)));
        Add(b, SpriteNames.HeartEmpty, EmptyHeart);
        Add(b, SpriteNames.HeartGold, c => HeartIcon(c, Hex(0xfff0a0), Hex(0xd08a0a), Hex(0xfff6d0)));
        Add(b, SpriteNames.ShieldGold, c => GoldShield(c, 50, 50, 84f));

        Add(b, SpriteNames.IconGold, c => Coin(c, 50, 50, 40f));
        Add(b, SpriteNames.IconArtifact, Gem);
        Add(b, SpriteNames.IconBattery, Battery);
        Add(b, SpriteNames.IconStar, c => GlowStar(c, Gold, Hex(0xff9a0a)));
        Add(b, SpriteNames.IconLock, Lock);
        Add(b, SpriteNames.IconPause, Pause);
        Add(b, SpriteNames.IconPlay, Play);
        Add(b, SpriteNames.IconSettings, Gear);
        Add(b, SpriteNames.IconBack, Back);
        Add(b, SpriteNames.IconTrophy, Trophy);
        Add(b, SpriteNames.IconCheck, c => Check(c, Hex(0x5aff7a), 1f));

        Add(b, SpriteNames.DroneAttack, c => DroneBadge(c, Hex(0x8ab4ff), Crosshair));
        Add(b, SpriteNames.DroneShield, c => DroneBadge(c, Hex(0x3ad6ff), k => SymbolShield(k, Hex(0x3ad6ff))));
        Add(b, SpriteNames.DroneLuck, c => DroneBadge(c, Hex(0xb0ff3a), Clover));
        Add(b, SpriteNames.DroneCrit, c => DroneBadge(c, Hex(0xffa02a), k => Bolt(k, Hex(0xffd07a))));
        Add(b, SpriteNames.DroneGold, c => DroneBadge(c, Gold, k => Coin(k, 50, 50, 17f)));
        Add(b, SpriteNames.DroneHeal, c => DroneBadge(c, Hex(0x4aff9a), k => Cross(k, Hex(0x4aff9a))));

        Add(b, SpriteNames.PowerFastFire, c => PowerBadge(c, Gold, Chevrons));
        Add(b, SpriteNames.PowerTripleSpread, c => PowerBadge(c, Hex(0x3affff), Spread));
        Add(b, SpriteNames.PowerClone, c => PowerBadge(c, Hex(0xb07aff), Clones));
        Add(b, SpriteNames.PowerPiercing, c => PowerBadge(c, Hex(0xff5af0), Pierce));
        Add(b, SpriteNames.PowerSlowTime, c => PowerBadge(c, Hex(0x5a9aff), Hourglass));
        Add(b, SpriteNames.PowerExtraDamage, c => PowerBadge(c, Hex(0xff3a3a), Flame));

        Add(b, SpriteNames.PickupHeal, c => PickupBadge(c, Hex(0xff4a6a), HealHeart));
        Add(b, SpriteNames.PickupGoldenShield, c => PickupBadge(c, Gold, k => GoldShield(k, 50, 51, 48f)));
        Add(b, SpriteNames.PickupBomb, c => PickupBadge(c, Hex(0xff8a2a), Bomb));
        Add(b, SpriteNames.PickupGold, c => PickupBadge(c, Gold, CoinStack));
        Add(b, SpriteNames.PickupScore, c => PickupBadge(c, Hex(0xff7af0), ScoreStar));
    }

    /// <summary>
    /// Design has to run before draw, because the drawing methods place their shapes in units from
    /// 0 to 100 and not in pixels; at 96 px one unit is 0.96 px. Callbacks create and dispose their
    /// own paints and paths, so none has to be kept alive until the builder calls them.
    /// </summary>
    private static void Add(AtlasBuilder b, string name, Action<SKCanvas> draw) =>
        b.Add(name, Size, Size, (c, w, h) =>
        {
            Design(c, w, h, 100f, 100f);
            draw(c);
        });

    /// <summary>
    /// Builds one heart path and reuses it for glow, body and rim, so the layers line up exactly.
    /// The glow goes first because the body then covers its inside and leaves only the soft spill
    /// around the edge. The gradient centre at 36, 34 lies up and left of the heart's centre, and
    /// the gloss oval sits near the same spot, so both suggest one light source.
    /// </summary>
    private static void HeartIcon(SKCanvas c, SKColor light, SKColor dark, SKColor shine)
    {
        using var heart = Heart(50, 52, 84f);
        using (var glow = Blurred(dark.WithAlpha(0.7f), 3f))
        {
            c.DrawPath(heart, glow);
        }

        using (var shader = Radial(36, 34, 60f, new[] { light, dark, Mix(dark, SKColors.Black, 0.4f) }, new[] { 0f, 0.6f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(heart, body);
        }

        using (var rim = Stroke(shine.WithAlpha(0.8f), 2f))
        {
            c.DrawPath(heart, rim);
        }

        using var gloss = Fill(SKColors.White.WithAlpha(0.55f));
        c.DrawOval(new SKRect(24, 24, 40, 36), gloss);
    }

    /// <summary>
    /// Uses the same centre and size as HeartIcon (50, 52, 84), so a full and an empty heart can
    /// replace each other without a visible shift. Change the two together.
    /// </summary>
    private static void EmptyHeart(SKCanvas c)
    {
        using var heart = Heart(50, 52, 84f);
        using (var fill = Fill(Hex(0x241a30, 220)))
        {
            c.DrawPath(heart, fill);
        }

        using var rim = Stroke(Hex(0x7a6a8a), 3f);
        c.DrawPath(heart, rim);
    }

    /// <summary>
    /// Derives offsets, blur and line widths from size, because it is drawn both as a full icon at
    /// 84 and as a badge symbol at 48. The rim, for example, is 84 * 0.035 = 2.94 units wide in the
    /// first case and 1.68 in the second; a fixed width would look heavy on the small one.
    /// </summary>
    private static void GoldShield(SKCanvas c, float cx, float cy, float size)
    {
        using var shield = Shield(cx, cy, size);
        using (var glow = Blurred(Gold.WithAlpha(0.6f), size * 0.04f))
        {
            c.DrawPath(shield, glow);
        }

        using (var shader = Linear(cx - (size / 2f), cy - (size / 2f), cx + (size / 2f), cy + (size / 2f), new[] { Hex(0xfff6c0), Gold, GoldDark }, new[] { 0f, 0.45f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(shield, body);
        }

        using (var rim = Stroke(Hex(0xfff0b0), size * 0.035f))
        {
            c.DrawPath(shield, rim);
        }

        using var inner = Shield(cx, cy + (size * 0.02f), size * 0.62f);
        using var line = Stroke(GoldDark.WithAlpha(0.8f), size * 0.03f);
        c.DrawPath(inner, line);
    }

    /// <summary>
    /// Expresses its measures as fractions of r, so the same coin works as a large icon (r = 40)
    /// and as a drone symbol (r = 17).
    /// </summary>
    private static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        using (var glow = Blurred(Gold.WithAlpha(0.5f), r * 0.12f))
        {
            c.DrawCircle(cx, cy, r, glow);
        }

        // The gradient radius of 1.5 r just covers the disc. With r = 40 the centre is shifted by
        // 14 on both axes, about 19.8 in all, so the farthest edge point is 59.8 away and the
        // gradient ends at 60. A larger shift needs a larger radius.
        using (var shader = Radial(cx - (r * 0.35f), cy - (r * 0.35f), r * 1.5f, new[] { Hex(0xfff6c0), Gold, GoldDark }, new[] { 0f, 0.45f, 1f }))
        using (var face = Shaded(shader))
        {
            c.DrawCircle(cx, cy, r, face);
        }

        // A stroke is centred on its circle, so 0.96 r with a width of 0.08 r covers 0.92 r to 1.0
        // r. The rim's outer edge therefore meets the edge of the face instead of sticking out
        // beyond it.
        using (var rim = Stroke(Hex(0x8a5205), r * 0.08f))
        {
            c.DrawCircle(cx, cy, r * 0.96f, rim);
        }

        using (var inner = Stroke(Hex(0xfff0a0, 200), r * 0.05f))
        {
            c.DrawCircle(cx, cy, r * 0.74f, inner);
        }

        using var star = Star(cx, cy, r * 0.46f, r * 0.2f, 5);
        using var emboss = Fill(Hex(0xc0860f));
        c.DrawPath(star, emboss);
    }

    /// <summary>
    /// One polygon provides the outline for glow, fill and rim. The facet lines repeat its corner
    /// coordinates by hand, sharing only the heights top and girdle, so moving a corner or the tip
    /// at 50, 86 means moving the matching lines as well.
    /// </summary>
    private static void Gem(SKCanvas c)
    {
        var top = 22f;
        var girdle = 40f;
        using var gem = Polygon(new[]
        {
            new SKPoint(30, top), new SKPoint(70, top), new SKPoint(88, girdle), new SKPoint(50, 86), new SKPoint(12, girdle),
        });
        using (var glow = Blurred(Hex(0xb05aff, 200), 4f))
        {
            c.DrawPath(gem, glow);
        }

        using (var shader = Linear(12, top, 88, 86, new[] { Hex(0x9affff), Hex(0x9a4aff), Hex(0x3a0a8a) }, new[] { 0f, 0.5f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(gem, body);
        }

        using (var facet = Stroke(Hex(0xe0d0ff, 200), 1.6f))
        {
            c.DrawLine(12, girdle, 88, girdle, facet);
            c.DrawLine(30, top, 40, girdle, facet);
            c.DrawLine(70, top, 60, girdle, facet);
            c.DrawLine(50, top, 40, girdle, facet);
            c.DrawLine(50, top, 60, girdle, facet);
            c.DrawLine(40, girdle, 50, 86, facet);
            c.DrawLine(60, girdle, 50, 86, facet);
        }

        // Comes after the facets so that this wider line covers their ends where they meet the
        // outline.
        using (var rim = Stroke(Hex(0xf0e0ff), 2.2f))
        {
            c.DrawPath(gem, rim);
        }

        using var shine = Fill(SKColors.White.WithAlpha(0.7f));
        using var spark = Star(34, 30, 7f, 1.6f, 4, 0f);
        c.DrawPath(spark, shine);
    }

    private static void Battery(SKCanvas c)
    {
        var body = new SKRect(28, 18, 72, 88);
        using (var glow = Blurred(Hex(0x3aff6a, 160), 3f))
        {
            c.DrawRoundRect(body, 8, 8, glow);
        }

        using (var shell = Fill(Hex(0x1a2a24)))
        {
            c.DrawRoundRect(body, 8, 8, shell);
        }

        // Both gradient points have y = 0, so the colour changes only from left to right, like
        // light on a cylinder. The charge leaves 5 units to the shell at the left, right and
        // bottom but 12 at the top (30 against 18), which makes the cell look nearly full.
        using (var shader = Linear(32, 0, 68, 0, new[] { Hex(0x9affb0), Hex(0x2ad65a), Hex(0x0f7a2f) }))
        using (var charge = Shaded(shader))
        {
            c.DrawRoundRect(new SKRect(33, 30, 67, 83), 4, 4, charge);
        }

        // The cap reaches down to 20, two units into the body that starts at 18, so no gap opens
        // between them. The rim follows and draws the body's top edge across the overlap.
        using (var cap = Fill(Hex(0xc0d0c8)))
        {
            c.DrawRoundRect(new SKRect(40, 10, 60, 20), 3, 3, cap);
        }

        using (var rim = Stroke(Hex(0xd0ffe0), 2.5f))
        {
            c.DrawRoundRect(body, 8, 8, rim);
        }

        using var bolt = Polygon(new[]
        {
            new SKPoint(54, 34), new SKPoint(40, 58), new SKPoint(50, 58), new SKPoint(46, 78), new SKPoint(60, 52), new SKPoint(50, 52),
        });
        using var white = Fill(SKColors.White);
        c.DrawPath(bolt, white);
    }

    /// <summary>
    /// The light colour feeds both the glow and the middle gradient stop, while dark appears only
    /// at the outer stop, towards the tips.
    /// </summary>
    private static void GlowStar(SKCanvas c, SKColor light, SKColor dark)
    {
        using var star = Star(50, 53, 44f, 19f, 5);
        using (var glow = Blurred(light.WithAlpha(0.7f), 3.5f))
        {
            c.DrawPath(star, glow);
        }

        using (var shader = Radial(40, 38, 55f, new[] { Hex(0xfffbe0), light, dark }, new[] { 0f, 0.45f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(star, body);
        }

        using var rim = Stroke(Hex(0xfff6c0), 2f);
        c.DrawPath(star, rim);
    }

    /// <summary>
    /// Angles here and in the other arcs start at the right and run clockwise, because y points
    /// down. Starting at 180 and sweeping 180 thus goes over the top, from 30, 34 to 70, 34, where
    /// the two straight legs take over. The legs end at 46, below the body's top edge at 42, so the
    /// body must be drawn after them to hide their ends.
    /// </summary>
    private static void Lock(SKCanvas c)
    {
        using (var shackle = Stroke(Hex(0xe0e4f0), 9f))
        {
            c.DrawArc(new SKRect(30, 12, 70, 56), 180f, 180f, false, shackle);
            c.DrawLine(30, 34, 30, 46, shackle);
            c.DrawLine(70, 34, 70, 46, shackle);
        }

        var body = new SKRect(20, 42, 80, 90);
        using (var shader = Linear(0, 42, 0, 90, new[] { SKColors.White, Hex(0xb8bccc) }))
        using (var fill = Shaded(shader))
        {
            c.DrawRoundRect(body, 9, 9, fill);
        }

        using var hole = Fill(Hex(0x2a2e40));
        c.DrawCircle(50, 61, 6f, hole);
        c.DrawRect(47, 62, 6, 15, hole);
    }

    private static void Pause(SKCanvas c)
    {
        using var white = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(24, 18, 42, 82), 6, 6, white);
        c.DrawRoundRect(new SKRect(58, 18, 76, 82), 6, 6, white);
    }

    /// <summary>
    /// The 10-unit stroke is centred on the triangle's outline and so adds 5 units all round,
    /// moving the left edge from 30 to 25. The fill then closes the interior the stroke leaves
    /// open.
    /// </summary>
    private static void Play(SKCanvas c)
    {
        using var tri = Polygon(new[] { new SKPoint(30, 16), new SKPoint(84, 50), new SKPoint(30, 84) });
        using var white = Fill(SKColors.White);
        using var round = Stroke(SKColors.White, 10f);
        c.DrawPath(tri, round);
        c.DrawPath(tri, white);
    }

    private static void Gear(SKCanvas c)
    {
        using var teeth = new SKPathBuilder();
        // Each pass adds one tooth as a closed quad along direction a, 45 degrees after the last.
        // perpX and perpY form a vector of length 8 at right angles to a, so a tooth is 16 units
        // wide at radius 30 and, scaled by 0.7, 11.2 wide at radius 44. For i = 0 the corners are
        // (80, 58), (94, 55.6), (94, 44.4) and (80, 42).
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f * MathF.PI / 180f;
            var cos = MathF.Cos(a);
            var sin = MathF.Sin(a);
            var perpX = -sin * 8f;
            var perpY = cos * 8f;
            teeth.MoveTo(50 + (cos * 30f) + perpX, 50 + (sin * 30f) + perpY);
            teeth.LineTo(50 + (cos * 44f) + (perpX * 0.7f), 50 + (sin * 44f) + (perpY * 0.7f));
            teeth.LineTo(50 + (cos * 44f) - (perpX * 0.7f), 50 + (sin * 44f) - (perpY * 0.7f));
            teeth.LineTo(50 + (cos * 30f) - perpX, 50 + (sin * 30f) - perpY);
            teeth.Close();
        }

        teeth.AddCircle(50, 50, 33f, SKPathDirection.Clockwise);
        using var gear = teeth.Detach();
        using var hole = CirclePath(50, 50, 13f);
        // The hole is cut out of the path itself, so the centre stays transparent and shows
        // whatever lies behind the icon. Op returns null when the path operation fails; the
        // fallback then draws the gear without a hole. It is a copy, so shape and gear each
        // dispose their own path.
        using var shape = gear.Op(hole, SKPathOp.Difference) ?? new SKPath(gear);
        using var white = Fill(SKColors.White);
        c.DrawPath(shape, white);
    }

    /// <summary>
    /// All three strokes start at 22, 50, so the tip stays joined only while they share that point.
    /// </summary>
    private static void Back(SKCanvas c)
    {
        using var arrow = Stroke(SKColors.White, 12f);
        c.DrawLine(22, 50, 80, 50, arrow);
        c.DrawLine(22, 50, 46, 26, arrow);
        c.DrawLine(22, 50, 46, 74, arrow);
    }

    private static void Trophy(SKCanvas c)
    {
        // The left arc starts at the bottom (90) and runs through the left side to the top; the
        // right one starts at the top (270) and runs through the right side to the bottom. Both
        // bulge away from the cup, which is painted over them.
        using (var handles = Stroke(GoldDark, 6f))
        {
            c.DrawArc(new SKRect(12, 20, 36, 50), 90f, 180f, false, handles);
            c.DrawArc(new SKRect(64, 20, 88, 50), 270f, 180f, false, handles);
        }

        // The second curve mirrors the first about x = 50: control points 76 and 66 become 24 and
        // 34. Edit both curves together to keep the cup symmetric.
        using var cup = new SKPathBuilder();
        cup.MoveTo(24, 14);
        cup.LineTo(76, 14);
        cup.CubicTo(76, 44, 66, 58, 50, 62);
        cup.CubicTo(34, 58, 24, 44, 24, 14);
        cup.Close();
        using var cupPath = cup.Detach();
        using (var glow = Blurred(Gold.WithAlpha(0.6f), 3f))
        {
            c.DrawPath(cupPath, glow);
        }

        // Cup, stem and base share one paint whose gradient spans x = 24 to 76, so the shine
        // continues unbroken down the trophy. The stem starts at 60, two units above the cup's
        // lowest point at 62, to avoid a seam.
        using (var shader = Linear(24, 0, 76, 0, new[] { Hex(0xfff6c0), Gold, GoldDark }, new[] { 0f, 0.45f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(cupPath, body);
            c.DrawRect(44, 60, 12, 14, body);
            c.DrawRoundRect(new SKRect(30, 74, 70, 88), 4, 4, body);
        }

        using var star = Star(50, 34, 10f, 4.5f, 5);
        using var emboss = Fill(Hex(0xfff6d0));
        c.DrawPath(star, emboss);
    }

    /// <summary>
    /// Scales about 50, 50, so the mark stays centred for other values of scale. The scale applies
    /// to the line widths too, and restoring to the saved count undoes it for whatever is drawn
    /// next on this canvas.
    /// </summary>
    private static void Check(SKCanvas c, SKColor color, float scale)
    {
        var saved = c.Save();
        c.Scale(scale, scale, 50, 50);
        using var path = new SKPathBuilder();
        path.MoveTo(22, 52);
        path.LineTo(42, 72);
        path.LineTo(80, 30);
        using var check = path.Detach();
        using (var glow = Blurred(color.WithAlpha(0.7f), 3f, SKPaintStyle.Stroke, 14f))
        {
            c.DrawPath(check, glow);
        }

        using var line = Stroke(color, 11f);
        c.DrawPath(check, line);
        c.RestoreToCount(saved);
    }

    /// <summary>
    /// Paints the frame, the inner ring and two short side strokes, then the symbol, which
    /// therefore covers the frame wherever they overlap. Nothing clips the symbol, so it has to
    /// keep inside the inner ring by its own coordinates. Both hexagons use the same rotation,
    /// which keeps their sides parallel.
    /// </summary>
    private static void DroneBadge(SKCanvas c, SKColor color, Action<SKCanvas> symbol)
    {
        // Every drone shares the friendly frame: a hex in the ship's cyan, its kind's colour inside.
        using var hex = RegularPolygon(50, 50, 44f, 6, -90f);
        NeonShape(c, hex, Mix(Night, color, 0.25f), Night, FriendRim, 3f, 3f);
        using (var inner = Stroke(color.WithAlpha(0.8f), 2f))
        using (var ring = RegularPolygon(50, 50, 37f, 6, -90f))
        {
            c.DrawPath(ring, inner);
        }

        using (var rotor = Stroke(FriendRim.WithAlpha(0.7f), 2f))
        {
            c.DrawLine(14, 30, 24, 24, rotor);
            c.DrawLine(86, 30, 76, 24, rotor);
        }

        symbol(c);
    }

    /// <summary>
    /// Circular frame for powers, where drones get a hexagon and pick-ups a rounded square, so the
    /// outline alone tells the groups apart. Here the rim takes the badge's own colour, unlike the
    /// drones' shared one.
    /// </summary>
    private static void PowerBadge(SKCanvas c, SKColor color, Action<SKCanvas> symbol)
    {
        using var circle = CirclePath(50, 50, 42f);
        NeonShape(c, circle, Mix(Night, color, 0.3f), Night, color, 3.5f, 3.5f);
        symbol(c);
    }

    /// <summary>
    /// Works as PowerBadge does, with a rounded square from 9 to 91; the margin of 9 units leaves
    /// room for the rim and its glow.
    /// </summary>
    private static void PickupBadge(SKCanvas c, SKColor color, Action<SKCanvas> symbol)
    {
        using var rr = RoundRectPath(new SKRect(9, 9, 91, 91), 20f);
        NeonShape(c, rr, Mix(Night, color, 0.3f), Night, color, 3.5f, 3.5f);
        symbol(c);
    }

    private static readonly SKColor FriendRim = Hex(0x6ae0ff);

    /// <summary>
    /// The ring's stroke covers radius 14.5 to 19.5 and the four ticks run from radius 14 to 28, so
    /// they cross the ring and stay inside the drone badge's inner frame.
    /// </summary>
    private static void Crosshair(SKCanvas c)
    {
        using var line = Stroke(Hex(0xd0e4ff), 5f);
        c.DrawCircle(50, 50, 17f, line);
        c.DrawLine(50, 22, 50, 36, line);
        c.DrawLine(50, 64, 50, 78, line);
        c.DrawLine(22, 50, 36, 50, line);
        c.DrawLine(64, 50, 78, 50, line);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(50, 50, 4f, dot);
    }

    private static void SymbolShield(SKCanvas c, SKColor color)
    {
        using var shield = Shield(50, 51, 44f);
        using var fill = Fill(Mix(color, SKColors.White, 0.4f));
        using var rim = Stroke(SKColors.White, 2.5f);
        c.DrawPath(shield, fill);
        c.DrawPath(shield, rim);
    }

    private static void Clover(SKCanvas c)
    {
        using var leaf = Fill(Hex(0xb0ff3a));
        using var vein = Stroke(Hex(0x2a5a0a), 1.6f);
        // Leaves sit at 45, 135, 225 and 315 degrees, 11 units from the hub at 50, 47.
        // Neighbouring centres are about 15.6 apart with a radius of 10.5, so the leaves overlap.
        // A vein can still be drawn right after its own leaf: the next leaf's centre is 11 units
        // from that vein, so it reaches no further than the vein's edge.
        for (var i = 0; i < 4; i++)
        {
            var a = (45f + (i * 90f)) * MathF.PI / 180f;
            var x = 50 + (MathF.Cos(a) * 11f);
            var y = 47 + (MathF.Sin(a) * 11f);
            c.DrawCircle(x, y, 10.5f, leaf);
            c.DrawLine(50, 47, x, y, vein);
        }

        using var stem = Stroke(Hex(0xb0ff3a), 4f);
        c.DrawLine(50, 52, 58, 76, stem);
    }

    private static void Bolt(SKCanvas c, SKColor color)
    {
        using var bolt = Polygon(new[]
        {
            new SKPoint(56, 18), new SKPoint(32, 54), new SKPoint(48, 54), new SKPoint(42, 82), new SKPoint(68, 44), new SKPoint(52, 44), new SKPoint(60, 18),
        });
        using (var glow = Blurred(color.WithAlpha(0.8f), 2.5f))
        {
            c.DrawPath(bolt, glow);
        }

        using var fill = Fill(color);
        c.DrawPath(bolt, fill);
    }

    private static void Cross(SKCanvas c, SKColor color)
    {
        using var plus = new SKPathBuilder();
        plus.AddRoundRect(new SKRect(42, 24, 58, 76), 4, 4, SKPathDirection.Clockwise);
        plus.AddRoundRect(new SKRect(24, 42, 76, 58), 4, 4, SKPathDirection.Clockwise);
        using var path = plus.Detach();
        // Both bars run clockwise, so with the winding rule their shared square from 42 to 58
        // counts as filled. An even-odd rule would leave it hollow.
        path.FillType = SKPathFillType.Winding;
        using (var glow = Blurred(color.WithAlpha(0.8f), 2.5f))
        {
            c.DrawPath(path, glow);
        }

        using var fill = Fill(Mix(color, SKColors.White, 0.35f));
        c.DrawPath(path, fill);
    }

    private static void Chevrons(SKCanvas c)
    {
        using var line = Stroke(Hex(0xfff0a0), 7f);
        // Tips lie at y = 30, 46 and 62 with the arms falling 12 units to either side, so the
        // arrows point up. The step of 16 leaves space between strokes that are 7 wide.
        for (var i = 0; i < 3; i++)
        {
            var y = 30 + (i * 16f);
            c.DrawLine(30, y + 12, 50, y, line);
            c.DrawLine(50, y, 70, y + 12, line);
        }
    }

    private static void Spread(SKCanvas c)
    {
        using var line = Stroke(Hex(0xb0ffff), 4f);
        using var dot = Fill(SKColors.White);
        var angles = new[] { -28f, 0f, 28f };
        foreach (var deg in angles)
        {
            // Subtracting 90 turns an angle of 0 into straight up, and the lines fan out from 50,
            // 74. For -28 the line ends near (35.9, 47.5). The dots use the same direction at
            // distance 38, so they float just beyond the ends at 30.
            var a = (deg - 90f) * MathF.PI / 180f;
            var x = 50 + (MathF.Cos(a) * 30f);
            var y = 74 + (MathF.Sin(a) * 30f);
            c.DrawLine(50, 74, x, y, line);
            c.DrawCircle(50 + (MathF.Cos(a) * 38f), 74 + (MathF.Sin(a) * 38f), 5f, dot);
        }
    }

    /// <summary>
    /// The dimmer, partly transparent ship is drawn first and the brighter one over it, up and to
    /// the right, so it reads as a copy trailing behind.
    /// </summary>
    private static void Clones(SKCanvas c)
    {
        DrawMiniShip(c, 38, 56, Hex(0x8a5aff, 200));
        DrawMiniShip(c, 60, 44, Hex(0xe0d0ff));
    }

    /// <summary>
    /// The point x, y lies inside the hull: the nose is 18 above it, the wing tips 14 below and 12
    /// to each side, and the notch at the tail 8 below.
    /// </summary>
    private static void DrawMiniShip(SKCanvas c, float x, float y, SKColor color)
    {
        using var ship = Polygon(new[]
        {
            new SKPoint(x, y - 18), new SKPoint(x + 12, y + 14), new SKPoint(x, y + 8), new SKPoint(x - 12, y + 14),
        });
        using var fill = Fill(color);
        using var rim = Stroke(SKColors.White, 1.6f);
        c.DrawPath(ship, fill);
        c.DrawPath(ship, rim);
    }

    private static void Pierce(SKCanvas c)
    {
        // The whole ring goes down before the shaft, so the shaft covers its far edge near y = 44.
        // The arc at the end repeats the lower half, 0 to 180 degrees, to cover the shaft near y =
        // 58. Both must use the same rectangle, width and colour or the ring appears to break.
        using (var ring = Stroke(Hex(0xffb0f6), 5f))
        {
            c.DrawOval(new SKRect(30, 44, 70, 58), ring);
        }

        using (var shaft = Stroke(SKColors.White, 5f))
        {
            c.DrawLine(50, 80, 50, 30, shaft);
        }

        using var head = Polygon(new[] { new SKPoint(50, 16), new SKPoint(61, 34), new SKPoint(39, 34) });
        using var fill = Fill(SKColors.White);
        c.DrawPath(head, fill);

        // The ring's front half passes over the shaft.
        using var front = Stroke(Hex(0xffb0f6), 5f);
        c.DrawArc(new SKRect(30, 44, 70, 58), 0f, 180f, false, front);
    }

    /// <summary>
    /// The frame bars are 4 wide and so cover 18 to 22 and 78 to 82, which is why the glass runs
    /// from 22 to 78. The sand is inset from the glass, with a gap at the neck between 48 and 60.
    /// </summary>
    private static void Hourglass(SKCanvas c)
    {
        using var frame = Stroke(SKColors.White, 4f);
        c.DrawLine(30, 20, 70, 20, frame);
        c.DrawLine(30, 80, 70, 80, frame);
        using var glass = Polygon(new[]
        {
            new SKPoint(34, 22), new SKPoint(66, 22), new SKPoint(53, 50), new SKPoint(66, 78), new SKPoint(34, 78), new SKPoint(47, 50),
        });
        using var outline = Stroke(Hex(0xc0d8ff), 3f);
        c.DrawPath(glass, outline);
        using var sand = Fill(Hex(0x9ac8ff));
        using var top = Polygon(new[] { new SKPoint(40, 32), new SKPoint(60, 32), new SKPoint(50, 48) });
        using var bottom = Polygon(new[] { new SKPoint(50, 60), new SKPoint(62, 76), new SKPoint(38, 76) });
        c.DrawPath(top, sand);
        c.DrawPath(bottom, sand);
    }

    private static void Flame(SKCanvas c)
    {
        using var outer = new SKPathBuilder();
        outer.MoveTo(50, 14);
        outer.CubicTo(70, 34, 74, 50, 70, 64);
        outer.CubicTo(66, 78, 58, 84, 50, 84);
        outer.CubicTo(42, 84, 34, 78, 30, 64);
        outer.CubicTo(27, 52, 34, 42, 40, 36);
        outer.CubicTo(40, 46, 44, 50, 47, 52);
        // Ends on the starting point 50, 14, so Close adds no visible straight edge. The two
        // curves before this one cut the notch on the left that separates the side lick from the
        // main tongue.
        outer.CubicTo(44, 38, 46, 26, 50, 14);
        outer.Close();
        using var path = outer.Detach();
        using (var glow = Blurred(Hex(0xff5a2a, 220), 3f))
        {
            c.DrawPath(path, glow);
        }

        using (var shader = Linear(50, 14, 50, 84, new[] { Hex(0xff3a1a), Hex(0xff8a2a), Hex(0xffe07a) }))
        using (var fill = Shaded(shader))
        {
            c.DrawPath(path, fill);
        }

        using var core = Fill(Hex(0xfff6d0));
        c.DrawOval(new SKRect(42, 58, 58, 80), core);
    }

    private static void HealHeart(SKCanvas c)
    {
        using var heart = Heart(50, 52, 56f);
        using (var fill = Fill(Hex(0xff4a6a)))
        {
            c.DrawPath(heart, fill);
        }

        // Butt caps end the bars exactly at 38 and 62. Round or square caps would add half the
        // width, 3 units, at each end.
        using var plus = Stroke(SKColors.White, 6f, SKStrokeCap.Butt);
        c.DrawLine(50, 38, 50, 62, plus);
        c.DrawLine(38, 50, 62, 50, plus);
    }

    private static void Bomb(SKCanvas c)
    {
        using (var shader = Radial(42, 48, 26f, new[] { Hex(0x6a6a80), Hex(0x1a1a24) }))
        using (var body = Shaded(shader))
        {
            c.DrawCircle(48, 58, 22f, body);
        }

        using (var rim = Stroke(Hex(0xffa05a), 2f))
        {
            c.DrawCircle(48, 58, 22f, rim);
        }

        using (var neck = Fill(Hex(0x3a3a4a)))
        {
            c.DrawRect(58, 30, 10, 10, neck);
        }

        // The arc is centred on 71, 25 with radius 9. It starts at the left, 62, 25, and sweeps
        // 120 degrees over the top to about 75.5, 17.2, so the spark at 77, 18 sits on its end.
        // Move the two together.
        using (var fuse = Stroke(Hex(0xd0b080), 3f))
        {
            c.DrawArc(new SKRect(62, 16, 80, 34), 180f, 120f, false, fuse);
        }

        SoftDot(c, 77, 18, 9f, Hex(0xffd23a), 0.3f);
        using var gloss = Fill(SKColors.White.WithAlpha(0.45f));
        c.DrawOval(new SKRect(34, 44, 44, 52), gloss);
    }

    private static void CoinStack(SKCanvas c)
    {
        // Draws from the bottom coin up (y = 70, 59, 48), so each coin covers part of the one
        // below. The edge is a rectangle plus the face's oval moved down by 6, which makes a coin
        // 6 units thick; the face then hides the upper part of that edge.
        for (var i = 0; i < 3; i++)
        {
            var y = 70 - (i * 11f);
            var rect = new SKRect(28, y - 8, 72, y + 8);
            using var side = Fill(GoldDark);
            c.DrawRect(new SKRect(28, y, 72, y + 6), side);
            c.DrawOval(new SKRect(28, y - 2, 72, y + 14), side);
            using var shader = Linear(28, 0, 72, 0, new[] { Hex(0xfff6c0), Gold, Hex(0xd0900a) });
            using var top = Shaded(shader);
            c.DrawOval(rect, top);
            using var rim = Stroke(Hex(0x8a5205), 1.4f);
            c.DrawOval(rect, rim);
        }
    }

    /// <summary>
    /// The sparkles are drawn last, on opposite corners of the star, and need no glow of their own
    /// because they are plain white.
    /// </summary>
    private static void ScoreStar(SKCanvas c)
    {
        using var star = Star(50, 52, 30f, 13f, 5);
        using (var glow = Blurred(Hex(0xff7af0, 230), 3f))
        {
            c.DrawPath(star, glow);
        }

        using (var shader = Radial(44, 42, 34f, new[] { SKColors.White, Hex(0xffb0f6), Hex(0xd03ab0) }, new[] { 0f, 0.4f, 1f }))
        using (var fill = Shaded(shader))
        {
            c.DrawPath(star, fill);
        }

        using var sparkle = Fill(SKColors.White);
        using var s1 = Star(76, 26, 7f, 1.5f, 4, 0f);
        using var s2 = Star(24, 74, 5f, 1.2f, 4, 0f);
        c.DrawPath(s1, sparkle);
        c.DrawPath(s2, sparkle);
    }
}
