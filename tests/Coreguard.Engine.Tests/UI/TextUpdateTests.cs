/*
 * Checks the ways of updating a label's text, with emphasis on a number that changes every frame
 * without allocating. A small behaviour updates two labels from its frame step while the test
 * measures a long run of frames. The other tests compare SetNumber, SetText and Value, which must
 * agree on text, runs and version for the same content.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Tests.UI;

public class TextUpdateTests
{
    private static Text Label()
    {
        var host = TestWorld.Start(_ => { });
        return host.World.CreateObject("label").AddComponent<Text>();
    }

    /// <summary>
    /// Reads the runs and the text through their spans, so it checks the parsed content directly
    /// and not the strings the label hands out.
    /// </summary>
    private static string Describe(Text t)
    {
        var s = "";
        foreach (var r in t.RunSpan)
        {
            s += "[" + t.PlainSpan.Slice(r.Start, r.Length).ToString() + "|" + (r.Color?.ToString() ?? "-") + "|" + (r.Size?.ToString() ?? "-") + "]";
        }

        return s;
    }

    /// <summary>A score counter the way a game shows it: a tagged lead and a number that moves every frame.</summary>
    private sealed class Counter : Behaviour, IFrameStep
    {
        /// <summary>
        /// Both labels are assigned by the scene callback after the component is added, and must be
        /// set before the first Update dereferences them.
        /// </summary>
        public Text? Score;
        public Text? Gold;
        /// <summary>
        /// Counts the updates run so far; the test recomputes the expected numbers from it.
        /// </summary>
        public int Frame;

        public void Update()
        {
            Frame++;
            Score!.SetNumber("<color=#FFD700>x3</color> ", 100_000 + (Frame * 7));
            // Runs from -1000 to -1999 and wraps back, so the text is five characters wide on
            // every frame and differs from the frame before.
            Gold!.SetNumber(-(Frame % 1000) - 1000);
        }
    }

    /// <summary>
    /// The measured stretch contains only Step. The versions are read before counting starts and
    /// the total is taken before the assertions, since those build strings of their own.
    /// </summary>
    [Fact]
    public void A_label_that_changes_every_frame_through_SetNumber_allocates_nothing()
    {
        Counter counter = null!;
        var host = TestWorld.Start(
            w =>
            {
                var go = w.CreateObject("hud");
                counter = go.AddComponent<Counter>();
                counter.Score = w.CreateObject("score").AddComponent<Text>();
                counter.Gold = w.CreateObject("gold").AddComponent<Text>();
            },
            fps: 60);
        host.Step(60); // warm up: the label's buffers reach their working sizes

        var versionBefore = counter.Score!.Version;
        var goldBefore = counter.Gold!.Version;
        var bytesBefore = AllocationCounter.Start();
        host.Step(600);
        var allocated = AllocationCounter.Since(bytesBefore);

        // Every frame really changed both labels, and what they show is right.
        Assert.Equal(600, counter.Score.Version - versionBefore);
        Assert.Equal(600, counter.Gold.Version - goldBefore);
        Assert.Equal("x3 " + (100_000 + (counter.Frame * 7)), counter.Score.PlainText);
        Assert.Equal("<color=#FFD700>x3</color> " + (100_000 + (counter.Frame * 7)), counter.Score.Value);
        // The color tag closes before the space, so the space belongs to the unstyled run with the
        // digits. D7 in the tag is 215, hence the green channel of 215 / 255.
        Assert.Equal("[x3|" + new Color(1f, 215f / 255f, 0f) + "|-][ " + (100_000 + (counter.Frame * 7)) + "|-|-]", Describe(counter.Score));
        Assert.Equal((-(counter.Frame % 1000) - 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Gold.PlainText);

        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// The prefix is parsed as markup, so "&lt;size=20&gt;x&lt;/size&gt;" with 9 shows "x9" while
    /// Value keeps the tags. int.MinValue is the delicate number, because negating it overflows an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("", 0, "0")]
    [InlineData("", -45, "-45")]
    [InlineData("", int.MinValue, "-2147483648")]
    [InlineData("", int.MaxValue, "2147483647")]
    [InlineData("Gold ", 1234567, "Gold 1234567")]
    [InlineData("<size=20>x</size>", 9, "x9")]
    [InlineData("<color=red>a very long lead that is wider than the first buffer</color> ", -7, "a very long lead that is wider than the first buffer -7")]
    public void SetNumber_shows_the_prefix_and_the_invariant_digits(string prefix, int value, string plain)
    {
        var t = Label();
        t.SetNumber(prefix, value);
        Assert.Equal(plain, t.PlainText);
        Assert.Equal(plain, t.PlainSpan.ToString());
        Assert.Equal(prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Value);

        // The same text set as a string parses to the same plain text and runs.
        var viaValue = Label();
        viaValue.Value = t.Value;
        Assert.Equal(Describe(viaValue), Describe(t));
    }

    /// <summary>
    /// Each real change moves the version by exactly one, whichever setter made it, and repeating
    /// the same content moves it by none.
    /// </summary>
    [Fact]
    public void Version_and_the_cached_strings_follow_the_content_whichever_way_it_was_set()
    {
        var t = Label();
        t.Value = "<color=red>10</color>";
        var v = t.Version;
        // Reading the string here, before the content changes, is what lets the later check catch
        // a stale cached copy.
        Assert.Equal("10", t.PlainText);

        t.SetText("<color=red>10</color>".AsSpan()); // same content: nothing changes
        t.Value = string.Concat("<color=red>1", "0</color>");
        Assert.Equal(v, t.Version);

        t.SetNumber(11); // the strings read before must not stay stale
        Assert.Equal(v + 1, t.Version);
        Assert.Equal("11", t.PlainText);
        Assert.Equal("11", t.Value);
        // The red run of the earlier text must disappear along with it.
        Assert.Equal("[11|-|-]", Describe(t));

        t.SetNumber(11);
        Assert.Equal(v + 1, t.Version);

        t.Value = null!; // null is read as empty
        Assert.Equal(v + 2, t.Version);
        Assert.Equal("", t.Value);
        Assert.True(t.PlainSpan.IsEmpty);
        Assert.Equal(0, t.RunSpan.Length);
    }
}
