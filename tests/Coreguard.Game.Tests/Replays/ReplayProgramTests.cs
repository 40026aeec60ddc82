/*
 * Runs the replay features as a user meets them: through the command line, in the replays folder
 * and on the local score boards. Command-line tests go through Run, which calls the program in
 * this process and captures its exit code and both output streams. Each test has a temporary
 * folder for profiles, stats and replay files, and the cross-scene statics are reset before and
 * after it. The At and WithScore helpers turn one recording into many, so tests of the folder and
 * of verdicts need not play a new run for each file.
 */
using System.Text.Json;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;

namespace Coreguard.Game.Tests.Replays;

/// <summary>The program's side: the replays folder, <c>--verify</c> and <c>--replay --headless</c>.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// Created anew for each test instance, so tests never see each other's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("coreguard-replays-").FullName;

    public ReplayProgramTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Runs after each test, failed ones included, so neither statics nor files are left for the
    /// next.
    /// </summary>
    public void Dispose()
    {
        scrMenuManager.ResetStatics();
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("story")]
    [InlineData("arcade")]
    [InlineData("bossrush")]
    public void A_ten_minute_bot_session_records_replays_that_all_verify(string mode)
    {
        var profile = Path.Combine(dir, "p");
        var stats = Path.Combine(dir, "s.json");
        var (code, _, err) = Run("--headless", "--scene", "play", "--mode", mode, "--bot", "--seconds", "600", "--profile", profile, "--stats", stats);
        Assert.True(code == 0, err);

        var files = Directory.GetFiles(Path.Combine(profile, "replays"), "*.cgr");
        Assert.NotEmpty(files);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var recorded = json.RootElement.GetProperty("replaysRecorded").GetInt32();
        // The folder prunes old runs, so more may have been recorded than are still on disk, but
        // never fewer.
        Assert.True(recorded >= files.Length, $"{recorded} recorded, {files.Length} kept");
        var seconds = 0f;
        var ofMode = 0;
        foreach (var f in files)
        {
            // Verifying plays the whole run again, so an exit code of 0 means that the file
            // reproduces what the bot did.
            var (rc, line, problem) = Run("--verify", f);
            Assert.True(rc == 0, f + ": " + line + problem);
            using var v = JsonDocument.Parse(line);
            Assert.True(v.RootElement.GetProperty("verified").GetBoolean());
            ofMode += v.RootElement.GetProperty("mode").GetString() == mode ? 1 : 0;
            seconds += v.RootElement.GetProperty("runSeconds").GetSingle();
            // The limit is 204,800 bytes for each file, not for the folder.
            Assert.True(new FileInfo(f).Length <= 200 * 1024, $"{f}: {new FileInfo(f).Length} B");
        }

        // The bot goes back through the menu at times (whose frames are no run), and may start another mode there.
        Assert.True(ofMode > 0, $"no replay of {mode}");
        // Total length is checked only if the folder cannot have dropped runs by count. With
        // KeepLast runs or fewer, the kept files must cover more than 500 of the 600 seconds; the
        // rest is allowance for the menu.
        Assert.True(recorded > ReplayFolder.KeepLast || seconds > 500f, $"the kept replays cover {seconds} s");
    }

    [Fact]
    public void A_ten_minute_window_run_fits_in_200_KB()
    {
        var replay = ReplayRun.Record(GameModes.Arcade, 600f, windowFrames: true);
        // Guards the size check: a ship that died early would give a short file that fits for the
        // wrong reason. One second of slack is allowed.
        Assert.True(replay.RunSeconds >= 599f, $"the run lasted {replay.RunSeconds} s");
        var bytes = replay.ToBytes();
        Assert.True(bytes.Length <= 200 * 1024, $"{bytes.Length} B for {replay.RunSeconds} s");
    }

    // The worst a player's window gives the frame log: every frame a new length and a new pointer
    // position off the pixel grid (a window scaled to the virtual screen), keys now and then.
    [Fact]
    public void Ten_minutes_of_restless_window_input_still_fit_in_200_KB()
    {
        // The short recording lends only its start state. The frames and digests below are made
        // up, so the result can be measured and decoded but would not verify.
        var replay = ReplayRun.Record(GameModes.Arcade, 2f);
        var writer = new ReplayFrames.Writer(replay.Start.InputBefore);
        var input = replay.Start.InputBefore;
        var seconds = 0f;
        for (var i = 0; seconds < 600f; i++)
        {
            var dt = ReplayRun.WindowFrame(i);
            seconds += dt;
            var t = seconds * 0.7f;
            input.PointerPosition = new System.Numerics.Vector2(960f + (MathF.Sin(t) * 700f), 540f + (MathF.Cos(t * 1.3f) * 380f)) * 1.5f / 1.5f;
            // Snaps the pointer to multiples of 1.5, so that every other step falls on a half
            // pixel: 960, 961.5, 963.
            input.PointerPosition = new System.Numerics.Vector2(MathF.Round(input.PointerPosition.X / 1.5f) * 1.5f, MathF.Round(input.PointerPosition.Y / 1.5f) * 1.5f);
            // Integer division makes blocks of 50 frames: released for 0 to 49, held for 50 to
            // 149, then the same again every 150.
            input.PointerHeld = (i / 50) % 3 != 0;
            // Left is held for 37 frames in every 148, first from frame 37 to 73.
            input.SetKey(Engine.Inputs.Key.Left, (i / 37) % 4 == 1);
            writer.Append(dt, input);
        }

        var digests = new List<ReplayDigest>();
        for (var s = 1; s <= 600; s++)
        {
            // One digest for each second, as a real recording has. The last argument multiplies
            // the second by a large constant and wraps at 64 bits, so neighbouring values share no
            // simple pattern.
            digests.Add(new ReplayDigest(s * 60, s, s * 37, 5, s * 3.5f, s * 2, 1 + (s % 7), (ulong)s * 0x9E3779B97F4A7C15UL));
        }

        var restless = new Replay { Start = replay.Start, Frames = writer.ToFrames(), Digests = digests, RunSeconds = seconds };
        var bytes = restless.ToBytes().Length;
        Assert.True(bytes <= 200 * 1024, $"{bytes} B for {restless.FrameCount} frames");
        // Size alone would not show a broken log, so the file is read back and its frames counted.
        Assert.Equal(restless.FrameCount, Replay.FromBytes(restless.ToBytes()).FrameCount);
    }

    /// <summary>
    /// Each row names a kind of file, the exit code and the verdict: 0 for a replay that
    /// reproduces, 1 for one that plays differently, 2 for one that cannot be read.
    /// </summary>
    public static TheoryData<string, int, string> VerifyCases => new()
    {
        { "sound", 0, "verified" },
        { "edited", 1, "diverged" },
        { "garbage", 2, "notAReplay" },
        { "cut", 2, "notAReplay" },
        { "missing", 2, "notAReplay" },
    };

    [Theory]
    [MemberData(nameof(VerifyCases))]
    public void Verify_prints_one_json_line_and_exits_by_its_verdict(string file, int exit, string verdict)
    {
        var replay = ReplayRun.Record(GameModes.Story, 15f);
        var path = Path.Combine(dir, file + ".cgr");
        // The "missing" row has no case here, so no file exists at the path given to the program.
        switch (file)
        {
            case "sound":
                File.WriteAllBytes(path, replay.ToBytes());
                break;
            case "edited":
                // The changed score is written by the normal encoder, so the file is well formed
                // and the fault shows only when the run is played again.
                File.WriteAllBytes(path, WithScore(replay, replay.FinalScore + 5).ToBytes());
                break;
            case "garbage":
                File.WriteAllText(path, "{ \"not\": \"a replay\" }");
                break;
            case "cut":
                // A hundred bytes reach past the header, so this file starts like a real replay
                // and then stops.
                File.WriteAllBytes(path, replay.ToBytes()[..100]);
                break;
        }

        var (code, stdout, stderr) = Run("--verify", path);

        Assert.Equal(exit, code);
        // A line break inside the JSON would give a second entry and fail the check for a single
        // line.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        Assert.Equal(verdict, json.RootElement.GetProperty("verdict").GetString());
        Assert.Equal(exit == 0, json.RootElement.GetProperty("verified").GetBoolean());
        // Only an unreadable file is reported on the error stream; a diverged replay is a normal
        // answer and leaves it empty.
        Assert.Equal(exit == 2, stderr.Length > 0);
    }

    [Fact]
    public void Replay_headless_re_simulates_the_file_and_writes_its_stats()
    {
        var replay = ReplayRun.Record(GameModes.Arcade, 20f);
        var path = Path.Combine(dir, "r.cgr");
        File.WriteAllBytes(path, replay.ToBytes());
        var stats = Path.Combine(dir, "s.json");
        // Recording left its own run in the statics. Clearing them makes the program rebuild the
        // run from the file alone.
        scrMenuManager.ResetStatics();

        var (code, stdout, err) = Run("--replay", path, "--headless", "--stats", stats, "--profile", Path.Combine(dir, "p"));

        Assert.True(code == 0, stdout + err);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(replay.FinalScore, json.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(replay.FrameCount, json.RootElement.GetProperty("frames").GetInt32());
        Assert.True(json.RootElement.GetProperty("replayVerified").GetBoolean());
        // A profile is passed on purpose: playing a replay must not touch the player's progress
        // even when it knows where that is.
        Assert.False(File.Exists(Path.Combine(dir, "p", "progress.db")), "a replay opened the progress store");
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_and_the_top_ten_runs_and_skips_a_damaged_file_with_one_warning()
    {
        var log = new CaptureLog();
        var store = new MemorySettingsStore();
        var folder = new ReplayFolder(dir, store, log, openViewer: _ => true);
        var recorded = ReplayRun.Record(GameModes.Arcade, 5f);
        var names = new List<string>();
        // Start times lie one minute apart, which gives the runs a clear order of age.
        for (var i = 0; i < 30; i++)
        {
            var name = folder.Save(At(recorded, 1_700_000_000_000L + (i * 60_000L)))!;
            names.Add(name);

            // Runs 2 and 5 made the arcade top ten; they stay however old they get.
            if (i is 2 or 5)
            {
                // The board entry carries the file name, and that link protects the run from
                // pruning. It is added after the save, well before the run is old enough to be
                // dropped.
                LocalRunBoards.Insert(store, GameModes.Arcade, new RunBoardEntry(1000 - i, "d", 1, 5f, name));
            }
        }

        // Written between saves, so both of the following saves prune a folder that holds it, yet
        // only one warning may appear.
        File.WriteAllText(Path.Combine(folder.Folder, "run-broken.cgr"), "this file was damaged");
        folder.Save(At(recorded, 1_800_000_000_000L));
        folder.Save(At(recorded, 1_800_000_060_000L));

        var kept = Directory.GetFiles(folder.Folder, "*.cgr").Select(Path.GetFileName).ToHashSet();
        Assert.Contains(names[2], kept);
        Assert.Contains(names[5], kept);
        Assert.Contains("run-broken.cgr", kept);
        // Of 32 runs the last twenty are the two newest and runs 12 to 29. Runs 2 and 5 stay for
        // the board, and the damaged file is neither counted nor deleted: 20 + 2 + 1 = 23.
        Assert.Equal(ReplayFolder.KeepLast + 2 + 1, kept.Count);
        Assert.DoesNotContain(names[10], kept);
        Assert.Contains(names[29], kept);
        Assert.Single(log.Lines, l => l.Message.Contains("run-broken.cgr", StringComparison.Ordinal) && l.Message.Contains("damaged", StringComparison.Ordinal));
        // Counts saves, pruned runs included: 30 in the loop and 2 after it. The damaged file was
        // not saved through the folder and is left out.
        Assert.Equal(32, folder.Recorded);

        // "Watch" on a damaged file is refused; on a kept run it opens the viewer.
        Assert.False(folder.Watch("run-broken.cgr"));
        Assert.True(folder.Watch(names[2]));
        // A name that leads out of the replays folder is refused.
        Assert.False(folder.Watch("../escape.cgr"));
    }

    [Fact]
    public void Pruning_after_each_run_decodes_only_the_runs_the_folder_has_not_met_and_keeps_the_newest()
    {
        var log = new CaptureLog();
        var store = new MemorySettingsStore();
        var recorded = ReplayRun.Record(GameModes.Arcade, 5f);

        // A run left by an earlier session, the newest of all, and one the same session finds later.
        new ReplayFolder(dir, store, log, openViewer: _ => true).Save(At(recorded, 1_900_000_000_000L));
        var folder = new ReplayFolder(dir, store, log, openViewer: _ => true);
        var names = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            names.Add(folder.Save(At(recorded, 1_700_000_000_000L + (i * 60_000L)))!);
        }

        var kept = Directory.GetFiles(folder.Folder, "*.cgr").Select(Path.GetFileName).ToHashSet();
        // The earlier run has the latest start time, so it takes one of the twenty places and
        // leaves nineteen for runs 11 to 29. Run 10 is the first to go.
        Assert.Equal(ReplayFolder.KeepLast, kept.Count);
        Assert.Contains(names[29], kept);
        Assert.Contains(names[11], kept);
        Assert.DoesNotContain(names[10], kept);
        // The one decode is the earlier session's file. The thirty runs saved here are known from
        // saving them, and the earlier file is not read again at each prune.
        Assert.Equal(1, folder.Decodes);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_one_board_store_is_carried_into_the_mode_boards_with_nothing_lost()
    {
        var store = new MemorySettingsStore();
        var old = new (int Score, string Mode)[] { (900, "Story"), (800, "Arcade"), (700, "Boss rush"), (650, "Arcade"), (10, "Story") };
        foreach (var (score, mode) in old)
        {
            // The remainder is a single digit from 0 to 8, so each date stays well formed; 800
            // gives 8.
            LocalGameServices.Insert(store, score, mode, "2026-12-0" + (score % 9));
        }

        LocalRunBoards.CarryOver(store);
        // The second call must change nothing; the exact lists below would show any doubled row.
        LocalRunBoards.CarryOver(store);

        Assert.Equal(new[] { 900, 10 }, LocalRunBoards.Read(store, GameModes.Story).ConvertAll(r => r.Score));
        Assert.Equal(new[] { 800, 650 }, LocalRunBoards.Read(store, GameModes.Arcade).ConvertAll(r => r.Score));
        Assert.Equal(new[] { 700 }, LocalRunBoards.Read(store, GameModes.BossRush).ConvertAll(r => r.Score));
        Assert.Equal("2026-12-0" + (800 % 9), LocalRunBoards.Read(store, GameModes.Arcade)[0].Date);
        // The old board held only score, mode and date, so a carried row has no run details to
        // show.
        Assert.False(LocalRunBoards.Read(store, GameModes.Arcade)[0].HasDetails);
        // The old board is copied, not emptied: its five rows are still there.
        Assert.Equal(5, LocalGameServices.ReadBoard(store).Count);
    }

    /// <summary>
    /// Copies a replay with another start time. Frames, digests and the rest are shared with the
    /// source, so the copies must not be changed in place.
    /// </summary>
    private static Replay At(Replay r, long startedAt) => new()
    {
        GameVersion = r.GameVersion,
        BuildId = r.BuildId,
        StartedAtUnixMs = startedAt,
        Start = r.Start,
        Frames = r.Frames,
        Digests = r.Digests,
        Marks = r.Marks,
        FinalScore = r.FinalScore,
        RunResult = r.RunResult,
        Kills = r.Kills,
        LevelReached = r.LevelReached,
        RunSeconds = r.RunSeconds,
    };

    /// <summary>
    /// Changes the final score alone. The digests still tell the true score, so the replay
    /// contradicts itself.
    /// </summary>
    private static Replay WithScore(Replay r, int score) => new()
    {
        GameVersion = r.GameVersion,
        BuildId = r.BuildId,
        StartedAtUnixMs = r.StartedAtUnixMs,
        Start = r.Start,
        Frames = r.Frames,
        Digests = r.Digests,
        Marks = r.Marks,
        FinalScore = score,
        RunResult = r.RunResult,
        Kills = r.Kills,
        LevelReached = r.LevelReached,
        RunSeconds = r.RunSeconds,
    };

    /// <summary>
    /// The same writers go to the command-line parser and to the app, so messages from either are
    /// caught. The results come back as exit code, standard output, error output.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var code = Coreguard.CommandLine.Run(args, o => App.Run(o, err, output), err, output);
        return (code, output.ToString(), err.ToString());
    }
}
