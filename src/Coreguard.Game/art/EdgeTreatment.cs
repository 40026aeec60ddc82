/*
 * Post-processes one region of a page held as four bytes per pixel, alpha last, changing the array
 * in place. Unpremultiply has to run first, because BleedColourIntoClear weights straight colours
 * by their alpha; Extrude belongs last, because it copies border pixels as they stand at that
 * moment. The first two stay inside the region, while Extrude writes one pixel around it.
 */
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Art;

/// <summary>
/// Keeps bilinear filtering clean on straight-alpha pages: clear pixels next to a shape take the
/// shape's colour (so edges do not fade through black), and each region's border is copied one
/// pixel outward (so a neighbour's pixels are never sampled).
/// </summary>
internal static class EdgeTreatment
{
    /// <summary>Premultiplied to straight alpha, in place, inside one region.</summary>
    public static void Unpremultiply(byte[] px, int pageWidth, AtlasRegion r)
    {
        for (var y = r.Y; y < r.Bottom; y++)
        {
            var end = ((y * pageWidth) + r.Right) * 4;
            for (var i = ((y * pageWidth) + r.X) * 4; i < end; i += 4)
            {
                int a = px[i + 3];
                // Opaque pixels are the same in both forms, and zero alpha would divide by zero.
                if (a == 255 || a == 0)
                {
                    continue;
                }

                // Adding half the divisor rounds to nearest: colour 64 at alpha 128 gives (16320 +
                // 64) / 128 = 128. The Min catches a colour larger than its alpha, which would
                // pass 255.
                var half = a >> 1;
                px[i] = (byte)Math.Min(255, ((px[i] * 255) + half) / a);
                px[i + 1] = (byte)Math.Min(255, ((px[i + 1] * 255) + half) / a);
                px[i + 2] = (byte)Math.Min(255, ((px[i + 2] * 255) + half) / a);
            }
        }
    }

    /// <summary>
    /// Fills colour but leaves alpha at zero, so Gather still skips a pixel filled here and colour
    /// cannot creep further than one pixel along the scan. The neighbour tests stop at the region's
    /// edge, not the page's, so an adjoining sprite gives no colour.
    /// </summary>
    public static void BleedColourIntoClear(byte[] px, int pageWidth, AtlasRegion r)
    {
        var stride = pageWidth * 4;
        for (var y = r.Y; y < r.Bottom; y++)
        {
            var hasUp = y > r.Y;
            var hasDown = y < r.Bottom - 1;
            var row = y * stride;
            for (var x = r.X; x < r.Right; x++)
            {
                var i = row + (x * 4);
                if (px[i + 3] != 0)
                {
                    continue;
                }

                var hasLeft = x > r.X;
                var hasRight = x < r.Right - 1;
                int sr = 0, sg = 0, sb = 0, sa = 0;
                if (hasLeft)
                {
                    Gather(px, i - 4, ref sr, ref sg, ref sb, ref sa);
                }

                if (hasRight)
                {
                    Gather(px, i + 4, ref sr, ref sg, ref sb, ref sa);
                }

                if (hasUp)
                {
                    var u = i - stride;
                    Gather(px, u, ref sr, ref sg, ref sb, ref sa);
                    if (hasLeft)
                    {
                        Gather(px, u - 4, ref sr, ref sg, ref sb, ref sa);
                    }

                    if (hasRight)
                    {
                        Gather(px, u + 4, ref sr, ref sg, ref sb, ref sa);
                    }
                }

                if (hasDown)
                {
                    var d = i + stride;
                    Gather(px, d, ref sr, ref sg, ref sb, ref sa);
                    if (hasLeft)
                    {
                        Gather(px, d - 4, ref sr, ref sg, ref sb, ref sa);
                    }

                    if (hasRight)
                    {
                        Gather(px, d + 4, ref sr, ref sg, ref sb, ref sa);
                    }
                }

                // With no visible neighbour the pixel keeps its bytes. Otherwise reds of 200 at
                // alpha 255 and 100 at alpha 51 give 56100 / 306 = 183, close to the more solid
                // one.
                if (sa > 0)
                {
                    px[i] = (byte)(sr / sa);
                    px[i + 1] = (byte)(sg / sa);
                    px[i + 2] = (byte)(sb / sa);
                }
            }
        }
    }

    private static void Gather(byte[] px, int j, ref int sr, ref int sg, ref int sb, ref int sa)
    {
        int a = px[j + 3];
        if (a == 0)
        {
            return;
        }

        sr += px[j] * a;
        sg += px[j + 1] * a;
        sb += px[j + 2] * a;
        sa += a;
    }

    /// <summary>
    /// The pixels just outside the region are overwritten, so they must not belong to another
    /// sprite; sides on the page edge are skipped.
    /// </summary>
    public static void Extrude(byte[] px, int pageWidth, int pageHeight, AtlasRegion r)
    {
        if (r.Y > 0)
        {
            Array.Copy(px, ((r.Y * pageWidth) + r.X) * 4, px, (((r.Y - 1) * pageWidth) + r.X) * 4, r.Width * 4);
        }

        if (r.Bottom < pageHeight)
        {
            Array.Copy(px, (((r.Bottom - 1) * pageWidth) + r.X) * 4, px, ((r.Bottom * pageWidth) + r.X) * 4, r.Width * 4);
        }

        // Including the rows just written fills the corners too: for a region at (4, 4), pixel (3,
        // 3) takes (4, 3), itself a copy of (4, 4).
        var top = Math.Max(0, r.Y - 1);
        var bottom = Math.Min(pageHeight, r.Bottom + 1);
        for (var y = top; y < bottom; y++)
        {
            var row = y * pageWidth;
            if (r.X > 0)
            {
                Array.Copy(px, (row + r.X) * 4, px, (row + r.X - 1) * 4, 4);
            }

            if (r.Right < pageWidth)
            {
                Array.Copy(px, (row + r.Right - 1) * 4, px, (row + r.Right) * 4, 4);
            }
        }
    }
}
