/*
 * Checks how the game looks: the colour-blind palette, draw order, glow and the backdrop. BotRun
 * and BossFightWithBeams bring a run to a known state, and helpers such as Flying, Beams and
 * EnemyBars collect what is on screen for AssertPalette to compare with the Palette table. The
 * palette is switched through the ColourBlind flag of the FeelSettings shared with the run, and
 * the change shows after the next host step. Draw order and glow are checked on template copies
 * gathered by Everything, the backdrop by moving the camera or letting time pass.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Look;

public sealed class LookTests
{
    public LookTests()
    {
        scrMenuManager.ResetStatics();
    }

    /// <summary>
    /// Stands in for the menu, which would have written the level count; a boss rush is started
    /// with it here.
    /// </summary>
    private static void SixPlanets(Engine.Storage.MemorySettingsStore s) => s.SetInt(Keys.LevelCount, 6);

    // ---- The palette is looks only ------------------------------------------------------------

    private static (int Kills, int Score, int Shots, int Core, int Spawned) BotRun(bool colourBlind, bool switchMidway)
    {
        // The settings object is kept and passed to the run, so changing it in the loop below
        // reaches the running game. Hit stop is off in all the runs compared.
        var feelSettings = new FeelSettings { ColourBlind = colourBlind, HitStop = false };
        var run = PlayRun.Start(GameModes.Story, seed: 11, feel: feelSettings);
        run.AttachBot();
        for (var i = 0; i < 40 * 60; i++)
        {
            // Switches on steps 300, 900, 1500 and 2100 of the 2400, so the palette changes four
            // times and ends as it began.
            if (switchMidway && i % 600 == 300)
            {
                feelSettings.ColourBlind = !feelSettings.ColourBlind;
            }

            run.Host.Step(1);
        }

        var stats = run.Stats();
        Assert.Equal(0, run.World.ExceptionCount);
        // A tuple compares by value, so one Assert.Equal covers all five figures.
        return ((int)stats["kills"], run.Manager.CurrentScore, (int)stats["shotsFired"], run.Manager.CurrentHp, run.Spawner.EnemiesSpawned);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_with_the_palette_off_on_and_switched_midway()
    {
        var off = BotRun(colourBlind: false, switchMidway: false);
        var on = BotRun(colourBlind: true, switchMidway: false);
        var switched = BotRun(colourBlind: false, switchMidway: true);

        // Keeps the comparison meaningful: three runs in which nothing happened would be equal
        // too.
        Assert.True(off.Kills >= 20, $"{off.Kills} kills");
        Assert.Equal(off, on);
        Assert.Equal(off, switched);
    }

    // ---- Switching mid-run -----------------------------------------------------------------------

    // A boss rush at its second boss with both lasers open and ships in flight.
    private static PlayRun BossFightWithBeams()
    {
        var run = PlayRun.Start(GameModes.BossRush, SixPlanets);
        run.SkipLoadingAndStart();
        var first = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        // One point more than full health beats the first boss; the two steps after it let the
        // second one be placed.
        first.GetHit(first.maxHealth + 1);
        run.Host.Step(2);
        var sun = run.Manager.currentBoss!.GetComponent<scrBossSun>()!;
        // Just over half the health opens the second laser: with a maximum of 100, the hit is 55.
        sun.GetHit((sun.maxHealth / 2) + 5);
        Assert.True(sun.lazer2!.ActiveSelf);
        // Makes the launched enemies too tough to be shot down, so ships stay in flight while the
        // colours are checked.
        run.Manager.enemyHpScale = 1000000f;
        Assert.True(run.Host.RunUntil(() => Flying(run).Count >= 2, 20f), "no ships in flight");
        return run;
    }

    private static List<SpriteRenderer> Flying(PlayRun run)
    {
        var list = new List<SpriteRenderer>();
        foreach (var e in run.Pools.enemyPool)
        {
            // The pool also holds resting enemies and ones already killed; neither counts as
            // flying.
            if (e.GameObject.ActiveInHierarchy && !e.IsKilled)
            {
                list.Add(e.GetComponentInChildren<SpriteRenderer>()!);
            }
        }

        return list;
    }

    private static List<SpriteRenderer> Beams(PlayRun run)
    {
        var list = new List<SpriteRenderer>();
        var sprites = run.World.Presentation.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            // The sprite list can have empty slots, and beams are known just by their sprite name.
            if (r is not null && r.IsActiveAndEnabled && r.Sprite?.Name == SpriteNames.BulletLaser)
            {
                list.Add(r);
            }
        }

        return list;
    }

    private static List<Slider> EnemyBars(PlayRun run)
    {
        var list = new List<Slider>();
        foreach (var e in run.Pools.enemyPool)
        {
            if (e.GameObject.ActiveInHierarchy && e.hpSlider is not null)
            {
                list.Add(e.hpSlider);
            }
        }

        return list;
    }

    /// <summary>
    /// Expects the second boss's fight with both beams open, since it demands exactly two beams.
    /// The loops over ships and bars pass on empty lists, so the caller has to see to it that ships
    /// are flying.
    /// </summary>
    private static void AssertPalette(PlayRun run, bool colourBlind)
    {
        var ships = colourBlind ? SpriteNames.EnemyShipsAlt : SpriteNames.EnemyShips;
        foreach (var ship in Flying(run))
        {
            // Ships change palette by swapping the sprite, not by a tint, so the name is what
            // tells the two sets apart.
            Assert.Contains(ship.Sprite!.Name, ships);
            Assert.Equal(1f, ship.Color.A);
        }

        var beams = Beams(run);
        Assert.Equal(2, beams.Count);
        foreach (var beam in beams)
        {
            // The beam's own alpha is left out of the comparison; just its hue has to match the
            // table.
            Assert.Equal(Palette.Of(PaletteRole.FoeBeam, colourBlind), beam.Color.WithAlpha(1f));
        }

        foreach (var bar in EnemyBars(run))
        {
            Assert.Equal(Palette.Of(PaletteRole.FoeHealth, colourBlind), bar.FillColor);
        }

        Assert.Equal(Palette.Of(PaletteRole.BossHealth, colourBlind), run.Manager.bossSlider!.FillColor);
        Assert.Equal(Palette.Of(PaletteRole.CoreHealth, colourBlind), run.Manager.healthSlider!.FillColor);
    }

    [Fact]
    public void Switching_the_palette_mid_fight_retints_ships_beams_and_bars_at_once_even_while_paused()
    {
        var run = BossFightWithBeams();
        AssertPalette(run, colourBlind: false);

        // Changed from the pause menu: time stands still, the colours change on the next frame.
        run.Host.PressKey(Key.Escape);
        // Key presses take effect on a step, so the menu is open only after this one.
        run.Host.Step(1);
        Assert.True(run.PauseMenu.ActiveSelf);
        run.World.Get<FeelSettings>().ColourBlind = true;
        run.Host.Step(1);
        AssertPalette(run, colourBlind: true);

        // Ships launched after the change come in the new colours too; and back again.
        run.Host.PressKey(Key.Escape);
        run.Host.Step(1);
        var launched = run.Spawner.EnemiesSpawned;
        // Waits for two launches after the switch, so the check covers ships that were given their
        // look under the new palette.
        Assert.True(run.Host.RunUntil(() => run.Spawner.EnemiesSpawned >= launched + 2, 20f));
        AssertPalette(run, colourBlind: true);
        run.World.Get<FeelSettings>().ColourBlind = false;
        run.Host.Step(1);
        AssertPalette(run, colourBlind: false);
    }

    [Fact]
    public void A_hit_flash_that_ends_after_a_switch_does_not_bring_the_old_colour_back()
    {
        var run = BossFightWithBeams();
        var clone = run.Ship.clones[0].GetComponent<SpriteRenderer>()!;
        // The flash is a local struct stepped by hand, so the test decides when it ends in
        // relation to the switch.
        var flash = default(HitFlash);
        flash.Hit(clone);
        // The switch falls while the flash is running. A flash that restored the colour it found
        // at the hit would undo the new palette at its end.
        run.World.Get<FeelSettings>().ColourBlind = true;
        run.Host.Step(1);
        // Twenty steps of 0.02 s give the flash 0.4 s to end, while the host's frames run
        // alongside.
        for (var i = 0; i < 20; i++)
        {
            flash.Step(0.02f);
            run.Host.Step(1);
        }

        Assert.False(flash.IsActive);
        Assert.Equal(Palette.Of(PaletteRole.Friend, true), clone.Color.WithAlpha(1f));
    }

    // ---- Draw order and glow ------------------------------------------------------------------------

    // The scene's own field objects and a copy of each template, built under a sleeping holder.
    private static (List<SpriteRenderer> Sprites, List<ParticleEmitter> Emitters) Everything(World world, params Template[] templates)
    {
        var holder = world.CreateObject("LookProbe");
        // Switched off before anything is built under it, so the copies do not take part in the
        // run.
        holder.SetActive(false);
        foreach (var t in templates)
        {
            world.Instantiate(t, Vector3.Zero, Quaternion.Identity, holder.Transform);
        }

        var sprites = new List<SpriteRenderer>();
        var emitters = new List<ParticleEmitter>();
        var roots = new[] { holder.Transform, Find(world, PlayLevels.HazardsName), Find(world, PlayLevels.WallsName), Find(world, Backdrop.RootName), Find(world, PlayScene.CoreName), Find(world, PlayScene.ShipName) };
        // The same two lists go through all the roots and gather the results. Inactive objects
        // must be included, as the copies lie under a holder that is switched off.
        foreach (var root in roots)
        {
            root.GameObject.GetComponentsInChildren(sprites, includeInactive: true);
            root.GameObject.GetComponentsInChildren(emitters, includeInactive: true);
        }

        return (sprites, emitters);
    }

    /// <summary>
    /// Throws with the name of the missing object, which says more than a null reference would.
    /// </summary>
    private static Transform Find(World world, string name) => (world.Find(name) ?? throw new InvalidOperationException(name + " is missing")).Transform;

    /// <summary>
    /// Threats are known by sprite name: enemy ships, laser beams and laser warnings. A renderer
    /// without a sprite is not one.
    /// </summary>
    private static bool IsThreat(SpriteRenderer r) =>
        r.Sprite is { } s
        && (s.Name.StartsWith("ship.enemy.", StringComparison.Ordinal)
            || s.Name is SpriteNames.BulletLaser or SpriteNames.LaserCore or SpriteNames.LaserWarning);

    private static bool IsEffect(SpriteRenderer r) =>
        r.Sprite is { } s && (s.Name.StartsWith("fx.explosion", StringComparison.Ordinal) || s.Name.StartsWith("particle.", StringComparison.Ordinal));

    [Fact]
    public void Threats_draw_above_every_explosion_particle_and_item_and_the_ships_shots_below_them()
    {
        var run = PlayRun.Start(GameModes.Story);
        var (sprites, emitters) = Everything(
            run.World,
            PlayTemplates.Explosion,
            PlayTemplates.BulletImpact,
            PlayTemplates.Bullet,
            PlayTemplates.Enemy(0),
            PlayTemplates.Enemy(PlayTemplates.ArcadeEnemyId),
            PlayItems.PowerUpMold,
            PlayItems.ConsumableMold,
            PlayLevels.BossTemplates[1],
            PlayLevels.BossTemplates[5]);

        // Starts at the largest int so that the first threat found sets it.
        var lowestThreat = int.MaxValue;
        var threats = 0;
        foreach (var r in sprites)
        {
            if (IsThreat(r))
            {
                threats++;
                lowestThreat = Math.Min(lowestThreat, r.SortingOrder);
            }
        }

        // Guards against renamed sprites: with no threats found, the limit would stay at the
        // largest int and the checks below would pass for nothing.
        Assert.True(threats >= 10, $"{threats} threats found");
        foreach (var r in sprites)
        {
            // Shots are found by their component, items by their icon sprite. The comparison with
            // true is needed because a missing sprite gives null.
            if (IsEffect(r) || r.GameObject.GetComponent<Player.scrBullet>() is not null || r.Sprite?.Name.StartsWith("icon.", StringComparison.Ordinal) == true)
            {
                Assert.True(r.SortingOrder < lowestThreat, $"{r.GameObject.Name} ({r.Sprite?.Name}) sorts at {r.SortingOrder}, threats from {lowestThreat}");
            }
        }

        Assert.NotEmpty(emitters);
        foreach (var e in emitters)
        {
            Assert.True(e.SortingOrder < lowestThreat, $"the emitter on {e.GameObject.Name} sorts at {e.SortingOrder}, threats from {lowestThreat}");
        }
    }

    [Fact]
    public void Only_shining_things_feed_the_glow_and_threats_shine_more_than_the_ships_shots()
    {
        var run = PlayRun.Start(GameModes.Story);
        var (sprites, emitters) = Everything(
            run.World,
            PlayTemplates.Explosion,
            PlayTemplates.Bullet,
            PlayTemplates.Enemy(3),
            PlayItems.PowerUpMold,
            PlayLevels.BossTemplates[5]);

        // The value -1 means not found, and it fails the range and sign checks after the loop.
        float shotGlow = -1f, beamGlow = -1f, explosionGlow = -1f;
        foreach (var r in sprites)
        {
            var name = r.Sprite?.Name ?? string.Empty;
            if (name.StartsWith("ship.", StringComparison.Ordinal) || name.StartsWith("planet.", StringComparison.Ordinal)
                || name.StartsWith("bg.", StringComparison.Ordinal) || name.StartsWith("boss.", StringComparison.Ordinal)
                || name == SpriteNames.OrbitRing)
            {
                // Solid things such as ships, planets, bosses and the sky must have a glow of
                // exactly zero.
                Assert.True(r.Glow == 0f, $"{r.GameObject.Name} ({name}) glows {r.Glow}");
            }

            shotGlow = name == SpriteNames.BulletPlayer ? r.Glow : shotGlow;
            beamGlow = name == SpriteNames.BulletLaser ? r.Glow : beamGlow;
            explosionGlow = name.StartsWith("fx.explosion.", StringComparison.Ordinal) ? r.Glow : explosionGlow;
        }

        // The shot must glow a little, and at least 0.1 less than the beam: with a beam at 0.8 it
        // may reach 0.7.
        Assert.InRange(shotGlow, 0.05f, beamGlow - 0.1f);
        Assert.True(explosionGlow > 0f);
        Assert.Contains(emitters, e => e.Glow > 0f);
        Assert.All(emitters, e => Assert.InRange(e.Glow, 0f, 1f));
    }

    // ---- The backdrop -------------------------------------------------------------------------------

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Parallax_layers_slide_less_than_the_field_when_the_camera_pans_far_ones_least()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var camera = Camera.Main(run.World)!.Transform;
        var root = run.World.Find(Backdrop.RootName)!.Transform;
        var layers = new List<ParallaxLayer>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            layers.Add(root.GetChild(i).GameObject.GetComponent<ParallaxLayer>()!);
        }

        Assert.Equal(4, layers.Count);
        var camBefore = Xy(camera.Position);
        // Remembers where each layer sat relative to the camera, before anything moves.
        var before = layers.ConvertAll(l => Xy(l.Transform.Position) - camBefore);

        // Swing a quarter round the orbit: the camera glides towards the ship's side.
        run.Host.HoldSide(1);
        run.Host.RunSeconds(1.2f);
        run.Host.Release();
        // Gives the camera time to finish gliding after the key is let go.
        run.Host.RunSeconds(1.5f);
        var camMoved = Xy(camera.Position) - camBefore;
        // Without a real camera move the shares below would say nothing.
        Assert.True(camMoved.Length() > 0.5f, $"the camera moved {camMoved}");

        var shifts = new List<float>();
        for (var i = 0; i < layers.Count; i++)
        {
            // Where the layer sits in the view: the field itself would shift by -camMoved.
            var onScreen = (Xy(layers[i].Transform.Position) - Xy(camera.Position)) - before[i];
            // If the camera moves 2 to the right and a layer follows by 1.8, the layer shifts by
            // -0.2 in the view: a length of 0.2, within the limit of 1, and against the camera.
            shifts.Add(onScreen.Length());
            Assert.InRange(onScreen.Length(), 0.001f, camMoved.Length() * 0.5f);
            Assert.True(Vector2.Dot(onScreen, camMoved) < 0f, "a layer slid with the camera instead of against it");
        }

        for (var i = 1; i < shifts.Count; i++)
        {
            // The layers are children in order from far to near, so the shift has to grow strictly
            // from one to the next.
            Assert.True(shifts[i] > shifts[i - 1], $"layer {i} slid {shifts[i]}, layer {i - 1} {shifts[i - 1]}");
        }
    }

    [Fact]
    public void The_menu_sky_drifts_on_its_own_and_wraps_every_star_inside_its_band()
    {
        var h = Menu.MenuHarness.Boot();
        var root = h.World.Find(Backdrop.RootName)!.Transform;
        // The last child is the nearest layer.
        var near = root.GetChild(root.ChildCount - 1).GameObject.GetComponent<ParallaxLayer>()!;
        Assert.True(near.stars.Length > 5);
        var start = near.Transform.Position.X;
        var first = near.stars[0].Position.X;

        // Long enough for the nearest layer to cross its whole band more than once.
        var seconds = (near.wrapWidth * 1.5f) / MathF.Abs(near.drift);
        h.Host.RunSeconds(seconds);

        Assert.True(near.Transform.Position.X < start - near.wrapWidth, "the layer did not drift");
        var half = near.wrapWidth * 0.5f;
        foreach (var star in near.stars)
        {
            // Measured from where the layer started, not from where it is now, so stars that
            // merely moved along with the layer would leave the band. The 0.05 allows for a star
            // just about to wrap.
            Assert.InRange(star.Position.X - start, -half - 0.05f, half + 0.05f);
        }

        // After one and a half bands a wrapped star is half a band from its old place; a whole
        // number of bands would have brought it back.
        Assert.NotEqual(first, near.stars[0].Position.X);
    }

    [Fact]
    public void A_boss_fight_with_the_backdrop_and_the_palette_switching_allocates_nothing_per_frame()
    {
        var run = BossFightWithBeams();

        // Warm-up, with one switch there and back so each picture exists once.
        run.World.Get<FeelSettings>().ColourBlind = true;
        // Time for pools to fill and for first-use work to be done under this palette before
        // counting starts; the same follows for the other.
        run.Host.RunSeconds(5f);
        run.World.Get<FeelSettings>().ColourBlind = false;
        run.Host.RunSeconds(5f);

        var before = AllocationCounter.Start();
        for (var f = 0; f < 360; f++)
        {
            // Switches on frames 0, 60, 120 and so on up to 300, six times within the measured
            // stretch, so the cost of switching is counted too.
            if (f % 60 == 0)
            {
                run.World.Get<FeelSettings>().ColourBlind = !run.World.Get<FeelSettings>().ColourBlind;
            }

            run.Host.Step(1);
        }

        // The total over all 360 frames must be zero, which leaves no room for even one allocating
        // frame.
        Assert.Equal(0L, AllocationCounter.Since(before));
        Assert.Equal(0, run.World.ExceptionCount);
    }
}
