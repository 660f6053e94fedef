/*
 * Loads content folders through DataContent.Load and checks both the objects that come out and the
 * errors that stop a load. The constructor writes a small valid folder to a temporary directory,
 * and Dispose deletes it. The failure test replaces or deletes one file in that folder, so the
 * reported fault comes from that change. The shipped content is loaded from the build output
 * instead and compared with its own JSON, parsed separately.
 */
using System.Text.Json;
using Rubout.Data.Content;

namespace Rubout.Tests.Data;

public sealed class DataContentTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so tests can break files
    /// without disturbing one another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rubout-content-" + Guid.NewGuid().ToString("N")[..10]);

    public DataContentTests()
    {
        // A small, valid content folder: two levels (the second a "_b" variant), one battle, two thumbnails.
        Write("Data/DataManager.json", """{ "sheetIndex": 2, "gameConfig": { "timePlayToShowAds": 30, "levelCountdown": 4 } }""");
        Write("Data/StagesAsset.json", Stages("Level_1", "Level_2_b"));
        // Same stages as the first catalogue in another order, which is allowed: the two must
        // agree on the names, not on the sequence.
        Write("Data/StagesAsset2.json", Stages("Level_2_b", "Level_1"));
        Write("Data/BattleAsset.json", """{ "BattleLevel": [2] }""");
        Write("Data/ThumbnailManager.json", """{ "thumbnailsLevel": ["Art/Thumbnails/level_1", "Art/Thumbnails/level_2"] }""");
        Write("Level/Level_1.json", "{}");
        Write("Level/Level_2_b.json", "{}");
        Write("Art/Thumbnails/level_1.svg", "<svg/>");
        Write("Art/Thumbnails/level_2.png", "png");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so cleanup
        // does not fail a test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds catalogue text that passes the checks: index is the position, level the position + 1,
    /// and the price twice the index, so the second stage costs 2. The exact spacing and line
    /// breaks matter, because rows of Broken edit this text with Replace, which would silently
    /// change nothing if the pattern no longer matched.
    /// </summary>
    private static string Stages(params string[] names) =>
        "{ \"associatedSheetId\": \"\", \"associatedWorksheet\": \"\", \"list\": [\n" + string.Join(",\n", names.Select((n, i) =>
            $$"""  { "name": "{{n}}", "id": "{{n}}", "index": {{i}}, "level": {{i + 1}}, "unlockType": "Star", "unlockPrice": {{2 * i}}, "isUnlocked": {{(i == 0 ? "true" : "false")}}, "failCount": -1 }""")) + "\n] }";

    private void Write(string file, string text)
    {
        var path = Path.Combine(_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_shipped_content_loads()
    {
        // The shipped content is expected beside the test assembly, in a folder named content.
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        var content = DataContent.Load(folder);

        // Held against the files themselves, read apart from the loader: what was loaded is what ships.
        using var stages = Raw("StagesAsset.json");
        using var stages2 = Raw("StagesAsset2.json");
        using var manager = Raw("DataManager.json");
        Assert.Equal(Names(stages), content.stagesAsset.list.Select(s => s.name));
        Assert.Equal(Names(stages2), content.stagesAsset2.list.Select(s => s.name));
        // Sorting both lists compares the names alone, since the two catalogues may order them
        // differently.
        Assert.Equal(Names(stages).Order(), Names(stages2).Order());
        Assert.Equal(manager.RootElement.GetProperty("sheetIndex").GetInt32(), content.sheetIndex);
        var settings = manager.RootElement.GetProperty("gameConfig").EnumerateObject().ToList();
        Assert.NotEmpty(settings);
        // Goes from the JSON to the fields, so a setting that GameConfig lacks fails with its
        // name. Numbers are compared as doubles to 5 decimals because the fields may be of
        // different numeric types; a setting that is not a number must be a boolean.
        foreach (var setting in settings)
        {
            var field = typeof(Rubout.Data.GameConfig).GetField(setting.Name);
            Assert.True(field is not null, $"gameConfig.{setting.Name} is not a setting");
            var loaded = field.GetValue(content.gameConfig)!;
            if (setting.Value.ValueKind == JsonValueKind.Number)
                Assert.Equal(setting.Value.GetDouble(), Convert.ToDouble(loaded, System.Globalization.CultureInfo.InvariantCulture), 5);
            else
                Assert.Equal(setting.Value.GetBoolean(), (bool)loaded);
        }

        JsonDocument Raw(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Data", file)));
        static string[] Names(JsonDocument doc) => [.. doc.RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];
    }

    [Fact]
    public void A_valid_folder_loads_into_the_data_objects()
    {
        var content = DataContent.Load(_root);

        Assert.Equal(["Level_1", "Level_2_b"], content.stagesAsset.list.Select(s => s.name));
        Assert.Equal(["Level_2_b", "Level_1"], content.stagesAsset2.list.Select(s => s.name));
        Assert.Equal((2, -1, true), (content.stagesAsset.list[1].unlockPrice, content.stagesAsset.list[1].failCount, content.stagesAsset.list[0].isUnlocked));
        Assert.Equal([2], content.battleAsset.BattleLevel);
        Assert.Equal("Art/Thumbnails/level_2", content.thumbnailAsset.FindPath("Level_2_b"));
        // The first three values come from the JSON. The 21 does not appear there: it is the
        // default that GameConfig keeps for a setting left out.
        Assert.Equal((2, 30, 4, 21), (content.sheetIndex, content.gameConfig.timePlayToShowAds, content.gameConfig.levelCountdown, content.gameConfig.levelPlayToShowRewardHint));
    }

    /// <summary>
    /// Each row names a file, the text that replaces it (null deletes it) and a piece of the
    /// message expected. The rows cover missing and unreadable files, a misspelled property, and
    /// values that contradict each other or another file. The percentPass row matches the closing
    /// bracket after the line break, so it edits the last stage alone. The member is static because
    /// MemberData reads it without an instance.
    /// </summary>
    public static TheoryData<string, string?, string> Broken() => new()
    {
        { "Data/DataManager.json", null, "the file is missing" },
        { "Data/StagesAsset.json", "", "not a valid StagesAsset file" },
        { "Data/StagesAsset.json", "null", "the file holds null" },
        { "Data/StagesAsset.json", """{ "lsit": [] }""", "not a valid StagesAsset file" },
        { "Data/StagesAsset.json", """{ "list": null }""", "list is missing" },
        { "Data/StagesAsset.json", """{ "list": [ { "name": "Level_1", "id": "Level_1", "level": 1, "unlockType": "Diamonds" } ] }""", "not a valid StagesAsset file" },
        { "Data/StagesAsset.json", """{ "list": [ { "name": "Level_1", "id": "Level_1", "level": "one" } ] }""", "$.list[0].level" },
        { "Data/StagesAsset.json", Stages("Level_1", "Level_1"), "the id \"Level_1\" is used twice" },
        { "Data/StagesAsset.json", Stages("Level_1", "Level 2"), "list[1] (Level 2): the name is not \"Level_\" + a level number" },
        { "Data/StagesAsset.json", Stages("Level_1", "Level_2_b").Replace("\"index\": 1", "\"index\": 5"), "index is 5; it is the stage's position, 1" },
        { "Data/StagesAsset.json", Stages("Level_1", "Level_2_b").Replace("\"level\": 2", "\"level\": 3"), "level is 3; it is the position + 1, 2" },
        { "Data/StagesAsset.json", Stages("Level_1", "Level_2_b").Replace("\"failCount\": -1 }\n]", "\"failCount\": -1, \"percentPass\": 1.5 }\n]"), "percentPass is not between 0 and 1" },
        { "Data/StagesAsset2.json", Stages("Level_1", "Level_3"), "there is no level template Level/Level_3.json" },
        { "Data/StagesAsset2.json", Stages("Level_1"), "does not list Level_2_b, which Data/StagesAsset.json does" },
        { "Data/BattleAsset.json", """{ "BattleLevel": [3] }""", "battle level 3 is not a level of the catalogues (1 to 2)" },
        { "Data/BattleAsset.json", """{ "BattleLevel": [2, 2] }""", "battle level 2 is listed twice" },
        { "Data/ThumbnailManager.json", """{ "thumbnailsLevel": ["Art/Thumbnails/level_9"] }""", "there is no picture Art/Thumbnails/level_9.svg or Art/Thumbnails/level_9.png" },
        { "Data/ThumbnailManager.json", """{ "thumbnailsLevel": ["Art/Thumbnails/Level_1"] }""", "the picture \"Level_1\" is not named \"level_\" + a level number" },
        { "Data/DataManager.json", """{ "sheetIndex": 1, "gameConfig": { "levelCountdown": 0 } }""", "gameConfig.levelCountdown is below 1" },
        { "Data/DataManager.json", """{ "sheetIndex": 3, "gameConfig": {} }""", "sheetIndex is 3; it is 1 or 2" },
        { "Data/DataManager.json", """{ "sheetIndex": 1 }""", "gameConfig is missing" },
        { "Data/DataManager.json", """{ "sheetIndex": 1, "gameConfig": { "trailNoteRate": 2 } }""", "gameConfig.trailNoteRate is not between 0 and 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_stops_the_start_with_its_name_and_the_fault(string file, string? text, string problem)
    {
        // The constructor has already written the valid folder, so just this one file differs from
        // it.
        if (text is null) File.Delete(Path.Combine(_root, file));
        else Write(file, text);

        var error = Assert.Throws<ContentException>(() => DataContent.Load(_root));

        // The error carries the path as the row gives it, relative and with forward slashes, and
        // the message begins with that same path.
        Assert.Equal(file, error.File);
        Assert.StartsWith(file + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
