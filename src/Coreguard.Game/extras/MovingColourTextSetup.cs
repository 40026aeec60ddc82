using Coreguard.Engine.UI;
using Coreguard.Game.Run;

namespace Coreguard.Game.Extras;

/// <summary>Puts the running coloured letter on the labels that carry it.</summary>
public static class MovingColourTextSetup
{
    public const string VictoryTitleName = "LevelCompleteTitle";

    /// <summary>The victory text: the title of the run's level-complete panel.</summary>
    public static void OnVictoryTitle(scrGameManager manager)
    {
        var panel = manager.levelComplatedPanel;
        if (panel is null)
        {
            return;
        }

        var labels = new List<Text>();
        panel.GetComponentsInChildren(labels, includeInactive: true);
        for (var i = 0; i < labels.Count; i++)
        {
            if (labels[i].GameObject.Name == VictoryTitleName)
            {
                Attach(labels[i], TextColour.white);
                return;
            }
        }
    }

    /// <summary>
    /// Adds the effect to <paramref name="label"/>. The effect colours single characters of the
    /// label's text, so a label written with colour tags is turned into plain text in the colour
    /// of its first tagged run.
    /// </summary>
    public static scrMovingColourText Attach(Text label, TextColour colour, float speed = 0.1f)
    {
        if (label.Runs.Count > 0 && label.PlainText != label.Value)
        {
            var run = label.Runs[0];
            if (run.Color is { } c)
            {
                label.Color = c;
            }

            label.Value = label.PlainText;
        }

        var effect = label.GameObject.AddComponent<scrMovingColourText>();
        effect.textColour = colour;
        effect.colourChangeSpeed = speed;
        effect.TakeText();
        return effect;
    }
}
