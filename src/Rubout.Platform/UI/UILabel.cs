using System.Numerics;
using System.Text;
using Rubout.Platform.Localization;
using Rubout.Platform.Rendering;
using Rubout.Platform.Text;

namespace Rubout.Platform.UI;

/// <summary>
/// Text inside the element's rectangle: normalized to NFC, in the font that "Fonts/fonts.json"
/// names for the current language (or <see cref="Language"/>, or an explicit <see cref="Font"/>;
/// when that font lacks a character of the text, the first font of the map that has them all),
/// wrapped at the rectangle's width when <see cref="Wrap"/> is set, and placed by
/// <see cref="Alignment"/>. It measures with the desktop's own rules (see <see cref="TextLayout"/>)
/// at the pixel size it is drawn at, so what it reports is what the window shows.
/// Each line is drawn as one text command with a whole pixel size and an unscaled transform.
/// </summary>
public sealed class UILabel : UIGraphic, IUIContentSize
{
    private string _text = "";
    private float _fontSize = 40f;
    private UIAlign _alignment = UIAlign.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1.15f;
    private string? _font;
    private string? _language;
    private bool _fontFallback = true;

    [NonSerialized] private string? _normalized;
    [NonSerialized] private string? _resolvedFont;
    [NonSerialized] private (string Wanted, bool Fallback, string Text) _resolvedFor;
    // The wrapped and the unwrapped layout are kept apart: a layout group asks for the preferred
    // width every frame while the label draws wrapped.
    [NonSerialized] private LayoutKey _layoutKey, _unwrappedKey;
    [NonSerialized] private List<TextLine>? _layout, _unwrapped;

    public UILabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Size in canvas units: the height of one line box before <see cref="LineSpacing"/>.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1f, value); }

    public UIAlign Alignment { get => _alignment; set => _alignment = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }

    /// <summary>Distance between lines as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>A font file of content/Fonts that overrides the language's font.</summary>
    public string? Font { get => _font; set => _font = value; }

    /// <summary>When the chosen font lacks a character of the text, draw with a font of the map that has them all (on by default).</summary>
    public bool FontFallback { get => _fontFallback; set => _fontFallback = value; }

    /// <summary>The language whose font is used; none follows the game's current language.</summary>
    public string? Language { get => _language; set => _language = value; }

    /// <summary>The text as drawn (NFC).</summary>
    public string DisplayText
    {
        get
        {
            if (_normalized is null || !ReferenceEquals(_normalizedFrom, _text))
            {
                _normalized = _text.IsNormalized(NormalizationForm.FormC) ? _text : _text.Normalize(NormalizationForm.FormC);
                _normalizedFrom = _text;
            }
            return _normalized;
        }
    }

    [NonSerialized] private string? _normalizedFrom;

    /// <summary>The font file the text is drawn with.</summary>
    public string FontName
    {
        get
        {
            var lib = FontLibrary.Current;
            var wanted = _font ?? lib.FontNameFor(_language ?? CurrentLanguage());
            var text = DisplayText;
            if (_resolvedFont is not null && ReferenceEquals(_resolvedFor.Wanted, wanted) && _resolvedFor.Fallback == _fontFallback
                && ReferenceEquals(_resolvedFor.Text, text)) return _resolvedFont;
            _resolvedFor = (wanted, _fontFallback, text);
            _resolvedFont = wanted;
            var font = lib.Get(wanted);
            if (_fontFallback && font is not null && !Covers(font, text))
            {
                foreach (var other in lib.FontNames)
                    if (lib.Get(other) is { } f && Covers(f, text)) { _resolvedFont = other; break; }
            }
            return _resolvedFont;
        }
    }

    private static bool Covers(FontFile font, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value > ' ' && r.Value != 0xA0 && r.Value != 0x202F && !font.Has(r.Value)) return false;
        return true;
    }

    private string? CurrentLanguage() => GameObject?.Scene?.Engine.GetService<LocalizationService>()?.CurrentLanguage;

    /// <summary>Game-area pixels per canvas unit of the label's canvas.</summary>
    private float CanvasScale => UICanvas.Of(this)?.ScaleFactor ?? 1f;

    private int PixelSize(float scale) => System.Math.Max(1, (int)MathF.Round(_fontSize * scale));

    /// <summary>The lines as laid out at the rectangle's width (wrapped when <see cref="Wrap"/> is set).</summary>
    public IReadOnlyList<TextLine> Lines => Layout(wrap: _wrap, width: Rect.Width);

    /// <summary>Distance between line tops in canvas units.</summary>
    public float LineHeight => _fontSize * _lineSpacing;

    /// <summary>The width of the longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var lines = Layout(wrap: false, width: 0);
            var scale = CanvasScale;
            var widest = 0;
            for (int i = 0; i < lines.Count; i++) widest = System.Math.Max(widest, lines[i].WidthPixels);
            return lines.Count == 0 ? 0 : widest / (PixelSize(scale) / _fontSize);
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width, in canvas units.</summary>
    public float PreferredHeight => TextHeight(Layout(wrap: _wrap, width: Rect.Width).Count);

    private float TextHeight(int lines) => lines == 0 ? 0 : (lines - 1) * LineHeight + _fontSize;

    private List<TextLine> Layout(bool wrap, float width)
    {
        var scale = CanvasScale;
        var px = PixelSize(scale);
        var fontName = FontName;
        var text = DisplayText;
        // Canvas units per pixel at this size, so the break width matches the drawn glyphs.
        var maxPx = width * (px / _fontSize);
        var key = new LayoutKey(text, fontName, px, wrap ? maxPx : -1f);
        if (wrap ? _layout is not null && _layoutKey == key : _unwrapped is not null && _unwrappedKey == key)
            return wrap ? _layout! : _unwrapped!;
        var lines = SharedLayout(key, text, fontName, px, maxPx, wrap);
        if (wrap) { _layoutKey = key; _layout = lines; }
        else { _unwrappedKey = key; _unwrapped = lines; }
        return lines;
    }

    private static readonly List<TextLine> NoLines = [];
    private static readonly Dictionary<(FontFile Font, LayoutKey Key), List<TextLine>> Layouts = [];
    private const int MaxSharedLayouts = 1024;

    // Laid-out lines are shared between labels (they are only read): cells of a scrolling list
    // take texts other cells had a moment ago, and laying them out again would allocate each time.
    private static List<TextLine> SharedLayout(LayoutKey key, string text, string fontName, int px, float maxPx, bool wrap)
    {
        if (text.Length == 0) return NoLines;
        var font = FontLibrary.Current.Get(fontName);
        if (font is null) return NoLines;
        lock (Layouts)
            if (Layouts.TryGetValue((font, key), out var known)) return known;
        var lines = TextLayout.Break(font, text, px, maxPx, wrap);
        lock (Layouts)
        {
            if (Layouts.Count >= MaxSharedLayouts) Layouts.Clear();
            Layouts[(font, key)] = lines;
        }
        return lines;
    }

    protected internal override void Emit(in UIDrawContext context)
    {
        var color = Faded(context.Alpha);
        if (color.A <= 0f || _text.Length == 0) return;
        var lines = Layout(_wrap, context.Rect.Width);
        if (lines.Count == 0) return;
        var font = FontLibrary.Current.Get(FontName);
        if (font is null) return;

        var rect = context.Rect.Rect;
        var m = context.ToScreen;
        var axisX = new Vector2(m.M11, m.M12);
        var drawScale = axisX.Length();
        var angle = MathF.Atan2(m.M12, m.M11);
        var drawPx = PixelSize(drawScale);
        var layoutPx = PixelSize(context.Scale);

        var blockHeight = TextHeight(lines.Count);
        var top = rect.Y + rect.Height - (rect.Height - blockHeight) * _alignment.FromTop();
        var h = _alignment.Horizontal();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            var widthPx = drawPx == layoutPx ? line.WidthPixels : TextLayout.MeasureLine(font, line.Text, drawPx);
            var lineWidth = widthPx / drawScale;
            var local = new Vector2(rect.X + (rect.Width - lineWidth) * h, top - i * LineHeight);
            var at = Vector2.Transform(local, m);
            context.List.AddOverlay(new DrawCommand
            {
                Kind = DrawKind.Text,
                Transform = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(at),
                Size = new Vector2(widthPx, drawPx),
                Pivot = new Vector2(0, 1),
                Color = color,
                Text = line.Text,
                Font = font.Name,
                FontSize = drawPx,
                Fill = 1,
            });
        }
    }

    private readonly record struct LayoutKey(string? Text, string? Font, int Pixels, float Width);
}
