/*
 * Turns a content folder into one GameContent, or throws at the first problem found. Load goes
 * file by file: Read parses the JSON into a typed object, then a matching check tests what parsing
 * alone lets through. The stage catalogues come before the battle levels, because those are
 * checked against the stage count. Checks report through Fail, which throws, so each line of a
 * check can rely on the ones above it. Nothing is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Rubout.Data.Content;

/// <summary>
/// Loads the data manager's authored data from the content folder and checks it, so a broken
/// file stops the game at start with a <see cref="ContentException"/> that says which file
/// and what is wrong:
/// <list type="bullet">
/// <item>"Data/DataManager.json": the data manager's scene values (<c>sheetIndex</c>, <c>gameConfig</c>,
/// and optionally <c>localizationAsset</c>, the per-level text table, empty when left out);</item>
/// <item>"Data/StagesAsset.json" and "Data/StagesAsset2.json": the two stage catalogues, the same
/// levels in two play orders (catalogue settings and a <c>list</c> of stages);</item>
/// <item>"Data/BattleAsset.json": <c>BattleLevel</c>, the level numbers of the battle levels;</item>
/// <item>"Data/ThumbnailManager.json": <c>thumbnailsLevel</c>, content paths of the level thumbnails.</item>
/// </list>
/// Unknown keys are errors (they are typos more often than not). Every listed stage must have its
/// level template "Level/&lt;name&gt;.json", and every thumbnail its picture (.svg or .png).
/// </summary>
public static partial class DataContent
{
    /// <summary>
    /// These paths are relative to the content folder; the same string opens the file and names it
    /// in the error.
    /// </summary>
    public const string DataManagerFile = "Data/DataManager.json";
    public const string StagesFile = "Data/StagesAsset.json";
    public const string Stages2File = "Data/StagesAsset2.json";
    public const string BattleFile = "Data/BattleAsset.json";
    public const string ThumbnailsFile = "Data/ThumbnailManager.json";

    /// <summary>
    /// The records keep their values in public fields, which the serializer skips unless
    /// IncludeFields is set; their keys would then count as unknown and be refused. Enum values
    /// must be written by name, as a bare number is an error.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// "Level_1" and "Level_12_b" pass; "Level_0", "Level_07" and "level_1" do not.
    /// </summary>
    [GeneratedRegex(@"^Level_[1-9][0-9]*(_b)?$")]
    private static partial Regex StageName();

    /// <summary>
    /// Unlike stage names, these start in lower case and take no "_b": "level_7" passes, "Level_7"
    /// and "level_7_b" fail.
    /// </summary>
    [GeneratedRegex(@"^level_[1-9][0-9]*$")]
    private static partial Regex ThumbnailName();

    public static GameContent Load(string contentPath)
    {
        var scene = Read<DataManagerValues>(contentPath, DataManagerFile);
        CheckSceneValues(scene, DataManagerFile);

        var stages = LoadStages(contentPath, StagesFile);
        var stages2 = LoadStages(contentPath, Stages2File);
        // Needs both catalogues to have passed CheckStages, which rules out null stages and
        // repeated names.
        CheckSameLevels(stages, stages2);

        var battle = Read<BattleAsset>(contentPath, BattleFile);
        // The first catalogue's count serves for both: names are unique within each and the two
        // sets of names are equal.
        CheckBattle(battle, stages.list.Count, BattleFile);

        var thumbnails = Read<ThumbnailManager>(contentPath, ThumbnailsFile);
        CheckThumbnails(thumbnails, contentPath, ThumbnailsFile);

        // CheckSceneValues has already refused a missing gameConfig, while a missing text table is
        // allowed and becomes an empty one here.
        return new GameContent
        {
            stagesAsset = stages,
            stagesAsset2 = stages2,
            battleAsset = battle,
            thumbnailAsset = thumbnails,
            gameConfig = scene.gameConfig!,
            localizationAsset = scene.localizationAsset ?? new LocalizationAsset(),
            sheetIndex = scene.sheetIndex,
        };
    }

    /// <summary>One stage catalogue file, checked on its own.</summary>
    public static StagesAsset LoadStages(string contentPath, string file)
    {
        var asset = Read<StagesAsset>(contentPath, file);
        CheckStages(asset, contentPath, file);
        return asset;
    }

    private static T Read<T>(string contentPath, string file) where T : class
    {
        var path = Path.Combine(contentPath, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions are kinds of IOException, so this case has to stand before the
            // general one to keep its clearer message and full path.
            throw new ContentException(file, "the file is missing (looked in " + Path.GetFullPath(path) + ")", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "the file cannot be read: " + e.Message, e);
        }
        try
        {
            // A file holding just the word null parses without error and yields null. The
            // exception thrown for it passes the catch below, which takes JsonException alone.
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new ContentException(file, "the file holds null instead of an object");
        }
        catch (JsonException e)
        {
            // Syntax errors, unknown keys and values of the wrong type all arrive here.
            throw new ContentException(file, "not a valid " + typeof(T).Name + " file: " + e.Message, e);
        }
    }

    // ---- checks ----------------------------------------------------------------------

    private static void CheckSceneValues(DataManagerValues values, string file)
    {
        if (values.sheetIndex is < 1 or > 2) Fail(file, $"sheetIndex is {values.sheetIndex}; it is 1 or 2");
        var c = values.gameConfig ?? throw new ContentException(file, "gameConfig is missing");
        if (c.timePlayToShowAds < 0) Fail(file, "gameConfig.timePlayToShowAds is below 0");
        if (c.levelPlayToShowAds < 0) Fail(file, "gameConfig.levelPlayToShowAds is below 0");
        if (c.levelPlayToShowRewardHint < 1) Fail(file, "gameConfig.levelPlayToShowRewardHint is below 1");
        if (c.showRateLevel < 0) Fail(file, "gameConfig.showRateLevel is below 0");
        // NaN compares false with everything, so the "below 0" test alone would let it through;
        // IsFinite refuses it and infinity.
        if (!float.IsFinite(c.timeSpawnTrailNote) || c.timeSpawnTrailNote < 0) Fail(file, "gameConfig.timeSpawnTrailNote is not a time of 0 s or more");
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        // Both 0 and 1 are allowed.
        if (!(c.trailNoteRate >= 0 && c.trailNoteRate <= 1)) Fail(file, "gameConfig.trailNoteRate is not between 0 and 1");
        if (c.levelStartCheck < 0) Fail(file, "gameConfig.levelStartCheck is below 0");
        if (c.levelCountdown < 1) Fail(file, "gameConfig.levelCountdown is below 1 (a check runs on every n-th level start)");
        if (values.localizationAsset is { } table)
        {
            // The serializer can store an explicit null in a field declared non-nullable, so the
            // texts are tested despite their types.
            if (table.associatedSheetId is null || table.associatedWorksheet is null) Fail(file, "localizationAsset: the sheet texts may be empty but not null");
            if (table.localization is null) Fail(file, "localizationAsset.localization is missing");
            for (int i = 0; i < table.localization.Count; i++)
            {
                var row = table.localization[i];
                if (row is null) Fail(file, $"localizationAsset.localization[{i}] is null");
                if (row.id is null || row.name is null || row.English is null || row.Vietnamese is null)
                    Fail(file, $"localizationAsset.localization[{i}]: the texts may be empty but not null");
            }
        }
    }

    private static void CheckStages(StagesAsset asset, string contentPath, string file)
    {
        if (asset.list is null) Fail(file, "list is missing");
        if (asset.associatedSheetId is null || asset.associatedWorksheet is null) Fail(file, "the sheet texts may be empty but not null");
        // BaseAsset merges saved items by id and takes the first match, so with a shared id the
        // later stage would never get its progress back.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < asset.list.Count; i++)
        {
            var stage = asset.list[i];
            var at = $"list[{i}]";
            if (stage is null) Fail(file, at + " is null");
            at += $" ({stage.name ?? "no name"})";
            if (stage.name is null || !StageName().IsMatch(stage.name)) Fail(file, at + ": the name is not \"Level_\" + a level number (maybe + \"_b\")");
            if (string.IsNullOrEmpty(stage.id)) Fail(file, at + ": the id is empty");
            if (!ids.Add(stage.id)) Fail(file, at + $": the id \"{stage.id}\" is used twice");
            if (!names.Add(stage.name)) Fail(file, at + ": the level is listed twice");
            // Index counts from 0 and level from 1: the stage at list[4] needs index 4 and level
            // 5. The number in the name is not compared, since the catalogues order the same
            // levels differently; "Level_12" may stand at list[4].
            if (stage.index != i) Fail(file, at + $": index is {stage.index}; it is the stage's position, {i}");
            if (stage.level != i + 1) Fail(file, at + $": level is {stage.level}; it is the position + 1, {i + 1}");
            if (!(stage.percentPass >= 0 && stage.percentPass <= 1)) Fail(file, at + ": percentPass is not between 0 and 1");
            if (!Enum.IsDefined(stage.unlockType)) Fail(file, at + ": unlockType is not a known currency");
            // Tests that the template exists; it is not opened or parsed here.
            var template = Path.Combine(contentPath, "Level", stage.name + ".json");
            if (!File.Exists(template)) Fail(file, at + $": there is no level template Level/{stage.name}.json");
        }
    }

    /// <summary>
    /// Compares names as sets, so order does not matter, and looks both ways because either side
    /// may have extras. With Level_1 and Level_2 in the first and Level_2 and Level_3 in the
    /// second, the error is that the second lists Level_3.
    /// </summary>
    private static void CheckSameLevels(StagesAsset first, StagesAsset second)
    {
        var a = first.list.Select(static s => s.name).ToHashSet(StringComparer.Ordinal);
        var b = second.list.Select(static s => s.name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in b)
            if (!a.Contains(name!)) Fail(Stages2File, $"lists {name}, which {StagesFile} does not");
        foreach (var name in a)
            if (!b.Contains(name!)) Fail(Stages2File, $"does not list {name}, which {StagesFile} does");
    }

    /// <summary>
    /// An empty list passes, and BattleAsset then reports no segment. Order is not checked either,
    /// as getProgressData sorts the levels before use. With 20 stages, 1 and 20 are accepted, 0 and
    /// 21 refused.
    /// </summary>
    private static void CheckBattle(BattleAsset battle, int stageCount, string file)
    {
        if (battle.BattleLevel is null) Fail(file, "BattleLevel is missing");
        var seen = new HashSet<int>();
        foreach (var level in battle.BattleLevel)
        {
            if (level < 1 || level > stageCount) Fail(file, $"battle level {level} is not a level of the catalogues (1 to {stageCount})");
            if (!seen.Add(level)) Fail(file, $"battle level {level} is listed twice");
        }
    }

    /// <summary>
    /// Checks the pictures that are listed; a level without a thumbnail is not reported.
    /// </summary>
    private static void CheckThumbnails(ThumbnailManager thumbnails, string contentPath, string file)
    {
        if (thumbnails.thumbnailsLevel is null) Fail(file, "thumbnailsLevel is missing");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < thumbnails.thumbnailsLevel.Count; i++)
        {
            var path = thumbnails.thumbnailsLevel[i];
            var at = $"thumbnailsLevel[{i}]";
            if (string.IsNullOrEmpty(path)) Fail(file, at + " is empty");
            var name = ThumbnailManager.PictureName(path);
            if (!ThumbnailName().IsMatch(name)) Fail(file, at + $": the picture \"{name}\" is not named \"level_\" + a level number");
            // Uniqueness goes by picture name, not path, so two different paths that give the same
            // name clash.
            if (!names.Add(name)) Fail(file, at + $": {name} is listed twice");
            var full = Path.Combine(contentPath, path);
            // Listed paths carry no extension; one of the two formats is enough.
            if (!File.Exists(full + ".svg") && !File.Exists(full + ".png")) Fail(file, at + $": there is no picture {path}.svg or {path}.png");
        }
    }

    /// <summary>
    /// The attribute tells the compiler that code after a call is not reached, so a value tested
    /// for null just before counts as non-null from there on.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string file, string problem) => throw new ContentException(file, problem);

    /// <summary>The values configured on the data manager's scene object.</summary>
    private sealed class DataManagerValues
    {
        /// <summary>
        /// A key left out of the file keeps the value set here: sheetIndex falls back to 1, while a
        /// null gameConfig is how CheckSceneValues notices that it is missing.
        /// </summary>
        public int sheetIndex = 1;
        public GameConfig? gameConfig = null;
        public LocalizationAsset? localizationAsset = null;
    }
}
