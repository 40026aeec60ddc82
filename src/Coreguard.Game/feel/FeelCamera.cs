using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Feel;

/// <summary>
/// Trauma shake and hit-stop on the play scene's main camera. Each hit adds trauma (0 to 1) that
/// drains at <see cref="TraumaDecay"/> a second; the view is offset by <see cref="MaxOffset"/> ×
/// trauma², wandering on smooth value noise and leaning towards the hit's direction, and rolled by up
/// to <see cref="MaxRollDegrees"/> × trauma² on a third noise track. It runs on unscaled time, so a
/// paused game keeps its shake fading and a hit-stop can end while scaled time is held. The camera
/// object also carries the scene's pooled kill bursts and damage-number pops (<see cref="FeelEffects"/>).
/// </summary>
public sealed class FeelCamera : Behaviour, IFrameStep
{
    private FeelSettings? worldFeel;

    // Fetched once: the settings object lives as long as the world.
    private FeelSettings WorldFeel => worldFeel ??= World.Get<FeelSettings>();

    /// <summary>Trauma lost per unscaled second.</summary>
    public const float TraumaDecay = 1f;

    /// <summary>Largest offset in world units at full trauma and Full shake.</summary>
    public const float MaxOffset = 0.35f;

    /// <summary>Largest roll of the view in degrees at full trauma and Full shake.</summary>
    public const float MaxRollDegrees = 3f;

    /// <summary>Noise samples a second: fast enough to read as a shake, slow enough to stay smooth.</summary>
    public const float NoiseRate = 22f;

    /// <summary>How long a boss break holds scaled time at 0, in unscaled seconds.</summary>
    public const float HitStopSeconds = 0.08f;

    /// <summary>How long a boss's fall plays in slow motion, in unscaled (real) seconds.</summary>
    public const float SlowMotionSeconds = 0.4f;

    /// <summary>The time scale of the slow motion, against the scale before it.</summary>
    public const float SlowMotionScale = 0.3f;

    private Camera? camera;
    private float slowLeft;
    private float slowFrom = 1f;
    private float slowScale;
    private bool slowing;
    private Vector2 push;
    private float noiseTime;
    private int seed;
    private float hitStopLeft;
    private float heldScale = 1f;
    private bool holding;

    /// <summary>Current trauma, 0 to 1.</summary>
    public float Trauma { get; private set; }

    /// <summary>True while a hit-stop holds scaled time.</summary>
    public bool HitStopActive => holding;

    /// <summary>The scene's kill bursts and damage-number pops.</summary>
    public FeelEffects? Effects { get; private set; }

    /// <summary>The reactive grid behind the field; null until built, and never built with the looks switch off.</summary>
    public SpringGrid? Grid { get; private set; }

    /// <summary>True while a boss's fall plays in slow motion.</summary>
    public bool SlowMotionActive => slowing;

    /// <summary>Slow motions begun since the scene started.</summary>
    public int SlowMotions { get; private set; }

    /// <summary>Slows scaled time to <see cref="SlowMotionScale"/> for <see cref="SlowMotionSeconds"/> of real time when the setting is on in this run.</summary>
    public static void SlowMotion(World world) => Find(world)?.BeginSlowMotion();

    /// <summary>Lays the reactive grid out behind the field (nothing with the looks switch off).</summary>
    public void BuildGrid(float halfWidth, float halfHeight, float spacing)
    {
        if (!WorldFeel.LooksOn)
        {
            return;
        }

        // A root object of its own, like the bursts: the grid stays with the field while the camera pans.
        Grid ??= World.CreateObject("SpringGrid").AddComponent<SpringGrid>();
        Grid.Build(halfWidth, halfHeight, spacing);
        TrailsOfShots ??= World.CreateObject("Trails").AddComponent<Trails>();
    }

    /// <summary>The trails behind the shots and the ship; built with the grid.</summary>
    public Trails? TrailsOfShots { get; private set; }

    /// <summary>Adds <paramref name="amount"/> trauma to the main camera's shake, pushed along <paramref name="direction"/>.</summary>
    public static void Add(World world, float amount, Vector2 direction) => Find(world)?.AddTrauma(amount, direction);

    /// <summary>Holds scaled time at 0 for <see cref="HitStopSeconds"/> when <see cref="FeelSettings.HitStop"/> is on.</summary>
    public static void HitStop(World world) => Find(world)?.BeginHitStop();

    /// <summary>Drops a running hit-stop without touching the time scale: the pause menu now owns it.</summary>
    public static void CancelHitStop(World world)
    {
        var feel = Find(world);
        if (feel is not null)
        {
            feel.hitStopLeft = 0f;
            feel.holding = false;
            feel.slowing = false;
            feel.slowLeft = 0f;
        }
    }

    internal static FeelCamera? Find(World world) => Camera.Main(world)?.GetComponent<FeelCamera>();

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        seed = World.EffectsRandom.Range(1, int.MaxValue);

        // A root object of its own: the bursts stay where the kills happened while the camera pans.
        Effects = World.CreateObject("FeelEffects").AddComponent<FeelEffects>();
    }

    // A scene change or teardown in the middle of a hold must not leave the next scene frozen.
    protected override void OnDisable()
    {
        EndHitStop();
        EndSlowMotion();
    }

    public void AddTrauma(float amount, Vector2 direction)
    {
        if (!(amount > 0f))
        {
            return;
        }

        Trauma = Math.Clamp(Trauma + amount, 0f, 1f);
        var len = direction.Length();
        if (len > 1e-4f)
        {
            // The latest hit sets the lean; a weaker one adds to it.
            push = Vector2.Normalize((push * 0.5f) + (direction / len));
        }
    }

    public void BeginHitStop()
    {
        if (!WorldFeel.HitStopActive || holding || Time.TimeScale <= 0f)
        {
            return;
        }

        heldScale = Time.TimeScale;
        Time.TimeScale = 0f;
        hitStopLeft = HitStopSeconds;
        holding = true;
    }

    /// <summary>
    /// Begins the slow motion of a boss's fall. During a hit-stop it waits for the hold to end (the
    /// hold then gives back the slowed scale), so the real-time count starts when time moves again.
    /// </summary>
    public void BeginSlowMotion()
    {
        if (!WorldFeel.SlowMotionActive || !WorldFeel.LooksOn || slowing)
        {
            return;
        }

        var from = holding ? heldScale : Time.TimeScale;
        if (from <= 0f)
        {
            return;
        }

        slowFrom = from;
        slowScale = from * SlowMotionScale;
        if (holding)
        {
            heldScale = slowScale;
        }
        else
        {
            Time.TimeScale = slowScale;
        }

        slowLeft = SlowMotionSeconds;
        slowing = true;
        SlowMotions++;
    }

    public void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (holding)
        {
            hitStopLeft -= dt;
            if (hitStopLeft <= 0f)
            {
                EndHitStop();
            }
        }
        else if (slowing)
        {
            slowLeft -= dt;
            if (slowLeft <= 0f)
            {
                EndSlowMotion();
            }
        }

        Trauma = MathF.Max(0f, Trauma - (TraumaDecay * dt));
        if (camera is null)
        {
            return;
        }

        var level = WorldFeel.ScreenShake;
        if (Trauma <= 0f || level == ShakeLevel.Off)
        {
            camera.ShakeOffset = Vector2.Zero;
            camera.ShakeRollDegrees = 0f;
            return;
        }

        noiseTime += dt * NoiseRate;
        var share = level == ShakeLevel.Low ? 1f / 3f : 1f;
        var k = MaxOffset * share * Trauma * Trauma;
        var nx = ValueNoise(seed, noiseTime);
        var ny = ValueNoise(seed ^ 0x2F6B1D, noiseTime);

        // Two parts noise, one part lean: the view jumps away from the hit and wobbles back.
        camera.ShakeOffset = new Vector2((nx * 0.67f) + (push.X * 0.33f), (ny * 0.67f) + (push.Y * 0.33f)) * k;

        // The roll wanders at half the rate: a quick roll reads as a wobble of the picture, not a hit.
        camera.ShakeRollDegrees = ValueNoise(seed ^ 0x51ED27, noiseTime * 0.5f) * MaxRollDegrees * share * Trauma * Trauma;
    }

    // Ends a hold this camera started; anything that set a scale meanwhile wins over the hold.
    private void EndHitStop()
    {
        if (!holding)
        {
            return;
        }

        holding = false;
        hitStopLeft = 0f;
        if (Time.TimeScale == 0f)
        {
            Time.TimeScale = heldScale;
        }
    }

    // Ends a slow motion this camera started; a scale someone else set meanwhile (the pause) wins.
    private void EndSlowMotion()
    {
        if (!slowing)
        {
            return;
        }

        slowing = false;
        slowLeft = 0f;
        if (Time.TimeScale == slowScale)
        {
            Time.TimeScale = slowFrom;
        }
    }

    /// <summary>Smooth 1-D value noise in [-1, 1]: hashed lattice values eased with smoothstep.</summary>
    public static float ValueNoise(int seed, float t)
    {
        var i = (int)MathF.Floor(t);
        var f = t - i;
        var a = Lattice(seed, i);
        var b = Lattice(seed, i + 1);
        var s = f * f * (3f - (2f * f));
        return a + ((b - a) * s);
    }

    private static float Lattice(int seed, int i)
    {
        unchecked
        {
            var h = (uint)seed ^ ((uint)i * 0x9E3779B1u);
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }
}
