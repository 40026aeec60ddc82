/*
 * Stateless helpers that build colours, paints, shaders and paths, plus a few that paint straight
 * onto a canvas. Paints, shaders and paths are returned as disposable Skia objects that the caller
 * owns, while SoftDot, NeonShape and SideLight dispose of what they create. Straight-edged shapes
 * go through Polygon, and curved ones are built directly. Angles are in degrees and y grows
 * downwards, so -90 points up.
 */
using Coreguard.Engine.Randomness;
using SkiaSharp;

namespace Coreguard.Game.Art;

/// <summary>Small drawing vocabulary shared by the sprite recipes: colours, paints, paths, glows.</summary>
internal static class Gfx
{
    /// <summary>
    /// Reads red, green and blue from the top, middle and low bytes of a 24-bit value: 0xff8a1a
    /// gives 255, 138, 26. Alpha is separate, as a byte.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Takes alpha as a fraction, clamped and truncated, so 0.5 gives 127. SkiaSharp's own overload
    /// takes a byte and wins for whole-number constants: WithAlpha(1f) is opaque, but WithAlpha(1)
    /// is almost clear.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float alpha) =>
        c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Blends each channel, alpha included, in a straight line and truncates: 0 to 255 at 0.5 gives
    /// 127. Clamping t lets callers overshoot without wrapping a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + ((b.Red - a.Red) * t)),
            (byte)(a.Green + ((b.Green - a.Green) * t)),
            (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    /// <summary>Scales the canvas so a recipe can draw in a fixed design space whatever the pixel size.</summary>
    public static void Design(SKCanvas c, float width, float height, float designWidth, float designHeight) =>
        c.Scale(width / designWidth, height / designHeight);

    public static SKPaint Fill(SKColor color) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The default round cap extends a line by half its width beyond both ends.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new()
        {
            Color = color,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = cap,
            StrokeJoin = SKStrokeJoin.Round,
        };

    /// <summary>A blurred fill: the soft halo behind neon shapes.</summary>
    public static SKPaint Blurred(SKColor color, float sigma, SKPaintStyle style = SKPaintStyle.Fill, float strokeWidth = 0f) =>
        new()
        {
            Color = color,
            IsAntialias = true,
            Style = style,
            StrokeWidth = strokeWidth,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
        };

    /// <summary>
    /// The paint's own colour stays at its opaque default, so transparency has to come from the
    /// shader's colours.
    /// </summary>
    public static SKPaint Shaded(SKShader shader) =>
        new() { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The floor keeps a zero or negative radius from reaching Skia. Without stops the colours are
    /// spaced evenly, and Clamp carries the last one on beyond the radius.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(0.001f, radius), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A round glow that fades smoothly to nothing at <paramref name="radius"/>.</summary>
    public static void SoftDot(SKCanvas c, float cx, float cy, float radius, SKColor color, float core = 0f)
    {
        // Full colour up to core, then a falloff in three steps: core 0.2 gives stops 0, 0.2,
        // 0.48, 0.76 and 1. Core must stay between 0 and 1 to keep them in order. The lower alphas
        // are fractions of the colour's own, so a translucent colour fades in proportion.
        var stops = new[] { 0f, core, core + ((1f - core) * 0.35f), core + ((1f - core) * 0.7f), 1f };
        var colors = new[]
        {
            color,
            color,
            color.WithAlpha(color.Alpha / 255f * 0.45f),
            color.WithAlpha(color.Alpha / 255f * 0.12f),
            color.WithAlpha(0),
        };
        using var shader = Radial(cx, cy, radius, colors, stops);
        using var paint = Shaded(shader);
        c.DrawCircle(cx, cy, radius, paint);
    }

    /// <summary>
    /// Detach takes the finished path out of the builder, so disposing the builder leaves the path
    /// usable by the caller. The other path methods here end the same way.
    /// </summary>
    public static SKPath CirclePath(float cx, float cy, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath OvalPath(SKRect rect)
    {
        using var b = new SKPathBuilder();
        b.AddOval(rect, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath RoundRectPath(SKRect rect, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(rect, radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>
    /// Needs at least one point, since the first is read unconditionally. The outline is closed
    /// here, so callers do not repeat the starting point.
    /// </summary>
    public static SKPath Polygon(ReadOnlySpan<SKPoint> points)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++)
        {
            b.LineTo(points[i]);
        }

        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// A left-right symmetric outline from the right half's points, given as (x, y) pairs with x
    /// measured from the centre line <paramref name="cx"/>; the list runs from the nose down to the tail.
    /// </summary>
    public static SKPath Mirrored(float cx, params float[] half)
    {
        // Two numbers make a point; an odd number left at the end is ignored.
        var n = half.Length / 2;
        var pts = new SKPoint[n * 2];
        for (var i = 0; i < n; i++)
        {
            pts[i] = new SKPoint(cx + half[i * 2], half[(i * 2) + 1]);
            // The left side is filled from the end of the array, so the outline runs down the
            // right and back up the left without crossing. With three points, i = 0 fills slots 0
            // and 5, and i = 2 fills slots 2 and 3.
            pts[(n * 2) - 1 - i] = new SKPoint(cx - half[i * 2], half[(i * 2) + 1]);
        }

        return Polygon(pts);
    }

    public static SKPath RegularPolygon(float cx, float cy, float radius, int sides, float rotationDegrees = -90f)
    {
        var pts = new SKPoint[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (rotationDegrees + (i * 360f / sides)) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius));
        }

        return Polygon(pts);
    }

    /// <summary>
    /// Outer and inner corners alternate, so the step is 180 / points degrees: five points make ten
    /// corners, 36 degrees apart, with the first outer one at the top by default.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDegrees = -90f)
    {
        var pts = new SKPoint[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var r = (i & 1) == 0 ? outer : inner;
            var a = (rotationDegrees + (i * 180f / points)) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        return Polygon(pts);
    }

    /// <summary>A smooth irregular blob (continents, smoke, clouds): jittered radii joined by quadratic curves.</summary>
    public static SKPath Blob(float cx, float cy, float radius, float jitter, int lobes, ref XorShift32 rng)
    {
        var pts = new SKPoint[lobes];
        // A random starting angle keeps blobs from all facing the same way. The generator comes by
        // reference, so the caller's next draws continue after the ones made here.
        var phase = rng.Range(0f, MathF.Tau);
        for (var i = 0; i < lobes; i++)
        {
            var a = phase + (i * MathF.Tau / lobes);
            // Radius 10 with jitter 0.35 gives 6.5 to 13.5. Jitter below 1 keeps the radius
            // positive.
            var r = radius * (1f + rng.Range(-jitter, jitter));
            pts[i] = new SKPoint(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        using var b = new SKPathBuilder();
        // The curve passes through the midpoints between neighbours and uses the points themselves
        // as control points. Adjoining curves then share a direction where they meet, which avoids
        // corners, and the modulo brings the last curve back to this start.
        var start = Mid(pts[lobes - 1], pts[0]);
        b.MoveTo(start);
        for (var i = 0; i < lobes; i++)
        {
            var next = pts[(i + 1) % lobes];
            b.QuadTo(pts[i], Mid(pts[i], next));
        }

        b.Close();
        return b.Detach();
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        // Two lobes and a point, in a box of size x size centred on (cx, cy).
        var s = size / 2f;
        using var b = new SKPathBuilder();
        // Runs from the bottom point up the left lobe to the notch, then down the right. The last
        // two curves mirror the first two in reverse order, so adjust them in pairs.
        b.MoveTo(cx, cy + (s * 0.95f));
        b.CubicTo(cx - (s * 0.35f), cy + (s * 0.6f), cx - s, cy + (s * 0.15f), cx - s, cy - (s * 0.35f));
        b.CubicTo(cx - s, cy - (s * 0.85f), cx - (s * 0.45f), cy - s, cx, cy - (s * 0.55f));
        b.CubicTo(cx + (s * 0.45f), cy - s, cx + s, cy - (s * 0.85f), cx + s, cy - (s * 0.35f));
        b.CubicTo(cx + s, cy + (s * 0.15f), cx + (s * 0.35f), cy + (s * 0.6f), cx, cy + (s * 0.95f));
        b.Close();
        return b.Detach();
    }

    public static SKPath Shield(float cx, float cy, float size)
    {
        var s = size / 2f;
        using var b = new SKPathBuilder();
        // Goes from the top centre to the right shoulder, down to the bottom point and back up the
        // left. The left curves repeat the right ones with x mirrored, so both halves must change
        // together.
        b.MoveTo(cx, cy - s);
        b.CubicTo(cx + (s * 0.45f), cy - (s * 0.72f), cx + (s * 0.8f), cy - (s * 0.78f), cx + (s * 0.85f), cy - (s * 0.78f));
        b.CubicTo(cx + (s * 0.9f), cy + (s * 0.1f), cx + (s * 0.6f), cy + (s * 0.65f), cx, cy + s);
        b.CubicTo(cx - (s * 0.6f), cy + (s * 0.65f), cx - (s * 0.9f), cy + (s * 0.1f), cx - (s * 0.85f), cy - (s * 0.78f));
        b.CubicTo(cx - (s * 0.8f), cy - (s * 0.78f), cx - (s * 0.45f), cy - (s * 0.72f), cx, cy - s);
        b.Close();
        return b.Detach();
    }

    /// <summary>Neon outline look: blurred halo, gradient body, bright rim.</summary>
    public static void NeonShape(SKCanvas c, SKPath path, SKColor top, SKColor bottom, SKColor rim, float rimWidth, float glowSigma)
    {
        var bounds = path.Bounds;
        // The halo is centred on the outline and drawn first, so an opaque body hides its inner
        // half and only the outer glow remains.
        using (var halo = Blurred(rim.WithAlpha(0.65f), glowSigma, SKPaintStyle.Stroke, rimWidth * 2.5f))
        {
            c.DrawPath(path, halo);
        }

        using (var shader = Linear(bounds.MidX, bounds.Top, bounds.MidX, bounds.Bottom, new[] { top, bottom }))
        using (var body = Shaded(shader))
        {
            c.DrawPath(path, body);
        }

        using var edge = Stroke(rim, rimWidth);
        c.DrawPath(path, edge);
    }

    /// <summary>Light from the upper left over a shape: a soft highlight and a shade, kept inside the path.</summary>
    public static void SideLight(SKCanvas c, SKPath path, float highlight = 0.22f, float shade = 0.35f)
    {
        var b = path.Bounds;
        var saved = c.Save();
        // The gradient is painted as the whole bounding rectangle, so this clip is what keeps it
        // inside the shape. The restore at the end removes the clip so later drawing is not cut.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var shader = Linear(
            b.Left,
            b.Top,
            b.Right,
            b.Bottom,
            new[] { SKColors.White.WithAlpha(highlight), SKColors.White.WithAlpha(0f), SKColors.Black.WithAlpha(shade) },
            new[] { 0f, 0.45f, 1f });
        using var paint = Shaded(shader);
        c.DrawRect(b, paint);
        c.RestoreToCount(saved);
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
}
