using Coreguard.Desktop;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using SkiaSharp;

namespace Coreguard.Game.Tests.Layout;

/// <summary>The glyph measures of a TrueType file, read with SkiaSharp, in the same units the window's fonts give.</summary>
internal sealed class SkiaMetrics : IGlyphMetrics, IDisposable
{
    private const float Size = 50f;
    private readonly SKTypeface face;
    private readonly SKFont font;
    private readonly Dictionary<int, float> advances = new();

    public SkiaMetrics(string path)
    {
        face = SKTypeface.FromFile(path) ?? throw new InvalidOperationException("cannot read the font " + path);
        font = new SKFont(face, Size);
        Ascent = Math.Clamp(-font.Metrics.Ascent / Size, 0.5f, 1f);
    }

    public float Ascent { get; }

    public float LineHeight => 1.08f;

    public float Advance(int codepoint)
    {
        if (!advances.TryGetValue(codepoint, out var a))
        {
            var glyph = font.GetGlyph(codepoint);
            a = font.GetGlyphWidths(new[] { glyph })[0] / Size;
            advances[codepoint] = a;
        }

        return a;
    }

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
    }
}

/// <summary>One label that breaks a rule of the layout, said plainly for the failure message.</summary>
internal readonly record struct TextProblem(string Path, string Text, string Why)
{
    public override string ToString() => $"{Path} \"{Text}\": {Why}";
}

/// <summary>
/// Lays out every label of the screen-space canvases the way the window does (same layout code,
/// the real font's measures) and reports labels whose letters would be smaller than a minimum
/// pixel size at a given screen height, or whose text does not fit its box.
/// </summary>
internal static class TextAudit
{
    public static FontFiles Fonts()
    {
        var files = FontDiscovery.Find();
        Assert.True(files.Regular is not null && files.Bold is not null, "the DejaVu fonts are needed for the layout check (fonts-dejavu-core)");
        return files;
    }

    public static List<TextProblem> Check(World world, int screenHeight, float minPixels, SkiaMetrics regular, SkiaMetrics bold, bool activeOnly)
    {
        var problems = new List<TextProblem>();
        var objects = new List<GameObject>();
        world.GetObjects(objects);
        foreach (var go in objects)
        {
            var text = go.GetComponent<Text>();
            // A label drawn clear (text kept for a card that shows it its own way) is never seen.
            if (text is null || (activeOnly && !go.ActiveInHierarchy) || text.PlainSpan.Length == 0 || text.Color.A <= 0f)
            {
                continue;
            }

            var canvas = RootCanvas(go);
            if (canvas is null || canvas.Mode != CanvasMode.ScreenSpace)
            {
                continue;
            }

            // The rectangle in canvas units (the layout's own units), whatever the canvas scale is.
            var rect = world.Ui.GetRect(go);
            var k = world.Ui.ScaleOf(canvas);
            var width = rect.Width / k;
            var height = rect.Height / k;
            if (width <= 1f || height <= 1f)
            {
                continue;
            }

            var layout = new TextLayout();
            layout.Build(text.PlainSpan, text.RunSpan, text.FontSize, width, height, text.Alignment, text.Wrap, text.BestFit, text.LineSpacing, text.Bold ? bold : regular);
            var smallest = float.MaxValue;
            foreach (var g in layout.Glyphs)
            {
                smallest = Math.Min(smallest, g.Size);
            }

            // Canvas units to pixels on a 16:9 screen of the given height, or (0) on the host's own screen.
            var toPixels = screenHeight > 0 ? screenHeight / canvas.ReferenceResolution.Y : k;
            var label = Describe(go);
            var shown = text.PlainText.Length > 40 ? text.PlainText[..40] + "..." : text.PlainText;
            if (smallest * toPixels < minPixels)
            {
                problems.Add(new TextProblem(label, shown, $"letters {smallest * toPixels:0.0} px high at {screenHeight} lines"));
            }

            if (layout.Width > width + 2f || layout.Height > height + 2f)
            {
                problems.Add(new TextProblem(label, shown, $"needs {layout.Width:0}x{layout.Height:0}, box is {width:0}x{height:0}"));
            }
        }

        return problems;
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

    private static string Describe(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
