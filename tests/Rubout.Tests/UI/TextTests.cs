/*
 * Checks text from single glyph advances up to finished draw commands. The first tests call
 * TextLayout directly with fonts from the content folder and compare advances, line widths and
 * line breaks. The later ones build labels on a canvas and check which font they choose, the text,
 * size and place they emit, and their preferred sizes. Both halves share one rule: advances keep
 * their fractions, and only a whole line's width is rounded up to pixels.
 */
using System.Numerics;
using System.Text;
using Rubout.Platform.Hosting;
using Rubout.Platform.Localization;
using Rubout.Platform.Rendering;
using Rubout.Platform.Text;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class TextTests
{
    /// <summary>
    /// Reads the fonts from the content folder beside the test binaries, so that folder must be
    /// copied there with the build.
    /// </summary>
    private static FontLibrary Fonts => FontLibrary.ForContent(Path.Combine(AppContext.BaseDirectory, "content"));

    [Theory]
    // Whole-pixel advances the desktop's rasterizer reports for these fonts at these sizes; the
    // layout keeps the fraction on top of them.
    [InlineData("NotoSans-Regular.ttf", 48, 'A', 22)]
    [InlineData("NotoSans-Regular.ttf", 48, 'W', 32)]
    [InlineData("NotoSans-Regular.ttf", 48, ' ', 9)]
    [InlineData("NotoSans-Regular.ttf", 48, '?', 15)]
    [InlineData("NotoSans-Regular.ttf", 23, 'A', 10)]
    [InlineData("NotoSans-Regular.ttf", 23, 'W', 15)]
    [InlineData("NotoSans-Regular.ttf", 48, 0x1EC7, 19)]
    [InlineData("NotoSansSC-Regular.otf", 48, 0x4E2D, 33)]
    [InlineData("NotoSansSC-Regular.otf", 48, 'A', 20)]
    [InlineData("NotoSansSC-Regular.otf", 48, ' ', 7)]
    public void Advances_match_the_desktop_rasterizer(string font, int size, int codePoint, int pixels)
    {
        var advance = TextLayout.Advance(Fonts.Get(font)!, codePoint, size);
        // The cast drops the fraction before the comparison: W at size 23 advances about 15.7 and
        // counts as 15 here.
        Assert.Equal(pixels, (int)advance);
    }

    /// <summary>
    /// Shows that rounding happens once per line and not per glyph. Otherwise the error would grow
    /// with the length: ten W at size 23 would lose about seven pixels.
    /// </summary>
    [Fact]
    public void Small_text_keeps_the_fractions_of_its_advances()
    {
        var f = Fonts.Get("NotoSans-Regular.ttf")!;
        // At 15 pixels a space is under three pixels; cut per glyph, the words ran together.
        Assert.True(TextLayout.MeasureLine(f, "Gut gemacht!", 15) - TextLayout.MeasureLine(f, "Gutgemacht!", 15) >= 2);
        var pen = 0f;
        for (int i = 0; i < 10; i++) pen += TextLayout.Advance(f, 'W', 23);
        // The small subtraction absorbs float error in the sum: without it 157.0004 would round up
        // to 158 instead of 157.
        Assert.Equal((int)MathF.Ceiling(pen - 1e-3f), TextLayout.MeasureLine(f, "WWWWWWWWWW", 23));
        Assert.True(TextLayout.MeasureLine(f, "WWWWWWWWWW", 23) >= 157);   // 15.7 each, not 15
        Assert.Equal(0, TextLayout.MeasureLine(f, "", 23));
    }

    [Fact]
    public void A_missing_character_measures_as_a_question_mark()
    {
        var latin = Fonts.Get("NotoSans-Regular.ttf")!;
        Assert.False(latin.Has(0x4E2D));
        // Layout and drawing can only agree if the missing glyph takes the width of the mark drawn
        // in its place.
        Assert.Equal(TextLayout.Advance(latin, '?', 48), TextLayout.Advance(latin, 0x4E2D, 48));
    }

    /// <summary>
    /// Runs the same rules over text with spaces and text without, where a break may fall between
    /// almost any two characters. The widths are chosen so that at least three lines result and
    /// there are real breaks to inspect.
    /// </summary>
    [Theory]
    [InlineData("NotoSans-Regular.ttf", "Rub out the right part of the picture to solve the riddle!", 250)]
    [InlineData("NotoSansSC-Regular.otf", "这是一句较长的话，用来检查文字能否在框内整齐换行。擦掉图中正确的部分！", 300)]
    [InlineData("NotoSansJP-Regular.otf", "テキストが枠の中できれいに折り返されるかを確かめるための、少し長めの文章です。", 300)]
    [InlineData("NotoSansKR-Regular.otf", "글자가 상자 안에서 깔끔하게 줄바꿈되는지 확인하기 위한 조금 긴 문장입니다.", 300)]
    public void Wrapped_lines_fit_keep_every_character_and_never_start_with_closing_punctuation(string font, string text, int width)
    {
        var f = Fonts.Get(font)!;
        var lines = TextLayout.Break(f, text, 40, width, wrap: true);
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.WidthPixels <= width, $"'{l.Text}' is {l.WidthPixels} wide"));
        // The stored width must equal a fresh measurement of the line's text, since alignment and
        // preferred sizes depend on it.
        Assert.All(lines, l => Assert.Equal(TextLayout.MeasureLine(f, l.Text, 40), l.WidthPixels));
        // Spaces are removed on both sides because a break may swallow the space it falls on;
        // every other character must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
        // The first line is skipped, as it begins where the text does and not at a break.
        Assert.All(lines.Skip(1), l => Assert.DoesNotMatch("^[，。！？、）」!?.,]", l.Text));
        // The hyphen matters: it matches the Latin font and leaves out the SC, JP and KR ones.
        if (font.StartsWith("NotoSans-"))
        {
            // Latin breaks between words only.
            var words = text.Split(' ');
            // Each piece must be a whole word of the source, so a word cut in two fails here.
            Assert.All(lines, l => Assert.All(l.Text.Split(' '), w => Assert.Contains(w, words)));
        }
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut_and_line_feeds_always_break()
    {
        var f = Fonts.Get("NotoSans-Regular.ttf")!;
        var lines = TextLayout.Break(f, "Supercalifragilistic ok\nnext", 40, 150, wrap: true);
        // The long word is cut where 150 pixels are full, and its rest shares the next line with
        // the following word instead of standing alone.
        Assert.Equal(["Supercalifr", "agilistic ok", "next"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.WidthPixels <= 150));
        // Line feeds break even with wrapping off, and two in a row leave an empty line between
        // them.
        Assert.Equal(["a", "", "b"], TextLayout.Break(f, "a\n\nb", 40, 1000, wrap: false).Select(l => l.Text));
    }

    /// <summary>
    /// The font is chosen in steps: the label's own Language if set, otherwise the service's
    /// current language, and then another font if that one lacks the text. The service must be
    /// registered with the engine for labels to follow it.
    /// </summary>
    [Fact]
    public void Labels_pick_the_font_of_their_language_and_fall_back_to_one_that_has_the_text()
    {
        using var host = new HeadlessHost();
        var service = new LocalizationService();
        service.Load(LocalizationService.FolderUnder(host.Engine.ContentPath));
        host.Engine.RegisterService(service);
        var canvas = Canvas();
        var label = Label(canvas, "l", "설정", new(400, 100));
        Assert.Equal("NotoSans-Regular.ttf", Fonts.FontNameFor("English"));
        service.SetLanguage("Korean");
        Assert.Equal("NotoSansKR-Regular.otf", label.FontName);
        label.Language = "Japanese";
        label.Text = "設定";
        Assert.Equal("NotoSansJP-Regular.otf", label.FontName);
        // English is current, but the text is Chinese: the Chinese font draws it rather than question marks.
        label.Language = null;
        service.SetLanguage("English");
        label.Text = "选择语言";
        Assert.Equal("NotoSansSC-Regular.otf", label.FontName);
    }

    [Fact]
    public void Labels_draw_nfc_lines_at_whole_pixel_sizes_aligned_in_their_rectangle()
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Resize(540, 960);
        var canvas = Canvas();
        // Base letters followed by combining marks. The label has to compose them into single
        // characters, since glyphs are looked up and measured per character.
        var decomposed = "Tie\u0302\u0301ng Vie\u0323\u0302t\u00A0!";
        var label = Label(canvas, "l", decomposed, new(1000, 300), fontSize: 48);
        label.Alignment = UIAlign.MiddleCenter;
        label.Color = new(0, 0, 0);
        canvas.UpdateLayout();
        var list = new DrawList();
        canvas.Emit(list);

        var cmd = Assert.Single(list.Overlay);
        Assert.Equal(DrawKind.Text, cmd.Kind);
        Assert.Equal("Tiếng Việt !", cmd.Text);
        Assert.True(cmd.Text!.IsNormalized(NormalizationForm.FormC));
        Assert.Equal("NotoSans-Regular.ttf", cmd.Font);
        // The font size is multiplied by the canvas scale: 48 × 0.5 = 24.
        Assert.Equal(24f, cmd.FontSize);
        var f = Fonts.Get("NotoSans-Regular.ttf")!;
        var w = TextLayout.MeasureLine(f, "Tiếng Việt !", 24);
        var topLeft = Vector2.Transform(Vector2.Zero, cmd.Transform);
        // Centred in the 540 × 960 window; the line box is 24 pixels high.
        Assert.Equal(270 - w / 2f, topLeft.X, 2);
        // y grows upwards from the window's bottom edge, so the top of a centred 24-pixel line is
        // 12 above 480.
        Assert.Equal(480 + 12, topLeft.Y, 2);
        // The scale is already in the font size, so the transform must not scale again; with 0.5
        // on both axes the determinant would be 0.25.
        Assert.Equal(1f, cmd.Transform.GetDeterminant(), 4);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text_as_drawn()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var label = Label(canvas, "l", "Hint\nNext level", new(2000, 100), fontSize: 40);
        var f = Fonts.Get("NotoSans-Regular.ttf")!;
        Assert.Equal(TextLayout.MeasureLine(f, "Next level", 40), label.PreferredWidth);
        // Two lines need one line pitch plus the height of the last line; spacing is not added
        // below it.
        Assert.Equal(40 * label.LineSpacing + 40, label.PreferredHeight, 3);
        label.Text = "";
        // Empty text takes no room at all, not even the height of one line.
        Assert.Equal(0f, label.PreferredWidth);
        Assert.Equal(0f, label.PreferredHeight);
    }
}
