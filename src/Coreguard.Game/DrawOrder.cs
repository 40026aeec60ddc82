namespace Coreguard.Game;

/// <summary>
/// Every sorting order of the world's sprites, particles and lines, back to front: the backdrop
/// under the field, then the planet, the kill bursts, items, the ship and its shots, and every
/// threat above all effects, so nothing that hurts is ever hidden. Equal orders draw in the order
/// their objects were made.
/// </summary>
public static class DrawOrder
{
    // The backdrop, under the whole field.
    public const int Nebula = -100;
    public const int FarStars = -99;
    public const int MidStars = -98;
    public const int NearStars = -97;

    /// <summary>The spring grid: over the nebula and the stars, under everything in the field.</summary>
    public const int Grid = -90;

    /// <summary>The ship's orbit, a faint ring.</summary>
    public const int OrbitRing = -10;

    /// <summary>The sparks streaming off the arcade planet, behind it.</summary>
    public const int ArcadeRing = -5;

    /// <summary>The sparks round the arcade walls.</summary>
    public const int ArcadeSparks = -4;

    // The core.
    public const int Planet = 0;

    /// <summary>The neon arcade planet, over the story one.</summary>
    public const int ArcadePlanet = 1;

    // Effects, under every shot and ship: they may brighten what is behind them, never cover a threat.
    public const int KillShards = 2;
    public const int Debris = 2;
    public const int KillSparks = 3;
    public const int Explosion = 3;

    /// <summary>A boss's shockwave ring.</summary>
    public const int Shockwave = 4;

    /// <summary>Items and their halo: over the explosions, under the ship's shots and every threat.</summary>
    public const int ItemHalo = 4;

    public const int Item = 5;

    /// <summary>The ship's trails: under its shots, over the kill bursts.</summary>
    public const int Trail = 5;

    /// <summary>The drones' halo, ring and sparks, just under their bodies.</summary>
    public const int DroneGlow = DroneBody - 1;

    /// <summary>The glow round the ship while fast fire lasts.</summary>
    public const int FastFireGlow = 5;

    // The ship's side.
    public const int Shot = 6;
    public const int ShipShadow = 6;

    /// <summary>Drone bodies: under the ship, over the items.</summary>
    public const int DroneBody = 6;

    public const int Ship = 7;
    public const int Clone = 7;

    /// <summary>The flash at the ship's muzzle, over its hull.</summary>
    public const int MuzzleFlash = 8;

    // Bosses over the ship's shots, their walls over them.
    public const int BossGlow = 7;
    public const int Boss = 8;
    public const int ShieldWall = 9;

    /// <summary>The bomb's blast.</summary>
    public const int BombBlast = 9;

    // Threats, over every effect.
    public const int Enemy = 10;

    /// <summary>The dashed warning before a hazard's beam opens.</summary>
    public const int Warning = 11;

    public const int Beam = 12;
    public const int BeamCore = 13;

    /// <summary>The white pulse at a boss's fall: over the whole field, under every canvas.</summary>
    public const int Pulse = 90;
}

/// <summary>
/// Every canvas's order, back to front (higher on top): world-space bars and numbers, the HUD and
/// its panels, then the screens that cover a scene and the windows that cover every screen.
/// </summary>
public static class CanvasOrder
{
    /// <summary>The menu's main canvas.</summary>
    public const int Menu = 0;

    /// <summary>The arcade level written large across the planet (world space).</summary>
    public const int ArcadeLevel = 1;

    /// <summary>The boss health bar and its shadow.</summary>
    public const int BossBar = 9;

    /// <summary>The bars under each drone (world space).</summary>
    public const int DroneBars = 9;

    public const int Hud = 10;

    /// <summary>The menu's overlay: its panels and windows over the home screen.</summary>
    public const int MenuOverlay = 10;

    /// <summary>An enemy's health bar (world space).</summary>
    public const int EnemyHealth = 10;

    /// <summary>The progress bar under the score.</summary>
    public const int Progress = 11;

    public const int LevelComplete = 12;

    /// <summary>Damage numbers (world space), over the health bars.</summary>
    public const int DamageNumbers = 20;

    /// <summary>The game-over panel.</summary>
    public const int EndOfRun = 60;

    /// <summary>The run summary opened from the game-over panel.</summary>
    public const int PlaySummary = 70;

    /// <summary>The loading screen, over the whole play scene until it lifts.</summary>
    public const int Loading = 100;

    /// <summary>The notice that progress is not being kept.</summary>
    public const int SaveNotice = 200;

    /// <summary>The local boards and achievements.</summary>
    public const int ServicesScreens = 400;

    /// <summary>The global board, over the local one it is opened from.</summary>
    public const int OnlineBoard = 401;

    /// <summary>The run summary opened from the menu.</summary>
    public const int MenuSummary = 450;

    public const int DebugPanel = 450;

    /// <summary>The stand-in advert: over everything, as a real advert would be.</summary>
    public const int Advert = 500;
}
