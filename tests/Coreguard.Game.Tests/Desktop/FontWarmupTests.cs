using Coreguard.Desktop;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Desktop;

/// <summary>
/// Which font faces the window loads before play needs them: every face a text of the scene is
/// drawn at must already be loaded when it first shows, or that frame makes and uploads a font
/// texture (tens of milliseconds on a software renderer).
/// </summary>
public class FontWarmupTests
{
    // A run's damage numbers, enemy health bars and the arcade level label live on world canvases
    // that follow the camera; they first show well into play. The faces warmed when the scene
    // starts must hold the one each is drawn with when it shows, at every window size. (Today the
    // screen texts' best-fit ranges happen to cover it too; this keeps it so when they change.)
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_damage_number_first_shown_in_play_is_drawn_with_a_face_warmed_at_scene_start(int windowWidth, int windowHeight)
    {
        var viewport = Viewport.Whole(windowWidth, windowHeight);
        var run = PlayRun.Start(1, seed: 11);
        run.Host.SetScreen(viewport.ScreenWidth, viewport.ScreenHeight);
        run.Host.Step(2);
        var warmed = Warmed(run.World, viewport);

        run.SkipLoadingAndStart();
        run.AttachBot();
        Text? shown = null;
        Assert.True(run.Host.RunUntil(() => (shown = ShownWorldText(run.World, bold: true)) is not null, 60f), "no damage number showed");

        var face = FontLibrary.LadderIndex(DrawnPixels(run.World, viewport, shown!));
        Assert.Contains((true, face), warmed);
    }

    // The window's size decides every text's pixel size: the fonts are warmed again after a
    // resize, and only once the new scene's first frame has run (its pools are filled then).
    [Theory]
    [InlineData(new[] { 1280, 1280, 1280, 1280 }, new[] { false, true, false, false })]
    [InlineData(new[] { 1280, 1280, 1920, 1920 }, new[] { false, true, true, false })]
    [InlineData(new[] { 1920, 1280, 1280, 1024 }, new[] { false, true, false, true })]
    public void Fonts_are_warmed_after_a_scenes_first_frame_and_after_each_resize(int[] widths, bool[] warms)
    {
        var warmup = new FontWarmup();
        warmup.SceneLoaded();
        for (var frame = 0; frame < widths.Length; frame++)
        {
            var due = warmup.Due(Viewport.Whole(widths[frame], widths[frame] * 9 / 16), out var newScene);
            Assert.Equal(warms[frame], due);
            Assert.Equal(frame == 1, newScene);
        }
    }

    // The faces FontLibrary.Warm loads for what the scene's texts can be drawn at: (bold, ladder index).
    private static HashSet<(bool, int)> Warmed(World world, Viewport viewport)
    {
        var ranges = new List<FontSizeRange>();
        TextLayout.CollectSizes(world, viewport.Width / world.Input.ScreenWidth, TextLayout.FieldPixelsPerUnit(world, viewport), ranges);
        var faces = new HashSet<(bool, int)>();
        foreach (var r in ranges)
        {
            for (int i = FontLibrary.LadderIndex(r.MinPixels), last = FontLibrary.LadderIndex(r.MaxPixels); i <= last; i++)
            {
                faces.Add((r.Bold, i));
            }
        }

        return faces;
    }

    private static Text? ShownWorldText(World world, bool bold)
    {
        var objects = new List<GameObject>();
        world.GetObjects(objects);
        foreach (var go in objects)
        {
            if (go.ActiveInHierarchy && go.GetComponent<Text>() is { Bold: var b } text && b == bold && text.PlainSpan.Length > 0
                && go.GetComponent<Canvas>() is { Mode: CanvasMode.WorldSpace } && go.Name != "ArcadeLevel")
            {
                return text;
            }
        }

        return null;
    }

    // As the window draws a world canvas's text: canvas pixels in world units, the camera's pixels
    // per unit of its 16:9 field inside the window, the canvas's scale.
    private static float DrawnPixels(World world, Viewport viewport, Text text)
    {
        var canvas = text.GameObject.GetComponent<Canvas>()!;
        var camera = world.Presentation.MainCamera!;
        var field = camera.FieldRect(world.Input.ScreenWidth, world.Input.ScreenHeight);
        var ppu = field.Height * viewport.Scale / (2f * camera.OrthographicSize);
        return text.FontSize * canvas.WorldUnitsPerPixel * ppu * MathF.Abs(canvas.Transform.LossyScale.Y);
    }
}
