/*
 * Plays the story run in a headless host and checks how the ship orbits the core, what its tier
 * changes, which skin it shows, how the camera follows it and which contacts cost health. Tests
 * get their run from Field, then hold a side, move the ship or add a collider, step whole frames
 * and read the result off the live objects. Frames last 0.02 s, so every step count below is also
 * a time. The chosen skin lives in a static of scrMenuManager that outlasts a run, which is why
 * the statics are reset before each test.
 */
using System.Numerics;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.PlayerTests;

public class ShipOrbitTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Without it a
    /// skin set by one test would still be there for the test that expects none.
    /// </summary>
    public ShipOrbitTests() => scrMenuManager.ResetStatics();

    // At 50 frames a second every frame runs exactly one 0.02 s physics step.
    private static PlayRun Field(Action<Engine.Storage.MemorySettingsStore>? store = null, Action? beforeLoad = null) =>
        PlayRun.Start(GameModes.Story, store, fps: 50, beforeLoad: beforeLoad);

    /// <summary>
    /// Degrees counter-clockwise from the +X axis, in the range -180 to 180, so a path across the
    /// -X axis makes the value jump by 360.
    /// </summary>
    private static float AngleOf(Vector3 p) => MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);

    /// <summary>
    /// Takes that jump out of a difference of two angles, leaving the short way round. From -170 to
    /// 170 the raw difference is 340, which becomes -20. One correction is enough because two such
    /// angles differ by at most 360.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees <= -180f ? degrees + 360f : degrees;

    [Fact]
    public void Holding_a_half_ramps_the_turn_over_a_second_and_the_other_half_restarts_the_ramp()
    {
        var run = Field();
        run.Host.Step(1);

        run.Host.HoldSide(-1);
        run.Host.Step(25);
        // 25 steps of 0.02 s are half a second, so the ramp stands at half of the full turn,
        // negative for the left side.
        Assert.Equal(-0.5f, run.Ship.TurnInput, 4);

        run.Host.HoldSide(+1);
        run.Host.Step(1);
        // The new side starts from zero: one step gives 0.02, where carrying on from the old value
        // would give -0.48.
        Assert.Equal(0.02f, run.Ship.TurnInput, 4);

        run.Host.Step(60);
        // After 61 steps an unlimited ramp would read 1.22. The exact comparison holds the input
        // to a cap of 1.
        Assert.Equal(1f, run.Ship.TurnInput);

        run.Host.Release();
        run.Host.Step(1);
        // Letting go has no ramp down; one step is enough to reach zero.
        Assert.Equal(0f, run.Ship.TurnInput);
    }

    [Theory]
    [InlineData(959f, -1)]
    [InlineData(960f, 1)] // the middle column counts as the right half
    [InlineData(0f, -1)]
    [InlineData(1919f, 1)]
    public void The_screen_half_under_the_finger_sets_the_direction(float x, int sign)
    {
        var run = Field();
        run.Host.Hold(new Vector2(x, 540f));
        run.Host.Step(3);
        // Three steps of 0.02 make 0.06, so only the sign depends on the column: 959 gives -0.06
        // and 960 gives +0.06.
        Assert.Equal(sign * 0.06f, run.Ship.TurnInput, 4);
    }

    [Theory]
    [InlineData(1, 1f)] // right half: counter-clockwise
    [InlineData(-1, -1f)]
    public void The_ship_orbits_the_core_keeping_its_nose_on_it(int side, float turnSign)
    {
        var run = Field();
        run.Host.Step(1);
        var start = run.Ship.Transform.Position;
        Assert.Equal(PlayScene.OrbitRadius, start.Length(), 4);

        run.Host.HoldSide(side);
        run.Host.Step(50);
        run.Host.Release();
        // These steps have no input. The ship must not drift in them, or the angle below would
        // exceed what the ramp alone accounts for.
        run.Host.Step(5);

        // One second of ramp: the step inputs 0.02, 0.04 ... 1 sum to 25.5 steps of full turn.
        var p = run.Ship.Transform.Position;
        var turned = Wrap(AngleOf(p) - AngleOf(start));
        // The speed is in degrees per second, so 25.5 full steps of 0.02 s turn the ship by 0.51
        // times its speed.
        Assert.Equal(turnSign * run.Ship.speed * 25.5f * 0.02f, turned, 1);
        Assert.Equal(PlayScene.OrbitRadius, p.Length(), 3);
        // The core sits at the origin, so the negated position points at it. A dot product of 1
        // between two unit vectors means the ship's up axis has the same direction.
        var toCore = Vector3.Normalize(-p);
        Assert.Equal(1f, Vector3.Dot(run.Ship.Transform.Up, toCore), 4);
    }

    [Theory]
    // ship tier -> turn speed, volley delay, critical chance
    [InlineData(0, PlayScene.ShipSpeed, PlayScene.AttackDelay, PlayScene.BaseCrit)]
    [InlineData(2, PlayScene.ShipSpeed + (2 * PlayScene.ShipSpeedPerTier), PlayScene.AttackDelay - (2 * PlayScene.AttackDelayPerTier), PlayScene.BaseCrit + (2 * PlayScene.CritPerTier))]
    [InlineData(4, PlayScene.ShipSpeed + (4 * PlayScene.ShipSpeedPerTier), PlayScene.AttackDelay - (4 * PlayScene.AttackDelayPerTier), PlayScene.BaseCrit + (4 * PlayScene.CritPerTier))]
    [InlineData(9, PlayScene.ShipSpeed + (9 * PlayScene.ShipSpeedPerTier), 0.05f, PlayScene.BaseCrit + (9 * PlayScene.CritPerTier))] // the delay stops at 0.05
    public void The_ship_tier_scales_turn_speed_volley_delay_and_critical_chance(int tier, float speed, float delay, int crit)
    {
        var run = Field(s => s.SetInt(Keys.uTierShip, tier));
        Assert.Equal(speed, run.Ship.speed, 3);
        Assert.Equal(delay, run.Ship.attackDelay, 5);
        // The delay in use must start equal to the tier's delay, so a tier cannot change one
        // without the other.
        Assert.Equal(run.Ship.attackDelay, run.Ship.attackDelayCurrent);
        Assert.Equal(crit, run.Ship.baseCritChange);
        Assert.Equal(tier, run.Ship.ShipTier);
    }

    [Fact]
    public void A_tier_that_pushes_the_volley_delay_under_the_floor_leaves_exactly_005()
    {
        var run = Field(s => s.SetInt(Keys.uTierShip, 40));
        // Compared without a tolerance: the floor has to replace the computed delay, not merely
        // come near it.
        Assert.Equal(0.05f, run.Ship.attackDelay);
        Assert.Equal(0.05f, run.Ship.attackDelayCurrent);
    }

    [Fact]
    public void Every_child_of_the_ship_shows_the_equipped_skin()
    {
        var skin = new Sprite("ship.player.3", new Vector2(1f, 1f));
        // The skin goes into the static before the scene loads, so the ship has it when its parts
        // are built.
        var run = Field(beforeLoad: () => scrMenuManager.shipSprite = skin);
        var t = run.Ship.Transform;
        // Without this check a ship with no children would pass, as the loop would then assert
        // nothing.
        Assert.True(t.ChildCount >= 1);
        for (var i = 0; i < t.ChildCount; i++)
        {
            Assert.Same(skin, t.GetChild(i).GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Fact]
    public void Without_a_chosen_skin_every_part_of_the_ship_shows_the_free_first_skin()
    {
        // A run started straight into play (no menu has chosen a skin yet) shows the picture a
        // fresh profile has equipped, skin 0, on the hull and its shadow alike.
        Assert.Null(scrMenuManager.shipSprite);
        var run = Field();
        var t = run.Ship.Transform;
        foreach (var part in new[] { "Shadow", "Hull" })
        {
            // Single also fails the test when a part is missing or there twice.
            var child = Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Single(c => c.GameObject.Name == part);
            Assert.Equal(Coreguard.Game.Art.SpriteNames.PlayerShip0, child.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }

        // Ties the run's default picture to the first entry of the menu's ship list, so changing
        // one without the other fails here.
        var menu = Coreguard.Game.Tests.Menu.MenuHarness.Boot();
        Assert.Equal(Coreguard.Game.Art.SpriteNames.PlayerShip0, menu.Menu.shipDatabase[0].shipSprite!.Name);
    }

    [Theory]
    // ship position -> camera goal (pan on each axis where the ship is outside the limits)
    [InlineData(0f, -3.8f, 0f, -1f)]
    [InlineData(3.8f, 0f, 1f, 0f)]
    [InlineData(-3.8f, 0f, -1f, 0f)]
    [InlineData(2.7f, 2.7f, 1f, 1f)]
    [InlineData(PlayScene.PanLimit, -3.8f, 0f, -1f)] // exactly on the limit: no pan on that axis
    [InlineData(-PlayScene.PanLimit, PlayScene.PanLimit, 0f, 0f)]
    public void The_camera_glides_towards_the_side_the_ship_is_on(float x, float y, float panX, float panY)
    {
        var run = Field();
        run.SkipLoadingAndStart();
        run.Ship.Transform.Position = new Vector3(x, y, 0f);
        var cam = run.Ship.mainCam!.Transform;

        // It moves at the pan speed and never overshoots.
        cam.Position = new Vector3(0f, 0f, -10f);
        run.Host.Step(10);
        var goal = new Vector3(panX * PlayScene.CameraPan, panY * PlayScene.CameraPan, -10f);
        // In the last case the goal is the starting point, so there is no movement to measure. In
        // the others ten frames are 0.2 s of travel, measured along the straight line, so a
        // diagonal pan is no faster than one on a single axis.
        if (goal != cam.Position)
        {
            Assert.Equal(PlayScene.CameraSpeed * 0.2f, Vector3.Distance(new Vector3(0f, 0f, -10f), cam.Position), 3);
        }

        run.Host.RunSeconds(3f);
        // Exact equality after three more seconds shows that the camera lands on its goal and
        // stays there.
        Assert.Equal(goal, cam.Position);
    }

    [Fact]
    public void While_paused_the_camera_stays_where_it_is()
    {
        var run = Field();
        run.SkipLoading();
        // The same place pans the camera by one to the right once play has started, so standing
        // still here comes from the pause alone.
        run.Ship.Transform.Position = new Vector3(3.8f, 0f, 0f);
        run.Host.RunSeconds(2f);
        Assert.Equal(new Vector3(0f, 0f, -10f), run.Ship.mainCam!.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boss_weapon_touching_the_ship_costs_the_core_two_with_no_damage_number(bool playing)
    {
        var run = Field();
        if (playing)
        {
            run.SkipLoadingAndStart();
        }
        else
        {
            run.Host.Step(1);
        }

        var before = run.Manager.CurrentHp;
        var laser = run.World.CreateObject("Laser");
        laser.Tag = "BossAttack";
        laser.Transform.Position = run.Ship.Transform.Position;
        laser.AddComponent<CircleCollider2D>().Radius = 0.3f;
        // Two frames run two physics steps with the colliders overlapping, yet the total loss has
        // to be 2, so the contact is not charged again on each step.
        run.Host.Step(2);

        Assert.Equal(before - 2, run.Manager.CurrentHp);
        foreach (var text in run.Pools.damageText2List)
        {
            Assert.False(text.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Other_contacts_do_not_hurt_the_core_through_the_ship()
    {
        var run = Field();
        run.Host.Step(1);
        var thing = run.World.CreateObject("Thing");
        // Same collider and place as the boss weapon, but another tag: the tag decides whether the
        // core pays.
        thing.Tag = "Boss";
        thing.Transform.Position = run.Ship.Transform.Position;
        thing.AddComponent<CircleCollider2D>().Radius = 0.3f;
        run.Host.Step(2);
        Assert.Equal(run.Manager.earthHp, run.Manager.CurrentHp);
    }
}
