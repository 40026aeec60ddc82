using System.Globalization;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>Writes every song and effect as a WAV file, so the work can be heard without the game.</summary>
public static class AudioExport
{
    /// <summary>
    /// Renders everything and writes "NAME.wav" (16-bit mono PCM at 44.1 kHz) into
    /// <paramref name="dir"/>, creating it; logs one line per file with its length, peak and RMS.
    /// Returns 0, or 1 when the folder or a file could not be written (the reason is logged).
    /// </summary>
    public static int ExportAll(string dir, ILog log) => ExportAll(dir, log, GameMusic.Render);

    /// <summary>As <see cref="ExportAll(string, ILog)"/>, with the songs' samples from <paramref name="renderSong"/>.</summary>
    internal static int ExportAll(string dir, ILog log, Func<SongPlan, float[]> renderSong)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot create the audio export folder \"{dir}\": {ex.Message}");
            return 1;
        }

        var failed = 0;
        foreach (var plan in Songs.All)
        {
            failed += Write(dir, plan.Name, renderSong(plan), GameMusic.SampleRate, log);
        }

        foreach (var preset in SfxPresets.All)
        {
            failed += Write(dir, preset.Name, SfxRenderer.Render(preset, GameSounds.SampleRate), GameSounds.SampleRate, log);
        }

        log.Info($"Audio export: {Songs.All.Length} songs and {SfxPresets.All.Count} effects written to {dir}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A canonical 44-byte-header PCM WAV of <paramref name="samples"/> (clipped to [-1, 1]).</summary>
    public static void WriteWav(Stream stream, ReadOnlySpan<float> samples, int sampleRate)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples)
        {
            w.Write(float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        }
    }

    private static int Write(string dir, string name, float[] samples, int sampleRate, ILog log)
    {
        var path = Path.Combine(dir, name + ".wav");
        try
        {
            SafeFile.Write(path, file => WriteWav(file, samples, sampleRate));

            log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "{0}: {1:0.000} s, peak {2:0.0} dBFS, RMS {3:0.0} dBFS",
                path,
                samples.Length / (double)sampleRate,
                Db(Mix.Peak(samples)),
                Db(Mix.Rms(samples))));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write \"{path}\": {ex.Message}");
            return 1;
        }
    }

    private static double Db(float level) => level > 0f ? 20.0 * Math.Log10(level) : double.NegativeInfinity;
}
