using System.Globalization;
using System.Numerics;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Localization;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Text;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// The UI toolkit on one screen: a panel that slides in and out, a popup over everything, a
/// remembered switch, a toast, a press counter, and a scroll list with a row in each of the
/// ten languages (tap one to switch the game's language).
/// </summary>
public sealed class UiDemoScene : ISceneBuilder
{
    public string Name => "ui-demo";

    private static readonly string[] Languages = ["English", "Chinese", "French", "German", "Italian", "Japanese", "Korean", "Russian", "Spanish", "Vietnamese"];

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#FFF6E9");
        new GameObject("Localization").AddComponent<LocalizationSetup>();
        var sheet = UiKit.Sheet(engine);
        var kit = new UiKit();
        var canvas = kit.Canvas();

        var title = kit.Label(canvas, "Title", "", 62, UiKit.Ink, new(1000, 90), UIAlign.MiddleCenter);
        kit.Top(title.Rect, -60);
        kit.Localize(title, "Demo_Title");
        var hello = kit.Label(canvas, "Hello", "", 38, UiKit.InkSoft, new(1000, 60), UIAlign.MiddleCenter);
        kit.Top(hello.Rect, -150);
        kit.Localize(hello, "Demo_Hello");

        // Three buttons in a row.
        var row = UiKit.Rect(canvas, "Buttons", new(1000, 120));
        kit.Top(row, -230);
        var rowLayout = row.GameObject.AddComponent<UIHorizontalLayout>();
        rowLayout.Spacing = 24;
        rowLayout.ChildAlignment = UIAlign.MiddleCenter;
        var panelButton = kit.Button(row, "PanelButton", "Demo_Panel", UiKit.Coral, new(310, 120));
        var popupButton = kit.Button(row, "PopupButton", "Demo_Popup", UiKit.Teal, new(310, 120));
        var toastButton = kit.Button(row, "ToastButton", "Demo_Toast", UiKit.Lavender, new(310, 120));

        // The remembered switch and the press counter.
        var line = UiKit.Rect(canvas, "Controls", new(1000, 110));
        kit.Top(line, -380);
        var soundLabel = kit.Label(line, "SoundLabel", "", 40, UiKit.Ink, new(230, 100), UIAlign.MiddleLeft);
        soundLabel.Rect.AnchoredPosition = new(-370, 0);
        kit.Localize(soundLabel, "Settings_Sound");
        var toggle = kit.Switch(line, "DemoSound", new(-170, 0));
        var press = kit.Button(line, "PressButton", "Demo_Button", UiKit.Sun, new(250, 100));
        press.GetComponent<UIRect>()!.AnchoredPosition = new(120, 0);
        var counter = kit.Label(line, "Counter", "", 34, UiKit.InkSoft, new(240, 100), UIAlign.MiddleLeft);
        counter.Rect.AnchoredPosition = new(385, 0);
        var count = 0;
        void ShowCount() => counter.Text = string.Format(CultureInfo.InvariantCulture, LocalizationSetup.Service.Translate("Demo_Counter"), count);
        press.OnClick.AddListener(() => { count++; ShowCount(); UIAnimation.DoScale(press.Transform, 1.08f, 0.3f); });
        LocalizationSetup.Service.Subscribe(ShowCount);
        ShowCount();

        // The language list in a scroll view.
        var hint = kit.Label(canvas, "ListHint", "", 34, UiKit.InkSoft, new(960, 60), UIAlign.MiddleLeft);
        kit.Top(hint.Rect, -500);
        kit.Localize(hint, "Demo_Languages");
        var list = kit.ScrollList(canvas, "Languages", new(980, 1300), -560);
        var entries = new List<LanguageObj>();
        foreach (var language in Languages)
            entries.Add(kit.LanguageRow(list, language, sheet, Languages));
        foreach (var (entry, i) in entries.Select((e, i) => (e, i))) entry.Init(i);
        LocalizationSetup.Service.Subscribe(() => entries.ForEach(e => e.UpdateStatus()));

        var panel = kit.SlidingPanel(canvas);
        var popup = kit.Popup(canvas);
        var toast = kit.Toast(canvas);

        panelButton.OnClick.AddListener(() =>
        {
            if (panel.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow) panel.Hide();
            else panel.Show();
        });
        popupButton.OnClick.AddListener(() => popup.Show());
        toastButton.OnClick.AddListener(() => UIToast.ShowNotice(LocalizationSetup.Service.Translate("Toast_Notice")));
        toggle.OnChangedAction(on => UIToast.ShowNotice(LocalizationSetup.Service.Translate(on ? "Settings_On" : "Settings_Off")));
        _ = toast;
    }
}

/// <summary>
/// Ten rows of text, one language each, black on white and never moving, for the windowed
/// glyph check: it logs where every line is drawn and how wide the font's metrics say it is.
/// </summary>
public sealed class UiGlyphsScene : ISceneBuilder
{
    public string Name => "ui-glyphs";

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#FFFFFF");
        var sheet = UiKit.Sheet(engine);
        var kit = new UiKit();
        var canvas = kit.Canvas();
        var column = UiKit.Rect(canvas, "Rows", new(1040, 1860));
        var layout = column.GameObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = 8;
        layout.Padding = new UIPadding(0, 0, 10, 0);
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        var labels = new List<UILabel>();
        foreach (var language in sheet.Languages)
        {
            foreach (var key in new[] { language, "Demo_Hello", "Hud_Solved" })
            {
                var text = UiKit.TextOf(sheet, key, language);
                var label = kit.Label(column, language + "_" + key, text, 40, Color.Black, new(1040, 52), UIAlign.MiddleLeft);
                label.Wrap = false;
                label.Language = language;
                labels.Add(label);
            }
        }
        canvas.GameObject.AddComponent<GlyphReport>().Labels = labels;

        // The check's own control: the lines measured as usual but drawn with another font,
        // as when the window would draw with the wrong file; the check must then fail.
        var forced = Environment.GetEnvironmentVariable("RUBOUT_GLYPHS_FORCE_FONT");
        if (!string.IsNullOrEmpty(forced))
        {
            canvas.Enabled = false;
            var redraw = new GameObject("ForcedFont").AddComponent<ForcedFontDraw>();
            redraw.Canvas = canvas;
            redraw.Font = forced;
        }
    }

    private sealed class ForcedFontDraw : Component, IDrawable
    {
        public UICanvas? Canvas;
        public string Font = "";

        public void Draw(DrawContext context)
        {
            if (Canvas is null) return;
            Canvas.UpdateLayout();
            var list = new DrawList();
            Canvas.Emit(list);
            foreach (var c in list.Overlay)
            {
                var copy = c;
                if (copy.Kind == DrawKind.Text) copy.Font = Font;
                context.List.AddOverlay(copy);
            }
        }
    }

    /// <summary>Logs each drawn line once the layout has settled: language, window box (top-left origin) and width by the metrics.</summary>
    private sealed class GlyphReport : Component
    {
        public List<UILabel> Labels = [];
        private int _frames;

        protected override void OnLateUpdate()
        {
            if (++_frames != 10) return;
            var canvas = GetComponent<UICanvas>()!;
            canvas.UpdateLayout();
            var list = new DrawList();
            canvas.Emit(list);
            var height = Engine.Current.Display.Height;
            int i = 0;
            foreach (var c in list.Overlay)
            {
                if (c.Kind != DrawKind.Text) continue;
                var label = Labels[i++];
                var at = Vector2.Transform(Vector2.Zero, c.Transform);
                // Closing punctuation may end in blank space (full-width marks do), so the ink must at least reach the text before it.
                var core = c.Text!.TrimEnd('!', '?', '.', ',', ':', ';', '！', '？', '。', '、', '，', '．', '…', ' ');
                var font = FontLibrary.Current.Get(c.Font!)!;
                var coreWidth = TextLayout.MeasureLine(font, core, (int)c.FontSize);
                // A character the font lacks would draw as '?': that alone fails the check.
                var missing = c.Text.EnumerateRunes().Count(r => r.Value > ' ' && r.Value != 0xA0 && !font.Has(r.Value));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[UiGlyphs] row {0} {1} {2} {3} {4} {5} {6} {7}",
                    label.Language, (int)MathF.Round(at.X), (int)MathF.Round(height - at.Y), (int)c.Size.X, coreWidth, (int)c.FontSize, missing, c.Font));
            }
            Log.Info($"[UiGlyphs] rows {i}");
        }
    }
}

