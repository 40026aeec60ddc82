/*
 * Checks the effect that colours one letter of a label at a time. Two titles of the real game show
 * that it is attached and running; the other tests put it on a bare sign, where text, colour and
 * speed are chosen and the label is read frame by frame. The effect takes its text once at the
 * start, then each step rebuilds the label from that text and an index that runs from 0 to the
 * length and back to 0.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Extras;
using Coreguard.Game.Tests.Levels;

namespace Coreguard.Game.Tests.Services;

/// <summary>The running coloured letter on a label.</summary>
public sealed class MovingColourTextTests
{
    public MovingColourTextTests() => ServicesSession.ResetStatics();

    [Fact]
    public void The_menu_title_and_the_victory_title_carry_the_running_letter()
    {
        var s = ServicesSession.Boot();
        var title = s.World.Find("Title")!.GetComponent<Text>()!;
        Assert.NotNull(title.GetComponent<scrMovingColourText>());
        // The effect writes the label as frames pass, so the title is read only after a couple of
        // them.
        s.Host.Step(2);
        Assert.Contains("<color=white>", title.Value, StringComparison.Ordinal);
        Assert.Equal("COREGUARD", title.PlainText);

        s.Store.SetInt(Coreguard.Game.Progress.Keys.Storylevel, 0);
        s.Play(Coreguard.Game.Progress.GameModes.Story);
        s.Run.BossDeathStart();
        s.Host.Step(2);
        var victory = s.World.Find(MovingColourTextSetup.VictoryTitleName)!.GetComponent<Text>()!;
        Assert.NotNull(victory.GetComponent<scrMovingColourText>());
        Assert.Contains("<color=white>", victory.Value, StringComparison.Ordinal);
        // A "#" would be left over from a hex colour tag; such a tag has to be gone before the
        // letter runs.
        Assert.DoesNotContain("#", victory.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// The host runs the lambda while it is being built, so label and effect are set by the time
    /// they are returned. Text, colour and speed are given before the first step, because the
    /// effect takes its text at the start.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost Host, Text Label, scrMovingColourText Effect) Label(string text, float speed, TextColour colour = TextColour.red)
    {
        Text label = null!;
        scrMovingColourText effect = null!;
        var host = FixtureScene.Host(world =>
        {
            var go = world.CreateObject("Sign");
            label = go.AddComponent<Text>();
            label.Value = text;
            effect = go.AddComponent<scrMovingColourText>();
            effect.textColour = colour;
            effect.colourChangeSpeed = speed;
        });
        return (host, label, effect);
    }

    [Fact]
    public void A_three_letter_text_lights_each_letter_then_none_then_starts_again()
    {
        // With speed 0 every frame is a step. Three letters make a cycle of four, the fourth being
        // the plain text, so nine frames are two cycles and one step, which leaves the index at 1.
        var (host, label, effect) = Label("abc", 0f);
        var seen = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            host.Step();
            seen.Add(label.Value);
        }

        Assert.Equal(
            new[]
            {
                "<color=red>a</color>bc", "a<color=red>b</color>c", "ab<color=red>c</color>", "abc",
                "<color=red>a</color>bc", "a<color=red>b</color>c", "ab<color=red>c</color>", "abc",
                "<color=red>a</color>bc",
            },
            seen);
        Assert.Equal(1, effect.CurrentStringId);
        Assert.Equal("abc", effect.CurrentText);
        Assert.Equal("a", label.PlainText[..1]);
    }

    /// <summary>
    /// The index goes in by reference and comes back as the next position. In "a b", position 1 is
    /// the space: the text stays plain and the index moves to 2. Position 3 equals the length, so
    /// the text is plain again and the index returns to 0. For an empty text, 0 is already the
    /// length.
    /// </summary>
    [Theory]
    [InlineData("a b", 0, "<color=yellow>a</color> b", 1)]
    [InlineData("a b", 1, "a b", 2)]
    [InlineData("a b", 2, "a <color=yellow>b</color>", 3)]
    [InlineData("a b", 3, "a b", 0)]
    [InlineData("", 0, "", 0)]
    public void Building_a_step_colours_one_character_but_never_a_space_and_wraps_after_the_length(string text, int id, string expected, int next)
    {
        var (_, _, effect) = Label("x", 0f, TextColour.yellow);
        var index = id;
        Assert.Equal(expected, effect.MovingTextColour(text, ref index));
        Assert.Equal(next, index);
    }

    [Fact]
    public void An_empty_label_stays_empty_and_its_index_stays_0()
    {
        var (host, label, effect) = Label("", 0f);
        host.Step(5);
        Assert.Equal("", label.Value);
        Assert.Equal(0, effect.CurrentStringId);
    }

    [Fact]
    public void The_step_time_spaces_the_steps_and_the_text_is_taken_once_at_start()
    {
        // 50 frames a second and 0.1 s between steps: a step, then the countdown runs out over the
        // next frames and the frame after that steps again.
        var (host, label, effect) = Label("abcd", 0.1f, TextColour.blue);
        host.Step();
        Assert.Equal("<color=blue>a</color>bcd", label.Value);
        host.Step(4);
        Assert.Equal("<color=blue>a</color>bcd", label.Value);
        // 0.1 s is five frames, which is the longest the second step may take from here.
        Assert.True(host.RunUntil(() => label.Value == "a<color=blue>b</color>cd", 0.1f));
        var steps = 0;
        var last = label.Value;
        // Fifty frames are one second. Neighbouring steps, the plain one included, give different
        // texts, so each change of the label is exactly one step.
        for (var i = 0; i < 50; i++)
        {
            host.Step();
            if (label.Value != last)
            {
                steps++;
                last = label.Value;
            }
        }

        // About ten steps a second (the countdown fires on the frame after it runs out).
        Assert.InRange(steps, 7, 10);
        // Had the effect read its text back from the label, the colour tags would now be part of
        // it.
        Assert.Equal("abcd", effect.CurrentText);
    }

    [Fact]
    public void A_tagged_label_is_turned_plain_in_its_colour_before_the_letter_runs()
    {
        var (host, label, _) = Label("x", 0f);
        label.Value = "<color=#ffd84a>Won</color>";
        // Attach comes after the tagged text is set, since it moves the tag's colour to the label:
        // ff, d8 and 4a become 1, 216/255 and 74/255.
        var effect = MovingColourTextSetup.Attach(label, TextColour.white, 0f);
        host.Step();
        Assert.Equal("Won", effect.CurrentText);
        Assert.Equal(new Engine.Core.Color(1f, 0xd8 / 255f, 0x4a / 255f), label.Color);
    }
}
