/*
 * Drives keyboard focus through a headless host and checks which button has it, what gets clicked
 * and which colours show. `Build` makes the screen and runs one frame, `Screen.Keys` plays a line
 * of key names, and the tests then read `Focused`, `Clicks` and the button states. The dialog
 * starts hidden; tests that need it activate it and step the host before looking at the focus.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.UI;

/// <summary>
/// A home screen of four buttons in a 2×2 grid (A B over C D) and a dialog (OK, Cancel) on a
/// full-screen backdrop that opens over it, both focus scopes; driven by keys alone.
/// </summary>
public class FocusTests
{
    /// <summary>
    /// Given to each button in `Add`, so a tint check can tell the selected state by a known
    /// colour.
    /// </summary>
    private static readonly Color SelectedColour = new(1f, 0.5f, 0f);

    private sealed class Screen
    {
        public HeadlessHost Host = null!;
        public GameObject Dialog = null!;
        public List<string> Clicks = new();
        public Dictionary<string, Button> Buttons = new();

        /// <summary>
        /// Null while nothing has the focus.
        /// </summary>
        public string? Focused => Host.World.Ui.Focused?.GameObject.Name;

        /// <summary>
        /// Plays key names separated by spaces. `ShiftTab` is handled apart because it is two keys:
        /// Shift must be down before Tab and up after it, or later keys would be shifted too. Other
        /// words must be names in `Key`, or `Enum.Parse` throws.
        /// </summary>
        public void Keys(string sequence)
        {
            foreach (var k in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (k == "ShiftTab")
                {
                    Host.HoldKey(Key.Shift);
                    Host.PressKey(Key.Tab);
                    Host.ReleaseKey(Key.Shift);
                }
                else
                {
                    Host.PressKey(Enum.Parse<Key>(k));
                }
            }
        }
    }

    private static Screen Build()
    {
        var s = new Screen();
        // The lambda runs inside `Start`, before `Host` is assigned, so it may fill `Buttons` and
        // `Dialog` but must not use `s.Host`.
        s.Host = TestWorld.Start(w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<FocusScope>();
            Add(w, s, canvas, "A", new Vector2(400, 300));
            Add(w, s, canvas, "B", new Vector2(800, 300));
            Add(w, s, canvas, "C", new Vector2(400, 600));
            Add(w, s, canvas, "D", new Vector2(800, 600));

            var dialog = w.CreateObject("Dialog", canvas.Transform);
            // Zero anchor and pivot with a 1920×1080 size cover the whole canvas from its corner.
            dialog.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero);
            dialog.AddComponent<Image>(); // the backdrop catches the pointer over everything below
            dialog.AddComponent<FocusScope>();
            Add(w, s, dialog, "OK", new Vector2(800, 500));
            // `Add` has already registered the listener that notes the click, and this one closes
            // the dialog.
            Add(w, s, dialog, "Cancel", new Vector2(1100, 500)).OnClick.AddListener(() => dialog.SetActive(false));
            // Hidden only after its children exist, so the tests begin with A to D alone in reach.
            dialog.SetActive(false);
            s.Dialog = dialog;
        });
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// Makes a 200×80 button around `centre`, so A spans 300 to 500 across and 260 to 340 down. The
    /// tests count on the order of these calls: Tab visits A, B, C, D. Names must be unique, as a
    /// repeated one would replace the earlier entry in `Buttons`.
    /// </summary>
    private static Button Add(World w, Screen s, GameObject parent, string name, Vector2 centre)
    {
        var go = w.CreateObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, centre, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var colors = ColorBlock.Default;
        colors.Selected = SelectedColour;
        b.Colors = colors;
        b.OnClick.AddListener(() => s.Clicks.Add(name));
        s.Buttons[name] = b;
        return b;
    }

    /// <summary>
    /// The first key lands on A whatever its direction. "Down Down Right Up" therefore goes A, C,
    /// D, B, and "Down Left" finds nothing left of A and steps back to D.
    /// </summary>
    [Theory]
    [InlineData("Tab", "A")] // the first key shows where the focus is
    [InlineData("Tab Tab", "B")]
    [InlineData("Tab Tab Tab Tab", "D")]
    [InlineData("Tab Tab Tab Tab Tab", "A")] // round again
    [InlineData("Tab ShiftTab", "D")]
    [InlineData("Down Right", "B")]
    [InlineData("Down Down", "C")]
    [InlineData("Down Down Right", "D")]
    [InlineData("Down Down Right Up", "B")]
    [InlineData("Down Down Right Left", "C")]
    [InlineData("Down Left", "D")] // nothing that way: back round the Tab order
    public void Arrows_and_tab_move_the_focus_between_the_buttons(string keys, string focused)
    {
        var s = Build();
        s.Keys(keys);
        Assert.Equal(focused, s.Focused);
        Assert.True(s.Host.World.Ui.FocusVisible);
        // Moving the focus must not press anything on the way.
        Assert.Empty(s.Clicks);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_focused_button(Key press)
    {
        var s = Build();
        // Three tabs go A, B, C.
        s.Keys("Tab Tab Tab");
        s.Host.PressKey(press);
        Assert.Equal(["C"], s.Clicks);
    }

    [Fact]
    public void A_dialog_in_front_takes_the_focus_keeps_it_and_gives_it_back()
    {
        var s = Build();
        s.Keys("Tab Tab");
        s.Dialog.SetActive(true);
        // The focus moves to the dialog during a frame, so one must run before the check.
        s.Host.Step();
        Assert.Equal("OK", s.Focused);

        // Only the dialog's buttons are in reach: the ones under the backdrop are skipped.
        s.Keys("Tab");
        Assert.Equal("Cancel", s.Focused);
        s.Keys("Tab");
        Assert.Equal("OK", s.Focused);
        // Nothing lies left of OK, so the focus goes back round the Tab order, which in the dialog
        // holds just two buttons.
        s.Keys("Left");
        Assert.Equal("Cancel", s.Focused);

        s.Host.PressKey(Key.Enter);
        Assert.Equal(["Cancel"], s.Clicks);
        Assert.False(s.Dialog.ActiveSelf);
        Assert.Equal("B", s.Focused); // where it was before the dialog
    }

    [Fact]
    public void Enter_does_not_press_a_button_something_covers()
    {
        var s = Build();
        s.Host.TapButton("A"); // the pointer's last button is the focused one
        // Drops the click made by the tap itself, leaving the list for Enter alone.
        s.Clicks.Clear();
        s.Dialog.SetActive(true);
        // With both dialog buttons hidden the backdrop has nothing to focus, yet it still covers
        // A.
        s.Buttons["OK"].GameObject.SetActive(false);
        s.Buttons["Cancel"].GameObject.SetActive(false);
        s.Host.Step();
        s.Host.PressKey(Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void The_key_focus_shows_the_selected_colour_until_the_pointer_takes_over()
    {
        var s = Build();
        s.Keys("Tab Tab");
        var b = s.Buttons["B"];
        Assert.Equal(SelectionState.Selected, b.State);
        Assert.Equal(SelectedColour, b.Tint);
        Assert.Equal(SelectionState.Normal, s.Buttons["A"].State);

        // Pointing at C must both press it and end the key focus on B, which loses its selected
        // colour.
        s.Host.Hold(new Vector2(400, 600)); // the pointer comes down on C
        s.Host.Step();
        Assert.False(s.Host.World.Ui.FocusVisible);
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(SelectionState.Pressed, s.Buttons["C"].State);
    }

    [Fact]
    public void Keys_standing_in_for_a_finger_do_not_click_what_lies_under_it()
    {
        var s = Build();
        var snapshot = s.Host.InputState;
        // Holds a pointer over the centre of A for one frame and lets go in the next, which from a
        // real pointer would be a click. `PointerFromKeys` is what must prevent it.
        snapshot.PointerHeld = true;
        snapshot.PointerFromKeys = true;
        snapshot.PointerPosition = new Vector2(400, 300);
        s.Host.SetInput(snapshot);
        s.Host.Step();
        snapshot.PointerHeld = false;
        s.Host.SetInput(snapshot);
        s.Host.Step();
        Assert.Empty(s.Clicks);
        // These keys stand for a pointer, so they must not bring up the focus display either.
        Assert.False(s.Host.World.Ui.FocusVisible);
    }
}
