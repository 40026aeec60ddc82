/*
 * Renders effects, songs and the menu ambience and checks the samples by measurement: length,
 * peak, RMS level, mean, pitch and hash. Effects are cheap and are rendered or fetched inside each
 * test, while the songs come from the RenderedSongs fixture, which xUnit builds once and passes to
 * the constructor for each test. The small helpers at the end turn sample arrays into the numbers
 * the tests compare. Export tests write real WAV files to the temp folder and remove them again.
 * The hash tests pin exact output, so a deliberate change of sound needs new hashes there.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Coreguard.Engine.Logging;
using Coreguard.Game.Audio;
using Coreguard.Game.Audio.Synthesis;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.Audio;

/// <summary>Listen-free checks of what the effect model and the composer render.</summary>
public class RenderTests : IClassFixture<RenderTests.RenderedSongs>
{
    /// <summary>
    /// Sample positions written as plain numbers in the tests assume this rate: 441 samples are 10
    /// ms and 4410 are 100 ms.
    /// </summary>
    private const int Rate = 44100;

    private readonly RenderedSongs songs;

    public RenderTests(RenderedSongs songs) => this.songs = songs;

    /// <summary>
    /// Pairs each effect with its length in seconds. The length test turns it into a whole number
    /// of samples, so 0.022 s gives 970.2 and must match 970 exactly.
    /// </summary>
    public static TheoryData<string, float> Effects() => new()
    {
        { SfxNames.Attack, 0.09f },
        { SfxNames.Crit, 0.15f },
        { SfxNames.EnemyDeath, 0.38f },
        { SfxNames.CoreHit, 0.35f },
        { SfxNames.PowerUp, 0.46f },
        { SfxNames.PickUp, 0.25f },
        { SfxNames.Gold, 0.17f },
        { SfxNames.Heal, 0.45f },
        { SfxNames.Bomb, 1.254f },
        { SfxNames.Shield, 0.48f },
        { SfxNames.DroneShot, 0.06f },
        { SfxNames.DroneHeal, 0.235f },
        { SfxNames.DroneShield, 0.22f },
        { SfxNames.BossLaserWarning, 1.2f },
        { SfxNames.BossLaser, 1.32f },
        { SfxNames.HazardWarning, 0.9f },
        { SfxNames.Type, 0.022f },
        { SfxNames.Victory, 0.95f },
        { SfxNames.Defeat, 1.66f },
        { SfxNames.MenuClick, 0.035f },
        { SfxNames.MenuUpgrade, 0.2f },
        { SfxNames.MenuTierUp, 0.83f },
        { SfxNames.MenuEquip, 0.14f },
        { SfxNames.MenuRefuse, 0.19f },
        { SfxNames.Purchase, 0.31f },
        { SfxNames.DailyReward, 0.99f },
    };

    /// <summary>
    /// The peak is compared after rounding to one decimal, so it must lie within about 0.05 dB of
    /// -3 dBFS, an amplitude near 0.708. The RMS floor of -25 dB, about 0.056, catches a clip with
    /// one loud spike and little else.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_has_its_length_a_peak_of_minus_3_dBFS_and_no_DC(string name, float seconds)
    {
        var clip = GameSounds.Clip(name);
        var samples = clip.Samples!;

        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal((int)Math.Round(seconds * Rate), samples.Length);
        Assert.Equal(-3.0, Db(Mix.Peak(samples)), 1);
        Assert.InRange(Mean(samples), -0.002, 0.002);
        Assert.True(Db(Mix.Rms(samples)) > -25.0, $"{name} is nearly silent");
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>
    /// Reads the names by reflection, so a new constant in SfxNames is picked up without touching
    /// this test. It then needs both a preset and a row in Effects, or one of the three checks
    /// fails. GetRawConstantValue works on const fields only, so the public static fields there
    /// must stay constants.
    /// </summary>
    [Fact]
    public void Every_effect_name_has_a_preset_and_the_table_above_lists_them_all()
    {
        var names = new List<string>();
        foreach (var f in typeof(SfxNames).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            names.Add((string)f.GetRawConstantValue()!);
        }

        var listed = new HashSet<string>();
        foreach (var row in Effects())
        {
            listed.Add((string)row[0]);
        }

        Assert.All(names, n => Assert.True(GameSounds.Exists(n), n));
        Assert.Equal(names.Count, SfxPresets.All.Count);
        Assert.Equal(names.OrderBy(n => n), listed.OrderBy(n => n));
    }

    /// <summary>
    /// Assert.Same compares references: looking a name up again must give the very clip the scene
    /// holds, not an equal second render.
    /// </summary>
    [Fact]
    public void The_scene_clips_keep_their_names_and_are_shared()
    {
        Assert.Equal("sfx.attack", Scenes.PlayTemplates.AttackSound.Name);
        Assert.Equal("sfx.core_hit", Scenes.PlayScene.TakeHitSound.Name);
        Assert.Same(GameSounds.Clip(SfxNames.Attack), Scenes.PlayTemplates.AttackSound);
        Assert.NotNull(Scenes.PlayTemplates.AttackSound.Samples);
    }

    [Fact]
    public void An_unknown_effect_name_is_a_short_silence_not_a_crash()
    {
        var clip = GameSounds.Clip("sfx.no_such_sound");
        Assert.Equal(0.05f, clip.Length, 3);
        Assert.All(clip.Samples!, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_voice_falling_below_its_pitch_limit_stops_early()
    {
        var falling = new SfxParams { Wave = Waveform.Square, BaseHz = 1000f, Slide = -10f, MinHz = 250f, Sustain = 0.3f, Decay = 0.1f };
        var samples = SfxRenderer.Render(new SfxPreset("test.fall", new[] { falling }));

        // 1000 Hz falls to 250 Hz (two octaves) after 0.2 s; a 4 ms fade follows, then silence.
        var lastSound = LastAbove(samples, 0.01f) / (float)Rate;
        Assert.InRange(lastSound, 0.195f, 0.21f);
        // Starts at 0.25 s, well after the voice has ended at about 0.2 s.
        Assert.True(Mix.Rms(samples.AsSpan(Rate / 4)) < 0.001f);
        // Stopping early does not shorten the clip: it keeps the full 0.3 s sustain plus 0.1 s
        // decay.
        Assert.Equal(0.4f, samples.Length / (float)Rate, 3);
    }

    /// <summary>
    /// Counts zero crossings in two 80 ms windows, 10 to 90 ms and 110 to 190 ms, which keep clear
    /// of the jump at 100 ms. At 400 Hz the first holds 32 cycles, about 64 crossings; a ratio of 2
    /// gives about 128 in the second, so the quotient rounds to 2.0. The last case has no jump and
    /// must stay at 1.0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.1f, 2.0)]
    [InlineData(1.5f, 0.1f, 1.5)]
    [InlineData(1f, 0f, 1.0)]
    public void The_arpeggio_jumps_the_pitch_by_its_ratio(float ratio, float time, double expected)
    {
        var tone = new SfxParams { Wave = Waveform.Sine, BaseHz = 400f, ArpeggioRatio = ratio, ArpeggioTime = time, Sustain = 0.2f, Decay = 0f };
        var samples = SfxRenderer.Render(new SfxPreset("test.arp", new[] { tone }));

        var before = Crossings(samples.AsSpan(441, 3528));
        var after = Crossings(samples.AsSpan(4851, 3528));
        Assert.Equal(expected, after / (double)before, 1);
    }

    /// <summary>
    /// With a slide of -15 octaves per second, 800 Hz has dropped to about 348 Hz after 80 ms, so
    /// the late window has fewer than half the crossings of the early one. Without the restart at
    /// 100 ms the third window would be lower still.
    /// </summary>
    [Fact]
    public void A_retrigger_starts_the_slide_over()
    {
        var siren = new SfxParams { Wave = Waveform.Sine, BaseHz = 800f, Slide = -15f, Retrigger = 0.1f, Sustain = 0.3f, Decay = 0f };
        var samples = SfxRenderer.Render(new SfxPreset("test.retrigger", new[] { siren }));

        // The first 20 ms of each 100 ms repeat sound at the same high pitch, the last 20 ms lower.
        var early1 = Crossings(samples.AsSpan(0, 882));
        var late1 = Crossings(samples.AsSpan(3528, 882));
        var early2 = Crossings(samples.AsSpan(4410, 882));
        Assert.True(late1 < early1 * 0.6, $"{late1} vs {early1}");
        // The margin of two crossings allows for the repeat beginning at another point of the
        // wave.
        Assert.InRange(early2, early1 - 2, early1 + 2);
    }

    /// <summary>
    /// Measures each song alone, then compares their RMS levels with each other. The levels are
    /// gathered in the loop because the loudness rule concerns the whole set: the loudest and
    /// quietest song may differ by less than 1.5 dB, so changing the mix of one song can fail the
    /// test for all.
    /// </summary>
    [Fact]
    public void The_songs_last_1_to_3_minutes_stay_below_full_scale_and_match_in_loudness()
    {
        var levels = new List<double>();
        foreach (var plan in Songs.All)
        {
            var samples = songs.Of(plan);
            var seconds = samples.Length / (double)Rate;
            Assert.InRange(seconds, 60.0, 180.0);
            Assert.Equal(MusicComposer.SampleCount(plan, Rate), samples.Length);
            Assert.True(Db(Mix.Peak(samples)) < -0.9, $"{plan.Name} peaks at {Db(Mix.Peak(samples)):0.0} dBFS");
            Assert.InRange(Mean(samples), -0.001, 0.001);
            levels.Add(Db(Mix.Rms(samples)));

            // The song ends in silence, so the next track or the theme's next pass does not click in.
            Assert.Equal(0f, samples[^1], 3);

            // Built as sections: its quietest and loudest 8-second stretches differ clearly.
            var (quiet, loud) = QuietestAndLoudest(samples, 8 * Rate);
            Assert.True(loud - quiet > 3.0, $"{plan.Name}: {quiet:0.0} to {loud:0.0} dB");
        }

        Assert.True(levels.Max() - levels.Min() < 1.5, string.Join(", ", levels));
    }

    /// <summary>
    /// Fill gets only the clip and the plan, so the 16-bit data it leaves must agree with the
    /// fixture's separate render of the same plan. Samples stays null, which means the song is not
    /// also kept as floats.
    /// </summary>
    [Fact]
    public void A_song_for_the_sound_device_keeps_its_render_as_16_bit_samples()
    {
        var plan = Songs.All[0];
        var clip = GameMusic.NewClip(plan, withSamples: true);

        GameMusic.Fill(clip, plan);

        var render = songs.Of(plan);
        Assert.Null(clip.Samples);
        Assert.Equal(render.Length, clip.SampleCount);
        Assert.Equal(render.Length / (float)Rate, clip.Length, 3);
        var peak = 0;
        // Checks every 97th sample to keep the loop short. Half a step either way is the most that
        // rounding to the nearest 16-bit value can add.
        for (var i = 0; i < render.Length; i += 97)
        {
            Assert.InRange(clip.Pcm16![i] - (render[i] * short.MaxValue), -0.5f, 0.5f);
            peak = Math.Max(peak, Math.Abs((int)clip.Pcm16[i]));
        }

        // Two silent buffers would also agree sample for sample, so at least one value read must
        // exceed 4095, an eighth of full scale.
        Assert.True(peak > short.MaxValue / 8, $"peak {peak}");
    }

    [Fact]
    public void The_theme_and_the_playlist_are_different_songs_in_order()
    {
        Assert.Equal(Songs.ThemeName, GameMusic.Theme.Name);
        var list = GameMusic.Playlist();
        Assert.Equal(new[] { "music.track1", "music.track2", "music.track3" }, list.Select(c => c.Name).ToArray());
        // Without a sound device the songs are clips of their full length with no samples.
        Assert.All(list, c => Assert.Equal(MusicComposer.SampleCount(Songs.All.First(p => p.Name == c.Name), Rate) / (float)Rate, c.Length, 3));
    }

    /// <summary>
    /// Passing songs.Of as the source of the renders lets the export reuse the fixture's songs
    /// instead of composing them again. The byte offsets follow the 44-byte WAV header: channels at
    /// 22, sample rate at 24, bits per sample at 34, data size at 40 and samples from 44 on.
    /// </summary>
    [Fact]
    public void Export_writes_every_song_and_effect_as_16_bit_wav()
    {
        // A new name for each run keeps files from an earlier run out of the count below. The
        // folder is not created here, so the export has to do that.
        var dir = Path.Combine(Path.GetTempPath(), "coreguard-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new CaptureLog();
            Assert.Equal(0, AudioExport.ExportAll(dir, log, songs.Of));

            var files = Directory.GetFiles(dir, "*.wav");
            Assert.Equal(Songs.All.Length + SfxPresets.All.Count, files.Length);
            var click = File.ReadAllBytes(Path.Combine(dir, SfxNames.MenuClick + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(click, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(click, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(click, 22));      // mono
            Assert.Equal(Rate, BitConverter.ToInt32(click, 24));
            Assert.Equal(16, BitConverter.ToInt16(click, 34));
            var expected = GameSounds.Clip(SfxNames.MenuClick).Samples!;
            Assert.Equal(expected.Length * 2, BitConverter.ToInt32(click, 40));
            Assert.Equal(44 + (expected.Length * 2), click.Length);
            var peak = 0;
            for (var i = 44; i < click.Length; i += 2)
            {
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(click, i)));
            }

            Assert.InRange(peak, 23000, 23300); // −3 dBFS of 32767
            // Each exported file must have one log line that gives a level in dBFS.
            Assert.Equal(files.Length, log.Lines.Count(l => l.Message.Contains("dBFS", StringComparison.Ordinal)));

            // A song's file holds its render, sample for sample.
            var theme = File.ReadAllBytes(Path.Combine(dir, Songs.ThemeName + ".wav"));
            var render = songs.Of(Songs.All[0]);
            Assert.Equal(44 + (render.Length * 2), theme.Length);
            for (var i = 0; i < render.Length; i += 101)
            {
                // Repeats the conversion to 16 bits: clamp, scale by 32767, round. A sample of
                // 0.25 gives 8191.75 and is stored as 8192.
                Assert.Equal((short)MathF.Round(Math.Clamp(render[i], -1f, 1f) * 32767f), BitConverter.ToInt16(theme, 44 + (i * 2)));
            }
        }
        finally
        {
            // The folder may not exist if the export failed before creating it, and Delete would
            // then throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// GetTempFileName creates the file, so the path is taken and cannot become a folder. The
    /// export must return 1 and log an error naming the path rather than throw.
    /// </summary>
    [Fact]
    public void Export_into_a_path_that_is_a_file_fails_with_a_clear_message()
    {
        var file = Path.GetTempFileName();
        try
        {
            var log = new CaptureLog();
            Assert.Equal(1, AudioExport.ExportAll(file, log));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(file, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The songs and effects are seeded renders: the same plan gives the same samples on every run
    // and after every change that is not meant to alter the sound. A changed hash is a changed sound.
    [Theory]
    [InlineData("music.theme", "77AB6CC414EB2532FB20C0D108DADE9460DD1CB8677ABBC2A605722454CDFD1C")]
    [InlineData("music.track1", "0C633088C75F46888C60B4738F97B7D4BBBF8FE6E3DD04FA74E10CE265A347D3")]
    [InlineData("music.track2", "CCB0A2311CE5312F120CD64A28EAFB8393BCC64E7C9A7195FE91F618BD1A8770")]
    [InlineData("music.track3", "528D31BB37C8A35EA85A295D0E1229DF7B4BD1B534CA60DA09C97854FF409EC5")]
    public void A_song_renders_the_same_samples_as_ever(string name, string sha256)
    {
        // Each name listed above must exist in Songs.All, since Find gives null for one that does
        // not.
        var plan = Array.Find(Songs.All, p => p.Name == name)!;
        var hash = Hash(songs.Of(plan));
        Assert.True(hash == sha256, $"{name} now renders to {hash}");
    }

    /// <summary>
    /// All effects go into one hash in the order of SfxPresets.All. Adding, removing or reordering
    /// a preset therefore changes it, even when no single sound has changed.
    /// </summary>
    [Fact]
    public void The_effects_render_the_same_samples_as_ever()
    {
        var all = new List<byte>();
        foreach (var preset in SfxPresets.All)
        {
            all.AddRange(MemoryMarshal.AsBytes(SfxRenderer.Render(preset, Rate).AsSpan()).ToArray());
        }

        var hash = Convert.ToHexString(SHA256.HashData(all.ToArray()));
        Assert.True(hash == "A922B9EE70532743EFB9FBF600A26369EF8B12CC05883C690483C3DD68107E52", $"the effects now render to {hash}");
    }

    [Fact]
    public void The_menu_ambience_keeps_its_samples_and_loops_without_a_seam()
    {
        var samples = MenuSounds.Ambience.Samples!;
        Assert.Equal(8 * MenuSounds.SampleRate, samples.Length);

        // Every partial completes whole cycles in the loop: the step from the last sample back to
        // the first is no bigger than an ordinary step between neighbours.
        var largest = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largest = Math.Max(largest, MathF.Abs(samples[i] - samples[i - 1]));
        }

        // Compares the wrap-around step with the largest step inside the loop, so the limit
        // follows the signal instead of being a fixed number.
        Assert.InRange(MathF.Abs(samples[0] - samples[^1]), 0f, largest);
        var hash = Hash(samples);
        Assert.True(hash == "2527CD9AD50499F3787C9836F656A9220CC0ADF56927F7F589231F50DF9F0B43", $"the ambience now renders to {hash}");
    }

    /// <summary>
    /// Hashes the raw bytes of the floats, so a change in the last bit of one sample gives another
    /// result. ToHexString writes capitals, as the expected strings do.
    /// </summary>
    private static string Hash(float[] samples) => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    /// <summary>
    /// Full scale, 1.0, is 0 dB and 0.5 is about -6 dB. A level of zero gives negative infinity,
    /// which fails a lower limit but passes an upper one.
    /// </summary>
    private static double Db(float level) => 20.0 * Math.Log10(level);

    /// <summary>
    /// Sums in double, because a float total over millions of samples would lose the small offsets
    /// being looked for. The array must not be empty, or the result is NaN.
    /// </summary>
    private static double Mean(float[] samples)
    {
        double sum = 0;
        foreach (var v in samples)
        {
            sum += v;
        }

        return sum / samples.Length;
    }

    /// <summary>
    /// Scans from the end and returns the index of the last sample louder than level, or -1 if
    /// there is none.
    /// </summary>
    private static int LastAbove(float[] samples, float level)
    {
        for (var i = samples.Length - 1; i >= 0; i--)
        {
            if (MathF.Abs(samples[i]) > level)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive. A plain tone crosses
    /// twice per cycle, so the count divided by twice the window's seconds is roughly its
    /// frequency.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Steps through windows that do not overlap and stops two seconds before the end. A 100-second
    /// song with 8-second windows gives 12 of them, covering the first 96 seconds. A song too short
    /// for one window would return the starting extremes, but the 60-second minimum checked
    /// beforehand gives at least seven.
    /// </summary>
    private static (double Quiet, double Loud) QuietestAndLoudest(float[] samples, int window)
    {
        var quiet = double.MaxValue;
        var loud = double.MinValue;

        // Whole windows only, leaving out the final fade.
        for (var start = 0; start + window <= samples.Length - (2 * Rate); start += window)
        {
            var db = Db(Mix.Rms(samples.AsSpan(start, window)));
            quiet = Math.Min(quiet, db);
            loud = Math.Max(loud, db);
        }

        return (quiet, loud);
    }

    /// <summary>Every song rendered once for the whole class: a render takes seconds, the checks milliseconds.</summary>
    public sealed class RenderedSongs
    {
        private readonly Dictionary<string, float[]> samples = new(StringComparer.Ordinal);

        public RenderedSongs()
        {
            var renders = new float[Songs.All.Length][];
            // Each parallel pass writes only its own array slot. The dictionary is filled
            // afterwards on one thread, because Dictionary does not support concurrent writes.
            Parallel.For(0, renders.Length, i => renders[i] = GameMusic.Render(Songs.All[i]));
            for (var i = 0; i < renders.Length; i++)
            {
                samples.Add(Songs.All[i].Name, renders[i]);
            }
        }

        /// <summary>
        /// Hands out the stored array itself, not a copy, so tests must only read it. The lookup is
        /// by name, and a plan that is not in Songs.All throws.
        /// </summary>
        public float[] Of(SongPlan plan) => samples[plan.Name];
    }
}
