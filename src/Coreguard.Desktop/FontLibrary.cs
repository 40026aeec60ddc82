using Coreguard.Engine.Logging;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// One font rasterised at one pixel size, with its glyphs indexed by code point. Also the font's
/// measures per unit of size, which text layout uses.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics
{
    private readonly int[] lowIndex = new int[256];
    private readonly Dictionary<int, int> highIndex = new();
    private readonly float[] advance;
    private readonly int fallbackIndex;

    internal FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        BaseSize = Math.Max(1, font.BaseSize);
        Array.Fill(lowIndex, -1);
        advance = new float[Math.Max(0, font.GlyphCount)];
        var spacing = builtIn ? BaseSize / 10f : 0f; // the built-in bitmap font has no advances; Raylib spaces it by size/10
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            advance[i] = (a + spacing) / BaseSize;
            if (g.Value >= 0 && g.Value < lowIndex.Length)
            {
                lowIndex[g.Value] = i;
            }
            else
            {
                highIndex[g.Value] = i;
            }
        }

        fallbackIndex = lowIndex['?'] >= 0 ? lowIndex['?'] : 0;
        var h = lowIndex['H'];
        Ascent = h >= 0 && !builtIn ? Math.Clamp((font.Glyphs[h].OffsetY + font.Recs[h].Height) / BaseSize, 0.5f, 1f) : 0.85f;
        LineHeight = builtIn ? 1.2f : 1.08f;
    }

    public Font Font { get; }

    /// <summary>Raylib's own bitmap font, used when no TrueType font could be loaded.</summary>
    public bool BuiltIn { get; }

    public int BaseSize { get; }

    public float Ascent { get; }

    public float LineHeight { get; }

    public int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < lowIndex.Length)
        {
            var i = lowIndex[codepoint];
            return i >= 0 ? i : fallbackIndex;
        }

        return highIndex.TryGetValue(codepoint, out var j) ? j : fallbackIndex;
    }

    public float Advance(int codepoint)
    {
        if (advance.Length == 0)
        {
            return 0.5f;
        }

        return advance[IndexOf(codepoint)];
    }
}

/// <summary>
/// The UI's fonts: the regular and bold faces rasterised at a ladder of pixel sizes, each made the
/// first time a text needs it, so every size draws within a few percent of 1:1 and stays crisp
/// from 800x600 up to 4K. Without a usable TrueType font it falls back to Raylib's built-in font,
/// with one warning. Create it after the window is open.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel sizes fonts are rasterised at (about 12% apart).</summary>
    public static readonly int[] Sizes = { 10, 12, 14, 16, 18, 20, 22, 25, 28, 32, 36, 40, 45, 50, 56, 63, 71, 80, 90, 101, 113, 127, 143, 160, 180, 202 };

    /// <summary>The size whose measures text layout uses (measures scale linearly with size).</summary>
    public const int MetricsSize = 50;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[]?[] files = new byte[2][];
    private readonly FontFace?[] faces = new FontFace?[Sizes.Length * 2];
    private readonly List<Font> loaded = new();
    private FontFace? builtIn;

    public FontLibrary(ILog log, string? regularPath = null, string? boldPath = null)
    {
        var found = regularPath is null ? FontDiscovery.Find() : new FontFiles(regularPath, boldPath);
        if (regularPath is not null && boldPath is null)
        {
            found = found with { Bold = null };
        }

        files[0] = Read(found.Regular, out var why);
        if (files[0] is not null && !Preload(0))
        {
            files[0] = null;
            why = "Raylib could not load it";
        }

        if (files[0] is null)
        {
            // One warning, whatever went wrong; text stays readable in the built-in font.
            if (found.Regular is null)
            {
                PlayerNotice.Tell(log, PlayerNotice.NoFont);
            }
            else
            {
                log.Warning($"Font {found.Regular} could not be loaded ({why}); text uses Raylib's built-in font.");
            }
        }
        else
        {
            files[1] = Read(found.Bold, out why);
            if (files[1] is not null && !Preload(1))
            {
                files[1] = null;
                why = "Raylib could not load it";
            }

            if (files[1] is null && found.Bold is not null)
            {
                log.Warning($"Font {found.Bold} could not be loaded ({why}); bold text uses the regular face.");
            }
        }

        RegularPath = files[0] is null ? null : found.Regular;
        BoldPath = files[1] is null ? null : found.Bold;
    }

    public string? RegularPath { get; }

    /// <summary>Null when bold text is drawn with the regular face.</summary>
    public string? BoldPath { get; }

    public bool UsesBuiltIn => files[0] is null;

    /// <summary>Measures for layout: one face per style, whatever size the text is drawn at.</summary>
    public IGlyphMetrics Metrics(bool bold) => Face(bold, MetricsSize);

    /// <summary>The ladder size a text of <paramref name="pixelSize"/> is drawn with (its index in <see cref="Sizes"/>).</summary>
    public static int LadderIndex(float pixelSize)
    {
        var i = 0;
        var wanted = pixelSize * 0.97f;
        while (i < Sizes.Length - 1 && Sizes[i] < wanted)
        {
            i++;
        }

        return i;
    }

    /// <summary>Faces loaded so far (the measuring sizes included).</summary>
    public int FacesLoaded => loaded.Count;

    /// <summary>
    /// Loads now every face a text of these sizes is drawn with, so a size first met in play (a
    /// panel that opens, a label that shrinks to fit) does not load a font texture mid-frame.
    /// </summary>
    public void Warm(List<FontSizeRange> ranges)
    {
        foreach (var range in ranges)
        {
            for (int i = LadderIndex(range.MinPixels), last = LadderIndex(range.MaxPixels); i <= last; i++)
            {
                _ = Face(range.Bold, Sizes[i]);
            }
        }
    }

    /// <summary>The face rasterised at the smallest ladder size not below <paramref name="pixelSize"/> (the largest for bigger text).</summary>
    public FontFace Face(bool bold, float pixelSize)
    {
        var style = bold && files[1] is not null ? 1 : 0;
        if (files[style] is null)
        {
            return builtIn ??= new FontFace(Raylib.GetFontDefault(), builtIn: true);
        }

        var i = LadderIndex(pixelSize);
        var slot = (style * Sizes.Length) + i;
        if (faces[slot] is { } face)
        {
            return face;
        }

        if (!TryLoad(files[style]!, Sizes[i], out var font))
        {
            // Should not happen after the first size loaded; draw with the built-in font rather than fail.
            return builtIn ??= new FontFace(Raylib.GetFontDefault(), builtIn: true);
        }

        return faces[slot] = new FontFace(font, builtIn: false);
    }

    public void Dispose()
    {
        foreach (var f in loaded)
        {
            Raylib.UnloadFont(f);
        }

        loaded.Clear();
        Array.Clear(faces);
    }

    // Loads the measuring size of a style; a file that fails here is not used at all.
    private bool Preload(int style)
    {
        if (!TryLoad(files[style]!, MetricsSize, out var font))
        {
            return false;
        }

        faces[(style * Sizes.Length) + Array.IndexOf(Sizes, MetricsSize)] = new FontFace(font, builtIn: false);
        return true;
    }

    private bool TryLoad(byte[] data, int size, out Font font)
    {
        font = Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
        if (!(bool)Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded.Add(font);
        return true;
    }

    private static byte[]? Read(string? path, out string why)
    {
        why = "";
        if (path is null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message.TrimEnd('.');
            return null;
        }

        // The native loader trusts its input; a damaged file must never reach it.
        if (!FontFileCheck.LooksValid(data, out why))
        {
            return null;
        }

        return data;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Punctuation, arrows and symbols a game UI reaches for.
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x221E, 0x25B6, 0x25C0, 0x25CF,
        });
        return list.ToArray();
    }
}
