using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Feel;

/// <summary>What a damage number tells the player, and so its colour.</summary>
public enum DamageKind
{
    /// <summary>An ordinary hit on an enemy: soft white.</summary>
    Normal,

    /// <summary>A critical hit: bright warm yellow, larger, with a pop.</summary>
    Critical,

    /// <summary>Damage the core took: red.</summary>
    Core,
}

/// <summary>
/// The play scene's looks-only effects that come and go: a burst of glowing sparks and a few
/// tumbling shards on every kill (bigger for bosses), and the pop of damage numbers, which are kept
/// sparse by adding a hit to the number already rising from the same target. Everything is made
/// when the scene starts and reused: a full pool reuses its oldest burst, so nothing grows and a
/// frame allocates nothing. Looks-only randomness, scaled time (a pause or a hit-stop holds them).
/// </summary>
public sealed class FeelEffects : Behaviour, IFrameStep
{
    /// <summary>Kill bursts kept ready; one more kill within a burst's life reuses the oldest.</summary>
    public const int BurstCount = 12;

    /// <summary>Most shards one burst throws (a boss's).</summary>
    public const int ShardsPerBurst = 8;

    /// <summary>Seconds a burst's shards tumble before they are gone.</summary>
    public const float BurstSeconds = 0.75f;

    /// <summary>
    /// A hit on a target whose number rose less than this long ago adds to that number: longer than
    /// the slowest volley gap, so a steady stream on one ship or boss starts a new number about
    /// twice a second rather than at every volley.
    /// </summary>
    public const float CoalesceSeconds = 0.45f;

    /// <summary>Most damage numbers on screen at once; hits beyond them show no number.</summary>
    public const int MaxNumbersShown = 16;

    /// <summary>How long a number's pop takes (out-back from small to its size).</summary>
    public const float PopSeconds = 0.16f;

    /// <summary>Size of a critical number against a normal one.</summary>
    public const float CriticalScale = 1.35f;

    /// <summary>An ordinary hit's number: white, kept at its normal size.</summary>
    public static readonly Color NormalNumber = Color.White;

    /// <summary>A critical hit's number: a bright warm yellow, drawn larger.</summary>
    public static readonly Color CriticalNumber = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>Damage the core took: a warm red, so it never reads as damage dealt.</summary>
    public static readonly Color CoreNumber = new(1f, 0.36f, 0.32f, 1f);

    // Sparks and shards stay see-through so a burst never hides a ship or a shot behind it.
    public static readonly Color SparkColour = new(1f, 0.86f, 0.5f, 0.85f);
    private static readonly Color SparkEnd = new(1f, 0.35f, 0.1f, 0f);
    private static readonly Color ShardCold = new(0.62f, 0.66f, 0.78f, 0.8f);
    private static readonly Color ShardHot = new(1f, 0.62f, 0.3f, 0.8f);

    private static readonly Sprite SparkSprite = new(SpriteNames.ParticleSpark, new Vector2(0.18f, 0.18f));
    private static readonly Sprite ShardSprite = new(SpriteNames.Pixel, new Vector2(1f, 1f));

    /// <summary>The drawn size (world units) of an ordinary enemy ship: its kill throws a burst of size 1.</summary>
    public const float ReferenceEnemySize = 1.06f;

    /// <summary>Seconds a boss's shockwave ring takes to run out.</summary>
    public const float RingSeconds = 0.7f;

    /// <summary>Diameter in world units the ring reaches, over most of the field.</summary>
    public const float RingReach = 15f;

    /// <summary>Seconds of the white pulse at a boss's fall.</summary>
    public const float PulseSeconds = 0.22f;

    /// <summary>The pulse's brightest alpha (added white over the field).</summary>
    public const float PulseAlpha = 0.45f;


    private static readonly Sprite RingSprite = new(SpriteNames.ExplosionRing, new Vector2(1f, 1f));
    private static readonly Color RingColour = new(0.75f, 0.9f, 1f, 0.9f);

    private readonly BurstSlot[] bursts = new BurstSlot[BurstCount];
    private SpriteRenderer? ring;
    private SpriteRenderer? pulse;
    private float ringAge = -1f;
    private float ringFrom;
    private float pulseAge = -1f;
    private readonly NumberSlot[] numbers = new NumberSlot[MaxNumbersShown];
    private int nextBurst;

    /// <summary>Whether the presentation's extras run in <paramref name="world"/> (<see cref="FeelSettings.LooksOn"/>).</summary>
    internal static bool LooksOnIn(World world) => world.Get<FeelSettings>().LooksOn;

    /// <summary>Bursts running now.</summary>
    public int ActiveBursts
    {
        get
        {
            var n = 0;
            for (var i = 0; i < bursts.Length; i++)
            {
                n += bursts[i].Live ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Kill bursts thrown since the scene started.</summary>
    public int BurstsThrown { get; private set; }

    /// <summary>The size of the last kill burst thrown (1 an ordinary enemy).</summary>
    public float LastBurstSize { get; private set; }

    /// <summary>Shockwave rings shown since the scene started.</summary>
    public int RingsShown { get; private set; }

    /// <summary>White pulses shown since the scene started.</summary>
    public int PulsesShown { get; private set; }

    /// <summary>The shockwave ring, while one runs.</summary>
    public SpriteRenderer? Ring => ringAge >= 0f ? ring : null;

    /// <summary>The white pulse's alpha now (0 when none runs).</summary>
    public float PulseNow => pulseAge >= 0f && pulse is not null ? pulse.Color.A : 0f;

    /// <summary>
    /// Throws a kill burst at <paramref name="position"/>; <paramref name="size"/> 1 is an ordinary
    /// enemy, about 3 a boss. The background grid is shoved out from it by as much.
    /// </summary>
    public static void Kill(World world, Vector3 position, float size)
    {
        var effects = FeelCamera.Find(world)?.Effects;
        if (effects is null || !LooksOnIn(world))
        {
            return;
        }

        effects.Burst(position, size);
        SpringGrid.Push(world, position, 1.4f + (1.1f * size), 2.6f * MathF.Sqrt(size));
    }

    /// <summary>A kill burst sized by the enemy as it is drawn: a ship drawn twice as large throws twice the burst.</summary>
    public static void EnemyKill(Behaviour enemy) => Kill(enemy.World, enemy.Transform.Position, SizeOf(enemy, 1f, 0.5f, 2.5f));

    /// <summary>
    /// A boss's fall, sized by its picture: the kill burst, a shockwave ring running out over the
    /// field, a hard shove of the grid and (unless flashes are reduced) a short white pulse.
    /// </summary>
    public static void BossKill(Behaviour boss)
    {
        var size = SizeOf(boss, 3f, 2f, 4f);
        Kill(boss.World, boss.Transform.Position, size);
        var effects = FeelCamera.Find(boss.World)?.Effects;
        var feel = boss.World.Get<FeelSettings>();
        if (effects is null || !feel.LooksOn)
        {
            return;
        }

        effects.Shockwave(boss.Transform.Position, size);
        SpringGrid.Push(boss.World, boss.Transform.Position, 9f, 9f);
        if (!feel.ReducedFlashes)
        {
            effects.Pulse();
        }
    }

    /// <summary>A hit on a boss ripples the grid round it.</summary>
    public static void BossHit(Behaviour boss, int damage)
    {
        if (damage > 0 && LooksOnIn(boss.World))
        {
            SpringGrid.Push(boss.World, boss.Transform.Position, 3.2f, 0.9f);
        }
    }

    /// <summary>The bomb's blast: the whole grid is thrown out from <paramref name="position"/>.</summary>
    public static void Bomb(World world, Vector3 position)
    {
        if (LooksOnIn(world))
        {
            SpringGrid.Push(world, position, 14f, 7f);
        }
    }

    /// <summary>
    /// How large <paramref name="thing"/> is drawn against an ordinary enemy ship (its first picture's
    /// larger side at its scale), clamped to [<paramref name="min"/>, <paramref name="max"/>];
    /// <paramref name="otherwise"/> when it has no picture.
    /// </summary>
    public static float SizeOf(Behaviour thing, float otherwise, float min, float max)
    {
        var rend = thing.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (rend?.Sprite is not { } s)
        {
            return otherwise;
        }

        var drawn = rend.Size != Vector2.Zero ? rend.Size : s.Size;
        var scale = rend.Transform.LossyScale;
        var size = MathF.Max(MathF.Abs(drawn.X * scale.X), MathF.Abs(drawn.Y * scale.Y)) / ReferenceEnemySize;
        return float.IsFinite(size) ? Math.Clamp(size, min, max) : otherwise;
    }

    /// <summary>
    /// Shows <paramref name="value"/> rising from <paramref name="position"/>, coloured by
    /// <paramref name="kind"/>. A hit on the same <paramref name="target"/> soon after the last adds
    /// to the number already shown. The number itself comes from the scene's damage-number pool.
    /// </summary>
    public static void ShowDamage(World world, object? target, Vector3 position, int value, DamageKind kind)
    {
        var effects = LooksOnIn(world) ? FeelCamera.Find(world)?.Effects : null;
        if (effects is not null)
        {
            effects.Number(target, position, value, kind);
            return;
        }

        var text = scrPoolingManager.Instance.InWorld(world)?.GetPooledDamageText2();
        if (text is not null)
        {
            text.Transform.Position = position;
            text.Transform.LocalScale = Vector3.One;
            text.Color = ColourOf(kind);
            text.SetNumber(value);
            text.GameObject.SetActive(true);
        }
    }

    public static Color ColourOf(DamageKind kind) => kind switch
    {
        DamageKind.Critical => CriticalNumber,
        DamageKind.Core => CoreNumber,
        _ => NormalNumber,
    };

    protected override void Awake()
    {
        for (var i = 0; i < bursts.Length; i++)
        {
            var root = World.CreateObject("KillBurst" + i, Transform);
            var sparks = root.AddComponent<ParticleEmitter>();
            sparks.Sprite = SparkSprite;
            sparks.StartColor = SparkColour;
            sparks.EndColor = SparkEnd;
            sparks.PlayOnEnable = false;
            sparks.Burst = 0;
            sparks.MaxParticles = 40;
            sparks.Lifetime = 0.5f;
            sparks.LifetimeJitter = 0.3f;
            sparks.Drag = 2.5f;
            sparks.EndSize = 0.02f;
            sparks.Blend = BlendMode.Additive;
            sparks.Glow = 1f;
            sparks.SortingOrder = DrawOrder.KillSparks;

            var shards = new SpriteRenderer[ShardsPerBurst];
            for (var k = 0; k < shards.Length; k++)
            {
                var shard = World.CreateObject("Shard", root.Transform).AddComponent<SpriteRenderer>();
                shard.Sprite = ShardSprite;
                shard.SortingOrder = DrawOrder.KillShards;
                shard.Enabled = false;
                shards[k] = shard;
            }

            bursts[i] = new BurstSlot(sparks, shards);
        }

        ring = World.CreateObject("Shockwave", Transform).AddComponent<SpriteRenderer>();
        ring.Sprite = RingSprite;
        ring.Blend = BlendMode.Additive;
        ring.SortingOrder = DrawOrder.Shockwave;
        ring.Enabled = false;

        // The pulse alone draws over the field: it only adds light for a fifth of a second, so it
        // hides no threat. A root of its own, apart from the bursts that stay under every ship.
        pulse = World.CreateObject("WhitePulse").AddComponent<SpriteRenderer>();
        pulse.Sprite = ShardSprite;
        pulse.Blend = BlendMode.Additive;
        pulse.SortingOrder = DrawOrder.Pulse;
        pulse.Enabled = false;
    }

    public void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        for (var i = 0; i < bursts.Length; i++)
        {
            if (bursts[i].Live)
            {
                bursts[i].Step(dt);
            }
        }

        StepRing(dt);
        StepPulse(dt);
        for (var i = 0; i < numbers.Length; i++)
        {
            ref var n = ref numbers[i];
            if (n.Text is null)
            {
                continue;
            }

            if (!n.Text.GameObject.ActiveInHierarchy)
            {
                n = default;
                continue;
            }

            n.Age += dt;
            n.Pop(dt);
        }
    }

    private void Burst(Vector3 position, float size)
    {
        if (!LooksOnIn(World))
        {
            return;
        }

        BurstsThrown++;
        LastBurstSize = size;
        ref var slot = ref bursts[nextBurst];
        nextBurst = (nextBurst + 1) % bursts.Length;
        slot.Start(World.EffectsRandom, position, size, World.Get<FeelSettings>().ReducedFlashes);
    }

    private void Shockwave(Vector3 position, float size)
    {
        if (ring is null)
        {
            return;
        }

        RingsShown++;
        ringAge = 0f;
        ringFrom = size;
        ring.Transform.Position = position;
        ring.Enabled = true;
        StepRing(0f);
    }

    // The ring runs out fast and slows (ease-out), fading as it goes.
    private void StepRing(float dt)
    {
        if (ringAge < 0f || ring is null)
        {
            return;
        }

        ringAge += dt;
        if (ringAge >= RingSeconds)
        {
            ringAge = -1f;
            ring.Enabled = false;
            return;
        }

        var t = ringAge / RingSeconds;
        var d = ringFrom + ((RingReach - ringFrom) * Ease.OutQuad(t));
        ring.Size = new Vector2(d, d);
        ring.Color = RingColour.WithAlpha(RingColour.A * (1f - t) * (1f - t));
    }

    private void Pulse()
    {
        if (pulse is null)
        {
            return;
        }

        PulsesShown++;
        pulseAge = 0f;
        pulse.Enabled = true;
        StepPulse(0f);
    }

    // A white wash over the whole view, gone in a fifth of a second; it follows the camera's pan.
    private void StepPulse(float dt)
    {
        if (pulseAge < 0f || pulse is null)
        {
            return;
        }

        pulseAge += dt;
        if (pulseAge >= PulseSeconds)
        {
            pulseAge = -1f;
            pulse.Enabled = false;
            return;
        }

        var camera = Camera.Main(World);
        var half = camera?.OrthographicSize ?? 6f;
        var at = camera?.Transform.Position ?? Vector3.Zero;
        pulse.Transform.Position = new Vector3(at.X, at.Y, 0f);
        pulse.Size = new Vector2(half * 6f, half * 2.4f);
        var t = pulseAge / PulseSeconds;
        pulse.Color = Color.White.WithAlpha(PulseAlpha * (1f - t) * (1f - t));
    }

    private void Number(object? target, Vector3 position, int value, DamageKind kind)
    {
        var free = -1;
        for (var i = 0; i < numbers.Length; i++)
        {
            ref var n = ref numbers[i];
            if (n.Text is not null && !n.Text.GameObject.ActiveInHierarchy)
            {
                n = default;
            }

            if (n.Text is null)
            {
                free = free < 0 ? i : free;
                continue;
            }

            if (target is not null && ReferenceEquals(n.Target, target) && n.Age < CoalesceSeconds && n.Kind != DamageKind.Core && kind != DamageKind.Core)
            {
                // One rising number per target: the hit joins it and it pops again.
                n.Value = Progress.Currencies.SaturatingAdd(n.Value, value);
                n.Kind = kind == DamageKind.Critical ? kind : n.Kind;
                n.Show();
                return;
            }
        }

        if (free < 0)
        {
            return;
        }

        var text = scrPoolingManager.Instance.InWorld(World)?.GetPooledDamageText2();
        if (text is null)
        {
            return;
        }

        text.Transform.Position = position;
        ref var slot = ref numbers[free];
        slot = new NumberSlot { Text = text, Target = target, Value = value, Kind = kind };
        slot.Show();
        text.GameObject.SetActive(true);
    }

    private struct NumberSlot
    {
        public Text? Text;
        public object? Target;
        public int Value;
        public DamageKind Kind;
        public float Age;
        private float popLeft;

        public void Show()
        {
            if (Text is null)
            {
                return;
            }

            Text.Color = ColourOf(Kind);
            Text.SetNumber(Value);
            popLeft = PopSeconds;
            Text.GameObject.GetComponent<scrDisableAfterEnable>()?.Restart();
            Apply();
        }

        public void Pop(float dt)
        {
            if (popLeft <= 0f)
            {
                return;
            }

            popLeft = MathF.Max(0f, popLeft - dt);
            Apply();
        }

        private readonly void Apply()
        {
            var rest = Kind == DamageKind.Critical ? CriticalScale : 1f;

            // A critical number bursts out from small with an overshoot; an ordinary one just settles.
            var from = Kind == DamageKind.Critical ? 0.4f : 0.8f;
            var t = 1f - (popLeft / PopSeconds);
            var k = Kind == DamageKind.Critical ? Ease.OutBack(t) : Ease.OutQuad(t);
            var s = popLeft <= 0f ? rest : rest * (from + ((1f - from) * k));
            Text!.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private struct BurstSlot
    {
        private readonly ParticleEmitter sparks;
        private readonly SpriteRenderer[] shards;
        private readonly Vector2[] velocity;
        private readonly float[] spin;
        private readonly float[] angle;
        private readonly Color[] colour;
        private int used;
        private float age;

        public BurstSlot(ParticleEmitter sparks, SpriteRenderer[] shards)
        {
            this.sparks = sparks;
            this.shards = shards;
            velocity = new Vector2[shards.Length];
            spin = new float[shards.Length];
            angle = new float[shards.Length];
            colour = new Color[shards.Length];
            used = 0;
            age = 0f;
            Live = false;
        }

        public bool Live { get; private set; }

        public void Start(Engine.Randomness.IRandom rnd, Vector3 position, float size, bool reducedFlashes)
        {
            Stop();
            Live = true;
            age = 0f;
            sparks.Transform.Position = position;
            sparks.StartSize = 0.2f * MathF.Sqrt(size);
            sparks.Glow = reducedFlashes ? 0.35f : 1f;
            sparks.MinSpeed = 1.6f * size;
            sparks.MaxSpeed = 4.8f * size;
            sparks.Emit(Math.Min(sparks.MaxParticles, (int)(14 * size)));

            used = Math.Min(shards.Length, 3 + (int)(size * 1.5f));
            for (var k = 0; k < used; k++)
            {
                var a = rnd.Range(0f, MathF.Tau);
                var speed = rnd.Range(1.2f, 3.2f) * MathF.Sqrt(size);
                velocity[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
                spin[k] = rnd.Range(-540f, 540f);
                angle[k] = rnd.Range(0f, 360f);
                colour[k] = k % 3 == 0 ? ShardHot : ShardCold;
                var shard = shards[k];
                var w = rnd.Range(0.13f, 0.24f) * MathF.Sqrt(size);
                shard.Size = new Vector2(w, w * rnd.Range(0.35f, 0.7f));
                shard.Transform.Position = position;
                shard.Transform.Rotation = Engine.Core.Transform.RotationZ(angle[k]);
                shard.Color = colour[k];
                shard.Enabled = true;
            }
        }

        public void Step(float dt)
        {
            age += dt;
            if (age >= BurstSeconds)
            {
                Stop();
                return;
            }

            var t = age / BurstSeconds;
            var damping = MathF.Max(0f, 1f - (2.2f * dt));
            for (var k = 0; k < used; k++)
            {
                var shard = shards[k];
                velocity[k] *= damping;
                angle[k] += spin[k] * dt;
                var p = shard.Transform.Position;
                shard.Transform.SetPositionAndRotation(
                    new Vector3(p.X + (velocity[k].X * dt), p.Y + (velocity[k].Y * dt), p.Z),
                    Engine.Core.Transform.RotationZ(angle[k]));
                shard.Color = colour[k].WithAlpha(colour[k].A * (1f - (t * t)));
            }
        }

        private void Stop()
        {
            for (var k = 0; k < used; k++)
            {
                shards[k].Enabled = false;
            }

            used = 0;
            Live = false;
        }
    }
}
