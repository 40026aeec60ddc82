using Coreguard.Engine.Core;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Replays;

/// <summary>Where finished recordings go (the program keeps them in the data folder's replays/).</summary>
public interface IReplaySink
{
    /// <summary>Now, in Unix milliseconds: the start time written into a recording.</summary>
    long NowUnixMs { get; }

    /// <summary>A run ended (its scene was left or the program closed); the sink keeps or prunes it. Returns the name it went under, or null.</summary>
    string? Save(Replay replay);

    /// <summary>The player asked to keep this run for good (the summary's "Save replay"); the name it was kept under, or null.</summary>
    string? Keep(Replay replay);

    /// <summary>The player asked to watch this run (the summary's "Watch replay").</summary>
    void Watch(Replay replay);
}

/// <summary>The kept replays, by file name, as the leaderboard's rows name them.</summary>
public interface IReplayLibrary
{
    /// <summary>Plays the replay kept under <paramref name="fileName"/>; false (with a warning logged) when it is missing or damaged.</summary>
    bool Watch(string fileName);
}

/// <summary>
/// Records the run of one load of the play scene: made first thing when the scene is built, it
/// takes what the run reads at its start, then every late step the frame's length and input, a
/// digest once a second of run time and a mark when a boss, a hazard or an item comes. When the
/// scene goes (retry, next level, menu) or the program closes, the recording goes to the sink.
/// <para>
/// PERF: the late step only appends to a byte log and copies a few numbers; the digest walks the
/// pools once a second. The log, digests and marks are kept in fixed blocks the world's runs share
/// (<see cref="RunRecorderBlocks"/>), given back when the run's replay has been written: a run
/// allocates nothing per frame until it outlasts every run before it.
/// </para>
/// </summary>
public sealed class RunRecorder : Behaviour, ILateStep
{
    // Blocks kept spare when a run starts: 17 minutes of digests, about six of a window's frames
    // (some 3 bytes each) and 1 024 marks, so the first run of a world does not take a block in
    // steady play; a longer run takes one now and then, and the runs after it take none.
    private const int DigestCapacity = 1024;
    private const int FrameBytes = 64 * 1024;
    private const int MarkCapacity = 1024;

    // At most an hour and some of digests.
    private const int MostDigests = DigestCapacity * 64;

    private ReplayStart start = new();
    private ReplayFrames.Writer? frames;
    private RunRecorderBlocks? blocks;
    private BlockList<byte>? frameBlocks;
    private BlockList<ReplayDigest>? digests;
    private BlockList<RunMark>? marks;
    private IReplaySink? sink;
    private long startedAt;
    private double runSeconds;
    private int nextDigestSecond = 1;
    private bool finished;

    // Once the blocks are given back, what the finished run holds.
    private bool recording;
    private Replay? finishedReplay;
    private int framesAtEnd;
    private int bytesAtEnd;

    // What the plot's marks compare against, and the end figures as of the last frame.
    private bool bossSeen;
    private int hazardsSeen;
    private int pickUpsSeen;
    private int powerUpsSeen;
    private int lastScore;
    private int lastHealth;
    private float lastGold;
    private int lastKills;
    private int lastLevel;
    private RunResult lastResult;

    /// <summary>False when the world's random generator cannot be captured (a test's forced rolls): nothing is recorded.</summary>
    public bool IsRecording => recording;

    public int FramesRecorded => frames?.Count ?? framesAtEnd;

    public int RecordedBytes => frames?.ByteLength ?? bytesAtEnd;

    public IReadOnlyList<ReplayDigest> Digests =>
        (IReadOnlyList<ReplayDigest>?)digests ?? finishedReplay?.Digests ?? Array.Empty<ReplayDigest>();

    public IReadOnlyList<RunMark> Marks =>
        (IReadOnlyList<RunMark>?)marks ?? finishedReplay?.Marks ?? Array.Empty<RunMark>();

    public float RunSeconds => (float)runSeconds;

    public ReplayStart StartState => start;

    public int LastScore => lastScore;

    public int LastKills => lastKills;

    public RunResult LastResult => lastResult;

    /// <summary>The recorder of <paramref name="world"/>'s play scene, if one runs.</summary>
    public static RunRecorder? Of(World world) => world.FindObjectOfType<RunRecorder>();

    /// <summary>
    /// Takes the run's start state and makes the recorder. Called by the play scene's builder
    /// before it builds anything, so the generators and the clock are read before the run rolls.
    /// </summary>
    public static RunRecorder Begin(World world, IReplaySink? sink)
    {
        var state = CaptureStart(world);
        var go = world.CreateObject("RunRecorder");
        var recorder = go.AddComponent<RunRecorder>();
        recorder.sink = sink;
        recorder.startedAt = sink?.NowUnixMs ?? 0;
        if (state is not null)
        {
            recorder.start = state;
            var blocks = world.Get<RunRecorderBlocks>();
            blocks.FrameBlocks.Keep(FrameBytes / RunRecorderBlocks.FrameBlockBytes);
            blocks.DigestBlocks.Keep(DigestCapacity / RunRecorderBlocks.DigestBlockLength);
            blocks.MarkBlocks.Keep(MarkCapacity / RunRecorderBlocks.MarkBlockLength);
            recorder.blocks = blocks;
            recorder.frameBlocks = blocks.TakeFrames();
            recorder.digests = blocks.TakeDigests();
            recorder.marks = blocks.TakeMarks();
            recorder.frames = new ReplayFrames.Writer(state.InputBefore, recorder.frameBlocks);
            recorder.recording = true;
        }

        // A store from before the per-mode boards is carried over before this run can add to it.
        if (sink is not null)
        {
            Platform.LocalRunBoards.CarryOver(world.Store);
        }

        return recorder;
    }

    /// <summary>Sends the running recording to its sink now (the program is closing mid-run).</summary>
    public static void FinishOnExit(World world) => Of(world)?.Finish();

    /// <summary>The recording so far, as a replay (for the summary page and "Save replay").</summary>
    public Replay? Snapshot()
    {
        if (frames is null)
        {
            return finishedReplay;
        }

        return new Replay
        {
            GameVersion = ReplayBuild.GameVersion,
            BuildId = ReplayBuild.BuildId,
            StartedAtUnixMs = startedAt,
            Start = start,
            Frames = frames.ToFrames(),
            Digests = digests!.ToArray(),
            Marks = marks!.ToArray(),
            FinalScore = lastScore,
            RunResult = lastResult.ToString(),
            Kills = lastKills,
            LevelReached = lastLevel,
            RunSeconds = (float)runSeconds,
        };
    }

    /// <summary>Asks the sink to keep this run for good; the name it went under, or null when nothing is recorded.</summary>
    public string? KeepForGood()
    {
        var replay = Snapshot();
        return replay is null || sink is null ? null : sink.Keep(replay);
    }

    /// <summary>Asks the sink to play this run so far; false when nothing is recorded.</summary>
    public bool WatchNow()
    {
        var replay = Snapshot();
        if (replay is null || sink is null)
        {
            return false;
        }

        sink.Watch(replay);
        return true;
    }

    /// <summary>Whether the buttons that keep or play this run can do anything.</summary>
    public bool CanHandOver => recording && sink is not null;

    public void LateUpdate()
    {
        if (frames is null || finished)
        {
            return;
        }

        var length = Time.UnscaledDeltaTime;
        frames.Append(length, Input.Current);
        runSeconds += length;

        var run = scrGameManager.Instance.InWorld(World);
        if (run is null)
        {
            return;
        }

        var frame = frames.Count - 1;
        NoteMarks(run, frame);
        lastScore = run.CurrentScore;
        lastHealth = run.CurrentHp;
        lastGold = run.CurrentGold;
        lastKills = run.KilledEnemyCount;
        lastResult = run.Result;
        lastLevel = run.CurrentGameMode switch
        {
            GameModes.Story => run.currentPlanetId,
            GameModes.Arcade => run.arcadeMasterLevel,
            _ => run.ArcadeLevel,
        };

        if (runSeconds >= nextDigestSecond)
        {
            nextDigestSecond = (int)Math.Floor(runSeconds) + 1;
            if (digests!.Count < MostDigests)
            {
                digests.Add(TakeDigest(run, frame));
            }
        }
    }

    protected override void OnDestroy() => Finish();

    /// <summary>Starts the log afresh, keeping its buffers (a benchmark that records without end).</summary>
    internal void ForgetFrames()
    {
        frames?.Clear();
        digests?.Clear();
        marks?.Clear();
        runSeconds = 0;
        nextDigestSecond = 1;
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        var replay = Snapshot();
        finishedReplay = replay;
        GiveBackBlocks();
        if (replay is null || replay.FrameCount == 0)
        {
            return;
        }

        var last = World.Get<FinishedRun>();
        last.Replay = replay;
        last.Sink = sink;
        var name = sink?.Save(replay);
        if (replay.FinalScore > 0 && sink is not null)
        {
            // The run goes on its mode's top ten (when it makes it) with the replay that shows it.
            var date = DateTimeOffset.FromUnixTimeMilliseconds(startedAt).ToLocalTime()
                .ToString(Platform.LocalGameServices.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
            Platform.LocalRunBoards.Insert(
                World.Store,
                start.Mode,
                new Platform.RunBoardEntry(replay.FinalScore, date, replay.LevelReached, replay.RunSeconds, name ?? ""));
        }
    }

    // The replay holds its own copies, so the blocks go back for the world's next run.
    private void GiveBackBlocks()
    {
        if (blocks is null || frameBlocks is null || digests is null || marks is null)
        {
            return;
        }

        framesAtEnd = frames?.Count ?? 0;
        bytesAtEnd = frames?.ByteLength ?? 0;
        frames = null;
        blocks.GiveBack(frameBlocks, digests, marks);
        blocks = null;
        frameBlocks = null;
        digests = null;
        marks = null;
    }

    private void NoteMarks(scrGameManager run, int frame)
    {
        var marks = this.marks!;
        var t = (float)runSeconds;
        var boss = run.currentBoss is not null;
        if (boss && !bossSeen)
        {
            marks.Add(new RunMark(frame, t, RunMarkKind.Boss));
        }

        bossSeen = boss;
        if (run.HazardsOpened > hazardsSeen)
        {
            hazardsSeen = run.HazardsOpened;
            marks.Add(new RunMark(frame, t, RunMarkKind.Hazard));
        }

        var ship = run.player;
        if (ship is not null && ship.IsAlive)
        {
            if (ship.PickUpsCollected > pickUpsSeen)
            {
                pickUpsSeen = ship.PickUpsCollected;
                marks.Add(new RunMark(frame, t, RunMarkKind.PickUp));
            }

            if (ship.PowerUpsCollected > powerUpsSeen)
            {
                powerUpsSeen = ship.PowerUpsCollected;
                marks.Add(new RunMark(frame, t, RunMarkKind.PowerUp));
            }
        }
    }

    private ReplayDigest TakeDigest(scrGameManager run, int frame)
    {
        var hash = new PositionHash();
        var ship = run.player;
        if (ship is not null && ship.IsAlive)
        {
            hash.Add(ship.Transform.Position);
        }

        if (run.currentBoss is { } boss && boss.ActiveInHierarchy)
        {
            hash.Add(boss.Transform.Position);
        }

        var pools = scrPoolingManager.Instance.InWorld(World);
        if (pools is not null)
        {
            var lists = pools.poolingObjectList;
            for (var i = 0; i < lists.Count; i++)
            {
                var list = lists[i].objectList;
                for (var j = 0; j < list.Count; j++)
                {
                    var go = list[j];
                    if (go.ActiveInHierarchy)
                    {
                        hash.Add(go.Transform.Position);
                    }
                }
            }

            var enemies = pools.enemyPool;
            for (var i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e.GameObject.ActiveInHierarchy)
                {
                    hash.Add(e.Transform.Position);
                }
            }

            var bullets = pools.bulletList;
            for (var i = 0; i < bullets.Count; i++)
            {
                var b = bullets[i];
                if (b.GameObject.ActiveInHierarchy)
                {
                    hash.Add(b.Transform.Position);
                }
            }
        }

        return new ReplayDigest(
            frame,
            (float)runSeconds,
            lastScore,
            lastHealth,
            lastGold,
            lastKills,
            run.CurrentScoreMultiplier,
            hash.Value);
    }

    private static ReplayStart? CaptureStart(World world)
    {
        RandomState gameRandom;
        switch (world.Random)
        {
            case SeededRandom seeded:
                gameRandom = seeded.State;
                break;
            case ScriptedRandom scripted when scripted.PendingForced == 0:
                gameRandom = scripted.Fallback.State;
                break;
            default:
                return null;
        }

        var ship = scrMenuManager.shipSprite;
        var store = world.Store;
        return new ReplayStart
        {
            Seed = world.Seed,
            Mode = scrMenuManager.currentGameMode,
            Planet = store.GetInt(Keys.Storylevel, 0),
            GameRandom = gameRandom,
            EffectsRandom = world.EffectsRandom.State,
            Clock = world.Time.Capture(),
            InputBefore = world.Input.Current,
            DroneSlots = (int[])scrMenuManager.droneSlotsIds.Clone(),
            MenuGold = scrMenuManager.currentGold,
            MenuArtifact = scrMenuManager.currentArtifact,
            MenuBattery = scrMenuManager.currentBattery,
            ShipSprite = ship?.Name ?? "",
            ShipSpriteSize = ship?.Size.X ?? 1f,
            HitStop = world.Get<FeelSettings>().HitStopActive,
            DevTools = world.Get<Platform.GameOptions>().DevTools,
            AdStandIn = AdStandInOf(world),
            InterfaceScale = world.Get<FeelSettings>().InterfaceScale,
            Store = StoreSnapshot.Take(store),
        };
    }

    private static int AdStandInOf(World world)
    {
        var package = Services.scrAdManager.Instance.InWorld(world)?.Package ?? world.Get<Platform.GameOptions>().AdsPackage();
        return package is Platform.SimulatedRewardedAds stand ? (int)stand.Mode : -1;
    }

    // FNV-1a over the bits of each position's x and y.
    private struct PositionHash
    {
        private ulong value;
        private bool started;

        public readonly ulong Value => started ? value : 14695981039346656037UL;

        public void Add(System.Numerics.Vector3 p)
        {
            if (!started)
            {
                value = 14695981039346656037UL;
                started = true;
            }

            Mix((uint)BitConverter.SingleToInt32Bits(p.X));
            Mix((uint)BitConverter.SingleToInt32Bits(p.Y));
        }

        private void Mix(uint bits)
        {
            for (var i = 0; i < 4; i++)
            {
                value ^= (bits >> (i * 8)) & 0xFF;
                value *= 1099511628211UL;
            }
        }
    }
}

/// <summary>The values of the progress table a run may read, as they stand.</summary>
public static class StoreSnapshot
{
    private const int IntA = int.MinValue + 17;
    private const int IntB = int.MaxValue - 17;
    private const string TextA = "\u0001a";
    private const string TextB = "\u0001b";

    // The progress table's int keys beside the built families (skins, drones, achievements).
    private static readonly string[] IntKeys =
    {
        Keys.currentGold, Keys.currentArtifact, Keys.currentBattery, Keys.currentHighScore, Keys.Storylevel,
        Keys.LevelCount, Keys.GAMEFINISH, Keys.isTutorialPassed, Keys.currentDayForReward,
        Keys.uTierShip, Keys.uTierDrone, Keys.uTierPower, Keys.uTierShipLevel, Keys.uTierDroneLevel, Keys.uTierPowerLevel,
        Keys.GlobalTier, Keys.SkillPoints, Keys.shipSkins, Keys.allMoney, Keys.totalKilledEnemy,
    };

    public static StoredValue[] Take(ISettingsStore store)
    {
        var values = new List<StoredValue>(128);
        foreach (var key in IntKeys)
        {
            Add(values, store, key, StoredKind.Int);
        }

        Add(values, store, Keys.Music, StoredKind.Float);
        Add(values, store, Keys.SFX, StoredKind.Float);
        Add(values, store, Keys.OldTime, StoredKind.Text);

        for (var i = 0; i < Keys.AchievementCount; i++)
        {
            Add(values, store, Keys.Achievement(i), StoredKind.Int);
        }

        for (var i = 0; i < 32; i++)
        {
            Add(values, store, Keys.ShipSkin(i), StoredKind.Int);
            Add(values, store, Keys.DroneUnlock(i), StoredKind.Int);
        }

        return values.ToArray();
    }

    /// <summary>A fresh in-memory store holding exactly <paramref name="values"/>.</summary>
    public static MemorySettingsStore Restore(IReadOnlyList<StoredValue> values)
    {
        var store = new MemorySettingsStore();
        foreach (var v in values)
        {
            switch (v.Kind)
            {
                case StoredKind.Int:
                    store.SetInt(v.Key, v.Int);
                    break;
                case StoredKind.Float:
                    store.SetFloat(v.Key, v.Float);
                    break;
                default:
                    store.SetString(v.Key, v.Text);
                    break;
            }
        }

        return store;
    }

    private static void Add(List<StoredValue> values, ISettingsStore store, string key, StoredKind kind)
    {
        switch (kind)
        {
            case StoredKind.Int:
                var a = store.GetInt(key, IntA);
                if (a == store.GetInt(key, IntB))
                {
                    values.Add(StoredValue.OfInt(key, a));
                }

                break;
            case StoredKind.Float:
                var f = store.GetFloat(key, float.NaN);
                if (BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f)))
                {
                    values.Add(StoredValue.OfFloat(key, f));
                }

                break;
            default:
                var t = store.GetString(key, TextA);
                if (string.Equals(t, store.GetString(key, TextB), StringComparison.Ordinal))
                {
                    values.Add(StoredValue.OfText(key, t));
                }

                break;
        }
    }
}

/// <summary>This build's version and id, as written into its recordings.</summary>
public static class ReplayBuild
{
    public static string GameVersion { get; } =
        typeof(ReplayBuild).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string BuildId { get; } = typeof(ReplayBuild).Assembly.ManifestModule.ModuleVersionId.ToString("N");
}
