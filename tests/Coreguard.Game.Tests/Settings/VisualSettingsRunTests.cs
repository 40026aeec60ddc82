using System.Text.Json;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Settings;

public sealed class VisualSettingsRunTests : IDisposable
{
    public VisualSettingsRunTests()
    {
        scrMenuManager.ResetStatics();
        FeelSettings.Reset();
    }

    public void Dispose() => FeelSettings.Reset();

    private static string PlayedStats(Action settings)
    {
        FeelSettings.Reset();
        FeelSettings.HitStop = false; // the one setting that holds game time; off as in headless runs
        settings();
        var run = PlayRun.Start(GameModes.Story, seed: 23);
        run.AttachBot();
        run.Host.RunSeconds(25f);
        Assert.Equal(0, run.World.ExceptionCount);
        return JsonSerializer.Serialize(run.Stats());
    }

    [Fact]
    public void Shake_flashes_glow_and_palette_on_or_off_never_change_a_runs_numbers()
    {
        var baseline = PlayedStats(() => { });
        Assert.Contains("\"kills\":", baseline, StringComparison.Ordinal);
        Assert.DoesNotContain("\"kills\":0,", baseline, StringComparison.Ordinal);

        var flipped = new (string Name, Action Set)[]
        {
            ("shake off", () => FeelSettings.ScreenShake = ShakeLevel.Off),
            ("shake low", () => FeelSettings.ScreenShake = ShakeLevel.Low),
            ("reduced flashes", () => FeelSettings.ReducedFlashes = true),
            ("no glow", () => FeelSettings.Bloom = false),
            ("colour-blind palette", () => FeelSettings.ColourBlind = true),
            ("all four", () =>
            {
                FeelSettings.ScreenShake = ShakeLevel.Off;
                FeelSettings.ReducedFlashes = true;
                FeelSettings.Bloom = false;
                FeelSettings.ColourBlind = true;
            }),
        };
        foreach (var (name, set) in flipped)
        {
            var stats = PlayedStats(set);
            Assert.True(baseline == stats, $"{name}: {stats}\n differs from the default run: {baseline}");
        }
    }
}
