using Coreguard.Engine.Audio;

namespace Coreguard.Game.Menu;

/// <summary>
/// The menu's ambience, made from a few sine waves once per launch. (The menu's interface sounds
/// are effects like any other: see <see cref="Audio.SfxPresets"/>.)
/// </summary>
public static class MenuSounds
{
    public const int SampleRate = 22050;

    private const float LoopSeconds = 8f;

    private static AudioClip? ambience;

    /// <summary>
    /// A soft eight-second pad that loops without a seam: every partial completes whole cycles in
    /// the loop (multiples of 1/8 Hz), and the swell is one slow cycle too.
    /// </summary>
    public static AudioClip Ambience => ambience ??= MakeAmbience();

    private static AudioClip MakeAmbience()
    {
        var n = (int)(LoopSeconds * SampleRate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var swell = 0.75f + (0.25f * MathF.Sin(MathF.Tau * t / LoopSeconds));
            var pad = (Sine(55f, t) * 0.45f) + (Sine(82.5f, t) * 0.3f) + (Sine(110f, t) * 0.2f) + (Sine(164.875f, t) * 0.12f);
            samples[i] = Math.Clamp(pad * swell * 0.22f, -1f, 1f);
        }

        return new AudioClip("sfx.menu.ambience", samples, SampleRate);
    }

    private static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);
}
