/*
 * Builds the menus that lie over the game as object trees with their components wired up, and
 * holds references to the result. Build makes one MenuArt and a stretched root, then the menus in
 * turn. Each menu's component sits on the object that also carries its UIAnimation, which is where
 * GameUIManager looks to learn whether a panel is open. Popup, Row, Card, Picture and Text are the
 * shared pieces; they go through Node, so they serve both scene objects and the templates of the
 * level grid and the language list.
 */
using System.Numerics;
using Rubout.Audio;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Services;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// The menus over the game: the level list, the settings panel, the language popup, the rate
/// popup and the no-connection popup, each hidden until the screen orchestration shows it.
/// <see cref="Build"/> makes them under the game's canvas in that order (later ones in front).
/// </summary>
public sealed class MenuScreens
{
    /// <summary>The languages of the language popup and the settings flag, in display order.</summary>
    public static readonly string[] Languages = ["English", "Chinese", "French", "German", "Italian", "Japanese", "Korean", "Russian", "Spanish", "Vietnamese"];

    /// <summary>Stored-setting keys of the switches (their object names).</summary>
    public const string SoundSwitch = "Sound", MusicSwitch = "Music", VibrationSwitch = "Vibration";

    /// <summary>
    /// Every menu hangs under this object, so switching it off takes them all off the screen.
    /// </summary>
    public required GameObject Root { get; init; }
    public required UIListLevel ListLevel { get; init; }
    public required UISetting Setting { get; init; }
    public required UIPopupLanguage Language { get; init; }
    public required UIPopupRate Rate { get; init; }
    public required UIPopupInternet Internet { get; init; }

    /// <summary>The no-connection popup's show and hide animation (what the orchestration shows and hides).</summary>
    public UIAnimation InternetAnimation => Internet.GetComponent<UIAnimation>()!;

    /// <summary>
    /// Makes the menus under <paramref name="canvas"/> and hands the settings' switches to the
    /// managers given: the sound switch's widget to the sound manager, the music and vibration
    /// switches to theirs. Call it before the first frame, as the managers take their switches then.
    /// </summary>
    public static MenuScreens Build(UICanvas canvas, SoundManager? sound = null, MusicManager? music = null, VibrateManager? vibrate = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // One set of art serves the whole build, so the menus share its pictures and its UiKit.
        var art = new MenuArt();
        var root = Node(canvas, "Menus", Vector2.Zero);
        root.Stretch();
        root.GameObject.AddComponent<HoverTracker>();

        // The initialisers run in the order written and each call appends its menu to the root, so
        // reordering them changes which menu covers which. The no-connection popup, made last,
        // lies in front of the others.
        var screens = new MenuScreens
        {
            Root = root.GameObject,
            ListLevel = ListLevelPanel(root, art),
            Setting = SettingPanel(root, art),
            Language = LanguagePopup(root, art),
            Rate = RatePopup(root, art),
            Internet = InternetPopup(root, art),
        };
        // The sound manager takes the bare widget, while the other two take the UIToggle around
        // it. A manager that was not passed is skipped, and its switch is then not handed to
        // anyone here.
        if (sound is not null) sound.soundToggle = screens.Setting.soundToggle?.toggle;
        if (music is not null) music.musicToggle = screens.Setting.musicToggle;
        if (vibrate is not null) vibrate.vibrateToggle = screens.Setting.vibrateToggle;
        return screens;
    }

    // ---- the level list ---------------------------------------------------------------------

    private static UIListLevel ListLevelPanel(UIRect parent, MenuArt art)
    {
        var panel = Node(parent, "ListLevel", Vector2.Zero);
        panel.Stretch();
        var backdrop = panel.GameObject.AddComponent<UIImage>();
        backdrop.Color = GameBuilder.Background;
        // Must be on the same object as the UIListLevel: GameUIManager reads the Status of the
        // panel's own UIAnimation, and without one Escape would not see the list as open.
        var anim = panel.GameObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Screen;
        anim.animationIn = UIAnimation.Type.SlideIn;
        anim.animationOut = UIAnimation.Type.SlideOut;
        // The list comes in from the right edge and leaves by the same edge, slightly faster: 0.24
        // seconds against 0.32.
        anim.startPos = UIAnimation.MovePosition.RightScreenEdge;
        anim.endPos = UIAnimation.MovePosition.RightScreenEdge;
        anim.timeAnimationIn = 0.32f;
        anim.timeAnimationOut = 0.24f;
        var list = panel.GameObject.AddComponent<UIListLevel>();

        // Soft shapes in the corners so the cream is not flat.
        Blob(panel, art.Blob, UiKit.Sun.WithAlpha(0.28f), new(420, 420), new(0, 1), new(-60, 90));
        Blob(panel, art.Blob, UiKit.Teal.WithAlpha(0.16f), new(520, 520), new(1, 0), new(150, -140));
        Blob(panel, art.Blob, UiKit.Lavender.WithAlpha(0.14f), new(300, 300), new(0, 0), new(-90, 320));

        var header = Node(panel, "Header", new(1080, 300));
        // Hung from the top centre, so the header fills the top 300 of the panel. The viewport
        // further down starts at the same 300; change the two together.
        Hang(header, new(0.5f, 1), new(0, 0));
        list.btnBack = RoundButton(header, "Back", art, art.IconBack, UiKit.Coral, new(-430, -30));
        list.btnSetting = RoundButton(header, "Settings", art, art.IconGear, UiKit.Lavender, new(430, -30));
        var title = Text(header, "Title", "", 60, UiKit.Ink, new(640, 100), UIAlign.MiddleCenter);
        title.Rect.AnchoredPosition = new(0, 0);
        title.Wrap = false;
        art.Kit.Localize(title, "LevelList_Title");

        var pill = Card(header, "Progress", new(260, 76), art.Pill, Color.White);
        pill.Rect.AnchoredPosition = new(0, -98);
        pill.RaycastTarget = false;
        var star = Picture(pill, "Star", art.Star, new(58, 58));
        star.Rect.AnchoredPosition = new(-80, 2);
        var count = Text(pill, "Count", "", 38, UiKit.Ink, new(170, 60), UIAlign.MiddleCenter);
        count.Rect.AnchoredPosition = new(28, 2);
        count.Wrap = false;
        // The text starts empty; the panel gets the label here to fill in the count.
        list.txtProgress = count;

        // The grid: a masked viewport below the header, three columns of square cells.
        var view = Node(panel, "Viewport", Vector2.Zero);
        view.SetAnchors(new(0.5f, 0), new(0.5f, 1));
        view.Pivot = new(0.5f, 1);
        // The anchors span the parent's full height, so the width is a fixed 1020 and the height
        // is the parent's less 310. With the top edge 300 down, that leaves 10 free at the bottom:
        // in a panel 1920 high the viewport is 1610 high and ends at 1910.
        view.SizeDelta = new(1020, -310);
        view.AnchoredPosition = new(0, -300);
        var hit = view.GameObject.AddComponent<UIImage>();
        // Invisible, but it still takes the pointer, so a drag that starts in a gap between cells
        // reaches the scroll view. It also gives the mask its shape, which ShowGraphic keeps
        // undrawn.
        hit.Color = Color.Clear;
        view.GameObject.AddComponent<UIMask>().ShowGraphic = false;
        var scroll = view.GameObject.AddComponent<UIScrollView>();
        scroll.WheelStep = 120;
        var content = Node(view, "Content", Vector2.Zero);
        scroll.Content = content;
        var grid = view.GameObject.AddComponent<UIGridView>();
        grid.Columns = 3;
        // Three cells of 290 and two gaps of 30 take 930 of the viewport's 1020, and the padding
        // has to fit into the remaining 90. Check this sum before changing columns, size or
        // spacing.
        grid.CellSize = new(290, 290);
        grid.Spacing = new(30, 36);
        grid.Padding = new UIPadding(40, 40, 36, 60);
        grid.Templates.Add(LevelCell(art));

        list.content = content;
        list.sr = scroll;
        list.mLoopGridView = grid;
        return list;
    }

    /// <summary>
    /// Builds the pattern for one cell of the level grid. Later children are drawn over earlier
    /// ones: picture, frame, glow, number, badge, then lock and play. UILevel receives all the
    /// parts, so that one component can dress the cell for any state of a level.
    /// </summary>
    private static UIGridItem LevelCell(MenuArt art)
    {
        var cell = GameObject.CreateTemplate(UIListLevel.CellTemplate);
        var rect = cell.AddComponent<UIRect>();
        rect.SizeDelta = new(290, 290);
        var hit = cell.AddComponent<UIImage>();
        // The pictures in the cell let the pointer through, so this invisible image is what
        // catches the press for the whole square.
        hit.Color = Color.Clear;
        var item = cell.AddComponent<UIGridItem>();

        var img = Picture(rect, "Picture", null, new(290, 290));
        var frame = Picture(rect, "Frame", art.CellFrame, new(290, 290));
        // At 340 against the cell's 290 the glow reaches 25 past each side, into the gaps of the
        // grid.
        var glow = Picture(rect, "Selected", art.CellGlow, new(340, 340));
        glow.Rect.AnchoredPosition = Vector2.Zero;
        glow.GameObject.AddComponent<Pulse>();

        var text = Text(rect, "Number", "", 120, Color.White, new(260, 160), UIAlign.MiddleCenter);
        text.Rect.AnchoredPosition = new(0, 18);
        text.Wrap = false;

        var badge = Card(rect, "SmallBadge", new(104, 62), art.Pill, UiKit.Ink.WithAlpha(0.82f));
        badge.RaycastTarget = false;
        badge.Rect.SetAnchors(new(0, 0), new(0, 0));
        badge.Rect.Pivot = new(0, 0);
        badge.Rect.AnchoredPosition = new(22, 26);
        // Card's usual borders of 34 would add up to 68, more than the badge's height of 62; two
        // of 30 make 60 and fit.
        badge.Slice = new NineSlice(30, 30, 30, 30);
        var small = Text(badge, "SmallNumber", "", 36, Color.White, new(104, 62), UIAlign.MiddleCenter);
        small.Rect.AnchoredPosition = new(0, 2);
        small.Wrap = false;

        var tick = Picture(badge, "Tick", art.Tick, new(54, 54));
        tick.Rect.SetAnchors(new(1, 0.5f), new(1, 0.5f));
        // Measured from the badge's right edge. The badge spans 22 to 126 in the cell, so the
        // tick's centre is at 241 and its right side at 268, which is 22 short of the cell's edge,
        // the same inset as the badge on the left. As a child of the badge it shows only while the
        // badge does.
        tick.Rect.AnchoredPosition = new(115, 0);

        var lockIcon = Picture(rect, "Lock", art.Lock, new(88, 88));
        lockIcon.Rect.AnchoredPosition = new(0, -88);
        var play = Picture(rect, "Play", art.Play, new(84, 84));
        play.Rect.AnchoredPosition = new(0, -90);

        var button = cell.AddComponent<UIButton>();
        // The press colour goes to the level's picture, as tinting the cell's own invisible image
        // would show nothing.
        button.TargetGraphic = img;
        button.PressedColor = new Color(0.86f, 0.86f, 0.86f);
        // White leaves the picture's colours as they are, so a cell whose button is disabled is
        // not dimmed by the button as well.
        button.DisabledColor = Color.White;
        cell.AddComponent<ButtonFeel>().hoverScale = 1.04f;

        var level = cell.AddComponent<UILevel>();
        level.img = img;
        level.text = text;
        level.smallText = small;
        level.unlock = frame;
        level.iconLock = lockIcon.GameObject;
        level.selected = glow.GameObject;
        level.btn = button;
        level.current = art.CellCurrent;
        // This is the same picture as noThumbnail below, since both fields of MenuArt load one
        // path.
        level.done = art.CellDone;
        level.sprLock = art.CellLocked;
        level.smallBadge = badge.GameObject;
        level.playBadge = play.GameObject;
        level.noThumbnail = art.NoThumbnail;
        return item;
    }

    // ---- settings ---------------------------------------------------------------------------

    private static UISetting SettingPanel(UIRect parent, MenuArt art)
    {
        var (dim, card) = Popup(parent, "Setting", new(900, 1010), art);
        // The component goes on the shade, not on the card, because the shade carries the popup's
        // UIAnimation.
        var setting = dim.AddComponent<UISetting>();
        Heading(card, "Settings_Title", art, -90);
        setting.btnBack = CloseButton(card, art);

        // Four rows of 150 and three gaps of 26 make 678. Centred 14 below the middle of the 1010
        // card, they leave 180 above for the title and 152 below for the version line. A fifth row
        // would need a taller card.
        var rows = Node(card, "Rows", new(800, 4 * 150 + 3 * 26));
        rows.AnchoredPosition = new(0, -14);
        var layout = rows.GameObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = 26;
        // The layout sets the width of the rows, so the width that Row gives them is only a
        // starting value.
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;

        setting.soundToggle = SwitchRow<UIToggle>(rows, SoundSwitch, "Settings_Sound", art.IconSound, UiKit.Coral, art);
        setting.musicToggle = SwitchRow<UIToggle>(rows, MusicSwitch, "Settings_Music", art.IconMusic, UiKit.Teal, art);
        setting.vibrateToggle = SwitchRow<UIVibrate>(rows, VibrationSwitch, "Settings_Vibration", art.IconVibrate, UiKit.Lavender, art);

        // The language row is one button: the globe, the word, then the current flag and name.
        var (row, _) = Row(rows, "LanguageRow", "Settings_Language", art.IconGlobe, UiKit.Sun, art);
        var button = row.GameObject.AddComponent<UIButton>();
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        row.GameObject.AddComponent<ButtonFeel>().hoverScale = 1.03f;
        var flag = Picture(row, "Flag", null, new(90, 64));
        flag.Rect.SetAnchors(new(1, 0.5f), new(1, 0.5f));
        flag.Rect.AnchoredPosition = new(-290, 2);
        flag.PreserveAspect = true;
        var name = Text(row, "LanguageName", "", 36, UiKit.InkSoft, new(170, 60), UIAlign.MiddleLeft);
        name.Rect.SetAnchors(new(1, 0.5f), new(1, 0.5f));
        name.Rect.AnchoredPosition = new(-145, 0);
        name.Wrap = false;
        var chevron = Picture(row, "Chevron", art.Chevron, new(48, 48));
        chevron.Rect.SetAnchors(new(1, 0.5f), new(1, 0.5f));
        chevron.Rect.AnchoredPosition = new(-40, 0);

        var languages = row.GameObject.AddComponent<LanguageObj>();
        // Given the full list, so the row can find the flag and name of whichever language is
        // current. Both start empty, and the panel receives them just below.
        languages.SetLanguages(art.LanguageList());
        setting.btnLanguage = button;
        setting.languageObj = languages;
        setting.currentLanguageImg = flag;
        setting.txtLanguageName = name;

        var footer = Node(card, "Version", new(600, 60));
        footer.SetAnchors(new(0.5f, 0), new(0.5f, 0));
        footer.AnchoredPosition = new(0, 70);
        // Two boxes of 290 with their centres 153 left and right of the middle leave a gap of 16.
        // The word is aligned right and the number left, so they meet at that gap however long the
        // translation is.
        var word = Text(footer, "Word", "", 32, UiKit.InkSoft, new(290, 60), UIAlign.MiddleRight);
        word.Rect.AnchoredPosition = new(-153, 0);
        word.Wrap = false;
        art.Kit.Localize(word, "Settings_Version");
        var version = Text(footer, "Number", "", 32, UiKit.Ink, new(290, 60), UIAlign.MiddleLeft);
        version.Rect.AnchoredPosition = new(153, 0);
        version.Wrap = false;
        setting.txtAppVersion = version;
        return setting;
    }

    /// <summary>
    /// Puts a switch at the right end of a labelled row. The name given becomes the switch's object
    /// name, which doubles as its stored-setting key, so changing it loses the player's saved
    /// choice; the row around it is called "SoundRow", for instance. T picks the kind of toggle:
    /// UIVibrate for the vibration, UIToggle for the rest.
    /// </summary>
    private static T SwitchRow<T>(UIRect rows, string name, string key, ImageAsset? icon, Color tint, MenuArt art) where T : UIToggle, new()
    {
        var (row, _) = Row(rows, name + "Row", key, icon, tint, art);
        var go = new GameObject(name);
        // Kept inactive until everything is assigned, so that the toggle does not start working
        // before it has its widget and its two pictures. That is why the object is made by hand
        // here and not through Node.
        go.SetActive(false);
        go.Transform.SetParent(row.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = new(160, 88);
        rect.SetAnchors(new(1, 0.5f), new(1, 0.5f));
        // The centre is 110 from the row's right edge, so the switch, 160 wide, ends 30 short of
        // it.
        rect.AnchoredPosition = new(-110, 0);
        var hit = go.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        var widget = go.AddComponent<UIToggleWidget>();
        // The state is shown by the On and Off pictures handed to the toggle below, so the
        // widget's own change of look is turned off.
        widget.Transition = UILookTransition.None;
        widget.IsOn = true;
        var on = Picture(rect, "On", art.ToggleOn, new(160, 88));
        var off = Picture(rect, "Off", art.ToggleOff, new(160, 88));
        var toggle = go.AddComponent<T>();
        toggle.toggle = widget;
        toggle.toggleOn = on.GameObject;
        toggle.toggleOff = off.GameObject;
        go.AddComponent<ButtonFeel>();
        // Only now do the components come to life, with their fields filled. Leave this last.
        go.SetActive(true);
        return toggle;
    }

    /// <summary>
    /// Builds the part that all settings rows share: the tinted disc with its icon and the
    /// translated label on the left. The right side is left free for the caller's switch or flag.
    /// Both the row and its label are returned, though the callers here use only the row.
    /// </summary>
    private static (UIImage Row, UILabel Label) Row(UIRect rows, string name, string key, ImageAsset? icon, Color tint, MenuArt art)
    {
        var row = Card(rows, name, new(800, 150), art.RowPicture, Color.White);
        row.Slice = new NineSlice(34, 34, 34, 34);
        var disc = Picture(row, "IconDisc", art.Disc, new(96, 96));
        disc.Color = tint;
        disc.Rect.SetAnchors(new(0, 0.5f), new(0, 0.5f));
        disc.Rect.AnchoredPosition = new(82, 0);
        var glyph = Picture(disc, "Icon", icon, new(64, 64));
        glyph.Rect.AnchoredPosition = new(0, 3);
        var label = Text(row, "Label", "", 42, UiKit.Ink, new(330, 70), UIAlign.MiddleLeft);
        label.Rect.SetAnchors(new(0, 0.5f), new(0, 0.5f));
        // With the pivot on the left edge, the text starts at 150 whatever the width of its box;
        // the disc before it ends at 82 + 48 = 130.
        label.Rect.Pivot = new(0, 0.5f);
        label.Rect.AnchoredPosition = new(150, 2);
        label.Wrap = false;
        art.Kit.Localize(label, key);
        return (row, label);
    }

    // ---- language ---------------------------------------------------------------------------

    private static UIPopupLanguage LanguagePopup(UIRect parent, MenuArt art)
    {
        var (dim, card) = Popup(parent, "Language", new(940, 1110), art);
        var popup = dim.AddComponent<UIPopupLanguage>();
        Heading(card, "Language_Title", art, -90);
        popup.btnBack = CloseButton(card, art);

        // Ten languages in two columns make five rows: 5 * 150 + 4 * 26 = 854 high, and 2 * 410 +
        // 34 = 854 wide in a box of 860. An eleventh entry in Languages would start a sixth row
        // and need another 176 of height here and room in the card.
        var group = Node(card, "Entries", new(860, 5 * 150 + 4 * 26));
        group.AnchoredPosition = new(0, -45);
        var layout = group.GameObject.AddComponent<UIGridLayout>();
        layout.Constraint = UIGridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        layout.CellSize = new(410, 150);
        layout.Spacing = new(34, 26);
        layout.ChildAlignment = UIAlign.UpperCenter;

        // No entry is made here. The popup gets the pattern and the group that the entries belong
        // in.
        popup.languageTemplate = LanguageEntry(art);
        popup.languageGroup = group.Transform;
        return popup;
    }

    /// <summary>
    /// Builds the pattern for one button of the language popup, with flag and name left empty. The
    /// same object carries the button and the LanguageObj, which holds the two row pictures for the
    /// chosen and the other languages.
    /// </summary>
    private static LanguageObj LanguageEntry(MenuArt art)
    {
        var entry = GameObject.CreateTemplate("LanguageEntry");
        var rect = entry.AddComponent<UIRect>();
        rect.SizeDelta = new(410, 150);
        var background = entry.AddComponent<UIImage>();
        background.Image = art.RowPicture;
        background.Slice = new NineSlice(34, 34, 34, 34);
        var button = entry.AddComponent<UIButton>();
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        entry.AddComponent<ButtonFeel>().hoverScale = 1.04f;
        var flag = Picture(rect, "Flag", null, new(96, 68));
        flag.Rect.SetAnchors(new(0, 0.5f), new(0, 0.5f));
        flag.Rect.AnchoredPosition = new(82, 2);
        flag.PreserveAspect = true;
        var label = Text(rect, "Name", "", 36, UiKit.Ink, new(260, 80), UIAlign.MiddleLeft);
        label.Rect.SetAnchors(new(0, 0.5f), new(0, 0.5f));
        label.Rect.Pivot = new(0, 0.5f);
        label.Rect.AnchoredPosition = new(148, 2);
        label.Wrap = false;

        var obj = entry.AddComponent<LanguageObj>();
        obj.btn = button;
        obj.txt = label;
        obj.flag = flag;
        obj.selected = art.RowSelected;
        obj.notSelected = art.RowPicture;
        obj.SetLanguages(art.LanguageList());
        return obj;
    }

    // ---- rate -------------------------------------------------------------------------------

    private static UIPopupRate RatePopup(UIRect parent, MenuArt art)
    {
        var (dim, card) = Popup(parent, "Rate", new(900, 860), art);
        var popup = dim.AddComponent<UIPopupRate>();
        var hero = Picture(card, "Hero", art.RateHero, new(280, 256));
        hero.Rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        // The anchor is the card's top edge but the pivot stays in the middle, so the picture, 256
        // high, rises 98 above the card and ends 158 below its top. The title, centred at 230,
        // starts at 182.
        hero.Rect.AnchoredPosition = new(0, -30);
        hero.GameObject.AddComponent<Pulse>().amount = 0.025f;
        Heading(card, "Rate_Title", art, -230);

        var message = Text(card, "Message", "", 40, UiKit.InkSoft, new(780, 110), UIAlign.MiddleCenter);
        message.Rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        message.Rect.AnchoredPosition = new(0, -320);
        art.Kit.Localize(message, "Rate_Message");
        // Only valid after Localize, which puts the LocalizationText on the label. The popup holds
        // the translating component rather than the label, so its message can be changed by key.
        popup.message = message.GetComponent<LocalizationText>();

        // Five stars of 146 and four gaps of 14 take 786 of the 800.
        var row = Node(card, "Stars", new(800, 150));
        row.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        row.AnchoredPosition = new(0, -480);
        var layout = row.GameObject.AddComponent<UIHorizontalLayout>();
        layout.Spacing = 14;
        layout.ChildAlignment = UIAlign.MiddleCenter;
        // The index is the state: 0 is an empty star, 1 a filled one.
        popup.spr = [art.StarOff, art.StarOn];
        for (int i = 1; i <= 5; i++)
        {
            var star = Picture(row, "Star" + i, art.StarOff, new(146, 146));
            // Picture has switched this off, and the star would not feel the pointer without it.
            star.RaycastTarget = true;
            var button = star.GameObject.AddComponent<UIButton>();
            button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
            // White keeps a star's colours unchanged when its button is disabled, so the rating
            // given stays clearly visible.
            button.DisabledColor = Color.White;
            star.GameObject.AddComponent<ButtonFeel>().hoverScale = 1.12f;
            // A for loop has one variable shared by all its rounds. Captured directly, it would
            // read 6 by the time a star is pressed; the copy keeps 1 to 5 apart.
            var stars = i;
            button.OnClick.AddListener(() => popup.Rate(stars));
            // The two lists grow in step, so index 0 is the first star in both and index 4 the
            // fifth.
            popup.stars.Add(star);
            popup.starButtons.Add(button);
        }

        // The handler below ignores the press while a rating is under way, so the popup is not
        // closed in the middle of it.
        var later = art.Kit.Button(card, "Later", "Rate_Later", Color.FromHex("#EEE9F7"), new(420, 110), UiKit.InkSoft);
        later.GetComponent<UIRect>()!.SetAnchors(new(0.5f, 0), new(0.5f, 0));
        later.GetComponent<UIRect>()!.AnchoredPosition = new(0, 100);
        later.WithFeel();
        // Not now: the popup goes without a rating, so it may be offered again.
        later.OnClick.AddListener(() => { if (!popup.IsRating) popup.Hide(); });

        popup.inAppReviewClient = dim.AddComponent<InAppReviewClient>();
        return popup;
    }

    // ---- no connection ------------------------------------------------------------------------

    private static UIPopupInternet InternetPopup(UIRect parent, MenuArt art)
    {
        // This popup gets no close button, and DesktopKeys leaves it alone on Escape. It goes when
        // GameUIManager hears that the connection is back, and the retry button below asks for a
        // check.
        var (dim, card) = Popup(parent, "Internet", new(880, 800), art);
        var popup = dim.AddComponent<UIPopupInternet>();
        // The popup also gets the card itself, apart from the shade that it sits on.
        popup.card = card.Rect;
        var cloud = Picture(card, "Cloud", art.NoWifi, new(300, 230));
        cloud.Rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        cloud.Rect.AnchoredPosition = new(0, -40);
        Heading(card, "NoInternet_Title", art, -230);
        var message = Text(card, "Message", "", 40, UiKit.InkSoft, new(740, 150), UIAlign.MiddleCenter);
        message.Rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        message.Rect.AnchoredPosition = new(0, -350);
        art.Kit.Localize(message, "NoInternet_Message");
        var retry = art.Kit.Button(card, "Retry", "NoInternet_Retry", UiKit.Teal, new(460, 130));
        retry.GetComponent<UIRect>()!.SetAnchors(new(0.5f, 0), new(0.5f, 0));
        retry.GetComponent<UIRect>()!.AnchoredPosition = new(0, 120);
        retry.WithFeel();
        retry.OnClick.AddListener(popup.CheckInternet);
        return popup;
    }

    // ---- pieces -------------------------------------------------------------------------------

    /// <summary>A full-window shade that fades in, holding a card that rises from the bottom edge after it.</summary>
    private static (GameObject Dim, UIImage Card) Popup(UIRect parent, string name, Vector2 size, MenuArt art)
    {
        var dim = Node(parent, name, Vector2.Zero);
        dim.Stretch();
        var shade = dim.GameObject.AddComponent<UIImage>();
        shade.Color = UiKit.Ink.WithAlpha(0.6f);
        var anim = dim.GameObject.AddComponent<UIAnimation>();
        // The shade and the card have an animation each, and this one is what GameUIManager finds
        // on the panel's object. Both take 0.2 seconds to leave, so the card is gone when the
        // shade is.
        anim.navigation = UIAnimation.NavigationType.Popup;
        anim.timeAnimationIn = 0.16f;
        anim.timeAnimationOut = 0.2f;

        var card = Card(dim, "Card", size, art.Panel, Color.White);
        var slide = card.GameObject.AddComponent<UIAnimation>();
        slide.animationIn = UIAnimation.Type.SlideIn;
        slide.animationOut = UIAnimation.Type.SlideOut;
        slide.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        slide.endPos = UIAnimation.MovePosition.BottomScreenEdge;
        slide.timeAnimationIn = 0.3f;
        slide.timeAnimationOut = 0.2f;
        // Callers add their panel component to Dim and their contents to Card. As the card is a
        // child of the shade, the two belong to one panel.
        return (dim.GameObject, card);
    }

    /// <summary>
    /// Here y runs from the card's top edge to the middle of the title, so it is negative: at -90
    /// the title, 96 high, covers 42 to 138 below the edge.
    /// </summary>
    private static void Heading(UIImage card, string key, MenuArt art, float y)
    {
        var title = Text(card, "Title", "", 62, UiKit.Ink, new(700, 96), UIAlign.MiddleCenter);
        title.Rect.SetAnchors(new(0.5f, 1), new(0.5f, 1));
        title.Rect.AnchoredPosition = new(0, y);
        title.Wrap = false;
        art.Kit.Localize(title, key);
    }

    private static UIButton CloseButton(UIImage card, MenuArt art)
    {
        var close = RoundButton(card, "Close", art, art.IconClose, UiKit.Coral, Vector2.Zero);
        var rect = close.GetComponent<UIRect>()!;
        rect.SetAnchors(new(1, 1), new(1, 1));
        // The disc's centre lies 30 inside the corner both ways. With a radius of 64 it sticks out
        // 34 past the top and the right side of the card.
        rect.AnchoredPosition = new(-30, -30);
        return close;
    }

    private static UIButton RoundButton(Component parent, string name, MenuArt art, ImageAsset? icon, Color tint, Vector2 position)
    {
        var disc = Picture(parent, name, art.Round, new(128, 128));
        disc.Color = tint;
        // Picture makes images that let the pointer through, so it has to be switched back on for
        // a button.
        disc.RaycastTarget = true;
        disc.Rect.AnchoredPosition = position;
        var glyph = Picture(disc, "Icon", icon, new(76, 76));
        glyph.Rect.AnchoredPosition = new(0, 4);
        var button = disc.GameObject.AddComponent<UIButton>();
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        disc.GameObject.AddComponent<ButtonFeel>().hoverScale = 1.08f;
        return button;
    }

    /// <summary>A UI rectangle under <paramref name="parent"/>; under a template (a cell) it is a template object too.</summary>
    private static UIRect Node(Component parent, string name, Vector2 size)
    {
        // A template belongs to no scene, so a parent without a scene marks the child as part of a
        // template too. This lets the other helpers build cells and panels alike.
        var go = parent.GameObject.Scene is null ? GameObject.CreateTemplate(name) : new GameObject(name);
        // False places the child relative to its new parent rather than keeping its place in the
        // world.
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Many callers pass an empty text: it is filled by Localize or by the panel's own code. The
    /// box only bounds the text, and callers switch wrapping off where it must stay on one line.
    /// </summary>
    private static UILabel Text(Component parent, string name, string text, float size, Color colour, Vector2 box, UIAlign align)
    {
        var label = Node(parent, name, box).GameObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = align;
        return label;
    }

    /// <summary>
    /// A stretchable background with borders of 34. Unlike Picture it does not touch RaycastTarget,
    /// so purely decorative cards have to switch that off themselves.
    /// </summary>
    private static UIImage Card(Component parent, string name, Vector2 size, ImageAsset? picture, Color tint)
    {
        var image = Node(parent, name, size).GameObject.AddComponent<UIImage>();
        image.Image = picture;
        image.Slice = new NineSlice(34, 34, 34, 34);
        image.Color = tint;
        return image;
    }

    /// <summary>
    /// Unlike the helper of the same name in HudScreens, this one does not set PreserveAspect, so
    /// callers with pictures of varying shape, such as the flags, set it themselves.
    /// </summary>
    private static UIImage Picture(Component parent, string name, ImageAsset? picture, Vector2 size)
    {
        var image = Node(parent, name, size).GameObject.AddComponent<UIImage>();
        image.Image = picture;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Sets the anchors but not the pivot, so the position is that of the blob's centre. The first
    /// one, 420 wide, has its centre 60 left of and 90 above the top left corner, so just 150 by
    /// 120 of its box reaches into the panel.
    /// </summary>
    private static void Blob(UIRect parent, ImageAsset? picture, Color tint, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var blob = Picture(parent, "Blob", picture, size);
        blob.Color = tint;
        blob.Rect.SetAnchors(anchor, anchor);
        blob.Rect.AnchoredPosition = position;
    }

    /// <summary>
    /// Hangs a rectangle by the middle of its top edge, whichever anchor is given; a position of
    /// zero puts that edge right on the anchor.
    /// </summary>
    private static void Hang(UIRect rect, Vector2 anchor, Vector2 position)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = new(0.5f, 1);
        rect.AnchoredPosition = position;
    }
}

internal static class MenuButtonExtensions
{
    /// <summary>Gives a kit button the menus' hover and press feel.</summary>
    public static void WithFeel(this UIButton button)
    {
        // The check makes it harmless to call this twice or on a button that has the component
        // already: two of them would both work on the same button.
        if (button.GetComponent<ButtonFeel>() is null) button.GameObject.AddComponent<ButtonFeel>();
    }
}

/// <summary>The menus' pictures, loaded once per build.</summary>
internal sealed class MenuArt
{
    public readonly UiKit Kit = new();
    public readonly ImageAsset? Panel = Load("Art/UI/panel");
    public readonly ImageAsset? Pill = Load("Art/UI/button");
    public readonly ImageAsset? RowPicture = Load("Art/UI/row");
    public readonly ImageAsset? RowSelected = Load("Art/UI/row_selected");
    public readonly ImageAsset? ToggleOn = Load("Art/UI/toggle_on");
    public readonly ImageAsset? ToggleOff = Load("Art/UI/toggle_off");
    /// <summary>
    /// Star and StarOn load the same path, for the level list's header and the rating; replacing
    /// that picture changes both.
    /// </summary>
    public readonly ImageAsset? Star = Load("Art/UI/Menus/star_on");
    public readonly ImageAsset? StarOn = Load("Art/UI/Menus/star_on");
    public readonly ImageAsset? StarOff = Load("Art/UI/Menus/star_off");
    public readonly ImageAsset? Round = Load("Art/UI/Menus/round");
    public readonly ImageAsset? Disc = Load("Art/UI/Menus/disc");
    public readonly ImageAsset? Blob = Load("Art/UI/Menus/blob");
    public readonly ImageAsset? IconBack = Load("Art/UI/Menus/icon_back");
    public readonly ImageAsset? IconGear = Load("Art/UI/Menus/icon_gear");
    public readonly ImageAsset? IconClose = Load("Art/UI/Menus/icon_close");
    public readonly ImageAsset? IconSound = Load("Art/UI/Menus/icon_sound");
    public readonly ImageAsset? IconMusic = Load("Art/UI/Menus/icon_music");
    public readonly ImageAsset? IconVibrate = Load("Art/UI/Menus/icon_vibrate");
    public readonly ImageAsset? IconGlobe = Load("Art/UI/Menus/icon_globe");
    public readonly ImageAsset? Chevron = Load("Art/UI/Menus/icon_chevron");
    public readonly ImageAsset? Lock = Load("Art/UI/Menus/icon_lock");
    public readonly ImageAsset? Play = Load("Art/UI/Menus/icon_play");
    public readonly ImageAsset? Tick = Load("Art/UI/Menus/icon_tick");
    public readonly ImageAsset? CellCurrent = Load("Art/UI/Menus/cell_current");
    /// <summary>
    /// Shares its path with NoThumbnail, so a solved level's cell and one without a thumbnail get
    /// the same picture.
    /// </summary>
    public readonly ImageAsset? CellDone = Load("Art/UI/Menus/thumb_fallback");
    public readonly ImageAsset? CellLocked = Load("Art/UI/Menus/cell_locked");
    public readonly ImageAsset? CellFrame = Load("Art/UI/Menus/cell_frame");
    public readonly ImageAsset? CellGlow = Load("Art/UI/Menus/cell_glow");
    public readonly ImageAsset? NoThumbnail = Load("Art/UI/Menus/thumb_fallback");
    public readonly ImageAsset? RateHero = Load("Art/UI/Menus/rate_hero");
    public readonly ImageAsset? NoWifi = Load("Art/UI/Menus/nowifi");

    /// <summary>
    /// Runs anew each time it is enumerated: every pass makes new LanguageData objects and asks for
    /// the flags again. The entries follow the order of Languages, and the name is also the flag's
    /// file name, so "French" loads "Art/UI/Flags/French".
    /// </summary>
    public IEnumerable<LanguageData> LanguageList() =>
        MenuScreens.Languages.Select(l => new LanguageData { language = l, spr = Load("Art/UI/Flags/" + l) });

    /// <summary>
    /// Gives null for a picture that is not found, and the menus are then built without it.
    /// </summary>
    private static ImageAsset? Load(string path) => Resources.Load<ImageAsset>(path);
}
