using System.Text;
using System.Text.Json;
using Rubout.Platform.Localization;

namespace Rubout.Tests.Localization;

/// <summary>
/// Every text the game can show must be drawable in its language's font; a missing glyph
/// would show up as '?' on screen.
/// </summary>
public class GlyphCoverageTests
{
    private static Dictionary<string, string> FontMap() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(ShippedContent.Fonts, "fonts.json")))
        ?? throw new InvalidDataException("fonts.json is empty");

    /// <summary>The characters of <paramref name="text"/> that <paramref name="font"/> cannot draw (line breaks aside).</summary>
    internal static List<string> Missing(HashSet<int> font, string text) =>
        text.EnumerateRunes()
            .Where(r => !Rune.IsControl(r) && !font.Contains(r.Value))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();

    [Fact]
    public void Every_language_has_a_shipped_font_with_its_licence()
    {
        var map = FontMap();

        Assert.Equal(ShippedSheetTests.LanguageNames.Order(), map.Keys.Order());
        foreach (var file in map.Values.Distinct())
        {
            Assert.True(File.Exists(Path.Combine(ShippedContent.Fonts, file)), $"{file} named in fonts.json is missing");
        }
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(ShippedContent.Fonts, "OFL.txt")));
    }

    [Fact]
    public void Every_text_and_printable_ascii_is_covered_by_its_language_font()
    {
        var map = FontMap();
        var fonts = map.Values.Distinct().ToDictionary(f => f, f => CmapReader.CodePoints(Path.Combine(ShippedContent.Fonts, f)));
        var sheet = LocalizationSheet.Load(Path.Combine(ShippedContent.Localization, "Localization.csv"));
        var english = sheet.Languages.ToList().IndexOf("English");
        var ascii = new string(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).ToArray());
        var faults = new List<string>();

        for (var i = 0; i < sheet.Languages.Count; i++)
        {
            var language = sheet.Languages[i];
            var font = fonts[map[language]];
            foreach (var missing in Missing(font, ascii))
            {
                faults.Add($"{language}: {map[language]} lacks ASCII '{missing}'");
            }
            foreach (var row in sheet.Rows)
            {
                // The English text stands in wherever a translation is missing, so it must draw too;
                // and labels may show any text in capitals (language entries, upper-case labels).
                foreach (var shown in new[] { row.Texts[i], row.Texts[english] })
                foreach (var text in new[] { shown, shown.ToUpperInvariant() })
                {
                    foreach (var missing in Missing(font, text))
                    {
                        faults.Add($"{language}: {map[language]} lacks '{missing}' (U+{char.ConvertToUtf32(missing, 0):X4}) of {row.Key}");
                    }
                }
            }
        }

        Assert.Empty(faults.Distinct());
    }

    [Theory]
    [InlineData("NotoSans-Regular.ttf", "Level 12 中", "中")]
    [InlineData("NotoSans-Regular.ttf", "Tiếng Việt \U0001F600", "\U0001F600")]
    [InlineData("NotoSansJP-Regular.otf", "ステージ 7 ệ", "ệ")]
    [InlineData("NotoSansKR-Regular.otf", "레벨 3\n", "")]
    public void A_character_the_font_lacks_is_found(string file, string text, string expectedMissing)
    {
        var font = CmapReader.CodePoints(Path.Combine(ShippedContent.Fonts, file));

        var missing = Missing(font, text);

        Assert.Equal(expectedMissing.Length == 0 ? [] : [expectedMissing], missing);
    }

    [Theory]
    [InlineData("Chinese", "Noto Sans CJK SC")]
    [InlineData("Japanese", "Noto Sans CJK JP")]
    [InlineData("Korean", "Noto Sans CJK KR")]
    public void Each_cjk_language_gets_its_own_face(string language, string faceName)
    {
        // The three share code points but not glyph shapes; the face keeps its name record.
        var bytes = File.ReadAllBytes(Path.Combine(ShippedContent.Fonts, FontMap()[language]));

        Assert.True(bytes.AsSpan().IndexOf(Encoding.BigEndianUnicode.GetBytes(faceName)) >= 0,
            $"{language} font is not the {faceName} face");
    }
}
