/*
 * Covers the visual feedback around play: camera shake, hit flashes, ship kick, bursts, trails and
 * hit stop. Most tests start a PlayRun with chosen FeelSettings, trigger an effect through
 * FeelCamera, HitFlash or a hit, then step the host and read the camera, sprite or time scale. Two
 * tests run a bot twice on one seed, with effects on and off, and compare the results: feedback
 * must change neither the run's numbers nor its allocations. The hit stop tests guard the time
 * scale, which pausing and scene changes also touch.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Feel;

public sealed class FeelTests
{
    public FeelTests()
    {
        scrMenuManager.ResetStatics();
    }

    /// <summary>
    /// Expects a main camera carrying a FeelCamera; without either, the caller fails with a null
    /// reference.
    /// </summary>
    private static FeelCamera FeelOf(PlayRun run) => Camera.Main(run.World)!.GetComponent<FeelCamera>()!;

    /// <summary>
    /// Plays 30 seconds with a bot on a fixed seed and returns two kinds of result: run numbers
    /// that must not depend on the settings, and traces showing which effects appeared.
    /// </summary>
    private static (int Kills, int Score, int Shots, int Core, bool Shook, bool Rolled, int Bursts, bool Kicked, Vector3 Ship, int GridPushes, int MostTrails) BotRun(ShakeLevel shake, bool reducedFlashes, bool looks)
    {
        // Hit stop is off in both runs because it halts game time, which would give the two runs
        // different amounts of play in the same number of frames.
        var feelSettings = new FeelSettings { ScreenShake = shake, ReducedFlashes = reducedFlashes, HitStop = false, LooksOn = looks };
        var run = PlayRun.Start(GameModes.Story, seed: 11, feel: feelSettings);
        run.AttachBot();
        var camera = Camera.Main(run.World)!;
        var effects = FeelOf(run).Effects!;
        var ship = run.Ship.GetComponent<ShipFeel>()!;
        var shook = false;
        var rolled = false;
        var kicked = false;
        var trails = 0;
        var feel = FeelOf(run);
        for (var i = 0; i < 30 * 60; i++)
        {
            run.Host.Step(1);
            // The flags gather over all frames, since an effect lasts only moments and would be
            // missed by a look at the end.
            shook |= camera.ShakeOffset != Vector2.Zero;
            rolled |= camera.ShakeRollDegrees != 0f;
            kicked |= ship.KickNow > 0f;
            // Without a trail object the count is 0, so a run with looks off reports 0 and does
            // not throw.
            trails = Math.Max(trails, feel.TrailsOfShots?.ShotTrails ?? 0);
        }

        var stats = new Dictionary<string, object>();
        PlayStats.Collect(run.World, stats);
        Assert.Equal(0, run.World.ExceptionCount);
        return ((int)stats["kills"], run.Manager.CurrentScore, (int)stats["shotsFired"], run.Manager.CurrentHp, shook, rolled, effects.BurstsThrown, kicked, run.Ship.Transform.Position, feel.Grid?.Pushes ?? 0, trails);
    }

    [Fact]
    public void Feel_and_flash_settings_and_every_look_never_change_a_runs_numbers()
    {
        var on = BotRun(ShakeLevel.Full, reducedFlashes: false, looks: true);
        var off = BotRun(ShakeLevel.Off, reducedFlashes: true, looks: false);

        // The first run must contain enough action before the two are compared, since two
        // uneventful runs would match without proving anything.
        Assert.True(on.Kills >= 15, $"{on.Kills} kills");
        Assert.True(on.Shook, "the core was never hit, so nothing was shaken");
        Assert.True(on.Rolled && on.Kicked && on.Bursts >= on.Kills, $"rolled {on.Rolled}, kicked {on.Kicked}, {on.Bursts} bursts");
        Assert.True(on.GridPushes >= on.Kills && on.MostTrails > 0, $"{on.GridPushes} pushes of the grid, at most {on.MostTrails} trails");
        Assert.False(off.Shook || off.Rolled || off.Kicked);
        Assert.Equal((0, 0, 0), (off.Bursts, off.GridPushes, off.MostTrails));
        // The ship's position is compared exactly, so even a tiny drift caused by an effect, such
        // as an extra random roll, fails here.
        Assert.Equal((on.Kills, on.Score, on.Shots, on.Core, on.Ship), (off.Kills, off.Score, off.Shots, off.Core, off.Ship));
    }

    [Theory]
    [InlineData(ShakeLevel.Full)]
    [InlineData(ShakeLevel.Low)]
    public void Trauma_shakes_the_view_then_drains_to_zero_in_about_a_second(ShakeLevel level)
    {
        var feelSettings = new FeelSettings { ScreenShake = level };
        var run = PlayRun.Start(GameModes.Story, feel: feelSettings);
        run.SkipLoading();
        var feel = FeelOf(run);
        var camera = Camera.Main(run.World)!;

        // Two full pushes would sum to 2, but trauma is capped at 1.
        FeelCamera.Add(run.World, 1f, new Vector2(1f, 0f));
        FeelCamera.Add(run.World, 1f, new Vector2(1f, 0f));
        Assert.Equal(1f, feel.Trauma);
        run.Host.Step(3);
        var offset = camera.ShakeOffset.Length();
        // The low setting must limit both offset and roll to a third of the full range.
        var share = level == ShakeLevel.Low ? 1f / 3f : 1f;
        var max = FeelCamera.MaxOffset * share;
        Assert.InRange(offset, 1e-4f, max * 1.01f);
        Assert.InRange(MathF.Abs(camera.ShakeRollDegrees), 1e-5f, FeelCamera.MaxRollDegrees * share * 1.01f);

        run.Host.RunSeconds(0.5f);
        // After 3 frames and half a second, about 0.55 seconds have passed; draining by about 1 a
        // second leaves roughly 0.45.
        Assert.InRange(feel.Trauma, 0.4f, 0.5f);
        // Trauma of at most 0.5 squared is 0.25, so the offset must stay under 0.3 of its maximum.
        Assert.True(camera.ShakeOffset.Length() <= max * 0.3f, "the offset follows trauma squared");

        run.Host.RunSeconds(0.6f);
        // Exact zeros are required: trauma must stop at 0, and the view must return to its
        // unshaken place without a leftover offset.
        Assert.Equal(0f, feel.Trauma);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(0f, camera.ShakeRollDegrees);
    }

    [Fact]
    public void A_core_hit_shakes_the_camera()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var enemy = run.Pools.enemyPool[0];
        // The hit is applied directly and no frame runs afterwards, so the trauma has to be added
        // within the call.
        run.Manager.GetHit(enemy.Transform, 1);
        Assert.True(FeelOf(run).Trauma > 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flash_returns_the_exact_original_colour(bool reduced)
    {
        var feelSettings = new FeelSettings { ReducedFlashes = reduced };
        var run = PlayRun.Start(GameModes.Story, feel: feelSettings);
        var sprite = run.World.CreateObject("FlashProbe").AddComponent<SpriteRenderer>();
        var original = new Color(0.3137f, 0.6f, 0.9f, 0.8f);
        sprite.Color = original;
        // The default value must be ready to use, with no set-up before the first hit.
        var flash = default(HitFlash);

        sprite.Blend = BlendMode.Alpha;
        flash.Hit(sprite);
        Assert.NotEqual(original, sprite.Color);
        // Reduced flashes still tint the sprite but keep its blend mode; only the full flash
        // switches to additive.
        Assert.Equal(reduced ? BlendMode.Alpha : BlendMode.Additive, sprite.Blend);
        Assert.True(sprite.Color.R > original.R && sprite.Color.A == original.A);
        flash.Step(0.05f);

        // A second hit mid-flash must not take the tinted colour for the original.
        flash.Hit(sprite);
        var elapsed = 0f;
        while (flash.IsActive)
        {
            flash.Step(1f / 60f);
            elapsed += 1f / 60f;
        }

        // Exact equality needs the stored starting colour to be put back; undoing the tint by
        // calculation could leave rounding errors.
        Assert.Equal(original, sprite.Color);
        Assert.Equal(BlendMode.Alpha, sprite.Blend);
        // Time is counted from the second hit, so the 0.05 seconds already spent on the first
        // flash are not included.
        Assert.InRange(elapsed, 0.1f, 0.15f);
    }

    [Fact]
    public void An_enemy_hit_flashes_white_and_goes_back()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        Assert.True(run.Host.RunUntil(() => FirstActive(run) is not null, 5f));
        var enemy = FirstActive(run)!;
        // Raises the maximum health so that one point of damage should only flash the enemy, not
        // kill it.
        enemy.hpMax = 100;
        var sprite = enemy.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
        var before = sprite.Color;
        var blend = sprite.Blend;

        enemy.GetHit(1);
        Assert.Equal(BlendMode.Additive, sprite.Blend);
        // Longer than the 0.15 seconds a flash may last at most, so colour and blend must both be
        // back.
        run.Host.RunSeconds(0.2f);
        Assert.Equal(before, sprite.Color);
        Assert.Equal(blend, sprite.Blend);
    }

    /// <summary>
    /// Skips parked enemies and killed ones that are still switched on; returns null while nothing
    /// is flying, which callers have to handle.
    /// </summary>
    private static scrDummy? FirstActive(PlayRun run)
    {
        var pool = run.Pools.enemyPool;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].GameObject.ActiveInHierarchy && !pool[i].IsKilled)
            {
                return pool[i];
            }
        }

        return null;
    }

    [Fact]
    public void Hit_stop_off_leaves_the_time_scale_alone()
    {
        var feelSettings = new FeelSettings { HitStop = false };
        var run = PlayRun.Start(GameModes.Story, feel: feelSettings);
        run.SkipLoadingAndStart();
        // A scale of 0.5 tells an untouched value apart from one that was reset to the normal 1.
        run.World.Time.TimeScale = 0.5f;
        FeelCamera.HitStop(run.World);
        Assert.Equal(0.5f, run.World.Time.TimeScale);
        Assert.False(FeelOf(run).HitStopActive);
    }

    [Fact]
    public void Hit_stop_holds_time_then_restores_the_scale_it_found()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        run.World.Time.TimeScale = 0.5f;
        FeelCamera.HitStop(run.World);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // Game time stands still at scale 0, so the hold has to be measured in real time or it
        // would never end.
        run.Host.Step(3);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.RunSeconds(0.1f);
        // The scale found at the start, 0.5, must come back, not a fixed 1.
        Assert.Equal(0.5f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_scene_during_a_hit_stop_does_not_freeze_the_next_one()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        FeelCamera.HitStop(run.World);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.World.LoadScene(Scenes.GameScenes.Menu);
        // Gives the scene change frames to take effect before the index and the time scale are
        // read.
        run.Host.Step(2);
        Assert.Equal(Scenes.GameScenes.Menu, run.World.ActiveSceneIndex);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Pausing_during_a_hit_stop_keeps_the_game_paused()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        FeelCamera.HitStop(run.World);
        run.Host.Step(1);
        run.Manager.PauseGame();
        // Well past the length of a hold. Its end must not write back the earlier scale, because
        // that would set a paused game running again.
        run.Host.RunSeconds(0.5f);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.False(FeelOf(run).HitStopActive);
    }

    // The play frame itself may allocate now and then (the bot, the spawner's bookkeeping), so the
    // check is against a twin run of the same seed with no shake and no flashes: feel must add 0 B.
    [Fact]
    public void Six_hundred_frames_of_shake_and_flashes_add_no_allocation()
    {
        var quiet = FeelRun(active: false);
        var busy = FeelRun(active: true);

        // A hit is tried on each fifth frame, at most 120 times in 600 frames, and only lands when
        // an enemy is flying.
        Assert.True(busy.Flashes > 50, $"{busy.Flashes} flashes");
        // A push of 0.3 drains in about 18 frames and comes every 20, so 30 pushes shake roughly
        // 540 of the 600 frames.
        Assert.True(busy.Shaken > 500, $"{busy.Shaken} shaken frames");
        Assert.Equal(0, quiet.Shaken);
        Assert.Equal(quiet.Allocated, busy.Allocated);
    }

    private static (long Allocated, int Flashes, int Shaken) FeelRun(bool active)
    {
        var feelSettings = new FeelSettings { HitStop = false };
        // Needed here as well as in the constructor, because one test calls this twice and both
        // runs must start from the same static state.
        scrMenuManager.ResetStatics();
        var run = PlayRun.Start(GameModes.Story, seed: 5, feel: feelSettings);
        run.AttachBot();
        var camera = Camera.Main(run.World)!;
        var flashes = 0;
        var shaken = 0;

        void Frame(int i)
        {
            if (active && i % 20 == 0)
            {
                FeelCamera.Add(run.World, 0.3f, new Vector2(1f, -1f));
            }

            var enemy = FirstActive(run);
            if (active && enemy is not null && i % 5 == 0)
            {
                // Zero damage sets off the flash without costing health, so the busy run plays out
                // like the quiet one.
                enemy.GetHit(0);
                flashes++;
            }

            run.Host.Step(1);
            if (camera.ShakeOffset != Vector2.Zero)
            {
                shaken++;
            }
        }

        // Warm-up: the same frames twice over so first-use costs land outside the count.
        for (var i = 0; i < 600; i++)
        {
            Frame(i);
        }

        // The counters are shared with the local function and still hold the warm-up's numbers, so
        // they are cleared before measuring.
        flashes = 0;
        shaken = 0;
        // Taken after warm-up and resets, so the figure covers only the 600 measured frames.
        var before = AllocationCounter.Start();
        for (var i = 0; i < 600; i++)
        {
            Frame(i);
        }

        return (AllocationCounter.Since(before), flashes, shaken);
    }
}
