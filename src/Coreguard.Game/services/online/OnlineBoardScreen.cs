/*
 * Draws the online leaderboard dialog and fills it from answers that the services' pump fetches.
 * Build creates the canvas and the hidden panel once; after that, opening, changing tab or
 * switching period goes through Refresh, which asks the pump for the board named by the current
 * tab and period. Update then polls the pump, and when a new version for that same board is there,
 * Fill turns its JSON into rows through SetRow. The fields tab, week and seenVersion tie the
 * request to the answer. The line about the last run comes from the outbox and does not depend on
 * the board answer.
 */
using System.Globalization;
using System.Text.Json;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// The global leaderboard: tabs per mode (story, arcade, boss rush) and the daily challenge, a switch
/// between all time and this week, the top ten with the player's own row highlighted (and the ranks
/// around it when the player is further down), and a line on the player's last run: "sent",
/// "waiting" or the service's reason for refusing it. The board is read when the screen opens or
/// a tab changes; the frame only looks whether the answer has come.
/// </summary>
public sealed class OnlineBoardScreen : Behaviour, IFrameStep
{
    public const string CanvasName = "OnlineBoardCanvas";
    public const string PanelName = "OnlineBoardPanel";
    public const string CloseName = "OnlineBoardClose";
    public const string PeriodName = "OnlineBoardPeriod";
    public const int Rows = 10;

    /// <summary>
    /// The index is shared: 0 to 2 equal the game mode numbers that Show accepts, and 3 is the
    /// daily challenge. TabTitles must keep the same order and length, since both are read with the
    /// same index.
    /// </summary>
    public static readonly string[] Tabs = ["story", "arcade", "bossrush", "daily"];
    public static readonly string[] TabTitles = ["Story", "Arcade", "Boss rush", "Daily challenge"];

    /// <summary>
    /// Also serves as the marker for the player's own row: Row compares a row's colour with this
    /// one, so it must differ from the two striping colours.
    /// </summary>
    private static readonly Color OwnRow = new(0.36f, 0.3f, 0.08f, 0.95f);
    private static readonly Color OddRow = new(0.08f, 0.11f, 0.25f, 1f);

    private OnlineGameServices services = null!;
    private GameObject panel = null!;
    private Text status = null!;
    private Text lastRun = null!;
    private Text periodLabel = null!;
    private GameObject periodButton = null!;
    private Button[] tabButtons = [];
    private GameObject[] tabMarks = [];
    private Text[] tabLabels = [];
    private Image[] rowBodies = [];
    private Text[,] cells = null!;
    private int tab = 1;
    /// <summary>
    /// Kept across tab changes and reopening; the daily tab ignores it without resetting it.
    /// </summary>
    private bool week;
    /// <summary>
    /// The pump's BoardVersion that was last drawn, so that Update fills the rows once per answer
    /// and not on each frame.
    /// </summary>
    private int seenVersion = -1;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>
    /// The name sent to the service and compared with the answer's. Tab 1 gives "arcade", or
    /// "week-arcade" with the week switch on; the daily board has no weekly form.
    /// </summary>
    public string Board => Tabs[tab] == "daily" ? "daily" : (week ? "week-" : "") + Tabs[tab];

    public string StatusText => status.Value;

    public string LastRunText => lastRun.Value;

    /// <summary>Row r's cells: rank, name, score; and whether the row is the player's own.</summary>
    public (string Rank, string Name, string Score, bool Own) Row(int r) =>
        (cells[r, 0].Value, cells[r, 1].Value, cells[r, 2].Value, rowBodies[r].Color == OwnRow);

    internal static OnlineBoardScreen Build(GameObject host, OnlineGameServices services)
    {
        var world = host.World;
        var ui = new MenuUi(world);
        var root = ui.StretchedCanvas(CanvasName, CanvasOrder.OnlineBoard, host.Transform);
        // The behaviour sits on the canvas root and not on the panel, so hiding the panel does not
        // deactivate the object that carries it.
        var screen = root.AddComponent<OnlineBoardScreen>();
        screen.services = services;
        screen.BuildPanel(ui, root.Transform);
        return screen;
    }

    private void BuildPanel(MenuUi ui, Transform parent)
    {
        (panel, var w) = ui.Dialog(PanelName, parent, 0.72f, 310, 40, 1300, 1000, CloseName, Hide);
        ui.Image("Trophy", w, SpriteNames.IconTrophy, 40, 24, 80, 80);
        ui.Label("Title", w, "GLOBAL LEADERBOARD", 136, 22, 800, 80, 56, MenuColors.Gold, TextAlign.Left, bold: true);

        tabButtons = new Button[Tabs.Length];
        tabMarks = new GameObject[Tabs.Length];
        tabLabels = new Text[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            // A copy per pass is needed because the click handler captures the variable; capturing
            // i itself would leave every tab selecting index 4, which SelectTab clamps to the
            // daily tab.
            var index = i;
            // Tabs are 240 wide at steps of 250, so the fourth spans 790 to 1030 and the period
            // button at 1040 follows directly; a fifth tab would not fit on this line.
            tabButtons[i] = ui.Button("Tab" + Tabs[i], w, null, 40 + (i * 250), 118, 240, 64, MenuColors.ButtonBody, 30, () => SelectTab(index));
            tabLabels[i] = ui.Label("Label", tabButtons[i].Transform, TabTitles[i], 0, 0, 240, 58, 30, MenuColors.Text, TextAlign.Center, bold: true);
            var mark = ui.Box("Selected", tabButtons[i].Transform, 16, 56, 208, 6);
            ui.AddImage(mark, SpriteNames.Pixel, MenuColors.Gold);
            tabMarks[i] = mark;
        }

        var period = ui.Button(PeriodName, w, null, 1040, 118, 220, 64, MenuColors.Tile, 28, TogglePeriod);
        periodButton = period.GameObject;
        periodLabel = ui.Label("Label", period.Transform, "All time", 0, 0, 220, 64, 28, MenuColors.Text, TextAlign.Center, bold: true);

        // Ten rows for the top list, then three for the ranks around the player.
        rowBodies = new Image[Rows + 3];
        cells = new Text[Rows + 3, 3];
        for (var r = 0; r < rowBodies.Length; r++)
        {
            // The extra 16 separates the two groups: row 9 is at 704, and row 10 at 776 instead of
            // 760.
            var y = 200 + (r * 56) + (r >= Rows ? 16 : 0);
            var row = ui.Box("Row" + r.ToString(CultureInfo.InvariantCulture), w, 40, y, 1220, 52);
            rowBodies[r] = ui.AddImage(row, SpriteNames.Panel, MenuColors.Tile, sliced: true);
            cells[r, 0] = ui.Label("Rank", row.Transform, "", 0, 0, 160, 52, 30, MenuColors.Text, TextAlign.Center, bold: true);
            cells[r, 1] = ui.Label("Name", row.Transform, "", 180, 0, 640, 52, 30, MenuColors.Text, TextAlign.Left);
            cells[r, 2] = ui.Label("Score", row.Transform, "", 840, 0, 340, 52, 30, MenuColors.Text, TextAlign.Right, bold: true);
        }

        status = ui.Label("Status", w, "", 40, 928, 700, 52, 28, MenuColors.Dim, TextAlign.Left);
        lastRun = ui.Label("LastRun", w, "", 640, 928, 620, 52, 28, MenuColors.Dim, TextAlign.Right);
        panel.SetActive(false);
    }

    /// <summary>Opens on the board of the mode the player last chose (the daily one when that was the challenge).</summary>
    public void Show()
    {
        var mode = Menu.scrMenuManager.currentGameMode;
        // An armed challenge wins over the mode, because a daily run is itself played in arcade
        // mode. A mode outside 0 to 2 falls back to arcade.
        tab = World.Get<DailyChallenge>().IsArmed ? 3 : mode is >= 0 and <= 2 ? mode : 1;
        panel.SetActive(true);
        Refresh();
    }

    public void Hide() => panel.SetActive(false);

    /// <summary>Closes the screen; false when it was not open.</summary>
    public bool Close()
    {
        // Read before hiding, as the panel's active state is the only record of being open;
        // CloseOpenUI passes the result on to its caller.
        var open = panel.ActiveSelf;
        panel.SetActive(false);
        return open;
    }

    public void SelectTab(int index)
    {
        // Out-of-range values land on the nearest tab: -1 becomes 0 and 7 becomes 3.
        tab = Math.Clamp(index, 0, Tabs.Length - 1);
        Refresh();
    }

    public void TogglePeriod()
    {
        week = !week;
        Refresh();
    }

    /// <summary>
    /// Brings the tabs, labels and status in line with the current choice and requests the board.
    /// The rows are not touched here; they change when Update sees the answer.
    /// </summary>
    private void Refresh()
    {
        for (var i = 0; i < tabButtons.Length; i++)
        {
            tabMarks[i].SetActive(i == tab);
            tabLabels[i].Color = i == tab ? MenuColors.Gold : MenuColors.Text;
        }

        periodLabel.Value = week ? "This week" : "All time";
        periodButton.SetActive(Tabs[tab] != "daily");
        status.Value = "Reading the board…";
        ShowLastRun();
        services.Pump?.ReadBoard(Board);
    }

    public void Update()
    {
        var pump = services.Pump;
        // The name check drops an answer for a board the player has since left. It returns before
        // seenVersion is set, so such an answer is not counted as drawn.
        if (!panel.ActiveSelf || pump is null || pump.BoardVersion == seenVersion || pump.BoardName != Board)
        {
            return;
        }

        seenVersion = pump.BoardVersion;
        ShowLastRun();
        if (pump.BoardProblem.Length > 0 || pump.Board is not { } board)
        {
            status.Value = pump.BoardProblem.Length > 0 ? pump.BoardProblem : "";
            // With has false, Fill only clears the rows and does not read the default element,
            // which would throw when asked for a property.
            Fill(default, false);
            return;
        }

        Fill(board, true);
    }

    private void Fill(JsonElement board, bool has)
    {
        for (var r = 0; r < rowBodies.Length; r++)
        {
            // Clearing all rows first hides those that a shorter board leaves unused.
            SetRow(r, "", "", "", false);
        }

        if (!has)
        {
            return;
        }

        var me = services.PlayerName;
        var shown = 0;
        var ownShown = false;
        if (board.TryGetProperty("top", out var top) && top.ValueKind == JsonValueKind.Array)
        {
            foreach (var row in top.EnumerateArray())
            {
                if (shown >= Rows)
                {
                    break;
                }

                // Ownership is decided by name, ignoring case, since the rows are matched on
                // nothing else.
                var own = string.Equals(Str(row, "name"), me, StringComparison.OrdinalIgnoreCase);
                ownShown |= own;
                SetRow(shown++, Num(row, "rank"), Str(row, "name"), Num(row, "score", "N0"), own);
            }
        }

        // The neighbouring ranks are used only when the player is missing from the top rows; they
        // fill rows 10 to 12 and any surplus is dropped.
        if (!ownShown && board.TryGetProperty("around", out var around) && around.ValueKind == JsonValueKind.Array)
        {
            var r = Rows;
            foreach (var row in around.EnumerateArray())
            {
                if (r >= rowBodies.Length)
                {
                    break;
                }

                var own = string.Equals(Str(row, "name"), me, StringComparison.OrdinalIgnoreCase);
                SetRow(r++, Num(row, "rank"), Str(row, "name"), Num(row, "score", "N0"), own);
            }
        }

        var period = board.TryGetProperty("period", out var p) ? p.GetString() ?? "" : "";
        status.Value = shown == 0 ? "No verified runs on this board yet." : TabTitles[tab] + ", " + period + " · you play as " + me;
    }

    private void SetRow(int r, string rank, string name, string score, bool own)
    {
        // An empty rank hides the whole row, which is how Fill blanks the table.
        rowBodies[r].GameObject.SetActive(rank.Length > 0);
        rowBodies[r].Color = own ? OwnRow : r % 2 == 0 ? MenuColors.Tile : OddRow;
        cells[r, 0].Value = rank;
        cells[r, 1].Value = name;
        cells[r, 2].Value = score;
        var colour = own ? MenuColors.Gold : MenuColors.Text;
        cells[r, 0].Color = colour;
        cells[r, 1].Color = colour;
        cells[r, 2].Color = colour;
    }

    private void ShowLastRun()
    {
        var runs = services.Outbox?.Runs();
        if (runs is null || runs.Count == 0)
        {
            lastRun.Value = "";
            return;
        }

        var waiting = 0;
        foreach (var run in runs)
        {
            // Counts the last run too, so the suffix below appears only from two waiting runs on,
            // as " (2 waiting)".
            waiting += run.State == RunOutbox.Waiting ? 1 : 0;
        }

        // The outbox list's final entry is taken as the latest run.
        var last = runs[^1];
        lastRun.Value = "Last run " + last.Score.ToString("N0", CultureInfo.InvariantCulture) + ": " + last.State
            + (waiting > 1 ? " (" + waiting.ToString(CultureInfo.InvariantCulture) + " waiting)" : "");
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Gives an empty text when the property is missing or the number is not a whole 64-bit one.
    /// Ranks use the plain format, while "N0" groups thousands, so 12500 becomes "12,500" whatever
    /// the system's culture.
    /// </summary>
    private static string Num(JsonElement e, string name, string format = "0") =>
        e.TryGetProperty(name, out var v) && v.TryGetInt64(out var n) ? n.ToString(format, CultureInfo.InvariantCulture) : "";
}
