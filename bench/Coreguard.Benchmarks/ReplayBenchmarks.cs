using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Bot;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;

namespace Coreguard.Benchmarks;

/// <summary>
/// What recording a run costs. <see cref="PlayFrame"/> is one 60 Hz frame of a story run the bot
/// plays, recording included (the baseline); <see cref="RecorderStep"/> is the recorder's own late
/// step over the same field (append the frame, note marks, and once a second a digest over the
/// pools), so its ratio to the baseline is the share of a frame recording takes (the goal: under
/// 2 %). <see cref="AppendWindowFrame"/> is the frame log alone for a window frame (a length that
/// changes and a moving pointer), and <see cref="WriteTenMinuteFile"/> compresses and checksums a
/// ten-minute window run into its file. The bytes a minute of play takes (headless and window
/// frames) are printed at set-up.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReplayBenchmarks
{
    private HeadlessHost host = null!;
    private RunRecorder recorder = null!;
    private ReplayFrames.Writer writer = null!;
    private Replay tenMinutes = null!;
    private InputSnapshot input;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var headless = Record(60f, window: false, GameModes.Arcade);
        var window = Record(60f, window: true, GameModes.Arcade);
        Console.WriteLine($"// replay bytes per minute of play: headless frames {headless.ToBytes().Length} B, window frames {window.ToBytes().Length} B");
        tenMinutes = Record(600f, window: true, GameModes.Arcade);
        Console.WriteLine($"// a ten-minute window run: {tenMinutes.ToBytes().Length} B ({tenMinutes.FrameCount} frames)");
        writer = new ReplayFrames.Writer(default, 16 * 1024 * 1024);
        input = new InputSnapshot { ScreenWidth = 1920, ScreenHeight = 1080, HasFocus = true };
        host = Boot(GameModes.Arcade);
        recorder = RunRecorder.Of(host.World)!;
        host.RunSeconds(60f);
    }

    /// <summary>One frame of bot play in arcade (which the bot's top-tier ship survives), recorded.</summary>
    [Benchmark(Baseline = true)]
    public void PlayFrame() => host.Step();

    /// <summary>The recorder's late step alone over the same field.</summary>
    [Benchmark]
    public void RecorderStep()
    {
        recorder.LateUpdate();

        // An hour of frames, then the log starts again in the same buffer.
        if (recorder.FramesRecorded >= 216_000)
        {
            recorder.ForgetFrames();
        }
    }

    /// <summary>One window frame into the frame log.</summary>
    [Benchmark]
    public void AppendWindowFrame()
    {
        frame++;
        input.PointerHeld = (frame & 64) != 0;
        input.PointerPosition = new Vector2(480 + (frame % 500), 540);
        writer.Append(GameTime.FromMicroseconds(16_667 + ((frame * 7919) % 23) - 11), input);
        if (writer.ByteLength > 15 * 1024 * 1024)
        {
            writer.Clear();
        }
    }

    /// <summary>A ten-minute window run packed into its file.</summary>
    [Benchmark]
    public int WriteTenMinuteFile() => tenMinutes.ToBytes().Length;

    private static HeadlessHost Boot(int mode = GameModes.Story)
    {
        scrMenuManager.currentGameMode = mode;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        var store = new MemorySettingsStore();
        store.SetInt(Keys.uTierShip, 4);
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new QuietLog(), store, new SeededRandom(11), 11));
        host.LoadScene(GameScenes.Play);
        new PlayBot(host.World, false).Attach(host);
        return host;
    }

    private static Replay Record(float seconds, bool window, int mode = GameModes.Story)
    {
        var h = Boot(mode);
        var first = RunRecorder.Of(h.World)!;
        var t = 0f;
        for (var i = 0; t < seconds; i++)
        {
            var dt = window ? GameTime.FromMicroseconds(16_667 + ((i * 7919) % 23 * 1000 / 2) - 5_500) : 1f / 60f;
            h.StepFor(dt);
            t += dt;
        }

        return first.Snapshot()!;
    }
}
