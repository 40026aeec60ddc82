using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Layout;

/// <summary>
/// The layout check in every window shape the game supports: the screenshot tour is walked in the
/// headless host at the window's own size, and at each screen every shown label is big enough,
/// fits its box, lies inside the window and is not drawn over another label (unless something
/// solid lies between them, as a dialog over the home screen).
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    private readonly SkiaMetrics regular;
    private readonly SkiaMetrics bold;

    public WindowShapeTests()
    {
        scrMenuManager.ResetStatics();
        var fonts = TextAudit.Fonts();
        regular = new SkiaMetrics(fonts.Regular!);
        bold = new SkiaMetrics(fonts.Bold!);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        scrMenuManager.ResetStatics();
    }

    [Theory]
    // window, UI scale in percent, smallest letters allowed in pixels
    [InlineData(800, 600, 100, 12f)]
    [InlineData(1280, 720, 100, 16f)]
    [InlineData(1920, 1080, 100, 16f)]
    [InlineData(2560, 1440, 100, 16f)]
    [InlineData(1440, 900, 100, 16f)]
    [InlineData(2560, 1080, 100, 16f)]
    [InlineData(1920, 1080, 150, 16f)] // the largest interface still fits
    [InlineData(800, 600, 150, 12f)]
    [InlineData(2560, 1080, 90, 14f)] // the smallest: a tenth smaller letters, nothing cut
    public void Every_screen_of_the_tour_is_readable_and_uncut_in_this_window_shape(int width, int height, int uiScale, float minPixels)
    {
        var problems = new List<string>();
        var screens = new List<string>();
        var host = Walk(width, height, uiScale, (step, world) =>
        {
            screens.Add(step);
            foreach (var p in TextAudit.Check(world, 0, minPixels, regular, bold, activeOnly: true))
            {
                problems.Add(step + ": " + p);
            }

            foreach (var p in LabelsCutOrCovered(world, regular, bold))
            {
                problems.Add(step + ": " + p);
            }
        });

        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
        Assert.Contains("quit-dialog", screens);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_menus_corners_and_the_huds_follow_the_windows_real_edges(int width, int height)
    {
        var host = Boot(width, height);
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);
        var score = host.World.Ui.GetRect(host.World.Find("ScoreLabel")!);
        var bar = host.World.Ui.GetRect(host.World.Find("TopBar")!);
        Assert.InRange(width - score.Right, 0f, 40f);
        Assert.Equal(width, bar.Width, 1);

        host.LoadScene(GameScenes.Play);
        host.RunSeconds(1f);
        var pause = host.World.Ui.GetRect(host.World.Find(PlayScene.MenuButtonName)!);
        Assert.InRange(width - pause.Right, 0f, 40f);

        // The field keeps its 16:9 view inside the window.
        var camera = Engine.Rendering.Camera.Main(host.World)!;
        var field = camera.FieldRect(width, height);
        Assert.Equal(16f / 9f, field.Width / field.Height, 2);
    }

    [Fact]
    public void The_ui_scale_row_steps_from_90_to_150_percent_and_grows_the_hud_at_once()
    {
        var host = Boot(1920, 1080);
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);
        Assert.True(host.TapButton("SettingsButton"));
        host.RunSeconds(0.5f);
        var value = host.World.Find(MenuScene.UiScaleButtonName)!.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.Equal("100 %", value.Value);

        var seen = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            Assert.True(host.TapButton(MenuScene.UiScaleButtonName));
            host.Step();
            seen.Add(host.World.Get<FeelSettings>().UiScalePercent);
        }

        Assert.Equal(new[] { 110, 120, 130, 140, 150, 90, 100 }, seen);
        Assert.Equal("100 %", value.Value);

        Assert.True(host.TapButton(MenuScene.UiScaleButtonName)); // 110
        host.Step();
        Assert.Equal(1.1f, host.World.Ui.InterfaceScale, 3);

        // The play scene takes the setting when it loads: the HUD's read-outs are 10 % larger.
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(1f);
        var hud = host.World.Find("HUD")!.GetComponent<Canvas>()!;
        Assert.Equal(1.1f, host.World.Ui.ScaleOf(hud), 3);
    }

    private static HeadlessHost Boot(int width, int height)
    {
        var store = new MemorySettingsStore();
        store.SetInt(Coreguard.Game.Progress.Keys.isTutorialPassed, 1);
        var host = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(new CaptureLog(), store, new SeededRandom(5), 5));
        host.SetScreen(width, height);
        host.Step();
        return host;
    }

    private static HeadlessHost Walk(int width, int height, int uiScale, Action<string, World> atEachScreen)
    {
        var log = new CaptureLog();
        var store = new MemorySettingsStore();
        var time = new TourTimeSource(Now);
        var options = new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive) };
        var platform = new MenuPlatform(time, new RecordingLinkOpener(), new HeadlessAppLifecycle());
        var host = new HeadlessHost(GameScenes.Create(platform), new WorldServices(log, store, new SeededRandom(11), 11).With(options).With(new FeelSettings { UiScalePercent = uiScale }));
        host.SetScreen(width, height);
        var tour = new Coreguard.Tour(host.World, TourScript.Create(time), null, log);
        TourScript.Prepare(store, Now);
        host.LoadScene(GameScenes.Menu);
        tour.Capturing += step => atEachScreen(step.Name, host.World);
        tour.RunHeadless(host);
        Assert.Empty(tour.Missed);
        return host;
    }

    // Labels whose letters lie outside the window, and letters drawn over an earlier label's with
    // nothing solid between them (faint labels, such as the days still to come under the daily
    // reward's, are left out). Two labels may share a box (a caption on the left, its figure on
    // the right): what counts is where their letters are.
    internal static List<string> LabelsCutOrCovered(World world, SkiaMetrics regular, SkiaMetrics bold)
    {
        var problems = new List<string>();
        var screen = new RectF(0, 0, world.Input.ScreenWidth, world.Input.ScreenHeight);
        var pictures = ScreenLayout.Pictures(world);
        var labels = new List<Drawn>();
        foreach (var d in pictures)
        {
            if (d.Graphic is Text t && t.PlainSpan.Length > 0 && d.Graphic.Color.A > 0.5f && d.Rect.Width > 1f && RootCanvas(d.Object) is { Mode: CanvasMode.ScreenSpace } canvas)
            {
                var ink = Ink(t, d.Rect, world.Ui.ScaleOf(canvas), t.Bold ? bold : regular);
                if (ink.Width <= 0f)
                {
                    continue;
                }

                var seen = d with { Rect = ink };
                labels.Add(seen);
                if (ink.X < screen.X - 1f || ink.Y < screen.Y - 1f || ink.Right > screen.Right + 1f || ink.Bottom > screen.Bottom + 1f)
                {
                    problems.Add($"{seen} lies outside the {screen.Width}x{screen.Height} window");
                }
            }
        }

        for (var i = 0; i < labels.Count; i++)
        {
            for (var j = i + 1; j < labels.Count; j++)
            {
                var a = labels[i];
                var b = labels[j];
                if (!ScreenLayout.Intersects(Shrink(a.Rect), Shrink(b.Rect)) || CoveredBetween(pictures, a, b))
                {
                    continue;
                }

                problems.Add($"{b} is drawn over {a}");
            }
        }

        return problems;
    }

    // Letters' boxes include their line's spacing; a few pixels in is an overlap.
    private static RectF Shrink(RectF r) => new(r.X + 2f, r.Y + 2f, Math.Max(0f, r.Width - 4f), Math.Max(0f, r.Height - 4f));

    // Where a label's letters are, in screen pixels, laid out as the window lays them out.
    private static RectF Ink(Text text, RectF rect, float scale, SkiaMetrics font)
    {
        var layout = new Coreguard.Desktop.TextLayout();
        layout.Build(text.PlainSpan, text.RunSpan, text.FontSize, rect.Width / scale, rect.Height / scale, text.Alignment, text.Wrap, text.BestFit, text.LineSpacing, font);
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            minX = Math.Min(minX, g.X);
            minY = Math.Min(minY, g.Y);
            maxX = Math.Max(maxX, g.X + (font.Advance(g.Codepoint) * g.Size));
            maxY = Math.Max(maxY, g.Y + g.Size);
        }

        return maxX < minX ? default : new RectF(rect.X + (minX * scale), rect.Y + (minY * scale), (maxX - minX) * scale, (maxY - minY) * scale);
    }

    private static bool CoveredBetween(List<Drawn> pictures, Drawn under, Drawn over)
    {
        for (var k = under.Order + 1; k < over.Order; k++)
        {
            var d = pictures[k];
            if (d.Graphic is Image && d.Graphic.Color.A >= 0.5f && ScreenLayout.Intersects(d.Rect, under.Rect) && ScreenLayout.Intersects(d.Rect, over.Rect))
            {
                return true;
            }
        }

        return false;
    }

    private static Canvas? RootCanvas(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
