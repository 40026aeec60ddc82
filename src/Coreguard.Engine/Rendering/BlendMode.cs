/*
 * Chooses how drawn pixels combine with those beneath.
 */
namespace Coreguard.Engine.Rendering;

public enum BlendMode
{
    /// <summary>
    /// Value zero, so an unset field means Alpha.
    /// </summary>
    Alpha,
    Additive,
}
