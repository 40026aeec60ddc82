/*
 * Plays the same story run again and again with the same seed and bot, changing only visual
 * settings, and compares the final statistics as JSON text. PlayedStats makes one complete run;
 * the test calls it once for a baseline and once for each variant.
 */
using System.Text.Json;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Settings;

public sealed class VisualSettingsRunTests
{
    public VisualSettingsRunTests()
    {
        scrMenuManager.ResetStatics();
    }

    /// <summary>
    /// Each call makes a new FeelSettings, so variants do not add up. The callback is applied
    /// before the run starts and holds for all 25 seconds.
    /// </summary>
    private static string PlayedStats(Action<FeelSettings> settings)
    {
        var feel = new FeelSettings { HitStop = false }; // the one setting that holds game time; off as in headless runs
        settings(feel);
        var run = PlayRun.Start(GameModes.Story, seed: 23, feel: feel);
        run.AttachBot();
        run.Host.RunSeconds(25f);
        Assert.Equal(0, run.World.ExceptionCount);
        return JsonSerializer.Serialize(run.Stats());
    }

    [Fact]
    public void Shake_flashes_glow_and_palette_on_or_off_never_change_a_runs_numbers()
    {
        var baseline = PlayedStats(_ => { });
        // Equal statistics prove little if nothing happened in the run, so the baseline must
        // contain kills and their number must not be 0.
        Assert.Contains("\"kills\":", baseline, StringComparison.Ordinal);
        Assert.DoesNotContain("\"kills\":0,", baseline, StringComparison.Ordinal);

        var flipped = new (string Name, Action<FeelSettings> Set)[]
        {
            ("shake off", f => f.ScreenShake = ShakeLevel.Off),
            ("shake low", f => f.ScreenShake = ShakeLevel.Low),
            ("reduced flashes", f => f.ReducedFlashes = true),
            ("no glow", f => f.Bloom = false),
            ("colour-blind palette", f => f.ColourBlind = true),
            ("all four", f =>
            {
                f.ScreenShake = ShakeLevel.Off;
                f.ReducedFlashes = true;
                f.Bloom = false;
                f.ColourBlind = true;
            }),
        };
        foreach (var (name, set) in flipped)
        {
            var stats = PlayedStats(set);
            // The texts must match exactly, so a difference in a single serialized number fails
            // and the message names the variant.
            Assert.True(baseline == stats, $"{name}: {stats}\n differs from the default run: {baseline}");
        }
    }
}
