/*
 * Builds widgets as trees of GameObjects, with Rect as the basic step: a named object under a
 * parent, with a UIRect of a given size. Card and Label add a picture or text to it, and buttons,
 * lists, panels, the popup and the toast are put together from these. A kit loads its art when
 * constructed and shares it among the widgets it makes. Labels that follow the game's language
 * start empty and get a key through Localize, while LanguageRow writes fixed texts taken from a
 * sheet.
 */
using System.Numerics;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Localization;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.UI;

/// <summary>Builders for screen widgets in the game's look (palette, panels, buttons, labels, lists), for screens, the desktop's check scenes and tests.</summary>
public sealed class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2D2A4A");
    public static readonly Color InkSoft = Color.FromHex("#5E5A7A");
    public static readonly Color Coral = Color.FromHex("#FF7A5C");
    public static readonly Color Teal = Color.FromHex("#2EC4B6");
    public static readonly Color Lavender = Color.FromHex("#8E7DFF");
    public static readonly Color Sun = Color.FromHex("#FFD166");

    // The coral is too light for small text on the cream rows; its darker shade reads there.
    public static readonly Color CoralInk = Color.FromHex("#B93A12");

    private readonly ImageAsset? _panel = Resources.Load<ImageAsset>("Art/UI/panel");
    private readonly ImageAsset? _button = Resources.Load<ImageAsset>("Art/UI/button");
    private readonly ImageAsset? _row = Resources.Load<ImageAsset>("Art/UI/row");
    private readonly ImageAsset? _rowSelected = Resources.Load<ImageAsset>("Art/UI/row_selected");
    private readonly ImageAsset? _toggleOn = Resources.Load<ImageAsset>("Art/UI/toggle_on");
    private readonly ImageAsset? _toggleOff = Resources.Load<ImageAsset>("Art/UI/toggle_off");
    private readonly ImageAsset? _bell = Resources.Load<ImageAsset>("Art/UI/icon_bell");

    /// <summary>
    /// The corners keep 34 units and the middle stretches, so one picture serves cards of different
    /// sizes. Card sets this whichever picture it gets, so new card art needs the same border.
    /// </summary>
    private static readonly NineSlice Rounded = new(34, 34, 34, 34);

    public static LocalizationSheet Sheet(Engine engine) =>
        LocalizationSheet.Load(Path.Combine(LocalizationService.FolderUnder(engine.ContentPath), "Localization.csv"));

    /// <summary>
    /// The column number comes from Languages and is then used in the row's Texts, so both must
    /// have the same order. An unknown key or language gives the key itself: "Demo_X" without such
    /// a row returns "Demo_X". When a key occurs twice, the first row counts.
    /// </summary>
    public static string TextOf(LocalizationSheet sheet, string key, string language)
    {
        var column = sheet.Languages.ToList().IndexOf(language);
        var row = sheet.Rows.FirstOrDefault(r => r.Key == key);
        return row is null || column < 0 ? key : row.Texts[column];
    }

    public UICanvas Canvas()
    {
        var go = new GameObject("UI");
        var canvas = go.AddComponent<UICanvas>();
        // Added to the canvas's own object, because UIManager.UIContainer looks for the root
        // rectangle on the object that holds the manager.
        go.AddComponent<UIManager>();
        return canvas;
    }

    public static UIRect Rect(Component parent, string name, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Hangs a rectangle from the top of its parent, its top edge <paramref name="y"/> units from the parent's (negative is down).</summary>
    public void Top(UIRect rect, float y)
    {
        rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        // With the pivot on the top edge, the position measures that edge and not the centre, and
        // a change of height grows the rectangle downwards.
        rect.Pivot = new(0.5f, 1);
        rect.AnchoredPosition = new(0, y);
    }

    public UILabel Label(Component parent, string name, string text, float size, Color colour, Vector2 box, UIAlign align)
    {
        var label = Rect(parent, name, box).GameObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = align;
        return label;
    }

    public void Localize(UILabel label, string key, bool upper = false)
    {
        var text = label.GameObject.AddComponent<LocalizationText>();
        text.localizationID = key;
        text.isUpper = upper;
    }

    public UIImage Card(Component parent, string name, Vector2 size, ImageAsset? picture, Color tint)
    {
        var image = Rect(parent, name, size).GameObject.AddComponent<UIImage>();
        image.Image = picture;
        image.Slice = Rounded;
        image.Color = tint;
        return image;
    }

    public UIButton Button(Component parent, string name, string key, Color tint, Vector2 size, Color? textColour = null)
    {
        var image = Card(parent, name, size, _button, tint);
        var button = image.GameObject.AddComponent<UIButton>();
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        // Dark text: white on these light fills is too faint to read at button size.
        var label = Label(image, "Label", "", 38, textColour ?? Ink, size - new Vector2(24, 16), UIAlign.MiddleCenter);
        label.Rect.AnchoredPosition = new(0, 3);
        Localize(label, key);
        return button;
    }

    /// <summary>
    /// The name is more than a label here: UIToggle stores its value under it, so two switches with
    /// one name share a saved setting.
    /// </summary>
    public UIToggle Switch(Component parent, string name, Vector2 position)
    {
        var go = new GameObject(name);
        // Kept inactive while it is built: UIToggle looks for its widget on creation and throws on
        // its first frame if the on or off object is missing, so all three are set before the
        // object is switched on.
        go.SetActive(false);
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = new(160, 88);
        rect.AnchoredPosition = position;
        var hit = go.AddComponent<UIImage>();
        // Invisible, but it takes the clicks for the whole switch; both looks have RaycastTarget
        // off so that they don't get in its way.
        hit.Color = Color.Clear;
        var widget = go.AddComponent<UIToggleWidget>();
        widget.Transition = UILookTransition.None;
        var on = Rect(go.Transform, "On", new(160, 88)).GameObject.AddComponent<UIImage>();
        on.Image = _toggleOn;
        on.RaycastTarget = false;
        var off = Rect(go.Transform, "Off", new(160, 88)).GameObject.AddComponent<UIImage>();
        off.Image = _toggleOff;
        off.RaycastTarget = false;
        var toggle = go.AddComponent<UIToggle>();
        toggle.toggle = widget;
        toggle.toggleOn = on.GameObject;
        toggle.toggleOff = off.GameObject;
        go.SetActive(true);
        return toggle;
    }

    /// <summary>
    /// Returns the content rectangle, not the frame, since rows have to be added there to be laid
    /// out and scrolled. The viewport is 20 units in from the frame on each side.
    /// </summary>
    public UIRect ScrollList(UICanvas canvas, string name, Vector2 size, float top)
    {
        var frame = Card(canvas, name, size, _panel, Color.White);
        Top(frame.Rect, top);
        var view = Rect(frame, "Viewport", size - new Vector2(40, 40));
        view.GameObject.AddComponent<UIImage>().Color = Color.Clear;
        view.GameObject.AddComponent<UIMask>().ShowGraphic = false;
        var scroll = view.GameObject.AddComponent<UIScrollView>();
        var content = Rect(view, "Content", new(0, 0));
        // Anchored to both top corners, so the content is as wide as the viewport and its own
        // width of 0 adds nothing. The top pivot lets it grow downwards as the fitter follows the
        // rows.
        content.SetAnchors(new(0, 1), new(1, 1));
        content.Pivot = new(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = 14;
        layout.Padding = new UIPadding(6, 6, 6, 6);
        // Rows get their width from the list, whatever width they were made with: a frame 960 wide
        // has a viewport of 920, and the padding leaves rows of 908.
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        content.GameObject.AddComponent<UISizeFitter>().VerticalFit = UIFit.Preferred;
        scroll.Content = content;
        return content;
    }

    public LanguageObj LanguageRow(UIRect list, string language, LocalizationSheet sheet, IEnumerable<string> all)
    {
        var card = Card(list, language, new(900, 150), _row, Color.White);
        var button = card.GameObject.AddComponent<UIButton>();
        // The language is used both as the row key and as the column, which gives its name in that
        // language, or the bare value when the sheet lacks it.
        var own = Label(card, "Own", TextOf(sheet, language, language), 46, Ink, new(560, 60), UIAlign.UpperLeft);
        own.Language = language;
        own.Wrap = false;
        own.Rect.SetAnchors(new(0, 1), new(0, 1));
        own.Rect.Pivot = new(0, 1);
        own.Rect.AnchoredPosition = new(34, -22);
        var sample = Label(card, "Sample", TextOf(sheet, "Demo_Hello", language), 32, InkSoft, new(860, 46), UIAlign.UpperLeft);
        sample.Language = language;
        sample.Wrap = false;
        sample.Rect.SetAnchors(new(0, 1), new(0, 1));
        sample.Rect.Pivot = new(0, 1);
        sample.Rect.AnchoredPosition = new(34, -88);
        var current = Label(card, "Name", "", 30, CoralInk, new(330, 50), UIAlign.UpperRight);
        current.Rect.SetAnchors(new(1, 1), new(1, 1));
        current.Rect.Pivot = new(1, 1);
        current.Rect.AnchoredPosition = new(-30, -28);

        var entry = card.GameObject.AddComponent<LanguageObj>();
        entry.btn = button;
        entry.txt = current;
        entry.selected = _rowSelected;
        entry.notSelected = _row;
        entry.SetLanguages(all.Select(l => new LanguageData { language = l }));
        return entry;
    }

    public UIAnimation SlidingPanel(UICanvas canvas)
    {
        var card = Card(canvas, "SlidePanel", new(900, 460), _panel, Color.White);
        card.Rect.AnchoredPosition = new(0, 60);
        var anim = card.GameObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Menu;
        anim.animationIn = UIAnimation.Type.SlideIn;
        anim.animationOut = UIAnimation.Type.SlideOut;
        anim.startPos = UIAnimation.MovePosition.LeftScreenEdge;
        anim.endPos = UIAnimation.MovePosition.LeftScreenEdge;
        anim.timeAnimationIn = 0.35f;
        anim.timeAnimationOut = 0.25f;

        var column = Rect(card, "Column", new(800, 380));
        var layout = column.GameObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = 22;
        // The column sets the labels' heights, so a long translation pushes the next label down
        // rather than running over it; the heights of 70 and 100 are only starting values.
        layout.ControlChildHeight = true;
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        var heading = Label(column, "Heading", "", 52, Coral, new(800, 70), UIAlign.UpperLeft);
        Localize(heading, "Demo_Panel");
        var body = Label(column, "Body", "", 38, Ink, new(800, 100), UIAlign.UpperLeft);
        Localize(body, "Demo_Long");
        var lines = Label(column, "Lines", "", 42, Teal, new(800, 100), UIAlign.UpperLeft);
        Localize(lines, "Demo_TwoLines");
        return anim;
    }

    public UIAnimation Popup(UICanvas canvas)
    {
        var dim = Rect(canvas, "Popup", new(0, 0));
        dim.Stretch();
        var shade = dim.GameObject.AddComponent<UIImage>();
        shade.Color = Ink.WithAlpha(0.55f);
        // The animation is on the full-screen shade and the card is its child, so one hide takes
        // both away.
        var anim = dim.GameObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Popup;

        var card = Card(dim, "Card", new(820, 560), _panel, Color.White);
        var bell = Rect(card, "Bell", new(120, 120)).GameObject.AddComponent<UIImage>();
        bell.Image = _bell;
        bell.Rect.AnchoredPosition = new(0, 170);
        var text = Label(card, "Text", "", 42, Ink, new(700, 180), UIAlign.MiddleCenter);
        text.Rect.AnchoredPosition = new(0, 10);
        Localize(text, "Demo_PopupText");
        var close = Button(card, "Close", "Demo_Close", Coral, new(320, 110));
        // Positions count from the card's centre, and half its height is 280: the bell spans 110
        // to 230, the text -80 to 100 and the button -235 to -125, so they don't overlap.
        close.GetComponent<UIRect>()!.AnchoredPosition = new(0, -180);
        close.OnClick.AddListener(() => anim.Hide());
        return anim;
    }

    public UIToast Toast(UICanvas canvas)
    {
        var root = Rect(canvas, "Toast", new(1000, 150));
        Top(root, -24);
        var toast = root.GameObject.AddComponent<UIToast>();
        var banner = Card(root, "Banner", new(960, 140), _panel, Color.White);
        var start = Rect(root, "StartPos", new(10, 10));
        // Keeps the same parent and anchors as the banner, because UIToast copies the position
        // from one to the other. The 260 puts it above the resting place, so the banner comes in
        // from the top.
        start.AnchoredPosition = new(0, 260);
        var contents = Rect(banner, "Contents", new(900, 120));
        var group = contents.GameObject.AddComponent<UICanvasGroup>();
        var layout = contents.GameObject.AddComponent<UIHorizontalLayout>();
        layout.Spacing = 24;
        layout.ChildAlignment = UIAlign.MiddleLeft;
        layout.Padding = new UIPadding(20, 20, 0, 0);
        var icon = Rect(contents, "Icon", new(88, 88)).GameObject.AddComponent<UIImage>();
        icon.Image = _bell;
        var message = Label(contents, "Message", "", 40, Ink, new(700, 100), UIAlign.MiddleLeft);
        var spinner = Rect(banner, "Spinner", new(10, 10));
        var close = Rect(banner, "Close", new(960, 140)).GameObject.AddComponent<UIImage>();
        // Covers the whole banner, so a tap anywhere on it closes the toast.
        close.Color = Color.Clear;
        var closeButton = close.GameObject.AddComponent<UIButton>();
        closeButton.Transition = UILookTransition.None;

        // The fields can be set after the component is added because UIToast only sets instance on
        // creation. They have to be in place by its first frame, when the close listener is added.
        toast.mainTransform = root;
        toast.contentTransform = banner.Rect;
        toast.contentStartPos = start;
        toast.contents = group;
        toast.horizontalLayoutGroup = layout;
        toast.message = message;
        toast.iconImage = icon;
        toast.iconNotification = _bell;
        toast.deActive = spinner.GameObject;
        toast.closeButton = closeButton;
        toast.soundNotification = "sfx_click";
        return toast;
    }
}
