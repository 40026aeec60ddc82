using System.Text;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Extras;

/// <summary>The colours a moving colour text can run in; each name is a label colour name.</summary>
public enum TextColour
{
    black = 0,
    blue = 1,
    green = 2,
    orange = 3,
    purple = 4,
    red = 5,
    white = 6,
    yellow = 7,
}

/// <summary>
/// A single highlighted letter runs along a label's text, one character per step, in the chosen
/// colour, like a light running along a sign. The text is taken once, when the behaviour starts.
/// </summary>
public sealed class scrMovingColourText : Behaviour, IFrameStep
{
    public TextColour textColour = TextColour.white;

    /// <summary>Seconds between steps.</summary>
    public float colourChangeSpeed = 0.1f;

    private string currentText = "";
    private Text? textDisplayer;
    private int currentStringId;
    private float nextMoveCountdown;

    // PERF: every step of a text is one of length + 1 strings, built once and then reused.
    private string[] steps = Array.Empty<string>();

    internal int CurrentStringId => currentStringId;

    internal string CurrentText => currentText;

    protected override void Start()
    {
        textDisplayer = GetComponent<Text>();
        currentText = textDisplayer?.Value ?? "";
        steps = new string[currentText.Length + 1];
    }

    public void Update()
    {
        if (nextMoveCountdown > 0f)
        {
            nextMoveCountdown -= Time.DeltaTime;
            return;
        }

        nextMoveCountdown = colourChangeSpeed;
        if (textDisplayer is null)
        {
            return;
        }

        var id = currentStringId;
        var text = (uint)id < (uint)steps.Length ? steps[id] ??= Build(id) : Build(id);
        currentStringId = Advance(currentText, id);
        textDisplayer.Value = text;
    }

    private string Build(int id) => MovingTextColour(currentText, ref id);

    /// <summary>
    /// The text with the character at <paramref name="_currentId"/> wrapped in the colour tag
    /// (spaces are never coloured); then the index moves on by one, back to 0 once it has passed
    /// the text's length.
    /// </summary>
    public string MovingTextColour(string _myText, ref int _currentId)
    {
        var sb = new StringBuilder(_myText.Length + 24);
        for (var i = 0; i < _myText.Length; i++)
        {
            var c = _myText[i];
            if (c == ' ')
            {
                sb.Append(' ');
            }
            else if (i == _currentId)
            {
                sb.Append("<color=").Append(textColour.ToString()).Append('>').Append(c).Append("</color>");
            }
            else
            {
                sb.Append(c);
            }
        }

        _currentId = Advance(_myText, _currentId);
        return sb.ToString();
    }

    private static int Advance(string text, int id)
    {
        id++;
        return text.Length < id ? 0 : id;
    }
}
