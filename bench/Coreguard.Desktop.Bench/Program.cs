/*
 * Picks a bench tool from the first argument and returns its exit code. Each branch parses its own
 * options, runs and returns: sprites goes to SpriteBench, bossfight to BossFightBench, demo to
 * DemoScene or, with --game, to GamePreview, while audio runs right here. They share one
 * ConsoleLog. Bad arguments print a message to the error stream and return 2.
 */
using System.Globalization;
using Coreguard.Desktop;
using Coreguard.Desktop.Bench;
using Coreguard.Engine.Logging;

// Two tools for the desktop host:
//   sprites [N ...] [--frames F]    side-by-side sprite bench (default 2000 and 10000, 300 frames)
//   bossfight [--seconds S] [--window-size WxH] [--no-glow] [--no-looks] [--fall-at S] [--screenshot FILE]
//                                   the last boss with a full field, uncapped: the frame-time split
//                                   (--no-looks: without the grid, trails, bursts and the other looks)
//   demo [--seconds S] [--screenshot FILE] [--window-size WxH] [--fullscreen|--windowed] [--config DIR] [--font FILE] [--overlay]
//                                   a scene that uses every kind of thing the renderer draws
var log = new ConsoleLog();
// No arguments means the sprite bench with its defaults; the loop below then has nothing to read.
if (args.Length == 0 || args[0] == "sprites")
{
    var counts = new List<int>();
    var frames = 300;
    for (var i = 1; i < args.Length; i++)
    {
        // The value is consumed by ++i inside the condition, so when it does not parse, the later
        // branches look at the value and not at the flag. "--frames abc" therefore reports 'abc'.
        // NumberStyles.None takes digits only, so signs and spaces are refused.
        if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var f))
        {
            frames = f;
        }
        else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            counts.Add(n);
        }
        else
        {
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            return 2;
        }
    }

    // Defaults apply only when no count was given; a single count replaces both.
    if (counts.Count == 0)
    {
        counts.Add(2000);
        counts.Add(10000);
    }

    return SpriteBench.Run(counts, frames, log, Console.Out, out _);
}

if (args[0] == "audio")
{
    // The audio device alone (no window): a looping source and a one-time source, followed for 1.5 s.
    var world = new Coreguard.Engine.Core.World(new Coreguard.Engine.Core.WorldServices(log, new Coreguard.Engine.Storage.MemorySettingsStore(), new Coreguard.Engine.Randomness.SeededRandom(1)));
    var loop = world.CreateObject("loop").AddComponent<Coreguard.Engine.Audio.AudioSource>();
    loop.Clip = DemoScene.Tone("loop", 440f, 0.2f, 0.2f);
    loop.Loop = true;
    var once = world.CreateObject("once").AddComponent<Coreguard.Engine.Audio.AudioSource>();
    once.Clip = DemoScene.Tone("once", 660f, 0.3f, 0.2f);
    using var audio = new RaylibAudio(log);
    world.Audio.HostDrains = true;
    loop.Play();
    once.Play();
    // Plays the clip a second time at half volume on a source that is already playing it, so
    // overlapping sounds on one source are covered.
    once.PlayOneShot(once.Clip, 0.5f);
    var sw = System.Diagnostics.Stopwatch.StartNew();
    var last = 0.0;
    for (var frame = 0; frame < 90; frame++)
    {
        // Each deadline is counted from the start, not from the previous frame, so a late frame
        // does not push the rest back. Frame 5 is held until 0.1 s. Yielding in a loop keeps the
        // timing finer than a sleep would.
        while (sw.Elapsed.TotalSeconds < (frame + 1) / 60.0)
        {
            Thread.Yield();
        }

        var now = sw.Elapsed.TotalSeconds;
        // Passes the measured time rather than a fixed 1/60 s, so the world's clock stays level
        // with the real playback.
        world.Frame((float)(now - last));
        last = now;
        // Comes after the world's frame so that the device works from the state that frame
        // produced.
        audio.Update(world);
        // Reports at about 0.10, 0.52 and 1.50 s. The first falls inside the 0.3 s one-time clip
        // and the second after its end, while the 0.2 s loop has to repeat to be playing in the
        // later reports.
        if (frame is 5 or 30 or 89)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={now:F2}s device ready {audio.IsReady}, sounding sources {audio.PlayingCount}, loop playing {loop.IsPlaying}, once playing {once.IsPlaying}"));
        }
    }

    return 0;
}

if (args[0] == "bossfight")
{
    // bossfight [--seconds S] [--window-size WxH] [--no-glow] [--no-looks] [--fall-at S] [--screenshot FILE]
    double? fallAt = null;
    var seconds = 20.0;
    int bw = 1280, bh = 720;
    var glow = true;
    var looks = true;
    string? shot = null;
    for (var i = 1; i < args.Length; i++)
    {
        // Zero and negative times are refused. As the value is already consumed by then,
        // "--seconds 0" ends in the last branch and reports '0'. The other options with values
        // work the same way.
        if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec > 0)
        {
            seconds = sec;
        }
        else if (args[i] == "--window-size" && i + 1 < args.Length && DesktopOptions.TryParseWindowSize(args[++i], out var ww, out var hh, out _))
        {
            // Width and height change together, and only after the whole size has parsed.
            bw = ww;
            bh = hh;
        }
        else if (args[i] == "--no-glow")
        {
            glow = false;
        }
        else if (args[i] == "--no-looks")
        {
            looks = false;
        }
        else if (args[i] == "--fall-at" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var fall) && fall > 0)
        {
            fallAt = fall;
        }
        else if (args[i] == "--screenshot" && i + 1 < args.Length)
        {
            shot = args[++i];
        }
        else
        {
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            return 2;
        }
    }

    return BossFightBench.Run(seconds, bw, bh, glow, looks, shot, log, fallAt);
}

if (args[0] == "demo")
{
    // These stay null unless the option is given, so the host options can tell "not asked for"
    // from a chosen value.
    int? seconds = null;
    string? screenshot = null;
    int? w = null, h = null;
    bool? fullscreen = null;
    string? config = null;
    string? font = null;
    for (var i = 1; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--seconds" when i + 1 < args.Length:
                seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                break;
            case "--screenshot" when i + 1 < args.Length:
                screenshot = args[++i];
                break;
            case "--window-size" when i + 1 < args.Length:
                if (!DesktopOptions.TryParseWindowSize(args[++i], out var ww, out var hh, out var error))
                {
                    Console.Error.WriteLine(error);
                    return 2;
                }

                w = ww;
                h = hh;
                break;
            // Null means neither flag was given; if both are, the later one wins.
            case "--fullscreen":
                fullscreen = true;
                break;
            case "--windowed":
                fullscreen = false;
                break;
            case "--config" when i + 1 < args.Length:
                config = args[++i];
                break;
            case "--font" when i + 1 < args.Length:
                font = args[++i];
                break;
            // Accepted here only so that the default case does not reject it. The flag itself is
            // looked up in the arguments when the options are built.
            case "--overlay":
                break;
            // Steps over the scene name, which would otherwise be rejected as an unknown argument.
            // The name is read again after the loop.
            case "--game" when i + 1 < args.Length:
                i++;
                break;
            default:
                Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                return 2;
        }
    }

    // Decided before the demo scene is built, so only one world is created per run.
    var preview = Array.IndexOf(args, "--game");
    if (preview >= 0)
    {
        var sceneName = preview + 1 < args.Length ? args[preview + 1] : "menu";
        return GamePreview.Run(sceneName, new DesktopOptions { Seconds = seconds, ScreenshotPath = screenshot, WindowWidth = w, WindowHeight = h, Fullscreen = fullscreen, ShowOverlay = Array.IndexOf(args, "--overlay") >= 0 }, log);
    }

    var world = DemoScene.Build(log);
    var options = new DesktopOptions
    {
        Seconds = seconds,
        ScreenshotPath = screenshot,
        WindowWidth = w,
        WindowHeight = h,
        Fullscreen = fullscreen,
        Atlas = DemoAtlas.Create(log),
        ShowOverlay = Array.IndexOf(args, "--overlay") >= 0,
        ConfigFolder = config,
        FontPath = font,
    };
    var host = new DesktopHost(world, options, log);
    var code = host.Run();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {host.FramesRun}, steady allocations {host.AllocatedBytesPerFrame:F1} B/frame"));
    return code;
}

Console.Error.WriteLine("Usage: sprites [N ...] [--frames F] | demo [--seconds S] [--screenshot FILE] [--window-size WxH] [--fullscreen|--windowed] [--config DIR] [--font FILE] [--overlay]");
return 2;

/// <summary>
/// Writes log messages to the console with a level prefix and counts the errors.
/// </summary>
internal sealed class ConsoleLog : ILog
{
    public int ErrorCount { get; private set; }

    public void Info(string message)
    {
        // Drops informational messages that start with the Raylib prefix to keep the bench output
        // readable. Warnings and errors are printed whatever their prefix.
        if (!message.StartsWith("Raylib: ", StringComparison.Ordinal))
        {
            Console.WriteLine("[INF] " + message);
        }
    }

    public void Warning(string message) => Console.WriteLine("[WRN] " + message);

    public void Error(string message)
    {
        ErrorCount++;
        Console.WriteLine("[ERR] " + message);
    }
}
