using Coreguard.Engine.Audio;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// The game's sound effects as engine clips. Each is rendered by the background warm-up
/// (<see cref="StartRendering"/>) or, if a scene asks first, right then, and is then shared for the life of the process, so the host
/// turns it into a device sound once.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = Synth.DefaultSampleRate;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static Task? warming;

    /// <summary>
    /// Renders every effect on a worker thread so that scenes find them made; a scene asking for one
    /// meanwhile waits at most for the one effect being rendered. Later calls do nothing.
    /// </summary>
    public static void StartRendering()
    {
        lock (Gate)
        {
            warming ??= Task.Run(static () =>
            {
                foreach (var preset in SfxPresets.All)
                {
                    Clip(preset.Name);
                }
            });
        }
    }

    /// <summary>
    /// The effect <paramref name="name"/> (one of <see cref="SfxNames"/>). An unknown name gets a
    /// 50 ms silence under that name, so a typo is quiet rather than a crash; tests list every name.
    /// </summary>
    public static AudioClip Clip(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip))
            {
                return clip;
            }

            var preset = SfxPresets.Find(name);
            var samples = preset is null ? new float[Mix.SampleCount(0.05, SampleRate)] : SfxRenderer.Render(preset, SampleRate);
            clip = new AudioClip(name, samples, SampleRate);
            Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Whether <paramref name="name"/> is one of the game's effects.</summary>
    public static bool Exists(string name) => SfxPresets.Find(name) is not null;
}
