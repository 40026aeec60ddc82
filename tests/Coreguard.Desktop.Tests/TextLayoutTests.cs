/*
 * Checks how text is laid out into glyphs and which font sizes a scene asks to have loaded. The
 * size tests build a small World, hide its texts and read the ranges that TextLayout.CollectSizes
 * adds to a list. The layout tests go through Lay, which makes a fresh Text and calls
 * TextLayout.For with the fixed Mono metrics, so expected positions can be worked out by hand. The
 * last tests call TextLayout.For on one Text repeatedly, to check that its layout is kept while
 * nothing changes and redone when the text, size or box does.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;

namespace Coreguard.Desktop.Tests;

public class TextLayoutTests
{
    // A screen with a hidden panel (a game over, say): its texts are drawn first long after the
    // scene loaded, so their faces are loaded with the scene, at every size they can take.
    [Fact]
    public void Hidden_screen_texts_ask_for_every_size_they_can_be_drawn_at_and_world_texts_for_none_without_a_camera()
    {
        var world = new World(new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(7), 7));
        var screen = world.CreateObject("Screen").AddComponent<Canvas>();
        var panel = world.CreateObject("Panel", screen.Transform);
        // Hiding the panel hides both texts under it, so sizes must be collected from inactive
        // objects too.
        panel.SetActive(false);
        var fitted = world.CreateObject("Fitted", panel.Transform).AddComponent<Text>();
        fitted.FontSize = 40f;
        fitted.BestFit = true;
        fitted.Bold = true;
        var tagged = world.CreateObject("Tagged", panel.Transform).AddComponent<Text>();
        tagged.FontSize = 20f;
        tagged.Value = "a <size=90>b</size>";
        var field = world.CreateObject("Field").AddComponent<Canvas>();
        field.Mode = CanvasMode.WorldSpace;
        world.CreateObject("Damage", field.Transform).AddComponent<Text>().FontSize = 30f;

        var sizes = new List<FontSizeRange>();
        // The 2 is window pixels per screen pixel. The 0 is window pixels per world unit, which
        // stands for no camera and leaves the world canvas's text out.
        TextLayout.CollectSizes(world, 2f, 0f, sizes);

        // Best fit may halve a text, so the 40 one asks for the range 20 to 40. The tagged one
        // asks for its own 20 and the tag's 90 as two separate ranges, since nothing between them
        // is drawn.
        var k = world.Ui.ScaleOf(screen) * 2f;
        Assert.Equal(
            new[] { new FontSizeRange(true, 20f * k, 40f * k), new FontSizeRange(false, 20f * k, 20f * k), new FontSizeRange(false, 90f * k, 90f * k) },
            sizes);
    }

    // A damage number on a world canvas follows the camera: its pixel size is its font size in
    // canvas pixels, times the canvas's world units per pixel, the camera's window pixels per
    // unit and the canvas's scale. Pooled and hidden at scene start, it still asks for its face.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1920, 1080, 2.5f)]
    [InlineData(1024, 768, 0.5f)]
    public void A_hidden_world_text_asks_for_the_size_the_camera_will_draw_it_at(int windowWidth, int windowHeight, float scale)
    {
        var world = new World(new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(7), 7));
        var viewport = Viewport.Whole(windowWidth, windowHeight);
        // Gives the world the viewport's screen size, which is also the divisor for the window
        // scale passed to CollectSizes below.
        world.Input.Submit(new Coreguard.Engine.Inputs.InputSnapshot { ScreenWidth = viewport.ScreenWidth, ScreenHeight = viewport.ScreenHeight });
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Coreguard.Engine.Rendering.Camera>();
        camera.OrthographicSize = 5f;
        camera.FieldAspect = 16f / 9f;
        var field = world.CreateObject("Damage").AddComponent<Canvas>();
        field.Mode = CanvasMode.WorldSpace;
        field.WorldUnitsPerPixel = 0.01f;
        field.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        var number = field.GameObject.AddComponent<Text>();
        number.FontSize = 34f;
        number.Bold = true;
        field.GameObject.SetActive(false);
        world.Frame(0f);

        var sizes = new List<FontSizeRange>();
        var ppu = TextLayout.FieldPixelsPerUnit(world, viewport);
        TextLayout.CollectSizes(world, viewport.Width / viewport.ScreenWidth, ppu, sizes);

        // The field keeps 16:9 inside the window: its height in window pixels over ten units.
        var fieldHeight = Math.Min(windowHeight, windowWidth * 9f / 16f);
        // An orthographic size of 5 is half the height, hence ten units. A 1024 x 768 window holds
        // a field 576 tall, so 57.6 pixels per unit, and at scale 0.5 the text is 34 * 0.01 * 57.6
        // * 0.5 = 9.8 pixels.
        Assert.Equal(fieldHeight / 10f, ppu, 2);
        var px = 34f * 0.01f * ppu * scale;
        var range = Assert.Single(sizes);
        Assert.True(range.Bold);
        Assert.Equal(px, range.MinPixels, 2);
        Assert.Equal(px, range.MaxPixels, 2);
    }

    /// <summary>
    /// Between two faces the larger is taken, as 10.5 gives 12, but 46 gives 45, so a face slightly
    /// under the size is accepted. A size beyond the ladder gets 202.
    /// </summary>
    [Theory]
    [InlineData(9f, 10)]
    [InlineData(10f, 10)]
    [InlineData(10.5f, 12)]
    [InlineData(46f, 45)]
    [InlineData(1000f, 202)]
    public void A_size_is_drawn_with_the_smallest_ladder_face_not_below_it(float pixels, int face) =>
        Assert.Equal(face, FontLibrary.Sizes[FontLibrary.LadderIndex(pixels)]);

    // Every character half a size wide; baseline at 0.8 of the size; lines one size tall.
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// The codepoint is ignored, so a run's width is its character count times half the size:
        /// seven characters at size 10 are 35 wide.
        /// </summary>
        public float Advance(int codepoint) => 0.5f;

        public float Ascent => 0.8f;

        public float LineHeight => 1f;
    }

    private static readonly Mono Metrics = new();

    /// <summary>
    /// Makes a new Text on each call, so no layout kept from an earlier call can be returned.
    /// </summary>
    private static TextLayout Lay(string value, float size, float w, float h, TextAlign align = TextAlign.TopLeft, bool wrap = true, bool bestFit = false)
    {
        var text = new Text { Value = value, FontSize = size, Alignment = align, Wrap = wrap, BestFit = bestFit };
        return TextLayout.For(text, w, h, Metrics);
    }

    /// <summary>
    /// Gathers the characters whose glyph top is at y. Spaces have no glyph, so words come back
    /// joined, and it suits lines of one size, because a smaller glyph in a mixed line sits lower.
    /// </summary>
    private static string Line(TextLayout layout, float y)
    {
        var chars = new List<char>();
        foreach (var g in layout.Glyphs)
        {
            if (Math.Abs(g.Y - y) < 0.01f)
            {
                chars.Add((char)g.Codepoint);
            }
        }

        return new string(chars.ToArray());
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits()
    {
        // "aaa bbb" is 35 wide and fits in 40, while the whole text would be 55, so the break
        // falls at the second space.
        var layout = Lay("aaa bbb ccc", 10, 40, 100);

        Assert.Equal(2, layout.LineCount);
        Assert.Equal("aaabbb", Line(layout, 0));
        Assert.Equal("ccc", Line(layout, 10));
        Assert.Equal(0f, layout.Glyphs[6].X); // the new line starts at the left edge, not after the space
        Assert.Equal(35f, layout.Width);       // "aaa bbb", trailing space not counted
    }

    [Fact]
    public void A_word_wider_than_the_box_breaks_inside_itself()
    {
        // Characters are 5 wide, so four fill a line of 20, and with no space to break at the word
        // is cut after each four.
        var layout = Lay("abcdefghij", 10, 20, 100);

        Assert.Equal(3, layout.LineCount);
        Assert.Equal("abcd", Line(layout, 0));
        Assert.Equal("efgh", Line(layout, 10));
        Assert.Equal("ij", Line(layout, 20));
    }

    [Fact]
    public void Without_wrap_a_long_line_stays_whole_and_line_feeds_still_break()
    {
        var layout = Lay("aaaa bbbb cccc\ndd", 10, 20, 100, wrap: false);

        Assert.Equal(2, layout.LineCount);
        Assert.Equal("aaaabbbbcccc", Line(layout, 0));
        Assert.Equal("dd", Line(layout, 10));
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Top, 45f, 0f)]
    [InlineData(TextAlign.TopRight, 90f, 0f)]
    [InlineData(TextAlign.Left, 0f, 20f)]
    [InlineData(TextAlign.Center, 45f, 20f)]
    [InlineData(TextAlign.Right, 90f, 20f)]
    [InlineData(TextAlign.BottomLeft, 0f, 40f)]
    [InlineData(TextAlign.Bottom, 45f, 40f)]
    [InlineData(TextAlign.BottomRight, 90f, 40f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlign align, float x, float y)
    {
        // The block is 10 x 10 in a 100 x 50 box, which leaves 90 and 40 free. Centring takes half
        // of each, 45 and 20.
        var layout = Lay("ab", 10, 100, 50, align);

        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(y, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_and_trailing_spaces_do_not_shift_it()
    {
        var layout = Lay("ab   \nabcd", 10, 100, 100, TextAlign.TopRight);

        Assert.Equal(90f, layout.Glyphs[0].X, 3); // "ab" ends at the right edge
        // Index 2 is the "a" of the second line, because the three spaces left no glyphs. That
        // line is 20 wide, so it starts at 100 - 20 = 80.
        Assert.Equal(80f, layout.Glyphs[2].X, 3); // "abcd" too
    }

    [Fact]
    public void Mixed_sizes_share_one_baseline_and_the_line_takes_the_largest()
    {
        var layout = Lay("a<size=20>B</size>c\nd", 10, 200, 100);

        var a = layout.Glyphs[0];
        var b = layout.Glyphs[1];
        Assert.Equal(20f, b.Size);
        // A glyph's Y is its top, and the baseline lies 0.8 of its size below it. With B at 20 the
        // baseline is at 16, so the size 10 "a" has its top at 8.
        Assert.Equal(a.Y + (a.Size * 0.8f), b.Y + (b.Size * 0.8f), 3);
        Assert.Equal(5f, b.X, 3);
        Assert.Equal(20f, layout.Glyphs[3].Y - 0f, 3); // "d" sits below a 20-tall line
    }

    [Fact]
    public void Rich_text_colours_reach_their_glyphs_only()
    {
        var layout = Lay("a<color=red>b</color>c", 10, 200, 100);

        Assert.False(layout.Glyphs[0].HasRunColor);
        Assert.True(layout.Glyphs[1].HasRunColor);
        Assert.Equal(Color.Red, layout.Glyphs[1].RunColor);
        Assert.False(layout.Glyphs[2].HasRunColor);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_but_not_below_half()
    {
        // At size 20 the text is 40 wide, so filling 30 takes a scale of 0.75.
        var fits = Lay("aaaa", 20, 30, 100, wrap: false, bestFit: true);
        Assert.InRange(fits.FitScale, 0.74f, 0.77f); // 0.75 exactly fills 30; half a pixel of slack is allowed
        Assert.True(fits.Width <= 30.5f);

        // A width of 5 would need a scale of 0.125, but the scale stops at 0.5 and the text is
        // left wider than its box.
        var tiny = Lay("aaaa", 20, 5, 100, wrap: false, bestFit: true);
        Assert.Equal(0.5f, tiny.FitScale);

        // Spare room does not enlarge the text: the scale stays at 1.
        var roomy = Lay("aaaa", 20, 300, 100, wrap: false, bestFit: true);
        Assert.Equal(1f, roomy.FitScale);
    }

    [Fact]
    public void Best_fit_with_wrap_shrinks_until_the_lines_fit_the_height()
    {
        var layout = Lay("aa aa aa aa", 10, 20, 25, bestFit: true);

        Assert.True(layout.Height <= 25.5f, $"height {layout.Height}");
        Assert.True(layout.FitScale < 1f);
    }

    [Fact]
    public void The_layout_is_kept_until_the_text_or_its_box_changes()
    {
        var text = new Text { Value = "hello world", FontSize = 10 };
        var first = TextLayout.For(text, 100, 50, Metrics);

        Assert.Same(first, TextLayout.For(text, 100, 50, Metrics));
        // Laying out records the text's version in HostVersion, so equal numbers mean the kept
        // layout matches the text.
        Assert.Equal(text.Version, text.HostVersion);

        text.Value = "hello there";
        var again = TextLayout.For(text, 100, 50, Metrics);
        Assert.Equal(text.Version, text.HostVersion);
        Assert.Equal('t', (char)again.Glyphs[5].Codepoint);

        // Only the box changes here, so the text's version alone cannot show that the layout is
        // out of date.
        again = TextLayout.For(text, 30, 50, Metrics);
        Assert.Equal(2, again.LineCount);

        text.FontSize = 20;
        Assert.Equal(20f, TextLayout.For(text, 30, 50, Metrics).Glyphs[0].Size);
    }

    [Fact]
    public void Laying_out_the_same_text_again_allocates_nothing()
    {
        var text = new Text { Value = "<color=red>some</color> wrapped <size=30>text</size> here", FontSize = 10 };
        // The first call does the real work and may allocate, so it stays outside the count. The
        // loop then measures only the reuse of the kept layout.
        TextLayout.For(text, 60, 50, Metrics);

        var before = AllocationCounter.Start();
        for (var i = 0; i < 100; i++)
        {
            TextLayout.For(text, 60, 50, Metrics);
        }

        Assert.Equal(0, AllocationCounter.Since(before));
    }

    [Fact]
    public void Empty_text_and_bad_sizes_do_not_break_layout()
    {
        // An empty text gives no glyphs, while a NaN size or a box of no size still gives one
        // glyph for each of the two letters.
        Assert.Equal(0, Lay("", 10, 100, 100).Count);
        Assert.Equal(2, Lay("ab", float.NaN, 100, 100).Count);
        Assert.Equal(2, Lay("ab", 10, 0, 0).Count);
    }
}
