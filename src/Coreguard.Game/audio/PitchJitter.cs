using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Audio;

/// <summary>
/// Gives an effects player a slightly different pitch before every step, so an effect that plays
/// many times a minute (shots, hits, typing) never sounds the same twice in a row and does not tire
/// the ear. The roll comes from the world's looks-only random, so gameplay rolls are untouched.
/// Put it only on players whose pitch nothing else sets.
/// </summary>
public sealed class PitchJitter : Behaviour, IFrameStep, IPhysicsStep
{
    /// <summary>Largest change either way, as a share of the pitch (0.04 = ±4 %).</summary>
    public float spread = 0.04f;

    private AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>();

    public void Update() => Roll();

    public void FixedUpdate() => Roll();

    private void Roll()
    {
        if (source is not null)
        {
            source.Pitch = 1f + World.EffectsRandom.Range(-spread, spread);
        }
    }
}
