/*
 * Builds a whole game on a headless host for one test, and offers shortcuts to drive it and to
 * read what it did. Start writes a temporary content folder, constructs the game over it and steps
 * frames until the data has loaded, so a test receives a game that already shows a level. From
 * then on the test moves the pointer through Host or posts on the shared EventDispatcher, and
 * reads the outcome from Posts, Sounds, Saves and Analytics. The level files are composed from the
 * same position constants that the tests aim their strokes at, so moving a constant moves both.
 * Dispose must run to release the host and remove the folder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rubout.Core;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Gameplay;
using Rubout.Platform.Audio;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Services;
using Rubout.Raster;
using Rubout.Tests.Services;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Gameplay;

/// <summary>
/// Small level files of our own in a temporary content folder (the shipped content's other folders
/// are linked in), and the whole game built on a headless host with the Skia rasterizer.
/// Level_1 and Level_2: erase levels with two required layers (a, b), one other (c) and three
/// hints. Level_3: a line level with a hint area left of a wall. Level_4: a battle level.
/// Level_5 to Level_11: bare levels. Level_12 has no file.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    /// <summary>
    /// Centres of the 1 × 1 layers in the erase levels, and also the stroke targets. A spans x -1.7
    /// to -0.7 and B 0.7 to 1.7, so the middle of the screen is free for clicks that must hit no
    /// layer.
    /// </summary>
    public static readonly Vector2 LayerA = new(-1.2f, 1.5f), LayerB = new(1.2f, 1.5f), LayerC = new(0, -1.5f);
    /// <summary>
    /// Centres of the two areas in Level_3. With the sizes in LineLevelFile the hint spans x -2 to
    /// -1 and the wall -0.2 to 0.2, so a stroke along y = -0.5 can meet one without the other.
    /// </summary>
    public static readonly Vector2 HintArea = new(-1.5f, -0.5f), WallArea = new(0, -0.5f);

    /// <summary>
    /// Figure adds these to the level tracks, so the one shared figure file can play them as well.
    /// </summary>
    private static readonly string[] HitAnimations = ["2hong2", "4do2", "3xanh2", "1vang2"];

    public string ContentPath { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Stands in for the sound device: the constructor registers it as the IAudioOutput, and Sounds
    /// picks the clip names out of its "play " log lines.
    /// </summary>
    public Rubout.Tests.Audio.AudioPlayerTests.RecordingOutput Output { get; } = new();

    /// <summary>The clips started so far, in order.</summary>
    public IEnumerable<string> Sounds => Output.Log.Where(l => l.StartsWith("play ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]);
    public GameScene Game { get; }
    /// <summary>
    /// Raised by the OnDataLoaded handler; Start steps the host until it is above zero.
    /// </summary>
    public int DataLoaded { get; private set; }
    /// <summary>
    /// Filled by listeners added after the game is built, so a post made during Build is not in it.
    /// Tests that count from a later moment clear it or compare with an earlier count.
    /// </summary>
    public List<(EventID Id, object? Payload, float Time)> Posts { get; } = [];

    /// <summary>
    /// The order matters: the audio output and the prepared stage assets must be in place before
    /// Build takes them, and the recording listeners go in before the first frame is stepped.
    /// </summary>
    private GameplayFixture(string contentPath, int stages, Action<StagesAsset>? prepare, int? startLevel, Action<string>? refused)
    {
        ContentPath = contentPath;
        Host = new HeadlessHost(contentPath: contentPath, rasterizer: new SkiaRasterizer());
        Host.Engine.Display.Resize(540, 960);
        Host.Engine.RegisterService<IAudioOutput>(Output);
        // Subscribed ahead of Build, so a load that ended during Build would still be counted.
        DataManager.OnDataLoaded += () => DataLoaded++;
        var content = Rubout.Tests.WholeGame.GameHost.Stages(stages);
        // Both stage assets get the same change, so a test's preparation holds whichever of them
        // the game uses.
        prepare?.Invoke(content.stagesAsset!);
        prepare?.Invoke(content.stagesAsset2!);
        Game = GameBuilder.Build(Host.Engine, new GameBuildOptions { Content = content, StartLevel = startLevel, StartLevelRefused = refused });
        var bus = EventDispatcher.Instance;
        // GetValues returns one entry for each enum name, so without Distinct two names sharing a
        // value would register twice and record each of its posts double.
        foreach (var id in Enum.GetValues<EventID>().Distinct())
        {
            var seen = id;
            // Registered as Early so that an event is noted before the events other listeners post
            // in answer to it; the loader tests rely on finding InitLevel ahead of LevelContent
            // and InitLevelInfo.
            bus.RegisterListener(id, p => Posts.Add((seen, p, Rubout.Platform.Time.GameTime.RealTime)), EventType.Early);
        }
    }

    /// <summary>A game with <paramref name="stages"/> stages (the first unlocked and current), loaded and showing its first level.</summary>
    public static GameplayFixture Start(int stages = 12, Action<StagesAsset>? prepare = null, int? startLevel = null, Action<string>? refused = null)
    {
        var fixture = new GameplayFixture(WriteContent(), stages, prepare, startLevel, refused);
        // Stops here with a clear message if loading never ends, instead of failing later on a
        // null level.
        Assert.True(fixture.Host.StepUntil(() => fixture.DataLoaded > 0), "the data did not load");
        // The splash covers the game and takes the pointer for its first seconds; these tests play at once.
        fixture.Host.Scene.Roots.FirstOrDefault(r => r.Name == "Splash")?.SetActive(false);
        fixture.Host.Step();
        return fixture;
    }

    public GameCoreManager Core => Host.Scene.FindFirst<GameCoreManager>()!;
    public LevelManager Loader => Host.Scene.FindFirst<LevelManager>()!;
    public ShapeDetect Lines => Host.Scene.FindFirst<ShapeDetect>()!;
    /// <summary>
    /// Read anew at each access, so after Open it is the new instance. Keep the value in a local to
    /// compare the level before and after.
    /// </summary>
    public Level Level => Loader.levelInstance!;
    public DataManager Data => Game.Data;
    public CameraComponent Camera => Game.MainCamera;

    /// <summary>
    /// Searches inactive objects too, and throws unless exactly one layer has the name. The level
    /// files give layers only an id, which serves as their name here.
    /// </summary>
    public ErasableLayer Layer(string id) => Level.GetComponentsInChildren<ErasableLayer>(true).Single(l => l.Name == id);

    public int Count(EventID id) => Posts.Count(p => p.Id == id);

    /// <summary>
    /// Counts log entries, so it depends on the wording of the save message. Take a reading
    /// beforehand and compare, since saves made earlier in the run are included.
    /// </summary>
    public int Saves => Host.LogCapture.Entries.Count(e => e.Message.StartsWith("SaveData in", StringComparison.Ordinal));

    /// <summary>
    /// Reads the file again at each access, so a list kept in a local does not grow with later
    /// events.
    /// </summary>
    public IReadOnlyList<AnalyticsRecord> Analytics => AnalyticsFile.Read(Host.DataPath);

    /// <summary>
    /// Turns a point on the z = 0 plane into the pointer coordinates that Host expects.
    /// </summary>
    public Vector2 Screen(Vector2 world)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Selects a stage and loads it, as the level list does.</summary>
    public void Open(int level)
    {
        // Sets the stage without asking whether it is unlocked, and throws when no stage, or more
        // than one, has that level number.
        Data.CurrentStage = Data.StagesAsset!.list.Single(s => s.level == level);
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        // The level being replaced is gone only once the frame has ended.
        Host.Step();
    }

    /// <summary>Rubs a whole 1 × 1 layer away in one stroke.</summary>
    public void Erase(Vector2 centre) => Host.EraseArea(centre - new Vector2(0.55f), centre + new Vector2(0.55f), 0.25f, 2);

    /// <summary>A stroke through world points.</summary>
    public void Stroke(params Vector2[] world) => Host.DragWorld(world, 3);

    public void Dispose()
    {
        Host.Dispose();
        // A folder that is still in use must not fail a finished test. Recursive deletion removes
        // the directory links themselves, not the shipped folders they lead to.
        try { Directory.Delete(ContentPath, recursive: true); } catch (IOException) { }
    }

    // ---- the content ---------------------------------------------------------------

    private static string WriteContent()
    {
        // Ten hex digits of a fresh GUID keep fixtures and leftovers of earlier runs from sharing
        // a folder.
        var root = Path.Combine(Path.GetTempPath(), "rubout-gameplay-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            // Must not be linked: the Level_N.json files written below would then go through the
            // link into the shipped folder.
            if (name == "Level") continue;
            if (name == "Sounds")
            {
                // The battle level plays a track named after it.
                var sounds = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
                // Sounds becomes a real folder holding one link per file, because the extra track
                // below has to be added without touching the shipped folder. Only files directly
                // inside it are linked.
                foreach (var file in Directory.EnumerateFiles(entry)) File.CreateSymbolicLink(Path.Combine(sounds, Path.GetFileName(file)), file);
                File.CreateSymbolicLink(Path.Combine(sounds, "Level_4.wav"), Path.Combine(entry, "Level_5.wav"));
                continue;
            }
            // Folders are linked to avoid copying their content; loose files are copied.
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(root, name), entry);
            else File.Copy(entry, Path.Combine(root, name));
        }
        // The level files name this art without its extension, as "Fixture/cover" and
        // "Fixture/dot".
        Write(root, "Fixture/cover.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#808890"/></svg>""");
        Write(root, "Fixture/dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="50" height="50"><circle cx="25" cy="25" r="20" fill="#E04040"/></svg>""");
        Write(root, "Fixture/fig.json", Figure());
        Write(root, "Level/Level_1.json", EraseLevel("Level_1"));
        Write(root, "Level/Level_2.json", EraseLevel("Level_2"));
        Write(root, "Level/Level_3.json", LineLevelFile());
        Write(root, "Level/Level_4.json", BattleLevel());
        // A root with a bare Level component has no required layers, so any release passes it.
        for (int n = 5; n <= 11; n++)
            Write(root, $"Level/Level_{n}.json", $$"""{ "id": "root", "components": [ { "type": "Level" } ] }""");
        return root;
    }

    private static void Write(string root, string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// One figure file serves all levels: 12 levels with 3 tracks each plus the 4 names above make
    /// 40 animations, each of length 1.
    /// </summary>
    private static string Figure()
    {
        var names = Enumerable.Range(1, 12).SelectMany(n => new[] { $"lv{n}_1", $"lv{n}_2", $"lv{n}_3" }).Concat(HitAnimations);
        // With two dollar signs single braces are plain JSON and double ones are filled in, so
        // "lv1_1" gives "lv1_1": { "length": 1 }. Joining with commas leaves none after the last
        // entry.
        var animations = string.Join(",\n", names.Select(n => $$"""    "{{n}}": { "length": 1 }"""));
        return $$"""
        { "bones": [ { "id": "root" } ],
          "parts": [ { "id": "dot", "bone": "root", "art": "Fixture/dot" } ],
          "animations": {
        {{animations}}
          } }
        """;
    }

    /// <summary>
    /// The invariant culture keeps the JSON valid on any machine: LayerA gives [-1.2, 1.5], while a
    /// culture with decimal commas would turn it into four numbers.
    /// </summary>
    private static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}]");

    private static string Layer(string id, Vector2 at) =>
        $$"""{ "id": "{{id}}", "position": {{V(at)}}, "components": [ { "type": "ErasableLayer", "cover": "Fixture/cover", "size": [1, 1], "brush": 0.3 } ] }""";

    private static string Hint(string id, float x) =>
        $$"""{ "id": "{{id}}", "position": [{{x.ToString(CultureInfo.InvariantCulture)}}, -3], "components": [ { "type": "SpriteRenderer", "sprite": "Fixture/dot" } ] }""";

    /// <summary>
    /// A value such as "#a" refers to the object with that id in the same file, so ids here and in
    /// children must agree. The order of "hints" is the order in which the sprites start to blink.
    /// </summary>
    private static string EraseLevel(string name) => $$"""
        { "id": "root", "name": "{{name}}",
          "components": [ { "type": "Level", "content": "what is hidden?", "skeletonAnimations": ["#fig"], "hints": ["#h0", "#h1", "#h2"],
                            "listNeedDeleteCard": ["#a", "#b"], "listOtherCards": ["#c"] } ],
          "children": [
            { "id": "fig", "position": [0, 3], "components": [ { "type": "Figure", "data": "Fixture/fig" } ] },
            {{Layer("a", LayerA)}},
            {{Layer("b", LayerB)}},
            {{Layer("c", LayerC)}},
            {{Hint("h0", -1)}}, {{Hint("h1", 0)}}, {{Hint("h2", 1)}} ] }
        """;

    /// <summary>
    /// The LineLevel component is what sets this level apart from an erase level. It has no
    /// "content" text, so its LevelContent event carries an empty string.
    /// </summary>
    private static string LineLevelFile() => $$"""
        { "id": "root", "name": "Level_3",
          "components": [ { "type": "Level", "skeletonAnimations": ["#fig"] }, { "type": "LineLevel" } ],
          "children": [
            { "id": "fig", "position": [0, 3], "components": [ { "type": "Figure", "data": "Fixture/fig" } ] },
            { "id": "hint", "tag": "Hint", "position": {{V(HintArea)}}, "components": [ { "type": "BoxArea", "size": [1, 1] } ] },
            { "id": "wall", "tag": "Wall", "position": {{V(WallArea)}},
              "components": [ { "type": "BoxArea", "size": [0.4, 3] }, { "type": "Wall", "level": "#root" } ] } ] }
        """;

    /// <summary>
    /// Notes start inactive because they serve as templates in listNotePrefaps. The trail's id is
    /// built from the note's own, "left" giving "left_trail", so the four notes do not clash.
    /// </summary>
    private static string Note(string id, float x) => $$"""
            { "id": "{{id}}", "active": false, "position": [{{x.ToString(CultureInfo.InvariantCulture)}}, 4],
              "components": [ { "type": "Figure", "data": "Fixture/fig" }, { "type": "MusicNote", "trail": "#{{id}}_trail" } ],
              "children": [ { "id": "{{id}}_trail", "scale": 0, "components": [ { "type": "SpriteRenderer", "sprite": "Fixture/dot" } ] } ] }
        """;

    /// <summary>
    /// LEFT and UP share a spawn time of 0.5, so two notes are due together. The timeline's
    /// duration of 20 outlasts the ten seconds that the battle test lets pass before it calls
    /// Replay.
    /// </summary>
    private static string BattleLevel() => $$"""
        { "id": "root", "name": "Level_4",
          "components": [ { "type": "Level", "isBattle": true, "skeletonAnimations": ["#fig"], "Timeline": "#tl", "musicNoteManager": "#notes" } ],
          "children": [
            { "id": "fig", "position": [0, 3], "components": [ { "type": "Figure", "data": "Fixture/fig" } ] },
            { "id": "tl", "components": [ { "type": "TimelinePlayer", "duration": 20 } ] },
            { "id": "notes", "position": [0, -2],
              "components": [ { "type": "MusicNoteManager", "parentObj": "#track", "listNotePrefaps": ["#left", "#right", "#up", "#down"],
                                "listNoteInfo": [ { "noteType": "LEFT", "timeSpawn": 0.5, "timeMove": 1 },
                                                  { "noteType": "UP", "timeSpawn": 0.5, "timeMove": 1 },
                                                  { "noteType": "RIGHT", "timeSpawn": 1.2, "timeMove": 1.5 } ] } ],
              "children": [
                { "id": "track" },
        {{Note("left", -1.5f)}},
        {{Note("right", 1.5f)}},
        {{Note("up", -0.5f)}},
        {{Note("down", 0.5f)}} ] } ] }
        """;
}
