using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Player;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Enemies;

/// <summary>
/// A small play field built from the play scene's own templates: the core planet (tagged "Player"
/// for enemies, with its "core" bullet stop), the pooling manager, the spawner and, when asked, the
/// ship on its orbit. No run controller: the rules under test here are the pools', the enemies',
/// the spawner's, the bullets' and the attack's own.
/// </summary>
internal sealed class PlayField
{
    public const float CoreRadius = 1.2f;
    public const float OrbitRadius = 3.8f;

    private PlayField(HeadlessHost host, ScriptedRandom random, MemorySettingsStore store)
    {
        Host = host;
        Random = random;
        Store = store;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ScriptedRandom Random { get; }

    public MemorySettingsStore Store { get; }

    public CaptureLog Log => Host.Log!;

    public scrPoolingManager Pools { get; private set; } = null!;

    public scrSpawner Spawner { get; private set; } = null!;

    public GameObject Core { get; private set; } = null!;

    public scrPlayer? Ship { get; private set; }

    public static PlayField Create(
        bool withShip = false,
        int enemyTemplate = PlayTemplates.ArcadeEnemyId,
        Action<scrPoolingManager>? tunePools = null,
        Action<MemorySettingsStore>? store = null,
        bool withCore = true)
    {
        var random = new ScriptedRandom(7);
        var settings = new MemorySettingsStore();
        store?.Invoke(settings);
        PlayField? field = null;
        var scene = new Scene(world => field!.Build(world, withShip, withCore));
        var host = new HeadlessHost(new ISceneBuilder[] { scene }, new WorldServices(new CaptureLog(), settings, random, 7));
        field = new PlayField(host, random, settings);
        host.LoadScene(0);
        tunePools?.Invoke(field.Pools);
        field.Pools.MainStart(enemyTemplate);
        return field;
    }

    private void Build(World world, bool withShip, bool withCore)
    {
        Core = world.CreateObject("Core");
        Core.Tag = "Player";
        if (withCore)
        {
            Core.AddComponent<CircleCollider2D>().Radius = CoreRadius;
            PlayTemplates.AddBulletStop(world, Core.Transform, CoreRadius * 0.8f);
        }

        Pools = PlayTemplates.BuildPoolingManager(world);
        Spawner = PlayTemplates.BuildSpawner(world, Vector3.Zero);

        if (withShip)
        {
            var ship = world.CreateObject("Ship");
            ship.Tag = "Protector";
            ship.Transform.Position = new Vector3(0f, OrbitRadius, 0f);
            ship.Transform.Angle = 180f; // nose on the core
            world.CreateObject("Body", ship.Transform).AddComponent<SpriteRenderer>();
            ship.AddComponent<AudioSource>();
            Ship = ship.AddComponent<scrPlayer>();
            Ship.target = Core.Transform;
            Ship.attackSound = new AudioClip("test.shot", 0.1f);
        }
    }

    /// <summary>Launches the next free enemy with <paramref name="hp"/> hit points at a point aimed at the core.</summary>
    public scrDummy Launch(Vector3 position, int hp, Vector3? aimAt = null)
    {
        var enemy = Pools.GetPooledEnemy(PlayTemplates.ArcadeEnemyId)!;
        enemy.hpMax = hp;
        var point = World.CreateObject("TestSpawnPoint");
        point.Transform.Position = position;
        point.Transform.AimUpAt(aimAt ?? Vector3.Zero);
        Spawner.SpawnEnemyOnDemand(point.Transform);
        Assert.True(enemy.GameObject.ActiveSelf, "the spawner launched a different enemy than the pool's lowest free one");
        return enemy;
    }

    /// <summary>Fires the next free bullet from <paramref name="position"/> along <paramref name="angle"/> (degrees, 0 = up).</summary>
    public scrBullet Fire(Vector3 position, float angle, int dmg = 1, int critChange = 0, bool piercing = false)
    {
        var bullet = Pools.GetPooledBullet()!;
        bullet.Transform.SetPositionAndRotation(position, Transform.RotationZ(angle));
        bullet.dmg = dmg;
        bullet.critChange = critChange;
        bullet.isPiercing = piercing;
        bullet.GameObject.SetActive(true);
        return bullet;
    }

    /// <summary>Physics steps run so far can be counted through a step counter object.</summary>
    public StepCounter AddStepCounter() => World.CreateObject("StepCounter").AddComponent<StepCounter>();

    public static int ActiveCount<T>(List<T> pool)
        where T : Behaviour
    {
        var n = 0;
        foreach (var item in pool)
        {
            if (item.GameObject.ActiveSelf)
            {
                n++;
            }
        }

        return n;
    }

    public static int ActiveCountOf(List<GameObject> pool)
    {
        var n = 0;
        foreach (var go in pool)
        {
            if (go.ActiveSelf)
            {
                n++;
            }
        }

        return n;
    }

    private sealed class Scene(Action<World> build) : ISceneBuilder
    {
        public string Name => "play-field";

        public void Build(World world) => build(world);
    }
}

/// <summary>Counts physics steps, so tests can speak in steps rather than frames.</summary>
internal sealed class StepCounter : Behaviour, IPhysicsStep
{
    /// <summary>Read after every physics step (the counter steps after everything made before it).</summary>
    public Func<int>? Probe { get; set; }

    public List<int> Values { get; } = new();

    public int Steps { get; private set; }

    public void FixedUpdate()
    {
        Steps++;
        if (Probe is not null)
        {
            Values.Add(Probe());
        }
    }
}
