using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, tinted, in sort order (higher on top).</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Size override in world units; zero uses the sprite's own size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>
    /// How much of this sprite feeds the host's glow pass (0 none, 1 full). Only things that shine
    /// (shots, flashes, power-ups) set it, so the glow never blooms the whole scene.
    /// </summary>
    public float Glow { get; set; }

    internal override void Register(World world) => world.Presentation.Sprites.Add(this);

    internal override void Unregister(World world) => world.Presentation.Sprites.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Sprites.Reserve(change);
}
