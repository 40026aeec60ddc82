using Coreguard.Engine.Audio;

namespace Coreguard.Game.Menu;

/// <summary>
/// The menu's short interface sounds and its ambience, made from a few sine waves once per launch.
/// </summary>
public static class MenuSounds
{
    public const int SampleRate = 22050;

    private static AudioClip? click;
    private static AudioClip? upgrade;
    private static AudioClip? tierUp;
    private static AudioClip? equip;
    private static AudioClip? ambience;

    /// <summary>A short tick for every button.</summary>
    public static AudioClip Click => click ??= Make("sfx.menu.click", 0.05f, static (t, _) => Sine(1400f, t) * Decay(t, 60f) * 0.5f);

    /// <summary>A rising blip for a bought upgrade level (its pitch follows the tier's progress).</summary>
    public static AudioClip Upgrade => upgrade ??= Make("sfx.menu.upgrade", 0.2f, static (t, _) =>
        Sine(500f + (2000f * t), t) * Decay(t, 14f) * 0.45f);

    /// <summary>Four rising notes for a tier rise.</summary>
    public static AudioClip TierUp => tierUp ??= Make("sfx.menu.tier_up", 0.72f, static (t, _) =>
    {
        var note = Math.Min(3, (int)(t / 0.12f));
        var local = t - (note * 0.12f);
        var f = note switch { 0 => 523.25f, 1 => 659.25f, 2 => 783.99f, _ => 1046.5f };
        var tail = note == 3 ? 5f : 22f;
        return ((Sine(f, t) * 0.7f) + (Sine(f * 2f, t) * 0.2f)) * Decay(local, tail) * 0.5f;
    });

    /// <summary>Two quick tones for placing or removing a drone.</summary>
    public static AudioClip Equip => equip ??= Make("sfx.menu.equip", 0.14f, static (t, _) =>
        Sine(t < 0.06f ? 700f : 1050f, t) * Decay(t < 0.06f ? t : t - 0.06f, 30f) * 0.45f);

    /// <summary>
    /// A soft eight-second pad that loops without a seam: every partial completes whole cycles in
    /// the loop (multiples of 1/8 Hz), and the swell is one slow cycle too.
    /// </summary>
    public static AudioClip Ambience => ambience ??= Make("sfx.menu.ambience", 8f, static (t, _) =>
    {
        var swell = 0.75f + (0.25f * MathF.Sin(MathF.Tau * t / 8f));
        var pad = (Sine(55f, t) * 0.45f) + (Sine(82.5f, t) * 0.3f) + (Sine(110f, t) * 0.2f) + (Sine(164.875f, t) * 0.12f);
        return pad * swell * 0.22f;
    });

    private static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t) * Math.Clamp(t * 400f, 0f, 1f);

    private static AudioClip Make(string name, float seconds, Func<float, int, float> wave)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = Math.Clamp(wave(i / (float)SampleRate, i), -1f, 1f);
        }

        return new AudioClip(name, samples, SampleRate);
    }
}
