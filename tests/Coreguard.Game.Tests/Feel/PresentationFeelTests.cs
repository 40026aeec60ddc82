/*
 * Drives the play scene and the menu frame by frame through test harnesses and checks what the
 * player sees: panel eases, damage numbers, kill bursts, and the muzzle flash with its hull kick.
 * A typical test reads the rest position or colour first, triggers the effect, steps frames, then
 * demands exact equality with rest. That order matters, because a rest value read after the
 * trigger would already be displaced. The damage tests share QuietField, FireAt and Shown, while
 * the burst test runs KillField twice with one seed and compares the results.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Menu;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Feel;

public sealed class PresentationFeelTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the menu's static state
    /// before every case and no run inherits the mode or progress of the one before.
    /// </summary>
    public PresentationFeelTests()
    {
        scrMenuManager.ResetStatics();
    }

    // ---- Panels ease in --------------------------------------------------------------------------

    [Fact]
    public void The_pause_panel_eases_in_at_time_scale_zero_ends_exactly_at_rest_and_takes_clicks_meanwhile()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var dim = run.PauseMenu;
        var panel = dim.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        // Read while the panel is still closed. Opening it shifts the position at once, so a later
        // read would give a point on the way instead of the goal.
        var rest = panel.AnchoredPosition;
        var dimColour = dim.GetComponent<Image>()!.Color;

        run.Manager.MenuButton();
        Assert.Equal(0f, run.World.Time.TimeScale);
        // With the time scale at zero, game time stands still, so movement in these two frames
        // proves the ease runs on real frame time.
        run.Host.Step(2);
        Assert.True(panel.AnchoredPosition.Y > rest.Y, "the panel did not start below its place");
        Assert.True(dim.GetComponent<Image>()!.Color.A < dimColour.A, "the backdrop did not fade in");
        Assert.True(panel.GetComponent<EaseIn>()!.IsEasing);

        // The extra 0.05 s carries the run past the last eased frame. The asserts after it use
        // plain equality, so the ease has to write the rest values themselves and not stop close
        // to them.
        run.Host.RunSeconds(EaseIn.Seconds + 0.05f);
        Assert.Equal(rest, panel.AnchoredPosition);
        Assert.Equal(dimColour, dim.GetComponent<Image>()!.Color);

        // Open again and press Resume on the first frame of the ease: the click goes through.
        run.Manager.MenuButton();
        // MenuButton toggles: the call above closes the panel that was open, and the next one
        // opens it afresh so that a new ease starts.
        run.Host.Step(2);
        run.Manager.MenuButton();
        run.Host.Step(1);
        Assert.True(dim.ActiveSelf);
        Assert.True(panel.GetComponent<EaseIn>()!.IsEasing);
        Assert.True(run.Host.TapButton(Scenes.PlayScene.ResumeButtonName));
        Assert.False(dim.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        // The ease was cut short by the click, so closing the panel has to put the position and
        // backdrop colour back; otherwise the next opening would take a displaced place as its
        // rest.
        Assert.Equal(rest, panel.AnchoredPosition);
        Assert.Equal(dimColour, dim.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The names are keys for PanelOf, which treats any name it does not list as the finish panel,
    /// so a new row here needs a new arm there.
    /// </summary>
    public static TheoryData<string, EaseStyle> MenuPanels => new()
    {
        { "starting", EaseStyle.Panel },
        { "needBattery", EaseStyle.PopUp },
        { "gameFinish", EaseStyle.PopUp },
    };

    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void Menu_panels_ease_in_with_their_style_and_settle_exactly(string name, EaseStyle style)
    {
        var h = MenuHarness.Boot();
        var root = PanelOf(h.Menu, name);
        // When the root itself only fades, it is a backdrop and the moving window is its first
        // child; otherwise the root is the window. The style and position checks must look at the
        // object that moves.
        var window = root.GetComponent<EaseIn>()?.Style == EaseStyle.Fade ? root.Transform.GetChild(0).GameObject : root;
        var ease = window.GetComponent<EaseIn>()!;
        Assert.Equal(style, ease.Style);
        var rect = window.GetComponent<RectTransform>()!;
        var rest = rect.AnchoredPosition;

        root.SetActive(true);
        var track = new List<float>();
        // Fifteen frames have to outlast the longest of these eases, because the asserts after the
        // loop expect it finished. A longer ease needs a larger count here.
        for (var i = 0; i < 15; i++)
        {
            h.Host.Step(1);
            // Offsets are relative to rest in a space where y grows downward: positive is below
            // the place, negative is above it.
            track.Add(rect.AnchoredPosition.Y - rest.Y);
        }

        Assert.True(track[0] > 0f, "it did not start below its place");
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.False(ease.IsEasing);

        // A pop-up overshoots its place on the way (it rises past it, above = smaller y); a panel never does.
        var overshoot = track.Min();
        if (style == EaseStyle.PopUp)
        {
            Assert.True(overshoot < -1f, $"no overshoot ({overshoot})");
        }
        else
        {
            // Zero is allowed because the settled frames at the end of the track sit exactly on
            // rest.
            Assert.True(overshoot >= 0f, $"a panel overshot ({overshoot})");
        }
    }

    /// <summary>
    /// Selects which effect the timing test starts. Ease is started by opening the panel, the other
    /// two by attaching a component.
    /// </summary>
    public enum UiEffect
    {
        Ease,
        Flash,
        Shake,
    }

    [Theory]
    [InlineData(UiEffect.Ease, EaseIn.Seconds)]
    [InlineData(UiEffect.Flash, UiFlash.Seconds)]
    [InlineData(UiEffect.Shake, UiShake.Seconds)]
    public void Each_ui_effect_runs_its_own_length_over_a_paused_game_and_ends_exactly_at_rest(UiEffect effect, float seconds)
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var panel = run.PauseMenu.Transform.GetChild(0).GameObject;
        var rect = panel.GetComponent<RectTransform>()!;
        var label = panel.GetComponentInChildren<Text>(includeInactive: true)!;
        var restPlace = rect.AnchoredPosition;
        var restColour = label.Color;

        run.Manager.MenuButton();
        Assert.Equal(0f, run.World.Time.TimeScale);
        if (effect != UiEffect.Ease)
        {
            // Waits out the opening ease first, since its movement would otherwise count as the
            // flash or shake showing something.
            run.Host.RunSeconds(EaseIn.Seconds + 0.1f); // the panel's own ease is over
            Assert.Equal(restPlace, rect.AnchoredPosition);
        }

        // For flash and shake the arm calls Start, which sets the effect going right here. The
        // ease arm only builds a probe, as that effect has been running since the menu opened.
        Func<bool> running = effect switch
        {
            UiEffect.Ease => () => panel.GetComponent<EaseIn>()!.IsEasing,
            UiEffect.Flash => Start(() => UiFlash.Attach(label.GameObject), f => f.Flash(), f => f.IsFlashing),
            _ => Start(() => UiShake.Attach(panel), s => s.Shake(), s => s.IsShaking),
        };

        var frames = 0;
        var moved = false;
        // The cap of 1000 frames turns an effect that never ends into a failed range check instead
        // of an endless loop.
        while (running() && frames < 1000)
        {
            run.Host.Step(1);
            frames++;
            // Either a shifted panel or a changed label colour counts, so one loop serves effects
            // that move and effects that tint.
            moved |= rect.AnchoredPosition != restPlace || label.Color != restColour;
        }

        // The length in frames, rarely whole. If it came to 12.5, the check below would accept 12
        // to 14 frames, which leaves room for rounding and for the frame that notices the end.
        var exact = seconds / run.Host.FrameTime;
        Assert.True(moved, "the effect showed nothing");
        Assert.InRange(frames, (int)MathF.Floor(exact), (int)MathF.Ceiling(exact) + 1);
        Assert.Equal(restPlace, rect.AnchoredPosition);
        Assert.Equal(restColour, label.Color);
    }

    /// <summary>
    /// Attaches and starts the effect immediately, then returns a probe bound to that same
    /// instance, so the caller can poll effects of different types through one delegate.
    /// </summary>
    private static Func<bool> Start<T>(Func<T> attach, Action<T> start, Func<T, bool> running)
    {
        var effect = attach();
        start(effect);
        return () => running(effect);
    }

    private static GameObject PanelOf(scrMenuManager m, string name) => name switch
    {
        "starting" => m.startingPanel!,
        "needBattery" => m.needBatteryPanel!,
        _ => m.gameFinishPanel!,
    };

    [Fact]
    public void A_panel_switched_off_mid_ease_is_left_at_rest_and_a_place_set_meanwhile_wins()
    {
        var h = MenuHarness.Boot();
        var panel = h.Menu.startingPanel!;
        var rect = panel.GetComponent<RectTransform>()!;
        var rest = rect.AnchoredPosition;

        panel.SetActive(true);
        h.Host.Step(2);
        panel.SetActive(false);
        // No frame is stepped after switching off, so the panel must be restored by the switch
        // itself and not by a later update.
        Assert.Equal(rest, rect.AnchoredPosition);

        panel.SetActive(true);
        h.Host.Step(2);
        // A position written from elsewhere during the ease. After 0.3 s it must still stand, so
        // the ease has to notice the foreign write and give way instead of pulling the panel back
        // to its old rest.
        var moved = rest + new Vector2(40f, 10f);
        rect.AnchoredPosition = moved;
        h.Host.RunSeconds(0.3f);
        Assert.Equal(moved, rect.AnchoredPosition);
    }

    // ---- Damage numbers -----------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_shows_its_number_in_the_colour_and_size_of_its_meaning(bool critical)
    {
        var (run, enemy) = QuietField();
        // A critChange of 101 forces the critical hit and 0 rules it out, so the result does not
        // hang on a random roll.
        var bullet = FireAt(run, enemy, dmg: 7, critChange: critical ? 101 : 0);
        // The bullet does not pierce, so its going inactive within the second is the sign that it
        // has hit.
        Assert.True(run.Host.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));

        var text = Assert.Single(Shown(run));
        Assert.Equal(critical ? FeelEffects.CriticalNumber : FeelEffects.NormalNumber, text.Color);
        // Were the two colours equal, the assert above would pass for the wrong kind of hit.
        Assert.NotEqual(FeelEffects.CriticalNumber, FeelEffects.NormalNumber);
        // The number pops in size when it appears, so its scale is compared only after the pop is
        // over.
        run.Host.RunSeconds(FeelEffects.PopSeconds + 0.05f);
        Assert.Equal(critical ? FeelEffects.CriticalScale : 1f, text.Transform.LocalScale.X);
        // Expects the health really lost, counted from the 1000 set in QuietField, and not the
        // bullet's dmg, because a critical hit may take more.
        Assert.Equal((1000 - enemy.hpMax).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
    }

    [Fact]
    public void Quick_hits_on_one_target_share_one_number_and_other_targets_get_their_own()
    {
        var (run, enemy) = QuietField();
        var first = FireAt(run, enemy, dmg: 5);
        Assert.True(run.Host.RunUntil(() => !first.GameObject.ActiveSelf, 1f));
        var second = FireAt(run, enemy, dmg: 6, critChange: 101);
        Assert.True(run.Host.RunUntil(() => !second.GameObject.ActiveSelf, 1f));

        var text = Assert.Single(Shown(run));
        // The shared number must be the sum: both hits came off the same 1000, so the difference
        // covers the first and the second.
        Assert.Equal((1000 - enemy.hpMax).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        Assert.Equal(FeelEffects.CriticalNumber, text.Color); // a critical hit in the sum marks it

        // Long after, the same target gets a fresh number.
        run.Host.RunSeconds(FeelEffects.CoalesceSeconds + 0.05f);
        var third = FireAt(run, enemy, dmg: 2);
        Assert.True(run.Host.RunUntil(() => !third.GameObject.ActiveSelf, 1f));
        // The old number is still showing beside the new one, so this also needs a number to stay
        // visible longer than CoalesceSeconds.
        Assert.Equal(2, Shown(run).Count);
        // The fresh number must carry neither the critical colour nor a critical size over from
        // the earlier sum.
        Assert.Contains(Shown(run), t => t.Value == "2" && t.Color == FeelEffects.NormalNumber && t.Transform.LocalScale.X <= 1f);
    }

    /// <summary>
    /// Sets up one motionless target with plenty of health, a ship that holds fire and no visible
    /// numbers, so that whatever appears next comes from the test's own bullets.
    /// </summary>
    private static (PlayRun Run, scrDummy Enemy) QuietField()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        run.Ship.StopShooting();
        run.Spawner.isPaused = true;
        Assert.True(run.Host.RunUntil(() => run.EnemiesInField() > 0, 5f));
        var enemy = run.FlyingEnemy();
        enemy.speed = 0f;
        // Hits count hpMax down, so 1000 minus its current value is the damage taken so far. The
        // tests rely on that starting figure.
        enemy.hpMax = 1000;
        enemy.Transform.Position = new Vector3(6f, 3f, 0f);
        run.Host.Step(1);
        // Hides numbers left by shots fired before the field was quiet; they would break the
        // checks for a single number.
        foreach (var t in run.Pools.damageText2List)
        {
            t.GameObject.SetActive(false);
        }

        return (run, enemy);
    }

    /// <summary>
    /// Takes a pooled bullet, places it 0.9 below the target and aims it there. It is switched on
    /// last, so that it never flies with the position or damage of its former use.
    /// </summary>
    private static Player.scrBullet FireAt(PlayRun run, scrDummy enemy, int dmg, int critChange = 0)
    {
        var bullet = run.Pools.GetPooledBullet()!;
        bullet.Transform.Position = enemy.Transform.Position - new Vector3(0f, 0.9f, 0f);
        bullet.LookToTarget(enemy.Transform);
        bullet.dmg = dmg;
        bullet.critChange = critChange;
        bullet.isPiercing = false;
        bullet.GameObject.SetActive(true);
        return bullet;
    }

    private static List<Text> Shown(PlayRun run) => run.Pools.damageText2List.FindAll(t => t.GameObject.ActiveSelf);

    // ---- Kill bursts ---------------------------------------------------------------------------------

    [Fact]
    public void Kill_bursts_come_from_a_fixed_pool_are_see_through_and_add_nothing_per_frame()
    {
        var quiet = KillField(looks: false);
        var busy = KillField(looks: true);

        // With over three times as many kills as there are bursts, the pool has to hand used
        // bursts out again. The equal kill counts below show that both runs fought the same fight.
        Assert.True(busy.Kills > 3 * FeelEffects.BurstCount, $"{busy.Kills} kills");
        Assert.Equal(quiet.Kills, busy.Kills);
        Assert.True(busy.MostBursts >= 4, $"at most {busy.MostBursts} bursts at once");
        Assert.Equal(0, quiet.MostBursts);
        Assert.Equal(busy.PoolBefore, busy.PoolAfter);
        Assert.True(busy.MaxShardAlpha is > 0f and < 1f, $"shard alpha {busy.MaxShardAlpha}");
        Assert.True(FeelEffects.SparkColour.A < 1f);

        // The same seed without any of it may allocate more (its damage numbers, one per hit, can
        // still grow their pool), never less: the bursts, shards and number pops add nothing.
        Assert.True(busy.Allocated <= quiet.Allocated, $"{busy.Allocated} B with every look on, {quiet.Allocated} B without");
    }

    /// <summary>
    /// Plays a bot-driven arcade run with a fixed seed in three stages: a warm-up, 600 measured
    /// frames, and one last kill to inspect the shards. Only the looks switch differs between
    /// calls.
    /// </summary>
    private static (long Allocated, int Kills, int MostBursts, int PoolBefore, int PoolAfter, float MaxShardAlpha) KillField(bool looks)
    {
        var feelSettings = new FeelSettings { HitStop = false, LooksOn = looks };
        // The test calls this twice, and the constructor cleared the statics only before the first
        // run.
        scrMenuManager.ResetStatics();
        var run = PlayRun.Start(GameModes.Arcade, seed: 5, feel: feelSettings);
        run.AttachBot();
        run.Spawner.spawnRate = 0.12f; // eight ships a second
        var effects = FeelCamera.Find(run.World)!.Effects!;
        var kills = 0;
        var most = 0;
        var alpha = 0f;

        void Frame(int i)
        {
            // Every few frames a flying ship is shot down: a far busier field than real play.
            if (i % 6 == 0)
            {
                var pool = run.Pools.enemyPool;
                for (var k = 0; k < pool.Count; k++)
                {
                    if (pool[k].GameObject.ActiveInHierarchy && !pool[k].IsKilled)
                    {
                        // The damage is far beyond a ship's health, so one hit kills. Breaking
                        // after the first live ship limits it to one kill per sixth frame, at most
                        // 100 in the 600 measured.
                        pool[k].GetHit(1_000_000);
                        kills++;
                        break;
                    }
                }
            }

            run.Host.Step(1);
            most = Math.Max(most, effects.ActiveBursts);
        }

        // Warm-up: long enough for every pool to reach the size this field needs.
        for (var i = 0; i < 1200; i++)
        {
            Frame(i);
        }

        var poolBefore = CountTree(effects.Transform);
        kills = 0;
        most = 0;
        // Started after the tree count and the resets, so that only the stepped frames fall inside
        // the measurement. It is read before the shard list below allocates.
        var before = AllocationCounter.Start();
        for (var i = 0; i < 600; i++)
        {
            Frame(i);
        }

        var allocated = AllocationCounter.Since(before);

        // Right after a kill, every shard that shows is see-through (and so are the sparks).
        Frame(0);
        // Frame(0) always tries a kill because 0 % 6 is 0; that kill is included in the returned
        // count in both runs.
        var shards = new List<SpriteRenderer>();
        effects.GameObject.GetComponentsInChildren(shards, includeInactive: true);
        foreach (var s in shards)
        {
            if (s.Enabled)
            {
                // Keeps the highest alpha seen. A result above 0 shows that some shard was
                // visible, and one below 1 shows that none was opaque.
                alpha = Math.Max(alpha, s.Color.A);
            }
        }

        Assert.Equal(0, run.World.ExceptionCount);
        return (allocated, kills, most, poolBefore, CountTree(effects.Transform), alpha);
    }

    [Fact]
    public void Kill_bursts_draw_under_every_shot_and_ship()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var effects = FeelCamera.Find(run.World)!.Effects!;
        // Becomes the lowest sorting order among pooled bullets and ships. They are read from the
        // pools, switched on or not, so no fight is needed.
        var lowestThreat = int.MaxValue;
        foreach (var bullet in run.Pools.bulletList)
        {
            lowestThreat = Math.Min(lowestThreat, bullet.rend!.SortingOrder);
        }

        foreach (var enemy in run.Pools.enemyPool)
        {
            lowestThreat = Math.Min(lowestThreat, enemy.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.SortingOrder);
        }

        var shards = new List<SpriteRenderer>();
        var sparks = new List<ParticleEmitter>();
        effects.GameObject.GetComponentsInChildren(shards, includeInactive: true);
        effects.GameObject.GetComponentsInChildren(sparks, includeInactive: true);
        // One emitter per burst. This also keeps the sparks check below from passing on an empty
        // list.
        Assert.Equal(FeelEffects.BurstCount, sparks.Count);
        Assert.All(shards, r => Assert.True(r.SortingOrder < lowestThreat, $"a shard at {r.SortingOrder}, a threat at {lowestThreat}"));
        Assert.All(sparks, e => Assert.True(e.SortingOrder < lowestThreat && e.Glow > 0f, $"sparks at {e.SortingOrder}"));
    }

    /// <summary>
    /// Counts the node itself plus all its descendants: a leaf gives 1, a parent with two leaves
    /// gives 3. An unchanged count means no object was added to the pool.
    /// </summary>
    private static int CountTree(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountTree(t.GetChild(i));
        }

        return n;
    }

    // ---- Muzzle flash and kick -------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volley_flashes_the_muzzle_and_kicks_only_the_drawn_hull(bool reduced)
    {
        var feelSettings = new FeelSettings { ReducedFlashes = reduced };
        var run = PlayRun.Start(GameModes.Story, feel: feelSettings);
        run.SkipLoadingAndStart();
        var feel = run.Ship.GetComponent<ShipFeel>()!;
        // The flash hangs under the hull and the hull under the ship, so a kick can move the
        // drawing while the ship's own position stays put.
        var hull = feel.Flash!.Transform.Parent!;
        Assert.Equal("Hull", hull.GameObject.Name);
        run.Ship.StopShooting();
        // Lets a kick from earlier volleys die down before the rest position is read.
        run.Host.RunSeconds(0.2f);
        var rest = hull.LocalPosition;
        var ship = run.Ship.Transform;
        var shipAt = ship.Position;

        run.Ship.StartShooting();
        var shots = run.Ship.ShotsFired;
        // Stops at the first frame that fires, while flash and kick are still fresh enough to
        // measure.
        Assert.True(run.Host.RunUntil(() => run.Ship.ShotsFired > shots, 2f));
        Assert.True(feel.Flash.Enabled);
        Assert.Equal(BlendMode.Additive, feel.Flash.Blend);
        // The two ranges do not overlap: alpha is at most 0.35 when reduced and above 0.4
        // otherwise, so neither setting can pass as the other.
        Assert.True(reduced ? feel.Flash.Color.A <= 0.35f && feel.Flash.Glow < 0.5f : feel.Flash.Color.A > 0.4f && feel.Flash.Glow == 1f, $"alpha {feel.Flash.Color.A}, glow {feel.Flash.Glow}");
        Assert.True(feel.KickNow > 0f);
        Assert.True(hull.LocalPosition.Y < rest.Y, "the hull was not kicked back");
        Assert.Equal(shipAt, ship.Position); // the ship itself (bullets, contacts) never moves

        // Stop the volleys and let it settle: the hull is back exactly where it was drawn.
        run.Ship.StopShooting();
        run.Host.RunSeconds(ShipFeel.KickSeconds + 0.05f);
        Assert.False(feel.Flash.Enabled);
        Assert.Equal(rest, hull.LocalPosition);
    }
}
