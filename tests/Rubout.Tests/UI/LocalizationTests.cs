/*
 * Checks which language the game starts in, how texts and language entries follow a change, and
 * how the level text table is filled. StartGame brings up the service, which tests then reach
 * through the static LocalizationSetup.Service; the choice is kept in the host's settings under
 * "CurrentLanguage", and Restart gives a second host that still has it. The device language has to
 * be set before StartGame when it matters, because it is read during start-up. The table test
 * works on a LocalizationAsset alone and needs the host only for its log.
 */
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class LocalizationTests
{
    /// <summary>
    /// Adding the component starts the service at once: callers read it straight afterwards,
    /// without a frame in between.
    /// </summary>
    private static void StartGame(HeadlessHost host) => new GameObject("Localization").AddComponent<LocalizationSetup>();

    /// <summary>
    /// Plain and simplified Chinese share one entry. Traditional Chinese, Portuguese and an unknown
    /// device language have none of their own here and fall back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "German")]
    [InlineData(SystemLanguage.Chinese, "Chinese")]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese")]
    [InlineData(SystemLanguage.ChineseTraditional, "English")]
    [InlineData(SystemLanguage.Vietnamese, "Vietnamese")]
    [InlineData(SystemLanguage.Portuguese, "English")]
    [InlineData(SystemLanguage.Unknown, "English")]
    public void The_first_start_takes_the_device_language_and_stores_it(SystemLanguage device, string language)
    {
        using var host = new HeadlessHost();
        host.Engine.App.SystemLanguage = device;
        StartGame(host);
        Assert.Equal(language, LocalizationSetup.Service.CurrentLanguage);
        Assert.Equal(language, host.Settings.GetString("CurrentLanguage"));
    }

    [Fact]
    public void A_later_start_reads_the_stored_language_and_ignores_the_device()
    {
        using var host = new HeadlessHost();
        host.Engine.App.SystemLanguage = SystemLanguage.German;
        StartGame(host);
        Assert.Equal("Einstellungen", LocalizationSetup.Service.Translate("Settings_Title"));

        using var second = host.Restart();
        // A device language other than the stored one, so that German can only have come from the
        // settings.
        second.Engine.App.SystemLanguage = SystemLanguage.French;
        StartGame(second);
        Assert.Equal("German", LocalizationSetup.Service.CurrentLanguage);
        Assert.Equal("German", second.Settings.GetString("CurrentLanguage"));
    }

    [Fact]
    public void A_localized_label_shows_its_key_in_upper_case_and_follows_changes()
    {
        using var host = new HeadlessHost();
        host.Engine.App.SystemLanguage = SystemLanguage.English;
        StartGame(host);
        var canvas = Canvas();
        var label = Label(canvas, "title", "", new(600, 100));
        var text = label.GameObject.AddComponent<LocalizationText>();
        text.localizationID = "Settings_Title";
        text.isUpper = true;
        // The label is created empty; its text and upper case are in place after this frame.
        host.Step();
        Assert.Equal("SETTINGS", label.Text);
        LocalizationSetup.Service.SetLanguage("Russian");
        // Changing the language reaches the label at once, with no frame stepped.
        Assert.Equal("НАСТРОЙКИ", label.Text);
        Assert.Equal("NotoSans-Regular.ttf", label.FontName);
        LocalizationSetup.Service.SetLanguage("Japanese");
        Assert.Equal("設定", label.Text);
        // The font changes together with the text, since Japanese needs a different font file from
        // Russian.
        Assert.Equal("NotoSansJP-Regular.otf", label.FontName);
    }

    /// <summary>
    /// Wires up by hand the references the entry needs. The order of the languages matters, because
    /// Init picks one by its index.
    /// </summary>
    private static LanguageObj MakeEntry(UICanvas canvas, string[] languages, ImageAsset selected, ImageAsset notSelected)
    {
        var button = Button(canvas, "entry", new(500, 120));
        var entry = button.GameObject.AddComponent<LanguageObj>();
        entry.btn = button;
        entry.txt = Label(button, "name", "", new(300, 100));
        entry.flag = Image(button, "flag", new(80, 60));
        entry.selected = selected;
        entry.notSelected = notSelected;
        entry.SetLanguages(languages.Select(l => new LanguageData { language = l, spr = new ImageAsset("Art/Flags/" + l, 8, 6) }));
        return entry;
    }

    [Fact]
    public void Pressing_a_language_entry_switches_stores_and_posts_the_change()
    {
        using var host = new HeadlessHost();
        host.Engine.App.SystemLanguage = SystemLanguage.English;
        StartGame(host);
        var canvas = Canvas();
        var selected = new ImageAsset("Art/UI/selected", 8, 8);
        var notSelected = new ImageAsset("Art/UI/plain", 8, 8);
        var entry = MakeEntry(canvas, ["English", "French", "Korean"], selected, notSelected);
        int posted = 0;
        // Kept in a variable because the same delegate is needed to unregister it at the end. The
        // dispatcher is a shared instance, so a listener left behind could count events from other
        // tests.
        Action<object?> listener = _ => posted++;
        EventDispatcher.Instance.RegisterListener(EventID.ChangeLanguage, listener);
        // Indexes start at 0, so 1 is French. The name is shown in the current language, hence
        // "FRENCH" here and "FRANÇAIS" once French is chosen.
        entry.Init(1);
        Assert.Equal("FRENCH", entry.txt!.Text);
        Assert.Same(notSelected, ((UIImage)entry.btn!.TargetGraphic!).Image);
        Assert.Equal("Art/Flags/French", entry.flag!.Image!.Path);
        host.Step();

        host.Click(Centre(entry.btn));
        Assert.Equal("French", LocalizationSetup.Service.CurrentLanguage);
        Assert.Equal("French", host.Settings.GetString("CurrentLanguage"));
        Assert.Equal(1, posted);
        entry.UpdateStatus();
        // The entry's language is now the current one, so the button's background changes from the
        // plain image to the selected one.
        Assert.Same(selected, ((UIImage)entry.btn.TargetGraphic!).Image);
        Assert.Equal("FRANÇAIS", entry.txt.Text);
        Assert.Equal("Art/Flags/French", entry.getImgByLanguage()!.Path);

        // Picking it again still stores and posts, also when a text fails to follow the change.
        LocalizationSetup.Service.Subscribe(() => throw new FormatException("bad placeholder"));
        // The subscriber throws while the change is passed round. The exception ends up in the
        // log, and storing and posting still take place.
        entry.Select();
        Assert.Equal(2, posted);
        Assert.Contains(host.LogCapture.Entries, e => e.Message.Contains("bad placeholder"));
        LocalizationSetup.Service.SetLanguage("Spanish");
        // Looks up the flag of the current language, not of the entry's own. Spanish is not among
        // the three languages given, so there is none.
        Assert.Null(entry.getImgByLanguage());
        EventDispatcher.Instance.RemoveListener(EventID.ChangeLanguage, listener);

        using var second = host.Restart();
        StartGame(second);
        // Spanish was set on the service directly and is not remembered; French was picked through
        // the entry, which is what stores the choice.
        Assert.Equal("French", LocalizationSetup.Service.CurrentLanguage);
    }

    [Fact]
    public void The_level_text_table_resets_updates_and_grows()
    {
        using var host = new HeadlessHost();
        var table = new LocalizationAsset();
        table.AddLevel(3);
        Assert.Equal(["Level_1", "Level_2", "Level_3"], table.localization.Select(r => r.id));
        // New rows have index 0, whatever their place; ResetData further down is what numbers
        // them.
        Assert.All(table.localization, r => Assert.Equal(("Unknown", "Unknown", 0), (r.English, r.Vietnamese, r.index)));
        table.AddLevel(2);
        // Asking for fewer levels than the table holds removes nothing.
        Assert.Equal(3, table.localization.Count);

        table.ResetData();
        Assert.Equal([0, 1, 2], table.localization.Select(r => r.index));
        Assert.All(table.localization, r => Assert.Equal("", r.English));
        Assert.Contains(host.LogCapture.Entries, e => e.Message == "Reset Localization");

        table.UpdateData(new GGLocalizationData { index = 1, name = "Level_2", English = "Find the cat", Vietnamese = "Tìm con mèo" });
        Assert.Equal(("Level_2", "Find the cat", "Tìm con mèo"), (table.localization[1].id, table.localization[1].English, table.localization[1].Vietnamese));
        // The table has indexes 0 to 2, so no row matches. That is logged and does not throw.
        table.UpdateData(new GGLocalizationData { index = 9 });
        Assert.Contains(host.LogCapture.Entries, e => e.Message == "Update Failed Level 9");
    }
}
