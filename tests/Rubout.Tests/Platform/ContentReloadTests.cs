/*
 * Edits content files in a real folder on disk and checks what the resource store drops and what
 * the level reloader places again. The constructor fills that folder with one picture and one
 * level whose only sprite is that picture, and Dispose removes it after each test. WriteArt and
 * WriteLevel overwrite these files and return the full path, ready to be passed on as a change
 * notice. The reload test then steps the host before checking, because notices are acted on while
 * frames run.
 */
using Rubout.Desktop.Scenes;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class ContentReloadTests : IDisposable
{
    /// <summary>
    /// COLOUR stands after the "#", so callers pass bare hex digits. The group's id lets a test
    /// load the part "#arm" as an asset separate from the whole picture.
    /// </summary>
    private const string Drawing = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><g id="arm"><rect width="50" height="50" fill="#COLOUR"/></g></svg>""";
    /// <summary>
    /// The replacement is case-sensitive, so the capital X must stay the only one in this text; the
    /// small x in "box" is left alone.
    /// </summary>
    private const string Level = """{ "children": [ { "id": "box", "position": [X, 0], "components": [ { "type": "SpriteRenderer", "sprite": "Art/box" } ] } ] }""";

    /// <summary>
    /// The random suffix gives each test instance its own folder, so files left by one cannot be
    /// read by another.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "rubout-reload-" + Guid.NewGuid().ToString("N")[..8]);

    public ContentReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Art"));
        Directory.CreateDirectory(Path.Combine(_content, "Level"));
        WriteArt("FF0000");
        WriteLevel(1);
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private string WriteArt(string colour)
    {
        var path = Path.Combine(_content, "Art", "box.svg");
        File.WriteAllText(path, Drawing.Replace("COLOUR", colour));
        return path;
    }

    private string WriteLevel(float x)
    {
        var path = Path.Combine(_content, "Level", "Level_1.json");
        // With a culture that writes a decimal comma, 0.5 would become "0,5" and turn the position
        // into three numbers, [0,5, 0].
        File.WriteAllText(path, Level.Replace("X", x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return path;
    }

    [Fact]
    public void Invalidating_a_file_drops_every_asset_read_from_it_and_nothing_else()
    {
        using var host = new HeadlessHost(contentPath: _content);
        var store = ResourceStore.For(host.Engine);
        var image = store.Load<ImageAsset>("Art/box")!;
        var sprite = store.Load<Sprite>("Art/box")!;
        var arm = store.Load<ImageAsset>("Art/box.svg#arm")!;
        var level = store.Load<GameObject>("Level/Level_1")!;
        List<object> unloaded = [];
        store.AssetUnloaded += unloaded.Add;

        WriteArt("0000FF");
        // The whole picture, its sprite and the "#arm" part all come from box.svg, hence 3. The
        // level only refers to the sprite and was read from its own file, so it is not counted.
        Assert.Equal(3, store.Invalidate("Art/box.svg"));
        Assert.Equal([image, sprite, arm], unloaded);
        Assert.True(store.IsCached(level));
        Assert.Contains("#0000FF", store.Load<ImageAsset>("Art/box")!.SvgText);
        Assert.NotSame(arm, store.Load<ImageAsset>("Art/box#arm"));

        // A path nothing was read from, a prefix of another path, a path outside the content.
        Assert.Equal(0, store.Invalidate("Art/bo"));
        Assert.Equal(0, store.Invalidate("Level"));
        Assert.Equal(0, store.Invalidate("../x"));
        Assert.True(store.IsCached(level));
    }

    /// <summary>
    /// The mapping works on the path text and the content root: quilt.svg is never created, yet it
    /// maps. A null result means the change is ignored.
    /// </summary>
    [Theory]
    [InlineData("Art/L1/quilt.svg", "Art/L1/quilt")]
    [InlineData("Level/Level_1.json", "Level/Level_1")]
    [InlineData("Art/L1", null)]                 // a folder
    [InlineData("Level/.Level_1.json.swp", null)]
    [InlineData("Level/Level_1.json~", null)]
    [InlineData("Level/4913", null)]
    [InlineData("../outside/Level_1.json", null)]
    public void Changed_files_map_to_content_paths(string relative, string? expected) =>
        Assert.Equal(expected, ContentWatcher.ContentPathOf(_content, Path.Combine(_content, relative)));

    [Fact]
    public void A_changed_level_or_picture_on_disk_is_placed_anew_once_per_frame()
    {
        using var host = new HeadlessHost(contentPath: _content);
        var reloader = new GameObject("authoring").AddComponent<LevelReloader>();
        // Without watching the disk, notices come only from the Notify calls below, which keeps
        // the number of loads predictable.
        reloader.Open(Path.Combine(_content, "Level", "Level_1.json"), watch: false);
        host.Step();
        var first = reloader.Level!;
        Assert.Equal(1f, first.Transform.GetChild(0).Position.X);

        // One save, several notices: one new placement, the old one gone.
        var level = WriteLevel(-2);
        reloader.Watcher!.Notify(level);
        reloader.Watcher.Notify(level);
        host.StepFrames(2);
        // Opening the level counted as the first load, so two notices for one save bring the count
        // to 2, not 3.
        Assert.Equal(2, reloader.Loads);
        Assert.True(first.IsDestroyed);
        Assert.Equal(-2f, reloader.Level!.Transform.GetChild(0).Position.X);

        // A picture the level uses: the new copy draws the new file.
        reloader.Watcher.Notify(WriteArt("00FF00"));
        host.StepFrames(2);
        Assert.Equal(3, reloader.Loads);
        Assert.Contains("#00FF00", reloader.Level!.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Image.SvgText);

        // A broken save keeps what was shown; the fix is placed.
        File.WriteAllText(level, "{ \"children\": [ ");
        reloader.Watcher.Notify(level);
        host.StepFrames(2);
        // The failed read is not counted, so the later repair makes this 4.
        Assert.Equal(3, reloader.Loads);
        Assert.False(reloader.Level!.IsDestroyed);
        reloader.Watcher.Notify(WriteLevel(0.5f));
        host.StepFrames(2);
        Assert.Equal((4, 0.5f), (reloader.Loads, reloader.Level!.Transform.GetChild(0).Position.X));

        // Files outside the content folder are not the level's business.
        reloader.Watcher.Notify(Path.Combine(Path.GetTempPath(), "other.json"));
        host.StepFrames(2);
        Assert.Equal(4, reloader.Loads);
    }
}
