/*
 * Checks how content files become assets and when the store lets go of them. TempContent writes a
 * folder of small files, a headless host is started on it, and the static Resources calls load by
 * path through that host's store, which caches what it reads. Later tests put assets into
 * component fields of many shapes and run the trim of unused assets, at once or over frames. An
 * asset counts as used when scene objects or their templates lead to it, not when a test's
 * variable does. The folder is declared before the host, so the host is disposed first.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform.Rendering;

/// <summary>A content folder of its own per test, removed afterwards.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "rubout-content-" + Guid.NewGuid().ToString("N")[..10]);

    public TempContent() => Directory.CreateDirectory(Root);

    /// <summary>
    /// GetBytes writes no byte order mark, so a file has one only where the text itself starts with
    /// it.
    /// </summary>
    public TempContent Add(string relative, string text) => Add(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Makes the folders on the way and overwrites a file that is already there. Returning the
    /// object itself lets calls be chained onto the constructor.
    /// </summary>
    public TempContent Add(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// The argument goes into the root tag as it stands, so a caller can try any mix of size
    /// attributes.
    /// </summary>
    public static string Svg(string size) => $"<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\" {size}><rect width=\"5\" height=\"5\"/></svg>";

    /// <summary>The signature and header chunk of a PNG, which is all a size reader needs.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature, 4 of length, 4 of type, 13 of data and 4 of checksum make 33. No
        // pixel data follows, so the result can be measured but not decoded.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        // PNG numbers are big-endian. 13 is the length of the chunk's data alone, without its type
        // and checksum.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // 8 bits a channel and colour type 6, which is RGB with alpha.
        bytes[24] = 8; bytes[25] = 6;
        return bytes;
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so the folder may stay behind.
        // Only I/O errors are swallowed; others come through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[Collection(HostCollection.Name)]
public sealed class ResourceTests
{
    /// <summary>
    /// Units are turned into pixels at 96 an inch: 72pt is one inch, so 96. With one length given,
    /// the other follows the box: 128 * 32 / 64 = 64. Fractions are rounded, 150.4 to 150.
    /// </summary>
    [Theory]
    [InlineData("width=\"120\" height=\"80\"", 120, 80)]
    [InlineData("width=\"120px\" height=\"80px\" viewBox=\"0 0 12 8\"", 120, 80)]   // explicit size wins over the box
    [InlineData("viewBox=\"0 0 300 150.4\"", 300, 150)]
    [InlineData("viewBox=\"10,10,64,32\" width=\"128\"", 128, 64)]                   // one length keeps the box's aspect
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0 0 40 90\"", 40, 90)]     // relative lengths fall back to the box
    [InlineData("width=\"1in\" height=\"72pt\"", 96, 96)]
    public void Svg_natural_size_comes_from_the_root_element(string attributes, int width, int height)
    {
        Assert.Equal((width, height), ImageFiles.SvgSize(TempContent.Svg(attributes)));
    }

    /// <summary>
    /// No size at all, a root that is not svg, and text that does not parse. ThrowsAny leaves the
    /// type of the exception open.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"/>")]
    [InlineData("<html/>")]
    [InlineData("not xml")]
    public void Svg_without_a_size_is_refused(string text)
    {
        Assert.ThrowsAny<Exception>(() => ImageFiles.SvgSize(text));
    }

    [Fact]
    public void Pictures_load_by_path_without_extension_with_their_natural_size_and_are_cached()
    {
        using var content = new TempContent()
            .Add("Art/Demo/star.svg", TempContent.Svg("viewBox=\"0 0 256 200\""))
            .Add("Art/photo.png", TempContent.PngHeader(640, 480))
            .Add("Art/Demo/both.png", TempContent.PngHeader(1, 1))
            .Add("Art/Demo/both.svg", TempContent.Svg("width=\"7\" height=\"9\""));
        using var host = new HeadlessHost(contentPath: content.Root);

        var star = Resources.Load<ImageAsset>("Art/Demo/star")!;
        Assert.Equal((256, 200), (star.Width, star.Height));
        Assert.NotNull(star.SvgText);
        // Backslashes lead to the same cache entry as slashes, so the very same object comes back.
        Assert.Same(star, Resources.Load<ImageAsset>("Art\\Demo\\star"));

        var photo = Resources.Load<Sprite>("Art/photo")!;
        Assert.Equal((640, 480), (photo.Image.Width, photo.Image.Height));
        Assert.NotNull(photo.Image.PngBytes);
        Assert.Same(photo.Image, Resources.Load<ImageAsset>("Art/photo"));   // the sprite shares the cached picture
        // 640 pixels at 100 a unit, the scale a sprite gets when it is loaded by path.
        Assert.Equal(6.4f, photo.Size.X, 4);
        Assert.Equal("photo", photo.Name);

        Assert.Equal(7, Resources.Load<ImageAsset>("Art/Demo/both")!.Width); // SVG is preferred
        Assert.Empty(host.LogCapture.Lines(LogLevel.Warning));
    }

    [Fact]
    public void One_element_of_a_drawing_loads_as_its_own_picture_on_the_whole_canvas()
    {
        const string drawing = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 100\">"
            + "<defs><linearGradient id=\"g\"/></defs>"
            + "<g id=\"body\"><rect width=\"10\" height=\"10\" fill=\"url(#g)\"/></g>"
            + "<g id=\"eyes_shut\" display=\"none\"><circle r=\"3\"/></g><path id=\"tail\" d=\"M0 0 L5 5\"/></svg>";
        using var content = new TempContent().Add("Art/Cast/cat.svg", drawing);
        using var host = new HeadlessHost(contentPath: content.Root);

        var body = Resources.Load<ImageAsset>("Art/Cast/cat.svg#body")!;
        Assert.Equal((200, 100), (body.Width, body.Height));   // parts keep the drawing's canvas
        Assert.Contains("<rect", body.SvgText);
        Assert.Contains("linearGradient", body.SvgText);       // defs stay for the part's fills
        Assert.DoesNotContain("<circle", body.SvgText);
        // The path data stands for the tail: the other elements must be gone from the text, not
        // just hidden.
        Assert.DoesNotContain("M0 0", body.SvgText);
        Assert.Same(body, Resources.Load<ImageAsset>("Art/Cast/cat#body"));   // with or without the extension
        Assert.Same(Resources.Load<ImageAsset>("Art/Cast/cat"), Resources.Load<ImageAsset>("Art/Cast/cat.svg"));

        // A part hidden in the drawing (a face drawn over its twin) is still drawn when asked for.
        var shut = Resources.Load<Sprite>("Art/Cast/cat.svg#eyes_shut")!;
        Assert.Contains("<circle", shut.Image.SvgText);
        // The attribute has to go, or the part would be picked out and still draw nothing.
        Assert.DoesNotContain("display", shut.Image.SvgText);

        Assert.Null(Resources.Load<ImageAsset>("Art/Cast/cat.svg#wings"));
        // An id that is not found gives null and a warning, not an exception. The warning names
        // the path without its extension, though the call had one.
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("Art/Cast/cat#wings") && l.Contains("no element with id 'wings'"));
    }

    [Fact]
    public void A_picture_asks_for_less_detail_by_its_own_or_its_nearest_ancestors_data_detail()
    {
        // The search starts at the element and climbs: beam has no value and takes 0.25 from
        // beams, while ball finds only the root's 0.5. A drawing with none anywhere gets 1.
        const string drawing = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\" data-detail=\"0.5\">"
            + "<g id=\"beams\" data-detail=\"0.25\"><path id=\"beam\" d=\"M0 0 L9 9\"/></g>"
            + "<g id=\"ball\"><circle r=\"3\"/></g></svg>";
        using var content = new TempContent().Add("Art/Levels/disco.svg", drawing).Add("Art/Levels/plain.svg", TempContent.Svg("width=\"5\" height=\"5\""));
        using var host = new HeadlessHost(contentPath: content.Root);

        Assert.Equal(0.5f, Resources.Load<ImageAsset>("Art/Levels/disco")!.Detail);
        Assert.Equal(0.25f, Resources.Load<ImageAsset>("Art/Levels/disco#beams")!.Detail);
        Assert.Equal(0.25f, Resources.Load<ImageAsset>("Art/Levels/disco#beam")!.Detail);   // from its group
        Assert.Equal(0.5f, Resources.Load<ImageAsset>("Art/Levels/disco#ball")!.Detail);    // from the drawing
        Assert.Equal(1f, Resources.Load<ImageAsset>("Art/Levels/plain")!.Detail);
    }

    /// <summary>
    /// Numbers out of range go to the nearer end, and text that is no number gives 1. NaN needs
    /// care of its own, as a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData(" 1 ", 1f)]
    [InlineData("0.01", ImageFiles.LeastDetail)]   // never below an eighth
    [InlineData("3", 1f)]                          // never more texels than drawn
    [InlineData("-1", ImageFiles.LeastDetail)]
    [InlineData("NaN", 1f)]
    [InlineData("half", 1f)]
    [InlineData(null, 1f)]
    public void Detail_values_are_clamped_and_anything_else_is_full_detail(string? value, float detail)
    {
        Assert.Equal(detail, ImageFiles.Detail(value));
    }

    [Fact]
    public void A_missing_or_broken_file_gives_none_and_a_warning_naming_the_path()
    {
        // XML that breaks off and three bytes that cannot hold a PNG header: both files are found
        // but cannot be read as pictures.
        using var content = new TempContent()
            .Add("Art/broken.svg", "<svg")
            .Add("Art/short.png", new byte[] { 1, 2, 3 });
        using var host = new HeadlessHost(contentPath: content.Root);

        Assert.Null(Resources.Load<Sprite>("Art/nothing/here"));
        Assert.Null(Resources.Load<ImageAsset>("Art/broken"));
        Assert.Null(Resources.Load<ImageAsset>("Art/short"));
        Assert.Null(Resources.Load<TextAsset>("../outside"));
        var warnings = host.LogCapture.Lines(LogLevel.Warning).ToArray();
        // One warning for each load, in the order of the loads. The sprite gives only one as well,
        // although it is made from a picture asset that has to be loaded first.
        Assert.Equal(4, warnings.Length);
        Assert.Contains("Art/nothing/here", warnings[0]);
        Assert.Contains("Art/broken", warnings[1]);
        Assert.Contains("Art/short", warnings[2]);
        Assert.Contains("../outside", warnings[3]);
    }

    [Fact]
    public void Text_json_and_folders_load()
    {
        // The first file has a comment and a trailing comma, which strict JSON forbids, so the
        // loader has to allow both. The text note starts with a byte order mark that must not
        // reach the string.
        using var content = new TempContent()
            .Add("Level/Level_2.json", "{ \"name\": \"Level_2\", // note\n }")
            .Add("Level/Level_10.json", "{}")
            .Add("Level/sub/Level_1.json", "{}")
            .Add("Level/readme.md", "# not json")
            .Add("Notes/hello.txt", "\uFEFFhéllo");
        using var host = new HeadlessHost(contentPath: content.Root);

        Assert.Equal("héllo", Resources.Load<TextAsset>("Notes/hello")!.Text);
        Assert.Equal("Level_2", Resources.Load<JsonDocument>("Level/Level_2")!.RootElement.GetProperty("name").GetString());

        var all = Resources.LoadAll<TextAsset>("Level");
        // Sorted as text, not by number, so Level_10 comes before Level_2. The subfolder's Level_1
        // is last because its path counts, not its bare name.
        Assert.Equal(["Level_10", "Level_2", "readme", "Level_1"], all.Select(a => a.Name));
        // The readme is left out because its extension does not belong to JSON, and the slash at
        // the end of the folder makes no difference.
        Assert.Equal(3, Resources.LoadAll<JsonDocument>("Level/").Length);
        // Loading one file and loading its folder share the cache, so both give the same document.
        Assert.Same(Resources.Load<JsonDocument>("Level/Level_2"), Resources.LoadAll<JsonDocument>("Level")[1]);
        // An unknown folder gives an empty array, so a caller can loop over the result without a
        // null check.
        Assert.Empty(Resources.LoadAll<TextAsset>("NoSuchFolder"));
    }

    /// <summary>
    /// Offers several ways for a component to hold an asset: directly, in a list, as a dictionary
    /// value, through a template, and inside the objects of an array.
    /// </summary>
    private sealed class Holder : Component
    {
        public Sprite? single;
        public List<Sprite> list = [];
        public Dictionary<string, ImageAsset> byName = [];
        public GameObject? template;
        public Entry[] entries = [];
        public Rubout.Platform.Engine? engine;   // reaches the store's cache, which must not count
    }

    /// <summary>
    /// Neither a component nor an asset, so the scan has to look into the fields of a plain object
    /// to find the text.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string key = "";
        public TextAsset? text;
    }

    [Fact]
    public void Unloading_frees_what_nothing_refers_to_and_keeps_what_components_hold()
    {
        using var content = new TempContent();
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f", "g" }) content.Add($"Art/{name}.svg", TempContent.Svg("width=\"4\" height=\"4\""));
        content.Add("Notes/t.txt", "t").Add("Notes/u.txt", "u");
        using var host = new HeadlessHost(contentPath: content.Root);

        var holderObj = new GameObject("holder");
        var holder = holderObj.AddComponent<Holder>();
        // The engine leads to the store, whose cache refers to what it has loaded. A scan that
        // followed this path would find nothing unused.
        holder.engine = host.Engine;
        holder.single = Resources.Load<Sprite>("Art/a");
        holder.list.Add(Resources.Load<Sprite>("Art/b")!);
        holder.byName["c"] = Resources.Load<ImageAsset>("Art/c")!;
        holder.entries = [new Entry { key = "t", text = Resources.Load<TextAsset>("Notes/t") }];

        // A template kept outside the scene keeps what its own components hold.
        holder.template = GameObject.CreateTemplate("level");
        var child = GameObject.CreateTemplate("figure");
        child.Transform.SetParent(holder.template.Transform, false);
        child.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Art/d");

        // An inactive object still counts.
        var hidden = new GameObject("hidden");
        hidden.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Art/e");
        hidden.SetActive(false);

        // Held only by local variables, which the scan does not see: it starts from components, so
        // these assets count as unused although C# still refers to them.
        var unusedImage = Resources.Load<ImageAsset>("Art/f")!;
        var unusedText = Resources.Load<TextAsset>("Notes/u")!;
        var destroyed = new GameObject("gone");
        var destroyedSprite = Resources.Load<Sprite>("Art/g")!;
        destroyed.AddComponent<SpriteRenderer>().Sprite = destroyedSprite;
        destroyed.Destroy();
        // Lets one frame pass after Destroy before the scan looks at the scene.
        host.Step();

        var released = new List<object>();
        ResourceStore.For(host.Engine).AssetUnloaded += released.Add;
        // Backends finish their own clean-up after the trim: by then every release was told.
        var releasedAtTrim = new List<int>();
        ResourceStore.For(host.Engine).Trimmed += () => releasedAtTrim.Add(released.Count);
        var op = Resources.UnloadUnusedAssets();
        Assert.True(op.IsDone);
        // A single entry shows that Trimmed came once, and its value that no release came after
        // it.
        Assert.Equal([released.Count], releasedAtTrim);

        Assert.True(unusedImage.IsUnloaded);
        Assert.Contains(unusedText, released);
        Assert.True(destroyedSprite.Image.IsUnloaded);   // its holder was destroyed
        foreach (var kept in new[] { "a", "b", "c", "d", "e" })
        {
            var image = Resources.Load<ImageAsset>($"Art/{kept}")!;
            Assert.False(image.IsUnloaded, kept);
        }
        // Identity is the point here: a picture dropped from the cache would be read anew and come
        // back as another object.
        Assert.Same(holder.single!.Image, Resources.Load<ImageAsset>("Art/a"));
        Assert.Same(holder.entries[0].text, Resources.Load<TextAsset>("Notes/t"));
        Assert.DoesNotContain(holder.list[0], released);

        // Loading a freed path again reads a fresh asset.
        var again = Resources.Load<ImageAsset>("Art/f")!;
        Assert.NotSame(unusedImage, again);
        Assert.False(again.IsUnloaded);
    }

    [Fact]
    public void A_trim_spread_over_frames_lets_go_of_the_same_assets_releasing_them_after_the_scan()
    {
        using var content = new TempContent();
        foreach (var name in new[] { "a", "f", "g", "h" }) content.Add($"Art/{name}.svg", TempContent.Svg("width=\"4\" height=\"4\""));
        using var host = new HeadlessHost(contentPath: content.Root);
        var store = ResourceStore.For(host.Engine);
        var holder = new GameObject("holder").AddComponent<Holder>();
        holder.single = Resources.Load<Sprite>("Art/a");
        var unused = new[] { "f", "g", "h" }.Select(n => Resources.Load<ImageAsset>("Art/" + n)!).ToArray();
        host.Step();
        var released = new List<object>();
        store.AssetUnloaded += released.Add;
        var releasedAtTrim = new List<int>();
        store.Trimmed += () => releasedAtTrim.Add(released.Count);

        // The scan and the emptying of the cache happen inside this call, and only the releases
        // are left for later frames. A budget of 0 still lets one release through each frame,
        // which is what makes the steps below countable.
        var op = store.UnloadUnusedAssetsOverFrames(host.Scene, msPerFrame: 0);
        // The cache let go at once: a load now reads the file anew, and that new picture stays.
        Assert.False(op.IsDone);
        Assert.All(unused, u => Assert.False(store.IsCached(u)));
        var reloaded = Resources.Load<ImageAsset>("Art/f")!;
        Assert.NotSame(unused[0], reloaded);
        Assert.Empty(released);

        // One release a frame at this budget, then the trim's end in the frame after the last.
        host.Step();
        Assert.Single(released);
        // Two more releases and then the end of the trim take these 3 frames, so Trimmed sees 1 +
        // 2 = 3 releases.
        host.StepFrames(3);
        Assert.True(op.IsDone);
        Assert.Equal([3], releasedAtTrim);
        // Sorted by path so that the check does not depend on the order of release; the unused
        // pictures were loaded as f, g, h and already stand in that order.
        Assert.Equal(unused, released.Cast<ImageAsset>().OrderBy(i => i.Path));
        Assert.All(unused, u => Assert.True(u.IsUnloaded));
        // It has the same path as a released picture but is another object, so releasing must go
        // by instance and not by path.
        Assert.False(reloaded.IsUnloaded);
        Assert.False(holder.single!.Image.IsUnloaded);
        Assert.True(store.IsCached(reloaded));
    }

    [Fact]
    public void Readying_the_trim_over_frames_lets_nothing_go_and_survives_objects_made_and_destroyed_meanwhile()
    {
        using var content = new TempContent();
        foreach (var name in new[] { "a", "b", "d", "f" }) content.Add($"Art/{name}.svg", TempContent.Svg("width=\"4\" height=\"4\""));
        using var host = new HeadlessHost(contentPath: content.Root);
        var store = ResourceStore.For(host.Engine);
        var holders = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var obj = new GameObject("holder" + i);
            var holder = obj.AddComponent<Holder>();
            holder.single = Resources.Load<Sprite>("Art/a");
            holder.list.Add(Resources.Load<Sprite>("Art/b")!);
            // A template outside the scene, walked a step at a time; one is destroyed before its turn.
            holder.template = GameObject.CreateTemplate("level" + i);
            var child = GameObject.CreateTemplate("figure");
            child.Transform.SetParent(holder.template.Transform, false);
            child.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Art/d");
            holders.Add(obj);
        }
        var unused = Resources.Load<ImageAsset>("Art/f")!;
        host.Step();
        // Taken once everything is loaded. The load of Art/d further down is answered from the
        // cache, so it leaves this count as it is.
        var cached = store.CachedCount;
        var released = 0;
        store.AssetUnloaded += _ => released++;
        // A baseline, so that only warnings and errors raised during the walk can fail the later
        // check.
        var warnings = host.LogCapture.Entries.Count(e => e.Level >= LogLevel.Warning);

        // No budget: one object a frame, so the scene changes between the steps.
        var op = store.PrepareUnload(host.Scene, msPerFrame: 0);
        host.Step();
        // The walk has begun but is not through: a holder goes, another holder's template goes,
        // and a new object arrives, so whatever list of objects the walk keeps can be out of date
        // at its next step.
        holders[3].Destroy();
        holders[4].GetComponent<Holder>()!.template!.Destroy();
        new GameObject("late").AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Art/d");
        // The bound turns a walk that never ends into a failed check below instead of a test that
        // hangs.
        for (int i = 0; i < 100 && !op.IsDone; i++) host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(0, released);
        Assert.Equal(cached, store.CachedCount);
        Assert.Equal(warnings, host.LogCapture.Entries.Count(e => e.Level >= LogLevel.Warning));
        // The trim after it finds what it always did.
        Resources.UnloadUnusedAssets();
        // Readying released nothing, so the picture was still loaded up to this trim.
        Assert.True(unused.IsUnloaded);
        foreach (var kept in new[] { "a", "b", "d" }) Assert.False(Resources.Load<ImageAsset>($"Art/{kept}")!.IsUnloaded, kept);
    }

    /// <summary>
    /// A value type is stored in place inside a field, a nullable or a list, so there is no
    /// reference to follow to it. The scan has to read the struct's own fields to reach the text.
    /// </summary>
    private struct Slot
    {
        public int index;
        public TextAsset? text;
    }

    private class BaseHolder : Component
    {
        /// <summary>
        /// Reflection on a derived type does not list the private fields of its base, so a scan
        /// that uses it has to visit the base types as well to find this one.
        /// </summary>
        private readonly ImageAsset? _fromBase;
        protected BaseHolder(ImageAsset? fromBase) => _fromBase = fromBase;
        public ImageAsset? FromBase => _fromBase;
    }

    /// <summary>
    /// The argument for the base is evaluated when the component is created, so a host with Art/a
    /// in its content must be running by then.
    /// </summary>
    private sealed class ShapedHolder() : BaseHolder(Resources.Load<ImageAsset>("Art/a"))
    {
        public Slot slot;
        public Slot? maybe;
        public object? boxed;
        public List<Slot> slots = [];
        public (int, Sprite?) pair;
        /// <summary>
        /// An auto-property keeps its value in a private field whose name cannot be written in C#.
        /// The scan has to find the sprite there, as no public field leads to it.
        /// </summary>
        private Sprite? Hidden { get; set; }
        public void Hide(Sprite s) => Hidden = s;
    }

    /// <summary>
    /// The field has a definite type only in a closed type such as Generic&lt;ImageAsset&gt;, so it
    /// has to be read there and not from the open definition.
    /// </summary>
    private sealed class Generic<T> : Component where T : class
    {
        public T? value;
    }

    [Fact]
    public void Unloading_reads_every_shape_of_field_a_component_can_hold()
    {
        using var content = new TempContent();
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" }) content.Add($"Art/{name}.svg", TempContent.Svg("width=\"4\" height=\"4\""));
        foreach (var name in new[] { "s", "m", "l", "x" }) content.Add($"Notes/{name}.txt", name);
        using var host = new HeadlessHost(contentPath: content.Root);

        var obj = new GameObject("holder");
        var holder = obj.AddComponent<ShapedHolder>();
        holder.slot = new Slot { index = 1, text = Resources.Load<TextAsset>("Notes/s") };
        holder.maybe = new Slot { text = Resources.Load<TextAsset>("Notes/m") };
        holder.slots.Add(new Slot { text = Resources.Load<TextAsset>("Notes/l") });
        // The field is declared as object, so only the value's type at run time tells that a text
        // is inside.
        holder.boxed = new Entry { text = Resources.Load<TextAsset>("Notes/x") };
        holder.pair = (2, Resources.Load<Sprite>("Art/b"));
        holder.Hide(Resources.Load<Sprite>("Art/c")!);
        obj.AddComponent<Generic<ImageAsset>>().value = Resources.Load<ImageAsset>("Art/d");
        var unused = Resources.Load<ImageAsset>("Art/f")!;
        host.Step();

        // Twice: the second scan reads through what the first one made for each type.
        for (int round = 0; round < 2; round++)
        {
            Resources.UnloadUnusedAssets();
            Assert.True(unused.IsUnloaded);
            Assert.Same(holder.FromBase, Resources.Load<ImageAsset>("Art/a"));
            foreach (var kept in new[] { "a", "b", "c", "d" }) Assert.False(Resources.Load<ImageAsset>($"Art/{kept}")!.IsUnloaded, kept);
            foreach (var kept in new[] { "s", "m", "l", "x" }) Assert.True(ResourceStore.For(host.Engine).IsCached(Resources.Load<TextAsset>($"Notes/{kept}")!), kept);
            // Read afresh so that the next round has an unused picture to release; the one before
            // it is already unloaded.
            unused = Resources.Load<ImageAsset>("Art/f")!;
        }

        // A value cleared between scans no longer keeps its asset.
        var old = holder.slot.text!;
        holder.slot.text = null;
        Resources.UnloadUnusedAssets();
        Assert.False(ResourceStore.For(host.Engine).IsCached(old));
    }

    public sealed class Chime
    {
        public required string Name;
        public required int Length;

        /// <summary>
        /// A static constructor runs at the first instance or first access to a static member.
        /// Naming Chime as a type argument is neither, so the search for a loader has to trigger
        /// it.
        /// </summary>
        static Chime() => ResourceLoaders.Register<Chime>([".chime"], (file, _) => new Chime { Name = file.Name, Length = file.ReadAllBytes().Length });
    }

    private sealed record Note(string Text);

    [Fact]
    public void Other_types_bring_their_own_loaders()
    {
        using var content = new TempContent().Add("Sounds/Button.chime", "12345").Add("Notes/n.note", "hi");
        using var host = new HeadlessHost(contentPath: content.Root);

        // Registered from the type's static constructor, found on first use.
        Assert.Equal(5, Resources.Load<Chime>("Sounds/Button")!.Length);
        Assert.Single(Resources.LoadAll<Chime>("Sounds"));

        // A type without a loader is logged as an error, not as the warning an unreadable file
        // gives. The failure is not remembered: the same path loads below, once a loader is
        // registered.
        Assert.Null(Resources.Load<Note>("Notes/n"));
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("no loader for Note"));
        ResourceStore.For(host.Engine).RegisterLoader<Note>([".note"], (file, _) => new Note(file.ReadAllText()));
        Assert.Equal("hi", Resources.Load<Note>("Notes/n")!.Text);

        // A loader that breaks in a way nobody foresaw gives none and an error, not a crash.
        var store = ResourceStore.For(host.Engine);
        // Taken out of the cache first, or the next Load would return the stored note and never
        // call the new loader.
        store.UnloadAsset(Resources.Load<Note>("Notes/n")!);
        // Registering again for the same type and extension puts this loader in place of the
        // earlier one.
        store.RegisterLoader<Note>([".note"], (_, _) => throw new InvalidOperationException("no such state"));
        Assert.Null(Resources.Load<Note>("Notes/n"));
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("no such state"));
    }
}
