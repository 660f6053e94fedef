/*
 * Assembles the in-level HUD, the start-up splash and the objects that drive them, all in code.
 * AddHud is the entry point: it builds the HUD under the scene's own canvas and the splash on a
 * separate one, then puts GameUIManager and DesktopKeys on one object and hands them their
 * references. The splash has to exist before that, since the manager switches its object off and
 * its SplashSkip is pointed back at the manager. The private helpers place rectangles, pictures,
 * buttons and banners; the behaviour lives in the components whose fields are filled here.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Data;
using Rubout.Platform.Figures;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>The HUD side of the screens as the builder placed them.</summary>
public sealed class HudParts
{
    public required GameUIManager Screens { get; init; }
    public required UIIngame Hud { get; init; }
    public required UISplash Splash { get; init; }
    public required DesktopKeys Keys { get; init; }
}

/// <summary>
/// Builds the in-level HUD, the splash and the screen orchestration in the game's look (see
/// content/README.md, "Visual language"). The HUD keeps to the top and bottom strips of the
/// game area, so the picture in between (world y from −3 to 2.8) stays free.
/// </summary>
public static class HudScreens
{
    // The HUD's own shapes; the palette is UiKit's.
    public static readonly Color Cream = Color.FromHex("#FFF6E9");
    public static readonly Color TealInk = Color.FromHex("#1E8C82");

    /// <summary>
    /// Each slice keeps a border of one width on all four sides, so the ends hold their shape while
    /// the middle stretches to the size of the card.
    /// </summary>
    private static readonly NineSlice Pill = new(34, 34, 34, 34);
    private static readonly NineSlice Bubble = new(44, 44, 44, 44);
    private static readonly NineSlice Track = new(22, 22, 22, 22);

    /// <summary>
    /// Takes a name without its folder, so "tick" loads "Art/UI/tick". The result may be null;
    /// callers pass it straight on, so a missing picture leaves the object and its wiring in place
    /// with no image set.
    /// </summary>
    private static ImageAsset? Art(string name) => Resources.Load<ImageAsset>("Art/UI/" + name);

    /// <summary>Adds the HUD, the splash, the keys and the orchestrator to the game scene.</summary>
    public static HudParts AddHud(GameScene game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var kit = new UiKit();
        var hud = BuildHud(kit, game.Canvas);
        var splash = BuildSplash();

        var manager = new GameObject(nameof(GameUIManager));
        var screens = manager.AddComponent<GameUIManager>();
        // Only the splash is handed over; the other panel fields stay null and GameUIManager looks
        // those up by class name when it first needs them. This is the whole splash canvas object,
        // so switching it off takes backdrop, figure and prompt away together.
        screens.UISplash = splash.GameObject;
        // BuildSplash adds the SplashSkip, so the lookup finds it. The link is made here because
        // the manager does not exist yet while the splash is being built.
        splash.GameObject.GetComponent<SplashSkip>()!.screens = screens;
        var keys = manager.AddComponent<DesktopKeys>();
        keys.hud = hud;
        // DesktopKeys tolerates a null in either field, but then goes quiet: without the HUD it
        // ignores H, N and L, and without the screens it can neither skip the splash nor close a
        // panel.
        keys.screens = screens;

        // A toast that already exists is kept, so building the HUD again does not stack a second
        // one.
        if (UIToast.instance is null) BuildToast(kit);
        return new HudParts { Screens = screens, Hud = hud, Splash = splash, Keys = keys };
    }

    // ---- the HUD ----------------------------------------------------------------------------

    private static UIIngame BuildHud(UiKit kit, UICanvas canvas)
    {
        var root = UiKit.Rect(canvas, "UIIngame", Vector2.Zero);
        // The zero size above is only a start. The corner anchors below measure from the edges of
        // this root, so it has to follow the canvas.
        root.Stretch();
        root.GameObject.AddComponent<HoverTracker>();
        var hud = root.GameObject.AddComponent<UIIngame>();

        // Top strip: the level chip on the left, the level list on the right, the run's bar between them.
        var chip = kit.Card(root, "LevelChip", new(300, 96), Art("level_chip"), Color.White);
        chip.Slice = Pill;
        chip.RaycastTarget = false;
        // With anchor and pivot at the top left, the chip's own top left corner lands 44 in and 44
        // down: at 300 by 96 it covers 44 to 344 across and 44 to 140 down.
        Corner(chip.Rect, new(0, 1), new(44, -44));
        var level = kit.Label(chip, "Level", "LEVEL 1", 44, Color.White, new(280, 80), UIAlign.MiddleCenter);
        level.Wrap = false;
        level.Rect.AnchoredPosition = new(0, 4);
        hud.txtCurrentLevel = level;

        hud.btnListLevel = RoundButton(root, "BtnListLevel", UiKit.Lavender, Art("icon_levels"), 136);
        Corner(hud.btnListLevel.GetComponent<UIRect>()!, new(1, 1), new(-44, -24));

        var area = UiKit.Rect(root, "ProgressArea", new(560, 96));
        Corner(area, new(0.5f, 1), new(0, -176));
        // The track is 96 wider than its area, so it sticks out 48 on each side. The bar is 520
        // wide, which leaves 68 of track beyond it at either end.
        var track = kit.Card(area, "Track", new(560 + 96, 64), Art("progress_track"), Color.White);
        track.Slice = Track;
        track.RaycastTarget = false;
        var bar = UiKit.Rect(area, "ProgressBar", new(520, 84));
        hud.progressBar = bar.Transform;
        // The pattern cell hangs on the HUD root rather than in the bar, so the bar itself starts
        // out empty.
        hud.progressItem = ProgressCell(kit, root);

        // The question, in a bubble that fits the text, under the bar.
        var bubble = kit.Card(root, "BgText", new(600, 120), Art("question_bg"), Color.White);
        bubble.Slice = Bubble;
        bubble.RaycastTarget = false;
        Corner(bubble.Rect, new(0.5f, 1), new(0, -322));
        hud.bgText = bubble.Rect;
        var question = kit.Label(root, "TxtQuestion", "", 50, UiKit.Ink, new(900, 70), UIAlign.MiddleCenter);
        // Same anchor and offset as the bubble, so the two share a top edge. The label is a
        // sibling made after the bubble, which draws it in front; it is not moved, resized or
        // hidden along with the bubble, so a change to one has to be made to the other too.
        Corner(question.Rect, new(0.5f, 1), new(0, -322));
        hud.txtQuestion = question;
        bubble.GameObject.SetActive(false);
        question.GameObject.SetActive(false);

        // Bottom strip: the hint on the left, the next level on the right once it is offered.
        hud.btnHint = PillButton(kit, root, "BtnHint", "Hud_Hint", UiKit.Sun, Art("icon_hint"), new(330, 136));
        Corner(hud.btnHint.GetComponent<UIRect>()!, new(0, 0), new(48, 176));
        hud.btnNext = PillButton(kit, root, "BtnNext", "Hud_Next", UiKit.Coral, Art("icon_next"), new(400, 150), iconAfter: true);
        Corner(hud.btnNext.GetComponent<UIRect>()!, new(1, 0), new(-48, 170));
        // PillButton has added the PopIn already, so the lookup finds it. Only this button gets
        // the pulse; the hint keeps PopIn's default.
        hud.btnNext.GetComponent<PopIn>()!.pulse = 0.04f;

        // The tick of a solved level, over the middle of the picture.
        var tick = Picture(root, "Tick", Art("tick"), new(380, 380));
        tick.Rect.AnchoredPosition = new(0, 60);
        tick.GameObject.AddComponent<PopIn>().from = 0.2f;
        var solved = kit.Label(tick, "Solved", "", 60, UiKit.Ink, new(700, 90), UIAlign.MiddleCenter);
        solved.Rect.AnchoredPosition = new(0, -250);
        kit.Localize(solved, "Hud_Solved");
        hud.tick = tick.GameObject;

        // Kept in the order title, ready, go. The three banners sit at the same spot, so two shown
        // together would overlap; each is switched off below.
        hud.startList = [
            Banner(kit, root, "BattleTime", "Battle_Title", Art("ribbon"), new(860, 430), Color.White, 76, tilt: 3f).GameObject,
            Banner(kit, root, "BattleReady", "Battle_Ready", Art("ribbon"), new(720, 360), UiKit.Sun, 84).GameObject,
            Banner(kit, root, "BattleGo", "Battle_Go", Art("burst"), new(560, 560), UiKit.Ink, 120, tilt: 6f).GameObject,
        ];
        foreach (var b in hud.startList) b.SetActive(false);

        var win = Banner(kit, root, "BattleWin", "Battle_Win", Art("ribbon"), new(820, 410), Color.White, 84);
        // Replaces the height of 120 that Banner sets. At 410 high the ribbon now ends at 175,
        // clear of the larger trophy badge, whose top is at -60 + 180 = 120.
        win.Rect.AnchoredPosition = new(0, 380);
        var confetti = Picture(win, "Confetti", Art("confetti"), new(900, 450));
        // The first sibling is drawn first, so the confetti stays behind the word that Banner has
        // already added.
        confetti.Transform.SetSiblingIndex(0);
        confetti.Rect.AnchoredPosition = new(0, 80);
        var trophy = Badge(kit, root, "Trophy", "Battle_Trophy", Art("trophy"), new(300, 330));
        var first = Badge(kit, root, "FirstTrophy", "Battle_FirstTrophy", Art("trophy_gold"), new(360, 360));
        hud.endList = [win.GameObject, trophy.GameObject, first.GameObject];
        foreach (var o in hud.endList) o.SetActive(false);

        hud.hand = Hand();
        return hud;
    }

    /// <summary>
    /// Pins a rectangle to a point of its parent by using one value for both anchors and the pivot.
    /// The offset then runs from that point to the same point of the rectangle, so a position at
    /// the right or top edge must be negative to go inwards.
    /// </summary>
    private static void Corner(UIRect rect, Vector2 anchor, Vector2 position)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// A picture that keeps its proportions inside the given box and lets the pointer through.
    /// Anything that is to be pressed must not be made with it, or must switch RaycastTarget back
    /// on.
    /// </summary>
    private static UIImage Picture(Component parent, string name, ImageAsset? art, Vector2 size)
    {
        var image = UiKit.Rect(parent, name, size).GameObject.AddComponent<UIImage>();
        image.Image = art;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Wires the hover and press feedback. The highlight starts fully transparent and must not take
    /// the pointer, as it covers the whole button; a glow made by kit.Card, unlike one from
    /// Picture, has not had its raycast target switched off yet.
    /// </summary>
    private static void Feel(UISelectable button, UIGraphic highlight)
    {
        button.PressedColor = new Color(0.86f, 0.84f, 0.92f);
        var feel = button.GameObject.AddComponent<ButtonFeel>();
        feel.button = button;
        feel.highlight = highlight;
        highlight.Alpha = 0f;
        highlight.RaycastTarget = false;
    }

    private static UIButton RoundButton(Component parent, string name, Color tint, ImageAsset? icon, float size)
    {
        // Made directly rather than through Picture, which would switch off the raycast target
        // that the button needs. The icon further down takes 56% of the side, about 76 for a size
        // of 136.
        var face = UiKit.Rect(parent, name, new(size, size)).GameObject.AddComponent<UIImage>();
        face.Image = Art("hud_round");
        face.Color = tint;
        var button = face.GameObject.AddComponent<UIButton>();
        var glow = Picture(face, "Glow", Art("hud_round_glow"), new(size, size));
        Picture(face, "Icon", icon, new(size * 0.56f, size * 0.56f)).Rect.AnchoredPosition = new(0, 4);
        Feel(button, glow);
        return button;
    }

    private static UIButton PillButton(UiKit kit, Component parent, string name, string key, Color tint, ImageAsset? icon, Vector2 size, bool iconAfter = false)
    {
        var face = kit.Card(parent, name, size, Art("button"), tint);
        var button = face.GameObject.AddComponent<UIButton>();
        var glow = kit.Card(face, "Glow", size, Art("hud_pill_glow"), Color.White);
        var iconSize = size.Y * 0.62f;
        // Half the width less half the height puts the icon's centre in the end of the pill, on
        // the left or, with iconAfter, on the right. For 330 by 136 that is 165 - 68 = 97, so x is
        // -97, and the label moves the other way by 0.42 of it, about 41.
        var iconX = (size.X / 2f - size.Y * 0.5f) * (iconAfter ? 1 : -1);
        Picture(face, "Icon", icon, new(iconSize, iconSize)).Rect.AnchoredPosition = new(iconX, 4);
        // The label gives up one button height for the icon and 20 more as a margin: 330 - 136 -
        // 20 = 174 for the hint. Wrapping is off, so a long translation stays on one line.
        var label = kit.Label(face, "Label", "", 46, UiKit.Ink, new(size.X - size.Y - 20, size.Y - 30), UIAlign.MiddleCenter);
        label.Wrap = false;
        label.Rect.AnchoredPosition = new(-iconX * 0.42f, 4);
        kit.Localize(label, key);
        Feel(button, glow);
        face.GameObject.AddComponent<PopIn>().from = 0.6f;
        return button;
    }

    private static UIImage Banner(UiKit kit, Component parent, string name, string key, ImageAsset? art, Vector2 size, Color text, float fontSize, float tilt = 0f)
    {
        var image = Picture(parent, name, art, size);
        image.Rect.AnchoredPosition = new(0, 120);
        var pop = image.GameObject.AddComponent<PopIn>();
        pop.tilt = tilt;
        pop.pulse = 0.03f;
        // The text box scales with the banner: 860 by 430 gives about 533 by 215, raised by about
        // 17.
        var label = kit.Label(image, "Text", "", fontSize, text, new(size.X * 0.62f, size.Y * 0.5f), UIAlign.MiddleCenter);
        label.Wrap = false;
        label.Rect.AnchoredPosition = new(0, size.Y * 0.04f);
        kit.Localize(label, key);
        return image;
    }

    private static UIImage Badge(UiKit kit, Component parent, string name, string key, ImageAsset? art, Vector2 size)
    {
        var image = Picture(parent, name, art, size);
        image.Rect.AnchoredPosition = new(0, -60);
        image.GameObject.AddComponent<PopIn>().pulse = 0.025f;
        var plate = kit.Card(image, "Plate", new(720, 100), Art("button"), Color.White);
        plate.RaycastTarget = false;
        // Half the picture plus half the plate's height of 100 makes the plate's top edge meet the
        // picture's bottom edge: for a height of 330 the centre lies at -165 - 50 = -215.
        plate.Rect.AnchoredPosition = new(0, -size.Y / 2f - 50);
        var label = kit.Label(plate, "Text", "", 44, UiKit.Ink, new(680, 80), UIAlign.MiddleCenter);
        label.Wrap = false;
        label.Rect.AnchoredPosition = new(0, 4);
        kit.Localize(label, key);
        return image;
    }

    // One progress cell: a ring with the level number, a tick once passed, the crossed swords on the battle.
    private static ProgressItem ProgressCell(UiKit kit, Component parent)
    {
        var cell = Picture(parent, "ProgressItem", Art("progress_cell"), new(78, 78));
        // Only a pattern for the real cells, so it is kept out of sight from the start.
        cell.GameObject.SetActive(false);
        cell.Rect.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        var stage = kit.Label(cell, "Stage", "", 34, UiKit.Ink, new(78, 50), UIAlign.MiddleCenter);
        stage.Wrap = false;
        stage.Rect.AnchoredPosition = new(0, 2);
        // The battle's badge covers its ring and number: the crossed swords say which level it is.
        var battle = Picture(cell, "CellBattle", Art("progress_battle"), new(112, 112));
        // Made after the battle badge, so the tick is drawn over both the badge and the number.
        var done = Picture(cell, "Tick", Art("progress_done"), new(78, 78));
        var item = cell.GameObject.AddComponent<ProgressItem>();
        item.tick = done.GameObject;
        item.stage = stage;
        item.cellBattle = battle.GameObject;
        return item;
    }

    // The pointing hand lives in the world (tutorials aim it at world points), over the level's picture.
    private static SpriteRenderer Hand()
    {
        var go = new GameObject("Hand");
        go.Transform.Position = new Vector3(0, 0, -1);
        var sprite = go.AddComponent<SpriteRenderer>();
        // If the picture is missing the renderer merely has no sprite; the object is still
        // returned, so hud.hand is set either way.
        if (Art("hand") is { } art) sprite.Sprite = new Sprite(art, 200f, new Vector2(0.26f, 0.93f));
        sprite.SortingLayer = 100;
        go.SetActive(false);
        return sprite;
    }

    // ---- the splash -------------------------------------------------------------------------

    public static readonly string[] SplashCast = ["Figures/splash_nico", "Figures/splash_biscuit", "Figures/splash_gran", "Figures/splash_dash"];

    private static UISplash BuildSplash()
    {
        var canvasObject = new GameObject("Splash");
        var canvas = canvasObject.AddComponent<UICanvas>();
        // Below the toast overlay's 40, so a toast is still drawn over the splash.
        canvas.SortingOrder = 30;
        var kit = new UiKit();
        var backdrop = UiKit.Rect(canvas, "Backdrop", Vector2.Zero);
        backdrop.Stretch();
        var sky = backdrop.GameObject.AddComponent<UIImage>();
        sky.Color = Color.FromHex("#BFEFEA");
        var picture = Picture(backdrop, "Scene", Art("splash_bg"), new(1080, 1920));
        // Picture keeps proportions; that is switched off here so that the stretched scene fills a
        // window of whatever shape, at the price of some distortion.
        picture.PreserveAspect = false;
        picture.Rect.Stretch();

        var title = kit.Label(backdrop, "Title", "", 104, UiKit.Ink, new(1000, 150), UIAlign.MiddleCenter);
        Corner(title.Rect, new(0.5f, 1), new(0, -250));
        kit.Localize(title, "Splash_Title");
        var pencil = Picture(backdrop, "Pencil", Art("splash_pencil"), new(560, 140));
        Corner(pencil.Rect, new(0.5f, 1), new(0, -400));

        var stage = UiKit.Rect(backdrop, "Character", new(700, 700));
        stage.AnchoredPosition = new(0, -170);
        var view = stage.GameObject.AddComponent<UIFigureView>();
        view.unitsToCanvas = 300f;
        var holder = new GameObject("SplashFigure");
        // Switched off before the figure is added and not switched on here; the view on the stage
        // is given the figure by reference instead.
        holder.SetActive(false);
        holder.Transform.SetParent(stage.Transform, false);
        var figure = holder.AddComponent<Figure>();
        view.figure = figure;

        var loading = kit.Label(backdrop, "Loading", "", 48, UiKit.InkSoft, new(800, 80), UIAlign.MiddleCenter);
        Corner(loading.Rect, new(0.5f, 0), new(0, 200));
        kit.Localize(loading, "Splash_Loading");
        loading.GameObject.AddComponent<PopIn>().pulse = 0.05f;
        // Has to come after Localize, which gives the label its LocalizationText; before it the
        // prompt would be null.
        canvasObject.AddComponent<SplashSkip>().prompt = loading.GetComponent<LocalizationText>();

        var splash = canvasObject.AddComponent<UISplash>();
        splash.anim = figure;
        // Only figures that load are listed, so the list can be shorter than SplashCast, or empty.
        // The order is kept, and the first entry is the one shown at the start.
        foreach (var path in SplashCast)
            if (Resources.Load<FigureData>(path) is { } data) splash.listAsset.Add(data);
        if (splash.listAsset.Count > 0)
        {
            // The skeleton data goes in before the animation that plays on it. With an empty list
            // both steps are skipped and the splash comes up without a character.
            figure.SetSkeletonData(splash.listAsset[0]);
            figure.SetAnimation(UISplash.IdleAnimation, loop: true);
        }
        return splash;
    }

    // ---- the toast --------------------------------------------------------------------------

    private static void BuildToast(UiKit kit)
    {
        var overlay = new GameObject("Overlay").AddComponent<UICanvas>();
        overlay.SortingOrder = 40;
        kit.Toast(overlay);
    }
}
