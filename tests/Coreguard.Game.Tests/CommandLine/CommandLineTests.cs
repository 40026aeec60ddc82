/*
 * Calls Coreguard.CommandLine.Run in-process and checks the exit code, the error text and the
 * options it hands on. The parsing tests give it a callback that only records the options, so no
 * game starts. The longer tests give it App.Run, play headless for a set time, and then read the
 * stats JSON and the profile folder that the run left behind. The constructor resets the menu's
 * static state before each test, because the runs share one process.
 */
using System.Text.Json;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.CommandLine;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder to itself.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        scrMenuManager.ResetStatics();
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Options stays null when Run returns without calling the callback, and that is how the tests
    /// tell a refused command line from an accepted one. Arguments are split at spaces, so this
    /// helper cannot pass an empty value or one with a space in it.
    /// </summary>
    private static (int Code, string Err, AppOptions? Options) Parse(string args)
    {
        var err = new StringWriter();
        AppOptions? seen = null;
        var code = Coreguard.CommandLine.Run(
            args.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            o =>
            {
                seen = o;
                return 0;
            },
            err,
            new StringWriter());
        return (code, err.ToString(), seen);
    }

    /// <summary>
    /// Each row must be refused before the callback runs, whether for an unknown flag, a missing or
    /// impossible value, or flags that do not go together. The stats and export rows point below
    /// /proc because a folder that is merely missing is no error: the menu run further down has its
    /// stats folder made for it, while none can be made there.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless --seconds -3")]
    [InlineData("--headless --seconds 0")]
    [InlineData("--headless --seconds abc")]
    [InlineData("--headless --seconds 5 --fps 0")]
    [InlineData("--headless --seconds 5 --fps 1,5")]
    [InlineData("--headless --scene 7 --seconds 1")]
    [InlineData("--headless --seconds 1 --stats /proc/no/such/dir/s.json")]
    [InlineData("--headless")]
    [InlineData("--window-size 100x100")]
    [InlineData("--window-size 1280by720")]
    [InlineData("--windowed --fullscreen")]
    [InlineData("--mode arcade")]
    [InlineData("--scene play --mode chess --headless --seconds 1")]
    [InlineData("--bot sometimes --headless --seconds 1")]
    [InlineData("--seed 12x --headless --seconds 1")]
    [InlineData("--ad-stand-in maybe --headless --seconds 1")]
    [InlineData("--time-url ftp://example.org/ --headless --seconds 1")]
    [InlineData("--services-url ftp://example.org/ --headless --seconds 1")]
    [InlineData("--services-url not-an-address --headless --seconds 1")]
    [InlineData("--uncapped --headless --seconds 1")]
    [InlineData("--tour /tmp/coreguard-tour --headless --seconds 1")]
    [InlineData("--tour /tmp/coreguard-tour --scene play")]
    [InlineData("--tour /tmp/coreguard-tour --seconds 5")]
    [InlineData("--help --bogus")]
    [InlineData("--bogus --help")]
    [InlineData("--headless --seconds --profile D")]
    [InlineData("--headless --seconds 1 --profile")]
    [InlineData("--headless --seconds 1 --scene play --mode story --planet 999")]
    [InlineData("--headless --seconds 1 --scene play --mode story --planet 6")]
    [InlineData("--export-audio /proc/coreguard-no-such/wav")]
    public void A_bad_flag_or_value_prints_one_line_and_exits_2(string args)
    {
        var (code, err, options) = Parse(args);
        AssertOneLineAndExit2(code, err, options);
    }

    /// <summary>
    /// In the first row --seconds has no value. A parser that took the next word blindly would
    /// swallow --profile and then complain about the stray D, so the line must name --seconds and
    /// must not quote 'D'.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds --profile D", "--seconds", "'D'")]
    [InlineData("--help --bogus", "--bogus", null)]
    [InlineData("--headless --seconds 1 --scene play --mode story --planet 999", "999", null)]
    [InlineData("--export-audio /proc/coreguard-no-such/wav", "/proc/coreguard-no-such/wav", null)]
    public void The_line_blames_the_flag_at_fault(string args, string named, string? notNamed)
    {
        var (_, err, _) = Parse(args);
        Assert.Contains(named, err);
        if (notNamed is not null)
        {
            Assert.DoesNotContain(notNamed, err);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_profile_name_is_refused_instead_of_using_the_real_folders(string profile)
    {
        var err = new StringWriter();
        AppOptions? seen = null;
        // The arguments are given as an array because Parse would drop the blank value and so test
        // a missing one instead.
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--seconds", "1", "--profile", profile },
            o =>
            {
                seen = o;
                return 0;
            },
            err,
            new StringWriter());
        AssertOneLineAndExit2(code, err.ToString(), seen);
        Assert.Contains("--profile", err.ToString());
    }

    /// <summary>
    /// Planet 5 is accepted here and 6 is refused above, which together fix the upper limit.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --seconds 1 --scene play --mode story --planet 5")]
    public void Help_alone_and_the_last_planet_are_still_fine(string args)
    {
        var (code, err, _) = Parse(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
    }

    private static void AssertOneLineAndExit2(int code, string err, AppOptions? options)
    {
        Assert.Equal(2, code);
        // Null shows that the command line was turned down before anything could start.
        Assert.Null(options);
        // Removing empty entries keeps the newline at the end of the message from counting as a
        // second line.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("coreguard: ", lines[0]);
    }

    [Fact]
    public void Good_values_are_read_in_the_invariant_culture()
    {
        // The -4 must be read as the value of --seed, not as another flag, and 1.5 needs its point
        // even where the machine's culture writes a comma.
        var (code, _, o) = Parse("--headless --scene play --mode bossrush --seconds 1.5 --fps 30 --seed -4 --bot idle --window-size 800x600 --hit-stop");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        // The names are turned into numbers: play is scene 1 and bossrush is mode 2.
        Assert.Equal(1, o.Scene);
        Assert.Equal(2, o.Mode);
        Assert.Equal(1.5f, o.Seconds);
        Assert.Equal(30, o.Fps);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("idle", o.Bot);
        Assert.Equal((800, 600), (o.WindowWidth!.Value, o.WindowHeight!.Value));
        Assert.True(o.HitStop);
    }

    [Fact]
    public void A_headless_menu_run_writes_stats_and_the_progress_store()
    {
        // The folder is left unmade on purpose: the run has to create it before it writes the
        // stats.
        var stats = Path.Combine(dir, "not-yet-made", "s.json");
        var profile = Path.Combine(dir, "P");
        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--scene", "menu", "--seconds", "10", "--stats", stats, "--profile", profile, "--seed", "5" },
            o => App.Run(o, err),
            err,
            new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal("", err.ToString());
        Assert.True(File.Exists(Path.Combine(profile, "progress.db")));
        Assert.True(File.Exists(Path.Combine(profile, "progress.db.bak")));
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        // No --fps is given, so this also fixes the default rate: 10 s at 60 frames a second make
        // 600 frames.
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.Equal(10.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal("menu", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, root.GetProperty("errorLines").GetInt32());
        // Compared without a tolerance, so even a small steady allocation per frame fails the
        // test.
        Assert.Equal(0.0, root.GetProperty("allocatedBytesPerFrame").GetDouble());

        // The simulation step's spread, not only its mean: a stall shows in the maximum.
        var p50 = root.GetProperty("stepMicrosecondsP50").GetDouble();
        var p99 = root.GetProperty("stepMicrosecondsP99").GetDouble();
        var max = root.GetProperty("stepMicrosecondsMax").GetDouble();
        // A median above zero shows that steps were really timed, and the three figures must be in
        // rising order.
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, $"{p50} {p99} {max}");
    }

    [Fact]
    public void The_bot_plays_menu_to_play_and_back_and_the_balances_match_the_store()
    {
        var stats = Path.Combine(dir, "loop.json");
        var profile = Path.Combine(dir, "loop");
        var err = new StringWriter();
        // Here --bot stands without a value and the next flag follows directly, which is allowed
        // for it though not for --seconds. The fixed seed keeps the bot's game the same from run
        // to run.
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--scene", "menu", "--bot", "--seed", "11", "--seconds", "900", "--stats", stats, "--profile", profile },
            o => App.Run(o, err),
            err,
            new StringWriter());

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());

        // A beaten bot retries a couple of times, then goes back to the menu and starts again.
        Assert.True(root.GetProperty("runsStarted").GetInt32() >= 2, root.GetRawText());
        var balances = root.GetProperty("balances");
        // Opened after the run has returned, so the figures come from the database file and not
        // from the game's memory.
        using var store = Coreguard.Engine.Storage.SqliteSettingsStore.Open(profile, new Coreguard.Engine.Logging.CaptureLog());
        Assert.Equal(store.GetInt("currentGold", 0), balances.GetProperty("gold").GetInt32());
        // An empty store would answer with the default 0 and could agree with a reported 0, so the
        // gold must also be more than nothing.
        Assert.True(store.GetInt("currentGold", 0) > 0);
        Assert.True(store.GetInt("allMoney", 0) > 0);
    }

    [Fact]
    public void The_keys_bot_gets_from_a_fresh_install_into_a_run()
    {
        var stats = Path.Combine(dir, "keys.json");
        var err = new StringWriter();
        // The profile folder does not exist yet, so the bot meets the game as a new player does
        // and must get past whatever a first start shows.
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--scene", "menu", "--bot", "keys", "--seed", "3", "--seconds", "120", "--stats", stats, "--profile", Path.Combine(dir, "keys") },
            o => App.Run(o, err),
            err,
            new StringWriter());

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, root.GetProperty("errorLines").GetInt32());
        Assert.True(root.GetProperty("runsStarted").GetInt32() >= 1, root.GetRawText());
        // The run must still be in the play scene when the 120 s are over; having started once is
        // not enough.
        Assert.Equal("play", root.GetProperty("scene").GetString());
    }
}
