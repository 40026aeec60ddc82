using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.UI;

namespace Coreguard;

/// <summary>How a move of the tour stands after a frame.</summary>
public enum TourMoveState
{
    /// <summary>Not yet; the pointer is free (the play bot may steer).</summary>
    Waiting,

    /// <summary>The move used the input this frame.</summary>
    Busy,

    /// <summary>Finished; the next move starts next frame.</summary>
    Done,
}

/// <summary>One frame of a move: it may press, wait or call the game, and says how it stands.</summary>
public delegate TourMoveState TourMoveAction(Tour tour, ref InputSnapshot input);

/// <summary>
/// One thing the tour does on the way to a screen: a click on a named button, a tap on the field,
/// a key, a wait for a condition, or one of the game's own calls. Clicks are made with the pointer where the
/// button is drawn, down one frame and up the next, as a player's would be.
/// </summary>
public sealed class TourMove
{
    // A click whose effect has not shown after this long is made again (a lost click).
    private const float RetrySeconds = 1f;

    private TourMove(string label, TourMoveAction act)
    {
        Label = label;
        Act = act;
    }

    public string Label { get; }

    public TourMoveAction Act { get; }

    /// <summary>
    /// Clicks the active, interactable button named <paramref name="name"/>. With <paramref name="until"/>
    /// the move lasts until that holds and clicks again after a second without it; without, one
    /// click finishes it. An <paramref name="optional"/> click is skipped when the button cannot be
    /// clicked (a purchase already made).
    /// </summary>
    public static TourMove Click(string name, Func<World, bool>? until = null, bool optional = false, float retrySeconds = RetrySeconds) =>
        new("click " + name, (Tour tour, ref InputSnapshot input) =>
        {
            var world = tour.World;
            if (until is not null && until(world))
            {
                return TourMoveState.Done;
            }

            if (tour.MovePresses > 0 && until is null)
            {
                return TourMoveState.Done;
            }

            var go = world.Find(name);
            var button = go?.GetComponent<Button>();
            if (go is null || button is null || !button.Interactable)
            {
                return optional && tour.MovePresses == 0 ? TourMoveState.Done : TourMoveState.Waiting;
            }

            if (tour.MovePresses > 0 && tour.SinceLastPress < retrySeconds)
            {
                return TourMoveState.Waiting;
            }

            tour.Press(ref input, world.Ui.GetRect(go).Center);
            return TourMoveState.Busy;
        });

    /// <summary>
    /// Taps the screen at a fraction of its width and height (the field, or an overlay that any
    /// click turns), every <paramref name="retrySeconds"/> until <paramref name="until"/> holds.
    /// </summary>
    public static TourMove Tap(float x, float y, Func<World, bool> until, float retrySeconds = RetrySeconds) =>
        new("tap", (Tour tour, ref InputSnapshot input) =>
        {
            if (until(tour.World))
            {
                return TourMoveState.Done;
            }

            if (tour.MovePresses > 0 && tour.SinceLastPress < retrySeconds)
            {
                return TourMoveState.Waiting;
            }

            tour.Press(ref input, new Vector2(input.ScreenWidth * x, input.ScreenHeight * y));
            return TourMoveState.Busy;
        });

    /// <summary>Presses <paramref name="key"/> (down one frame, up the next) until <paramref name="until"/> holds.</summary>
    public static TourMove Key(Key key, Func<World, bool> until) =>
        new("key " + key, (Tour tour, ref InputSnapshot input) =>
        {
            if (until(tour.World))
            {
                return TourMoveState.Done;
            }

            if (tour.MovePresses > 0 && tour.SinceLastPress < RetrySeconds)
            {
                return TourMoveState.Waiting;
            }

            tour.PressKey(ref input, key);
            return TourMoveState.Busy;
        });

    /// <summary>Waits until <paramref name="condition"/> holds.</summary>
    public static TourMove WaitFor(string label, Func<World, bool> condition) =>
        new("wait for " + label, (Tour tour, ref InputSnapshot _) =>
            condition(tour.World) ? TourMoveState.Done : TourMoveState.Waiting);

    /// <summary>One of the game's own calls, made once it succeeds (it is asked again each frame until then).</summary>
    public static TourMove Call(string label, Func<World, bool> call) =>
        new(label, (Tour tour, ref InputSnapshot _) =>
            call(tour.World) ? TourMoveState.Done : TourMoveState.Waiting);

    /// <summary>Something the tour does on its own side (the time source, the store), once.</summary>
    public static TourMove Do(string label, Action<Tour> action) =>
        new(label, (Tour tour, ref InputSnapshot _) =>
        {
            action(tour);
            return TourMoveState.Done;
        });

    /// <summary>A move of its own kind.</summary>
    public static TourMove Custom(string label, TourMoveAction act) => new(label, act);
}
