using System.Globalization;
using System.Text;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A stretch of text with one colour and size; null means the label's own.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, float? Size);

/// <summary>
/// A text label. Rich-text tags <c>&lt;color=name|#RRGGBB[AA]&gt;…&lt;/color&gt;</c> and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c> are parsed once when the value changes into
/// <see cref="PlainText"/> and <see cref="Runs"/>; other text between angle brackets stays as written.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> runs = new();
    private string value = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, this.value) || value == this.value)
            {
                return;
            }

            this.value = value;
            Parse();
        }
    }

    public string PlainText { get; private set; } = "";

    public IReadOnlyList<TextRun> Runs => runs;

    /// <summary>Goes up every time the parsed text changes; hosts lay the text out again only then.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public Color? OutlineColor { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The host's cached layout, rebuilt when <see cref="Version"/> changes.</summary>
    public object? HostData { get; set; }

    public int HostVersion { get; set; } = -1;

    private void Parse()
    {
        runs.Clear();
        var sb = new StringBuilder(value.Length);
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var runStart = 0;
        var span = value.AsSpan();
        var i = 0;
        while (i < span.Length)
        {
            if (span[i] == '<')
            {
                var close = span[i..].IndexOf('>');
                if (close > 0)
                {
                    var tag = span.Slice(i + 1, close - 1);
                    if (TryApplyTag(tag, colors, sizes, sb, ref runStart))
                    {
                        i += close + 1;
                        continue;
                    }
                }
            }

            sb.Append(span[i]);
            i++;
        }

        EndRun(sb, colors, sizes, ref runStart);
        PlainText = sb.ToString();
        Version++;
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, StringBuilder sb, ref int runStart)
    {
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var arg = Unquote(tag[6..]);
            if (!Color.TryParse(arg, out var c))
            {
                return false;
            }

            EndRun(sb, colors, sizes, ref runStart);
            colors.Push(c);
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            if (colors.Count == 0)
            {
                return true; // a stray closing tag is dropped, as a reader would expect
            }

            EndRun(sb, colors, sizes, ref runStart);
            colors.Pop();
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f) || !float.IsFinite(s))
            {
                return false;
            }

            EndRun(sb, colors, sizes, ref runStart);
            sizes.Push(s);
            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            if (sizes.Count == 0)
            {
                return true;
            }

            EndRun(sb, colors, sizes, ref runStart);
            sizes.Pop();
            return true;
        }

        return false;
    }

    private void EndRun(StringBuilder sb, Stack<Color> colors, Stack<float> sizes, ref int runStart)
    {
        if (sb.Length > runStart)
        {
            runs.Add(new TextRun(
                runStart,
                sb.Length - runStart,
                colors.Count > 0 ? colors.Peek() : null,
                sizes.Count > 0 ? sizes.Peek() : null));
        }

        runStart = sb.Length;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;
}
