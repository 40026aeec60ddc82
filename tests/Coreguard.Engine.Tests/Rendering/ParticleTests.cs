/*
 * Checks the particle emitter's bursts, steady emission, pausing and disabling in a headless
 * world. Make builds an emitter at (3, 4) with the settings a test asks for, and the tests step
 * the host by 0.02 s a step and count live particles. Lifetimes are random within their jitter, so
 * step counts are chosen to fall clear of the shortest and longest one.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (HeadlessHost Host, ParticleEmitter Emitter) Make(Action<ParticleEmitter> setup)
    {
        var host = TestWorld.Start(_ => { });
        // Setup runs while the template builds the object, because the burst goes off on enabling
        // and must already see these settings.
        var go = host.World.Instantiate(new Template("Boom", r => setup(r.AddComponent<ParticleEmitter>())), new Vector3(3, 4, 0), Quaternion.Identity);
        return (host, go.GetComponent<ParticleEmitter>()!);
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_flies_outwards_and_fades_from_start_to_end_colour()
    {
        var (host, e) = Make(p =>
        {
            p.Burst = 16;
            p.Lifetime = 0.6f;
            p.LifetimeJitter = 0.2f;
            p.StartColor = Color.Red;
            p.EndColor = Color.Blue.WithAlpha(0f);
        });
        Assert.Equal(16, e.AliveCount);
        foreach (var p in e.Particles)
        {
            // Particles also holds dead slots, which have no meaningful position or colour to
            // check.
            if (p.Alive)
            {
                Assert.Equal(new Vector2(3, 4), p.Position);
                Assert.Equal(Color.Red, e.ColorAt(p));
                // Jitter is a share of the lifetime: 0.6 x 0.2 is 0.12 either way, with a little
                // slack for rounding.
                Assert.InRange(p.Lifetime, 0.48f - 1e-4f, 0.72f + 1e-4f);
            }
        }

        host.Step(23); // 0.46 s: younger than the shortest lifetime
        Assert.Equal(16, e.AliveCount);
        foreach (var p in e.Particles)
        {
            if (p.Alive)
            {
                Assert.True(Vector2.Distance(p.Position, new Vector2(3, 4)) > 0.1f);
                // At 0.46 s a particle is between 64% and 96% through its life, so each channel
                // has moved but not arrived.
                var c = e.ColorAt(p);
                Assert.True(c.R < 1f && c.B > 0f && c.A < 1f);
            }
        }

        host.Step(14); // 0.74 s: older than the longest
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void A_steady_rate_emits_for_its_duration_and_a_burst_never_exceeds_the_pool()
    {
        var (host, e) = Make(p =>
        {
            p.Burst = 0;
            p.RatePerSecond = 50f;
            p.Duration = 0.5f;
            p.Lifetime = 5f;
            p.LifetimeJitter = 0f;
            p.MaxParticles = 64;
        });
        host.Step(50);
        // 50 per second for 0.5 s gives 25, give or take one for rounding; the 5 s lifetime keeps
        // them all alive.
        Assert.InRange(e.AliveCount, 24, 26);
        Assert.False(e.IsEmitting);

        e.Burst = 500;
        e.Play();
        Assert.Equal(64, e.AliveCount);
        e.Clear();
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Particles_hold_still_while_paused_and_vanish_when_disabled()
    {
        var (host, e) = Make(p => p.Lifetime = 0.6f);
        host.Step(5);
        var before = e.Particles.ToArray();
        host.World.Time.TimeScale = 0f;
        // These 2 s outlast the 0.6 s lifetime, so particles running on unscaled time would have
        // died.
        host.Step(100);
        Assert.Equal(before, e.Particles.ToArray());

        e.Enabled = false;
        Assert.Equal(0, e.AliveCount);
        // Without this, enabling would fire a new burst and hide whether disabling had really
        // removed the old particles.
        e.PlayOnEnable = false;
        e.Enabled = true;
        Assert.Equal(0, e.AliveCount);
    }
}
