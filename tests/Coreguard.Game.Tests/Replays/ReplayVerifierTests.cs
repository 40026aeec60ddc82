/*
 * Checks that the verifier judges a replay by playing it and leaves the rest of the process alone.
 * One test changes a single part of a good recording, encodes it again so that the file itself is
 * valid, and expects a divergence at a real frame. The other runs several verifications on threads
 * beside a live game and then compares the game's statics and session counts with what they were.
 * Edit, Restart and Rewrite build the changed replays as new objects, because the good recording
 * is shared.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Run;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Replays;

/// <summary>A file whose contents were changed behind a valid checksum plays differently and is caught.</summary>
[Collection(CrossSceneFields.Name)]
public class ReplayVerifierTests
{
    /// <summary>
    /// Made once, on first use. The reset comes first so that the recording does not depend on
    /// which test asks for it.
    /// </summary>
    private static readonly Lazy<Replay> Recorded = new(() =>
    {
        scrMenuManager.ResetStatics();
        return ReplayRun.Record(GameModes.Story, 30f, windowFrames: true);
    });

    public ReplayVerifierTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Each name must match a case in Edit. A name without one would leave the replay unchanged,
    /// and the test would fail because it verifies.
    /// </summary>
    public static TheoryData<string> Edits => new() { "final score", "a digest's score", "held input", "ship tier", "generator", "frame lengths" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_replay_edited_behind_a_valid_checksum_is_reported_as_diverged(string edit)
    {
        var good = Recorded.Value;
        var bad = Edit(good, edit);

        var v = ReplayVerifier.Verify(bad.ToBytes());

        Assert.Equal(ReplayVerdict.Diverged, v.Verdict);
        Assert.Equal(1, v.ExitCode);
        // Even an edit that shows only at the end, such as the final score, must be pinned to a
        // frame that exists.
        Assert.InRange(v.DivergedAtFrame, 0, good.FrameCount - 1);
        Assert.Contains("\"divergedAtFrame\":" + v.DivergedAtFrame, v.ToJson());
        // Here the simulation is untouched and one digest is wrong, so the exact frame is known:
        // all digests before it still match.
        if (edit == "a digest's score")
        {
            Assert.Equal(good.Digests[10].Frame, v.DivergedAtFrame);
        }
    }

    [Fact]
    public void Two_verifications_at_once_and_a_running_game_do_not_meet()
    {
        var story = Recorded.Value.ToBytes();
        scrMenuManager.ResetStatics();
        var arcade = ReplayRun.Record(GameModes.Arcade, 20f).ToBytes();

        // The game of this thread, mid-run, with cross-scene state of its own.
        scrMenuManager.ResetStatics();
        var run = PlayRun.Start(GameModes.BossRush, s => s.SetInt(Keys.LevelCount, 6));
        // An odd amount that no verification would set by chance, so a leak into this game's state
        // shows up.
        scrMenuManager.currentGold = 4321;
        run.SkipLoadingAndStart();
        var manager = run.Manager;
        // The session counts are read before the threads start, as the base for the comparisons
        // below.
        var runs = run.World.Get<SessionStats>().Runs;
        var kills = run.World.Get<SessionStats>().Kills;

        // Each thread writes to its own slot, so no lock is needed.
        var results = new ReplayVerification[4];
        var threads = new Thread[results.Length];
        for (var i = 0; i < threads.Length; i++)
        {
            // The lambda captures the variable and not its value; without this copy a thread could
            // read i after the loop had moved on.
            var k = i;
            // Even slots take the story run and odd ones the arcade run, so equal and different
            // replays overlap.
            threads[i] = new Thread(() => results[k] = ReplayVerifier.Verify(k % 2 == 0 ? story : arcade));
            threads[i].Start();
        }

        // The game keeps playing while they run.
        run.Host.RunSeconds(3f);
        // Joining comes before the results are read; until then a slot may still be null.
        foreach (var t in threads)
        {
            t.Join();
        }

        Assert.All(results, r => Assert.True(r.Verified, r.ToJson()));
        Assert.Same(manager, scrGameManager.Instance);
        Assert.Equal(GameModes.BossRush, scrMenuManager.currentGameMode);
        Assert.Equal(4321, scrMenuManager.currentGold);
        Assert.Equal(runs, run.World.Get<SessionStats>().Runs);
        // The live game may add kills of its own during its three seconds, so the rise is held
        // against this run's own count instead of zero.
        Assert.True(run.World.Get<SessionStats>().Kills - kills <= run.Manager.KilledEnemyCount, "the verifications' kills were counted in this game's session");
        Assert.Equal(0, run.World.ExceptionCount);

        // And a verification on the game's own thread leaves it as it was too.
        Assert.True(ReplayVerifier.Verify(story).Verified);
        // The verifier has just built and played a run on this very thread, and the earlier
        // manager must be back in place.
        Assert.Same(manager, scrGameManager.Instance);
        Assert.Equal(4321, scrMenuManager.currentGold);
    }

    /// <summary>
    /// Returns a copy with one part changed and the others, recorded result and digests included,
    /// as they were. That mismatch is what the verifier has to find.
    /// </summary>
    private static Replay Edit(Replay r, string edit)
    {
        var start = r.Start;
        var frames = r.Frames;
        var digests = r.Digests;
        var score = r.FinalScore;
        switch (edit)
        {
            case "final score":
                score++;
                break;
            case "a digest's score":
                // Copied to a new array first, since the list belongs to the shared recording.
                // Index 10 needs at least eleven digests, which the 30-second run supplies if the
                // ship lives past eleven seconds.
                var list = digests.ToArray();
                list[10] = list[10] with { Score = list[10].Score + 1 };
                digests = list;
                break;
            case "held input":
                // Holds the pointer down at one spot for frames 401 to 699, in place of what the
                // bot did.
                frames = Rewrite(r, (i, len, input) =>
                {
                    if (i is > 400 and < 700)
                    {
                        input.PointerHeld = true;
                        input.PointerPosition = new System.Numerics.Vector2(100, 540);
                    }

                    return (len, input);
                });
                break;
            case "ship tier":
                // Swaps the recorded tier, 4, for 0 and leaves the other stored values and their
                // order alone.
                start = Restart(start, start.Store.Select(v => v.Key == Keys.uTierShip ? StoredValue.OfInt(v.Key, 0) : v).ToArray());
                break;
            case "generator":
                // Flips the lowest bit of one state word: the smallest possible change to the
                // generator must still be noticed.
                start = Restart(start, start.Store, start.GameRandom with { S0 = start.GameRandom.S0 ^ 1 });
                break;
            case "frame lengths":
                // Frames from 301 on last half as long again, so 16 ms becomes 24 ms, while their
                // number stays the same.
                frames = Rewrite(r, (i, len, input) => (i > 300 ? len * 1.5f : len, input));
                break;
        }

        return new Replay
        {
            GameVersion = r.GameVersion,
            BuildId = r.BuildId,
            StartedAtUnixMs = r.StartedAtUnixMs,
            Start = start,
            Frames = frames,
            Digests = digests,
            Marks = r.Marks,
            FinalScore = score,
            RunResult = r.RunResult,
            Kills = r.Kills,
            LevelReached = r.LevelReached,
            RunSeconds = r.RunSeconds,
        };
    }

    /// <summary>
    /// Copies the start state with another store and, if one is given, another generator state;
    /// null keeps the recorded one. A property added to ReplayStart must be copied here too, or
    /// edits would differ in more than they mean to.
    /// </summary>
    private static ReplayStart Restart(ReplayStart s, IReadOnlyList<StoredValue> store, Engine.Randomness.RandomState? random = null) => new()
    {
        Seed = s.Seed,
        Mode = s.Mode,
        Planet = s.Planet,
        GameRandom = random ?? s.GameRandom,
        EffectsRandom = s.EffectsRandom,
        Clock = s.Clock,
        InputBefore = s.InputBefore,
        DroneSlots = s.DroneSlots,
        MenuGold = s.MenuGold,
        MenuArtifact = s.MenuArtifact,
        MenuBattery = s.MenuBattery,
        ShipSprite = s.ShipSprite,
        ShipSpriteSize = s.ShipSpriteSize,
        HitStop = s.HitStop,
        DevTools = s.DevTools,
        Store = store,
    };

    private delegate (float Length, Engine.Inputs.InputSnapshot Input) FrameEdit(int index, float length, Engine.Inputs.InputSnapshot input);

    /// <summary>
    /// Decodes the frames one by one, passes each through the edit and encodes them again. Reader
    /// and writer both begin from the input before the run, so an edit that changes nothing gives
    /// the same frames back.
    /// </summary>
    private static ReplayFrames Rewrite(Replay r, FrameEdit edit)
    {
        var writer = new ReplayFrames.Writer(r.Start.InputBefore);
        var reader = r.ReadFrames();
        var i = 0;
        while (reader.Next(out var len, out var input))
        {
            // The index is passed before it is raised, so the first frame is number 0.
            var (l, inp) = edit(i++, len, input);
            writer.Append(l, inp);
        }

        return writer.ToFrames();
    }
}
