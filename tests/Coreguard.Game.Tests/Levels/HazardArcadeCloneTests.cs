/*
 * Plays whole runs through PlayRun to check the timed hazards, the arcade level-ups with their
 * walls and ring colour, and the ship's clones. A test starts a run in one mode, skips the
 * loading, then moves it on by stepping the host or by calling Manager.KillEnemy, which raises the
 * kill progress without a fight. The outcome is read from counters on the manager and the ship,
 * from the ActiveSelf flags of holder children, and from the settings store.
 */
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Levels;

public class HazardArcadeCloneTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so static menu state left by one case is
    /// reset before the next.
    /// </summary>
    public HazardArcadeCloneTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Counts the hazards that show something. Child 0 of a hazard is its warning and child 1 its
    /// laser; a hazard showing both would add one to each out value but just one to the result.
    /// </summary>
    private static int OpenParts(PlayRun run, out int warnings, out int lasers)
    {
        warnings = lasers = 0;
        var holder = run.Manager.hazardHolder!;
        var open = 0;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var h = holder.GetChild(i);
            var w = h.GetChild(0).GameObject.ActiveSelf;
            var l = h.GetChild(1).GameObject.ActiveSelf;
            warnings += w ? 1 : 0;
            lasers += l ? 1 : 0;
            open += w || l ? 1 : 0;
        }

        return open;
    }

    // A run with one enemy only, so the core stands for the whole test.
    private static PlayRun Quiet()
    {
        var run = PlayRun.Start(GameModes.Story);
        // Set before the start, so the long spawn interval already holds when play begins.
        run.Spawner.spawnRate = 100000f;
        run.SkipLoadingAndStart();
        // A kill target this high keeps the boss away; placing a boss switches the hazard holder
        // off.
        run.Manager.enemyCountPerLevel[0] = 100000;
        return run;
    }

    [Fact]
    public void Hazards_open_after_ten_seconds_of_play_then_every_thirteen_and_never_overlap()
    {
        var run = Quiet();
        var opens = new List<float>();
        var t = 0f;
        var last = 0;
        // 40 seconds at 60 frames a second. Openings near 10, 23 and 36 s fit in; a fourth would
        // come near 49 s.
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            run.Host.Step(1);
            t += run.Host.FrameTime;
            // Checked on each frame, so even a one-frame overlap fails.
            Assert.True(OpenParts(run, out _, out _) <= 1);
            if (run.Manager.HazardsOpened != last)
            {
                last = run.Manager.HazardsOpened;
                opens.Add(t);
            }
        }

        Assert.Equal(3, opens.Count);
        Assert.InRange(opens[0], 9.95f, 10.1f);
        Assert.InRange(opens[1] - opens[0], 12.95f, 13.1f);
        Assert.InRange(opens[2] - opens[1], 12.95f, 13.1f);
    }

    [Fact]
    public void A_hazard_warns_for_a_second_and_a_half_then_shows_its_laser_until_seven_seconds_after_opening()
    {
        var run = Quiet();
        // Stops on the frame of the opening, so the times below count from there.
        Assert.True(run.Host.RunUntil(() => run.Manager.HazardsOpened == 1, 12f));
        Assert.Equal(1, OpenParts(run, out var w, out var l));
        Assert.Equal((1, 0), (w, l));
        // 1.4 s after opening the warning still stands; at 1.6 s the laser has replaced it.
        run.Host.RunSeconds(1.4f);
        OpenParts(run, out w, out l);
        Assert.Equal((1, 0), (w, l));
        run.Host.RunSeconds(0.2f);
        OpenParts(run, out w, out l);
        Assert.Equal((0, 1), (w, l));
        // CurrentHazardID is the child index of the open hazard in the holder.
        var laser = run.Manager.hazardHolder!.GetChild(run.Manager.CurrentHazardID).GetChild(1).GameObject;
        Assert.Equal("BossAttack", laser.Tag);
        // Brings the time since opening to 6.9 s, still open; the next 0.2 s pass the seven-second
        // end.
        run.Host.RunSeconds(5.3f);
        Assert.Equal(1, OpenParts(run, out _, out _));
        run.Host.RunSeconds(0.2f);
        Assert.Equal(0, OpenParts(run, out _, out _));
    }

    [Fact]
    public void Pausing_holds_the_hazard_timer()
    {
        var run = Quiet();
        run.Host.RunSeconds(9f);
        // The same call pauses and resumes. With 9 s played, a timer that ran on through the 5 s
        // pause would pass the ten-second mark; a held one needs about one second more after
        // resuming.
        run.Manager.MenuButton();
        run.Host.RunSeconds(5f);
        Assert.Equal(0, run.Manager.HazardsOpened);
        run.Manager.MenuButton();
        Assert.True(run.Host.RunUntil(() => run.Manager.HazardsOpened == 1, 1.2f));
    }

    [Fact]
    public void No_hazard_opens_once_a_boss_is_placed_nor_in_boss_rush()
    {
        var story = Quiet();
        // Lowers the target that Quiet raised, so that 25 kills are enough to place the boss, one
        // second before the first hazard is due.
        story.Manager.enemyCountPerLevel[0] = 25;
        story.Host.RunSeconds(9f);
        for (var i = 0; i < story.Manager.enemyCountPerLevel[0]; i++)
        {
            story.Manager.KillEnemy(1);
        }

        Assert.False(story.Manager.hazardHolder!.GameObject.ActiveSelf);
        story.Host.RunSeconds(30f);
        Assert.Equal(0, story.Manager.HazardsOpened);

        var rush = PlayRun.Start(GameModes.BossRush, s => s.SetInt(Keys.LevelCount, 6));
        rush.SkipLoadingAndStart();
        rush.Host.RunSeconds(30f);
        Assert.Equal(0, rush.Manager.HazardsOpened);
    }

    [Fact]
    public void Arcade_level_ups_raise_the_level_look_requirement_and_reverse_the_wall_spin_each_time()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.SkipLoadingAndStart();
        var m = run.Manager;
        var spin = m.wallHolder!.GameObject.GetComponent<scrRotate>()!;
        var speed = spin.speed;
        Assert.False(m.galaxyDisplayer!.GameObject.ActiveSelf);
        Assert.True(m.core!.GameObject.ActiveSelf);

        // Twenty kills are the first level-up's requirement.
        for (var i = 0; i < 20; i++)
        {
            m.KillEnemy(1);
        }

        // The displayed level counts from one while ArcadeLevel and the spawner's levelId count
        // from zero, so the first level-up gives 2, 1 and 1.
        Assert.Equal(2, m.arcadeMasterLevel);
        Assert.Equal("2", m.arcadeLevelDisplayer!.Value);
        Assert.Equal(1, m.ArcadeLevel);
        Assert.Equal(1, run.Spawner.levelId);
        // The requirement is a running total: 30 means ten more kills after the first 20, which is
        // why the loop below stops at ten.
        Assert.Equal(30, m.killRequiredForArcadeUp);
        Assert.Equal(20, m.KillRequiredForArcadeUpOld);
        Assert.Equal(0f, m.bossProgress!.FillAmount);
        Assert.Equal(-speed, spin.speed);

        for (var i = 0; i < 10; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(3, m.arcadeMasterLevel);
        // A second reversal gives the starting speed back.
        Assert.Equal(speed, spin.speed);
    }

    [Theory]
    [InlineData(0)] // the look the run starts with
    [InlineData(20)] // the look of the first level-up
    public void The_ring_turns_from_black_to_the_levels_colour_in_the_first_015_of_a_sparks_life_and_keeps_it(int kills)
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.SkipLoadingAndStart();
        var m = run.Manager;
        for (var i = 0; i < kills; i++)
        {
            m.KillEnemy(1);
        }

        var ring = m.circleEffectGlobal!;
        // Read after the kills, so it is the colour of the level reached, either the starting one
        // or that of the first level-up.
        var colour = m.arcadeCircleEffect!.StartColor;
        Assert.Equal(colour, m.arcadeLevelDisplayer!.Color);
        Assert.Equal(1f, colour.A);

        // life fraction -> share of the level's colour
        (float Life, float Share)[] keys = { (0f, 0f), (0.075f, 0.5f), (0.15f, 1f), (0.5f, 1f), (0.9f, 1f), (1f, 1f) };
        // The share rises in a straight line up to 0.15 of the life: half way, at 0.075, it is
        // 0.5. With a lifetime of 1 the age is the life fraction itself.
        foreach (var (life, share) in keys)
        {
            var c = ring.ColorAt(new Engine.Rendering.Particle { Age = life, Lifetime = 1f });
            Assert.Equal(colour.R * share, c.R, 3);
            Assert.Equal(colour.G * share, c.G, 3);
            Assert.Equal(colour.B * share, c.B, 3);
            // The fade from black works on red, green and blue; alpha stays full throughout.
            Assert.Equal(1f, c.A, 3);
        }

        // The sparks in the field: every one past the key shows the colour itself.
        run.Host.RunSeconds(1f);
        var seen = 0;
        foreach (var p in ring.Particles)
        {
            // Dead slots of the particle list are skipped, as are young sparks still on their way
            // from black.
            if (p.Alive && p.Age >= 0.15f * p.Lifetime)
            {
                Assert.Equal(colour, ring.ColorAt(p));
                seen++;
            }
        }

        // Without this the loop could pass by finding no spark at all.
        Assert.True(seen > 0, "no ring spark was past the colour key");
    }

    [Theory]
    [InlineData(0, "10000000")]
    [InlineData(1, "10001000")]
    [InlineData(2, "00100010")]
    [InlineData(3, "01010101")]
    [InlineData(4, "10010100")]
    [InlineData(5, "00000000")]
    public void Each_wall_pattern_shows_its_walls(int pattern, string shown)
    {
        // Passed into the run so the test can dictate a roll later on.
        var random = new Engine.Randomness.ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Arcade, random: random);
        run.SkipLoadingAndStart();
        // Stops one kill short of the level-up at 20.
        for (var i = 0; i < 19; i++)
        {
            run.Manager.KillEnemy(1);
        }

        // The level-up comes with the kill's progress, before its gold: its first whole-number roll is the pattern.
        random.ForceInt(pattern);
        // The twentieth kill levels up and takes the forced roll.
        run.Manager.KillEnemy(1);
        var holder = run.Manager.wallHolder!;
        var s = "";
        for (var i = 0; i < 8; i++)
        {
            // One digit per wall in child order, so "10001000" means walls 0 and 4 are showing.
            s += holder.GetChild(i).GameObject.ActiveSelf ? "1" : "0";
        }

        Assert.Equal(shown, s);
    }

    [Fact]
    public void The_tenth_arcade_level_raises_its_achievement_once()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.SkipLoadingAndStart();
        run.Manager.killRequiredMultiplerPerArcade = 1;
        while (run.Manager.arcadeMasterLevel < 10)
        {
            run.Manager.KillEnemy(1);
        }

        Assert.Equal(1, run.Store.GetInt(Keys.Achievement(5), 0));
        // Plants a 2 in place of the raised 1, so a repeated raise that wrote 1 again would show
        // after the next kills.
        run.Store.SetInt(Keys.Achievement(5), 2);
        run.Manager.KillEnemy(1);
        run.Manager.KillEnemy(1);
        Assert.Equal(2, run.Store.GetInt(Keys.Achievement(5), 0));
    }

    [Fact]
    public void Clones_fire_only_while_shown_and_with_the_ship_switch()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var clones = run.Ship.clones;
        Assert.Equal(2, clones.Count);
        // Clones start hidden, so a second of play must leave their count at zero.
        run.Host.RunSeconds(1f);
        Assert.Equal(0, clones[0].ShotsFired);

        for (var i = 0; i < clones.Count; i++)
        {
            clones[i].CloneOn();
        }

        run.Host.RunSeconds(2f);
        var fired = clones[0].ShotsFired;
        Assert.InRange(fired, 5, 9);
        Assert.Equal(run.Ship.attackDelay, clones[0].attackDelay);

        run.Ship.multiShotOn = true;
        // With the ship's multi-shot on, one second must bring at least 9 further shots, as many
        // as the most accepted for the two seconds before. The base is the first clone's count
        // although the second clone is read, so both are taken to fire in step.
        run.Host.RunSeconds(1f);
        Assert.True(clones[1].ShotsFired - fired >= 9);

        run.Manager.MenuButton();
        var paused = clones[0].ShotsFired;
        run.Host.RunSeconds(1f);
        run.Manager.MenuButton();
        // No frame runs between resuming and this check, so a shot counted here would have been
        // fired during the pause.
        Assert.Equal(paused, clones[0].ShotsFired);

        for (var i = 0; i < clones.Count; i++)
        {
            clones[i].CloneOff();
        }

        var hidden = clones[0].ShotsFired;
        run.Host.RunSeconds(1f);
        Assert.Equal(hidden, clones[0].ShotsFired);
    }
}
