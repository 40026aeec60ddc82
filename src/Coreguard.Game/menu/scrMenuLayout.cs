using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Menu;

/// <summary>
/// Fits the menu to the window's shape. The canvas is always 1080 of its pixels tall, and as wide
/// as the window's shape makes it: 1440 at 4:3, 1728 at 16:10, 1920 at 16:9, 2560 at 21:9. Where the
/// home column and the panel stage fit side by side the stage sits in the middle of the room right
/// of the column; on a narrower canvas it is centred over the column, which is dimmed while a panel
/// is open, and the planet on the home screen moves into the room beside the column. The tutorial's
/// window narrows into the room beside the column. The work is done only when the canvas width
/// changes.
/// </summary>
public sealed class scrMenuLayout : Behaviour, IFrameStep
{
    /// <summary>Right edge of the home column, and the stage's size, in canvas pixels.</summary>
    public const float ColumnRight = 600f;
    public const float StageWidth = 1240f;
    public const float Margin = 40f;
    public const float TutorialWidth = 1120f;

    public Canvas? canvas;
    public scrMenuManager? menu;
    public RectTransform? stage;
    public RectTransform? homePlanet;
    public GameObject? stageDim;

    /// <summary>The tutorial's window, kept right of the home column whose controls it points at.</summary>
    public RectTransform? tutorialWindow;

    private float laidOutWidth = -1f;

    /// <summary>The canvas width in its own pixels the layout was last made for.</summary>
    public float CanvasWidth => laidOutWidth;

    /// <summary>True when the stage covers the home column (a canvas narrower than both side by side).</summary>
    public bool Narrow { get; private set; }

    protected override void Start() => Layout();

    public void Update()
    {
        Layout();
        if (stageDim is not null && menu is not null)
        {
            var show = Narrow && menu.CurrentOpenTab is not null;
            if (stageDim.ActiveSelf != show)
            {
                stageDim.SetActive(show);
            }
        }
    }

    private void Layout()
    {
        if (canvas is null)
        {
            return;
        }

        var ui = World.Ui;
        var scale = ui.ScaleOf(canvas);
        var width = scale > 0f ? ui.GetRect(canvas.GameObject).Width / scale : MenuUi.DesignSize.X;
        if (MathF.Abs(width - laidOutWidth) < 0.5f)
        {
            return;
        }

        laidOutWidth = width;
        Narrow = width < ColumnRight + StageWidth + Margin;
        if (stage is not null)
        {
            var x = Narrow ? (width - StageWidth) * 0.5f : ColumnRight + ((width - ColumnRight - StageWidth) * 0.5f);
            stage.AnchoredPosition = new Vector2(x, stage.AnchoredPosition.Y);
        }

        if (homePlanet is not null)
        {
            // The planet, its orbit and caption take about 700 pixels across, centred in the stage:
            // on a narrow canvas they move into the middle of the room beside the column.
            var room = width - ColumnRight - Margin;
            var stageX = stage?.AnchoredPosition.X ?? ColumnRight;
            var centre = ColumnRight + (room * 0.5f);
            var shift = Narrow ? centre - (stageX + (StageWidth * 0.5f)) : 0f;
            homePlanet.AnchoredPosition = new Vector2(shift, 0f);
        }

        if (tutorialWindow is not null)
        {
            // Design place: 700 from the left, 1120 wide; on a narrow canvas it narrows into the room
            // beside the column and its text wraps to fit.
            var w = Math.Min(TutorialWidth, width - ColumnRight - 20f);
            var x = Math.Min(700f, width - 20f - w);
            tutorialWindow.AnchoredPosition = new Vector2(x, tutorialWindow.AnchoredPosition.Y);
            tutorialWindow.SizeDelta = new Vector2(w, tutorialWindow.SizeDelta.Y);
        }
    }
}
