using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Desktop;

/// <summary>Glyph measures of one font, per unit of font size (multiply by the size in pixels).</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a character.</summary>
    float Advance(int codepoint);

    /// <summary>Distance from the top of a line box to the baseline.</summary>
    float Ascent { get; }

    /// <summary>Height of one line box.</summary>
    float LineHeight { get; }
}

/// <summary>One drawable character placed in its label's rectangle (top-left of its size box).</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public float Size;

    /// <summary>The rich-text colour of its run, when it has one.</summary>
    public Color RunColor;
    public bool HasRunColor;
}

/// <summary>
/// A label's characters placed in its rectangle: lines broken at spaces when wrapping (inside a
/// word only when the word alone is wider than the rectangle), each line aligned, the block aligned
/// vertically, mixed sizes sharing a baseline. With best fit the sizes shrink (down to half) until
/// the block fits. Computed when the label's text or rectangle changes and kept in
/// <see cref="Text.HostData"/>; drawing only reads it.
/// </summary>
public sealed class TextLayout
{
    private LaidGlyph[] glyphs = new LaidGlyph[16];
    private Entry[] entries = new Entry[16];
    private Line[] lines = new Line[4];
    private int entryCount;
    private int lineCount;

    public int Count { get; private set; }

    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, Count);

    /// <summary>The size factor best fit settled on (1 without it).</summary>
    public float FitScale { get; private set; } = 1f;

    /// <summary>Widest line and total height, in the rectangle's units.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    public int LineCount => lineCount;

    // What the layout was made for; a change of any of these lays the text out again.
    internal int SourceVersion = -1;
    internal float SourceWidth;
    internal float SourceHeight;
    internal float SourceFontSize;
    internal float SourceLineSpacing;
    internal TextAlign SourceAlign;
    internal bool SourceWrap;
    internal bool SourceBestFit;
    internal bool SourceBold;
    internal object? SourceMetrics;

    public bool IsFor(Text text, float width, float height, IGlyphMetrics metrics) =>
        SourceVersion == text.Version && SourceWidth == width && SourceHeight == height
        && SourceFontSize == text.FontSize && SourceLineSpacing == text.LineSpacing && SourceAlign == text.Alignment
        && SourceWrap == text.Wrap && SourceBestFit == text.BestFit && SourceBold == text.Bold
        && ReferenceEquals(SourceMetrics, metrics);

    /// <summary>
    /// Gives every label of <paramref name="world"/> its (empty) layout now, so a pooled label first
    /// shown in play (a damage number) makes none then. Called once a new scene has run its first frame.
    /// </summary>
    public static void Prepare(World world)
    {
        var objects = new List<GameObject>(world.ObjectCount);
        world.GetObjects(objects);
        foreach (var go in objects)
        {
            foreach (var b in go.Behaviours)
            {
                if (b is Text { HostData: null } text)
                {
                    text.HostData = new TextLayout();
                }
            }
        }
    }

    /// <summary>
    /// Loads every face the scene's texts can be drawn at in this window, once its first frame has
    /// run and again when the window changes size: a font size first met in play would load a font
    /// texture mid-frame. Returns the faces it loaded.
    /// </summary>
    public static int WarmFonts(World world, FontLibrary fonts, Viewport viewport)
    {
        var before = fonts.FacesLoaded;
        var sizes = new List<FontSizeRange>();
        CollectSizes(world, viewport.Width / Math.Max(1, world.Input.ScreenWidth), FieldPixelsPerUnit(world, viewport), sizes);
        fonts.Warm(sizes);
        return fonts.FacesLoaded - before;
    }

    /// <summary>Window pixels per world unit of the main camera's field, as the renderer draws it (0 without a camera).</summary>
    public static float FieldPixelsPerUnit(World world, Viewport viewport)
    {
        var camera = world.Presentation.MainCamera;
        if (camera is null)
        {
            return 0f;
        }

        var field = camera.FieldRect(world.Input.ScreenWidth, world.Input.ScreenHeight);
        return field.Height * viewport.Scale / (2f * Math.Max(0.0001f, camera.OrthographicSize));
    }

    /// <summary>
    /// The pixel sizes every text of <paramref name="world"/> can be drawn at now, hidden ones
    /// included (a game-over panel, a won level's card, a pooled damage number): its size and the
    /// sizes of its runs, down to half of them where best fit may shrink it.
    /// <paramref name="pixels"/> is window pixels per screen pixel; texts on world canvases (damage
    /// numbers, health bars) are sized by <paramref name="fieldPixelsPerUnit"/>, the camera's
    /// window pixels per world unit, and left out when it is 0.
    /// </summary>
    public static void CollectSizes(World world, float pixels, float fieldPixelsPerUnit, List<FontSizeRange> into)
    {
        var objects = new List<GameObject>(world.ObjectCount);
        world.GetObjects(objects);
        foreach (var go in objects)
        {
            foreach (var b in go.Behaviours)
            {
                if (b is not Text text || CanvasOf(go) is not { } canvas)
                {
                    continue;
                }

                float k;
                if (canvas.Mode == CanvasMode.ScreenSpace)
                {
                    k = world.Ui.ScaleOf(canvas) * pixels;
                }
                else if (fieldPixelsPerUnit > 0f)
                {
                    // As the renderer maps a world canvas: its pixels in world units, times its scale.
                    k = canvas.WorldUnitsPerPixel * fieldPixelsPerUnit * MathF.Abs(canvas.Transform.LossyScale.Y);
                }
                else
                {
                    continue;
                }
                Add(into, text, text.FontSize * k);
                foreach (var run in text.RunSpan)
                {
                    if (run.Size is { } size)
                    {
                        Add(into, text, size * k);
                    }
                }
            }
        }
    }

    private static void Add(List<FontSizeRange> into, Text text, float pixels) =>
        into.Add(new FontSizeRange(text.Bold, text.BestFit ? pixels * 0.5f : pixels, pixels));

    private static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>Lays out <paramref name="text"/> in a rectangle of the given size unless the cached layout already fits it.</summary>
    public static TextLayout For(Text text, float width, float height, IGlyphMetrics metrics)
    {
        if (text.HostData is TextLayout cached && cached.IsFor(text, width, height, metrics))
        {
            return cached;
        }

        var layout = text.HostData as TextLayout ?? new TextLayout();
        layout.Build(text.PlainSpan, text.RunSpan, text.FontSize, width, height, text.Alignment, text.Wrap, text.BestFit, text.LineSpacing, metrics);
        layout.SourceVersion = text.Version;
        layout.SourceWidth = width;
        layout.SourceHeight = height;
        layout.SourceFontSize = text.FontSize;
        layout.SourceLineSpacing = text.LineSpacing;
        layout.SourceAlign = text.Alignment;
        layout.SourceWrap = text.Wrap;
        layout.SourceBestFit = text.BestFit;
        layout.SourceBold = text.Bold;
        layout.SourceMetrics = metrics;
        text.HostData = layout;
        text.HostVersion = text.Version;
        return layout;
    }

    public void Build(
        ReadOnlySpan<char> text,
        ReadOnlySpan<TextRun> runs,
        float fontSize,
        float width,
        float height,
        TextAlign align,
        bool wrap,
        bool bestFit,
        float lineSpacing,
        IGlyphMetrics metrics)
    {
        if (!(fontSize > 0f) || !float.IsFinite(fontSize))
        {
            fontSize = 1f;
        }

        if (!(lineSpacing > 0f) || !float.IsFinite(lineSpacing))
        {
            lineSpacing = 1f;
        }

        Tokenize(text, runs, fontSize, metrics);
        var scale = 1f;
        BreakLines(scale, fontSize, width, wrap, lineSpacing, metrics);
        if (bestFit && !Fits(width, height))
        {
            // The largest factor in [0.5, 1] that fits, to within a percent.
            var lo = 0.5f;
            var hi = 1f;
            for (var i = 0; i < 7; i++)
            {
                var mid = (lo + hi) * 0.5f;
                BreakLines(mid, fontSize, width, wrap, lineSpacing, metrics);
                if (Fits(width, height))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            scale = lo;
            BreakLines(scale, fontSize, width, wrap, lineSpacing, metrics);
        }

        FitScale = scale;
        Place(scale, width, height, align, metrics);
    }

    private bool Fits(float width, float height) => Height <= height + 0.5f && Width <= width + 0.5f;

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t';

    // One entry per character at size factor 1: code point, size, advance and rich-text colour.
    private void Tokenize(ReadOnlySpan<char> text, ReadOnlySpan<TextRun> runs, float baseSize, IGlyphMetrics metrics)
    {
        entryCount = 0;
        var runIndex = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var at = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp == '\r')
            {
                continue;
            }

            while (runIndex < runs.Length && at >= runs[runIndex].Start + runs[runIndex].Length)
            {
                runIndex++;
            }

            var inRun = runIndex < runs.Length && at >= runs[runIndex].Start;
            var run = inRun ? runs[runIndex] : default;
            var size = inRun && run.Size is { } s ? s : baseSize;
            if (entryCount == entries.Length)
            {
                Array.Resize(ref entries, entries.Length * 2);
            }

            ref var e = ref entries[entryCount++];
            e.Codepoint = cp;
            e.Size = size;
            e.Advance = cp == '\n' ? 0f : cp == '\t' ? metrics.Advance(' ') * 4f * size : metrics.Advance(cp) * size;
            e.HasRunColor = inRun && run.Color is not null;
            e.RunColor = inRun && run.Color is { } c ? c : default;
        }
    }

    // Greedy line breaking at the given size factor; fills lines[] and the block's width and height.
    private void BreakLines(float scale, float baseSize, float width, bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        lineCount = 0;
        var n = entryCount;
        var i = 0;
        while (true)
        {
            var start = i;
            var x = 0f;
            var lastSpace = -1;
            var j = i;
            var next = -1;
            var wrapped = false;
            while (j < n && entries[j].Codepoint != '\n')
            {
                ref var e = ref entries[j];
                var adv = e.Advance * scale;
                if (wrap && !IsSpace(e.Codepoint) && j > start && x + adv > width + 0.01f)
                {
                    wrapped = true;
                    if (lastSpace > start)
                    {
                        j = lastSpace;
                    }

                    next = j;
                    while (next < n && IsSpace(entries[next].Codepoint))
                    {
                        next++;
                    }

                    break;
                }

                if (IsSpace(e.Codepoint))
                {
                    lastSpace = j;
                }

                x += adv;
                j++;
            }

            AddLine(start, j, scale, baseSize, lineSpacing, metrics);
            if (wrapped)
            {
                if (next >= n)
                {
                    break;
                }

                i = next;
            }
            else if (j >= n)
            {
                break;
            }
            else
            {
                i = j + 1; // past the line feed
            }
        }

        var widest = 0f;
        var total = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            widest = Math.Max(widest, lines[l].Width);
            total += lines[l].Height;
        }

        Width = widest;
        Height = total;
    }

    private void AddLine(int start, int end, float scale, float baseSize, float lineSpacing, IGlyphMetrics metrics)
    {
        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        var x = 0f;
        var width = 0f;
        var maxSize = 0f;
        for (var g = start; g < end; g++)
        {
            ref var e = ref entries[g];
            x += e.Advance * scale;
            if (!IsSpace(e.Codepoint))
            {
                width = x;
            }

            maxSize = Math.Max(maxSize, e.Size * scale);
        }

        if (maxSize <= 0f)
        {
            maxSize = (start < entryCount ? entries[start].Size : baseSize) * scale;
        }

        lines[lineCount++] = new Line
        {
            Start = start,
            End = end,
            Width = width,
            Ascent = maxSize * metrics.Ascent,
            Height = maxSize * metrics.LineHeight * lineSpacing,
        };
    }

    // Aligns every line and the block, and keeps only the characters that draw.
    private void Place(float scale, float width, float height, TextAlign align, IGlyphMetrics metrics)
    {
        var (h, v) = align switch
        {
            TextAlign.TopLeft => (0, 0),
            TextAlign.Top => (1, 0),
            TextAlign.TopRight => (2, 0),
            TextAlign.Left => (0, 1),
            TextAlign.Center => (1, 1),
            TextAlign.Right => (2, 1),
            TextAlign.BottomLeft => (0, 2),
            TextAlign.Bottom => (1, 2),
            _ => (2, 2),
        };

        Count = 0;
        var y = v == 0 ? 0f : v == 1 ? (height - Height) * 0.5f : height - Height;
        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            var x = h == 0 ? 0f : h == 1 ? (width - line.Width) * 0.5f : width - line.Width;
            for (var g = line.Start; g < line.End; g++)
            {
                ref var e = ref entries[g];
                var size = e.Size * scale;
                if (!IsSpace(e.Codepoint) && e.Codepoint != '\n')
                {
                    if (Count == glyphs.Length)
                    {
                        Array.Resize(ref glyphs, glyphs.Length * 2);
                    }

                    ref var glyph = ref glyphs[Count++];
                    glyph.Codepoint = e.Codepoint;
                    glyph.X = x;
                    glyph.Y = y + line.Ascent - (size * metrics.Ascent);
                    glyph.Size = size;
                    glyph.RunColor = e.RunColor;
                    glyph.HasRunColor = e.HasRunColor;
                }

                x += e.Advance * scale;
            }

            y += line.Height;
        }
    }

    private struct Entry
    {
        public int Codepoint;
        public float Size;
        public float Advance;
        public Color RunColor;
        public bool HasRunColor;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Height;
    }
}

/// <summary>Pixel sizes a text may be drawn at, from <see cref="MinPixels"/> to <see cref="MaxPixels"/>.</summary>
public readonly record struct FontSizeRange(bool Bold, float MinPixels, float MaxPixels);
