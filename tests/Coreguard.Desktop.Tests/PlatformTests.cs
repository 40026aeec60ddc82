namespace Coreguard.Desktop.Tests;

public class FontDiscoveryTests
{
    private static string? NoFc(string pattern) => null;

    [Fact]
    public void DejaVu_in_the_Debian_place_is_found_without_asking_fontconfig()
    {
        var asked = false;
        // Only paths in the DejaVu folder exist here, and the query lambda records whether it was
        // called, so the test shows that fontconfig is a fallback and not the first choice.
        var files = FontDiscovery.Find(false, false, p => p.Contains("truetype/dejavu", StringComparison.Ordinal), _ => { asked = true; return null; });

        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", files.Regular);
        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", files.Bold);
        Assert.False(asked);
    }

    [Fact]
    public void Fontconfig_answers_are_used_when_they_are_loadable_files()
    {
        // The bold answer ends in a line feed, as a command's output does, and must be trimmed
        // before it can match a file.
        var files = FontDiscovery.Find(false, false, p => p.StartsWith("/opt/", StringComparison.Ordinal), pattern =>
            pattern.Contains("Bold", StringComparison.Ordinal) ? "/opt/f/Sans-Bold.otf\n" : "/opt/f/Sans.ttf");

        Assert.Equal("/opt/f/Sans.ttf", files.Regular);
        Assert.Equal("/opt/f/Sans-Bold.otf", files.Bold);
    }

    [Theory]
    [InlineData("/opt/f/Sans.pfb")]
    [InlineData("/opt/f/Collection.ttc")]
    [InlineData("")]
    [InlineData("/missing/Sans.ttf")]
    public void Fontconfig_answers_that_cannot_be_loaded_are_ignored(string answer)
    {
        // The .pfb and .ttc answers pass the existence check, so only their extension can rule
        // them out. The /missing/ one has a good extension but fails that check.
        var files = FontDiscovery.Find(false, false, p => p.StartsWith("/opt/", StringComparison.Ordinal), _ => answer);

        Assert.Null(files.Regular);
        Assert.Null(files.Bold);
    }

    [Fact]
    public void Windows_and_macOS_use_their_ui_fonts()
    {
        var win = FontDiscovery.Find(true, false, _ => true, NoFc, @"D:\Win");
        Assert.EndsWith("segoeui.ttf", win.Regular, StringComparison.Ordinal);
        Assert.EndsWith("segoeuib.ttf", win.Bold, StringComparison.Ordinal);

        var mac = FontDiscovery.Find(false, true, _ => true, NoFc);
        Assert.Equal("/System/Library/Fonts/Supplemental/Arial.ttf", mac.Regular);
    }

    [Fact]
    public void No_font_anywhere_finds_nothing()
    {
        Assert.Equal(new FontFiles(null, null), FontDiscovery.Find(false, false, _ => false, NoFc));
    }
}

public class PathTests
{
    /// <summary>
    /// For a name that is not listed, Array.Find returns the default tuple, whose Value is null, so
    /// the lookup behaves like an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        k => Array.Find(vars, v => v.Key == k).Value;

    [Fact]
    public void Pictures_folder_prefers_the_xdg_variable()
    {
        // The variable's value holds a literal $HOME, which has to be replaced from the HOME entry
        // to give /home/u/Shots.
        var p = DesktopPaths.PicturesFolder(Env(("HOME", "/home/u"), ("XDG_PICTURES_DIR", "$HOME/Shots")), _ => true, _ => null);

        Assert.Equal("/home/u/Shots", p);
    }

    [Fact]
    public void Pictures_folder_reads_user_dirs_then_falls_back_to_home_pictures_then_nothing()
    {
        var env = Env(("HOME", "/home/u"));
        // Each folder check accepts just the folder that step should reach: first the one named in
        // the user-dirs text, past its comment line and quotes, then Pictures under home, then
        // none, which gives null.
        var fromDirs = DesktopPaths.PicturesFolder(env, d => d == "/home/u/Bilder", _ => "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal("/home/u/Bilder", fromDirs);

        Assert.Equal(Path.Combine("/home/u", "Pictures"), DesktopPaths.PicturesFolder(env, d => d.EndsWith("Pictures", StringComparison.Ordinal), _ => null));
        Assert.Null(DesktopPaths.PicturesFolder(env, _ => false, _ => null));
    }

    [Fact]
    public void Screenshot_names_never_overwrite()
    {
        // The plain name and the one ending in -2 are both taken, so the search has to go on to
        // -3.
        var taken = new HashSet<string> { Path.Combine("/p", "coreguard-20250102-030405.png"), Path.Combine("/p", "coreguard-20250102-030405-2.png") };

        var name = DesktopPaths.ScreenshotFile("/p", new DateTime(2025, 1, 2, 3, 4, 5), taken.Contains);

        Assert.Equal(Path.Combine("/p", "coreguard-20250102-030405-3.png"), name);
    }

    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void A_display_is_needed_on_unix_desktops(string? display, string? wayland, bool ok)
    {
        var has = DesktopHost.HasDisplay(true, k => k == "DISPLAY" ? display : k == "WAYLAND_DISPLAY" ? wayland : null, out var message);

        Assert.Equal(ok, has);
        Assert.Equal(ok, message.Length == 0);
        if (!ok)
        {
            Assert.Contains("xvfb-run", message, StringComparison.Ordinal);
            Assert.Contains("--headless", message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Other_platforms_always_have_a_display()
    {
        // No variable is set, yet the answer is true: with the first argument false, the lookup
        // does not decide.
        Assert.True(DesktopHost.HasDisplay(false, _ => null, out _));
    }
}

public class PcmTests
{
    [Fact]
    public void Samples_convert_to_16_bit_with_clipping_and_silence_for_nan()
    {
        var src = new[] { 0f, 1f, -1f, 0.5f, 2f, -7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        var dst = new short[src.Length];

        Pcm.ToInt16(src, dst);

        // The scale is 32767 on both sides, so -1 gives -32767 and not the type's minimum. 0.5
        // gives 16383.5, rounded up to 16384, and infinities clip like any value out of range.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767, -32767 }, dst);
    }
}
