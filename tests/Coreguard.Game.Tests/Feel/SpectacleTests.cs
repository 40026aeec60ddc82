/*
 * Plays the real scene and checks the spring grid, the trails, the kill explosions and a boss's
 * fall, along with what an undrawn world leaves out. Tests start a run through Story or PlayRun,
 * reach the effects through FeelOf, cause an event, then step frames and read counters such as
 * Steps, Pushes and Refills. Grid and trail meshes are laid out when read, so a test that counts
 * refills must take its baseline before it touches the mesh again. Two tests play the same fight
 * twice with different settings and require the same outcome, which keeps the spectacle from
 * changing the rules.
 */
using System.Numerics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Tests.Economy;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Feel;

/// <summary>The background grid, the trails and a boss's fall, met in the real play scene.</summary>
public sealed class SpectacleTests
{
    /// <summary>
    /// Runs before each test case, as xUnit creates a new instance for each, so the menu's static
    /// fields start out clean.
    /// </summary>
    public SpectacleTests()
    {
        scrMenuManager.ResetStatics();
    }

    private static FeelCamera FeelOf(PlayRun run) => FeelCamera.Find(run.World)!;

    /// <summary>
    /// Writes the planet and level count into the run's store and passes the rest through. The
    /// tests leave the planet at 0, and their boss code expects the scrBossTwo found there.
    /// </summary>
    private static PlayRun Story(int planet = 0, int fps = 60, FeelSettings? feel = null, WorldPicture? picture = null) =>
        PlayRun.Start(GameModes.Story, s =>
        {
            s.SetInt(Keys.Storylevel, planet);
            s.SetInt(Keys.LevelCount, 6);
        }, fps: fps, feel: feel, picture: picture);

    // Kills every ship in flight and stops the spawner, so nothing else pushes the grid.
    private static Vector3 QuietField(PlayRun run)
    {
        // A ship over the grid, well inside the view.
        Assert.True(run.Host.RunUntil(() => run.Pools.enemyPool.Exists(e => e.GameObject.ActiveSelf && !e.IsKilled && e.Transform.Position.Length() < 5f), 8f), "no ship came");
        // Paused before the kills, so that no new ship arrives to be shot and push the grid a
        // second time.
        run.Spawner.isPaused = true;
        var at = Vector3.Zero;
        foreach (var e in run.Pools.enemyPool)
        {
            if (e.GameObject.ActiveSelf && !e.IsKilled)
            {
                // Read before the hit. With several ships in flight the last one killed supplies
                // the returned centre; the wait above guarantees that there is at least one.
                at = e.Transform.Position;
                e.GetHit(1_000_000);
            }
        }

        return at;
    }

    /// <summary>
    /// Reports the planet's full quota of kills straight to the manager without shooting a ship,
    /// then waits 1.2 s, because the boss comes only some time after the last kill.
    /// </summary>
    private static void ToTheBoss(PlayRun run)
    {
        var needed = run.Manager.enemyCountPerLevel[run.Manager.currentPlanetId];
        for (var i = 0; i < needed; i++)
        {
            run.Manager.KillEnemy(1);
        }

        run.Host.RunSeconds(1.2f);
        Assert.NotNull(run.Manager.currentBoss);
    }

    // ---- The grid ----------------------------------------------------------------------------------

    public enum Shove
    {
        Kill,
        BossHit,
        Bomb,
    }

    [Theory]
    [InlineData(Shove.Kill)]
    [InlineData(Shove.BossHit)]
    [InlineData(Shove.Bomb)]
    public void A_kill_a_boss_hit_and_the_bomb_push_the_grid_out_and_it_settles_back_exactly_to_rest(Shove shove)
    {
        var run = Story();
        run.SkipLoadingAndStart();
        var grid = FeelOf(run).Grid!;
        Assert.True(grid.Points >= 2000, $"{grid.Points} points");
        // Each row has Columns - 1 lines across and each column Rows - 1 lines down, which adds up
        // to this formula. For 4 columns and 3 rows: 9 + 8 = 17, and 12 * 2 - 4 - 3 = 17.
        Assert.Equal(grid.Points * 2 - grid.Columns - grid.Rows, grid.Mesh!.Count);

        Vector3 centre;
        switch (shove)
        {
            case Shove.Kill:
                centre = QuietField(run);
                break;
            case Shove.BossHit:
                ToTheBoss(run);
                run.Spawner.isPaused = true;
                // Gives the pushes made on the way to the boss time to ring down. Only from a
                // sleeping grid can the movement below be credited to the single hit.
                run.Host.RunSeconds(3f);
                Assert.True(grid.Asleep, "the grid was still moving before the hit");
                var boss = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
                centre = boss.Transform.Position;
                boss.GetHit(1);
                break;
            default:
                run.Spawner.isPaused = true;
                // The bomb goes off from the ship, so the ship's place is the centre that the
                // points must move away from.
                centre = run.Ship.Transform.Position;
                run.Ship.GetItem(run.PickUp(PickUpType.bomb));
                break;
        }

        // No frame has passed since the push, so the push itself has to wake the grid.
        Assert.False(grid.Asleep);
        run.Host.Step(6);
        Assert.True(grid.MaxOffset > 0.03f, $"the grid moved {grid.MaxOffset}");

        // The point nearest the push went away from it.
        var (col, row) = Nearest(grid, centre, out _);
        // The displacement is compared with the direction from the centre to the point's rest
        // place. A positive dot product only asks that the point went outward, not by how much or
        // exactly along that line.
        var moved = grid.PointAt(col, row) - grid.RestAt(col, row);
        var away = grid.RestAt(col, row) - new Vector2(centre.X, centre.Y);
        Assert.True(Vector2.Dot(moved, away) > 0f, $"moved {moved}, away {away}");

        // A pause holds it where it is.
        var before = grid.Steps;
        run.Manager.MenuButton();
        run.Host.RunSeconds(0.5f);
        // The step count must stand still, not just the offsets, which shows that the springs
        // follow game time and stop with it.
        Assert.Equal(before, grid.Steps);
        run.Manager.MenuButton();

        // Then it rings down and is put to rest: every line back on its rest place.
        Assert.True(run.Host.RunUntil(() => grid.Asleep, 4f), $"still moving {grid.MaxOffset}");
        // Exactly zero, since falling asleep snaps the points to rest; springs that merely fade
        // would leave a small remainder.
        Assert.Equal(0f, grid.MaxOffset);
        var stepsAsleep = grid.Steps;
        run.Host.RunSeconds(0.5f);
        // A sleeping grid costs no spring steps until something pushes it again.
        Assert.Equal(stepsAsleep, grid.Steps);
        // The first segment joins the first two points of the first row, so this checks that the
        // drawn lines went back to rest along with the points.
        var first = grid.Mesh!.Segments[0];
        Assert.Equal((grid.RestAt(0, 0), grid.RestAt(1, 0)), (first.A, first.B));
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void A_rippling_grid_lays_its_lines_out_only_when_they_are_read_and_from_where_the_points_stand_then()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        var grid = FeelOf(run).Grid!;
        run.Spawner.isPaused = true;
        run.Ship.GetItem(run.PickUp(PickUpType.bomb));
        // Reading Count lays out the pending lines. Doing it before the baseline is taken means
        // that the next refill can only come from the read further down.
        _ = grid.Mesh!.Count;
        var fills = grid.Mesh.Refills;
        var steps = grid.Steps;

        // Half a second of ripple with no window to draw it: the springs step, no line is laid out.
        run.Host.RunSeconds(0.5f);
        Assert.False(grid.Asleep);
        // Half a second at sixty steps a second is about 30 steps; 25 leaves some slack.
        Assert.True(grid.Steps >= steps + 25, $"{grid.Steps - steps} steps");
        Assert.Equal(fills, grid.Mesh.Refills);

        // A read lays them out once, from the points as they stand.
        var (col, row) = Nearest(grid, run.Ship.Transform.Position, out _);
        var lines = grid.Mesh.Segments;
        // Lines are stored point by point, the one across before the one down, and the last point
        // of a row has none across. With 4 columns, point (2, 1) gives (4 + 2) * 2 - 1 = 11: seven
        // lines from row 0 and four from the two points before it. This holds for rows above the
        // last.
        var across = lines[((row * grid.Columns) + col) * 2 - row];
        Assert.Equal((grid.PointAt(col, row), grid.PointAt(col + 1, row)), (across.A, across.B));
        // Makes sure that the compared point is displaced; at rest, a stale layout would have
        // passed the check above.
        Assert.NotEqual(grid.RestAt(col, row), across.A);
        Assert.Equal(grid.Points * 2 - grid.Columns - grid.Rows, grid.Mesh.Count);
        // Segments and Count were both read, yet only one refill happened, because the points did
        // not change in between.
        Assert.Equal(fills + 1, grid.Mesh.Refills);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bomb_ripples_the_grid_only_in_a_world_something_draws(bool drawn)
    {
        var run = Story(picture: drawn ? new WorldPicture() : WorldPicture.Undrawn());
        run.SkipLoadingAndStart();
        var grid = FeelOf(run).Grid!;
        run.Spawner.isPaused = true;
        var steps = grid.Steps;
        // Pushes are counted apart from steps, which lets the test tell a push that never came
        // from one that was taken but not simulated.
        var pushes = grid.Pushes;
        run.Ship.GetItem(run.PickUp(PickUpType.bomb));
        run.Host.RunSeconds(0.5f);

        // The push is taken either way; only a drawn world runs the springs for it.
        Assert.True(grid.Pushes > pushes, "the bomb did not push the grid");
        if (drawn)
        {
            Assert.False(grid.Asleep);
            Assert.True(grid.Steps >= steps + 25, $"{grid.Steps - steps} steps");
            Assert.True(grid.MaxOffset > 0f);
            // PushesUndrawn counts the pushes taken with nothing drawing: none of them here, and
            // all of them in the other branch.
            Assert.Equal(0, grid.PushesUndrawn);
        }
        else
        {
            Assert.True(grid.Asleep);
            Assert.Equal(steps, grid.Steps);
            Assert.Equal(0f, grid.MaxOffset);
            Assert.Equal(grid.Pushes, grid.PushesUndrawn);
        }

        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Theory]
    [InlineData(GameModes.Story, 7)]
    [InlineData(GameModes.Arcade, 11)]
    [InlineData(GameModes.BossRush, 3)]
    public void A_drawn_and_an_undrawn_world_of_one_seed_play_the_same_game(int mode, int seed)
    {
        // The menu's cross-scene fields are one copy per thread, so the two runs go one after the other.
        var (drawnSeconds, drawnSteps) = Play(mode, seed, new WorldPicture());
        // Same mode and seed, with only the picture changed, so a difference between the lists
        // means that drawing has leaked into the game.
        var (undrawnSeconds, undrawnSteps) = Play(mode, seed, WorldPicture.Undrawn());

        Assert.True(drawnSteps > 0, "the drawn grid never moved, so the runs compare nothing");
        Assert.Equal(0, undrawnSteps);
        // Compares the lists entry by entry, so a failure points to the first second in which the
        // two games parted.
        Assert.Equal(drawnSeconds, undrawnSeconds);
    }

    // Twenty seconds of fighting with explosions and a bomb, a fingerprint of every rule-bearing number each second.
    private static (List<string> Seconds, long GridSteps) Play(int mode, int seed, WorldPicture picture)
    {
        // The bomb is picked up at once so that the drawn grid is sure to move, which the caller
        // requires before it trusts the comparison.
        var run = PlayRun.Start(mode, seed: seed, picture: picture);
        run.SkipLoadingAndStart();
        run.Ship.GetItem(run.PickUp(PickUpType.bomb));
        var seconds = new List<string>();
        for (var second = 0; second < 20; second++)
        {
            run.Host.RunSeconds(1f);
            seconds.Add(Fingerprint(run));
        }

        Assert.Equal(0, run.World.ExceptionCount);
        return (seconds, FeelOf(run).Grid!.Steps);
    }

    /// <summary>
    /// Puts kills, shots, ship position, effects stream, camera and ships into one string. A value
    /// that must not depend on drawing belongs in here; one that may differ, such as the grid's
    /// steps, must stay out.
    /// </summary>
    private static string Fingerprint(PlayRun run)
    {
        var text = new System.Text.StringBuilder();
        var session = run.World.Get<SessionStats>();
        text.Append(session.Kills).Append(' ').Append(session.ShotsFired).Append(' ').Append(run.Ship.Transform.Position);

        // The camera's shake and the effects' random stream reach the bot (what the screen shows),
        // and how many particles live decides how many draws the next burst takes from the stream.
        text.Append(" effects ").Append(run.World.EffectsRandom.State).Append(' ').Append(LiveParticles(run));
        var camera = run.World.Presentation.MainCamera;
        // A world without a main camera simply leaves this part out of the text.
        if (camera is not null)
        {
            text.Append(" camera ").Append(camera.Transform.Position);
        }

        foreach (var e in run.Pools.enemyPool)
        {
            if (e.GameObject.ActiveSelf)
            {
                // Ships are written in pool order with k for killed or a for alive, so a ship that
                // is dead but still switched on differs from a living one at the same place.
                text.Append(' ').Append(e.Transform.Position).Append(e.IsKilled ? 'k' : 'a');
            }
        }

        return text.ToString();
    }

    private static int LiveParticles(PlayRun run)
    {
        var emitters = run.World.Presentation.Emitters;
        var live = 0;
        for (var i = 0; i < emitters.Count; i++)
        {
            // The emitter list can hold empty slots, which count as zero.
            live += emitters[i]?.AliveCount ?? 0;
        }

        return live;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_nothing_draws_lays_no_trail_and_moves_no_particle_yet_bursts_as_many(bool drawn)
    {
        var run = Story(picture: drawn ? new WorldPicture() : WorldPicture.Undrawn());
        run.SkipLoadingAndStart();
        var trails = FeelOf(run).TrailsOfShots!;
        // Holding the ship to one side keeps it moving, so a drawn world has a ship trail to lay
        // as well as shot trails.
        run.Host.HoldSide(1);
        run.Ship.GetItem(run.PickUp(PickUpType.bomb));
        var live = 0;
        var moving = 0;
        var shotTrails = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            run.Host.Step();
            // Keeps the peak of three counts added together. A peak of 0 therefore proves that
            // shot trails, ship trail and laid lines were all absent in every frame.
            shotTrails = Math.Max(shotTrails, trails.ShotTrails + trails.ShipTrailLength + trails.Mesh!.Count);
            var emitters = run.World.Presentation.Emitters;
            for (var i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e is null)
                {
                    continue;
                }

                // Summed over frames, so a particle alive for ten frames adds ten. Only zero or
                // more than zero matters afterwards.
                live += e.AliveCount;
                foreach (var p in e.Particles)
                {
                    // In an undrawn world particles still come alive, which keeps their number the
                    // same, but they must have no velocity.
                    if (p.Alive && p.Velocity != Vector2.Zero)
                    {
                        moving++;
                    }
                }
            }
        }

        // The bomb's blast and the ship's shots burst either way (the effects' stream is drawn the same).
        Assert.True(live > 0, "no particle was ever alive, so nothing is compared");
        if (drawn)
        {
            Assert.True(shotTrails > 0, "a drawn world laid no trail");
            Assert.True(moving > 0, "no particle of a drawn world moved");
        }
        else
        {
            Assert.Equal(0, shotTrails);
            Assert.Equal(0, moving);
        }

        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_world_something_draws_builds_the_backdrop_stars(bool drawn)
    {
        var run = Story(picture: drawn ? new WorldPicture() : WorldPicture.Undrawn());
        run.SkipLoadingAndStart();
        var stars = 0;
        var sprites = run.World.Presentation.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            // Slots in the sprite list may be empty and renderers may lack a sprite, hence the
            // null checks. Stars are recognised by their sprite's name.
            if (sprites[i]?.Sprite?.Name == Coreguard.Game.Art.SpriteNames.BackgroundStar)
            {
                stars++;
            }
        }

        if (drawn)
        {
            Assert.True(stars > 100, $"{stars} stars");
        }
        else
        {
            Assert.Equal(0, stars);
        }

        // Plays on for two seconds to show that nothing in the scene depends on the stars being
        // there.
        run.Host.RunSeconds(2f);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_springs_step_sixty_times_a_second_of_game_time_whatever_the_frame_rate(int fps)
    {
        var run = Story(fps: fps);
        run.SkipLoadingAndStart();
        var grid = FeelOf(run).Grid!;
        run.Spawner.isPaused = true;
        var steps = grid.Steps;
        // A sleeping grid takes no steps, so it is pushed by hand first.
        grid.PushAt(Vector2.Zero, 4f, 30f);
        run.Host.RunSeconds(0.5f);
        // About 30 steps at any rate: two per frame over 15 frames at 30 fps, one per frame at 60,
        // and fewer than one per frame over 72 frames at 144. One step either way allows for a
        // remainder carried between frames.
        Assert.InRange(grid.Steps - steps, 29, 31);
    }

    [Fact]
    public void With_the_looks_switch_off_there_is_no_grid_and_no_trail()
    {
        var run = Story(feel: new FeelSettings { LooksOn = false });
        run.SkipLoadingAndStart();
        Assert.Null(FeelOf(run).Grid);
        Assert.Null(FeelOf(run).TrailsOfShots);
        // Switching the looks off must also leave no line mesh registered for drawing, not just
        // empty properties.
        Assert.Equal(0, run.World.Presentation.Lines.LiveCount);
    }

    /// <summary>
    /// Scans the rest places and keeps the closest one; on a tie the earlier in row order wins. If
    /// no point qualifies, the result is (0, 0) with distance at float.MaxValue.
    /// </summary>
    private static (int Col, int Row) Nearest(SpringGrid grid, Vector3 at, out float distance)
    {
        var best = (0, 0);
        distance = float.MaxValue;
        for (var r = 0; r < grid.Rows; r++)
        {
            for (var c = 0; c < grid.Columns; c++)
            {
                var d = Vector2.Distance(grid.RestAt(c, r), new Vector2(at.X, at.Y));
                // Skips points within a quarter of the spacing from the centre, where the outward
                // direction is too short to judge. With a spacing of 0.4, a point 0.1 away or
                // nearer is passed over.
                if (d < distance && d > grid.Spacing * 0.25f)
                {
                    distance = d;
                    best = (c, r);
                }
            }
        }

        return best;
    }

    // ---- Trails --------------------------------------------------------------------------------------

    [Fact]
    public void Shots_and_the_moving_ship_draw_trails_that_lie_behind_them_and_taper_away()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        var trails = FeelOf(run).TrailsOfShots!;
        run.Host.HoldSide(1);
        Assert.True(run.Host.RunUntil(() => trails.ShotTrails > 0 && trails.ShipTrailLength >= 4, 4f), $"{trails.ShotTrails} shot trails, ship trail {trails.ShipTrailLength}");

        // Each shot's trail starts at the shot and runs back against its flight.
        var mesh = trails.Mesh!;
        var checkedShots = 0;
        foreach (var b in run.Pools.bulletList)
        {
            if (!b.GameObject.ActiveSelf)
            {
                continue;
            }

            var p = new Vector2(b.Transform.Position.X, b.Transform.Position.Y);
            for (var k = 0; k < mesh.Count; k++)
            {
                var s = mesh.Segments[k];
                // Exact equality picks out the one segment that begins at the shot, since the
                // trail's head is the shot's own position; the later segments start at older
                // places.
                if (s.A == p)
                {
                    var up = b.Transform.Up;
                    // A negative dot product with the shot's up direction, its line of flight,
                    // means that the segment runs backwards.
                    Assert.True(Vector2.Dot(s.B - s.A, new Vector2(up.X, up.Y)) < 0f, "a trail lies ahead of its shot");
                    Assert.True(s.WidthA > s.WidthB && s.ColorA.A > s.ColorB.A, "a trail does not taper");
                    checkedShots++;
                }
            }
        }

        // Without a match the loop would have checked nothing and still passed.
        Assert.True(checkedShots > 0, "no trail started at a shot");

        // Standing still, the ship's trail runs out.
        run.Host.Release();
        run.Host.RunSeconds(Trails.ShipSeconds + 0.1f);
        // A single remaining point is accepted, because a line needs two.
        Assert.True(trails.ShipTrailLength <= 1, $"ship trail {trails.ShipTrailLength} at rest");
    }

    [Fact]
    public void Trails_are_laid_out_only_when_read_and_then_as_the_last_frame_left_them()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        var trails = FeelOf(run).TrailsOfShots!;
        run.Host.HoldSide(1);
        Assert.True(run.Host.RunUntil(() => trails.ShotTrails > 0 && trails.ShipTrailLength >= 4, 4f), $"{trails.ShotTrails} shot trails, ship trail {trails.ShipTrailLength}");
        var mesh = trails.Mesh!;
        // The wait above read only the trail counters and not the segments, so this baseline is
        // taken without causing a layout.
        var fills = mesh.Refills;

        // Frames that no one draws lay nothing out.
        run.Host.Step(30);
        Assert.Equal(fills, mesh.Refills);
        Assert.True(trails.ShotTrails > 0, "the shots' histories stopped while nothing drew");

        // A read lays the last frame's trails out once: every shot with a trail and the ship's.
        var first = mesh.Segments.ToArray();
        Assert.Equal(fills + 1, mesh.Refills);
        // A trail of n points gives n - 1 segments. With 3 shot trails, a ship trail of 5 and 6
        // samples per shot, the count lies between 3 + 5 - 1 = 7 and 3 * 5 + 5 - 1 = 19.
        Assert.InRange(first.Length, trails.ShotTrails + trails.ShipTrailLength - 1, (trails.ShotTrails * (Trails.ShotSamples - 1)) + trails.ShipTrailLength - 1);
        Assert.Equal(first, mesh.Segments.ToArray());
        // The second read returned the same lines without another refill, as no frame had passed.
        Assert.Equal(fills + 1, mesh.Refills);
    }

    // ---- Kill bursts sized by the ship ----------------------------------------------------------------

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.8f, 1.8f)]
    [InlineData(4f, 2.5f)]
    [InlineData(0.2f, 0.5f)]
    public void A_kill_explosion_is_as_large_as_the_ship_is_drawn(float scale, float size)
    {
        var run = Story();
        run.SkipLoadingAndStart();
        Assert.True(run.Host.RunUntil(() => run.Pools.enemyPool.Exists(e => e.GameObject.ActiveSelf && !e.IsKilled), 6f));
        var enemy = run.Pools.enemyPool.Find(e => e.GameObject.ActiveSelf && !e.IsKilled)!;
        // Set right before the kill, so the burst must take its size from the scale at that
        // moment. The cases show the limits: 4 is held to 2.5 and 0.2 is raised to 0.5.
        enemy.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var effects = FeelOf(run).Effects!;
        enemy.GetHit(1_000_000);

        Assert.Equal(size, effects.LastBurstSize, 3);
        // The first pooling list holds the explosions. The one in use must have the same size as
        // the burst, so that both match the ship.
        var explosion = run.Pools.poolingObjectList[0].objectList.Find(o => o.ActiveSelf)!;
        Assert.Equal(size, explosion.Transform.LocalScale.X, 3);
    }

    // ---- A boss's fall -----------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boss_falls_with_a_shockwave_ring_a_shove_of_the_grid_and_a_white_pulse_unless_flashes_are_reduced(bool reduced)
    {
        // Hit-stop and slow motion are off so that the ring, pulse and grid can be timed at normal
        // speed.
        var run = Story(feel: new FeelSettings { ReducedFlashes = reduced, HitStop = false, SlowMotion = false });
        run.SkipLoadingAndStart();
        ToTheBoss(run);
        var effects = FeelOf(run).Effects!;
        var grid = FeelOf(run).Grid!;
        var boss = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        boss.GetHit(boss.maxHealth + 1);
        Assert.True(boss.IsDeath);

        // Checked before any frame is stepped: the ring and the pulse must start with the killing
        // hit itself. The ring appears in both cases, and only the white pulse is dropped for
        // reduced flashes.
        Assert.Equal(1, effects.RingsShown);
        Assert.Equal(reduced ? 0 : 1, effects.PulsesShown);
        var first = effects.Ring!.Size.X;
        var pulse = effects.PulseNow;
        Assert.Equal(reduced ? 0f : FeelEffects.PulseAlpha, pulse, 2);
        run.Host.Step(10);
        Assert.True(effects.Ring!.Size.X > first * 2f, $"the ring grew from {first} to {effects.Ring.Size.X}");
        // A stronger demand than the 0.03 asked of ordinary pushes, since a falling boss has to
        // shove the grid harder.
        Assert.True(grid.MaxOffset > 0.2f, $"the grid moved {grid.MaxOffset}");
        run.Host.RunSeconds(FeelEffects.PulseSeconds);
        Assert.Equal(0f, effects.PulseNow);

        run.Host.RunSeconds(FeelEffects.RingSeconds);
        // The ring is released once its time is up, so Ring is null between falls and callers must
        // expect that.
        Assert.Null(effects.Ring);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_story_boss_falls_in_slow_motion_for_real_seconds_and_the_takings_are_the_same_without_it(bool setting, bool suppressed, bool slows)
    {
        var withIt = BossFall(setting, suppressed, out var scales);
        // The baseline has slow motion switched off. The tuples must be equal, so slowing time may
        // not change the win, the planet, the gold or the score.
        var without = BossFall(false, false, out _);

        Assert.Equal(without, withIt);
        if (!slows)
        {
            // Without slow motion the scale may only be 0, during the hit-stop, or 1; anything
            // between would be a slowdown that was not asked for.
            Assert.All(scales, s => Assert.True(s == 0f || s == 1f, $"time scale {s}"));
            return;
        }

        // The hit-stop first, then 0.4 s of real time at the slowed scale, then full speed again.
        var slowFrames = scales.FindAll(s => s == FeelCamera.SlowMotionScale).Count;
        // Each step is a sixtieth of a real second, so 0.4 s makes 24 frames and 23 to 25 are
        // accepted. Measured in game time, the slowdown would last far longer.
        Assert.InRange(slowFrames, (int)(FeelCamera.SlowMotionSeconds * 60) - 1, (int)(FeelCamera.SlowMotionSeconds * 60) + 1);
        var firstSlow = scales.IndexOf(FeelCamera.SlowMotionScale);
        // The frame just before the first slow one must be fully stopped, so no frame at normal
        // speed slips in between.
        Assert.True(firstSlow > 0 && scales[firstSlow - 1] == 0f, "the slow motion did not follow the hit-stop");
        Assert.Equal(1f, scales[^1]);
    }

    private static (bool Won, int Planet, int Gold, int Score) BossFall(bool slowMotion, bool suppressed, out List<float> scales)
    {
        var run = Story(feel: new FeelSettings { SlowMotion = slowMotion, SlowMotionSuppressed = suppressed });
        run.SkipLoadingAndStart();
        ToTheBoss(run);
        var boss = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        boss.GetHit(boss.maxHealth + 1);
        scales = new List<float>();
        // Sixty frames are one real second, which has to hold the hit-stop, the slow motion and
        // the return to full speed, as the caller checks the last entry for 1.
        for (var i = 0; i < 60; i++)
        {
            run.Host.Step(1);
            scales.Add(run.World.Time.TimeScale);
        }

        Assert.Equal(0, run.World.ExceptionCount);
        // Planet and gold come from the store and not from the live run, so the comparison covers
        // what was saved.
        return (run.Manager.levelComplatedPanel!.ActiveSelf, run.Store.GetInt(Keys.Storylevel, 0), run.Store.GetInt(Keys.currentGold, 0), run.Manager.CurrentScore);
    }
}
