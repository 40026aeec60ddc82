/*
 * Checks the arithmetic that turns anchors, pivots, sizes and screen dimensions into rectangles in
 * screen pixels. Tests build a small canvas tree in an empty headless world and ask `Ui.GetRect`
 * for the result, or call `Canvas.ScaleFactor` directly with a screen size. Y grows downwards.
 * Tests that change the screen call `SetScreen` and then `Step` before they create objects and
 * measure them.
 */
using System.Numerics;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the last row the anchors span 480 to 1440 across, so the width is 960 + 0 and the 30
    /// offset moves the left edge to 510. Down the screen the span is 1080 - 100 = 980, centred, so
    /// it starts at 50. Where the two anchors are equal, the size delta is the size itself.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> rect on a 1920x1080 screen at scale 1
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f, 1810f, 970f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1880f, 1040f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, 0f, 0f, 1920f, 80f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 100f, 960f, 440f, 100f, 100f)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0.5f, 30f, 0f, 0f, -100f, 510f, 50f, 960f, 980f)]
    public void Anchors_pivot_and_size_give_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var host = TestWorld.Start(_ => { });
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = host.World.CreateObject("Box", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        // Asked for without a frame in between, so the rectangle must follow the properties just
        // set.
        AssertRect(new RectF(x, y, w, h), host.World.Ui.GetRect(go));
    }

    /// <summary>
    /// The rows fit the smallest of three numbers: shorter side / 1080 × interface scale, width /
    /// 1440, and height / 1080. For 1080×1920 these are 1, 0.75 and 1.78, giving 0.75; for
    /// 2560×1080 at 1.5 they are 1.5, 1.78 and 1, giving 1.
    /// </summary>
    [Theory]
    // screen, interface scale -> canvas pixels to screen pixels
    [InlineData(3840, 2160, 1f, 2f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 0.6666667f)]
    [InlineData(800, 600, 1f, 0.5555556f)] // 4:3 keeps the height's scale: the canvas is 1440 wide
    [InlineData(1440, 900, 1f, 0.8333333f)]
    [InlineData(2560, 1080, 1f, 1f)] // 21:9: the same letters, a wider canvas
    [InlineData(1920, 1440, 1f, 1.3333334f)]
    [InlineData(1080, 1920, 1f, 0.75f)] // upright: the width is the shorter side, and 1440 must fit across
    [InlineData(1200, 1080, 1f, 0.8333333f)] // narrower than 4:3: the least width decides
    [InlineData(1920, 1080, 0.9f, 0.9f)]
    [InlineData(2560, 1080, 1.5f, 1f)] // a larger interface stops where 1440 x 1080 still fits
    [InlineData(1920, 1080, 1.2f, 1f)]
    public void Canvas_scale_matches_the_shorter_side_and_keeps_the_least_room(int width, int height, float interfaceScale, float expected)
    {
        var host = TestWorld.Start(_ => { });
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        Assert.Equal(expected, canvas.ScaleFactor(width, height, interfaceScale), 4);
    }

    /// <summary>
    /// Only the limits change, to width / 1280 and height / 864; the shorter side is still measured
    /// against 1080. At 1920×1080 and 1.5 both the wish and the width allow 1.5, but the height
    /// stops it at 1080 / 864 = 1.25. In the other two rows no limit is reached, so 1440 / 1080 ×
    /// 1.1 gives 1.4667.
    /// </summary>
    [Theory]
    // a layout that needs less room lets the interface grow further
    [InlineData(1920, 1080, 1.5f, 1.25f)]
    [InlineData(2560, 1440, 1.1f, 1.4666667f)]
    [InlineData(1280, 720, 0.9f, 0.6f)]
    public void A_smaller_least_room_lets_a_larger_interface_scale_apply(int width, int height, float interfaceScale, float expected)
    {
        var host = TestWorld.Start(_ => { });
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.MinimumSize = new Vector2(1280, 864);
        Assert.Equal(expected, canvas.ScaleFactor(width, height, interfaceScale), 4);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1440, 900)]
    public void Anchored_boxes_follow_the_screens_real_edges(int width, int height)
    {
        var host = TestWorld.Start(_ => { });
        host.SetScreen(width, height);
        host.Step();
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var corner = host.World.CreateObject("Corner", canvas.Transform);
        // No pivot is passed, and the edges expected below put it at the anchor: the box's own
        // lower right corner sits 10 canvas pixels in from the screen's.
        corner.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var k = canvas.GetComponent<Canvas>()!.ScaleFactor(width, height);

        var r = host.World.Ui.GetRect(corner);
        // On 800×600 the scale is 0.5556, so the right edge is at 800 - 5.56 = 794.44.
        Assert.Equal(width - (10 * k), r.Right, 2);
        Assert.Equal(height - (10 * k), r.Bottom, 2);
        Assert.Equal(100 * k, r.Width, 2);
    }

    /// <summary>
    /// At 3840×2160 the scale is 2, so each size and offset given in canvas pixels doubles in the
    /// expected rectangles.
    /// </summary>
    [Fact]
    public void A_scaled_canvas_scales_sizes_and_offsets_and_nests_children_inside_parents()
    {
        var host = TestWorld.Start(_ => { });
        host.SetScreen(3840, 2160);
        host.Step();
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.World.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(400, 300));
        var inner = host.World.CreateObject("Inner", panel.Transform);
        inner.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var filler = host.World.CreateObject("Filler", panel.Transform);
        filler.AddComponent<RectTransform>().Stretch();
        // Has no `RectTransform`, and is expected to take its parent's whole rectangle.
        var plain = host.World.CreateObject("Plain", panel.Transform);

        AssertRect(new RectF(40, 40, 800, 600), host.World.Ui.GetRect(panel));
        // Starts from the panel's right edge at 840: less the doubled offset of 20 and width of
        // 200, x is 620. The same steps down the screen give y = 520.
        AssertRect(new RectF(40 + 800 - 20 - 200, 40 + 600 - 20 - 100, 200, 100), host.World.Ui.GetRect(inner));
        AssertRect(new RectF(40, 40, 800, 600), host.World.Ui.GetRect(filler));
        AssertRect(new RectF(40, 40, 800, 600), host.World.Ui.GetRect(plain));

        // Local scale scales about the pivot.
        inner.Transform.LocalScale = new Vector3(2, 2, 1);
        // The pivot is the lower right corner at (820, 620). It stays put while the box doubles to
        // 400×200, so the box grows left and up to (420, 420).
        AssertRect(new RectF(40 + 800 - 20 - 400, 40 + 600 - 20 - 200, 400, 200), host.World.Ui.GetRect(inner));
    }

    /// <summary>
    /// Allows 0.01 of a pixel in each of the four numbers for float rounding. A NaN fails as well,
    /// because its comparison is false.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
