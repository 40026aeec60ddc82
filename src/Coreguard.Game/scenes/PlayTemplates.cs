using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;
using Coreguard.Game.Player;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The play scene's pooled content and its tuning: enemy templates (one per story planet and the
/// arcade entry 6), the bullet, the damage number, the health-bar canvas, the two effects, the
/// pool sizes and the spawner with its ring of spawn points.
/// <para>
/// The field these numbers are made for (the play scene's): the core planet at the origin, the
/// camera showing 5.4 units above and below the centre (9.6 to each side in the 16:9 window) and
/// gliding up to 0.8 units towards the ship's side, the ship orbiting 3.8 units out with its nose on
/// the core. Bullets fly inward from the ship and end on the core, so enemies are shot in the ring
/// between the orbit and the core.
/// </para>
/// </summary>
public static class PlayTemplates
{
    /// <summary>Story planets with their own enemy template (ids 0 to 5).</summary>
    public const int StoryPlanetCount = 6;

    /// <summary>Enemy template id of arcade mode.</summary>
    public const int ArcadeEnemyId = 6;

    /// <summary>
    /// Radius of the spawn ring. The view with the camera fully panned reaches (±10.4, ±6.2), whose
    /// corner lies 12.1 units out; with half a ship (0.48) on top, a ring of 13 is never in view
    /// however the spawner has turned, and no farther out than it must be, so a ship is on screen
    /// within a second or two of its launch.
    /// </summary>
    public const float SpawnRadius = 13f;

    /// <summary>Spawn points on the ring; with the spawner's spin they cover every direction.</summary>
    public const int SpawnPointCount = 12;

    /// <summary>Spawner spin in degrees per second: slow enough to read, fast enough that lanes drift.</summary>
    public const float SpawnerRotateSpeed = 11f;

    /// <summary>Seconds between regular spawns: one at a time, about six on the field at once.</summary>
    public const float SpawnRate = 1f;

    /// <summary>
    /// Bullets end quietly this far from the centre: twice the spawn ring, so a bullet that missed
    /// everything leaves the view, passes the spawn ring and only then goes back to the pool.
    /// </summary>
    public const float BulletBoundaryRadius = 26f;

    /// <summary>Bullet speed: from the orbit to the core in a fifth of a second, so aiming needs no lead.</summary>
    public const float BulletSpeed = 12f;

    // Pool sizes for the busiest moments of real play (beyond them the pools grow by one, for good):
    // enemies: one a second, 3.5-5 s of flight plus the 1 s fade, plus the bosses' own launches;
    // bullets: a top-tier ship fires a spread about every 0.06 s (50 bullets a second), clones add
    // as much again, and the spread's side bullets that miss the core live up to 2.2 s;
    // damage numbers live 0.6 s, one per hit; effects (explosions, impacts) live under a second.
    public const int EnemyPoolSize = 24;
    public const int BulletPoolSize = 160;
    public const int DamageTextPoolSize = 40;
    public const int EffectPoolSize = 24;

    /// <summary>Enemy speed per template id, in world units per second (see <see cref="Enemy"/>).</summary>
    public static readonly IReadOnlyList<float> EnemySpeeds = new[] { 2.2f, 2.4f, 2.6f, 2.8f, 3.0f, 3.2f, 2.6f };

    /// <summary>Hit-box size per template id (the later planets' ships are slimmer and harder to hit).</summary>
    public static readonly IReadOnlyList<float> EnemyHitBoxes = new[] { 0.9f, 0.85f, 0.85f, 0.8f, 0.8f, 0.75f, 0.85f };

    /// <summary>One volley's shot.</summary>
    public static readonly AudioClip AttackSound = Audio.GameSounds.Clip(Audio.SfxNames.Attack);

    private static readonly Color BulletCritColor = new(1f, 0.82f, 0.18f);


    /// <summary>The ship's shots sit back a little against threats: their tint is scaled by this.</summary>
    public const float ShotIntensity = 0.85f;

    // How much each shining thing feeds the glow pass; ships, planets and the backdrop feed none.
    public const float ShotGlow = 0.35f;
    public const float ExplosionGlow = 0.3f;
    public const float SparkGlow = 0.45f;

    private static readonly Template[] EnemyTemplates = MakeEnemyTemplates();

    public static Template Enemy(int id) => EnemyTemplates[id];

    /// <summary>Every enemy template in id order: planets 0 to 5, then arcade.</summary>
    public static IReadOnlyList<Template> Enemies => EnemyTemplates;

    public static readonly Template Bullet = new("Bullet", BuildBullet);

    public static readonly Template DamageText = new("DamageText", BuildDamageText);

    public static readonly Template HpCanvas = new("EnemyHpCanvas", BuildHpCanvas);

    /// <summary>Generic pool 0: an enemy's explosion.</summary>
    public static readonly Template Explosion = new("Explosion", BuildExplosion);

    /// <summary>Generic pool 1: a bullet's impact (its end, or a reflection).</summary>
    public static readonly Template BulletImpact = new("BulletImpact", BuildBulletImpact);

    /// <summary>Makes the pooling manager "PoolingManager" with every template and pool size set.</summary>
    public static scrPoolingManager BuildPoolingManager(World world, Transform? parent = null)
    {
        var go = world.CreateObject("PoolingManager", parent);
        var pools = go.AddComponent<scrPoolingManager>();
        pools.enemyDatabase.AddRange(EnemyTemplates);
        pools.shouldExpand = true;
        pools.amountToPool = EffectPoolSize;
        pools.enemyToPool = EnemyPoolSize;
        pools.bulletAmouth = BulletPoolSize;
        pools.damageTextAmouth = DamageTextPoolSize;
        pools.objectToPool.Add(Explosion);
        pools.objectToPool.Add(BulletImpact);
        pools.bulletToPool = Bullet;
        pools.damageText2 = DamageText;
        pools.hpCanvas = HpCanvas;
        return pools;
    }

    /// <summary>
    /// Makes the spawner "Spawner" at <paramref name="center"/> with <see cref="SpawnPointCount"/>
    /// spawn points evenly on a ring of <paramref name="radius"/>, each turned so its up axis (the
    /// direction its enemies fly) points at the centre.
    /// </summary>
    public static scrSpawner BuildSpawner(World world, Vector3 center, float radius = SpawnRadius, Transform? parent = null)
    {
        var go = world.CreateObject("Spawner", parent);
        go.Transform.Position = center;
        var spawner = go.AddComponent<scrSpawner>();
        spawner.rotateSpeed = SpawnerRotateSpeed;
        spawner.spawnRate = SpawnRate;
        for (var i = 0; i < SpawnPointCount; i++)
        {
            var point = world.CreateObject($"SpawnPoint{i}", go.Transform);
            var a = i * (360f / SpawnPointCount) * (MathF.PI / 180f);
            point.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            point.Transform.AimUpAt(center);
        }

        return spawner;
    }

    /// <summary>
    /// Adds the collider tagged "core" that ends bullets, as a child "BulletStop" of the core planet.
    /// It is its own object because the planet's own collider (tagged "Player") is what enemies hit
    /// and is switched off in boss fights, while bullets must still end on the planet.
    /// </summary>
    public static CircleCollider2D AddBulletStop(World world, Transform planet, float radius)
    {
        var go = world.CreateObject("BulletStop", planet);
        go.Tag = "core";
        var collider = go.AddComponent<CircleCollider2D>();
        collider.Radius = radius;
        CollisionLayers.BulletStop.ApplyTo(collider);
        return collider;
    }

    // ---- Enemies ----------------------------------------------------------------------------
    // Later planets send faster ships; arcade sits in the middle and climbs by hit points instead
    // (the run controller's level scaling). Speeds give 3.5 to 5 s from the ring to the core, of
    // which the last 1.5 to 4 s are on screen (the sides of the wide view show ships sooner), and
    // 0.7 to 1 s in the ring the ship can shoot.

    private static Template[] MakeEnemyTemplates()
    {
        var templates = new Template[ArcadeEnemyId + 1];
        for (var id = 0; id < templates.Length; id++)
        {
            // The pictures leave a margin round the hull for its barbs, so they are drawn a little larger.
            var sprite = new Sprite(SpriteNames.EnemyShips[id], new Vector2(1.06f, 1.06f));
            var speed = EnemySpeeds[id];
            var hitBox = EnemyHitBoxes[id];
            templates[id] = new Template($"Enemy{id}", root => BuildEnemy(root, sprite, speed, hitBox));
        }

        return templates;
    }

    private static void BuildEnemy(GameObject root, Sprite sprite, float speed, float hitBox)
    {
        var world = root.World;
        var body = world.CreateObject("Sprite", root.Transform);
        var rend = body.AddComponent<SpriteRenderer>();
        rend.Sprite = sprite;
        rend.SortingOrder = DrawOrder.Enemy;
        Feel.PaletteTint.Keep(rend, Feel.PaletteRole.Foe).swapsPicture = true;

        // A trail of smoke while it fades out.
        var smoke = world.CreateObject("DeathSmoke", root.Transform);
        var emitter = smoke.AddComponent<ParticleEmitter>();
        emitter.Sprite = new Sprite(SpriteNames.ParticleSmoke, new Vector2(0.3f, 0.3f));
        emitter.StartColor = new Color(0.55f, 0.5f, 0.55f, 0.7f);
        emitter.EndColor = new Color(0.2f, 0.2f, 0.25f, 0f);
        emitter.Burst = 6;
        emitter.RatePerSecond = 14f;
        emitter.Duration = 0.8f;
        emitter.Lifetime = 0.7f;
        emitter.MinSpeed = 0.2f;
        emitter.MaxSpeed = 0.8f;
        emitter.StartSize = 0.3f;
        emitter.EndSize = 0.6f;
        emitter.Blend = BlendMode.Alpha;
        emitter.SortingOrder = DrawOrder.Debris;
        smoke.SetActive(false);

        var box = root.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(hitBox, hitBox);
        CollisionLayers.Enemy.ApplyTo(box);

        var enemy = root.AddComponent<scrDummy>();
        enemy.speed = speed;
        enemy.deathEffect = smoke;
    }

    // ---- Bullet, damage number, health bar ----------------------------------------------------

    private static readonly Sprite BulletSprite = new(SpriteNames.BulletPlayer, new Vector2(0.22f, 0.5f));

    private static void BuildBullet(GameObject root)
    {
        var rend = root.AddComponent<SpriteRenderer>();
        rend.Sprite = BulletSprite;
        rend.SortingOrder = DrawOrder.Shot;
        rend.Blend = BlendMode.Additive;
        rend.Glow = ShotGlow;

        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = 0.14f;
        CollisionLayers.Bullet.ApplyTo(collider);

        var bullet = root.AddComponent<scrBullet>();
        bullet.speed = BulletSpeed;
        bullet.rend = rend;
        bullet.normalColor = ShotColour(root.World);
        bullet.critColor = BulletCritColor;
        bullet.boundaryRadius = BulletBoundaryRadius;
        var palette = root.AddComponent<Feel.PaletteTint>();
        palette.role = Feel.PaletteRole.FriendShot;
        palette.intensity = ShotIntensity;
        palette.shot = bullet;
    }

    private static void BuildDamageText(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.WorldSize = new Vector2(140, 50);
        canvas.SortOrder = CanvasOrder.DamageNumbers;

        var text = root.AddComponent<Text>();
        text.FontSize = 34f;
        text.Bold = true;
        text.Wrap = false;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.8f);

        // Its buffers are made with the pool, not at the first hit the number shows in play.
        text.Reserve(Text.MaxIntChars);

        // Rises a little over its short life, then parks itself.
        var life = root.AddComponent<scrDisableAfterEnable>();
        life.lifeTime = 0.6f;
        life.isMovingUp = true;
        life.speed = 1.2f;
    }

    private static void BuildHpCanvas(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.WorldSize = new Vector2(100, 100);
        canvas.SortOrder = CanvasOrder.EnemyHealth;

        // Under the ship (canvas pixels run downwards), narrow enough not to hide its neighbours.
        var bar = root.World.CreateObject("HpBar", root.Transform);
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 58f), new Vector2(80f, 8f), new Vector2(0.5f, 0.5f));
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.BackgroundColor = new Color(0f, 0f, 0f, 0.45f);
        slider.HandleColor = Color.Clear;
        Feel.PaletteTint.Keep(slider, Feel.PaletteRole.FoeHealth);
    }

    private static Color ShotColour(World world) => Feel.Palette.Of(world, Feel.PaletteRole.FriendShot).ScaleRgb(ShotIntensity);

    // ---- Effects ----------------------------------------------------------------------------

    private static readonly Sprite[] ExplosionFrames = MakeExplosionFrames();

    private static readonly AnimationClip ExplosionClip = new("Explode", 0.48f, false, (animator, t) =>
    {
        var rend = animator.GetComponent<SpriteRenderer>();
        if (rend is not null)
        {
            var frame = Math.Min(ExplosionFrames.Length - 1, (int)(t / 0.48f * ExplosionFrames.Length));
            rend.Sprite = ExplosionFrames[frame];
            rend.Color = rend.Color.WithAlpha(frame == ExplosionFrames.Length - 1 ? 0f : ExplosionAlpha);
        }
    });

    private static readonly AnimatorController ExplosionController = new("Explode", ExplosionClip);

    /// <summary>Explosions are light laid over the field, never a curtain: drawn added and not at full strength.</summary>
    private const float ExplosionAlpha = 0.8f;

    private static Sprite[] MakeExplosionFrames()
    {
        var frames = new Sprite[SpriteNames.ExplosionFrames.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new Sprite(SpriteNames.ExplosionFrames[i], new Vector2(1.6f, 1.6f));
        }

        return frames;
    }

    private static void BuildExplosion(GameObject root)
    {
        var rend = root.AddComponent<SpriteRenderer>();
        rend.Sprite = ExplosionFrames[0];
        rend.SortingOrder = DrawOrder.Explosion;
        rend.Blend = BlendMode.Additive;
        rend.Glow = ExplosionGlow;
        root.AddComponent<Animator>().Controller = ExplosionController;

        var sparks = root.AddComponent<ParticleEmitter>();
        sparks.Sprite = new Sprite(SpriteNames.ParticleSpark, new Vector2(0.2f, 0.2f));
        sparks.StartColor = new Color(1f, 0.8f, 0.3f);
        sparks.EndColor = new Color(1f, 0.25f, 0.1f, 0f);
        sparks.Burst = 20;
        sparks.Lifetime = 0.5f;
        sparks.MinSpeed = 1.5f;
        sparks.MaxSpeed = 4.5f;
        sparks.StartSize = 0.22f;
        sparks.EndSize = 0.04f;
        sparks.SortingOrder = DrawOrder.Explosion;
        sparks.Glow = SparkGlow;

        var life = root.AddComponent<scrDisableAfterEnable>();
        life.lifeTime = 0.7f;
    }

    private static void BuildBulletImpact(GameObject root)
    {
        var sparks = root.AddComponent<ParticleEmitter>();
        sparks.Sprite = new Sprite(SpriteNames.ParticleDot, new Vector2(0.12f, 0.12f));
        var colour = ShotColour(root.World);
        sparks.StartColor = colour;
        sparks.EndColor = colour.WithAlpha(0f);
        sparks.SortingOrder = DrawOrder.Explosion;
        sparks.Glow = ShotGlow;
        sparks.Burst = 6;
        sparks.Lifetime = 0.22f;
        sparks.MinSpeed = 1f;
        sparks.MaxSpeed = 2.5f;
        sparks.SpreadDegrees = 70f;
        sparks.StartSize = 0.12f;
        sparks.EndSize = 0.02f;
        sparks.MaxParticles = 8;

        var life = root.AddComponent<scrDisableAfterEnable>();
        life.lifeTime = 0.3f;
    }
}
