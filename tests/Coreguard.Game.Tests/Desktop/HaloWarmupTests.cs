using Coreguard.Desktop;
using Coreguard.Engine.Core;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Desktop;

/// <summary>
/// The glow's halos are queued for baking when a scene starts, not when play first shows a
/// glowing thing: a bake in play is a blur and a read back from the atlas texture in the middle
/// of a frame. The bosses are built (switched off) with the play scene, so every halo a boss
/// fight draws can be known before the first enemy flies.
/// </summary>
public class HaloWarmupTests
{
    [Theory]
    [InlineData(2, 5)]
    [InlineData(2, 9)]
    [InlineData(0, 7)]
    public void Every_halo_a_boss_fight_draws_was_queued_when_the_scene_started(int mode, int seed)
    {
        var run = PlayRun.Start(mode, seed: seed);
        run.Host.Step(2);
        var queued = new List<GlowSize>();
        RaylibRenderer.GlowSizes(run.World, queued);
        var warmed = new HashSet<(string?, int)>();
        foreach (var g in queued)
        {
            warmed.Add((g.Sprite?.Name, g.Key));
        }

        run.SkipLoadingAndStart();
        run.AttachBot();
        Assert.True(run.Host.RunUntil(() => run.Manager.currentBoss is { ActiveInHierarchy: true }, 600f), "no boss came");
        var met = new HashSet<(string?, int)>();
        for (var frame = 0; frame < 60 * 20 && run.Manager.currentBoss is { ActiveInHierarchy: true } boss; frame++)
        {
            DrawnUnder(run.World, boss.Transform, met);
            run.Host.Step();
        }

        Assert.NotEmpty(met);
        met.ExceptWith(warmed);
        Assert.Empty(met);
    }

    // Every halo the renderer would draw this frame for a glowing sprite of the boss's tree.
    private static void DrawnUnder(World world, Transform root, HashSet<(string?, int)> into)
    {
        var camera = world.Presentation.MainCamera!;
        var perUnit = RaylibRenderer.VirtualPixelsPerUnit(world, camera);
        var sprites = world.Presentation.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i] is { Sprite: { } sprite, Glow: > 0f } sr && sr.Color.A > 0f && Under(sr.Transform, root))
            {
                var (w, h) = GlowSize.Of(sr, perUnit);
                into.Add((sprite.Name, new GlowSize(sprite, w, h).Key));
            }
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
