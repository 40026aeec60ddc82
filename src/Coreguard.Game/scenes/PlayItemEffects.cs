using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;

namespace Coreguard.Game.Scenes;

/// <summary>What items show when they act: the bomb's blast and the fast-fire glow round the ship.</summary>
public static class PlayItemEffects
{
    /// <summary>The bomb pick-up's blast: a burst of sparks, off until a bomb goes off.</summary>
    public static ParticleEmitter BuildBombBlast(World world)
    {
        var go = world.CreateObject("BombBlast");
        var blast = go.AddComponent<ParticleEmitter>();
        blast.Sprite = new Sprite(SpriteNames.ParticleSpark, new Vector2(0.3f, 0.3f));
        blast.StartColor = new Color(1f, 0.9f, 0.5f);
        blast.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        blast.Burst = 90;
        blast.Lifetime = 0.9f;
        blast.MinSpeed = 4f;
        blast.MaxSpeed = 11f;
        blast.Drag = 0.6f;
        blast.StartSize = 0.35f;
        blast.EndSize = 0.08f;
        blast.MaxParticles = 96;
        blast.SortingOrder = DrawOrder.BombBlast;
        go.SetActive(false);
        return blast;
    }

    /// <summary>A blue glow round the ship while fast fire lasts.</summary>
    public static GameObject BuildSpeedEffect(World world, Transform ship)
    {
        var go = world.CreateObject("SpeedEffect", ship);
        var glow = go.AddComponent<SpriteRenderer>();
        glow.Sprite = new Sprite(SpriteNames.Glow, new Vector2(1.7f, 1.7f));
        glow.Color = new Color(0.35f, 0.75f, 1f, 0.7f);
        glow.Blend = BlendMode.Additive;
        glow.SortingOrder = DrawOrder.FastFireGlow;
        go.SetActive(false);
        return go;
    }
}
