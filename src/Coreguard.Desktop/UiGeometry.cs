using System.Numerics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Desktop;

/// <summary>Shapes the UI drawing needs, kept apart from the drawing calls so they can be checked alone.</summary>
public static class UiGeometry
{
    /// <summary>
    /// The outline of a radial fill: the part of <paramref name="rect"/> swept clockwise from twelve
    /// o'clock by <paramref name="amount"/> of a turn, as points on the rectangle's edge (screen
    /// coordinates, y down). Together with the centre they make a triangle fan. Returns how many
    /// points were written (0 for nothing, at most 6).
    /// </summary>
    public static int RadialFan(RectF rect, float amount, Span<Vector2> points)
    {
        if (!(amount > 0f) || rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        amount = Math.Min(amount, 1f);
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var c = rect.Center;
        var end = amount * MathF.Tau;
        var corner = MathF.Atan2(hw, hh);
        var n = 0;
        points[n++] = new Vector2(c.X, rect.Y);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        Span<Vector2> cornerPoints = stackalloc Vector2[]
        {
            new(rect.Right, rect.Y), new(rect.Right, rect.Bottom), new(rect.X, rect.Bottom), new(rect.X, rect.Y),
        };
        for (var i = 0; i < 4; i++)
        {
            if (corners[i] < end)
            {
                points[n++] = cornerPoints[i];
            }
        }

        points[n++] = EdgePoint(c, hw, hh, end);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from up) leaves the rectangle.</summary>
    public static Vector2 EdgePoint(Vector2 center, float halfWidth, float halfHeight, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var dx = sin;
        var dy = -cos;
        var tx = MathF.Abs(dx) > 1e-6f ? halfWidth / MathF.Abs(dx) : float.PositiveInfinity;
        var ty = MathF.Abs(dy) > 1e-6f ? halfHeight / MathF.Abs(dy) : float.PositiveInfinity;
        var t = MathF.Min(tx, ty);
        return new Vector2(center.X + (dx * t), center.Y + (dy * t));
    }

    /// <summary>
    /// Splits a nine-slice into its three columns and rows, in the atlas and on the screen. The
    /// atlas cuts at the border the art declared; on the screen each border is
    /// <paramref name="screenPerAtlasPixel"/> times as wide, so the corners keep the art's shape.
    /// Where a box is smaller than its two borders, they shrink together, keeping their ratio.
    /// Writes four x and four y edges for each side.
    /// </summary>
    public static void NineSlice(RectF source, SliceBorder border, RectF dest, float screenPerAtlasPixel, Span<float> sx, Span<float> sy, Span<float> dx, Span<float> dy)
    {
        Edges(source.X, source.Width, border.Left, border.Right, sx);
        Edges(source.Y, source.Height, border.Top, border.Bottom, sy);
        var k = float.IsFinite(screenPerAtlasPixel) && screenPerAtlasPixel > 0f ? screenPerAtlasPixel : 0f;
        Edges(dest.X, dest.Width, (sx[1] - sx[0]) * k, (sx[3] - sx[2]) * k, dx);
        Edges(dest.Y, dest.Height, (sy[1] - sy[0]) * k, (sy[3] - sy[2]) * k, dy);
    }

    private static void Edges(float start, float length, float first, float last, Span<float> edges)
    {
        length = Math.Max(0f, length);
        first = Math.Max(0f, first);
        last = Math.Max(0f, last);
        var sum = first + last;
        if (sum > length && sum > 0f)
        {
            var shrink = length / sum;
            first *= shrink;
            last *= shrink;
        }

        edges[0] = start;
        edges[1] = start + first;
        edges[2] = start + length - last;
        edges[3] = start + length;
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="rect"/>.</summary>
    public static RectF FitAspect(RectF rect, float aspect)
    {
        if (!(aspect > 0f) || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new RectF(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
    }
}
