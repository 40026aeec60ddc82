/*
 * Turns the argument array into an AppOptions and hands it to the caller's delegate, whose return
 * value becomes the exit code. Run refuses mistakes in three stages: MissingValue scans the raw
 * words, the parser applies the allowed words and the custom Parse methods, and Check judges the
 * finished options once the root action starts. A value seen by a later stage has therefore passed
 * the earlier ones. No state is kept between calls, since each Run builds its own options and
 * command. Check can touch the disk, because testing a path for writing may create its folder.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Coreguard;

/// <summary>
/// The command line. Every problem is one line on stderr and exit code 2; numbers are read in the
/// invariant culture so "1.5" means the same under every locale.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Shared by the stages that refuse input: a missing value, a parser error and a problem found
    /// by Check. The delegate's own return codes are passed on unchanged, so a caller sees 2 from
    /// here even when the game never started.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The seed of a tour run that names none.</summary>
    public const int TourSeed = 7;

    /// <summary>Parses <paramref name="args"/>; on success runs <paramref name="run"/> with the options.</summary>
    public static int Run(string[] args, Func<AppOptions, int> run, TextWriter? stderr = null, TextWriter? stdout = null)
    {
        // Resolved once, up front, because the same writer serves the messages written here and,
        // through the invocation configuration, those of the library.
        stderr ??= Console.Error;
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen." };
        // The tuple is nullable so that an absent option stays apart from a size: null here leaves
        // both WindowWidth and WindowHeight null.
        var windowSize = new Option<(int W, int H)?>("--window-size")
        {
            Description = "Window size in pixels, at least 320x240.",
            HelpName = "WxH",
            CustomParser = ParseWindowSize,
        };
        var profile = new Option<string?>("--profile")
        {
            Description = "Keep progress, configuration and logs in this folder instead of the user's own.",
            HelpName = "DIR",
        };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio device; fixed frame time, as fast as possible." };
        var scene = new Option<string>("--scene")
        {
            Description = "Scene to start in.",
            HelpName = "menu|play",
            DefaultValueFactory = _ => "menu",
        };
        // A word outside the list becomes a parse error, so the action below can treat anything
        // that is not "play" as the menu.
        scene.AcceptOnlyFromAmong("menu", "play");
        var mode = new Option<string?>("--mode") { Description = "With --scene play: the game mode of the run.", HelpName = "story|arcade|bossrush" };
        mode.AcceptOnlyFromAmong("story", "arcade", "bossrush");
        // The upper limit of 1000 is only a coarse one. The real bound is PlanetCount, which Check
        // applies later with a message that names the number of planets.
        var planet = new Option<int?>("--planet")
        {
            Description = "With --scene play --mode story: the story planet to play (0 based).",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--planet", 0, 1000),
        };
        var seconds = new Option<float?>("--seconds")
        {
            Description = "Run this many seconds of game frames, then exit 0.",
            HelpName = "N",
            CustomParser = ParseSeconds,
        };
        // The 60 after ParseInt only fills the non-nullable result when parsing failed. The error
        // recorded on the argument stops the run before that number is used; the default for an
        // absent option comes from the factory.
        var fps = new Option<int>("--fps")
        {
            Description = "Frames per game second in headless runs (default 60).",
            HelpName = "N",
            DefaultValueFactory = _ => 60,
            CustomParser = r => ParseInt(r, "--fps", 1, 1000) ?? 60,
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers; the same seed and --fps give the same run.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed", int.MinValue, int.MaxValue),
        };
        // ZeroOrOne lets a bare --bot stand. Its minimum of zero values also makes NeedsValue
        // return false, so MissingValue does not complain when another option follows it.
        var bot = new Option<string?>("--bot")
        {
            Description = "Let the bot play (\"--bot idle\": tap to start, then do nothing; \"--bot keys\": the menu and the runs by keys alone).",
            HelpName = "[idle|keys]",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = ParseBot,
        };
        var stats = new Option<string?>("--stats") { Description = "At exit, write a JSON object of what happened to FILE.", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --seconds: save the last frame as PNG.", HelpName = "FILE" };
        var timeUrl = new Option<string?>("--time-url") { Description = "Web address whose \"date\" header gives the internet time.", HelpName = "URL" };
        var servicesUrl = new Option<string?>("--services-url") { Description = "Address of the online leaderboard service (default from coreguard.conf, key services-url; unset: local boards only).", HelpName = "URL" };
        var adStandIn = new Option<string?>("--ad-stand-in") { Description = "How the rewarded-advert stand-in ends.", HelpName = "complete|skip|fail" };
        adStandIn.AcceptOnlyFromAmong("complete", "skip", "fail");
        var benchSprites = new Option<int?>("--bench-sprites")
        {
            Description = "Draw N sprites through the renderer and through plain calls, and print both frame times.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--bench-sprites", 1, 1_000_000),
        };

        var exportAudio = new Option<string?>("--export-audio")
        {
            Description = "Write every music track and sound effect as WAV files into DIR, then exit.",
            HelpName = "DIR",
        };

        var exportIcons = new Option<string?>("--export-icons")
        {
            Description = "Write the program's icon as PNG files at the desktop's theme sizes (16 to 512 pixels) into DIR, then exit.",
            HelpName = "DIR",
        };

        var dev = new Option<bool>("--dev") { Description = "Development aids: F9 opens a debug panel (currencies, planets, bosses, drops)." };
        var hitStop = new Option<bool>("--hit-stop") { Description = "With --headless: hold game time for a moment when a boss breaks, as the window does (headless runs leave it out)." };
        var uncapped = new Option<bool>("--uncapped") { Description = "In the window: draw as fast as the machine can (no frame cap, no vsync), to measure frame costs." };

        var tour = new Option<string?>("--tour")
        {
            Description = "In the window: visit every screen and save a PNG of each into DIR, then exit (1 if a screen was missed). Plays in a throwaway profile with a copy of the settings of --profile (or of your own), so no progress is changed.",
            HelpName = "DIR",
        };

        var replay = new Option<string?>("--replay")
        {
            Description = "Watch a recorded run in the window (Space pause, Up/Down speed, Backspace restart, Escape close); with --headless, re-simulate it and print the verification line.",
            HelpName = "FILE",
        };
        var verify = new Option<string?>("--verify")
        {
            Description = "Re-simulate a recorded run headless and print one JSON line; exit 0 verified, 1 diverged, 2 not a replay.",
            HelpName = "FILE",
        };

        var root = new RootCommand("Coreguard: defend the core planet.")
        {
            windowed, fullscreen, windowSize, profile, headless, scene, mode, planet, seconds, fps, seed, bot,
            stats, screenshot, timeUrl, servicesUrl, adStandIn, benchSprites, exportAudio, exportIcons, dev, uncapped, hitStop, tour,
            replay, verify,
        };

        HelpAndVersion.Customize(root, profile);

        // The action returns nothing, so it reports its result through this captured variable. Run
        // reads it after Invoke has come back.
        var exitCode = 0;
        // Only registered here; it runs inside Invoke below, after parsing has succeeded and only
        // when the root command itself is what gets invoked.
        root.SetAction(pr =>
        {
            var size = pr.GetValue(windowSize);
            var sceneName = pr.GetValue(scene) ?? "menu";
            // Absent options mostly arrive as null, which Check relies on to tell "not given" from
            // a value. For --bot a null value is ambiguous, so GetResult decides first: no result
            // means no bot, while a result without a value becomes "play". A missing --seed
            // becomes TourSeed (7) with --tour and stays null otherwise.
            var options = new AppOptions
            {
                Windowed = pr.GetValue(windowed),
                Fullscreen = pr.GetValue(fullscreen),
                WindowWidth = size?.W,
                WindowHeight = size?.H,
                Profile = pr.GetValue(profile),
                Headless = pr.GetValue(headless),
                SceneName = sceneName,
                Scene = sceneName == "play" ? 1 : 0,
                Mode = pr.GetValue(mode) switch
                {
                    "story" => 0,
                    "arcade" => 1,
                    "bossrush" => 2,
                    _ => null,
                },
                Planet = pr.GetValue(planet),
                Seconds = pr.GetValue(seconds),
                Fps = pr.GetValue(fps),
                // A tour plays the same road each time unless told otherwise.
                Seed = pr.GetValue(seed) ?? (pr.GetValue(tour) is not null ? TourSeed : null),
                Bot = pr.GetResult(bot) is null ? null : pr.GetValue(bot) ?? "play",
                StatsPath = pr.GetValue(stats),
                ScreenshotPath = pr.GetValue(screenshot),
                TimeUrl = pr.GetValue(timeUrl),
                ServicesUrl = pr.GetValue(servicesUrl),
                AdStandIn = pr.GetValue(adStandIn),
                BenchSprites = pr.GetValue(benchSprites),
                ExportAudio = pr.GetValue(exportAudio),
                ExportIcons = pr.GetValue(exportIcons),
                Dev = pr.GetValue(dev),
                Uncapped = pr.GetValue(uncapped),
                HitStop = pr.GetValue(hitStop),
                TourDir = pr.GetValue(tour),
                ReplayPath = pr.GetValue(replay),
                VerifyPath = pr.GetValue(verify),
            };

            // Checked on the finished record instead of on the parse result, so the rules can
            // compare options that were parsed separately. The delegate is not called when a
            // problem comes back.
            var problem = Check(options);
            if (problem is not null)
            {
                stderr.WriteLine(problem);
                exitCode = UsageError;
                return;
            }

            exitCode = run(options);
        });

        // Must come before the parse, so that this plain message is the one reported. For
        // "--seconds --fps 30" it says that --seconds needs a value.
        if (MissingValue(args, root) is { } missing)
        {
            stderr.WriteLine(missing);
            return UsageError;
        }

        var result = root.Parse(args);

        // Help is answered even beside a mistake, which would then go unseen: the rest is parsed
        // on its own and a mistake in it is reported instead.
        if (result.Errors.Count == 0 && AsksForHelp(args))
        {
            // With "--help --fps 0" the remaining words are "--fps 0", whose range error replaces
            // the clean help result. If the rest parses without errors, the first result is kept
            // and help is shown. Rules held only in Check are not tested on this path.
            var rest = Array.FindAll(args, a => !IsHelpToken(a));
            var restResult = root.Parse(rest);
            if (restResult.Errors.Count > 0)
            {
                result = restResult;
            }
        }

        // Only the first error is printed. Splitting its message on spaces, tabs and line breaks
        // and joining with single spaces keeps it on one line even if the library's text spans
        // several.
        if (result.Errors.Count > 0)
        {
            // One line, not the whole help: scripts read stderr.
            var first = string.Join(' ', result.Errors[0].Message.Split(new[] { ' ', '\t', '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries));
            stderr.WriteLine($"coreguard: {first} (see --help)");
            return UsageError;
        }

        // Output is replaced only when the caller passed a writer, whereas the error writer is set
        // in either case because it was resolved at the top.
        var config = new InvocationConfiguration();
        if (stdout is not null)
        {
            config.Output = stdout;
        }

        config.Error = stderr;

        // A failure inside the game is the crash reporter's to report, not the parser's to print.
        config.EnableDefaultExceptionHandler = false;
        // With the default handler off, an exception thrown by the delegate leaves through this
        // call and reaches the caller of Run.
        var rc = result.Invoke(config);
        // A nonzero code from the library wins. When the action ended normally the library returns
        // 0, and the code stored by the action is returned instead.
        return rc != 0 ? rc : exitCode;
    }

    /// <summary>Checks that need several options together, and paths that must be writable.</summary>
    internal static string? Check(AppOptions o)
    {
        // The first rule broken decides the message, so order matters: later rules may assume the
        // earlier ones hold. The rules about combinations come before the write tests, so a
        // contradictory command line is refused before CanWrite can create a folder.
        if (o.Windowed && o.Fullscreen)
        {
            return "coreguard: --windowed and --fullscreen cannot be used together";
        }

        // Placed ahead of the --verify, --replay and --tour rules, which look only at Scene: a
        // mode given with the menu scene has already been refused here, and one given with play
        // fails their scene test.
        if (o.Mode is not null && o.Scene != 1)
        {
            return "coreguard: --mode needs --scene play";
        }

        if (o.Planet is not null && o.Mode is not null && o.Mode != 0)
        {
            return "coreguard: --planet applies to story mode only";
        }

        if (o.VerifyPath is not null && (o.ReplayPath is not null || o.Scene != 0 || o.Bot is not null || o.TourDir is not null || o.Seconds is not null || o.ScreenshotPath is not null || o.StatsPath is not null))
        {
            return "coreguard: --verify FILE stands alone (it re-simulates the file headless and prints one line)";
        }

        // An empty or blank name is not null, so it counts as given and has to be refused
        // separately.
        if (o.VerifyPath is not null && string.IsNullOrWhiteSpace(o.VerifyPath))
        {
            return "coreguard: --verify needs a file";
        }

        // Seconds is left out of this rule on purpose of scope: a replay watched in the window may
        // be limited by --seconds, and only the headless case below refuses it.
        if (o.ReplayPath is not null && (string.IsNullOrWhiteSpace(o.ReplayPath) || o.Scene != 0 || o.Bot is not null || o.TourDir is not null))
        {
            return "coreguard: --replay FILE plays the file's own run; leave out --scene, --mode, --bot and --tour";
        }

        if (o.ReplayPath is not null && o.Headless && o.Seconds is not null)
        {
            return "coreguard: --replay FILE --headless plays the whole recording; leave out --seconds";
        }

        // A headless replay is exempt because the recording itself sets the length.
        if (o.Headless && o.Seconds is null && o.ReplayPath is null)
        {
            return "coreguard: --headless needs --seconds N (a headless run has no window to close)";
        }

        if (o.Uncapped && o.Headless)
        {
            return "coreguard: --uncapped is for the window; a headless run already runs as fast as it can";
        }

        // Calls the overload that takes the folder, which holds the tour's own rules. A null from
        // it means no objection, and checking goes on with the rules below.
        if (o.TourDir is not null && Check(o.TourDir, o) is { } tourProblem)
        {
            return tourProblem;
        }

        if (o.ScreenshotPath is not null && o.Headless)
        {
            return "coreguard: --screenshot needs the window; leave out --headless";
        }

        if (o.ScreenshotPath is not null && o.Seconds is null)
        {
            return "coreguard: --screenshot needs --seconds N";
        }

        // CanWrite makes a missing parent folder as part of the test, so a passing check can leave
        // a new, empty folder behind. The file itself is not created.
        if (o.StatsPath is not null && !CanWrite(o.StatsPath))
        {
            return $"coreguard: cannot write the stats file '{o.StatsPath}'";
        }

        if (o.ScreenshotPath is not null && !CanWrite(o.ScreenshotPath))
        {
            return $"coreguard: cannot write the screenshot file '{o.ScreenshotPath}'";
        }

        // The address parser supplies the reason, and only the option's name is put in front of
        // it. The parsed address is discarded, since the options carry the text.
        if (o.ServicesUrl is not null && !Coreguard.Game.Services.Online.ServicesClient.TryParseAddress(o.ServicesUrl, out _, out var servicesError))
        {
            return $"coreguard: --services-url: {servicesError}";
        }

        if (o.TimeUrl is not null && !HttpTimeSource.TryParseAddress(o.TimeUrl, out _, out var urlError))
        {
            return $"coreguard: --time-url: {urlError}";
        }

        if (o.Profile is not null && string.IsNullOrWhiteSpace(o.Profile))
        {
            // An empty name would fall back to the user's own folders, the one thing --profile is there to avoid.
            return "coreguard: --profile needs a folder name, not an empty one";
        }

        // The lower bound was already enforced by ParseInt, which leaves only the top to test.
        // Numbering starts at 0, so the count itself is the first value refused.
        if (o.Planet is { } planet && planet >= PlanetCount)
        {
            return $"coreguard: --planet must be from 0 to {PlanetCount - 1} (there are {PlanetCount} story planets), not {planet}";
        }

        if (o.ExportAudio is not null && !CanWriteInto(o.ExportAudio))
        {
            return $"coreguard: cannot write into the folder '{o.ExportAudio}' for --export-audio";
        }

        // A file of that name would make it impossible to create the profile folder. A name that
        // does not exist yet passes.
        if (o.Profile is not null && File.Exists(o.Profile))
        {
            return $"coreguard: the profile '{o.Profile}' is a file, not a folder";
        }

        return null;
    }

    // The tour walks the window from the menu on its own and decides when to stop.
    private static string? Check(string tourDir, AppOptions o)
    {
        // Reached only when --tour was given. The --mode rule has already run, so testing Scene is
        // enough to exclude a chosen mode as well.
        if (o.Headless)
        {
            return "coreguard: --tour needs the window; leave out --headless";
        }

        if (o.Scene != 0 || o.Bot is not null || o.Seconds is not null || o.ScreenshotPath is not null)
        {
            return "coreguard: --tour starts in the menu and ends by itself; leave out --scene play, --bot, --seconds and --screenshot";
        }

        // A folder that does not exist is accepted; only a blank name or an existing file is
        // refused, and nothing is created here.
        if (string.IsNullOrWhiteSpace(tourDir) || File.Exists(tourDir))
        {
            return $"coreguard: --tour needs a folder, not '{tourDir}'";
        }

        return null;
    }

    /// <summary>The number of story planets, which bounds <c>--planet</c>.</summary>
    public static int PlanetCount => Coreguard.Game.Art.SpriteNames.StoryPlanets.Count;

    /// <summary>
    /// Help has several spellings, and comparing with an option's Name finds just one of them. This
    /// list therefore serves three places: spotting a help request, removing it for the second
    /// parse, and recognising it where a value was expected.
    /// </summary>
    private static bool IsHelpToken(string a) => a is "--help" or "-h" or "-?" or "/h" or "/?";

    private static bool AsksForHelp(string[] args) => Array.Exists(args, IsHelpToken);

    // An option that needs a value and is followed by another option (or nothing) is the mistake,
    // not whatever the parser would make of the next word.
    private static string? MissingValue(string[] args, RootCommand root)
    {
        // Stepping over an accepted value keeps it from being read as an option. In "--seed -5"
        // the word -5 is no option name, so it counts as the value and is skipped. A joined form
        // such as "--seed=5" matches no option name and is left to the parser.
        for (var i = 0; i < args.Length; i++)
        {
            if (!NeedsValue(args[i], root))
            {
                continue;
            }

            if (i + 1 >= args.Length || IsOptionName(args[i + 1], root))
            {
                return $"coreguard: {args[i]} needs a value (see --help)";
            }

            i++;
        }

        return null;
    }

    // Every option that cannot stand without a value, so options added later are covered too.
    private static bool NeedsValue(string token, RootCommand root)
    {
        foreach (var option in root.Options)
        {
            if (option.Name == token)
            {
                // Flags and --bot have a minimum of zero and may stand alone. The match is on the
                // exact, case-sensitive name, and an unknown word yields false so that the parser
                // reports it.
                return option.Arity.MinimumNumberOfValues > 0;
            }
        }

        return false;
    }

    private static bool IsOptionName(string token, RootCommand root)
    {
        // These are tested by hand so that the short help forms also count as options: "--stats
        // -h" is a missing value, not a file called -h.
        if (IsHelpToken(token) || token == "--version")
        {
            return true;
        }

        foreach (var option in root.Options)
        {
            if (option.Name == token)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when files can be made in <paramref name="folder"/> (made first if it does not exist).</summary>
    internal static bool CanWriteInto(string folder)
    {
        // Tries the real operation instead of reading permissions: make the folder, then create a
        // file in it. Failures of the listed kinds mean false; other exceptions go on to the
        // caller.
        try
        {
            if (string.IsNullOrWhiteSpace(folder) || File.Exists(folder))
            {
                return false;
            }

            var full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            // CreateNew fails if the name is taken, so an existing file is not overwritten, and
            // the process id keeps two running processes from colliding. DeleteOnClose removes the
            // probe when the empty block ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the file can be created or replaced. Files are written by renaming a new file
    /// into their folder, so what must hold is that the folder takes a new file; the target itself
    /// is never opened here (a link planted there is not followed, nor its far end created).
    /// </summary>
    internal static bool CanWrite(string path)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(path) || Directory.Exists(path))
            {
                return false;
            }

            // A folder that does not exist yet is fine when it can be made (the stats go next to a new profile).
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            // The full path is taken first because a bare "stats.json" has no folder part of its
            // own; resolved, it yields the current folder, which is then probed.
            return !string.IsNullOrEmpty(dir) && CanWriteInto(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null stands for an option given without a value. ParseBot reads that as "play", while the
    /// number and size parsers turn it into an error.
    /// </summary>
    private static string? Single(ArgumentResult r) => r.Tokens.Count == 0 ? null : r.Tokens[0].Value;

    /// <summary>
    /// Returns null only after recording an error on the argument, so a null from here goes with a
    /// failed parse. Signs and surrounding spaces are accepted, but a decimal point is not, and a
    /// number too large for an int fails as "not a whole number".
    /// </summary>
    private static int? ParseInt(ArgumentResult r, string name, int min, int max)
    {
        var text = Single(r);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            r.AddError($"{name} needs a whole number, not '{text}'");
            return null;
        }

        // Both ends are allowed: for --fps, 1 and 1000 pass while 0 and 1001 are refused. For
        // --seed the range is that of int itself, so this test rejects nothing.
        if (v < min || v > max)
        {
            r.AddError($"{name} must be between {min} and {max}, not {v}");
            return null;
        }

        return v;
    }

    private static float? ParseSeconds(ArgumentResult r)
    {
        var text = Single(r);
        // Exponents are accepted, so "1e3" is 1000, while "1,5" is refused. The finite test is
        // needed because NaN would slip through the range check below, where both comparisons with
        // it are false.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            r.AddError($"--seconds needs a number, not '{text}'");
            return null;
        }

        // Zero is excluded and 1000000 is included. A positive text too small for a float, such as
        // "1e-50", has become 0 by now and is refused too.
        if (v <= 0f || v > 1_000_000f)
        {
            r.AddError($"--seconds must be above 0, not {text}");
            return null;
        }

        return v;
    }

    private static string? ParseBot(ArgumentResult r)
    {
        var text = Single(r);
        if (text is null || text == "play")
        {
            return "play";
        }

        if (text is "idle" or "keys")
        {
            return text;
        }

        r.AddError($"--bot takes nothing, 'idle' or 'keys', not '{text}'");
        return null;
    }

    private static (int W, int H)? ParseWindowSize(ArgumentResult r)
    {
        var text = Single(r);
        // The parsing sits in a separate public method that knows nothing of the library's
        // argument type; this wrapper only carries its error text over to the parse result.
        if (!TryParseWindowSize(text, out var w, out var h, out var error))
        {
            r.AddError(error);
            return null;
        }

        return (w, h);
    }

    /// <summary>"WxH" with both at least 320x240.</summary>
    public static bool TryParseWindowSize(string? text, out int width, out int height, out string error)
    {
        // The out values are meant to be used only when the method returns true. On failure they
        // may hold what was read so far: "1280xabc" leaves a width of 1280.
        width = height = 0;
        error = "";
        // Null is treated as empty text, which gives one part and fails the count, as
        // "1280x720x60" does with three. NumberStyles.None admits digits only, so signs and spaces
        // such as "1280 x 720" are refused.
        var parts = (text ?? "").Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--window-size needs WxH such as 1280x720, not '{text}'";
            return false;
        }

        // The limits are inclusive: 320x240 passes and 319x240 does not. Each side is tested on
        // its own, so a large width does not make up for a small height.
        if (width < 320 || height < 240 || width > 16384 || height > 16384)
        {
            error = $"--window-size must be from 320x240 up to 16384x16384, not {width}x{height}";
            return false;
        }

        return true;
    }
}
