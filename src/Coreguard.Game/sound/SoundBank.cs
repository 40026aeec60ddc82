using Coreguard.Engine.Logging;

namespace Coreguard.Game.Sound;

/// <summary>
/// The game's clips by name. Lookups never throw: an unknown name resolves to a short silence and
/// is reported once.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, PcmClip> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly ILog log;

    public SoundBank(ILog log, int sampleRate = Synth.DefaultSampleRate)
    {
        this.log = log;
        SampleRate = sampleRate;
        Silence = new PcmClip("silence", sampleRate, new float[Synth.SampleCount(0.05, sampleRate)]);
    }

    public int SampleRate { get; }

    public int Count => clips.Count;

    public IEnumerable<string> Names => clips.Keys;

    /// <summary>What an unknown name plays: 50 ms of nothing.</summary>
    public PcmClip Silence { get; }

    /// <summary>Adds or replaces a clip under its own name.</summary>
    public void Add(PcmClip clip) => clips[clip.Name] = clip;

    public bool TryGet(string name, out PcmClip clip)
    {
        if (clips.TryGetValue(name, out var found))
        {
            clip = found;
            return true;
        }

        clip = Silence;
        return false;
    }

    public PcmClip Resolve(string name)
    {
        if (clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        if (reportedMissing.Add(name))
        {
            log.Warning($"Sound \"{name}\" is not in the sound bank; silence is played instead.");
        }

        return Silence;
    }

    /// <summary>
    /// Renders every clip of <see cref="SoundNames"/>. A sample rate outside what clips allow is
    /// logged and replaced by 44100 Hz.
    /// </summary>
    public static SoundBank BuildDefault(ILog log, int sampleRate = Synth.DefaultSampleRate, uint seed = 1)
    {
        if (sampleRate < PcmClip.MinSampleRate || sampleRate > PcmClip.MaxSampleRate)
        {
            log.Warning($"Sample rate {sampleRate} Hz is not supported; using {Synth.DefaultSampleRate} Hz.");
            sampleRate = Synth.DefaultSampleRate;
        }

        var bank = new SoundBank(log, sampleRate);
        bank.Add(SoundRecipes.Shoot(sampleRate, seed));
        bank.Add(SoundRecipes.Hit(sampleRate, seed));
        bank.Add(SoundRecipes.Explosion(sampleRate, seed));
        bank.Add(SoundRecipes.Pickup(sampleRate, seed));
        bank.Add(SoundRecipes.Click(sampleRate, seed));
        bank.Add(SoundRecipes.TestLoop(sampleRate, seed));
        return bank;
    }
}
