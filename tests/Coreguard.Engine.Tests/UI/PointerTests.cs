/*
 * Drives UI widgets through a headless host, one frame at a time, to check how pointer and
 * keyboard input turn into clicks, focus and slider values. Most tests build a small scene in a
 * callback, set a pointer or key state on the host, run frames with Step so the world sees it, and
 * then assert. Buttons made by the helper write their own name into a list the test owns, so the
 * list gives both the number and the order of clicks. The closing tests set slider and image
 * properties directly and use no pointer.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// When canvases overlap, the sort order given here decides which one receives the pointer; the
    /// higher number wins.
    /// </summary>
    private static GameObject Canvas(World world, string name, int sortOrder)
    {
        var go = world.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The pivot (0.5, 0.5) makes the given position the centre of a 200 by 80 rectangle. A button
    /// at (400, 300) therefore covers x 300 to 500 and y 260 to 340, and the tap positions in the
    /// tests are chosen from those bounds.
    /// </summary>
    private static Button Button(World world, GameObject canvas, string name, Vector2 center, List<string> clicks)
    {
        var go = world.CreateObject(name, canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, center, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// The scene callback assigns the button while the world is being built, which is why the local
    /// starts as null and is asserted non-null on return. One frame runs first, so callers begin
    /// with a settled scene.
    /// </summary>
    private static (HeadlessHost Host, Button Play, List<string> Clicks) OneButton()
    {
        var clicks = new List<string>();
        Button? play = null;
        var host = TestWorld.Start(w => play = Button(w, Canvas(w, "Canvas", 0), "Play", new Vector2(400, 300), clicks));
        host.Step();
        return (host, play!, clicks);
    }

    [Fact]
    public void Press_and_release_over_a_button_is_one_click()
    {
        var (host, play, clicks) = OneButton();
        Assert.True(host.TapButton("Play"));
        Assert.Equal(["Play"], clicks);

        // Holding over it clicks nothing until the release.
        host.Hold(new Vector2(400, 300));
        host.Step(10);
        // Still the one click from the tap above; ten held frames added none.
        Assert.Single(clicks);
        Assert.Equal(SelectionState.Pressed, play.State);
        host.Release();
        host.Step(3);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The pressed look depends on whether the world has a picture that draws, while the click must
    /// not. With an undrawn picture the held button stays Normal, yet its release still gives one
    /// click.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_button_shows_pressed_only_where_something_draws_and_clicks_either_way(bool drawn)
    {
        var clicks = new List<string>();
        Button? play = null;
        var services = new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1), 1)
            .With(drawn ? new WorldPicture() : WorldPicture.Undrawn());
        // The host is put together by hand because this test has to supply its own services with
        // the chosen picture. The scene must be loaded before the first Step.
        var host = new HeadlessHost([new TestScene("test", w => play = Button(w, Canvas(w, "Canvas", 0), "Play", new Vector2(400, 300), clicks))], services, fps: 50);
        host.LoadScene(0);
        host.Step();

        host.Hold(new Vector2(400, 300));
        host.Step(10);
        Assert.Equal(drawn ? SelectionState.Pressed : SelectionState.Normal, play!.State);
        host.Release();
        host.Step(3);
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// The button ends at x 500, so x 900 is well outside it. A click needs the press and the
    /// release on the same button; either one alone counts for nothing.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, 900f, 300f)] // pressed on it, released elsewhere
    [InlineData(900f, 300f, 400f, 300f)] // pressed elsewhere, released on it
    public void A_press_and_release_that_are_not_both_over_the_button_click_nothing(float downX, float downY, float upX, float upY)
    {
        var (host, _, clicks) = OneButton();
        host.Hold(new Vector2(downX, downY));
        // A frame runs at each position, so the press is seen at the first one and the later
        // release at the second.
        host.Step();
        host.Hold(new Vector2(upX, upY));
        host.Step();
        host.Release();
        host.Step(2);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Covers three routes to a click: a pointer tap, Click on the button itself and Click by name
    /// through the world's UI. The refused calls return false and leave the list empty, and
    /// reactivating the object makes the by-name route work again.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_or_inactive_does_not_click()
    {
        var (host, play, clicks) = OneButton();
        play.Interactable = false;
        host.Tap(new Vector2(400, 300));
        Assert.Equal(SelectionState.Disabled, play.State);
        Assert.False(play.Click());

        play.Interactable = true;
        play.GameObject.SetActive(false);
        host.Tap(new Vector2(400, 300));
        Assert.False(host.World.Ui.Click("Play"));
        Assert.Empty(clicks);

        play.GameObject.SetActive(true);
        Assert.True(host.World.Ui.Click("Play"));
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// Confirm covers x 300 to 500 and y 260 to 340, Pause x 320 to 520 and y 270 to 350. The point
    /// (410, 305) lies in both, so only sort order can decide; (515, 345) lies in Pause alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_canvas_with_the_higher_sort_order_wins_whatever_the_creation_order(bool highFirst)
    {
        var clicks = new List<string>();
        var host = TestWorld.Start(w =>
        {
            if (highFirst)
            {
                Button(w, Canvas(w, "Popup", 10), "Confirm", new Vector2(400, 300), clicks);
                Button(w, Canvas(w, "Hud", 0), "Pause", new Vector2(420, 310), clicks);
            }
            else
            {
                Button(w, Canvas(w, "Hud", 0), "Pause", new Vector2(420, 310), clicks);
                Button(w, Canvas(w, "Popup", 10), "Confirm", new Vector2(400, 300), clicks);
            }
        });
        host.Tap(new Vector2(410, 305));
        Assert.Equal(["Confirm"], clicks);

        // Where only the lower one lies, it gets the click.
        host.Tap(new Vector2(515, 345));
        Assert.Equal(["Confirm", "Pause"], clicks);
    }

    /// <summary>
    /// Both stretched objects are created after the button under the same canvas, so they lie over
    /// it. The text lets the pointer through, while the image takes the hit although it has no
    /// click handler.
    /// </summary>
    [Fact]
    public void A_graphic_drawn_over_a_button_blocks_it_and_a_label_does_not()
    {
        var clicks = new List<string>();
        GameObject? blocker = null;
        var host = TestWorld.Start(w =>
        {
            var canvas = Canvas(w, "Canvas", 0);
            Button(w, canvas, "Play", new Vector2(400, 300), clicks);
            var label = w.CreateObject("Label", canvas.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "over everything";
            blocker = w.CreateObject("Blocker", canvas.Transform);
            blocker.AddComponent<RectTransform>().Stretch();
            blocker.AddComponent<Image>();
        });
        host.Tap(new Vector2(400, 300));
        Assert.Empty(clicks);
        Assert.Same(blocker!.GetComponent<Image>(), host.World.Ui.HitTest(new Vector2(400, 300)));

        // Once the image stops being a raycast target, the same tap reaches the button beneath,
        // past the label too.
        blocker.GetComponent<Image>()!.RaycastTarget = false;
        host.Tap(new Vector2(400, 300));
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// Nothing has focus at the start, so the first Enter does nothing. Tapping Quit gives it
    /// focus, and later Enter presses go there and not to Play.
    /// </summary>
    [Fact]
    public void Enter_clicks_the_focused_button_only()
    {
        var clicks = new List<string>();
        var host = TestWorld.Start(w =>
        {
            var canvas = Canvas(w, "Canvas", 0);
            Button(w, canvas, "Play", new Vector2(400, 300), clicks);
            Button(w, canvas, "Quit", new Vector2(400, 600), clicks);
        });
        host.Step();
        host.PressKey(Key.Enter);
        Assert.Empty(clicks);

        host.Tap(new Vector2(400, 600));
        // Moves the pointer away from both buttons, so the next click can only come from focus and
        // not from what lies under the pointer.
        host.Hold(new Vector2(1500, 1000));
        host.Release();
        host.Step();
        host.PressKey(Key.Enter);
        Assert.Equal(["Quit", "Quit"], clicks);

        // Holding Enter clicks once, on the frame it goes down.
        host.HoldKey(Key.Enter);
        host.Step(10);
        host.ReleaseKey(Key.Enter);
        host.Step();
        Assert.Equal(3, clicks.Count);
    }

    /// <summary>
    /// The pivot is zero, so the slider spans x 100 to 300 and maps that onto 10 to 20. At x 150
    /// the value is 10 + 50 / 200 * 10 = 12.5, and at x 250 it is 17.5.
    /// </summary>
    [Fact]
    public void Dragging_a_slider_sets_its_value_clamped_and_raises_the_change_each_time_it_moves()
    {
        var changes = new List<float>();
        Slider? slider = null;
        var host = TestWorld.Start(w =>
        {
            var canvas = Canvas(w, "Canvas", 0);
            var go = w.CreateObject("Volume", canvas.Transform);
            go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 500), new Vector2(200, 40), Vector2.Zero);
            go.AddComponent<Image>();
            slider = go.AddComponent<Slider>();
            slider.MinValue = 10;
            slider.MaxValue = 20;
            // Sets the starting value silently, so the list holds only changes made by the drag
            // and by the later assignments.
            slider.SetValueWithoutNotify(10);
            slider.OnValueChanged.AddListener(changes.Add);
        });
        host.Hold(new Vector2(150, 520));
        host.Step();
        Assert.Equal(12.5f, slider!.Value, 3);
        host.Hold(new Vector2(250, 520));
        host.Step();
        host.Step(); // holding still raises nothing
        Assert.Equal(17.5f, slider.Value, 3);

        // Dragged past the end (and off the slider) it stays at the end.
        host.Hold(new Vector2(900, 800));
        host.Step();
        host.Hold(new Vector2(-50, 800));
        host.Step();
        host.Release();
        host.Step();
        Assert.Equal([12.5f, 17.5f, 20f, 10f], changes.Select(v => MathF.Round(v, 3)));

        // Code clamps too, and whole numbers round.
        slider.Value = 99;
        Assert.Equal(20f, slider.Value);
        // The value is 20 here, already whole, so switching the mode adds no entry to the list.
        slider.WholeNumbers = true;
        slider.Value = 13.6f;
        Assert.Equal(14f, slider.Value);
        // NaN falls back to the minimum, 10, and counts as a change from 14.
        slider.Value = float.NaN;
        Assert.Equal(10f, slider.Value);
        Assert.Equal([12.5f, 17.5f, 20f, 10f, 20f, 14f, 10f], changes.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// Moving a bound pulls the value along silently. Raising the minimum lifts it to 10, which is
    /// 0 when normalized; lowering the maximum to 15 pulls 18 down to 15, which is 1. The single
    /// change counted is the assignment of 18.
    /// </summary>
    [Fact]
    public void A_slider_keeps_its_value_inside_a_range_set_or_moved_later_without_raising_a_change()
    {
        var host = TestWorld.Start(_ => { });
        var slider = host.World.CreateObject("s").AddComponent<Slider>();
        var changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);
        slider.MaxValue = 20;
        slider.MinValue = 10;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
        slider.Value = 18;
        slider.MaxValue = 15;
        Assert.Equal(15f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Finite values clamp to the nearer end, but NaN and positive infinity both give 0, so
    /// infinity is not treated as a very large fill.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Image_fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var host = TestWorld.Start(_ => { });
        var image = host.World.CreateObject("bar").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }
}
