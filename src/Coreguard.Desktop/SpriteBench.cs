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

/// <summary>
/// Side-by-side sprite drawing in one window: N sprites drawn through <see cref="RaylibRenderer"/>
/// (a world of sprite renderers with mixed sort orders, so the sort runs every frame) and the same
/// sprites at the same places drawn with plain DrawTexturePro calls. The two alternate in blocks
/// of frames so both see the same machine; frame times include presenting the frame.
/// </summary>
public static class SpriteBench
{
    private const int Block = 25;
    private const int Warmup = 30;

    /// <summary>Runs the bench for one count and prints the figures; returns an exit code.</summary>
    public static int Run(int n, int frames, ILog log) => Run(new[] { n }, frames, log, Console.Out, out _);

    public static int Run(IReadOnlyList<int> counts, int frames, ILog log, TextWriter output, out List<SpriteBenchResult> results, int width = 1280, int height = 720)
    {
        results = new List<SpriteBenchResult>();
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
            using var renderer = new RaylibRenderer(new BenchAtlas(), log, fonts);
            renderer.Viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sprite bench: {width}x{height}, {frames} frames per side, 64 px sprites"));
            foreach (var n in counts)
            {
                var r = Measure(n, frames, renderer, log);
                results.Add(r);
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{r.Sprites,6} sprites: renderer {r.RendererMs:F2} ms (median {r.RendererMedianMs:F2}), plain Raylib {r.PlainMs:F2} ms (median {r.PlainMedianMs:F2}), ratio {r.Ratio:F3}, renderer allocations {r.AllocatedBytesPerFrame:F1} B/frame, {r.Batches} batches"));
            }

            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static SpriteBenchResult Measure(int count, int frames, RaylibRenderer renderer, ILog log)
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
        var plain = new PlainSprite[count];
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
            plain[i] = new PlainSprite(
                sr.SortingOrder,
                i,
                new Rectangle(vp.X + (vp.Width * 0.5f) + (p.X * ppu), vp.Y + (vp.Height * 0.5f) - (p.Y * ppu), 64f, 64f),
                -go.Transform.Angle,
                RaylibRenderer.ToColor(sr.Color));
        }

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
    private sealed class BenchAtlas : ISpriteAtlas
    {
        public const string Name = "bench.disc";

        public BenchAtlas()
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

            Pages = new[] { new AtlasPage(S, S, rgba) };
            Missing = new AtlasRegion(0, 0, 0, S, S);
        }

        public IReadOnlyList<AtlasPage> Pages { get; }

        public AtlasRegion Missing { get; }

        public bool TryGet(string name, out AtlasRegion region)
        {
            region = Missing;
            return name == Name;
        }

        public AtlasRegion Resolve(string name) => Missing;
    }
}
