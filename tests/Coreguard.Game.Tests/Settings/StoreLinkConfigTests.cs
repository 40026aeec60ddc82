/*
 * Checks how the store links are read: each case writes a configuration file into its own
 * temporary folder, opens it through DisplaySettingsFile and compares the two links and the number
 * of warnings with its row.
 */
using Coreguard.Engine.Logging;

namespace Coreguard.Game.Tests.Settings;

/// <summary>The two store pages come from the configuration file only; a page it does not name is left out.</summary>
public sealed class StoreLinkConfigTests : IDisposable
{
    /// <summary>
    /// The GUID gives each case its own folder, so runs side by side cannot read each other's file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coreguard-links-" + Guid.NewGuid().ToString("N"));

    public StoreLinkConfigTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A missing or empty entry gives null without a warning. An http or javascript address also
    /// gives null but logs one warning, and the other link in the same file is still kept.
    /// </summary>
    [Theory]
    // file lines -> the game's page, the maker's page, warnings
    [InlineData("", null, null, 0)]
    [InlineData("rate-us = https://store.invalid/coreguard", "https://store.invalid/coreguard", null, 0)]
    [InlineData("rate-us =\nour-games = https://store.invalid/maker", null, "https://store.invalid/maker", 0)]
    [InlineData("rate-us = http://store.invalid/coreguard\nour-games = https://store.invalid/maker", null, "https://store.invalid/maker", 1)]
    [InlineData("rate-us = https://store.invalid/coreguard\nour-games = javascript:alert(1)", "https://store.invalid/coreguard", null, 1)]
    public void Only_the_pages_the_file_names_with_an_https_address_are_offered(string lines, string? rateUs, string? ourGames, int warnings)
    {
        File.WriteAllText(Path.Combine(folder, GameConfig.FileName), lines + "\n");
        var log = new CaptureLog();

        // Disposed when the method ends, before xUnit calls Dispose and the folder is deleted.
        using var settings = DisplaySettingsFile.Open(folder, null, log);

        Assert.Equal(rateUs, settings.Config.Links.RateUs?.AbsoluteUri);
        Assert.Equal(ourGames, settings.Config.Links.OurGames?.AbsoluteUri);
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
