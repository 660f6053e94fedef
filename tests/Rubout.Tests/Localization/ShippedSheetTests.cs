/*
 * Guards the translations in the shipped Localization.csv: languages, empty cells, untranslated
 * copies, language names, placeholders and Unicode form. Most tests load the sheet through
 * ShippedSheet, walk each row and language column, and collect faults in a list, so that one run
 * reports every bad cell instead of stopping at the first. A row's Texts line up with the sheet's
 * Languages, which is why one index serves both.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Rubout.Platform.Localization;

namespace Rubout.Tests.Localization;

/// <summary>Checks on the sheet the game ships: complete, hand-translated, and safe to format.</summary>
public partial class ShippedSheetTests
{
    /// <summary>
    /// The order counts: it is compared with the sheet's header as it stands, so a new or moved
    /// column must be changed here too.
    /// </summary>
    internal static readonly string[] LanguageNames =
        ["English", "Chinese", "French", "German", "Italian", "Japanese", "Korean", "Russian", "Spanish", "Vietnamese"];

    /// <summary>
    /// Texts that stay the same as the English one in every language, with the reason. Anything
    /// else equal to English is an untranslated copy.
    /// </summary>
    private static readonly Dictionary<string, string> SameInEveryLanguage = new()
    {
        ["Splash_Title"] = "the game's name is a brand name",
        ["Settings_Version"] = "French and German spell the word as English does",
    };

    private static LocalizationSheet ShippedSheet() =>
        LocalizationSheet.Load(Path.Combine(ShippedContent.Localization, "Localization.csv"));

    [Fact]
    public void The_game_loads_the_shipped_folder_with_the_ten_languages()
    {
        // Loading also refuses malformed rows and any key defined twice.
        var service = new LocalizationService();
        // Goes through the game's own folder lookup, so the folder name is tested along with the
        // sheet.
        service.Load(LocalizationService.FolderUnder(ShippedContent.Root));

        Assert.Equal(LanguageNames, service.Languages);
        Assert.Equal(LanguageNames, ShippedSheet().Languages);
    }

    [Fact]
    public void Every_cell_is_filled_without_stray_spaces()
    {
        var sheet = ShippedSheet();
        var faults = new List<string>();

        foreach (var row in sheet.Rows)
        {
            for (var i = 0; i < sheet.Languages.Count; i++)
            {
                var text = row.Texts[i];
                if (text.Length == 0)
                {
                    faults.Add($"{row.Key} [{sheet.Languages[i]}] is empty");
                }
                else if (text.Trim() != text)
                {
                    faults.Add($"{row.Key} [{sheet.Languages[i]}] has leading or trailing spaces");
                }
            }
        }

        Assert.Empty(faults);
        // Without this, a sheet with no rows would pass, as the loop would find nothing to fault.
        Assert.NotEmpty(sheet.Rows);
    }

    [Fact]
    public void Only_allowed_texts_equal_their_english_text()
    {
        var sheet = ShippedSheet();
        var english = sheet.Languages.ToList().IndexOf("English");
        var copies = new List<string>();
        var usedAllowances = new HashSet<string>();

        foreach (var row in sheet.Rows)
        {
            for (var i = 0; i < sheet.Languages.Count; i++)
            {
                // The English column always equals itself and must be skipped.
                if (i == english || row.Texts[i] != row.Texts[english])
                {
                    continue;
                }
                if (SameInEveryLanguage.ContainsKey(row.Key))
                {
                    // One match in any language is enough to keep an allowance in use.
                    usedAllowances.Add(row.Key);
                }
                else
                {
                    copies.Add($"{row.Key} [{sheet.Languages[i]}] = \"{row.Texts[i]}\"");
                }
            }
        }

        Assert.Empty(copies);
        // An allowance that no longer matches anything must go, or it would hide a future copy.
        Assert.Equal(SameInEveryLanguage.Keys.Order(), usedAllowances.Order());
    }

    [Fact]
    public void Every_language_name_is_a_key_with_distinct_display_names_per_column()
    {
        var sheet = ShippedSheet();
        var rows = sheet.Rows.ToDictionary(r => r.Key);
        var english = sheet.Languages.ToList().IndexOf("English");

        foreach (var name in LanguageNames)
        {
            Assert.True(rows.ContainsKey(name), $"no row for the language name {name}");
            // The key doubles as the English display name.
            Assert.Equal(name, rows[name].Texts[english]);
        }
        for (var i = 0; i < sheet.Languages.Count; i++)
        {
            var shown = LanguageNames.Select(n => rows[n].Texts[i]).ToList();
            // Two languages under one name in the same column could not be told apart by a player.
            Assert.True(shown.Distinct().Count() == shown.Count,
                $"{sheet.Languages[i]} shows two languages under one name: {string.Join(", ", shown)}");
        }
    }

    [Fact]
    public void Every_translation_keeps_the_placeholders_of_its_english_text()
    {
        var sheet = ShippedSheet();
        var english = sheet.Languages.ToList().IndexOf("English");
        var faults = new List<string>();

        foreach (var row in sheet.Rows)
        {
            // Sets are compared, so a translation may reorder or repeat placeholders: "{1} of {0}"
            // matches "{0}/{1}".
            var expected = Placeholders(row.Texts[english]);
            for (var i = 0; i < sheet.Languages.Count; i++)
            {
                var text = row.Texts[i];
                if (!Placeholders(text).SetEquals(expected))
                {
                    faults.Add($"{row.Key} [{sheet.Languages[i]}] placeholders differ from English");
                    continue;
                }
                try
                {
                    // Catches what the pattern cannot see, such as a stray brace. Two arguments
                    // are passed, so {2} or above also throws a FormatException.
                    _ = string.Format(CultureInfo.InvariantCulture, text, 12, 34);
                }
                catch (FormatException)
                {
                    faults.Add($"{row.Key} [{sheet.Languages[i]}] is not a valid format text");
                }
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void The_file_is_stored_precomposed()
    {
        // Reads the raw file, because the sheet parser normalizes cells and would hide decomposed
        // text.
        var text = File.ReadAllText(Path.Combine(ShippedContent.Localization, "Localization.csv"), Encoding.UTF8);

        Assert.True(text.IsNormalized(NormalizationForm.FormC));
    }

    private static HashSet<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>
    /// Matches plain indexes like {0}; one with a format, like {0:N2}, is not found and so is not
    /// compared.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
