/*
 * Draws the interface sprites as vector shapes and hands them to an atlas builder. Register ties
 * each sprite name to a pixel size, a drawing callback and, for the shapes that stretch, a slice
 * border. Most callbacks first pass Design the size of the coordinate space their numbers are
 * written in, such as 100 by 100 for a 128-pixel sprite. They then paint back to front, so the
 * order of the draw calls decides what stays visible. The callbacks share no state.
 */
using Coreguard.Engine.Rendering;
using SkiaSharp;
using static Coreguard.Game.Art.Gfx;

namespace Coreguard.Game.Art;

/// <summary>
/// Interface shapes. The panel, button and bar shapes are white (tinted when drawn) and carry
/// nine-slice borders so one sprite serves every size.
/// </summary>
internal static class UiArt
{
    public static void Register(AtlasBuilder b)
    {
        // The border must stay larger than the corner rounding: a radius of 24 fits inside 32, so
        // corners keep their shape and only the middle 96 - 2 * 32 = 32 pixels stretch.
        b.Add(SpriteNames.Panel, 96, 96, DrawPanel, SliceBorder.All(32));
        b.Add(SpriteNames.PanelOutline, 96, 96, DrawPanelOutline, SliceBorder.All(32));
        b.Add(SpriteNames.Button, 96, 96, DrawButton, SliceBorder.All(32));
        // Two borders of 16 use up the whole height of 32, so the stretchable part is a strip 32
        // pixels wide between two end caps.
        b.Add(SpriteNames.BarBackground, 64, 32, DrawBarBackground, SliceBorder.All(16));
        b.Add(SpriteNames.BarFill, 64, 32, DrawBarFill, SliceBorder.All(16));
        b.Add(SpriteNames.RadialFill, 128, 128, DrawRadial);
        b.Add(SpriteNames.Pixel, 8, 8, (c, w, h) =>
        {
            // Without antialiasing the square is solid white right up to its edges.
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = false };
            c.DrawRect(0, 0, w, h, white);
        });
        b.Add(SpriteNames.SlotEmpty, 128, 128, DrawSlotEmpty);
        b.Add(SpriteNames.RewardBox, 128, 128, DrawRewardBox);
        b.Add(SpriteNames.RewardCurrent, 128, 128, DrawRewardCurrent);
        b.Add(SpriteNames.RewardCollected, 128, 128, DrawRewardCollected);
    }

    private static void DrawPanel(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 96f, 96f);
        using var fill = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, 96, 96), 24, 24, fill);
    }

    private static void DrawPanelOutline(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 96f, 96f);
        // The inset of 5 leaves room for the outer half of the stroke and for the blur before the
        // sprite's edge.
        var rect = new SKRect(5, 5, 91, 91);
        using (var glow = Blurred(SKColors.White.WithAlpha(0.55f), 2f, SKPaintStyle.Stroke, 5f))
        {
            c.DrawRoundRect(rect, 20, 20, glow);
        }

        using var line = Stroke(SKColors.White, 2.5f);
        c.DrawRoundRect(rect, 20, 20, line);
    }

    private static void DrawButton(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 96f, 96f);
        var rect = new SKRect(1, 1, 95, 95);
        // The greys multiply with the tint, so a coloured button darkens towards its bottom.
        using (var shader = Linear(0, 0, 0, 96, new[] { SKColors.White, Hex(0xe6e6e6), Hex(0xc4c4c4) }, new[] { 0f, 0.5f, 1f }))
        using (var body = Shaded(shader))
        {
            c.DrawRoundRect(rect, 22, 22, body);
        }

        using (var highlight = Stroke(SKColors.White, 2f))
        {
            // Inset 3 further than the body with a radius 3 smaller (19 against 22), which keeps
            // the two outlines parallel round the corners.
            c.DrawRoundRect(new SKRect(4, 4, 92, 92), 19, 19, highlight);
        }

        using var edge = Stroke(Hex(0xa8a8a8), 1.5f);
        c.DrawRoundRect(rect, 22, 22, edge);
    }

    private static void DrawBarBackground(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 64f, 32f);
        using var fill = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, 64, 32), 14, 14, fill);
    }

    private static void DrawBarFill(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 64f, 32f);
        var rect = new SKRect(0, 0, 64, 32);
        using (var shader = Linear(0, 0, 0, 32, new[] { SKColors.White, Hex(0xf0f0f0), Hex(0xcccccc) }, new[] { 0f, 0.45f, 1f }))
        using (var fill = Shaded(shader))
        {
            c.DrawRoundRect(rect, 14, 14, fill);
        }

        using var shine = Fill(SKColors.White);
        // The rounded ends lie within the 16-unit end caps, so the shine stretches along with the
        // bar.
        c.DrawRoundRect(new SKRect(6, 4, 58, 11), 4, 4, shine);
    }

    private static void DrawRadial(SKCanvas c, float w, float h)
    {
        using var fill = Fill(SKColors.White);
        // Works directly in sprite pixels; the radius comes from the width alone, so the circle
        // fits because the sprite is registered square.
        c.DrawCircle(w / 2f, h / 2f, w / 2f, fill);
    }

    private static void DrawSlotEmpty(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        var rect = new SKRect(6, 6, 94, 94);
        using (var fill = Fill(SKColors.White.WithAlpha(0.08f)))
        {
            c.DrawRoundRect(rect, 16, 16, fill);
        }

        using (var dashed = Stroke(SKColors.White.WithAlpha(0.7f), 3f, SKStrokeCap.Butt))
        {
            // Dashes of 9 and gaps of 6; butt caps keep the gaps at full length, where round caps
            // on a stroke of 3 would shrink them to 3.
            dashed.PathEffect = SKPathEffect.CreateDash(new[] { 9f, 6f }, 0f);
            c.DrawRoundRect(rect, 16, 16, dashed);
        }

        using var plus = Stroke(SKColors.White.WithAlpha(0.8f), 5f);
        c.DrawLine(50, 36, 50, 64, plus);
        c.DrawLine(36, 50, 64, 50, plus);
    }

    private static void DrawRewardBox(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        SoftDot(c, 50, 54, 48f, Hex(0xb05aff, 140), 0.3f);
        var box = new SKRect(18, 42, 82, 88);
        using (var shader = Linear(0, 42, 0, 88, new[] { Hex(0xb07aff), Hex(0x4a1a9a) }))
        using (var body = Shaded(shader))
        {
            c.DrawRoundRect(box, 5, 5, body);
        }

        // Overlaps the top 2 units of the box, hiding the seam, and overhangs it by 6 on each
        // side.
        var lid = new SKRect(12, 30, 88, 44);
        using (var shader = Linear(0, 30, 0, 44, new[] { Hex(0xd0b0ff), Hex(0x7a3ad6) }))
        using (var top = Shaded(shader))
        {
            c.DrawRoundRect(lid, 5, 5, top);
        }

        using (var ribbon = Fill(Hex(0xffd23a)))
        {
            // DrawRect takes x, y, width and height, unlike SKRect's edges: 30 + 58 = 88 runs the
            // band from the lid's top to the box's bottom.
            c.DrawRect(44, 30, 12, 58, ribbon);
            c.DrawRect(12, 34, 76, 6, ribbon);
        }

        using (var bow = Stroke(Hex(0xffd23a), 6f))
        {
            c.DrawOval(new SKRect(28, 14, 50, 30), bow);
            c.DrawOval(new SKRect(50, 14, 72, 30), bow);
        }

        using var rim = Stroke(Hex(0xf0e0ff, 200), 1.5f);
        c.DrawRoundRect(box, 5, 5, rim);
        c.DrawRoundRect(lid, 5, 5, rim);
    }

    private static void DrawRewardCurrent(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        using var cell = RoundRectPath(new SKRect(8, 8, 92, 92), 16f);
        NeonShape(c, cell, Hex(0x24306a), Hex(0x10142e), Hex(0x3afcff), 3.5f, 4f);
        SoftDot(c, 50, 50, 34f, Hex(0x3afcff, 70), 0.2f);
    }

    private static void DrawRewardCollected(SKCanvas c, float w, float h)
    {
        Design(c, w, h, 100f, 100f);
        var rect = new SKRect(8, 8, 92, 92);
        using (var fill = Fill(Hex(0x161a34, 230)))
        {
            c.DrawRoundRect(rect, 16, 16, fill);
        }

        using (var rim = Stroke(Hex(0x4a5a7a), 3f))
        {
            c.DrawRoundRect(rect, 16, 16, rim);
        }

        // One continuous path, so the two strokes of the tick meet in a single join at (44, 68).
        using var path = new SKPathBuilder();
        path.MoveTo(28, 52);
        path.LineTo(44, 68);
        path.LineTo(74, 34);
        using var check = path.Detach();
        using var line = Stroke(Hex(0x5aff7a), 9f);
        c.DrawPath(check, line);
    }
}
