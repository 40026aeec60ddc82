using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// Line meshes: the background grid and the trails. Each mesh goes to Raylib as one run of vertices
/// (hairlines as lines, wide segments as tapered quads on page 0's white block), so a grid of
/// thousands of lines costs one batch, not one call per line. Meshes are slotted in among the
/// world's sprites by sorting order, drawn under the sprites of their own order.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // The default texture Raylib binds for lines: never a page's id, so a change is counted.
    private const uint LineTexture = uint.MaxValue;

    private LineMesh[] lineOrder = new LineMesh[8];
    private uint vertexColour;
    private bool vertexColourKnown;
    private int lineCount;

    /// <summary>Line segments drawn in the last frame.</summary>
    public int LinesDrawn { get; private set; }

    // The meshes with something to draw, by sorting order (few meshes: an insertion sort).
    private int CollectLines(Registry<LineMesh> lines)
    {
        var n = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var m = lines[i];
            if (m is null || m.Count == 0)
            {
                continue;
            }

            if (n == lineOrder.Length)
            {
                Array.Resize(ref lineOrder, n * 2);
            }

            var j = n++;
            while (j > 0 && lineOrder[j - 1].SortingOrder > m.SortingOrder)
            {
                lineOrder[j] = lineOrder[j - 1];
                j--;
            }

            lineOrder[j] = m;
        }

        lineCount = n;
        return n;
    }

    // Draws the meshes not drawn yet whose order is at or below <paramref name="order"/>.
    private void DrawLinesUpTo(int order, ref int next, in WorldView view)
    {
        while (next < lineCount && lineOrder[next].SortingOrder <= order)
        {
            DrawLineMesh(lineOrder[next], view);
            lineOrder[next] = null!;
            next++;
        }
    }

    private void DrawLineMesh(LineMesh mesh, in WorldView view)
    {
        var segments = mesh.Segments;
        SetBlend(mesh.Blend);

        // Other drawing (sprites, text) sets its own colour per vertex, so each mesh starts unknown.
        vertexColourKnown = false;
        var vp = view.Vp;
        var left = vp.X - 8f;
        var right = vp.X + vp.Width + 8f;
        var top = vp.Y - 8f;
        var bottom = vp.Y + vp.Height + 8f;

        // Hairlines first, in one run of line vertices.
        var hairlines = false;
        for (var i = 0; i < segments.Length; i++)
        {
            ref readonly var s = ref segments[i];
            if (s.WidthA > 0f || s.WidthB > 0f)
            {
                continue;
            }

            var a = view.ToScreen(s.A.X, s.A.Y);
            var b = view.ToScreen(s.B.X, s.B.Y);
            if ((a.X < left && b.X < left) || (a.X > right && b.X > right) || (a.Y < top && b.Y < top) || (a.Y > bottom && b.Y > bottom))
            {
                continue;
            }

            if (!hairlines)
            {
                hairlines = true;
                UseTexture(LineTexture);
                Rlgl.Begin(DrawMode.Lines);
            }

            // PERF: Raylib starts a new draw call by itself when its vertex buffer is full; the mode stays.
            Vertex(a, s.ColorA);
            Vertex(b, s.ColorB);
            LinesDrawn++;
        }

        if (hairlines)
        {
            Rlgl.End();
        }

        // Wide segments: a quad each, tapering from A's width to B's, on the white block.
        var quads = false;
        var page = pages[0];
        var u = (white.X + (white.Width * 0.5f)) / page.Width;
        var v = (white.Y + (white.Height * 0.5f)) / page.Height;
        for (var i = 0; i < segments.Length; i++)
        {
            ref readonly var s = ref segments[i];
            if (s.WidthA <= 0f && s.WidthB <= 0f)
            {
                continue;
            }

            var a = view.ToScreen(s.A.X, s.A.Y);
            var b = view.ToScreen(s.B.X, s.B.Y);
            if ((a.X < left && b.X < left) || (a.X > right && b.X > right) || (a.Y < top && b.Y < top) || (a.Y > bottom && b.Y > bottom))
            {
                continue;
            }

            var d = b - a;
            var len = d.Length();
            if (len < 0.01f)
            {
                continue;
            }

            if (!quads)
            {
                quads = true;
                UseTexture(page.Id);
                Rlgl.SetTexture(page.Id);
                Rlgl.Begin(DrawMode.Quads);
            }

            // The normal points down the screen for a segment drawn left to right, so the corners go
            // round in the order Raylib's own textured quads use (its culling keeps that winding).
            var n = new Vector2(-d.Y, d.X) / len;
            var ha = MathF.Max(0.5f, s.WidthA * view.Ppu * 0.5f);
            var hb = MathF.Max(0.5f, s.WidthB * view.Ppu * 0.5f);
            Rlgl.TexCoord2f(u, v);
            Vertex(a - (n * ha), s.ColorA);
            Vertex(a + (n * ha), s.ColorA);
            Vertex(b + (n * hb), s.ColorB);
            Vertex(b - (n * hb), s.ColorB);
            LinesDrawn++;
        }

        if (quads)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        drawn += segments.Length;
    }

    // PERF: Raylib keeps the current vertex colour, so it is sent only when it changes: a grid at
    // rest is one colour, and most of its vertices then cost one call, not two.
    private void Vertex(Vector2 p, Coreguard.Engine.Core.Color c)
    {
        var rc = ToColor(c);
        var packed = (uint)rc.R | ((uint)rc.G << 8) | ((uint)rc.B << 16) | ((uint)rc.A << 24);
        if (packed != vertexColour || !vertexColourKnown)
        {
            vertexColour = packed;
            vertexColourKnown = true;
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        }

        Rlgl.Vertex2f(p.X, p.Y);
    }
}
