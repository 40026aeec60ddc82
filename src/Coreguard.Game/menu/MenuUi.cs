using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Menu;

/// <summary>
/// Small builders for the menu's widgets, so the scene reads as layout: every call names the
/// object, its parent and its box in canvas pixels (origin top-left of the parent).
/// </summary>
public sealed class MenuUi
{
    private readonly World world;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public MenuUi(World world) => this.world = world;

    public World World => world;

    /// <summary>One sprite object per name, so hosts resolve each name once.</summary>
    public Sprite Sprite(string name, float size = 1f)
    {
        if (!sprites.TryGetValue(name, out var sprite))
        {
            sprite = new Sprite(name, new Vector2(size, size));
            sprites[name] = sprite;
        }

        return sprite;
    }

    /// <summary>A screen-space canvas at the reference resolution (under <paramref name="parent"/> when given).</summary>
    public Canvas Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty box with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left.</summary>
    public GameObject Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return go;
    }

    /// <summary>A box placed by its centre (scaling animations grow it about the centre).</summary>
    public GameObject CentredBox(string name, Transform parent, float centreX, float centreY, float width, float height)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(centreX, centreY), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>
    /// Keeps a box laid out on the 1920 x 1080 design screen where it is there, but measured from
    /// the middle of its parent, so it stays centred when the window is narrower or wider.
    /// </summary>
    public static GameObject KeepCentred(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchoredPosition += (rt.AnchorMin - new Vector2(0.5f, 0.5f)) * DesignSize;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>As <see cref="KeepCentred"/>, measured from the parent's top-right corner: the box follows the right edge.</summary>
    public static GameObject KeepRight(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(1f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X - DesignSize.X, rt.AnchoredPosition.Y);
        return go;
    }

    /// <summary>The screen the layout is drawn on; other window shapes move boxes from it by their anchors.</summary>
    public static readonly Vector2 DesignSize = new(1920, 1080);

    /// <summary>
    /// An empty box for <paramref name="content"/> to fill, placed where the content was: something
    /// to scale or move without touching the content's own (eased) scale.
    /// </summary>
    public GameObject Holder(string name, GameObject content)
    {
        var rt = content.GetComponent<RectTransform>()!;
        var holder = world.CreateObject(name, content.Transform.Parent);
        var hr = holder.AddComponent<RectTransform>();
        hr.AnchorMin = rt.AnchorMin;
        hr.AnchorMax = rt.AnchorMax;
        hr.Pivot = rt.Pivot;
        hr.AnchoredPosition = rt.AnchoredPosition;
        hr.SizeDelta = rt.SizeDelta;
        content.Transform.SetParent(holder.Transform, false);
        rt.Stretch();
        rt.Pivot = new Vector2(0.5f, 0.5f);
        return holder;
    }

    /// <summary>A box that fills its parent.</summary>
    public GameObject Fill(string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public Image AddImage(GameObject go, string? sprite, Color color, bool sliced = false, bool raycast = false, bool preserveAspect = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite is null ? null : Sprite(sprite);
        image.Color = color;
        image.RaycastTarget = raycast;
        image.PreserveAspect = preserveAspect;
        if (sliced)
        {
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    public Image Image(string name, Transform parent, string? sprite, float x, float y, float width, float height, Color? color = null, bool preserveAspect = true)
    {
        var go = Box(name, parent, x, y, width, height);
        return AddImage(go, sprite, color ?? Color.White, preserveAspect: preserveAspect);
    }

    public Text AddText(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.BestFit = true;
        return label;
    }

    public Text Label(string name, Transform parent, string text, float x, float y, float width, float height, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Box(name, parent, x, y, width, height);
        return AddText(go, text, size, color, align, bold);
    }

    /// <summary>A button with a sliced body; its label (if any) is its first child.</summary>
    public Button Button(string name, Transform parent, string? text, float x, float y, float width, float height, Color body, float textSize, Action onClick, Color? textColor = null)
    {
        var go = Box(name, parent, x, y, width, height);
        return MakeButton(go, text, body, textSize, onClick, textColor);
    }

    /// <summary>A button placed by its centre, for buttons that animate their scale.</summary>
    public Button CentredButton(string name, Transform parent, string? text, float centreX, float centreY, float width, float height, Color body, float textSize, Action onClick, Color? textColor = null)
    {
        var go = CentredBox(name, parent, centreX, centreY, width, height);
        return MakeButton(go, text, body, textSize, onClick, textColor);
    }

    public Button MakeButton(GameObject go, string? text, Color body, float textSize, Action onClick, Color? textColor = null)
    {
        AddImage(go, Art.SpriteNames.Button, body, sliced: true, raycast: true);
        var button = go.AddComponent<Button>();
        button.Colors = UiStyle.ButtonColours;
        button.OnClick.AddListener(onClick);
        if (text is not null)
        {
            var label = Fill("Label", go.Transform);
            AddText(label, text, textSize, textColor ?? MenuColors.Text, TextAlign.Center, bold: true);
        }

        return button;
    }

    /// <summary>
    /// A rounded window: the panel body with a faint outline. It eases in whenever it is shown: a
    /// pop-up (a window on a dimmed backdrop) with an overshoot, any other window as a panel.
    /// </summary>
    public GameObject Window(string name, Transform parent, float x, float y, float width, float height, Color? body = null)
    {
        var go = Box(name, parent, x, y, width, height);
        AddImage(go, Art.SpriteNames.Panel, body ?? MenuColors.Window, sliced: true, raycast: true);
        var outline = Fill("Outline", go.Transform);
        AddImage(outline, Art.SpriteNames.PanelOutline, MenuColors.Accent.WithAlpha(0.55f), sliced: true);
        var onBackdrop = parent.GameObject.GetComponent<Feel.EaseIn>()?.Style == Feel.EaseStyle.Fade;
        Feel.EaseIn.Attach(go, onBackdrop ? Feel.EaseStyle.PopUp : Feel.EaseStyle.Panel);
        Feel.DialogBox.Mark(go);
        return go;
    }

    /// <summary>
    /// A screen-space canvas whose box fills the window, for screens built under an object that
    /// outlives scene loads (leaderboards, achievements, the debug panel) or above a scene's own.
    /// </summary>
    public GameObject StretchedCanvas(string name, int sortOrder, Transform? parent = null)
    {
        var root = Canvas(name, sortOrder, parent).GameObject;
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>
    /// A dialog: a dimmed backdrop over the canvas and a window on it, kept centred, with the red
    /// "X" that closes it in the window's top right corner. Show and hide the backdrop.
    /// </summary>
    public (GameObject Backdrop, Transform Window) Dialog(string name, Transform parent, float dim, float x, float y, float width, float height, string closeName, Action close)
    {
        var backdrop = Dimmer(name, parent, dim);
        var window = KeepCentred(Window("Window", backdrop.Transform, x, y, width, height)).Transform;
        Button(closeName, window, "X", width - 96, 24, 72, 72, MenuColors.ButtonDanger, 40, close);
        return (backdrop, window);
    }

    /// <summary>A full-screen dimmed backdrop that keeps the pointer and the keys from what lies below; it fades in when shown.</summary>
    public GameObject Dimmer(string name, Transform parent, float alpha)
    {
        var go = Fill(name, parent);
        AddImage(go, Art.SpriteNames.Pixel, new Color(0.01f, 0.01f, 0.04f, alpha), raycast: true);
        Feel.EaseIn.Attach(go, Feel.EaseStyle.Fade);

        // What lies on a backdrop is all the keys can reach while it shows.
        go.AddComponent<FocusScope>();
        return go;
    }

    /// <summary>A horizontal slider with its own colours (display-only sliders show the same when not interactable).</summary>
    public Slider Slider(string name, Transform parent, float x, float y, float width, float height, bool interactable)
    {
        var go = Box(name, parent, x, y, width, height);
        var hit = AddImage(go, null, Color.Clear, raycast: interactable);
        hit.RaycastTarget = interactable;
        var slider = go.AddComponent<Slider>();
        slider.Interactable = interactable;
        slider.FillColor = MenuColors.Accent;
        slider.BackgroundColor = new Color(1f, 1f, 1f, 0.18f);
        slider.HandleColor = interactable ? Color.White : Color.Clear;
        slider.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = Color.White,
            Pressed = new Color(0.9f, 0.9f, 0.9f),
            Selected = Color.White,
            Disabled = Color.White,
        };
        return slider;
    }
}

/// <summary>The menu's palette.</summary>
public static class MenuColors
{
    public static readonly Color Text = new(0.93f, 0.95f, 1f);
    public static readonly Color Dim = new(0.62f, 0.69f, 0.85f);
    public static readonly Color Accent = new(0.24f, 0.76f, 1f);
    public static readonly Color Window = new(0.06f, 0.08f, 0.19f, 1f);
    public static readonly Color Tile = new(0.11f, 0.15f, 0.32f, 1f);
    public static readonly Color ButtonBody = new(0.17f, 0.25f, 0.5f);
    public static readonly Color ButtonGo = new(0.16f, 0.62f, 0.34f);
    public static readonly Color ButtonDanger = new(0.66f, 0.2f, 0.24f);
    public static readonly Color Gold = new(1f, 0.82f, 0.23f);
    public static readonly Color Artifact = new(0f, 0.98f, 1f);
    public static readonly Color Battery = new(0.49f, 1f, 0.42f);
}

/// <summary>
/// The one look of every window in the game, the menu's and the run's: framed panels with a cyan
/// outline, sliced buttons with bold capital labels, and one type scale (sizes in canvas pixels of
/// the 1920 × 1080 reference screen).
/// </summary>
public static class UiStyle
{
    public const float Title = 64f;
    public const float Heading = 44f;
    public const float Figure = 60f;
    public const float ButtonText = 44f;
    public const float Body = 32f;
    public const float Caption = 28f;

    /// <summary>Name of the outline drawn round every framed panel.</summary>
    public const string OutlineName = "Outline";

    /// <summary>The tints of a button's body in its four states (the menu's buttons use the same).</summary>
    public static ColorBlock ButtonColours => new()
    {
        Normal = new Color(0.88f, 0.88f, 0.92f),
        Highlighted = Color.White,
        Pressed = new Color(0.7f, 0.7f, 0.76f),
        Selected = Color.White,
        Disabled = new Color(0.42f, 0.42f, 0.48f, 0.9f),
    };

    /// <summary>Body of a selected tab; the others keep their own colour.</summary>
    public static readonly Color SelectedTab = new(0.2f, 0.55f, 0.95f);

    /// <summary>Makes <paramref name="body"/> a framed panel: the window body and a faint cyan outline as its first child.</summary>
    public static void Frame(Image body, Color? colour = null)
    {
        body.Sprite = new Sprite(Art.SpriteNames.Panel, Vector2.One);
        body.Type = ImageType.Sliced;
        body.Color = colour ?? MenuColors.Window.WithAlpha(0.96f);
        var world = body.GameObject.World;
        var outline = world.CreateObject(OutlineName, body.Transform);
        outline.AddComponent<RectTransform>().Stretch();
        var image = outline.AddComponent<Image>();
        image.Sprite = new Sprite(Art.SpriteNames.PanelOutline, Vector2.One);
        image.Type = ImageType.Sliced;
        image.Color = MenuColors.Accent.WithAlpha(0.55f);
        image.RaycastTarget = false;
    }

    /// <summary>Gives a button the menu's body and state tints.</summary>
    public static void StyleButton(Button button, Image body, Color colour)
    {
        body.Sprite = new Sprite(Art.SpriteNames.Button, Vector2.One);
        body.Type = ImageType.Sliced;
        body.Color = colour;
        body.RaycastTarget = true;
        button.TargetGraphic = body;
        button.Colors = ButtonColours;
    }

    /// <summary>A button's label: bold capitals of the type scale.</summary>
    public static void StyleButtonLabel(Text label, float size = ButtonText)
    {
        label.Value = label.Value.ToUpperInvariant();
        label.FontSize = size;
        label.Bold = true;
        label.Color = MenuColors.Text;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.45f);
        label.BestFit = true;
        label.Wrap = false;
    }

    /// <summary>A window's title: bold capitals.</summary>
    public static void StyleTitle(Text title, Color colour, float size = Title)
    {
        title.Value = title.Value.ToUpperInvariant();
        title.FontSize = size;
        title.Bold = true;
        title.Color = colour;
        title.OutlineColor = new Color(0f, 0.1f, 0.3f, 0.9f);
        title.BestFit = true;
    }
}
