using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Platform;

/// <summary>
/// The local package's screens: the leaderboard table, the achievement list and the unlock toast,
/// on one screen canvas under the object that outlives scene loads, so they work in both scenes.
/// Layout is in reference pixels of a 1920×1080 screen.
/// </summary>
public sealed class LocalServicesScreens : Behaviour, IFrameStep
{
    public const string CanvasName = "GameServicesCanvas";
    public const string LeaderboardPanelName = "LeaderboardPanel";
    public const string AchievementsPanelName = "AchievementsPanel";
    public const string ToastName = "AchievementToast";
    public const string LeaderboardCloseName = "LeaderboardClose";
    public const string AchievementsCloseName = "AchievementsClose";

    /// <summary>Seconds a toast stays fully shown.</summary>
    public const float ToastSeconds = 3.5f;

    /// <summary>Seconds a toast takes to slide in or out.</summary>
    public const float ToastSlideSeconds = 0.3f;

    private const float ToastWidth = 560f;
    private const float ToastHeight = 120f;
    private const float ToastMargin = 24f;

    // Where the toast may stand, in order of preference: the top right corner under the top bar,
    // the top edge itself, the bottom right corner. It takes the first that no shown dialog
    // touches, and waits (its clock standing) while a dialog touches all three.
    private static readonly float[] ToastSpots = { 128f, 16f, 1080f - ToastHeight - ToastMargin };

    private static readonly Color Locked = new(0.5f, 0.53f, 0.6f);
    private static readonly Color LockedBody = new(0.08f, 0.09f, 0.14f, 0.95f);

    // Room for every achievement waiting at once, so an unlock grows nothing.
    private readonly Queue<AchievementInfo> toasts = new(32);
    private LocalGameServices services = null!;
    private GameObject leaderboard = null!;
    private GameObject achievementsPanel = null!;
    private Text boardTitle = null!;
    private Text boardEmpty = null!;
    private Text[,] boardCells = null!;
    private Button[] tabs = null!;
    private Button[] watchButtons = null!;
    private List<RunBoardEntry> boardRows = new();
    private int boardMode;
    private Text achievementsCount = null!;
    private AchievementCell[] cells = Array.Empty<AchievementCell>();
    private GameObject toast = null!;
    private RectTransform toastRect = null!;
    private Text toastName = null!;
    private float toastClock = -1f;
    private float toastY = ToastSpots[0];
    private Sprite trophySprite = null!;
    private Sprite lockSprite = null!;

    /// <summary>Whether a toast is on screen now.</summary>
    public bool ToastShowing => toast.ActiveSelf;

    /// <summary>The achievement name the toast shows.</summary>
    public string ToastText => toastName.Value;

    /// <summary>Toasts waiting behind the one shown.</summary>
    public int ToastsWaiting => toasts.Count;

    public bool LeaderboardOpen => leaderboard.ActiveSelf;

    public bool AchievementsOpen => achievementsPanel.ActiveSelf;

    /// <summary>The achievement cell of <paramref name="index"/>: name, description, date line, and whether it is shown unlocked.</summary>
    public (string Name, string Description, string Date, bool Unlocked) Cell(int index)
    {
        var c = cells[index];
        return (c.Name.Value, c.Description.Value, c.Date.Value, c.Unlocked);
    }

    internal static LocalServicesScreens Build(GameObject host, LocalGameServices services)
    {
        var world = host.World;
        var ui = new MenuUi(world);
        var root = ui.StretchedCanvas(CanvasName, CanvasOrder.ServicesScreens, host.Transform);

        var screens = root.AddComponent<LocalServicesScreens>();
        screens.services = services;
        screens.trophySprite = ui.Sprite(SpriteNames.IconTrophy);
        screens.lockSprite = ui.Sprite(SpriteNames.IconLock);
        screens.BuildLeaderboard(ui, root.Transform);
        screens.BuildAchievements(ui, root.Transform);
        screens.BuildToast(ui, root.Transform);
        return screens;
    }

    // ---- Leaderboard ------------------------------------------------------------------------------

    /// <summary>The tab buttons' object names, by mode.</summary>
    public static string TabName(int mode) => "LeaderboardTab" + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>The "Watch" button of a row.</summary>
    public static string WatchName(int row) => "LeaderboardWatch" + row.ToString(CultureInfo.InvariantCulture);

    private const int BoardColumns = 5;

    private void BuildLeaderboard(MenuUi ui, Transform parent)
    {
        (leaderboard, var w) = ui.Dialog(LeaderboardPanelName, parent, 0.72f, 360, 70, 1200, 940, LeaderboardCloseName, CloseLeaderboard);
        ui.Image("Trophy", w, SpriteNames.IconTrophy, 40, 24, 80, 80);
        ui.Label("Title", w, "LEADERBOARD", 136, 22, 800, 80, 60, MenuColors.Gold, TextAlign.Left, bold: true);
        boardTitle = ui.Label("Player", w, "", 136, 98, 900, 44, 30, MenuColors.Dim, TextAlign.Left);

        // One tab per mode: each keeps its own ten best runs.
        tabs = new Button[LocalRunBoards.ModeCount];
        for (var m = 0; m < tabs.Length; m++)
        {
            var mode = m;
            tabs[m] = ui.Button(TabName(m), w, LocalRunBoards.Title(m), 60 + (m * 300), 152, 280, 64, MenuColors.ButtonBody, 32, () => ShowBoard(mode));
        }

        var header = ui.Box("Header", w, 60, 232, 1080, 52);
        ui.AddImage(header, SpriteNames.Panel, new Color(0.14f, 0.2f, 0.42f, 1f), sliced: true);
        HeaderCell(ui, header.Transform, "RANK", 0, 100, TextAlign.Center);
        HeaderCell(ui, header.Transform, "SCORE", 110, 240, TextAlign.Right);
        HeaderCell(ui, header.Transform, "LEVEL", 370, 130, TextAlign.Center);
        HeaderCell(ui, header.Transform, "TIME", 510, 150, TextAlign.Center);
        HeaderCell(ui, header.Transform, "DATE", 670, 260, TextAlign.Center);

        boardCells = new Text[LocalRunBoards.Size, BoardColumns];
        watchButtons = new Button[LocalRunBoards.Size];
        for (var r = 0; r < LocalRunBoards.Size; r++)
        {
            var row = ui.Box("Row" + r.ToString(CultureInfo.InvariantCulture), w, 60, 292 + (r * 62), 1080, 56);
            ui.AddImage(row, SpriteNames.Panel, (r % 2 == 0 ? MenuColors.Tile : MenuColors.Window).WithAlpha(0.9f), sliced: true);
            var colour = r == 0 ? MenuColors.Gold : MenuColors.Text;
            boardCells[r, 0] = ui.Label("Rank", row.Transform, "", 0, 0, 100, 56, 34, colour, TextAlign.Center, bold: true);
            boardCells[r, 1] = ui.Label("Score", row.Transform, "", 110, 0, 240, 56, 34, colour, TextAlign.Right, bold: true);
            boardCells[r, 2] = ui.Label("Level", row.Transform, "", 370, 0, 130, 56, 30, MenuColors.Dim, TextAlign.Center);
            boardCells[r, 3] = ui.Label("Time", row.Transform, "", 510, 0, 150, 56, 30, MenuColors.Dim, TextAlign.Center);
            boardCells[r, 4] = ui.Label("Date", row.Transform, "", 670, 0, 260, 56, 30, MenuColors.Dim, TextAlign.Center);
            var rank = r;
            watchButtons[r] = ui.Button(WatchName(r), row.Transform, "Watch", 944, 4, 128, 48, MenuColors.ButtonGo, 28, () => Watch(rank));
        }

        boardEmpty = ui.Label("Empty", w, "No runs yet: finish a run with a score to place it here.", 60, 520, 1080, 60, 34, MenuColors.Dim, TextAlign.Center);
        leaderboard.SetActive(false);
    }

    private static void HeaderCell(MenuUi ui, Transform header, string text, float x, float width, TextAlign align) =>
        ui.Label(text, header, text, x, 0, width, 52, 28, MenuColors.Dim, align, bold: true);

    /// <summary>The mode whose board the panel shows.</summary>
    public int BoardMode => boardMode;

    /// <summary>Opens on the board of the mode last chosen, where the player's latest run went.</summary>
    public void ShowLeaderboard()
    {
        boardMode = Math.Clamp(scrMenuManager.currentGameMode, 0, LocalRunBoards.ModeCount - 1);
        RefreshLeaderboard();
        achievementsPanel.SetActive(false);
        leaderboard.SetActive(true);
    }

    /// <summary>Switches the panel to <paramref name="mode"/>'s board.</summary>
    public void ShowBoard(int mode)
    {
        boardMode = Math.Clamp(mode, 0, LocalRunBoards.ModeCount - 1);
        RefreshLeaderboard();
    }

    public void CloseLeaderboard() => leaderboard.SetActive(false);

    public void RefreshLeaderboard()
    {
        if (World is null)
        {
            return;
        }

        boardTitle.Value = "Best runs of " + services.PlayerName + " on this computer";
        boardRows = LocalRunBoards.ReadCarried(World.Store, boardMode);
        for (var m = 0; m < tabs.Length; m++)
        {
            if (tabs[m].GetComponent<Image>() is { } body)
            {
                body.Color = m == boardMode ? MenuColors.Accent : MenuColors.ButtonBody;
            }
        }

        for (var r = 0; r < LocalRunBoards.Size; r++)
        {
            var has = r < boardRows.Count;
            var row = has ? boardRows[r] : default;
            boardCells[r, 0].Value = (r + 1).ToString(CultureInfo.InvariantCulture);
            boardCells[r, 1].Value = has ? row.Score.ToString("N0", CultureInfo.InvariantCulture) : "-";
            boardCells[r, 2].Value = has && row.HasDetails ? LevelText(row.Level) : has ? "-" : "";
            boardCells[r, 3].Value = has && row.Seconds >= 0f ? TimeText(row.Seconds) : has ? "-" : "";
            boardCells[r, 4].Value = has ? row.Date : "";
            watchButtons[r].GameObject.SetActive(has && row.Replay.Length > 0 && services.Replays is not null);

            // An empty board shows its one line in place of the rows.
            boardCells[r, 0].Transform.Parent!.GameObject.SetActive(boardRows.Count > 0);
        }

        boardEmpty.GameObject.SetActive(boardRows.Count == 0);
    }

    /// <summary>What a row shows: rank, score, level, time, date (row 0 to 9).</summary>
    public string BoardCell(int row, int column) => boardCells[row, column].Value;

    /// <summary>Whether row <paramref name="row"/> offers "Watch".</summary>
    public bool CanWatch(int row) => watchButtons[row].GameObject.ActiveSelf;

    private void Watch(int row)
    {
        if (row < boardRows.Count && services.Replays is { } replays && !replays.Watch(boardRows[row].Replay))
        {
            World?.Log.Warning($"The replay of rank {row + 1} could not be played.");
        }
    }

    // Story levels count from 1 for the player, as the planets do; arcade levels are shown as they are.
    private string LevelText(int level) => (boardMode == Progress.GameModes.Story ? level + 1 : level).ToString(CultureInfo.InvariantCulture);

    private static string TimeText(float seconds)
    {
        var s = (int)seconds;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- Achievements -----------------------------------------------------------------------------

    private sealed class AchievementCell
    {
        public Image Body = null!;
        public Image Icon = null!;
        public Text Name = null!;
        public Text Description = null!;
        public Text Date = null!;
        public bool Unlocked;
    }

    private void BuildAchievements(MenuUi ui, Transform parent)
    {
        // 1400 wide: the screen fits a 4:3 window (1440 canvas pixels) too.
        (achievementsPanel, var w) = ui.Dialog(AchievementsPanelName, parent, 0.72f, 260, 50, 1400, 980, AchievementsCloseName, CloseAchievements);
        ui.Image("Star", w, SpriteNames.IconStar, 40, 22, 76, 76);
        ui.Label("Title", w, "ACHIEVEMENTS", 132, 20, 700, 80, 60, MenuColors.Accent, TextAlign.Left, bold: true);
        achievementsCount = ui.Label("Count", w, "", 840, 30, 360, 60, 36, MenuColors.Dim, TextAlign.Right, bold: true);

        var list = services.Achievements;
        cells = new AchievementCell[list.Count];
        var perColumn = (list.Count + 1) / 2;
        for (var i = 0; i < list.Count; i++)
        {
            var column = i / perColumn;
            var row = i % perColumn;
            var go = ui.Box("Achievement" + i.ToString(CultureInfo.InvariantCulture), w, 30 + (column * 675), 120 + (row * 94), 665, 86);
            var cell = new AchievementCell { Body = ui.AddImage(go, SpriteNames.Panel, MenuColors.Tile, sliced: true) };
            var t = go.Transform;
            cell.Icon = ui.Image("Icon", t, SpriteNames.IconTrophy, 14, 11, 64, 64);
            cell.Name = ui.Label("Name", t, list[i].Name, 94, 6, 320, 42, 32, MenuColors.Text, TextAlign.Left, bold: true);
            cell.Description = ui.Label("Description", t, list[i].Description, 94, 46, 560, 36, 27, MenuColors.Dim, TextAlign.Left);
            // One line beside the name: the unlock date (an unlocked cell also shows its trophy and a gold name).
            cell.Date = ui.Label("Date", t, "", 420, 6, 234, 42, 26, MenuColors.Dim, TextAlign.Right);
            cells[i] = cell;
        }

        achievementsPanel.SetActive(false);
    }

    public void ShowAchievements()
    {
        RefreshAchievements();
        leaderboard.SetActive(false);
        achievementsPanel.SetActive(true);
    }

    public void CloseAchievements() => achievementsPanel.SetActive(false);

    public void RefreshAchievements()
    {
        var unlocked = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            var date = services.UnlockDate(i);
            var c = cells[i];
            c.Unlocked = date.Length > 0;
            if (c.Unlocked)
            {
                unlocked++;
                c.Body.Color = MenuColors.Tile;
                c.Icon.Sprite = trophySprite;
                c.Icon.Color = Color.White;
                c.Name.Color = MenuColors.Gold;
                c.Description.Color = MenuColors.Text;
                c.Date.Color = MenuColors.Battery;
                c.Date.Value = date;
            }
            else
            {
                c.Body.Color = LockedBody;
                c.Icon.Sprite = lockSprite;
                c.Icon.Color = Locked.WithAlpha(0.7f);
                c.Name.Color = Locked;
                c.Description.Color = Locked.WithAlpha(0.8f);
                c.Date.Color = Locked.WithAlpha(0.8f);
                c.Date.Value = "Locked";
            }
        }

        achievementsCount.Value = unlocked.ToString(CultureInfo.InvariantCulture) + " of " + cells.Length.ToString(CultureInfo.InvariantCulture) + " unlocked";
    }

    /// <summary>Closes whichever screen is open; false when none was.</summary>
    public bool CloseOpen()
    {
        var open = leaderboard.ActiveSelf || achievementsPanel.ActiveSelf;
        leaderboard.SetActive(false);
        achievementsPanel.SetActive(false);
        return open;
    }

    // ---- Toast --------------------------------------------------------------------------------------

    private void BuildToast(MenuUi ui, Transform parent)
    {
        toast = ui.Box(ToastName, parent, 1920, ToastSpots[0], ToastWidth, ToastHeight);
        toastRect = toast.GetComponent<RectTransform>()!;
        ui.AddImage(toast, SpriteNames.Panel, new Color(0.05f, 0.07f, 0.17f, 0.96f), sliced: true);
        var outline = ui.Fill("Outline", toast.Transform);
        ui.AddImage(outline, SpriteNames.PanelOutline, MenuColors.Gold.WithAlpha(0.9f), sliced: true);
        ui.Image("Trophy", toast.Transform, SpriteNames.IconTrophy, 18, 18, 84, 84);
        ui.Label("Heading", toast.Transform, "ACHIEVEMENT UNLOCKED", 118, 12, 420, 40, 28, MenuColors.Gold, TextAlign.Left, bold: true);
        toastName = ui.Label("Name", toast.Transform, "", 118, 54, 420, 52, 38, MenuColors.Text, TextAlign.Left, bold: true);
        toastName.Reserve(64);
        toast.SetActive(false);
    }

    /// <summary>Shows the toast for <paramref name="achievement"/>, after the ones already waiting.</summary>
    public void ShowToast(AchievementInfo achievement)
    {
        toasts.Enqueue(achievement);
        if (!toast.ActiveSelf)
        {
            NextToast();
        }
    }

    private void NextToast()
    {
        if (!toasts.TryDequeue(out var next))
        {
            toast.SetActive(false);
            toastClock = -1f;
            return;
        }

        toastName.Value = next.Name;
        toastClock = 0f;
        ShowWhereClear(0f);
    }

    public void Update()
    {
        if (toastClock < 0f)
        {
            return;
        }

        var total = ToastSeconds + (2f * ToastSlideSeconds);
        var shown = toastClock < ToastSlideSeconds ? toastClock / ToastSlideSeconds
            : toastClock > total - ToastSlideSeconds ? (total - toastClock) / ToastSlideSeconds
            : 1f;
        if (!ShowWhereClear(shown))
        {
            return;
        }

        // Real time: the toast leaves on time even while the game is paused.
        toastClock += Time.UnscaledDeltaTime;
        if (toastClock >= total)
        {
            NextToast();
        }
    }

    // Puts the toast at the first spot clear of every shown dialog, or hides it while there is none.
    private bool ShowWhereClear(float shown)
    {
        var spot = ClearSpot();
        if (spot < 0)
        {
            if (toast.ActiveSelf)
            {
                toast.SetActive(false);
            }

            return false;
        }

        toastY = ToastSpots[spot];
        PlaceToast(shown);
        if (!toast.ActiveSelf)
        {
            toast.SetActive(true);
        }

        return true;
    }

    private int ClearSpot()
    {
        var dialogs = Feel.DialogBox.ShownIn(World);
        if (dialogs.Count == 0)
        {
            return 0;
        }

        for (var s = 0; s < ToastSpots.Length; s++)
        {
            // Tested where it ends up, fully slid in.
            toastY = ToastSpots[s];
            PlaceToast(1f);
            var r = World.Ui.GetRect(toast);
            var clear = true;
            for (var i = 0; i < dialogs.Count && clear; i++)
            {
                var d = World.Ui.GetRect(dialogs[i].GameObject);
                clear = !(r.X < d.Right && d.X < r.Right && r.Y < d.Bottom && d.Y < r.Bottom);
            }

            if (clear)
            {
                return s;
            }
        }

        return -1;
    }

    private void PlaceToast(float shown)
    {
        // Eased slide from beyond the right edge into the corner.
        var e = 1f - ((1f - shown) * (1f - shown));
        // Measured from the right edge, which the canvas puts at the window's own edge.
        var x = -((ToastWidth + ToastMargin) * e);
        toastRect.Place(new Vector2(1f, 0f), new Vector2(x, toastY), new Vector2(ToastWidth, ToastHeight), Vector2.Zero);
    }
}
