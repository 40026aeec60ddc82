using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Feel;

/// <summary>
/// The white flash on a hit: the sprite's colour is pushed towards white and eases back over
/// <see cref="Duration"/>, then the exact colour and blend it had before the first hit are put back.
/// Most ship art is already drawn untinted (white), where a tint cannot brighten it, so the first
/// half of a full flash also draws the sprite additively. A value held in the owner's fields, so a
/// hit allocates nothing.
/// </summary>
public struct HitFlash
{
    /// <summary>How long a flash takes to fade, in scaled seconds.</summary>
    public const float Duration = 0.12f;

    private SpriteRenderer? renderer;
    private Color original;
    private BlendMode originalBlend;
    private float left;

    /// <summary>True while the sprite shows a flash colour.</summary>
    public readonly bool IsActive => left > 0f;

    /// <summary>Starts (or restarts) the flash on <paramref name="target"/>.</summary>
    public void Hit(SpriteRenderer? target)
    {
        if (target is null)
        {
            return;
        }

        if (left <= 0f || !ReferenceEquals(renderer, target))
        {
            Stop();
            renderer = target;
            original = target.Color;
            originalBlend = target.Blend;
        }

        left = Duration;
        Apply();
    }

    /// <summary>Advances the fade by <paramref name="dt"/> scaled seconds.</summary>
    public void Step(float dt)
    {
        if (left <= 0f)
        {
            return;
        }

        left -= dt;
        if (left <= 0f)
        {
            left = 0f;
            Restore();
            return;
        }

        Apply();
    }

    /// <summary>Ends a flash at once and restores the original colour.</summary>
    public void Stop()
    {
        if (left > 0f)
        {
            Restore();
        }

        left = 0f;
    }

    private readonly void Restore()
    {
        if (renderer is not null)
        {
            renderer.Color = original;
            renderer.Blend = originalBlend;
        }
    }

    private readonly void Apply()
    {
        if (renderer is null)
        {
            return;
        }

        var k = left / Duration;
        var reduced = renderer.World.Get<FeelSettings>().ReducedFlashes;
        renderer.Blend = !reduced && k > 0.5f ? BlendMode.Additive : originalBlend;
        k *= reduced ? 0.25f : 0.85f;
        renderer.Color = new Color(
            original.R + ((1f - original.R) * k),
            original.G + ((1f - original.G) * k),
            original.B + ((1f - original.B) * k),
            original.A);
    }
}
