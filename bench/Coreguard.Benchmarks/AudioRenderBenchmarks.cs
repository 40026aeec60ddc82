using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Coreguard.Game.Audio;

namespace Coreguard.Benchmarks;

/// <summary>
/// Render time of the game's audio: eight bars of each song's busiest section, and every effect
/// once. The "ms per audio s" column divides the mean by the seconds of audio rendered.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class AudioRenderBenchmarks
{
    private SongPlan eightBars = null!;

    [Params("music.theme", "music.track1", "music.track2", "music.track3")]
    public string Song { get; set; } = "music.track1";

    [GlobalSetup]
    public void Setup()
    {
        var plan = Array.Find(Songs.All, p => p.Name == Song)!;

        // The densest section of the song (the most instruments), long enough to fill 8 bars,
        // rendered as a song of its own; the result is scaled to one second below.
        var busiest = plan.Sections[0];
        foreach (var s in plan.Sections)
        {
            if (Density(s) > Density(busiest))
            {
                busiest = s;
            }
        }

        eightBars = plan with { Sections = new[] { busiest with { Bars = 8 } } };
    }

    [Benchmark]
    public float[] BusiestEightBars() => GameMusic.Render(eightBars);

    [Benchmark]
    public int AllEffects()
    {
        var n = 0;
        foreach (var p in SfxPresets.All)
        {
            n += SfxRenderer.Render(p).Length;
        }

        return n;
    }

    private static int Density(SongSection s) =>
        (s.Drums * 2) + (s.Bass ? 1 : 0) + (s.Pad ? 1 : 0) + (s.Arp ? 1 : 0) + (s.Lead != 0 ? 1 : 0);

    /// <summary>Seconds of audio one operation of <paramref name="method"/> renders.</summary>
    internal static double AudioSeconds(string method, string song)
    {
        if (method == nameof(AllEffects))
        {
            double total = 0;
            foreach (var p in SfxPresets.All)
            {
                total += p.Length;
            }

            return total;
        }

        var plan = Array.Find(Songs.All, p => p.Name == song);
        return plan is null ? double.NaN : 8 * 4 * 60.0 / plan.Bpm;
    }

    private sealed class Config : BenchmarkDotNet.Configs.ManualConfig
    {
        public Config() => AddColumn(new PerAudioSecondColumn());
    }

    private sealed class PerAudioSecondColumn : IColumn
    {
        public string Id => nameof(PerAudioSecondColumn);

        public string ColumnName => "ms per audio s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Mean render time divided by the seconds of audio rendered";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            var stats = report?.ResultStatistics;
            if (stats is null)
            {
                return "-";
            }

            var song = benchmarkCase.Parameters["Song"] as string ?? string.Empty;
            var seconds = AudioSeconds(benchmarkCase.Descriptor.WorkloadMethod.Name, song);
            return (stats.Mean / 1e6 / seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
