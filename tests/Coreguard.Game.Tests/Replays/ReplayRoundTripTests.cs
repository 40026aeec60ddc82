/*
 * Records runs, plays them again and demands the same digests, with steady or varying frame
 * lengths and with or without a picture. Some tests step a playback themselves to look inside its
 * world; others pass the encoded bytes through the verifier, which also covers the file format.
 * Further tests check when a finished run reaches the sink, using one that keeps replays in
 * memory, and that runs started from the menu in mid-session replay too. Playing uses cross-scene
 * statics, so they are reset before each test and before playback.
 */
using Coreguard.Engine.Rendering;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Replays;

/// <summary>Recorded runs re-simulate to the same digests, whatever their frames were like.</summary>
public class ReplayRoundTripTests
{
    public ReplayRoundTripTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_recorded_in_a_drawn_world_plays_back_to_its_digests_and_only_a_drawn_playback_ripples(bool drawn)
    {
        var replay = ReplayRun.Record(GameModes.Arcade, 20f);
        // Without a kill the push count checked below could be zero for a reason that has nothing
        // to do with playback.
        Assert.True(replay.Kills > 0, "the bot killed nothing, so nothing pushed the grid");

        scrMenuManager.ResetStatics();
        // A null picture leaves the playback its default, drawn one; the other case is given a
        // picture that draws nothing.
        var playback = ReplayPlayback.Start(replay, new Engine.Logging.CaptureLog(), picture: drawn ? null : WorldPicture.Undrawn());
        var grid = FeelCamera.Find(playback.World)!.Grid!;
        // Step does all the work and returns false when there is nothing more to play.
        while (playback.Step())
        {
        }

        Assert.Equal(-1, playback.DivergedAtFrame);
        // The playback records itself as it goes, so its own digests can be compared with those in
        // the file. They match in both cases, which shows that the grid's movement does not feed
        // into the run.
        Assert.Equal(replay.Digests, playback.Recorder!.Digests);
        Assert.True(grid.Pushes > 0, "nothing pushed the grid");
        if (drawn)
        {
            Assert.True(grid.Steps > 0, "the viewer's grid never moved");
        }
        else
        {
            // Pushes still arrive from the simulation, but an undrawn world spends no steps on
            // moving the grid.
            Assert.Equal(0, grid.Steps);
        }
    }

    [Theory]
    [InlineData(GameModes.Story, false)]
    [InlineData(GameModes.Arcade, false)]
    [InlineData(GameModes.BossRush, false)]
    [InlineData(GameModes.Story, true)]
    [InlineData(GameModes.Arcade, true)]
    public void A_recorded_bot_run_re_simulates_to_every_digest(int mode, bool windowFrames)
    {
        var replay = ReplayRun.Record(mode, 45f, windowFrames);
        // The bot may die before the 45 seconds are over, so a shorter run is accepted, though not
        // one too short to prove anything.
        Assert.True(replay.RunSeconds > 20f, $"the run lasted {replay.RunSeconds} s");
        // There is one digest for each full second: a run of 44.9 seconds has 44.
        Assert.Equal((int)replay.RunSeconds, replay.Digests.Count);
        Assert.True(replay.Kills > 0 || mode == GameModes.BossRush, "the bot killed nothing");

        var result = ReplayVerifier.Verify(replay.ToBytes());

        Assert.True(result.Verified, result.ToJson());
        Assert.Equal(-1, result.DivergedAtFrame);
        Assert.Equal(replay.FinalScore, result.FinalScore);
        Assert.Equal(mode, result.Mode);
        Assert.True(result.SameBuild);
    }

    [Fact]
    public void A_window_run_played_back_headless_gives_the_same_digests_frame_by_frame()
    {
        var replay = ReplayRun.Record(GameModes.Arcade, 30f, windowFrames: true);
        // Collects the distinct frame lengths, to show that the log kept the uneven ones and did
        // not replace them with a fixed step.
        var lengths = new HashSet<float>();
        var reader = replay.ReadFrames();
        while (reader.Next(out var len, out _))
        {
            lengths.Add(len);
        }

        Assert.True(lengths.Count > 10, "the frames did not vary");

        scrMenuManager.ResetStatics();
        var playback = ReplayPlayback.Start(replay, new Engine.Logging.CaptureLog());
        while (playback.Step())
        {
        }

        Assert.Equal(replay.Digests, playback.Recorder!.Digests);
        Assert.Equal(-1, playback.DivergedAtFrame);
    }

    [Fact]
    public void Each_run_goes_to_the_sink_when_its_scene_is_left_and_a_retry_starts_a_new_recording()
    {
        var sink = new MemorySink();
        scrMenuManager.currentGameMode = GameModes.Story;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        var store = new Engine.Storage.MemorySettingsStore();
        store.SetInt(Keys.LevelCount, 6);
        var host = new Engine.Hosting.HeadlessHost(
            new Engine.Core.ISceneBuilder[] { new Scenes.MenuScene(), new Scenes.PlayScene(sink) },
            new Engine.Core.WorldServices(new Engine.Logging.CaptureLog(), store, new Engine.Randomness.SeededRandom(3), 3));
        host.LoadScene(Scenes.GameScenes.Play);
        new Bot.PlayBot(host.World, false).Attach(host);
        host.RunSeconds(8f);
        // Nothing is handed over while the run is still being played.
        Assert.Empty(sink.Saved);

        scrGameManager.Instance!.Retry();
        // Retry only asks for the change of scene; the next step carries it out, and leaving the
        // old scene saves the run.
        host.Step(1);
        Assert.Single(sink.Saved);
        var first = sink.Saved[0];
        // Eight seconds at 60 steps each make 480 frames, with up to two more for the change of
        // scene.
        Assert.InRange(first.FrameCount, 8 * 60, (8 * 60) + 2);
        Assert.True(ReplayVerifier.Verify(first.ToBytes()).Verified);

        // The retried run is a recording of its own, from its own first frame.
        host.RunSeconds(5f);
        scrGameManager.Instance!.ReturnToMenu();
        host.Step(1);
        Assert.Equal(2, sink.Saved.Count);
        var second = sink.Saved[1];
        // About 300 frames: had the recording gone on from the first run, there would be some 780.
        Assert.InRange(second.FrameCount, 5 * 60, (5 * 60) + 2);
        var v = ReplayVerifier.Verify(second.ToBytes());
        Assert.True(v.Verified, v.ToJson());
    }

    /// <summary>
    /// Keeps replays in a list in place of a folder. All three ways in add to the same list, so a
    /// run handed over twice, or by the wrong way, would upset the counts.
    /// </summary>
    private sealed class MemorySink : IReplaySink
    {
        public List<Replay> Saved { get; } = new();

        /// <summary>
        /// A constant time keeps the real clock out of the recordings.
        /// </summary>
        public long NowUnixMs => 0;

        public string? Save(Replay replay)
        {
            Saved.Add(replay);
            return "run" + Saved.Count;
        }

        public string? Keep(Replay replay)
        {
            Saved.Add(replay);
            return "kept";
        }

        public void Watch(Replay replay) => Saved.Add(replay);
    }
}

/// <summary>Runs started from the menu, as a player starts them, replay too (the clock, the generators and the kept objects carried over).</summary>
public class MenuStartedReplayTests
{
    public MenuStartedReplayTests() => Services.ServicesSession.ResetStatics();

    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    [InlineData(GameModes.BossRush)]
    public void A_run_played_after_the_menu_and_another_run_verifies(int mode)
    {
        // A ship of the top tier, so that the bot is likely to live through its 25 seconds.
        var s = Services.ServicesSession.Boot(st => st.SetInt(Keys.uTierShip, 4));
        s.Host.RunSeconds(3f);

        // A first run, left through the menu, so the second starts mid-session.
        s.Play(GameModes.Story);
        s.Host.RunSeconds(4f);
        s.Menu();
        s.Host.RunSeconds(2f);

        // By now the clock and the generators have moved on and objects have been kept from the
        // first run, so the recording must hold more than a seed to start from.
        s.Play(mode);
        var bot = new Bot.PlayBot(s.World, false);
        bot.Attach(s.Host);
        s.Host.RunSeconds(25f);
        // Takes the bot off the input before the menu opens, since it was made for the world about
        // to be left.
        s.Host.InputHook = null;
        s.Menu();

        // Two runs were played and two are saved; the time in the menu makes no recording.
        Assert.Equal(2, s.Replays.Saved.Count);
        foreach (var (name, replay) in s.Replays.Saved)
        {
            var v = ReplayVerifier.Verify(replay.ToBytes());
            Assert.True(v.Verified, name + ": " + v.ToJson());
        }
    }
}
