using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Run;

/// <summary>
/// Lays the typed result text of a won level out as a score card: each line of the text, as it is
/// typed, goes to its own row, the words before " : " as the row's caption and the figure after it
/// beside the row's icon. The result label stays the one text the run types into; the card only
/// shows it, so what the player reads is exactly what was typed, letter by letter.
/// </summary>
public sealed class ResultCard : Behaviour, IFrameStep
{
    private const string Separator = " : ";

    public Text? source;

    /// <summary>One row object per line of the result, shown once its line has begun.</summary>
    public GameObject?[] rows = Array.Empty<GameObject?>();
    public Text?[] captions = Array.Empty<Text?>();
    public Text?[] figures = Array.Empty<Text?>();

    private int seenVersion = -1;

    /// <summary>Rows shown now (the lines typed so far).</summary>
    public int RowsShown { get; private set; }

    protected override void OnEnable()
    {
        seenVersion = -1;
        Refresh();
    }

    public void Update() => Refresh();

    private void Refresh()
    {
        if (source is null || source.Version == seenVersion)
        {
            return;
        }

        seenVersion = source.Version;
        var rest = source.ValueSpan;
        var shown = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var begun = line.Length > 0;
            Show(i, begun ? line : ReadOnlySpan<char>.Empty);
            rows[i]?.SetActive(begun);
            shown += begun ? 1 : 0;
            rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
        }

        RowsShown = shown;
    }

    private void Show(int row, ReadOnlySpan<char> line)
    {
        var at = line.IndexOf(Separator.AsSpan(), StringComparison.Ordinal);
        var caption = at < 0 ? line : line[..(at + 2)];
        var figure = at < 0 ? ReadOnlySpan<char>.Empty : line[(at + Separator.Length)..];
        if (row < captions.Length)
        {
            captions[row]?.SetText(caption);
        }

        if (row < figures.Length)
        {
            figures[row]?.SetText(figure);
        }
    }
}

/// <summary>
/// The best-score line under the game-over score: "NEW BEST!" when this run beats the best kept so
/// far, otherwise that best. It reads the best when the panel opens, before the run's own score is
/// stored as the new best.
/// </summary>
public sealed class BestScoreLine : Behaviour
{
    public const string NewBest = "NEW BEST!";
    public const string Best = "BEST ";

    public scrGameManager? run;
    public Text? label;
    public Color bestColour = new(0.62f, 0.69f, 0.85f);
    public Color newBestColour = new(1f, 0.82f, 0.23f);

    protected override void OnEnable()
    {
        if (run is null || label is null)
        {
            return;
        }

        var best = Store.GetInt(Progress.Keys.currentHighScore, 0);
        var beaten = run.CurrentScore > best;
        if (beaten)
        {
            label.Value = NewBest;
        }
        else
        {
            label.SetNumber(Best, best);
        }

        label.Color = beaten ? newBestColour : bestColour;
    }
}
