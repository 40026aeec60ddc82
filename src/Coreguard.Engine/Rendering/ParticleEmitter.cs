using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// A simple particle effect: bursts and a steady rate, straight flight with drag, colour from
/// <see cref="StartColor"/> through <see cref="EndColor"/> over each particle's life, size shrinking
/// or growing. It plays when enabled (unless told otherwise) and simulates in scaled time.
/// In a world nothing draws (<see cref="WorldPicture"/>) a particle keeps only its age: it takes the
/// same draws from the effects' random stream, so the stream stays where a drawn world leaves it,
/// but it is never placed or moved.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] particles = new Particle[32];
    private float emitDebt;
    private float elapsed;
    private float endColorAt = 1f;
    private bool moves = true;

    public Sprite? Sprite { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life (the colour-over-lifetime gradient's end); alpha fades with it.</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// The fraction of a particle's life at which <see cref="EndColor"/> is reached and then held to
    /// the end (the gradient's second key); 1, the default, is a ramp over the whole life.
    /// </summary>
    public float EndColorAt
    {
        get => endColorAt;
        set => endColorAt = Math.Clamp(value, 0.001f, 1f);
    }

    public float Lifetime { get; set; } = 0.6f;

    public float LifetimeJitter { get; set; } = 0.2f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public float Drag { get; set; } = 1.5f;

    /// <summary>Half-angle of the emission cone in degrees around the object's up axis; 180 = all round.</summary>
    public float SpreadDegrees { get; set; } = 180f;

    public int Burst { get; set; } = 16;

    public float RatePerSecond { get; set; }

    /// <summary>How long the steady rate runs after <see cref="Play"/>; 0 = while enabled.</summary>
    public float Duration { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public BlendMode Blend { get; set; } = BlendMode.Additive;

    public int SortingOrder { get; set; } = 10;

    /// <summary>How much of the particles feeds the host's glow pass (0 none, 1 full).</summary>
    public float Glow { get; set; }

    public int MaxParticles
    {
        get => particles.Length;
        set => Array.Resize(ref particles, Math.Max(1, value));
    }

    public bool IsEmitting { get; private set; }

    public int AliveCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => particles;

    public void Play()
    {
        IsEmitting = true;
        elapsed = 0f;
        emitDebt = 0f;
        Emit(Burst);
    }

    public void Stop() => IsEmitting = false;

    public void Clear()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            particles[i].Age = particles[i].Lifetime = 0f;
        }

        AliveCount = 0;
    }

    public Color ColorAt(in Particle p) =>
        Color.Lerp(StartColor, EndColor, p.Lifetime <= 0 ? 1f : MathF.Min(1f, p.Age / p.Lifetime / endColorAt));

    public float SizeAt(in Particle p) => StartSize + ((EndSize - StartSize) * (p.Lifetime <= 0 ? 1f : p.Age / p.Lifetime));

    public void Emit(int count)
    {
        var rnd = World.EffectsRandom;
        var origin = Transform.Position;
        var baseAngle = Transform.Angle + 90f;
        for (var i = 0; i < particles.Length && count > 0; i++)
        {
            ref var p = ref particles[i];
            if (p.Alive)
            {
                continue;
            }

            var angle = (baseAngle + rnd.Range(-SpreadDegrees, SpreadDegrees)) * (MathF.PI / 180f);
            var speed = rnd.Range(MinSpeed, MaxSpeed);
            p.Age = 0f;
            p.Lifetime = Math.Max(0.01f, Lifetime + rnd.Range(-LifetimeJitter, LifetimeJitter) * Lifetime);
            var rotation = rnd.Range(0f, 360f);
            if (moves)
            {
                var (sin, cos) = MathF.SinCos(angle);
                p.Position = new Vector2(origin.X, origin.Y);
                p.Velocity = new Vector2(cos * speed, sin * speed);
                p.Size = StartSize;
                p.Rotation = rotation;
            }
            count--;
            AliveCount++;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        Clear();
    }

    internal override void Register(World world)
    {
        moves = world.Peek<WorldPicture>()?.IsDrawn ?? true;
        world.Presentation.Emitters.Add(this);
    }

    internal override void Unregister(World world) => world.Presentation.Emitters.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Emitters.Reserve(change);

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (IsEmitting && RatePerSecond > 0f)
        {
            elapsed += dt;
            if (Duration > 0f && elapsed > Duration)
            {
                IsEmitting = false;
            }
            else
            {
                emitDebt += RatePerSecond * dt;
                var whole = (int)emitDebt;
                emitDebt -= whole;
                Emit(whole);
            }
        }

        // Most emitters wait with nothing in flight: no slot to look at.
        if (AliveCount == 0)
        {
            return;
        }

        var alive = 0;
        var damping = MathF.Max(0f, 1f - (Drag * dt));
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.Alive)
            {
                continue;
            }

            p.Age += dt;
            if (moves)
            {
                p.Velocity *= damping;
                p.Position += p.Velocity * dt;
            }

            if (p.Alive)
            {
                alive++;
            }
        }

        AliveCount = alive;
    }
}
