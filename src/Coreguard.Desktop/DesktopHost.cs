using System.Diagnostics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Files;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// Runs a world in a Raylib window: input from mouse, keyboard and gamepad, the world's frame, the
/// renderer, the audio device, and the desktop extras (F11 or Alt+Enter fullscreen, F12 screenshot,
/// F3 overlay). One frame of <see cref="Run"/>: apply the display settings (fullscreen, vsync,
/// glow, focus mute) where they changed, hand the devices' state to the engine's input, run
/// <see cref="World.Frame"/> with the real frame time (at most 0.1 s), draw, play the frame's
/// audio requests, present, and wait for the next frame's time.
/// <para>
/// Raylib compares each button with the last poll of the window's events, and a press and
/// release that arrive between two polls are lost to it. So the host paces the frames itself
/// (Raylib's own frame cap would sleep without polling): it polls the events a few times during
/// the frame, every millisecond while the driver draws (<see cref="GpuFence"/>) and while it
/// waits for the frame's time, and an <see cref="InputLatch"/> keeps anything that went down
/// meanwhile held for the coming frame.
/// </para>
/// </summary>
public sealed class DesktopHost
{
    public const int ExitOk = 0;

    /// <summary>No display to open a window on (nothing was started).</summary>
    public const int ExitNoDisplay = 3;

    /// <summary>The window opened, ran, but the requested screenshot could not be written.</summary>
    public const int ExitScreenshotFailed = 4;

    /// <summary>The window could not be opened.</summary>
    public const int ExitNoWindow = 5;

    /// <summary>A frame longer than this misses two refreshes of a 60 Hz display: counted in <see cref="FramesOver33Milliseconds"/>.</summary>
    public const double SlowFrameMilliseconds = 33.0;

    /// <summary>Longest frame time handed to the world; a stall beyond it is not made up.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Frames left out of <see cref="AllocatedBytesPerFrame"/> while start-up settles.</summary>
    public const int WarmupFrames = 300;

    private World world;
    private readonly DesktopOptions options;
    private readonly ILog log;
    private readonly DebugOverlay overlay = new();
    private readonly ScreenshotKey screenshotKey = new();
    private readonly InputLatch latch = new();
    private readonly Action pollEvents;
    private RawInput lastRaw;
    private long presentAt;
    private long presentedAt;
    private int renderErrors;
    private readonly FontWarmup fontWarmup = new();
    private AllocationMeter? allocations;
    private AllocationMeter? hostAllocations;
    private long steadyFrames;
    private long steadySimTicks;
    private long steadyFrameTicks;
    private long steadyDrawTicks;
    private double steadyBloomMs;
    private int windowedWidth;
    private int windowedHeight;
    private bool fullscreenSettingSeen;
    private bool vsyncOn;

    // Whole frames after warm-up, in milliseconds at 0.05 ms resolution up to 2 s.
    private readonly TimingHistogram frameTimes = new(0.05, 2000) { OverThreshold = SlowFrameMilliseconds };
    private readonly FrameAttribution attribution = new();
    private bool sceneLoadedThisFrame;
    private long waitPlannedTicks;

    public DesktopHost(World world, DesktopOptions options, ILog log)
    {
        this.world = world;
        this.options = options;
        world.SceneLoaded += _ => OnSceneLoaded();
        this.log = log;
        pollEvents = PollEvents;
    }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Presses of the primary mouse button the host saw (each one reaches the game as a press).</summary>
    public int PointerPresses => latch.MousePresses;

    /// <summary>
    /// Mean managed bytes allocated per frame after the first <see cref="WarmupFrames"/> frames and
    /// outside the warm-ups after scene loads, counted as the headless run counts (0 before).
    /// </summary>
    public double AllocatedBytesPerFrame => allocations?.SteadyBytesPerFrame ?? 0;

    /// <summary>As <see cref="AllocatedBytesPerFrame"/>, with the frames after scene loads counted too.</summary>
    public double AllocatedBytesPerFrameWithLoads => allocations?.BytesPerFrameWithLoads ?? 0;

    /// <summary>Mean milliseconds of the world's own frame (simulation) after warm-up.</summary>
    public double SimulationMilliseconds => PerSteadyFrame(steadySimTicks);

    /// <summary>Mean milliseconds of handing the frame to the renderer (the world layer, glow and UI) after warm-up.</summary>
    public double DrawMilliseconds => PerSteadyFrame(steadyDrawTicks);

    /// <summary>Mean milliseconds of the glow pass after warm-up (0 when it is off).</summary>
    public double BloomMilliseconds => steadyFrames == 0 ? 0 : steadyBloomMs / steadyFrames;

    /// <summary>Mean wall milliseconds of a whole frame after warm-up, waiting for the display included unless <see cref="DesktopOptions.Uncapped"/>.</summary>
    public double FrameMilliseconds => PerSteadyFrame(steadyFrameTicks);

    /// <summary>Median wall milliseconds of a whole frame after warm-up.</summary>
    public double FrameMillisecondsP50 => frameTimes.Percentile(0.50);

    /// <summary>The 99th percentile of whole-frame milliseconds after warm-up.</summary>
    public double FrameMillisecondsP99 => frameTimes.Percentile(0.99);

    /// <summary>The longest frame after warm-up, in milliseconds.</summary>
    public double FrameMillisecondsMax => frameTimes.Max;

    /// <summary>Frames after warm-up longer than <see cref="SlowFrameMilliseconds"/>.</summary>
    public int FramesOver33Milliseconds => frameTimes.Over;

    /// <summary>Frames after warm-up longer than <see cref="FrameAttribution.LongMilliseconds"/>.</summary>
    public int FramesOver17Milliseconds => attribution.LongFrames;

    /// <summary>What the long frames after warm-up were made of: see <see cref="FrameAttribution.Causes"/>.</summary>
    public Dictionary<string, object> LongFrameCauses() => attribution.Causes();

    /// <summary>The part of <see cref="AllocatedBytesPerFrame"/> outside the world's own frame: input, drawing, audio, overlay.</summary>
    public double HostAllocatedBytesPerFrame => hostAllocations?.SteadyBytesPerFrame ?? 0;

    /// <summary>Whether a window can be opened: on Linux, DISPLAY or WAYLAND_DISPLAY must be set.</summary>
    public static bool HasDisplay(out string message) =>
        HasDisplay(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, out message);

    public static bool HasDisplay(bool unixDesktop, Func<string, string?> env, out string message)
    {
        if (!unixDesktop || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
        {
            message = "";
            return true;
        }

        message = "Coreguard needs a display to open its window, but neither DISPLAY nor WAYLAND_DISPLAY is set. "
            + "Start it from a desktop session, or under a virtual display "
            + "(xvfb-run -a -s \"-screen 0 1920x1080x24\" coreguard ...), or run it with --headless.";
        return false;
    }

    /// <summary>Opens the window and runs until it closes, <see cref="DesktopOptions.ShouldExit"/> says so, or the seconds are up.</summary>
    public int Run()
    {
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            log.Error(why);
            return ExitNoDisplay;
        }

        NativeQuiet.RouteRaylibLog(log);
        var remembered = WindowSettings.Load(options.ConfigFolder, log);
        var explicitSize = options.WindowWidth is not null && options.WindowHeight is not null;
        var width = explicitSize ? options.WindowWidth!.Value : remembered.Width;
        var height = explicitSize ? options.WindowHeight!.Value : remembered.Height;
        var askedWidth = width;
        var askedHeight = height;

        // Before the window exists the monitor is not known: never ask for more than the sane maximum.
        WindowSettings.Cap(width, height, 0, 0, out width, out height);
        // The command line's --fullscreen / --windowed wins for this run; the setting is left as it is.
        var fullscreen = options.Fullscreen ?? options.Display?.Fullscreen ?? remembered.Fullscreen ?? false;
        fullscreenSettingSeen = options.Display?.Fullscreen ?? fullscreen;

        var flags = ConfigFlags.ResizableWindow;
        vsyncOn = WantVSync();
        if (vsyncOn)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, options.Title);
        if (!(bool)Raylib.IsWindowReady())
        {
            const string Message = "The window could not be opened (see the Raylib lines above for the reason).";
            Console.Error.WriteLine(Message);
            log.Error(Message);
            return ExitNoWindow;
        }

        WindowIcon.Apply(options.IconPng, log);
        RaylibRenderer? renderer = null;
        RaylibAudio? audio = null;
        FontLibrary? fonts = null;
        try
        {
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            // The host waits for the frame's time itself, polling input meanwhile.
            Raylib.SetTargetFPS(0);
            var targetFps = TargetFps();
            FitRememberedSize(explicitSize, ref width, ref height);
            if (explicitSize)
            {
                CapAskedSize(askedWidth, askedHeight, ref width, ref height);
            }

            windowedWidth = width;
            windowedHeight = height;
            if (fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }

            // PERF: the atlas is pure pixel work: a worker makes it while this thread loads the
            // fonts, opens the audio device and builds the first scene; the window is up meanwhile.
            var display = CurrentDisplay();
            var atlas = options.AtlasFactory is null ? null : Task.Run(() => MakeAtlas(display));
            fonts = new FontLibrary(log, options.FontPath, options.BoldFontPath);
            audio = new RaylibAudio(log, options.Audio);
            options.Prepare?.Invoke();
            // An atlas the factory made is the renderer's alone: its pixels go once uploaded.
            var made = atlas?.GetAwaiter().GetResult();
            renderer = new RaylibRenderer(atlas is null ? options.Atlas : made, log, fonts, releasePixels: made is not null && !ReferenceEquals(made, options.Atlas));
            world.Audio.HostDrains = true;
            overlay.Visible = options.ShowOverlay;
            return Loop(renderer, audio, ref targetFps);
        }
        finally
        {
            SaveWindow();
            audio?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(RaylibRenderer renderer, RaylibAudio audio, ref int targetFps)
    {
        var elapsed = 0.0;
        var result = ExitOk;
        FramesRun = 0;
        // Counted as the headless host counts: warm-ups after the start and after each load left out.
        allocations = new AllocationMeter(world, WarmupFrames);
        hostAllocations = new AllocationMeter(world, WarmupFrames);
        steadyFrames = 0;
        steadySimTicks = 0;
        steadyDrawTicks = 0;
        steadyFrameTicks = 0;
        steadyBloomMs = 0;
        frameTimes.Clear();
        var frameStart = Stopwatch.GetTimestamp();
        var lastWidth = Raylib.GetScreenWidth();
        var lastHeight = Raylib.GetScreenHeight();
        attribution.Begin(frameStart);
        while (!(bool)Raylib.WindowShouldClose())
        {
            if (options.ShouldExit?.Invoke() == true)
            {
                break;
            }

            if (options.ShouldMinimize?.Invoke() == true)
            {
                Raylib.MinimizeWindow();
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            PollEvents();
            var raw = latch.Take();
            ApplyDisplaySettings(renderer, audio);
            var screenshot = HandleHotkeys(raw, lastRaw);
            lastRaw = raw;
            targetFps = TargetFps();

            var viewport = Viewport.Whole(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.Viewport = viewport;
            if (Raylib.GetScreenWidth() != lastWidth || Raylib.GetScreenHeight() != lastHeight)
            {
                lastWidth = Raylib.GetScreenWidth();
                lastHeight = Raylib.GetScreenHeight();
                attribution.Note(FrameEvent.Resize);
            }

            // Compared rather than asked: Raylib's resized flag lasts only until the next poll.
            if (!(bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
                && (Raylib.GetScreenWidth() != windowedWidth || Raylib.GetScreenHeight() != windowedHeight))
            {
                windowedWidth = Raylib.GetScreenWidth();
                windowedHeight = Raylib.GetScreenHeight();
            }

            var snapshot = InputMapper.Map(raw, viewport);
            options.BeforeFrame?.Invoke(ref snapshot);
            if (options.DriveFrame is null)
            {
                world.Input.Submit(snapshot);
            }

            // Whole microseconds, so the run's recording stores each length exactly in a few bytes.
            var dt = GameTime.WholeMicroseconds(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            var last = options.Seconds is { } seconds && elapsed + dt >= seconds - 1e-6;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var beforeWorld = GC.GetAllocatedBytesForCurrentThread();
            var simStart = Stopwatch.GetTimestamp();
            attribution.Enter(FramePhase.Update, simStart);
            var fontsBefore = renderer.Fonts.FacesLoaded;
            var halosBefore = renderer.HalosBaked;
            var clipsBefore = audio.ClipsLoaded;
            if (options.DriveFrame is { } drive)
            {
                Adopt(drive(dt, snapshot));
            }
            else
            {
                world.Frame(dt);
            }

            var simEnd = Stopwatch.GetTimestamp();
            var worldBytes = GC.GetAllocatedBytesForCurrentThread() - beforeWorld;
            attribution.Enter(FramePhase.Layout, simEnd);
            PollEvents();
            // Once a new scene has run its first frame, whose Start calls fill the pools, and
            // after a resize: every size a text can be drawn at is loaded before play meets it.
            if (fontWarmup.Due(renderer.Viewport, out var newScene))
            {
                if (newScene)
                {
                    TextLayout.Prepare(world);
                    renderer.QueueHaloWarmup(world);
                }

                TextLayout.WarmFonts(world, renderer.Fonts, renderer.Viewport);
            }

            attribution.Enter(FramePhase.Draw, Stopwatch.GetTimestamp());
            Draw(renderer);
            var drawEnd = Stopwatch.GetTimestamp();
            attribution.Enter(FramePhase.Audio, drawEnd);
            PollEvents();
            audio.Update(world);
            overlay.Draw(renderer, viewport);
            if (screenshot)
            {
                SaveScreenshot(ScreenshotPathForF12());
            }

            if (last && options.ScreenshotPath is { Length: > 0 } path && !SaveScreenshot(Path.GetFullPath(path)))
            {
                result = ExitScreenshotFailed;
            }

            if (options.CaptureRequest?.Invoke() is { Length: > 0 } capture && !SaveScreenshot(Path.GetFullPath(capture)))
            {
                result = ExitScreenshotFailed;
            }

            // The drawing runs while the input is still polled; the present then has little to wait for.
            attribution.Enter(FramePhase.Present, Stopwatch.GetTimestamp());
            Rlgl.DrawRenderBatchActive();
            GpuFence.WaitPolling(pollEvents, MaxFrameTime);
            attribution.Enter(FramePhase.WaitOverrun, Stopwatch.GetTimestamp());
            WaitToPresent(targetFps, vsyncOn);
            attribution.Discount(waitPlannedTicks);
            attribution.Enter(FramePhase.Swap, Stopwatch.GetTimestamp());
            ScreenshotKey.HideFromRaylib();
            Raylib.EndDrawing(); // presents, then polls the events once more
            var frameEnd = Stopwatch.GetTimestamp();
            NoteEvents(renderer, audio, fontsBefore, halosBefore, clipsBefore);
            presentedAt = frameEnd;
            screenshotKey.Collect();
            latch.Poll(PollDevices());
            elapsed += dt;
            FramesRun++;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            allocations!.Add(allocated);
            hostAllocations!.Add(allocated - worldBytes);
            var frameMs = (frameEnd - frameStart) * 1000.0 / Stopwatch.Frequency;
            // After the frame's bytes are counted: describing a long frame is not the game's cost.
            if (attribution.End(frameEnd, frameMs, FramesRun > WarmupFrames) is { } line)
            {
                log.Info($"{line} [scene {world.ActiveSceneName}]");
            }

            attribution.Begin(frameEnd);
            if (FramesRun > WarmupFrames)
            {
                steadySimTicks += simEnd - simStart;
                steadyDrawTicks += drawEnd - simEnd;
                steadyFrameTicks += frameEnd - frameStart;
                frameTimes.Record(frameMs);
                steadyBloomMs += renderer.LastBloomMilliseconds;
                steadyFrames++;
            }

            frameStart = frameEnd;
            overlay.Record(dt, allocated, renderer.Batches, Raylib.GetFPS());
            if (last)
            {
                break;
            }
        }

        return result;
    }

    // What a frame met that can make it long by itself, read from counters the parts keep.
    private void NoteEvents(RaylibRenderer renderer, RaylibAudio audio, int fontsBefore, int halosBefore, int clipsBefore)
    {
        if (renderer.Fonts.FacesLoaded != fontsBefore)
        {
            attribution.Note(FrameEvent.FontLoad);
        }

        if (renderer.HalosBaked != halosBefore)
        {
            attribution.Note(FrameEvent.HaloBake);
        }

        if (audio.ClipsLoaded != clipsBefore)
        {
            attribution.Note(FrameEvent.SoundLoad);
        }

        if (sceneLoadedThisFrame)
        {
            sceneLoadedThisFrame = false;
            attribution.Note(FrameEvent.SceneLoad);
        }
    }

    // PERF: a few dozen cheap Raylib reads; runs several times a frame and every millisecond of the wait.
    private void PollEvents()
    {
        Raylib.PollInputEvents();
        screenshotKey.Collect(); // each poll empties Raylib's queue of pressed keys
        latch.Poll(PollDevices());
    }

    // Waits in steps of a millisecond, polling the events at each, until the frame is due to be
    // shown at the target rate (at once when uncapped); a stall is not made up with a burst of
    // frames. With vsync, presenting itself waits for the display: the wait ends a little before
    // the display is expected to take the frame (timed from when it took the last one), so that
    // wait, during which nothing is polled, stays short.
    private void WaitToPresent(int fps, bool vsync)
    {
        var now = Stopwatch.GetTimestamp();
        waitPlannedTicks = 0;
        if (fps <= 0)
        {
            presentAt = now;
            return;
        }

        var period = Stopwatch.Frequency / fps;
        var due = presentAt + period;
        if (vsync)
        {
            due = Math.Max(due, presentedAt + period - (Stopwatch.Frequency / 500));
        }

        if (now - due > period)
        {
            due = now;
        }

        presentAt = due;
        waitPlannedTicks = Math.Max(0, due - now);
        while (true)
        {
            var left = (due - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0)
            {
                return;
            }

            Raylib.WaitTime(Math.Min(left, 0.001));
            PollEvents();
        }
    }

    // A frame driver may hand over a new world (a replay started again): draw and sound that one.
    private void Adopt(World next)
    {
        if (ReferenceEquals(next, world))
        {
            return;
        }

        world = next;
        world.Audio.HostDrains = true;
        world.SceneLoaded += _ => OnSceneLoaded();
        OnSceneLoaded();
    }

    private void OnSceneLoaded()
    {
        fontWarmup.SceneLoaded();
        sceneLoadedThisFrame = true;
    }

    private double PerSteadyFrame(long ticks) =>
        steadyFrames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / steadyFrames;

    private void Draw(RaylibRenderer renderer)
    {
        try
        {
            renderer.Render(world);
        }
        catch (Exception ex)
        {
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            if (renderErrors++ < 3)
            {
                log.Error($"Drawing the frame failed: {ex}");
            }
        }
    }

    // The game may ask for more frames than the display shows (a phone habit); drawing frames nobody
    // sees only heats a desktop, so the display's refresh rate (at least 60) caps the target.
    private int TargetFps()
    {
        if (options.Uncapped)
        {
            return 0;
        }

        var fps = world.Time.TargetFrameRate;
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var cap = Math.Max(60, refresh > 0 ? refresh : 60);
        return fps > 0 ? Math.Min(fps, cap) : 60;
    }

    // Vsync follows the setting (the game's own vsync count without one); measuring runs never wait.
    private bool WantVSync() =>
        !options.Uncapped && (options.Display?.VSync ?? world.Time.VSyncCount > 0);

    // PERF: called every frame; only changes reach Raylib. Fullscreen follows the setting when the
    // setting changes (so a --windowed run stays windowed until the player asks otherwise).
    private void ApplyDisplaySettings(RaylibRenderer renderer, RaylibAudio audio)
    {
        var display = options.Display;
        if (display is not null)
        {
            var wanted = display.Fullscreen;
            if (wanted != fullscreenSettingSeen)
            {
                fullscreenSettingSeen = wanted;
                if (wanted != (bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                {
                    ToggleFullscreen();
                }
            }

            renderer.BloomEnabled = display.Bloom;
        }

        var vsync = WantVSync();
        if (vsync != vsyncOn)
        {
            vsyncOn = vsync;
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        audio.Muted = display is not null && display.MuteOnFocusLoss && !(bool)Raylib.IsWindowFocused();
    }

    private void ToggleFullscreen()
    {
        if (!(bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    // F11 or Alt+Enter: fullscreen, kept as the player's setting; F12: screenshot (returned, taken
    // once the frame is drawn); F3: overlay. F11 and F3 are read from the frame's latched state,
    // since Raylib's own "pressed" only compares the last two of the frame's many polls; F12 from
    // the pressed-key queue every poll collects (Raylib is told it is always held, see ScreenshotKey).
    private bool HandleHotkeys(in RawInput now, in RawInput before)
    {
        if ((now.Has(Key.F11) && !before.Has(Key.F11)) || (now.AltEnter && !before.AltEnter))
        {
            ToggleFullscreen();
            var full = (bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (options.Display is { } display)
            {
                fullscreenSettingSeen = full;
                display.Fullscreen = full;
            }
        }

        if (now.Has(Key.F3) && !before.Has(Key.F3))
        {
            overlay.Visible = !overlay.Visible;
        }

        return screenshotKey.TakePress();
    }

    private static RawInput PollDevices()
    {
        var raw = new RawInput
        {
            MouseLeft = (bool)Raylib.IsMouseButtonDown(MouseButton.Left),
            Mouse = Raylib.GetMousePosition(),
            Focused = (bool)Raylib.IsWindowFocused(),
        };

        var alt = Down(KeyboardKey.LeftAlt) || Down(KeyboardKey.RightAlt);
        var space = Down(KeyboardKey.Space);
        raw.Set(Key.Escape, Down(KeyboardKey.Escape));
        var enter = Down(KeyboardKey.Enter) || Down(KeyboardKey.KpEnter);
        raw.Set(Key.Enter, (!alt && enter) || space);
        raw.AltEnter = alt && enter;
        raw.Set(Key.Space, space);
        raw.Set(Key.Left, Down(KeyboardKey.Left));
        raw.Set(Key.Right, Down(KeyboardKey.Right));
        raw.Set(Key.Up, Down(KeyboardKey.Up));
        raw.Set(Key.Down, Down(KeyboardKey.Down));
        raw.Set(Key.A, Down(KeyboardKey.A));
        raw.Set(Key.D, Down(KeyboardKey.D));
        raw.Set(Key.W, Down(KeyboardKey.W));
        raw.Set(Key.S, Down(KeyboardKey.S));
        raw.Set(Key.Tab, Down(KeyboardKey.Tab));
        raw.Set(Key.Shift, Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift));
        raw.Set(Key.Backspace, Down(KeyboardKey.Backspace));
        raw.Set(Key.F3, Down(KeyboardKey.F3));
        raw.Set(Key.F9, Down(KeyboardKey.F9));
        raw.Set(Key.F11, Down(KeyboardKey.F11));
        raw.Set(Key.LeftAlt, Down(KeyboardKey.LeftAlt));
        raw.Set(Key.RightAlt, Down(KeyboardKey.RightAlt));

        for (var pad = 0; pad < 4; pad++)
        {
            if (!(bool)Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            var stick = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            raw.PadLeft |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || stick < -InputMapper.StickThreshold;
            raw.PadRight |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || stick > InputMapper.StickThreshold;
            raw.PadUp |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            raw.PadDown |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            raw.PadConfirm |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            raw.PadBack |= (bool)Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
        }

        return raw;
    }

    private static bool Down(KeyboardKey key) => (bool)Raylib.IsKeyDown(key);

    private static DisplayInfo CurrentDisplay()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return new DisplayInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    // Runs on a worker: no Raylib calls here.
    private SpriteAtlas? MakeAtlas(DisplayInfo display)
    {
        if (options.AtlasFactory is null)
        {
            return options.Atlas;
        }

        try
        {
            return options.AtlasFactory(display);
        }
        catch (Exception ex)
        {
            log.Error($"Making the sprite atlas failed; sprites are drawn as the missing marker: {ex}");
            return options.Atlas;
        }
    }

    // A remembered size larger than this monitor (another machine, a monitor unplugged) is brought inside it.
    private static void FitRememberedSize(bool explicitSize, ref int width, ref int height)
    {
        if (explicitSize)
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh))
        {
            return;
        }

        width = Math.Max(WindowSettings.MinWidth, Math.Min(width, mw));
        height = Math.Max(WindowSettings.MinHeight, Math.Min(height, mh));
        Raylib.SetWindowSize(width, height);
    }

    // A size from the command line larger than this monitor is brought inside it, and the user told once.
    private void CapAskedSize(int askedWidth, int askedHeight, ref int width, ref int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var message = WindowSettings.Cap(askedWidth, askedHeight, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), out var w, out var h);
        if (message is null)
        {
            return;
        }

        Console.Error.WriteLine(message);
        log.Warning(message);
        if (w != width || h != height)
        {
            width = w;
            height = h;
            Raylib.SetWindowSize(width, height);
        }
    }

    private void SaveWindow()
    {
        if (options.ConfigFolder is null || windowedWidth <= 0)
        {
            return;
        }

        // With display settings the mode is theirs; the file keeps the size only.
        bool? fullscreen = options.Display is null ? (bool)Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : null;
        var w = Math.Clamp(windowedWidth, WindowSettings.MinWidth, WindowSettings.MaxSide);
        var h = Math.Clamp(windowedHeight, WindowSettings.MinHeight, WindowSettings.MaxSide);
        new WindowSettings(w, h, fullscreen).Save(options.ConfigFolder, log);
    }

    private string ScreenshotPathForF12()
    {
        var folder = options.PicturesFolder ?? DesktopPaths.PicturesFolder() ?? options.StateFolder ?? Directory.GetCurrentDirectory();
        return DesktopPaths.ScreenshotFile(folder, DateTime.Now, File.Exists);
    }

    // Reads what was drawn so far this frame (after flushing Raylib's batch) and writes it as PNG.
    private bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot {path} could not be saved: {ex.Message}");
            Console.Error.WriteLine($"Screenshot {path} could not be saved: {ex.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var png = EncodePng(image);
        Raylib.UnloadImage(image);
        string? problem = png is null ? "the picture could not be encoded" : null;
        if (png is not null)
        {
            try
            {
                SafeFile.WriteAllBytes(path, png);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }

        if (problem is null)
        {
            log.Info($"Screenshot saved to {path}");
            return true;
        }

        log.Error($"Screenshot {path} could not be saved: {problem}");
        Console.Error.WriteLine($"Screenshot {path} could not be saved: {problem}");
        return false;
    }

    // PNG in memory, so the file itself is written the program's one safe way (Raylib's own export
    // opens the path as given and would write through a link planted there).
    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data is null)
        {
            return null;
        }

        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
