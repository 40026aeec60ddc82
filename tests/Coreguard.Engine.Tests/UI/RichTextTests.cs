/*
 * Checks how a label turns tagged text into plain text plus styled runs, and when its version
 * number moves. Each case makes a label in an empty world, sets Value, and compares the plain text
 * and a compact description of the runs with expected strings.
 */
using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.UI;

public class RichTextTests
{
    private static Text Label()
    {
        var host = TestWorld.Start(_ => { });
        return host.World.CreateObject("label").AddComponent<Text>();
    }

    /// <summary>
    /// Channels are floats from 0 to 1, scaled to bytes and rounded. Rounding matters because a
    /// channel stored as 128 / 255 may come back slightly under 128, and plain truncation would
    /// then print 7F where 80 is expected.
    /// </summary>
    private static string Hex(Color c) =>
        "#" + string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255f)).ToString("X2", CultureInfo.InvariantCulture)));

    // Runs as "[text|colour|size]" with '-' for the label's own.
    private static string Describe(Text t) =>
        string.Concat(t.Runs.Select(r =>
            "[" + t.PlainText.Substring(r.Start, r.Length) + "|" + (r.Color is { } c ? Hex(c) : "-") + "|"
            + (r.Size is { } s ? s.ToString(CultureInfo.InvariantCulture) : "-") + "]"));

    /// <summary>
    /// Closing a nested tag restores the outer style, so c in the red, blue, red case is red again.
    /// An opening tag with an unusable value stays as visible text, but a color or size closing tag
    /// with nothing open is dropped: "a&lt;/color&gt;b&lt;/size&gt;c" gives "abc" in one run. An
    /// unclosed tag styles the text to its end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "[plain|-|-]")]
    [InlineData("<color=red>hot</color> cold", "hot cold", "[hot|#FF0000FF|-][ cold|-|-]")]
    [InlineData("<color=#00FF00>g</color>", "g", "[g|#00FF00FF|-]")]
    [InlineData("<color=#FF000080>x</color>", "x", "[x|#FF000080|-]")]
    [InlineData("<color=\"blue\">q</color>", "q", "[q|#0000FFFF|-]")]
    [InlineData("<size=20>a<color=blue>b</color>c</size>", "abc", "[a|-|20][b|#0000FFFF|20][c|-|20]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "abcd", "[a|#FF0000FF|-][b|#0000FFFF|-][c|#FF0000FF|-][d|-|-]")]
    [InlineData("<size=10>a<size=30>b</size></size>", "ab", "[a|-|10][b|-|30]")]
    [InlineData("<color=red>unclosed", "unclosed", "[unclosed|#FF0000FF|-]")]
    [InlineData("<b>bold</b>", "<b>bold</b>", "[<b>bold</b>|-|-]")]
    [InlineData("a</color>b</size>c", "abc", "[abc|-|-]")]
    [InlineData("<color=nope>x</color>", "<color=nope>x", "[<color=nope>x|-|-]")]
    [InlineData("<color=#GGGGGG>x", "<color=#GGGGGG>x", "[<color=#GGGGGG>x|-|-]")]
    [InlineData("<color=# FFFFF>x", "<color=# FFFFF>x", "[<color=# FFFFF>x|-|-]")]
    [InlineData("<color=#FFF>x", "<color=#FFF>x", "[<color=#FFF>x|-|-]")]
    [InlineData("<size=abc>x", "<size=abc>x", "[<size=abc>x|-|-]")]
    [InlineData("<size=0>x", "<size=0>x", "[<size=0>x|-|-]")]
    [InlineData("<size=-3>x", "<size=-3>x", "[<size=-3>x|-|-]")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "[1 < 2 > 0|-|-]")]
    [InlineData("<<color=red>x</color>>", "<x>", "[<|-|-][x|#FF0000FF|-][>|-|-]")]
    [InlineData("", "", "")]
    public void Rich_text_tags_become_runs_and_everything_else_stays_as_written(string value, string plain, string runs)
    {
        var t = Label();
        t.Value = value;
        Assert.Equal(plain, t.PlainText);
        Assert.Equal(runs, Describe(t));
    }

    /// <summary>
    /// The version follows content and not string identity, so assigning an equal string built
    /// separately must leave it alone.
    /// </summary>
    [Fact]
    public void Version_moves_only_when_the_value_changes()
    {
        var t = Label();
        var v0 = t.Version;
        t.Value = "Score 10";
        var v1 = t.Version;
        Assert.True(v1 > v0);

        t.Value = string.Concat("Score ", "10"); // equal text, another string instance
        Assert.Equal(v1, t.Version);

        t.Value = "Score 11";
        Assert.True(t.Version > v1);
        Assert.Equal("Score 11", t.PlainText);
    }
}
