using System.Globalization;
using System.Runtime.InteropServices;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>
/// A text label. Rich-text tags <c>&lt;color=name|#RRGGBB[AA]&gt;…&lt;/color&gt;</c> and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c> are parsed once when the value changes into
/// <see cref="PlainSpan"/> and <see cref="Runs"/>; other text between angle brackets stays as written.
/// </summary>
/// <remarks>
/// PERF: the source, the plain text, the runs and the parse stacks live in buffers owned by the label
/// and reused on every change, so <see cref="SetText"/> and <see cref="SetNumber(int)"/> allocate
/// nothing once the buffers have grown to the label's longest text. The <see cref="Value"/> and
/// <see cref="PlainText"/> strings are only made when someone reads them, and kept until the next change.
/// </remarks>
public sealed class Text : Graphic
{
    /// <summary>The most characters a whole number takes ("-2147483648").</summary>
    public const int MaxIntChars = 11;

    private readonly List<TextRun> runs = new();
    // Made when first needed: a scene holds hundreds of labels, most of them never changed.
    private List<Color>? colors;
    private List<float>? sizes;
    private char[] source = [];
    private int sourceLength;
    private char[] plain = [];
    private int plainLength;
    private string? valueString = "";
    private string? plainString = "";

    public Text() => RaycastTarget = false;

    /// <summary>The text as written, tags included. Setting an equal text changes nothing.</summary>
    public string Value
    {
        get => valueString ??= new string(source, 0, sourceLength);
        set
        {
            value ??= "";
            if (!ReferenceEquals(value, valueString) && (Assign(value) || valueString is null))
            {
                valueString = value;
            }
        }
    }

    /// <summary>The text as written, tags included, without making a string.</summary>
    public ReadOnlySpan<char> ValueSpan => source.AsSpan(0, sourceLength);

    /// <summary>The text without its tags; <see cref="Runs"/> index into it.</summary>
    public string PlainText => plainString ??= new string(plain, 0, plainLength);

    /// <summary>The text without its tags, without making a string; valid until the next change.</summary>
    public ReadOnlySpan<char> PlainSpan => plain.AsSpan(0, plainLength);

    public IReadOnlyList<TextRun> Runs => runs;

    /// <summary>The runs without an interface call per element; valid until the next change.</summary>
    public ReadOnlySpan<TextRun> RunSpan => CollectionsMarshal.AsSpan(runs);

    /// <summary>Goes up every time the text changes; hosts lay the text out again only then.</summary>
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

    /// <summary>Sets the text (tags allowed) from characters; an equal text changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Assign(text))
        {
            valueString = null;
        }
    }

    /// <summary>Shows a whole number (invariant digits, a leading minus when negative).</summary>
    public void SetNumber(int value) => SetNumber(ReadOnlySpan<char>.Empty, value);

    /// <summary>Shows <paramref name="prefix"/> (tags allowed) followed by a whole number.</summary>
    public void SetNumber(string? prefix, int value) => SetNumber(prefix.AsSpan(), value);

    /// <summary>Shows <paramref name="prefix"/> (tags allowed) followed by a whole number.</summary>
    public void SetNumber(ReadOnlySpan<char> prefix, int value)
    {
        // Room for the longest number is made at the first one, so a figure that gains digits in
        // play never grows the buffers; the text is put together on the stack.
        var need = prefix.Length + MaxIntChars;
        Reserve(need);
        Span<char> text = need <= 256 ? stackalloc char[need] : new char[need];
        prefix.CopyTo(text);
        value.TryFormat(text[prefix.Length..], out var written, default, CultureInfo.InvariantCulture);
        SetText(text[..(prefix.Length + written)]);
    }

    /// <summary>
    /// Makes room now for texts of up to <paramref name="characters"/> characters, so a pooled
    /// label first shown in play (a damage number) allocates nothing then.
    /// </summary>
    public void Reserve(int characters, int runCount = 1)
    {
        Grow(ref source, characters, sourceLength);
        Grow(ref plain, characters, plainLength);

        // A text without tags is one run; one of several runs has colour tags, whose stack is
        // made now too.
        runs.EnsureCapacity(Math.Max(1, runCount));
        if (runCount > 1)
        {
            (colors ??= new List<Color>(4)).EnsureCapacity(4);
        }
    }

    private static void Grow(ref char[] buffer, int characters, int used)
    {
        if (buffer.Length >= characters)
        {
            return;
        }

        var grown = new char[Math.Max(Math.Max(characters, 16), buffer.Length * 2)];
        buffer.AsSpan(0, used).CopyTo(grown);
        buffer = grown;
    }

    // Copies a changed text into the source buffer and parses it; false when it equals the current one.
    private bool Assign(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(source.AsSpan(0, sourceLength)))
        {
            return false;
        }

        if (source.Length < text.Length)
        {
            source = new char[Math.Max(Math.Max(text.Length, 16), source.Length * 2)];
        }

        text.CopyTo(source);
        sourceLength = text.Length;
        Parse();
        return true;
    }

    private void Parse()
    {
        runs.Clear();
        colors?.Clear();
        sizes?.Clear();
        if (plain.Length < sourceLength)
        {
            plain = new char[Math.Max(Math.Max(sourceLength, 16), plain.Length * 2)];
        }

        plainLength = 0;
        plainString = null;
        var runStart = 0;
        var span = source.AsSpan(0, sourceLength);
        var i = 0;
        while (i < span.Length)
        {
            if (span[i] == '<')
            {
                var close = span[i..].IndexOf('>');
                if (close > 0)
                {
                    var tag = span.Slice(i + 1, close - 1);
                    if (TryApplyTag(tag, ref runStart))
                    {
                        i += close + 1;
                        continue;
                    }
                }
            }

            plain[plainLength++] = span[i];
            i++;
        }

        EndRun(ref runStart);
        Version++;
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, ref int runStart)
    {
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var arg = Unquote(tag[6..]);
            if (!Color.TryParse(arg, out var c))
            {
                return false;
            }

            EndRun(ref runStart);
            (colors ??= new List<Color>()).Add(c);
            return true;
        }

        if (tag.SequenceEqual("/color"))
        {
            if (colors is null || colors.Count == 0)
            {
                return true; // a stray closing tag is dropped, as a reader would expect
            }

            EndRun(ref runStart);
            colors.RemoveAt(colors.Count - 1);
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f) || !float.IsFinite(s))
            {
                return false;
            }

            EndRun(ref runStart);
            (sizes ??= new List<float>()).Add(s);
            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            if (sizes is null || sizes.Count == 0)
            {
                return true;
            }

            EndRun(ref runStart);
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }

        return false;
    }

    private void EndRun(ref int runStart)
    {
        if (plainLength > runStart)
        {
            runs.Add(new TextRun(
                runStart,
                plainLength - runStart,
                colors is { Count: > 0 } ? colors[^1] : null,
                sizes is { Count: > 0 } ? sizes[^1] : null));
        }

        runStart = plainLength;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;
}
