/*
 * Exercises LocalizationService against real sheet files in a temporary folder: loading and
 * merging sheets, switching language, translating with fallbacks and notifying subscribers. Most
 * tests go through Loaded, which writes one sheet and loads the folder, and then call SetLanguage
 * before asking for texts. The load errors are checked for the file and line they name, since that
 * is what leads a translator to the broken row.
 */
using Rubout.Platform.Localization;

namespace Rubout.Tests.Localization;

public class LocalizationServiceTests
{
    /// <summary>
    /// The rows cover a full translation, English only, no text at all, and a row with fewer cells
    /// than the header, which counts as having empty cells.
    /// </summary>
    private const string Sheet =
        "Key,English,French,German\n" +
        "Both,Hello,Bonjour,Hallo\n" +
        "EnglishOnly,Only English,,\n" +
        "Nothing,,,\n" +
        "Short,Short one\n";

    private static LocalizationService Loaded(SheetFolder folder, string text = Sheet)
    {
        folder.Write("Localization.csv", text);
        var service = new LocalizationService();
        service.Load(folder.Path);
        return service;
    }

    /// <summary>
    /// An empty cell falls back to English; if that is empty too, or the key is unknown, the key
    /// itself comes back.
    /// </summary>
    [Theory]
    [InlineData("French", "Both", "Bonjour")]
    [InlineData("French", "EnglishOnly", "Only English")]
    [InlineData("German", "Short", "Short one")]
    [InlineData("French", "Nothing", "Nothing")]
    [InlineData("French", "NoSuchKey", "NoSuchKey")]
    [InlineData("English", "Both", "Hello")]
    public void Translate_falls_back_to_english_then_to_the_key(string language, string key, string expected)
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder);
        service.SetLanguage(language);

        Assert.Equal(expected, service.Translate(key));
    }

    [Fact]
    public void Languages_come_from_the_header_and_english_is_current_until_set()
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder);

        Assert.Equal(["English", "French", "German"], service.Languages);
        Assert.Equal("English", service.CurrentLanguage);
        Assert.Equal("Hello", service.Translate("Both"));
    }

    [Fact]
    public void Every_set_notifies_subscribers_after_the_language_changed()
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder);
        var seen = new List<string>();
        // Reads the service from inside the callback, so an early notification would record the
        // old language or text.
        void OnChanged() => seen.Add(service.CurrentLanguage + ":" + service.Translate("Both"));

        service.Subscribe(OnChanged);
        service.SetLanguage("German");
        // Setting the current language again still notifies, hence two equal entries in seen.
        service.SetLanguage("German");
        service.Unsubscribe(OnChanged);
        service.SetLanguage("French");

        Assert.Equal(["German:Hallo", "German:Hallo"], seen);
        Assert.Equal("French", service.CurrentLanguage);
    }

    [Fact]
    public void An_unknown_language_name_selects_english_and_still_notifies()
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder);
        // Set before subscribing, so calls counts the unknown name alone, and English below is a
        // real change from French.
        service.SetLanguage("French");
        var calls = 0;
        service.LanguageChanged += () => calls++;

        var known = service.SetLanguage("Klingon");

        Assert.False(known);
        Assert.Equal("English", service.CurrentLanguage);
        Assert.Equal("Hello", service.Translate("Both"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_others_from_updating()
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder);
        var later = 0;
        // The failing subscriber comes first, so later only rises if the service carries on after
        // an exception.
        service.Subscribe(() => throw new InvalidOperationException("broken label"));
        service.Subscribe(() => later++);

        // With no SubscriberFailed handler the exception reaches the caller, but only after the
        // other subscribers have run.
        var thrown = Assert.Throws<InvalidOperationException>(() => service.SetLanguage("French"));
        Assert.Equal("broken label", thrown.Message);
        Assert.Equal(1, later);

        var reported = new List<Exception>();
        service.SubscriberFailed = reported.Add;
        // With a handler set, the exception goes there and SetLanguage returns normally.
        service.SetLanguage("German");
        Assert.Equal(2, later);
        Assert.Equal("broken label", Assert.Single(reported).Message);
    }

    [Fact]
    public void Sheets_of_a_folder_are_merged_and_a_key_in_two_sheets_is_refused()
    {
        using var folder = new SheetFolder();
        folder.Write("A.csv", "Key,English,French\nOne,one,un\n");
        folder.Write("B.csv", "Key,English,Japanese\nTwo,two,二\n");
        var service = new LocalizationService();
        service.Load(folder.Path);
        service.SetLanguage("Japanese");

        // Languages are listed in the order they first appear across the sheets.
        Assert.Equal(["English", "French", "Japanese"], service.Languages);
        // A.csv has no Japanese column, so this key falls back to English.
        Assert.Equal("one", service.Translate("One"));
        Assert.Equal("二", service.Translate("Two"));

        var second = folder.Write("C.csv", "Key,English\n\nOne,again\n");
        var e = Assert.Throws<LocalizationException>(() => service.Load(folder.Path));
        Assert.Equal(second, e.FilePath);
        Assert.Equal(3, e.Line);
        Assert.Contains("A.csv", e.Message);
        // A refused load leaves the earlier texts in place.
        Assert.Equal("二", service.Translate("Two"));
    }

    [Fact]
    public void A_broken_sheet_file_is_named_in_the_load_error()
    {
        using var folder = new SheetFolder();
        var file = folder.Write("Localization.csv", "Key,English\nA,fine\nB,\"unclosed\n");

        var e = Assert.Throws<LocalizationException>(() => new LocalizationService().Load(folder.Path));

        Assert.Equal(file, e.FilePath);
        Assert.Equal(3, e.Line);
        Assert.Contains("Localization.csv(3)", e.Message);
    }

    [Fact]
    public void A_missing_or_empty_folder_is_a_load_error()
    {
        using var folder = new SheetFolder();
        var service = new LocalizationService();

        Assert.Throws<LocalizationException>(() => service.Load(Path.Combine(folder.Path, "nope")));
        var empty = Assert.Throws<LocalizationException>(() => service.Load(folder.Path));
        Assert.Contains("no .csv", empty.Message);
    }

    [Fact]
    public void Decomposed_text_in_a_file_comes_back_precomposed()
    {
        using var folder = new SheetFolder();
        var service = Loaded(folder, "Key,English,Vietnamese\nVietnamese,Vietnamese,Tie\u0302\u0301ng Vie\u0323\u0302t\n");
        service.SetLanguage("Vietnamese");

        var text = service.Translate("Vietnamese");

        Assert.Equal("Ti\u1EBFng Vi\u1EC7t", text);
        // Precomposed, the text has 10 characters; as written in the file it has 14.
        Assert.Equal(10, text.Length);
    }
}
