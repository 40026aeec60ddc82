/*
 * Plays recorded runs back through a ReplayViewer with no window and checks its speed, its
 * controls and how faithfully it repeats the run. A test records a run, resets the menu's static
 * state, then hands the viewer an input snapshot for every draw. Keys and pointer are changed on
 * that snapshot between draws, and the viewer reacts when it is next driven. Results are read from
 * the viewer's playback and from named objects in its world, which a restart replaces.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;

namespace Coreguard.Game.Tests.Replays;

/// <summary>The window's replay player, driven headless with the viewer's own keys and mouse.</summary>
public class ReplayViewerTests
{
    private const float Draw = 1f / 60f;

    public ReplayViewerTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Each_speed_plays_that_many_seconds_of_the_run_per_second_watched(float speed)
    {
        var replay = ReplayRun.Record(GameModes.Arcade, 40f);
        // Recording has just played a run in this process, so the shared statics are reset again
        // before the viewer is built.
        scrMenuManager.ResetStatics();
        var viewer = new ReplayViewer(replay, new CaptureLog());
        viewer.SetSpeed(speed);
        var host = Screen();
        // 300 draws of 1/60 s are 5 s of watching, so x4 must reach 20 s of the run; the 40 s
        // recording leaves room for that.
        for (var i = 0; i < 300; i++)
        {
            viewer.Drive(Draw, host);
        }

        Assert.InRange(viewer.Playback.RunSeconds, (5f * speed) - 0.05f, (5f * speed) + 0.05f);
        Assert.Equal("Replay", Label(viewer, "ReplayLabel"));
        Assert.Equal(Clock((int)viewer.Playback.RunSeconds) + " / " + Clock((int)MathF.Ceiling(replay.RunSeconds)), Label(viewer, "ReplayTime"));
    }

    [Fact]
    public void Pause_restart_and_the_speed_buttons_answer_the_viewer_and_the_run_still_matches_every_digest()
    {
        var replay = ReplayRun.Record(GameModes.Story, 30f, windowFrames: true);
        scrMenuManager.ResetStatics();
        var viewer = new ReplayViewer(replay, new CaptureLog());
        var host = Screen();
        Drive(viewer, host, 60);
        var frames = viewer.Playback.Frame;

        // Space pauses: the run holds while the window goes on drawing.
        host.SetKey(Key.Space, true);
        Drive(viewer, host, 1);
        host.SetKey(Key.Space, false);
        Drive(viewer, host, 120);
        Assert.True(viewer.Paused);
        // The draws around the key press may still advance a frame or two; 120 unpaused draws
        // would go far past the range.
        Assert.InRange(viewer.Playback.Frame, frames, frames + 2);
        Assert.Equal("Play", Label(viewer, "ReplayPause/Label"));

        // A click on the pause control plays on; a click on "x4" speeds it up.
        Click(viewer, ref host, ReplayViewer.PauseName);
        Click(viewer, ref host, ReplayViewer.SpeedPrefix + "x4");
        Assert.False(viewer.Paused);
        Assert.Equal(4f, viewer.Speed);

        // Backspace starts again from the first frame, in a fresh world.
        var before = viewer.World;
        host.SetKey(Key.Backspace, true);
        Drive(viewer, host, 1);
        host.SetKey(Key.Backspace, false);
        Assert.NotSame(before, viewer.World);
        // One draw at x4 is worth 4/60 s, about 0.07 s, so the restarting draw itself fits the
        // range.
        Assert.InRange(viewer.Playback.RunSeconds, 0f, 0.1f);

        // Watched to the end at x4 with the overlay up, the run is the recorded one, digest for digest.
        while (!viewer.Playback.Ended)
        {
            viewer.Drive(Draw, host);
        }

        Assert.Equal(-1, viewer.Playback.DivergedAtFrame);
        Assert.Equal(replay.Digests, viewer.Playback.Recorder!.Digests);
        Assert.Equal(1f, Fill(viewer));
    }

    private static float Fill(ReplayViewer viewer) => viewer.World.Find("ReplayProgress")!.GetComponent<Image>()!.FillAmount;

    private static InputSnapshot Screen() => new() { ScreenWidth = 1920, ScreenHeight = 1080, HasFocus = true };

    private static void Drive(ReplayViewer viewer, InputSnapshot host, int draws)
    {
        for (var i = 0; i < draws; i++)
        {
            viewer.Drive(Draw, host);
        }
    }

    /// <summary>
    /// Holds the pointer at the control's centre for one draw and lets go in the next, so the
    /// viewer sees a press and a release. The snapshot is passed by ref so that the caller's later
    /// draws keep the pointer where it was left.
    /// </summary>
    private static void Click(ReplayViewer viewer, ref InputSnapshot host, string control)
    {
        host.PointerPosition = viewer.World.Ui.GetRect(viewer.World.Find(control)!).Center;
        host.PointerHeld = true;
        viewer.Drive(Draw, host);
        host.PointerHeld = false;
        viewer.Drive(Draw, host);
    }

    /// <summary>
    /// Looks up the first name in the whole world and each further one among the direct children of
    /// the last, so "ReplayPause/Label" reads the label of that button.
    /// </summary>
    private static string Label(ReplayViewer viewer, string path)
    {
        var names = path.Split('/');
        var go = viewer.World.Find(names[0])!;
        for (var i = 1; i < names.Length; i++)
        {
            go = FindChild(go.Transform, names[i])!.GameObject;
        }

        return go.GetComponent<Text>()!.Value;
    }

    private static Engine.Core.Transform? FindChild(Engine.Core.Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.Name == name)
            {
                return t.GetChild(i);
            }
        }

        return null;
    }

    /// <summary>
    /// 65 gives "1:05": minutes are unpadded, seconds take two digits.
    /// </summary>
    private static string Clock(int s) => $"{s / 60}:{s % 60:00}";
}
