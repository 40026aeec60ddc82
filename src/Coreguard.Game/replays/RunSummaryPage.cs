/*
 * Draws one run's summary from a RunSummarySource: three stepped lines, bars of kills, marks on
 * the same time axis and a line of figures. Build lays out the fixed parts once and leaves them
 * hidden; each Open then asks the source delegate for a run, makes the quads if there are none
 * yet, draws and shows the panel. The quads are kept from one opening to the next, so Draw has to
 * place or hide each of them. The two Of methods make the source from a running recorder or a
 * finished replay, and give null when there is nothing to show.
 */
using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Replays;

/// <summary>
/// The "Summary" page of the end panels (game over, level complete, game finish): a plot of the
/// score, the streak multiplier and the core's health over the run's time with marks where bosses,
/// hazards and items came, the kills of every 10 seconds as bars, the run's figures, and "Watch
/// replay" and "Save replay". Everything is drawn with the engine's own quads (UI images of one
/// pixel stretched into lines and bars), laid out on the 1920×1080 reference canvas so that it
/// reads at 800×600 too. The page is built the first time it opens; it never runs per frame.
/// </summary>
public sealed class RunSummaryPage : Behaviour
{
    public const string PanelName = "SummaryPanel";
    public const string WatchName = "SummaryWatch";
    public const string SaveName = "SummarySave";
    public const string CloseName = "SummaryClose";

    /// <summary>Columns of the plot: one step of each line per column.</summary>
    public const int PlotColumns = 120;

    /// <summary>Most bars of kills: a longer run puts more than 10 seconds in a bar.</summary>
    public const int MaxBars = 60;

    /// <summary>
    /// Size of the pool of mark quads. Draw stops placing marks once these are used up, while the
    /// figures line still counts the whole list.
    /// </summary>
    public const int MaxMarks = 80;

    /// <summary>
    /// The legend and the quads both take their colours from here, so a key cannot drift from its
    /// line.
    /// </summary>
    public static readonly Color ScoreColor = new(1f, 0.84f, 0.25f);
    public static readonly Color StreakColor = new(0.3f, 0.85f, 1f);
    public static readonly Color HealthColor = new(0.45f, 1f, 0.5f);
    public static readonly Color BarColor = new(0.62f, 0.5f, 1f);

    /// <summary>
    /// PlotW is also the time scale: a moment t of a run of T seconds lies at t / T * PlotW. Line
    /// is the thickness of the plotted lines.
    /// </summary>
    private const float PlotX = 90f;
    private const float PlotY = 200f;
    private const float PlotW = 1220f;
    private const float PlotH = 300f;
    private const float BarsY = 600f;
    private const float BarsH = 120f;
    private const float Line = 4f;

    /// <summary>
    /// Indexed by the number behind RunMarkKind, so the order must follow that enum; a kind
    /// numbered 4 or more would run off the array. The legend uses the same indices.
    /// </summary>
    private static readonly Color[] MarkColors =
    {
        new(1f, 0.35f, 0.35f),
        new(1f, 0.6f, 0.2f),
        new(0.4f, 1f, 0.6f),
        new(0.4f, 0.6f, 1f),
    };

    /// <summary>
    /// Asked again at each opening and each button press, so its answer may differ between calls.
    /// Null means there is no run.
    /// </summary>
    private Func<RunSummarySource?> source = () => null;
    private GameObject panel = null!;
    private Transform plot = null!;
    private Transform bars = null!;
    /// <summary>
    /// Null until the first opening, which EnsureQuads uses as its test. The first index is the
    /// line; in the second, column c has its flat step at 2c and its riser at 2c + 1.
    /// </summary>
    private RectTransform[,]? lines;
    private RectTransform[]? barRects;
    private RectTransform[]? markRects;
    private Image[]? markImages;
    private Text figures = null!;
    private Text axisEnd = null!;
    private Text barsCaption = null!;
    private Text saved = null!;
    private Button watch = null!;
    private Button save = null!;
    private MenuUi ui = null!;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The figures line as shown.</summary>
    public string Figures => figures.Value;

    /// <summary>What the plot last drew: columns per line, bars, marks.</summary>
    public (int Columns, int Bars, int Marks) Drawn { get; private set; }

    /// <summary>The height of bar <paramref name="i"/> as drawn, in reference pixels.</summary>
    public float BarHeight(int i) => barRects is null ? 0f : barRects[i].SizeDelta.Y;

    /// <summary>The kills each bar shows, as last drawn.</summary>
    public IReadOnlyList<int> BarKills => barKills;

    /// <summary>
    /// Cleared and refilled by each Draw. BarKills hands out this same list, so a reader who keeps
    /// it sees the next draw's numbers.
    /// </summary>
    private readonly List<int> barKills = new();

    /// <summary>Builds the page (hidden) on its own canvas above <paramref name="sortOrder"/>; <paramref name="source"/> gives the run to show when it opens.</summary>
    public static RunSummaryPage Build(World world, int sortOrder, Func<RunSummarySource?> source)
    {
        // The ui and source fields must be set before BuildFrame runs, since it builds everything
        // through ui.
        var ui = new MenuUi(world);
        var root = ui.StretchedCanvas("SummaryCanvas", sortOrder);
        var page = root.AddComponent<RunSummaryPage>();
        page.ui = ui;
        page.source = source;
        page.BuildFrame(root.Transform);
        return page;
    }

    public void Open()
    {
        // Read once, so the whole drawing comes from one run. Nothing redraws while the panel is
        // open: it shows the run as it stood at this moment.
        var run = source();
        // Must come before Draw, which uses the quad arrays without checking them for null.
        EnsureQuads();
        Draw(run);
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    /// <summary>
    /// Sets the panel, the two quad parents and the texts and buttons that Draw later fills in.
    /// Positions inside the dialog are relative to its content transform w.
    /// </summary>
    private void BuildFrame(Transform root)
    {
        (panel, var w) = ui.Dialog(PanelName, root, 0.78f, 210, 40, 1500, 1000, CloseName, Close);
        ui.Label("Title", w, "SUMMARY", 60, 24, 700, 80, 60, MenuColors.Gold, TextAlign.Left, bold: true);

        // The legend: the three lines and the four marks.
        Legend(w, "LegendScore", "Score", ScoreColor, 60, 116);
        Legend(w, "LegendStreak", "Streak x", StreakColor, 290, 116);
        Legend(w, "LegendHealth", "Core health", HealthColor, 530, 116);
        Legend(w, "LegendBoss", "Boss", MarkColors[0], 820, 116);
        Legend(w, "LegendHazard", "Hazard", MarkColors[1], 990, 116);
        Legend(w, "LegendPickUp", "Pick-up", MarkColors[2], 1170, 116);
        Legend(w, "LegendPowerUp", "Power-up", MarkColors[3], 1170, 150);

        var plotBox = ui.Box("Plot", w, PlotX, PlotY, PlotW, PlotH);
        ui.AddImage(plotBox, SpriteNames.Pixel, new Color(0.02f, 0.03f, 0.1f, 0.9f));
        plot = plotBox.Transform;
        ui.Label("PlotStart", w, "0:00", PlotX, PlotY + PlotH + 4, 200, 40, 28, MenuColors.Dim, TextAlign.Left);
        ui.Label("PlotAxis", w, "run time", PlotX + 400, PlotY + PlotH + 4, PlotW - 800, 40, 28, MenuColors.Dim, TextAlign.Center);
        axisEnd = ui.Label("PlotEnd", w, "", PlotX + PlotW - 200, PlotY + PlotH + 4, 200, 40, 28, MenuColors.Dim, TextAlign.Right);

        barsCaption = ui.Label("BarsCaption", w, "Kills per 10 s", PlotX, BarsY - 44, PlotW, 40, 28, MenuColors.Dim, TextAlign.Left);
        var barBox = ui.Box("Bars", w, PlotX, BarsY, PlotW, BarsH);
        ui.AddImage(barBox, SpriteNames.Pixel, new Color(0.02f, 0.03f, 0.1f, 0.9f));
        bars = barBox.Transform;

        figures = ui.Label("Figures", w, "", 60, 736, 1380, 110, 34, MenuColors.Text, TextAlign.Center);
        // The source is asked at the click, not at the drawing; a null run or a null Watch makes
        // the click do nothing.
        watch = ui.Button(WatchName, w, "Watch replay", 300, 860, 380, 96, MenuColors.ButtonGo, 38, () => source()?.Watch?.Invoke());
        save = ui.Button(SaveName, w, "Save replay", 820, 860, 380, 96, MenuColors.ButtonBody, 38, Save);
        saved = ui.Label("Saved", w, "", 1210, 880, 280, 56, 28, MenuColors.Dim, TextAlign.Left);
        panel.SetActive(false);
    }

    private void Legend(Transform parent, string name, string text, Color colour, float x, float y)
    {
        ui.Image(name + "Key", parent, SpriteNames.Pixel, x, y + 10, 28, 12, colour, preserveAspect: false);
        ui.Label(name, parent, text, x + 36, y, 190, 34, 28, MenuColors.Text, TextAlign.Left);
    }

    /// <summary>
    /// A null at any step, be it no run, no Save delegate or a null result, reads as "Not saved".
    /// Any other string counts as success, and its text is not shown.
    /// </summary>
    private void Save()
    {
        var name = source()?.Save?.Invoke();
        saved.Value = name is null ? "Not saved" : "Saved";
    }

    // The lines' quads, the bars and the marks, made once.
    private void EnsureQuads()
    {
        if (lines is not null)
        {
            return;
        }

        // This order must match the switch in Draw: 0 is health, 1 the streak, 2 the score.
        var colours = new[] { HealthColor, StreakColor, ScoreColor };
        lines = new RectTransform[3, PlotColumns * 2];
        for (var s = 0; s < 3; s++)
        {
            for (var i = 0; i < PlotColumns * 2; i++)
            {
                lines[s, i] = Quad(plot, "L", colours[s]);
            }
        }

        barRects = new RectTransform[MaxBars];
        for (var i = 0; i < MaxBars; i++)
        {
            barRects[i] = Quad(bars, "B", BarColor);
        }

        markRects = new RectTransform[MaxMarks];
        markImages = new Image[MaxMarks];
        for (var i = 0; i < MaxMarks; i++)
        {
            markRects[i] = Quad(plot, "M", Color.White);
            markImages[i] = markRects[i].GameObject.GetComponent<Image>()!;
        }
    }

    /// <summary>
    /// A quad starts hidden with no size; Place gives it a rectangle and shows it.
    /// </summary>
    private RectTransform Quad(Transform parent, string name, Color colour)
    {
        var go = ui.Box(name, parent, 0, 0, 0, 0);
        ui.AddImage(go, SpriteNames.Pixel, colour);
        go.SetActive(false);
        return go.GetComponent<RectTransform>()!;
    }

    private void Draw(RunSummarySource? run)
    {
        // Without a run the empty lists carry the rest of the method through, hiding the quads
        // instead of needing a branch of their own.
        var digests = run?.Digests ?? Array.Empty<ReplayDigest>();
        var marks = run?.Marks ?? Array.Empty<RunMark>();
        // At least one second, so the divisions by it below hold for a run of no length.
        var seconds = Math.Max(run?.RunSeconds ?? 0f, 1f);
        watch.Interactable = run?.Watch is not null;
        save.Interactable = run?.Save is not null;
        // Clears the outcome of a save made at an earlier opening.
        saved.Value = "";

        // The maxima start at 1 so that a run of zeros, or one without digests, never divides by
        // 0.
        var maxScore = 1;
        var maxStreak = 1;
        var maxHealth = 1;
        for (var i = 0; i < digests.Count; i++)
        {
            maxScore = Math.Max(maxScore, digests[i].Score);
            maxStreak = Math.Max(maxStreak, digests[i].Multiplier);
            maxHealth = Math.Max(maxHealth, digests[i].CoreHealth);
        }

        var columns = Math.Min(PlotColumns, digests.Count);
        for (var s = 0; s < 3; s++)
        {
            // Below any real y, which runs from 0 to 296, so it marks the first column, which has
            // no riser.
            var previous = -1f;
            for (var c = 0; c < PlotColumns; c++)
            {
                var flat = lines![s, c * 2];
                var rise = lines[s, (c * 2) + 1];
                // With no digests columns is 0 and this branch takes every column, so the division
                // by columns below is never reached.
                if (c >= columns)
                {
                    flat.GameObject.SetActive(false);
                    rise.GameObject.SetActive(false);
                    continue;
                }

                // Spreads the columns evenly over the digests: with 300 of them, column 1 reads
                // digest 2 and column 119 digest 297. With 120 or fewer, column c reads digest c.
                // The long keeps the product from overflowing.
                var d = digests[(int)((long)c * digests.Count / columns)];
                // Each value becomes a share of its own maximum. The streak is measured from x1,
                // so x1 lies on the floor and x3 of a best x5 gives 0.5.
                var v = s switch
                {
                    0 => d.CoreHealth / (float)maxHealth,
                    1 => (d.Multiplier - 1) / (float)Math.Max(1, maxStreak - 1),
                    _ => d.Score / (float)maxScore,
                };
                var x0 = d.RunSeconds / seconds * PlotW;
                // A step lasts until the next column's time; the last one runs on to the plot's
                // right edge.
                var next = c + 1 < columns ? digests[(int)((long)(c + 1) * digests.Count / columns)].RunSeconds / seconds * PlotW : PlotW;
                // y grows downwards: a full value gives 0 and an empty one 296, where the 4-pixel
                // line still ends inside the 300-pixel box.
                var y = (1f - Math.Clamp(v, 0f, 1f)) * (PlotH - Line);
                Place(flat, x0, y, Math.Max(Line, next - x0), Line);
                if (previous >= 0f)
                {
                    var top = Math.Min(previous, y);
                    // The extra Line covers the thickness of the lower step: from 200 to 148 the
                    // riser starts at 148 and is 56 high, ending at 204 with the old step.
                    Place(rise, x0, top, Line, Math.Abs(previous - y) + Line);
                }
                else
                {
                    rise.GameObject.SetActive(false);
                }

                previous = y;
            }
        }

        // Kills per 10 s from the once-a-second kill counts; long runs widen the bars.
        var span = 10;
        // A run of 600 s just fits in 60 bars of 10 s; one of 900 s would need 90, so its span
        // becomes 20 and it gets 45.
        while (MathF.Ceiling(seconds / span) > MaxBars)
        {
            span += 10;
        }

        var count = (int)MathF.Ceiling(seconds / span);
        barKills.Clear();
        for (var b = 0; b < count; b++)
        {
            barKills.Add(0);
        }

        var before = 0;
        for (var i = 0; i < digests.Count; i++)
        {
            // The small offset puts a digest taken at exactly 10 s into the first bar, whose
            // seconds it closes. The clamp holds times at 0 or past the end within the bars.
            var b = Math.Clamp((int)((digests[i].RunSeconds - 0.0001f) / span), 0, count - 1);
            // Kills is a running total, so a bar gets only the rise since the digest before.
            barKills[b] += digests[i].Kills - before;
            before = digests[i].Kills;
        }

        if (run is not null && count > 0)
        {
            // Kills made after the last digest go into the last bar; a run total below that
            // digest's adds nothing.
            barKills[count - 1] += Math.Max(0, run.Kills - before);
        }

        var most = 1;
        foreach (var k in barKills)
        {
            most = Math.Max(most, k);
        }

        var width = PlotW / Math.Max(1, count);
        for (var b = 0; b < MaxBars; b++)
        {
            var rect = barRects![b];
            if (b >= count || barKills[b] <= 0)
            {
                // The size is zeroed too because BarHeight reads it even from a hidden bar, and
                // would otherwise report an earlier run's height.
                rect.SizeDelta = Vector2.Zero;
                rect.GameObject.SetActive(false);
                continue;
            }

            // The tallest bar leaves 8 pixels free: with a most of 8, a bar of 6 kills is 0.75 *
            // 112 = 84 high and starts at y 36.
            var h = barKills[b] / (float)most * (BarsH - 8f);
            Place(rect, (b * width) + 2f, BarsH - h, Math.Max(2f, width - 4f), h);
        }

        barsCaption.Value = "Kills per " + span.ToString(CultureInfo.InvariantCulture) + " s (most " + most.ToString(CultureInfo.InvariantCulture) + ")";

        var shown = 0;
        for (var i = 0; i < marks.Count && shown < MaxMarks; i++)
        {
            var m = marks[i];
            markImages![shown].Color = MarkColors[(int)m.Kind];
            // The 3 pixels centre the 6-pixel mark on its time. A boss mark spans the plot's full
            // height; the others are short ticks near the top.
            Place(markRects![shown], (m.RunSeconds / seconds * PlotW) - 3f, m.Kind == RunMarkKind.Boss ? 0f : 6f, 6f, m.Kind == RunMarkKind.Boss ? PlotH : 30f);
            shown++;
        }

        // Hides marks left over from an earlier drawing that had more.
        for (var i = shown; i < MaxMarks; i++)
        {
            markRects![i].GameObject.SetActive(false);
        }

        Drawn = (columns, count, shown);
        axisEnd.Value = Clock(seconds);
        // Score, kills and time come from the run itself; the best streak and health are the
        // highest found in the digests, and at least 1.
        figures.Value = run is null
            ? "No recording of this run."
            : "Score " + run.Score.ToString("N0", CultureInfo.InvariantCulture)
              + "   Kills " + run.Kills.ToString(CultureInfo.InvariantCulture)
              + "   Time " + Clock(run.RunSeconds)
              + "   Best streak x" + maxStreak.ToString(CultureInfo.InvariantCulture)
              + "   Core health up to " + maxHealth.ToString(CultureInfo.InvariantCulture)
              + "\nBosses " + Count(marks, RunMarkKind.Boss) + "   Hazards " + Count(marks, RunMarkKind.Hazard)
              + "   Pick-ups " + Count(marks, RunMarkKind.PickUp) + "   Power-ups " + Count(marks, RunMarkKind.PowerUp);
    }

    private static string Count(IReadOnlyList<RunMark> marks, RunMarkKind kind)
    {
        var n = 0;
        for (var i = 0; i < marks.Count; i++)
        {
            n += marks[i].Kind == kind ? 1 : 0;
        }

        return n.ToString(CultureInfo.InvariantCulture);
    }

    private static void Place(RectTransform rect, float x, float y, float w, float h)
    {
        rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rect.GameObject.SetActive(true);
    }

    /// <summary>
    /// Drops the fraction and has no hours: 125.9 gives 2:05 and 3725 gives 62:05.
    /// </summary>
    private static string Clock(float seconds)
    {
        var s = (int)seconds;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>The run a summary page shows, and what its two buttons do (null: the button is off).</summary>
public sealed record RunSummarySource(
    IReadOnlyList<ReplayDigest> Digests,
    IReadOnlyList<RunMark> Marks,
    float RunSeconds,
    int Score,
    int Kills,
    Action? Watch,
    Func<string?>? Save)
{
    /// <summary>The running recording of <paramref name="recorder"/>.</summary>
    public static RunSummarySource? Of(RunRecorder? recorder) =>
        recorder is null || !recorder.IsRecording
            ? null
            : new RunSummarySource(
                recorder.Digests,
                recorder.Marks,
                recorder.RunSeconds,
                recorder.LastScore,
                recorder.LastKills,
                recorder.CanHandOver ? () => recorder.WatchNow() : null,
                recorder.CanHandOver ? recorder.KeepForGood : null);

    /// <summary>A finished run (the game-finish panel shows the last one).</summary>
    public static RunSummarySource? Of(Replay? replay, IReplaySink? sink) =>
        replay is null
            ? null
            : new RunSummarySource(
                replay.Digests,
                replay.Marks,
                replay.RunSeconds,
                replay.FinalScore,
                replay.Kills,
                sink is null ? null : () => sink.Watch(replay),
                sink is null ? null : () => sink.Keep(replay));
}
