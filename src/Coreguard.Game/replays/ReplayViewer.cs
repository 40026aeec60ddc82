using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Replays;

/// <summary>
/// Plays a replay in the window: the recorded frames at ×½, ×1, ×2 or ×4 of their own time, pause,
/// restart, a progress bar with the run's time, and "Replay" on screen. The controls answer the
/// viewer's own mouse and keys (Space pause, Up/Down speed, Backspace restart, Escape close), never
/// the recorded input, and the overlay has no buttons the recorded input could press, so watching
/// never changes what plays.
/// </summary>
public sealed class ReplayViewer
{
    public const string OverlayName = "ReplayOverlay";
    public const string PauseName = "ReplayPause";
    public const string RestartName = "ReplayRestart";
    public const string SpeedPrefix = "ReplaySpeed";

    /// <summary>The speeds on offer, slowest first.</summary>
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };

    // A stalled window catches up at most this many recorded frames per drawn one.
    private const int MaxFramesPerDraw = 240;

    private readonly Replay replay;
    private readonly ILog log;
    private readonly Func<ISceneBuilder?>? playScene;
    private readonly Feel.FeelSettings? looks;
    private ReplayPlayback playback = null!;
    private Overlay overlay = null!;
    private InputSnapshot lastHost;
    private double target;
    private int speedIndex = 1;
    private int shownSecond = -1;
    private int shownSpeed = -1;
    private bool shownPaused;

    public ReplayViewer(Replay replay, ILog log, Func<ISceneBuilder?>? playScene = null, Feel.FeelSettings? looks = null)
    {
        this.replay = replay;
        this.log = log;
        this.playScene = playScene;
        this.looks = looks;
        Restart();
    }

    public World World => playback.World;

    public ReplayPlayback Playback => playback;

    public bool Paused { get; set; }

    public float Speed => Speeds[speedIndex];

    /// <summary>True once the player asked to close the viewer (Escape).</summary>
    public bool CloseRequested { get; private set; }

    public void SetSpeed(float speed)
    {
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (Speeds[i] == speed)
            {
                speedIndex = i;
            }
        }
    }

    /// <summary>Starts the replay again from its first frame, in a new world.</summary>
    public void Restart()
    {
        playback = ReplayPlayback.Start(replay, log, playScene?.Invoke(), looks);
        overlay = Overlay.Build(playback.World);
        target = 0;
        shownSecond = -1;
        shownSpeed = -1;
        Refresh();
    }

    /// <summary>
    /// One drawn frame of <paramref name="frameTime"/> seconds with the viewer's own input: the
    /// controls, then as many recorded frames as the speed asks for. Returns the world to draw
    /// (a new one after a restart).
    /// </summary>
    public World Drive(float frameTime, in InputSnapshot host)
    {
        HandleControls(host);
        lastHost = host;
        if (!Paused && !playback.Ended)
        {
            target += frameTime * Speed;
            var steps = 0;
            while (playback.RunSeconds < target && steps < MaxFramesPerDraw && playback.Step())
            {
                steps++;
            }

            if (steps == MaxFramesPerDraw)
            {
                target = playback.RunSeconds;
            }
        }

        Refresh();
        return playback.World;
    }

    private void HandleControls(in InputSnapshot host)
    {
        if (Pressed(host, Key.Escape))
        {
            CloseRequested = true;
        }

        if (Pressed(host, Key.Space))
        {
            Paused = !Paused;
        }

        if (Pressed(host, Key.Up))
        {
            speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
        }

        if (Pressed(host, Key.Down))
        {
            speedIndex = Math.Max(0, speedIndex - 1);
        }

        if (Pressed(host, Key.Backspace))
        {
            Restart();
            return;
        }

        if (!host.PointerHeld || lastHost.PointerHeld)
        {
            return;
        }

        // The overlay is laid out on the recorded screen; the viewer's pointer is on its own.
        var world = playback.World;
        var sx = host.ScreenWidth > 0 ? world.Input.ScreenWidth / (float)host.ScreenWidth : 1f;
        var sy = host.ScreenHeight > 0 ? world.Input.ScreenHeight / (float)host.ScreenHeight : 1f;
        var p = new System.Numerics.Vector2(host.PointerPosition.X * sx, host.PointerPosition.Y * sy);
        if (world.Ui.GetRect(overlay.Pause).Contains(p))
        {
            Paused = !Paused;
        }
        else if (world.Ui.GetRect(overlay.Restart).Contains(p))
        {
            Restart();
        }
        else
        {
            for (var i = 0; i < overlay.SpeedButtons.Length; i++)
            {
                if (world.Ui.GetRect(overlay.SpeedButtons[i]).Contains(p))
                {
                    speedIndex = i;
                }
            }
        }
    }

    private bool Pressed(in InputSnapshot host, Key key) => host.IsKeyHeld(key) && !lastHost.IsKeyHeld(key);

    private void Refresh()
    {
        var total = Math.Max(replay.RunSeconds, 0.001f);
        overlay.Progress.FillAmount = playback.Ended ? 1f : Math.Clamp(playback.RunSeconds / total, 0f, 1f);
        var second = (int)playback.RunSeconds;
        if (second != shownSecond)
        {
            shownSecond = second;
            overlay.Time.Value = Clock(second) + " / " + Clock((int)MathF.Ceiling(replay.RunSeconds));
        }

        if (shownSpeed != speedIndex || shownPaused != Paused)
        {
            shownSpeed = speedIndex;
            shownPaused = Paused;
            overlay.PauseLabel.Value = Paused ? "Play" : "Pause";
            for (var i = 0; i < overlay.SpeedButtons.Length; i++)
            {
                overlay.SpeedImages[i].Color = i == speedIndex ? MenuColors.Accent : MenuColors.ButtonBody;
            }
        }
    }

    private static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    private sealed class Overlay
    {
        public GameObject Pause = null!;
        public Text PauseLabel = null!;
        public GameObject Restart = null!;
        public GameObject[] SpeedButtons = null!;
        public Image[] SpeedImages = null!;
        public Image Progress = null!;
        public Text Time = null!;

        public static Overlay Build(World world)
        {
            var ui = new MenuUi(world);
            var canvas = ui.Canvas(OverlayName, 500);
            world.KeepAcrossLoads(canvas.GameObject);
            var root = canvas.Transform;
            var o = new Overlay();

            var badge = ui.Box("ReplayBadge", root, 160, 890, 260, 76);
            ui.AddImage(badge, SpriteNames.Panel, MenuColors.ButtonDanger.WithAlpha(0.9f), sliced: true);
            ui.Label("ReplayLabel", badge.Transform, "Replay", 0, 0, 260, 76, 48, MenuColors.Text, bold: true);

            var bar = ui.Box("ReplayBar", root, 160, 980, 1600, 80);
            ui.AddImage(bar, SpriteNames.Panel, MenuColors.Window.WithAlpha(0.85f), sliced: true);
            o.Pause = Control(ui, bar.Transform, PauseName, 12, 150, out o.PauseLabel, out _);
            o.Restart = Control(ui, bar.Transform, RestartName, 172, 170, out var restartLabel, out _);
            restartLabel.Value = "Restart";
            o.SpeedButtons = new GameObject[Speeds.Length];
            o.SpeedImages = new Image[Speeds.Length];
            var names = new[] { "x1/2", "x1", "x2", "x4" };
            for (var i = 0; i < Speeds.Length; i++)
            {
                o.SpeedButtons[i] = Control(ui, bar.Transform, SpeedPrefix + names[i], 352 + (i * 110), 100, out var label, out o.SpeedImages[i]);
                label.Value = names[i];
            }

            var track = ui.Box("ReplayTrack", bar.Transform, 812, 26, 520, 28);
            ui.AddImage(track, SpriteNames.Panel, MenuColors.Tile, sliced: true);
            var fill = ui.Box("ReplayProgress", track.Transform, 0, 0, 520, 28);
            o.Progress = ui.AddImage(fill, null, MenuColors.Accent);
            o.Progress.FillMethod = FillMethod.Horizontal;
            o.Time = ui.Label("ReplayTime", bar.Transform, "", 1344, 8, 244, 64, 34, MenuColors.Text);
            return o;
        }

        // A control drawn like a button but with no button behind it: the viewer hit-tests it itself.
        private static GameObject Control(MenuUi ui, Transform parent, string name, float x, float width, out Text label, out Image body)
        {
            var go = ui.Box(name, parent, x, 10, width, 60);
            body = ui.AddImage(go, SpriteNames.Panel, MenuColors.ButtonBody, sliced: true);
            label = ui.Label("Label", go.Transform, "", 0, 0, width, 60, 32, MenuColors.Text, bold: true);
            return go;
        }
    }
}
