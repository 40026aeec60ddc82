/*
 * Checks what the program says about itself and the icon it draws. The command line tests call the
 * program's own entry code in this process through Run and read the text it prints, with nothing
 * launched. The icon tests decode the rendered PNGs and probe single pixels, since a picture has
 * no exact text to compare with.
 */
using Coreguard.Game.Art;
using SkiaSharp;

namespace Coreguard.Game.Tests.Release;

public sealed class VersionAndIconTests
{
    private static (int Code, string Out) Run(params string[] args)
    {
        var stdout = new StringWriter();
        // The callback only returns 0 and starts nothing. The first writer is dropped, so just the
        // text sent to the second one is returned.
        var code = Coreguard.CommandLine.Run(args, _ => 0, new StringWriter(), stdout);
        return (code, stdout.ToString());
    }

    [Fact]
    public void Version_names_the_version_file_the_commit_the_runtime_and_the_system()
    {
        var (code, output) = Run("--version");

        Assert.Equal(0, code);
        // Dropping empty entries keeps the final line break from counting as a fifth line.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal("Coreguard " + File.ReadAllText(FindRepoFile("VERSION")).Trim(), lines[0]);
        Assert.Matches("^commit ([0-9a-f]{12}|unknown)$", lines[1]);
        Assert.StartsWith("runtime .NET ", lines[2]);
        Assert.StartsWith("os ", lines[3]);
    }

    [Fact]
    public void Help_ends_with_the_folders_in_effect_for_the_profile_given()
    {
        var profile = Path.Combine(Path.GetTempPath(), "coreguard-help-profile");

        var (code, output) = Run("--help", "--profile", profile);

        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("Folders in effect (--profile):", output);
        Assert.Contains($"progress (data):  {profile}", output);
        Assert.Contains($"logs and crashes: {profile}", output);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(512)]
    public void The_icon_is_a_full_tile_with_the_planet_in_the_middle_at_every_theme_size(int size)
    {
        using var bitmap = SKBitmap.Decode(AppIcon.RenderPng(size));

        Assert.Equal(size, bitmap.Width);
        Assert.Equal(size, bitmap.Height);

        // The rounded tile leaves the very corner clear and covers the edge's middle.
        Assert.True(bitmap.GetPixel(0, 0).Alpha < 40);
        // Probes slightly above the bottom row, where the tile must be opaque: row 14 at 16 px and
        // row 479 at 512 px.
        Assert.Equal(255, bitmap.GetPixel(size / 2, size - 1 - Math.Max(1, size / 16)).Alpha);

        // The planet's middle is lit blue and green, not the tile's night blue.
        var middle = bitmap.GetPixel(size / 2, (size / 2) + (size / 50));
        Assert.True(middle.Blue + middle.Green > 200, $"the middle of the {size} px icon is {middle}");
    }

    [Fact]
    public void Exporting_the_icons_writes_one_png_per_theme_size()
    {
        var folder = Path.Combine(Path.GetTempPath(), "coreguard-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = AppIcon.ExportThemeSizes(folder);

            Assert.Equal(AppIcon.ThemeSizes.Length, files.Count);
            foreach (var size in AppIcon.ThemeSizes)
            {
                using var b = SKBitmap.Decode(Path.Combine(folder, $"coreguard-{size}.png"));
                Assert.Equal(size, b.Width);
            }
        }
        finally
        {
            // Runs after a failed check too, so no icons stay in the temporary folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string FindRepoFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, name);
            // Climbs from the test output towards the root. The solution file must lie beside the
            // match, so a file of the same name further down is passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Coreguard.slnx")))
            {
                return path;
            }
        }

        throw new FileNotFoundException(name);
    }
}
