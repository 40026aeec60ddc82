using System.Numerics;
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
    /// Splits a nine-slice destination into its three columns and rows. The corners keep
    /// <paramref name="border"/> pixels, shrunk evenly when the rectangle is smaller than two borders.
    /// Writes four x and four y edges.
    /// </summary>
    public static void NineSliceEdges(RectF dest, float border, Span<float> xs, Span<float> ys)
    {
        var bx = Math.Max(0f, Math.Min(border, dest.Width * 0.5f));
        var by = Math.Max(0f, Math.Min(border, dest.Height * 0.5f));
        xs[0] = dest.X;
        xs[1] = dest.X + bx;
        xs[2] = dest.Right - bx;
        xs[3] = dest.Right;
        ys[0] = dest.Y;
        ys[1] = dest.Y + by;
        ys[2] = dest.Bottom - by;
        ys[3] = dest.Bottom;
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
