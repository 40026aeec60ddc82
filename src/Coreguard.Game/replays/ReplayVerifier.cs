using System.Globalization;
using System.Text;
using System.Text.Json;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Replays;

public enum ReplayVerdict
{
    /// <summary>The re-simulated run matched every digest and the end figures.</summary>
    Verified = 0,

    /// <summary>The re-simulated run went another way (or the file's figures were changed).</summary>
    Diverged = 1,

    /// <summary>Not a replay this build reads: truncated, another format version, garbage or damaged.</summary>
    NotAReplay = 2,
}

/// <summary>What a verification found. <see cref="ToJson"/> is the line <c>--verify</c> prints.</summary>
public sealed record ReplayVerification
{
    public ReplayVerdict Verdict { get; init; }

    public bool Verified => Verdict == ReplayVerdict.Verified;

    /// <summary>The frame (from the run's first, 0-based) whose digest first differed; -1 when none did.</summary>
    public int DivergedAtFrame { get; init; } = -1;

    /// <summary>The score the re-simulation reached (at the divergence, when it diverged).</summary>
    public int FinalScore { get; init; }

    /// <summary>The score the file claims.</summary>
    public int RecordedScore { get; init; }

    /// <summary>"none", "defeat" or "victory", as the re-simulation ended.</summary>
    public string RunResult { get; init; } = "none";

    public int Mode { get; init; }

    public int Seed { get; init; }

    public string GameVersion { get; init; } = "";

    public string BuildId { get; init; } = "";

    /// <summary>Whether the file was recorded by this very build (same game assembly).</summary>
    public bool SameBuild { get; init; }

    public int Frames { get; init; }

    public float RunSeconds { get; init; }

    /// <summary>Why the file is not a replay, or what differed; empty when verified.</summary>
    public string Message { get; init; } = "";

    /// <summary>The kind of format fault when <see cref="Verdict"/> is <see cref="ReplayVerdict.NotAReplay"/>.</summary>
    public ReplayFormatError? FormatError { get; init; }

    /// <summary>The process exit code of <c>--verify</c>: 0 verified, 1 diverged, 2 not a replay.</summary>
    public int ExitCode => (int)Verdict;

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteBoolean("verified", Verified);
            w.WriteString("verdict", Verdict switch
            {
                ReplayVerdict.Verified => "verified",
                ReplayVerdict.Diverged => "diverged",
                _ => "notAReplay",
            });
            if (DivergedAtFrame >= 0)
            {
                w.WriteNumber("divergedAtFrame", DivergedAtFrame);
            }
            else
            {
                w.WriteNull("divergedAtFrame");
            }

            w.WriteNumber("finalScore", FinalScore);
            w.WriteNumber("recordedScore", RecordedScore);
            w.WriteString("runResult", RunResult);
            if (Verdict == ReplayVerdict.NotAReplay)
            {
                w.WriteNull("mode");
            }
            else
            {
                w.WriteString("mode", ModeName(Mode));
            }

            w.WriteNumber("seed", Seed);
            w.WriteString("gameVersion", GameVersion);
            w.WriteString("buildId", BuildId);
            w.WriteBoolean("sameBuild", SameBuild);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("runSeconds", Math.Round(RunSeconds, 3));
            w.WriteString("message", Message);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string ModeName(int mode) => mode switch
    {
        0 => "story",
        1 => "arcade",
        2 => "bossrush",
        _ => mode.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Re-simulates a replay headless, in process, and says whether it plays as recorded.
/// <para>
/// Thread-safety: every call runs its simulation on a thread of its own, made for it and ended
/// with it. The game's cross-scene state (the menu controller's static fields, the singletons'
/// instances, the hit-stop and development switches, the run counters) is per thread, so two
/// verifications at once on different threads share nothing, and a verification never reads or
/// changes the state of a game running in the same process. The only process-wide things a
/// verification touches are caches of immutable sound clips, which are guarded by locks.
/// </para>
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Verifies the bytes of a replay file. Never throws for bad input: a file that is not a sound replay gives <see cref="ReplayVerdict.NotAReplay"/>.</summary>
    public static ReplayVerification Verify(ReadOnlySpan<byte> bytes, CancellationToken cancel = default)
    {
        if (!Replay.TryFromBytes(bytes, out var replay, out var error))
        {
            return new ReplayVerification
            {
                Verdict = ReplayVerdict.NotAReplay,
                Message = error!.Message,
                FormatError = error.Error,
            };
        }

        return Verify(replay!, cancel);
    }

    /// <summary>Verifies a replay already read.</summary>
    public static ReplayVerification Verify(Replay replay, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ReplayVerification? result = null;
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    result = VerifyOnThisThread(replay, cancel);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
            },
            16 * 1024 * 1024)
        {
            IsBackground = true,
            Name = "replay verification",
        };
        thread.Start();
        thread.Join();
        if (failure is OperationCanceledException)
        {
            throw failure;
        }

        return result ?? Describe(replay) with
        {
            Verdict = ReplayVerdict.Diverged,
            DivergedAtFrame = 0,
            Message = $"The re-simulation failed: {failure?.Message}",
        };
    }

    // Runs the replay on the calling thread, which must be a thread of its own (see the class).
    private static ReplayVerification VerifyOnThisThread(Replay replay, CancellationToken cancel)
    {
        // Only the digests are compared: nothing draws the verifier's world.
        var playback = ReplayPlayback.Start(replay, new CaptureLog(), picture: WorldPicture.Undrawn());
        while (playback.Step())
        {
            cancel.ThrowIfCancellationRequested();
            if (playback.DivergedAtFrame >= 0)
            {
                break;
            }
        }

        playback.Finish();
        var diverged = playback.DivergedAtFrame;
        return Describe(replay) with
        {
            Verdict = diverged < 0 ? ReplayVerdict.Verified : ReplayVerdict.Diverged,
            DivergedAtFrame = diverged,
            FinalScore = playback.Score,
            RunResult = playback.Result,
            Message = playback.Divergence,
        };
    }

    private static ReplayVerification Describe(Replay replay) => new()
    {
        RecordedScore = replay.FinalScore,
        FinalScore = replay.FinalScore,
        RunResult = replay.RunResult,
        Mode = replay.Start.Mode,
        Seed = replay.Start.Seed,
        GameVersion = replay.GameVersion,
        BuildId = replay.BuildId,
        SameBuild = string.Equals(replay.BuildId, ReplayBuild.BuildId, StringComparison.Ordinal),
        Frames = replay.FrameCount,
        RunSeconds = replay.RunSeconds,
    };
}

/// <summary>
/// A replay played back in a world of its own: the start state restored, then frame by frame the
/// recorded length and input, each new digest compared with the recorded one as it comes.
/// <para>
/// It sets the calling thread's game state (the menu controller's static fields, the switches):
/// use it on a thread where no other game runs (the program's own when it only plays a replay, or
/// the verifier's thread).
/// </para>
/// </summary>
public sealed class ReplayPlayback
{
    private readonly Replay replay;
    private ReplayFrames.Reader reader;
    private int digestsChecked;
    private bool ended;

    private ReplayPlayback(Replay replay, World world)
    {
        this.replay = replay;
        World = world;
        reader = replay.ReadFrames();
    }

    public World World { get; }

    public Replay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int Frame => reader.Index;

    public bool Ended => ended;

    /// <summary>Seconds of the run played so far, as its frames add up.</summary>
    public float RunSeconds { get; private set; }

    public int DivergedAtFrame { get; private set; } = -1;

    public string Divergence { get; private set; } = "";

    public int Score => Recorder?.LastScore ?? 0;

    public string Result => (Recorder?.LastResult ?? Run.RunResult.none).ToString();

    /// <summary>The recorder of the re-simulated run (its digests are the ones compared).</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>
    /// Builds the world for <paramref name="replay"/> on the calling thread and loads its run.
    /// <paramref name="playScene"/> builds the play scene (the window passes one with its looks);
    /// by default the game's own. <paramref name="looks"/> are the viewer's display settings (the
    /// window passes the player's); what changes a run's timing is always the recorded run's own.
    /// <paramref name="picture"/> says whether anything draws the world: a check that only compares
    /// digests hands in <see cref="WorldPicture.Undrawn"/> and skips the looks-only work; a viewer
    /// leaves it out and its world is drawn.
    /// </summary>
    public static ReplayPlayback Start(Replay replay, ILog log, ISceneBuilder? playScene = null, FeelSettings? looks = null, WorldPicture? picture = null)
    {
        var s = replay.Start;
        ApplyCrossSceneState(s);
        var random = new SeededRandom(s.Seed);
        random.SetState(s.GameRandom);
        var store = StoreSnapshot.Restore(s.Store);
        var scenes = new ISceneBuilder[] { new LeftRunScene(), playScene ?? new PlayScene() };
        var services = new WorldServices(log, store, random, s.Seed)
            .With(FeelOf(s, looks))
            .With(OptionsOf(s))
            .With(picture ?? new WorldPicture());
        var world = new World(services, scenes);
        world.EffectsRandom.SetState(s.EffectsRandom);
        world.Time.Restore(s.Clock);
        world.Input.Prime(s.InputBefore);
        world.LoadSceneNow(GameScenes.Play);

        // The scene takes the interface scale from this process's setting; the run had its own.
        world.Ui.InterfaceScale = s.InterfaceScale;
        var playback = new ReplayPlayback(replay, world) { Recorder = RunRecorder.Of(world) };
        return playback;
    }

    /// <summary>Plays one recorded frame; false once every frame has been played.</summary>
    public bool Step()
    {
        if (ended)
        {
            return false;
        }

        if (!reader.Next(out var length, out var input))
        {
            Finish();
            return false;
        }

        World.Input.Submit(input);
        World.Frame(length);
        RunSeconds += length;
        CheckDigests();
        return true;
    }

    /// <summary>After the last frame: the end figures and the digest count must match the file's too.</summary>
    public void Finish()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        if (DivergedAtFrame >= 0 || Frame < replay.FrameCount)
        {
            return;
        }

        var last = Math.Max(0, replay.FrameCount - 1);
        var rec = Recorder;
        if (rec is null)
        {
            Diverge(0, "the run did not start");
        }
        else if (digestsChecked != replay.Digests.Count)
        {
            Diverge(last, $"{digestsChecked} digests, the file has {replay.Digests.Count}");
        }
        else if (rec.LastScore != replay.FinalScore || !string.Equals(Result, replay.RunResult, StringComparison.Ordinal))
        {
            Diverge(last, $"the run ended with score {rec.LastScore} ({Result}), the file says {replay.FinalScore} ({replay.RunResult})");
        }
    }

    private void CheckDigests()
    {
        var rec = Recorder;
        if (rec is null || DivergedAtFrame >= 0)
        {
            return;
        }

        var made = rec.Digests;
        while (digestsChecked < made.Count)
        {
            var mine = made[digestsChecked];
            if (digestsChecked >= replay.Digests.Count)
            {
                Diverge(mine.Frame, "a digest the file does not have");
                return;
            }

            var theirs = replay.Digests[digestsChecked];
            if (mine != theirs)
            {
                Diverge(Math.Min(mine.Frame, theirs.Frame), Differences(mine, theirs));
                return;
            }

            digestsChecked++;
        }
    }

    private void Diverge(int frame, string why)
    {
        DivergedAtFrame = frame;
        Divergence = $"Diverged at frame {frame}: {why}.";
    }

    private static string Differences(ReplayDigest mine, ReplayDigest theirs)
    {
        var parts = new List<string>();
        void Note(string name, object a, object b)
        {
            if (!Equals(a, b))
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {a} (file {b})"));
            }
        }

        Note("frame", mine.Frame, theirs.Frame);
        Note("score", mine.Score, theirs.Score);
        Note("core health", mine.CoreHealth, theirs.CoreHealth);
        Note("gold", mine.Gold, theirs.Gold);
        Note("kills", mine.Kills, theirs.Kills);
        Note("multiplier", mine.Multiplier, theirs.Multiplier);
        Note("positions", mine.Positions, theirs.Positions);
        Note("time", mine.RunSeconds, theirs.RunSeconds);
        return string.Join(", ", parts);
    }

    private static void ApplyCrossSceneState(ReplayStart s)
    {
        scrMenuManager.currentGameMode = s.Mode;
        scrMenuManager.droneSlotsIds = (int[])s.DroneSlots.Clone();
        scrMenuManager.currentGold = s.MenuGold;
        scrMenuManager.currentArtifact = s.MenuArtifact;
        scrMenuManager.currentBattery = s.MenuBattery;
        scrMenuManager.shipSprite = s.ShipSprite.Length == 0 ? null : new Sprite(s.ShipSprite, s.ShipSpriteSize, s.ShipSpriteSize);
    }

    private static FeelSettings FeelOf(ReplayStart s, FeelSettings? looks)
    {
        var feel = new FeelSettings();
        if (looks is not null)
        {
            feel.ScreenShake = looks.ScreenShake;
            feel.ReducedFlashes = looks.ReducedFlashes;
            feel.Bloom = looks.Bloom;
            feel.ColourBlind = looks.ColourBlind;
            feel.MuteOnFocusLoss = looks.MuteOnFocusLoss;
            feel.Fullscreen = looks.Fullscreen;
            feel.VSync = looks.VSync;
            feel.UiScalePercent = looks.UiScalePercent;
            feel.SlowMotion = looks.SlowMotion;
            feel.SlowMotionSuppressed = looks.SlowMotionSuppressed;
            feel.LooksOn = looks.LooksOn;
        }

        // Hit-stop holds game time, so the recorded run's choice rules whatever the viewer's is.
        feel.HitStop = s.HitStop;
        feel.HitStopSuppressed = false;
        return feel;
    }

    private static Platform.GameOptions OptionsOf(ReplayStart s)
    {
        var ads = (Platform.SimulatedAdMode)Math.Max(0, s.AdStandIn);
        return new Platform.GameOptions
        {
            DevTools = s.DevTools,
            AdsPackage = () => new Platform.SimulatedRewardedAds(ads),
        };
    }

    // Where a re-simulated run goes when it leaves the play scene: nowhere, the run is over.
    private sealed class LeftRunScene : ISceneBuilder
    {
        public string Name => "menu";

        public void Build(World world)
        {
        }
    }
}
