using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Progress;

/// <summary>
/// A small line at the bottom of the screen, in the menu and in a run, while progress cannot be
/// written to disk ("Progress is not being saved: the disk is full"). It follows the store's save
/// state each frame and rebuilds its text only when that state changes; it goes away once the
/// writes work again.
/// </summary>
public sealed class SaveNotice : Behaviour, IFrameStep
{
    public const string ObjectName = "SaveNotice";

    public GameObject? panel;
    public Text? label;

    private int shownVersion = -1;

    /// <summary>Builds the notice on its own canvas above everything else in the scene.</summary>
    public static SaveNotice Build(World world)
    {
        var root = world.CreateObject("SaveNoticeCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = CanvasOrder.SaveNotice;
        var notice = root.AddComponent<SaveNotice>();

        var box = world.CreateObject(ObjectName, root.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(1280f, 48f), new Vector2(0.5f, 1f));
        var image = box.AddComponent<Image>();
        image.Sprite = new Sprite(Art.SpriteNames.Panel, Vector2.One);
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.35f, 0.06f, 0.08f, 0.88f);
        image.RaycastTarget = false;

        var textObject = world.CreateObject("SaveNoticeText", box.Transform);
        textObject.AddComponent<RectTransform>().Stretch();
        var text = textObject.AddComponent<Text>();
        text.FontSize = 26f;
        text.Alignment = TextAlign.Center;
        text.Color = new Color(1f, 0.9f, 0.86f);
        text.OutlineColor = new Color(0f, 0f, 0f, 0.55f);

        notice.panel = box;
        notice.label = text;
        box.SetActive(false);
        return notice;
    }

    protected override void Start() => Refresh();

    public void Update() => Refresh();

    private void Refresh()
    {
        var status = Store.Status;
        if (status.Version == shownVersion && shownVersion >= 0)
        {
            return;
        }

        shownVersion = status.Version;
        if (label is not null && status.Notice is not null)
        {
            label.Value = status.Notice;
        }

        panel?.SetActive(status.Notice is not null);
    }
}
