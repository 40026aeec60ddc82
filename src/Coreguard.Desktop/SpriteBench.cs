using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Raylib_cs;
using EngineColor = Coreguard.Engine.Core.Color;

namespace Coreguard.Desktop;

/// <summary>What one sprite count measured.</summary>
public readonly record struct SpriteBenchResult(int Sprites, int Frames, double RendererMs, double PlainMs, double RendererMedianMs, double PlainMedianMs, double AllocatedBytesPerFrame, int Batches)
{
    public double Ratio => PlainMs > 0 ? RendererMs / PlainMs : double.NaN;
}

/// <summary>What the glow pass cost at one window size: whole frames of the same scene with glow on and off.</summary>
/// <remarks>
/// The CPU figures are the whole process's processor time per frame (every thread, the software
/// renderer's workers included): the work a frame costs, which other programs on the machine
/// inflate far less than they do the frame times.
/// </remarks>
public readonly record struct GlowBenchResult(int Width, int Height, int Sprites, int Glowing, int Frames, double OnMs, double OffMs, double OnMedianMs, double OffMedianMs, double PassCpuMs, double OnCpuMs, double OffCpuMs)
{
    /// <summary>What turning the glow on adds to a frame.</summary>
    public double CostMs => OnMs - OffMs;

    public double MedianCostMs => OnMedianMs - OffMedianMs;

    public double CpuCostMs => OnCpuMs - OffCpuMs;
}

/// <summary>
/// Side-by-side sprite drawing in one window: N sprites drawn through <see cref="RaylibRenderer"/>
/// (a world of sprite renderers with mixed sort orders, so the sort runs every frame) and the same
/// sprites at the same places drawn with plain DrawTexturePro calls. The two alternate in blocks
/// of frames so both see the same machine; frame times include presenting the frame.
/// <para>
/// Then the glow pass: the same kind of scene with some sprites glowing (additive, like shots; one
/// in four, spread over the whole view, and one in twenty), drawn by the renderer with glow on and
/// off in alternating blocks, at the window's size and again at 1920x1080 when the screen has room. The software renderer runs GL work lazily, so only
/// whole frames (uncapped) tell what the pass costs; the pass's own CPU time is printed beside them.
/// </para>
/// </summary>
public static class SpriteBench
{
    private const int Block = 25;
    private const int Warmup = 30;

    /// <summary>Runs the bench for one count and prints the figures; returns an exit code.</summary>
    public static int Run(int n, int frames, ILog log) => Run(new[] { n }, frames, log, Console.Out, out _);

    public static int Run(IReadOnlyList<int> counts, int frames, ILog log, TextWriter output, out List<SpriteBenchResult> results, int width = 1280, int height = 720) =>
        Run(counts, frames, log, output, out results, out _, width, height);

    public static int Run(IReadOnlyList<int> counts, int frames, ILog log, TextWriter output, out List<SpriteBenchResult> results, out List<GlowBenchResult> glow, int width = 1280, int height = 720)
    {
        results = new List<SpriteBenchResult>();
        glow = new List<GlowBenchResult>();
        if (!DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return DesktopHost.ExitNoDisplay;
        }

        frames = Math.Max(Block, frames);
        NativeQuiet.RouteRaylibLog(log);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "Coreguard sprite bench");
        if (!(bool)Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The bench window could not be opened.");
            return DesktopHost.ExitNoWindow;
        }

        try
        {
            Raylib.SetTargetFPS(0);
            using var fonts = new FontLibrary(log);
            using var renderer = new RaylibRenderer(BenchAtlas.Create(log), log, fonts);
            renderer.Viewport = Viewport.Whole(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sprite bench: {width}x{height}, {frames} frames per side, 64 px sprites"));
            foreach (var n in counts)
            {
                var r = Measure(n, frames, renderer, log);
                results.Add(r);
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{r.Sprites,6} sprites: renderer {r.RendererMs:F2} ms (median {r.RendererMedianMs:F2}), plain Raylib {r.PlainMs:F2} ms (median {r.PlainMedianMs:F2}), ratio {r.Ratio:F3}, renderer allocations {r.AllocatedBytesPerFrame:F1} B/frame, {r.Batches} batches"));
            }

            var glowCount = Math.Min(counts.Count > 0 ? counts[0] : 400, 2000);
            MeasureGlowAt(width, height, glowCount, frames, renderer, log, output, glow);
            var monitor = Raylib.GetCurrentMonitor();
            if ((width != 1920 || height != 1080) && Raylib.GetMonitorWidth(monitor) >= 1920 && Raylib.GetMonitorHeight(monitor) >= 1080)
            {
                MeasureGlowAt(1920, 1080, glowCount, frames, renderer, log, output, glow);
                Raylib.SetWindowSize(width, height);
            }

            if (!renderer.BloomAvailable)
            {
                output.WriteLine("glow: not available on this machine (see the log); the figures above are without it");
            }

            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void MeasureGlowAt(int width, int height, int count, int frames, RaylibRenderer renderer, ILog log, TextWriter output, List<GlowBenchResult> into)
    {
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            Raylib.SetWindowSize(width, height);

            // The window system answers the resize over a few frames.
            for (var i = 0; i < 10 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
        }

        renderer.Viewport = Viewport.Whole(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var every in new[] { 4, 20 })
        {
            var r = MeasureGlow(count, every, frames, renderer, log);
            into.Add(r);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"glow at {r.Width}x{r.Height}, {r.Sprites} sprites ({r.Glowing} glowing): frame on {r.OnMs:F2} ms (median {r.OnMedianMs:F2}), off {r.OffMs:F2} ms (median {r.OffMedianMs:F2}), cost {r.CostMs:F2} ms (median {r.MedianCostMs:F2}); process CPU on {r.OnCpuMs:F2} ms, off {r.OffCpuMs:F2} ms, cost {r.CpuCostMs:F2} ms; the pass's own call {r.PassCpuMs:F2} ms"));
        }
    }

    private static GlowBenchResult MeasureGlow(int count, int glowEvery, int frames, RaylibRenderer renderer, ILog log)
    {
        var world = BuildScene(count, renderer, log, out _, glowEvery);
        var glowing = (count + glowEvery - 1) / glowEvery;
        var onCpu = TimeSpan.Zero;
        var offCpu = TimeSpan.Zero;
        world.Frame(0f);
        var on = new List<double>(frames);
        var off = new List<double>(frames);
        var pass = 0.0;
        for (var w = 0; w < Warmup; w++)
        {
            renderer.BloomEnabled = true;
            RendererFrame(world, renderer);
            renderer.BloomEnabled = false;
            RendererFrame(world, renderer);
        }

        var sw = new Stopwatch();
        while (on.Count < frames || off.Count < frames)
        {
            renderer.BloomEnabled = true;
            var cpu = Environment.CpuUsage.TotalTime;
            for (var f = 0; f < Block && on.Count < frames; f++)
            {
                sw.Restart();
                RendererFrame(world, renderer);
                on.Add(sw.Elapsed.TotalMilliseconds);
                pass += renderer.LastBloomMilliseconds;
            }

            onCpu += Environment.CpuUsage.TotalTime - cpu;
            renderer.BloomEnabled = false;
            cpu = Environment.CpuUsage.TotalTime;
            for (var f = 0; f < Block && off.Count < frames; f++)
            {
                sw.Restart();
                RendererFrame(world, renderer);
                off.Add(sw.Elapsed.TotalMilliseconds);
            }

            offCpu += Environment.CpuUsage.TotalTime - cpu;
        }

        renderer.BloomEnabled = true;
        return new GlowBenchResult(
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), count, glowing, frames, Mean(on), Mean(off), Median(on), Median(off), pass / Math.Max(1, on.Count),
            onCpu.TotalMilliseconds / Math.Max(1, on.Count), offCpu.TotalMilliseconds / Math.Max(1, off.Count));
    }

    // N sprites scattered over the view with mixed sort orders; with glowEvery > 0 every such sprite is an additive glowing one above the rest.
    private static World BuildScene(int count, RaylibRenderer renderer, ILog log, out PlainSprite[] plain, int glowEvery = 0)
    {
        var world = new World(new WorldServices(log, new MemorySettingsStore(), new SeededRandom(7), 7));
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 5f;

        var vp = renderer.Viewport;
        var ppu = vp.Height / (2f * camera.OrthographicSize);
        var sprite = new Sprite(BenchAtlas.Name, 64f / ppu, 64f / ppu);
        var rnd = new SeededRandom(11);
        var halfW = vp.Width / ppu * 0.5f;
        var halfH = vp.Height / ppu * 0.5f;
        plain = new PlainSprite[count];
        for (var i = 0; i < count; i++)
        {
            var go = world.CreateObject("s");
            var p = new Vector3(rnd.Range(-halfW, halfW), rnd.Range(-halfH, halfH), 0f);
            var angle = rnd.Range(0f, 360f);
            go.Transform.SetPositionAndRotation(p, Coreguard.Engine.Core.Transform.RotationZ(angle));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = new EngineColor(rnd.Range(0.5f, 1f), rnd.Range(0.5f, 1f), rnd.Range(0.5f, 1f), 1f);
            sr.SortingOrder = rnd.Range(0, 4);
            if (glowEvery > 0 && i % glowEvery == 0)
            {
                // Shots and sparks sit in a layer of their own, as in the game.
                sr.Glow = 1f;
                sr.Blend = Coreguard.Engine.Rendering.BlendMode.Additive;
                sr.SortingOrder = 10;
            }

            plain[i] = new PlainSprite(
                sr.SortingOrder,
                i,
                new Rectangle(vp.X + (vp.Width * 0.5f) + (p.X * ppu), vp.Y + (vp.Height * 0.5f) - (p.Y * ppu), 64f, 64f),
                -go.Transform.Angle,
                RaylibRenderer.ToColor(sr.Color));
        }

        return world;
    }

    private static SpriteBenchResult Measure(int count, int frames, RaylibRenderer renderer, ILog log)
    {
        var world = BuildScene(count, renderer, log, out var plain);

        // The plain side draws in the same order the renderer settles on.
        Array.Sort(plain, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        var texture = renderer.PageTexture(0);
        var src = new Rectangle(0, 0, 64, 64);

        world.Frame(0f);
        var rendererTimes = new List<double>(frames);
        var plainTimes = new List<double>(frames);
        long allocated = 0;
        long allocFrames = 0;
        var batches = 0;
        for (var w = 0; w < Warmup; w++)
        {
            RendererFrame(world, renderer);
            PlainFrame(plain, texture, src);
        }

        var sw = new Stopwatch();
        while (rendererTimes.Count < frames)
        {
            for (var f = 0; f < Block && rendererTimes.Count < frames; f++)
            {
                sw.Restart();
                var before = GC.GetAllocatedBytesForCurrentThread();
                RendererFrame(world, renderer);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                allocFrames++;
                rendererTimes.Add(sw.Elapsed.TotalMilliseconds);
                batches = renderer.Batches;
            }

            for (var f = 0; f < Block && plainTimes.Count < frames; f++)
            {
                sw.Restart();
                PlainFrame(plain, texture, src);
                plainTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        return new SpriteBenchResult(count, frames, Mean(rendererTimes), Mean(plainTimes), Median(rendererTimes), Median(plainTimes), allocated / (double)Math.Max(1, allocFrames), batches);
    }

    private static void RendererFrame(World world, RaylibRenderer renderer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Frame(1f / 60f);
        renderer.Render(world);
        Raylib.EndDrawing();
    }

    private static void PlainFrame(PlainSprite[] sprites, Texture2D texture, Rectangle src)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var origin = new Vector2(32f, 32f);
        for (var i = 0; i < sprites.Length; i++)
        {
            ref var s = ref sprites[i];
            Raylib.DrawTexturePro(texture, src, s.Dest, origin, s.Rotation, s.Tint);
        }

        Raylib.EndDrawing();
    }

    private static double Mean(List<double> values)
    {
        var sum = 0.0;
        foreach (var v in values)
        {
            sum += v;
        }

        return values.Count == 0 ? 0 : sum / values.Count;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private readonly record struct PlainSprite(int Order, int Index, Rectangle Dest, float Rotation, Raylib_cs.Color Tint);

    /// <summary>One 64 px soft disc: enough to load the GPU the way glows and ships do.</summary>
    private static class BenchAtlas
    {
        public const string Name = "bench.disc";

        public static SpriteAtlas Create(ILog log)
        {
            const int S = 64;
            var rgba = new byte[S * S * 4];
            for (var y = 0; y < S; y++)
            {
                for (var x = 0; x < S; x++)
                {
                    var dx = x + 0.5f - (S / 2f);
                    var dy = y + 0.5f - (S / 2f);
                    var d = MathF.Sqrt((dx * dx) + (dy * dy)) / (S / 2f);
                    var a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                    var i = ((y * S) + x) * 4;
                    rgba[i] = 255;
                    rgba[i + 1] = (byte)(200 + (55 * (1f - d)));
                    rgba[i + 2] = 255;
                    rgba[i + 3] = (byte)(a * 255f);
                }
            }

            var disc = new AtlasRegion(0, 0, 0, S, S, S, SliceBorder.None);
            var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal) { [Name] = disc };
            return new SpriteAtlas(new[] { new AtlasPage(S, S, rgba) }, regions, disc, 1f, log);
        }
    }
}
