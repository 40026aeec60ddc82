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

    private const string CloseTag = "</color>";

    // The tag names by colour, so a step never formats the enum.
    private static readonly string[] OpenTags =
    [
        "<color=black>", "<color=blue>", "<color=green>", "<color=orange>",
        "<color=purple>", "<color=red>", "<color=white>", "<color=yellow>",
    ];

    // Every step is written into this buffer and handed to the label as characters: a step makes
    // no string, so a text that runs for minutes allocates nothing after its start.
    private char[] step = Array.Empty<char>();

    internal int CurrentStringId => currentStringId;

    internal string CurrentText => currentText;

    protected override void Start() => TakeText();

    /// <summary>
    /// Takes the label's text and makes room for its steps now, when the scene is built, so a
    /// label first shown in play (the level-complete title) allocates nothing when it starts.
    /// Start takes the text again, as it stands then.
    /// </summary>
    internal void TakeText()
    {
        textDisplayer ??= GetComponent<Text>();
        currentText = textDisplayer?.Value ?? "";
        if (step.Length < currentText.Length + LongestTag)
        {
            step = new char[currentText.Length + LongestTag];
        }

        // A step is three runs at most: before the letter, the letter and after it.
        textDisplayer?.Reserve(step.Length, 3);
    }

    private static int LongestTag => "<color=orange>".Length + CloseTag.Length;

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
        var openTag = OpenTag;
        if (step.Length < currentText.Length + openTag.Length + CloseTag.Length)
        {
            step = new char[currentText.Length + openTag.Length + CloseTag.Length];
        }

        var length = Write(currentText, id, openTag, step);
        currentStringId = Advance(currentText, id);
        textDisplayer.SetText(step.AsSpan(0, length));
    }

    private string OpenTag => (uint)textColour < (uint)OpenTags.Length ? OpenTags[(int)textColour] : "<color=" + textColour.ToString() + ">";

    // The text with the character at id in the colour tag (spaces never coloured) into buffer.
    private static int Write(string text, int id, string openTag, char[] buffer)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (i == id && c != ' ')
            {
                openTag.CopyTo(buffer.AsSpan(n));
                n += openTag.Length;
                buffer[n++] = c;
                CloseTag.CopyTo(buffer.AsSpan(n));
                n += CloseTag.Length;
            }
            else
            {
                buffer[n++] = c;
            }
        }

        return n;
    }

    /// <summary>
    /// The text with the character at <paramref name="_currentId"/> wrapped in the colour tag
    /// (spaces are never coloured); then the index moves on by one, back to 0 once it has passed
    /// the text's length.
    /// </summary>
    public string MovingTextColour(string _myText, ref int _currentId)
    {
        var openTag = OpenTag;
        var buffer = new char[_myText.Length + Math.Max(openTag.Length + CloseTag.Length, LongestTag)];
        var text = new string(buffer, 0, Write(_myText, _currentId, openTag, buffer));
        _currentId = Advance(_myText, _currentId);
        return text;
    }

    private static int Advance(string text, int id)
    {
        id++;
        return text.Length < id ? 0 : id;
    }
}
