namespace Coreguard.Game.Art;

/// <summary>
/// Every sprite the game draws at start-up. Names are stable: scenes and saved choices refer to
/// them. Ships, bullets and bosses point up (+y), the direction they fly in. Sprites marked
/// "white" are meant to be tinted when drawn.
/// </summary>
public static class SpriteNames
{
    /// <summary>Magenta and black checker shown for a name that does not exist.</summary>
    public const string Missing = "missing";

    // Core planets: one per story planet, plus the arcade look.
    public const string PlanetStory0 = "planet.story.0";
    public const string PlanetStory1 = "planet.story.1";
    public const string PlanetStory2 = "planet.story.2";
    public const string PlanetStory3 = "planet.story.3";
    public const string PlanetStory4 = "planet.story.4";
    public const string PlanetStory5 = "planet.story.5";
    public const string PlanetArcade = "planet.arcade";

    /// <summary>Soft white ring marking the ship's orbit (white).</summary>
    public const string OrbitRing = "fx.orbit_ring";

    // Player ship skins, by skin index.
    public const string PlayerShip0 = "ship.player.0";
    public const string PlayerShip1 = "ship.player.1";
    public const string PlayerShip2 = "ship.player.2";
    public const string PlayerShip3 = "ship.player.3";
    public const string PlayerShip4 = "ship.player.4";
    public const string PlayerShip5 = "ship.player.5";

    // Enemy ships, by enemy template index.
    public const string EnemyShip0 = "ship.enemy.0";
    public const string EnemyShip1 = "ship.enemy.1";
    public const string EnemyShip2 = "ship.enemy.2";
    public const string EnemyShip3 = "ship.enemy.3";
    public const string EnemyShip4 = "ship.enemy.4";
    public const string EnemyShip5 = "ship.enemy.5";
    public const string EnemyShip6 = "ship.enemy.6";
    public const string EnemyShip7 = "ship.enemy.7";

    // Bosses.
    public const string BossSun = "boss.sun";
    public const string BossTwo = "boss.two";
    public const string BossEarth = "boss.earth";

    // Projectiles.
    /// <summary>Player bullet: white core, pale glow, tinted by the critical roll.</summary>
    public const string BulletPlayer = "bullet.player";
    public const string BulletCritical = "bullet.critical";
    public const string BulletEnemy = "bullet.enemy";

    /// <summary>Vertical laser segment that tiles along its length (boss and hazard lasers).</summary>
    public const string BulletLaser = "bullet.laser";

    /// <summary>Thin dashed red line shown before a hazard laser opens; tiles vertically.</summary>
    public const string LaserWarning = "fx.laser_warning";

    // Effects.
    /// <summary>Soft radial white glow for additive drawing (white).</summary>
    public const string Glow = "fx.glow";
    public const string ParticleDot = "particle.dot";
    public const string ParticleSpark = "particle.spark";
    public const string ParticleSmoke = "particle.smoke";
    public const string Explosion0 = "fx.explosion.0";
    public const string Explosion1 = "fx.explosion.1";
    public const string Explosion2 = "fx.explosion.2";
    public const string Explosion3 = "fx.explosion.3";
    public const string Explosion4 = "fx.explosion.4";
    public const string Explosion5 = "fx.explosion.5";
    public const string Explosion6 = "fx.explosion.6";
    public const string Explosion7 = "fx.explosion.7";

    /// <summary>Thin white shock ring to scale up over an explosion (white).</summary>
    public const string ExplosionRing = "fx.explosion_ring";

    /// <summary>One segment of a boss shield wall, long axis horizontal (white).</summary>
    public const string ShieldWall = "fx.shield_wall";
    public const string BlackHole = "fx.black_hole";

    // Hearts of the core health display.
    public const string Heart = "ui.heart";
    public const string HeartEmpty = "ui.heart_empty";
    public const string HeartGold = "ui.heart_gold";
    public const string ShieldGold = "ui.shield_gold";

    // Currency and interface icons.
    public const string IconGold = "icon.gold";
    public const string IconArtifact = "icon.artifact";
    public const string IconBattery = "icon.battery";
    public const string IconStar = "icon.star";
    public const string IconLock = "icon.lock";
    public const string IconPause = "icon.pause";
    public const string IconPlay = "icon.play";
    public const string IconSettings = "icon.settings";
    public const string IconBack = "icon.back";
    public const string IconTrophy = "icon.trophy";
    public const string IconCheck = "icon.check";

    // Drones, by drone kind.
    public const string DroneAttack = "icon.drone.attack";
    public const string DroneShield = "icon.drone.shield";
    public const string DroneLuck = "icon.drone.luck";
    public const string DroneCrit = "icon.drone.crit";
    public const string DroneGold = "icon.drone.gold";
    public const string DroneHeal = "icon.drone.heal";

    // Power-ups, by power-up kind.
    public const string PowerFastFire = "icon.power.fast_fire";
    public const string PowerTripleSpread = "icon.power.triple_spread";
    public const string PowerClone = "icon.power.clone";
    public const string PowerPiercing = "icon.power.piercing";
    public const string PowerSlowTime = "icon.power.slow_time";
    public const string PowerExtraDamage = "icon.power.extra_damage";

    // Pick-ups, by pick-up kind.
    public const string PickupHeal = "icon.pickup.heal";
    public const string PickupGoldenShield = "icon.pickup.golden_shield";
    public const string PickupBomb = "icon.pickup.bomb";
    public const string PickupGold = "icon.pickup.gold";
    public const string PickupScore = "icon.pickup.score";

    // Interface shapes (white, tinted when drawn; the nine-slice ones carry a border).
    public const string Panel = "ui.panel";
    public const string PanelOutline = "ui.panel_outline";
    public const string Button = "ui.button";
    public const string BarBackground = "ui.bar_bg";
    public const string BarFill = "ui.bar_fill";

    /// <summary>Filled white circle for radial-fill images.</summary>
    public const string RadialFill = "ui.radial";

    /// <summary>Solid white square for plain quads.</summary>
    public const string Pixel = "ui.pixel";
    public const string SlotEmpty = "ui.slot_empty";
    public const string RewardBox = "ui.reward_box";
    public const string RewardCurrent = "ui.reward_current";
    public const string RewardCollected = "ui.reward_collected";

    // Backgrounds.
    /// <summary>Opaque dark blue-violet nebula, stretched behind everything.</summary>
    public const string BackgroundNebula = "bg.nebula";

    /// <summary>Transparent screen-shaped star field that panels stretch over the nebula.</summary>
    public const string BackgroundStars = "bg.stars";

    /// <summary>One soft star with a light centre, laid out one by one in the backdrop's layers (white).</summary>
    public const string BackgroundStar = "bg.star";

    /// <summary>Enemy ships in the colour-blind palette (orange and yellow instead of red), by enemy template index.</summary>
    public const string EnemyShip0Alt = "ship.enemy.0.alt";
    public const string EnemyShip1Alt = "ship.enemy.1.alt";
    public const string EnemyShip2Alt = "ship.enemy.2.alt";
    public const string EnemyShip3Alt = "ship.enemy.3.alt";
    public const string EnemyShip4Alt = "ship.enemy.4.alt";
    public const string EnemyShip5Alt = "ship.enemy.5.alt";
    public const string EnemyShip6Alt = "ship.enemy.6.alt";
    public const string EnemyShip7Alt = "ship.enemy.7.alt";

    /// <summary>White-hot centre line laid over a beam so it reads whatever the beam's tint (white).</summary>
    public const string LaserCore = "fx.laser_core";

    public static readonly IReadOnlyList<string> StoryPlanets = new[]
    {
        PlanetStory0, PlanetStory1, PlanetStory2, PlanetStory3, PlanetStory4, PlanetStory5,
    };

    public static readonly IReadOnlyList<string> PlayerShips = new[]
    {
        PlayerShip0, PlayerShip1, PlayerShip2, PlayerShip3, PlayerShip4, PlayerShip5,
    };

    public static readonly IReadOnlyList<string> EnemyShips = new[]
    {
        EnemyShip0, EnemyShip1, EnemyShip2, EnemyShip3, EnemyShip4, EnemyShip5, EnemyShip6, EnemyShip7,
    };

    /// <summary>The colour-blind palette's enemy ships, in the order of <see cref="EnemyShips"/>.</summary>
    public static readonly IReadOnlyList<string> EnemyShipsAlt = new[]
    {
        EnemyShip0Alt, EnemyShip1Alt, EnemyShip2Alt, EnemyShip3Alt, EnemyShip4Alt, EnemyShip5Alt, EnemyShip6Alt, EnemyShip7Alt,
    };

    public static readonly IReadOnlyList<string> Bosses = new[] { BossSun, BossTwo, BossEarth };

    public static readonly IReadOnlyList<string> ExplosionFrames = new[]
    {
        Explosion0, Explosion1, Explosion2, Explosion3, Explosion4, Explosion5, Explosion6, Explosion7,
    };

    /// <summary>In drone-kind order: attack, shield, luck, crit, gold, heal.</summary>
    public static readonly IReadOnlyList<string> Drones = new[]
    {
        DroneAttack, DroneShield, DroneLuck, DroneCrit, DroneGold, DroneHeal,
    };

    /// <summary>In power-up-kind order: fast fire, triple spread, clone, piercing, slow time, extra damage.</summary>
    public static readonly IReadOnlyList<string> PowerUps = new[]
    {
        PowerFastFire, PowerTripleSpread, PowerClone, PowerPiercing, PowerSlowTime, PowerExtraDamage,
    };

    /// <summary>In pick-up-kind order: heal, golden shield, bomb, gold, score.</summary>
    public static readonly IReadOnlyList<string> PickUps = new[]
    {
        PickupHeal, PickupGoldenShield, PickupBomb, PickupGold, PickupScore,
    };

    /// <summary>Every name above, each once.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Missing,
        PlanetStory0, PlanetStory1, PlanetStory2, PlanetStory3, PlanetStory4, PlanetStory5, PlanetArcade,
        OrbitRing,
        PlayerShip0, PlayerShip1, PlayerShip2, PlayerShip3, PlayerShip4, PlayerShip5,
        EnemyShip0, EnemyShip1, EnemyShip2, EnemyShip3, EnemyShip4, EnemyShip5, EnemyShip6, EnemyShip7,
        BossSun, BossTwo, BossEarth,
        BulletPlayer, BulletCritical, BulletEnemy, BulletLaser, LaserWarning,
        Glow, ParticleDot, ParticleSpark, ParticleSmoke,
        Explosion0, Explosion1, Explosion2, Explosion3, Explosion4, Explosion5, Explosion6, Explosion7,
        ExplosionRing, ShieldWall, BlackHole,
        Heart, HeartEmpty, HeartGold, ShieldGold,
        IconGold, IconArtifact, IconBattery, IconStar, IconLock, IconPause, IconPlay, IconSettings, IconBack,
        IconTrophy, IconCheck,
        DroneAttack, DroneShield, DroneLuck, DroneCrit, DroneGold, DroneHeal,
        PowerFastFire, PowerTripleSpread, PowerClone, PowerPiercing, PowerSlowTime, PowerExtraDamage,
        PickupHeal, PickupGoldenShield, PickupBomb, PickupGold, PickupScore,
        Panel, PanelOutline, Button, BarBackground, BarFill, RadialFill, Pixel, SlotEmpty,
        RewardBox, RewardCurrent, RewardCollected,
        BackgroundNebula, BackgroundStars, BackgroundStar,
        EnemyShip0Alt, EnemyShip1Alt, EnemyShip2Alt, EnemyShip3Alt, EnemyShip4Alt, EnemyShip5Alt, EnemyShip6Alt, EnemyShip7Alt,
        LaserCore,
    };
}
