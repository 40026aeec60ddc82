/*
 * Draws the user interface over the world by walking canvas trees and handing textured rectangles
 * to Raylib. DrawCanvases, which Render calls near the end of a frame, gathers the root canvases,
 * gives each a UiSpace that turns canvas pixels into window pixels, and lets DrawNode recurse
 * through the objects, so layout stays in canvas units until Map or the text code converts it.
 * Later draws cover earlier ones, so the order of calls is the stacking order. The tints list is a
 * stack kept in step with the recursion, and SetBlend, UseTexture and the drawn counter are shared
 * with the world drawing. DrawString stands outside the walk and takes window pixels directly.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Raylib_cs;
using EngineBlend = Coreguard.Engine.Rendering.BlendMode;
using EngineColor = Coreguard.Engine.Core.Color;
using Image = Coreguard.Engine.UI.Image;

namespace Coreguard.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Scratch list refilled by CollectCanvases for one mode at a time. Nested canvases are reached
    /// through DrawNode and leave it alone, so it can be walked by index while canvases draw.
    /// </summary>
    private readonly List<Canvas> canvasList = new();
    /// <summary>
    /// Stack of the tints of the selectables whose subtrees are being drawn, innermost last.
    /// DrawNode pushes and pops it in balance, and TintOf reads it.
    /// </summary>
    private readonly List<(Graphic Graphic, EngineColor Tint)> tints = new();

    /// <summary>How a canvas's own pixels land on the window: origin and pixels per canvas pixel.</summary>
    private readonly record struct UiSpace(float Ox, float Oy, float Kx, float Ky, bool Snap)
    {
        /// <summary>
        /// With Ox 100 and Kx 0.5, a rectangle at X 40 and 200 wide lands at 120 and is 100 wide.
        /// </summary>
        public Rectangle Map(RectF r) => new(Ox + (r.X * Kx), Oy + (r.Y * Ky), r.Width * Kx, r.Height * Ky);
    }

    private void DrawCanvases(World world, Camera? camera)
    {
        // World-space canvases first (they belong to the play field), then screen-space ones on top,
        // each group in sort order; a canvas nested in another is drawn inside its parent's tree.
        CollectCanvases(world, CanvasMode.WorldSpace);
        // World canvases need a camera to be placed at all; without one the list just gathered is
        // dropped by the next CollectCanvases call.
        if (camera is not null)
        {
            // The same field viewport and camera that Render uses for the sprites, so a canvas
            // stays lined up with the things it belongs to, shake included.
            var view = WorldView.For(FieldViewport(world), camera);
            for (var i = 0; i < canvasList.Count; i++)
            {
                DrawWorldCanvas(world, canvasList[i], view);
            }
        }

        CollectCanvases(world, CanvasMode.ScreenSpace);
        for (var i = 0; i < canvasList.Count; i++)
        {
            DrawScreenCanvas(world, canvasList[i]);
        }

        // Lets go of the canvases, so the list does not keep removed ones alive until the next
        // frame.
        canvasList.Clear();
    }

    private void CollectCanvases(World world, CanvasMode mode)
    {
        canvasList.Clear();
        var canvases = world.Presentation.Canvases;

        // Room for every canvas the scene holds, so more of them showing at once than ever before
        // (damage numbers, health bars) never grows the list mid-play.
        canvasList.EnsureCapacity(canvases.Members);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A slot of the registry can be null. A canvas below another active one is left to
            // that ancestor's walk, or it would be drawn twice.
            if (c is null || c.Mode != mode || HasCanvasAncestor(c.GameObject))
            {
                continue;
            }

            // Insertion keeps equal sort orders in registry order.
            var at = canvasList.Count;
            // The strict comparison stops at an equal order: a new 5 going into 0, 5, 9 passes the
            // 9 and lands at index 2, after the 5 already there.
            while (at > 0 && canvasList[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }

            canvasList.Insert(at, c);
        }
    }

    private static bool HasCanvasAncestor(GameObject go)
    {
        // Starts at the parent, so a canvas does not count as its own ancestor. A disabled canvas
        // higher up does not count either, which leaves the one below it to be drawn as a root.
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawScreenCanvas(World world, Canvas canvas)
    {
        var vp = Viewport;
        // The floor of 1 keeps the divisions below finite while the screen size is still zero.
        var sw = Math.Max(1, world.Input.ScreenWidth);
        var sh = Math.Max(1, world.Input.ScreenHeight);
        var scale = world.Ui.ScaleOf(canvas);
        // Window pixels per screen pixel, taken from the width and used for both axes, so the
        // viewport must have the screen's shape. With a 1280 wide viewport, a 1920x1080 screen and
        // a scale of 2, the root is 960x540 and one canvas pixel covers 1.333 window pixels; 960
        // of them fill the 1280 again.
        var pixels = vp.Width / sw;
        var space = new UiSpace(vp.X, vp.Y, scale * pixels, scale * pixels, Snap: true);
        var root = new RectF(0, 0, sw / scale, sh / scale);
        DrawNode(world, canvas.GameObject, root, space, isRoot: true);
    }

    private void DrawWorldCanvas(World world, Canvas canvas, in WorldView view)
    {
        var t = canvas.Transform;
        var centre = view.ToScreen(t.Position);
        var scale = t.LossyScale;
        // World units per canvas pixel times window pixels per world unit: 0.01 at 100 pixels per
        // unit makes one canvas pixel one window pixel.
        var k = canvas.WorldUnitsPerPixel * view.Ppu;
        var space = new UiSpace(centre.X, centre.Y, k * scale.X, k * scale.Y, Snap: false);
        var size = canvas.WorldSize;
        // The root is centred on zero because the space's origin is the canvas's centre on screen,
        // so scaling grows it evenly about that point.
        var root = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        var rolled = view.RollDegrees != 0f;
        if (rolled)
        {
            // The roll turns the canvas about its own centre (already moved by the roll); Raylib's
            // batch applies the matrix to each vertex as it goes in, so nothing is flushed.
            Rlgl.PushMatrix();
            // The last matrix call acts on a vertex first: the centre is moved to the origin,
            // turned there, then moved back. Another order would swing the canvas round the
            // window's corner. ScreenAngle(0) is the roll alone, with its sign turned for the
            // screen.
            Rlgl.Translatef(centre.X, centre.Y, 0f);
            Rlgl.Rotatef(view.ScreenAngle(0f), 0f, 0f, 1f);
            Rlgl.Translatef(-centre.X, -centre.Y, 0f);
        }

        // If a node throws, the matrix must still be popped, or the roll would go on turning
        // whatever is drawn next.
        try
        {
            DrawNode(world, canvas.GameObject, root, space, isRoot: true);
        }
        finally
        {
            if (rolled)
            {
                Rlgl.PopMatrix();
            }
        }
    }

    // Depth first: a node's own graphic, then its children on top, in child order.
    private void DrawNode(World world, GameObject go, RectF parentRect, in UiSpace space, bool isRoot)
    {
        // Ends the walk for the whole subtree, not just for this object.
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rt = null;
        Image? image = null;
        Text? text = null;
        Slider? slider = null;
        Selectable? selectable = null;
        Canvas? nested = null;
        var list = go.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            // The first behaviour of a kind wins. Slider has to be tested before Selectable, since
            // a slider is also a selectable and the wider case would take it.
            switch (list[i])
            {
                case RectTransform r: rt ??= r; break;
                case Image im: image ??= im; break;
                case Text tx: text ??= tx; break;
                case Slider sl: slider ??= sl; selectable ??= sl; break;
                case Selectable s: selectable ??= s; break;
                case Canvas c: nested ??= c; break;
            }
        }

        // A nested screen canvas starts again with its own scale and root rectangle instead of its
        // parent's. The isRoot test stops endless recursion, because DrawScreenCanvas comes back
        // here with this same object. A disabled nested canvas falls through and is treated as a
        // plain node.
        if (!isRoot && nested is not null && nested.IsActiveAndEnabled)
        {
            if (nested.Mode == CanvasMode.ScreenSpace)
            {
                DrawScreenCanvas(world, nested);
            }

            return;
        }

        // A root fills the rectangle worked out by its canvas, whatever its own RectTransform
        // says; a node without a RectTransform hands its parent's rectangle on to its children.
        var rect = isRoot || rt is null ? parentRect : rt.Resolve(parentRect);
        var pushed = false;
        // The target may be this node's own graphic or one further down, so the tint goes on
        // before anything is drawn and stays until the children are done.
        if (selectable is not null && selectable.IsActiveAndEnabled && selectable.TargetGraphic is { } target)
        {
            tints.Add((target, selectable.Tint));
            pushed = true;
        }

        if (image is not null && image.IsActiveAndEnabled)
        {
            DrawImage(image, rect, space);
        }

        if (slider is not null && slider.IsActiveAndEnabled)
        {
            DrawSlider(slider, rect, space);
        }

        if (text is not null && text.IsActiveAndEnabled)
        {
            DrawText(text, rect, space);
        }

        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            DrawNode(world, tr.GetChild(i).GameObject, rect, space, isRoot: false);
        }

        // Each child has removed what it added by now, so the last entry is the one pushed by this
        // call.
        if (pushed)
        {
            tints.RemoveAt(tints.Count - 1);
        }

        // Drawn with the button (not after the whole UI), so a panel opening over it covers it too.
        if (selectable is not null && world.Ui.FocusVisible && ReferenceEquals(world.Ui.Focused, selectable))
        {
            DrawFocusRing(space.Map(rect), space.Kx);
        }
    }

    // A solid ring a little outside the focused button with a faint wider halo round it: at least
    // 3 window pixels thick, so it reads in an 800×600 window as well as at full size.
    private void DrawFocusRing(Rectangle dest, float scale)
    {
        if (dest.Width <= 0f || dest.Height <= 0f)
        {
            return;
        }

        // The minimums take over in small windows: at scale 0.4 the ring would be 2.8 pixels thick
        // and becomes 3, and the gap of 1.6 becomes 2.
        var thick = MathF.Max(3f, 7f * scale);
        var gap = MathF.Max(2f, 4f * scale);
        SetBlend(EngineBlend.Alpha);
        // At scale 1 the halo's band runs from 18 down to 7.5 pixels outside the button and the
        // solid ring from 11 down to 4. They overlap, so the solid one goes second to stay clean
        // on top.
        RingRect(Grow(dest, gap + (thick * 2f)), thick * 1.5f, new Raylib_cs.Color(255, 214, 64, 90));
        RingRect(Grow(dest, gap + thick), thick, new Raylib_cs.Color(255, 224, 96, 255));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    /// <summary>
    /// The side bars are shortened by the top and bottom ones, so no corner is painted twice; with
    /// a translucent colour the doubled corners would show darker or brighter. FillRect drops the
    /// sides when the rectangle is no taller than two bars.
    /// </summary>
    private void RingRect(Rectangle r, float t, Raylib_cs.Color color)
    {
        FillRect(new Rectangle(r.X, r.Y, r.Width, t), color);
        FillRect(new Rectangle(r.X, r.Y + r.Height - t, r.Width, t), color);
        FillRect(new Rectangle(r.X, r.Y + t, t, r.Height - (2f * t)), color);
        FillRect(new Rectangle(r.X + r.Width - t, r.Y + t, t, r.Height - (2f * t)), color);
    }

    /// <summary>
    /// Searches from the innermost selectable outwards and applies the first tint aimed at this
    /// very graphic, so tints from two selectables do not multiply together.
    /// </summary>
    private EngineColor TintOf(Graphic g)
    {
        for (var i = tints.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(tints[i].Graphic, g))
            {
                return Multiply(g.Color, tints[i].Tint);
            }
        }

        return g.Color;
    }

    // ---- Images -------------------------------------------------------------------------------

    private void DrawImage(Image image, RectF rect, in UiSpace space)
    {
        var color = TintOf(image);
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        // An image without a sprite uses the white block on page 0, which keeps plain panels in
        // that page's batch.
        var handle = image.Sprite is null ? whiteHandle : Resolve(image.Sprite);
        var src = handle.Source;
        var dest = space.Map(rect);
        // Fitted before the fill is applied, so a half-filled image shows half of the fitted
        // picture rather than half of the space around it.
        if (image.PreserveAspect && image.Sprite is not null && src.Height > 0f)
        {
            var fitted = UiGeometry.FitAspect(new RectF(dest.X, dest.Y, dest.Width, dest.Height), MathF.Abs(src.Width / src.Height));
            dest = new Rectangle(fitted.X, fitted.Y, fitted.Width, fitted.Height);
        }

        var tint = ToColor(color);
        SetBlend(EngineBlend.Alpha);
        UseTexture(handle.Texture.Id);
        var fill = image.FillAmount;
        switch (image.FillMethod)
        {
            // Source and destination are cut by the same share, so the picture is uncovered from
            // the left and not squeezed: at 0.25, 200 window pixels become 50 and 64 atlas pixels
            // become 16. A sliced image keeps its whole source, because its corners are cut from
            // the full border.
            case FillMethod.Horizontal:
                if (fill <= 0f)
                {
                    return;
                }

                dest.Width *= fill;
                if (image.Type != ImageType.Sliced)
                {
                    src.Width *= fill;
                }

                break;
            case FillMethod.Vertical:
                if (fill <= 0f)
                {
                    return;
                }

                // Y has to move before the height shrinks, as both steps need the full height. The
                // bottom edge stays put: Y 100 and height 80 at 0.25 become Y 160 and height 20.
                dest.Y += dest.Height * (1f - fill);
                dest.Height *= fill;
                if (image.Type != ImageType.Sliced)
                {
                    src.Y += src.Height * (1f - fill);
                    src.Height *= fill;
                }

                break;
            case FillMethod.Radial360:
                // A full circle is just the whole image, so it falls through to the normal
                // drawing, sliced or not. Anything less is drawn as a fan, without slicing.
                if (fill < 1f)
                {
                    DrawRadial(handle.Texture, src, dest, fill, tint);
                    return;
                }

                break;
        }

        if (image.Type == ImageType.Sliced)
        {
            // Window pixels per atlas pixel: with Kx 1.5 and an atlas scale of 2 it is 0.75, so a
            // border of 16 atlas pixels comes out 12 wide.
            DrawSliced(handle.Texture, src, handle.Border, dest, space.Kx / atlas.Scale, tint);
        }
        else
        {
            Raylib.DrawTexturePro(handle.Texture, src, Snapped(dest, space.Snap), Vector2.Zero, 0f, tint);
            drawn++;
        }
    }

    private static Rectangle Snapped(Rectangle r, bool snap)
    {
        if (!snap)
        {
            return r;
        }

        // Rounds the edges and not the size, so neighbours sharing an edge still meet. X 10.4 with
        // width 5.3 ends at 15.7 and becomes 10 to 16; a rounded width of 5 would leave a gap
        // before a neighbour that starts at 16. A thin but visible rectangle keeps at least one
        // pixel, and an empty one stays empty.
        var x0 = MathF.Round(r.X);
        var y0 = MathF.Round(r.Y);
        var x1 = MathF.Round(r.X + r.Width);
        var y1 = MathF.Round(r.Y + r.Height);
        return new Rectangle(x0, y0, Math.Max(x1 - x0, r.Width > 0f ? 1f : 0f), Math.Max(y1 - y0, r.Height > 0f ? 1f : 0f));
    }

    // The corners come from the border the sprite's art declared, drawn at the art's own size on the
    // canvas (atlas pixels / the art's scale, times the canvas's screen pixels).
    private void DrawSliced(Texture2D texture, Rectangle src, SliceBorder border, Rectangle dest, float screenPerAtlasPixel, Raylib_cs.Color tint)
    {
        // Four cuts on each axis bound three bands, and the same index in the source and
        // destination arrays names the same cut.
        Span<float> dx = stackalloc float[4];
        Span<float> dy = stackalloc float[4];
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        UiGeometry.NineSlice(new RectF(src.X, src.Y, src.Width, src.Height), border, new RectF(dest.X, dest.Y, dest.Width, dest.Height), screenPerAtlasPixel, sx, sy, dx, dy);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // Two equal cuts, as on a side without a border, make an empty band with nothing
                // to draw.
                if (d.Width <= 0f || d.Height <= 0f || s.Width <= 0f || s.Height <= 0f)
                {
                    continue;
                }

                Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0f, tint);
                drawn++;
            }
        }
    }

    // A fan of triangles over the part of the rectangle swept clockwise from the top, textured with the matching part of the sprite.
    private void DrawRadial(Texture2D texture, Rectangle src, Rectangle dest, float amount, Raylib_cs.Color tint)
    {
        Span<Vector2> edge = stackalloc Vector2[8];
        var rect = new RectF(dest.X, dest.Y, dest.Width, dest.Height);
        var n = UiGeometry.RadialFan(rect, amount, edge);
        if (n < 2)
        {
            return;
        }

        var c = rect.Center;
        var tw = (float)Math.Max(1, texture.Width);
        var th = (float)Math.Max(1, texture.Height);

        // PERF: each fan triangle goes in as a quad with its last corner repeated, so the fill stays
        // in Raylib's quad batch with the atlas texture (switching the batch to triangles would
        // start a new draw call and lose the texture).
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Each neighbouring pair of edge points makes one triangle with the centre, so four points
        // give three.
        for (var i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on screen, like Raylib's own quads.
            Vertex(c, rect, src, tw, th);
            Vertex(edge[i + 1], rect, src, tw, th);
            Vertex(edge[i], rect, src, tw, th);
            Vertex(edge[i], rect, src, tw, th);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        drawn++;
    }

    /// <summary>
    /// Turns a place in the rectangle into the same relative place in the sprite's region: halfway
    /// across a region at 64, 32 wide, in a 256 wide texture gives u = 80 / 256 = 0.3125. The
    /// rectangle must not be empty, since its size divides. The texture coordinate goes in first
    /// because Rlgl stores the current one with the vertex.
    /// </summary>
    private static void Vertex(Vector2 p, RectF rect, Rectangle src, float tw, float th)
    {
        var u = (src.X + (src.Width * ((p.X - rect.X) / rect.Width))) / tw;
        var v = (src.Y + (src.Height * ((p.Y - rect.Y) / rect.Height))) / th;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- Sliders ------------------------------------------------------------------------------

    private void DrawSlider(Slider slider, RectF rect, in UiSpace space)
    {
        var dest = space.Map(rect);
        if (dest.Width <= 0f || dest.Height <= 0f)
        {
            return;
        }

        var tint = slider.Tint;
        // The clamp keeps the fill and the knob's centre on the track. For a 200x20 slider at
        // 0.25, the track is 8 high and starts 6 down, the fill is 50 wide, and the 20 pixel knob
        // runs from 40 to 60. At either end half the knob hangs over the track.
        var t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var trackH = MathF.Max(2f, dest.Height * 0.4f);
        var track = new Rectangle(dest.X, dest.Y + ((dest.Height - trackH) * 0.5f), dest.Width, trackH);
        SetBlend(EngineBlend.Alpha);
        FillRect(Snapped(track, space.Snap), ToColor(Multiply(slider.BackgroundColor, tint)));
        FillRect(Snapped(new Rectangle(track.X, track.Y, track.Width * t, track.Height), space.Snap), ToColor(Multiply(slider.FillColor, tint)));

        var knob = dest.Height;
        var handle = new Rectangle(dest.X + (dest.Width * t) - (knob * 0.5f), dest.Y, knob, knob);
        // The constructor made page 0 Raylib's shapes texture, so the rounded knob draws from it
        // and the batch count has to say the same. Full roundness on a square gives a circle.
        UseTexture(pages[0].Id);
        Raylib.DrawRectangleRounded(handle, 1f, 12, ToColor(Multiply(slider.HandleColor, tint)));
        drawn++;
    }

    // ---- Text ---------------------------------------------------------------------------------

    private void DrawText(Text text, RectF rect, in UiSpace space)
    {
        var color = TintOf(text);
        if (color.A <= 0f || text.PlainSpan.IsEmpty)
        {
            return;
        }

        // Laid out in canvas units with the unscaled rectangle, so a change of window size moves
        // no line break; scaling happens glyph by glyph in DrawGlyphs.
        var layout = TextLayout.For(text, rect.Width, rect.Height, fonts.Metrics(text.Bold));
        if (layout.Count == 0)
        {
            return;
        }

        var ox = space.Ox + (rect.X * space.Kx);
        var oy = space.Oy + (rect.Y * space.Ky);
        SetBlend(EngineBlend.Alpha);
        if (text.OutlineColor is { } outline && outline.A > 0f)
        {
            // The outline fades with the text, whose alpha already holds any tint.
            var o = outline.WithAlpha(outline.A * color.A);
            // Six hundredths of the first glyph's window size, and at least one pixel: size 40 at
            // Ky 1.5 gives 3.6. Four copies shifted by this much go under the text, with
            // forceColor on so that coloured runs do not colour the outline.
            var d = MathF.Max(1f, layout.Glyphs[0].Size * space.Ky * 0.06f);
            DrawGlyphs(layout, text.Bold, ox - d, oy, space, o, forceColor: true);
            DrawGlyphs(layout, text.Bold, ox + d, oy, space, o, forceColor: true);
            DrawGlyphs(layout, text.Bold, ox, oy - d, space, o, forceColor: true);
            DrawGlyphs(layout, text.Bold, ox, oy + d, space, o, forceColor: true);
        }

        DrawGlyphs(layout, text.Bold, ox, oy, space, color, forceColor: false);
    }

    private void DrawGlyphs(TextLayout layout, bool bold, float ox, float oy, in UiSpace space, EngineColor color, bool forceColor)
    {
        var glyphs = layout.Glyphs;
        FontFace? face = null;
        var faceFor = -1f;
        var baseColor = ToColor(color);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var px = g.Size * space.Ky;
            // Looks the face up again only when the pixel size changes, so text of one size needs
            // a single lookup.
            if (face is null || px != faceFor)
            {
                face = fonts.Face(bold, px);
                faceFor = px;
            }

            var c = baseColor;
            if (g.HasRunColor && !forceColor)
            {
                // A run's own colour replaces the text's colour but still takes its alpha, so the
                // run fades with the rest.
                c = ToColor(g.RunColor.WithAlpha(g.RunColor.A * color.A));
            }

            var x = ox + (g.X * space.Kx);
            var y = oy + (g.Y * space.Ky);
            DrawGlyph(face, g.Codepoint, x, y, px, c, space.Snap);
        }
    }

    /// <summary>Draws a run of characters on one line at a pixel size (the overlay uses it; it allocates nothing).</summary>
    public float DrawString(ReadOnlySpan<char> chars, float x, float y, float pixelSize, Raylib_cs.Color color, bool bold = false)
    {
        // Sets no blend of its own, so it draws with the current one; Render finishes with alpha
        // blending.
        var face = fonts.Face(bold, pixelSize);
        var metrics = fonts.Metrics(bold);
        for (var i = 0; i < chars.Length; i++)
        {
            int cp = chars[i];
            if (cp != ' ')
            {
                DrawGlyph(face, cp, x, y, pixelSize, color, snap: true);
            }

            // The pen moves by the exact advance, spaces included, and DrawGlyph rounds its own
            // copy, so rounding errors do not add up along the line. The final position is
            // returned so that a caller can continue from there.
            x += metrics.Advance(cp) * pixelSize;
        }

        return x;
    }

    private void DrawGlyph(FontFace face, int codepoint, float x, float y, float pixelSize, Raylib_cs.Color color, bool snap)
    {
        var font = face.Font;
        var index = face.IndexOf(codepoint);
        // A character the font lacks draws nothing, while the callers still leave its space.
        if (index < 0 || index >= font.GlyphCount)
        {
            return;
        }

        var rec = font.Recs[index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        var glyph = font.Glyphs[index];
        var pad = (float)font.GlyphPadding;
        // From the size the face was baked at to the size asked for: a base of 48 drawn at 24
        // gives 0.5.
        var s = pixelSize / face.BaseSize;
        if (snap)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }

        // The padding round the glyph is drawn too, so its soft edges are not cut off, and the
        // destination starts earlier by the same scaled padding to keep the glyph in place. A 20
        // wide glyph with padding 4 at scale 0.5 takes 28 texture pixels and covers 14 on screen.
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2f * pad), rec.Height + (2f * pad));
        var dst = new Rectangle(x + ((glyph.OffsetX - pad) * s), y + ((glyph.OffsetY - pad) * s), src.Width * s, src.Height * s);
        UseTexture(font.Texture.Id);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
        drawn++;
    }
}
