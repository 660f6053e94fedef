/*
 * Checks that level files turn into object trees and back, and that faulty ones are reported with
 * their exact place. Most tests hand JSON text straight to LevelFile.Read with a store that
 * resolves the pictures it names; others go through Resources.Load, which adds the lookup by path
 * and the cache. A tree read this way is a template outside any scene, and Instantiate makes the
 * copy that lives in one. ProbeLevel and CheckProbeTree belong together: the first sets the values
 * that the second expects.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Physics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Tests.Platform.Rendering;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class LevelFileTests
{
    /// <summary>
    /// Only a label when text is passed to Read directly: it need not exist on disk and serves as
    /// the start of error messages. Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "Level/Level_6.json";

    // One object with a probe and three children to point at.
    private const string ProbeLevel = """
        {
          "id": "root", "name": "Level_6", "tag": "Level",
          "components": [ {
            "type": "Rubout.Tests.Platform.LevelProbe",
            "label": "hello", "count": -3, "weight": 0.25, "flag": true, "shape": "Circle",
            "tint": "#FF800080", "aim": [1.5, -2], "path": [[0, 0], [1, 2, 3]],
            "target": "#bush", "anchor": "#hint1", "face": "#hint1", "hints": ["#hint1", "#hint2/SpriteRenderer"],
            "secondBox": "#bush/BoxArea[1]", "any": "#bush/CircleArea", "picture": "Art/Demo/star",
            "steps": [ { "name": "show", "at": 0.5, "show": "#hint2" }, { "name": "end", "at": 2 } ]
          } ],
          "children": [
            { "id": "bush", "position": [0.4, -1.2], "rotation": 30, "scale": [2, 0.5],
              "components": [ { "type": "BoxArea", "size": [1, 2] }, { "type": "BoxArea", "offset": [3, 0] }, { "type": "CircleArea", "radius": 2, "enabled": false } ] },
            { "id": "hint1", "tag": "Hint", "active": false, "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/sun", "color": [1, 0.5, 0.25, 0.3] } ],
              "children": [ { "id": "deep", "name": "deep one", "position": [1, 2, 3] } ] },
            { "id": "hint2", "layer": 5, "components": [ { "type": "SpriteRenderer", "flipX": true } ] }
          ]
        }
        """;

    private static ResourceStore Store(HeadlessHost host) => ResourceStore.For(host.Engine);

    /// <summary>
    /// Compares a tree with ProbeLevel value by value. It is run on the first read and again on the
    /// tree read back from written text, so a field lost in writing shows up here. Children are
    /// taken by index, so their order in the file matters.
    /// </summary>
    private static void CheckProbeTree(GameObject root)
    {
        Assert.Equal(("Level_6", "Level"), (root.Name, root.Tag));
        var probe = root.GetComponent<LevelProbe>()!;
        var bush = root.Transform.GetChild(0).GameObject;
        var hint1 = root.Transform.GetChild(1).GameObject;
        var hint2 = root.Transform.GetChild(2).GameObject;
        Assert.Equal(("hello", -3, 0.25f, true, ShapeKind.Circle), (probe.label, probe.count, probe.weight, probe.flag, probe.shape));
        Assert.Equal(Color.FromHex("#FF800080"), probe.tint);
        Assert.Equal(new Vector2(1.5f, -2), probe.aim);
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], probe.path);
        Assert.Same(bush, probe.target);
        // The type of the field decides what a reference means: "#hint1" gives the object's
        // Transform here, its SpriteRenderer for the next field, and would give the object itself
        // for a GameObject field.
        Assert.Same(hint1.Transform, probe.anchor);
        Assert.Same(hint1.GetComponent<SpriteRenderer>(), probe.face);
        // The list mixes both forms: "#hint1" finds the renderer by the element type,
        // "#hint2/SpriteRenderer" names it.
        Assert.Equal([hint1.GetComponent<SpriteRenderer>()!, hint2.GetComponent<SpriteRenderer>()!], probe.hints);
        // The number in brackets counts from zero among components of that type, so "BoxArea[1]"
        // is the second box, the one with offset [3, 0].
        Assert.Same(bush.GetComponents<BoxArea>()[1], probe.secondBox);
        Assert.Same(bush.GetComponent<CircleArea>(), probe.any);
        Assert.Equal("Art/Demo/star", probe.picture!.Image.Path);
        // The second step gives no "show", so that field stays null.
        Assert.Equal([("show", 0.5f, hint2), ("end", 2f, null)], probe.steps.Select(s => (s.name, s.at, s.show)));

        // Two numbers suffice for a position, and z becomes 0. The scale below, given as [2, 0.5],
        // gets a z of 1 instead, so the object is not flattened.
        Assert.Equal(new Vector3(0.4f, -1.2f, 0), bush.Transform.LocalPosition);
        Assert.Equal(30f, bush.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 0.5f, 1), bush.Transform.LocalScale);
        Assert.Equal(new Vector2(1, 2), bush.GetComponent<BoxArea>()!.Size);
        Assert.Equal(new Vector2(3, 0), bush.GetComponents<BoxArea>()[1].Offset);
        Assert.False(bush.GetComponent<CircleArea>()!.Enabled);
        Assert.Equal(2f, bush.GetComponent<CircleArea>()!.Radius);
        // Being inactive must not hide the object from the reader: its components and its child
        // are still built, and references to it still resolve.
        Assert.False(hint1.ActiveSelf);
        Assert.Equal(("Hint", "Art/Demo/sun"), (hint1.Tag, hint1.GetComponent<SpriteRenderer>()!.Sprite!.Image.Path));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.3f), hint1.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(("deep one", new Vector3(1, 2, 3)), (hint1.Transform.GetChild(0).Name, hint1.Transform.GetChild(0).LocalPosition));
        Assert.Equal(5, hint2.Layer);
        Assert.True(hint2.GetComponent<SpriteRenderer>()!.FlipX);
    }

    [Fact]
    public void Every_kind_of_field_reads_and_survives_writing_and_reading_again()
    {
        using var host = new HeadlessHost();
        var first = LevelFile.Read(File, ProbeLevel, Store(host));
        CheckProbeTree(first);
        // Reading alone places nothing; the tree belongs to no scene until a copy is instantiated.
        Assert.Null(first.Scene);

        var written = LevelFile.Write(first, Store(host));
        var second = LevelFile.Read(File, written, Store(host));
        CheckProbeTree(second);
        // Written text must reproduce itself when read and written again. Comparing with
        // ProbeLevel would not work, since its layout and shorthand, such as two-number positions,
        // are free to differ from what the writer produces.
        Assert.Equal(written, LevelFile.Write(second, Store(host)));
        // Ids are kept; fields left at their initial value are not written.
        Assert.Contains("\"id\": \"bush\"", written);
        // No object in ProbeLevel sets flipY, whereas flipX is true on hint2.
        Assert.DoesNotContain("flipY", written);
        Assert.DoesNotContain("runtimeOnly", written);
    }

    [Fact]
    public void The_worked_example_loads_by_path_and_round_trips()
    {
        using var host = new HeadlessHost();
        var level = Resources.Load<GameObject>("Level/Example")!;
        Assert.NotNull(level);
        // A level can load and still leave warnings, so a non-null result alone is not enough.
        Assert.Empty(host.LogCapture.Lines(LogLevel.Warning));
        Assert.Equal("Example", level.Name);
        Assert.Equal(["sun", "cloud", "star", "fence", "buddy", "card", "pencil", "answer guide"], level.Transform.Children.Select(c => c.Name));
        var pencil = level.Transform.Find("pencil")!.GameObject;
        Assert.True(pencil.GetComponent<CircleArea>()!.Mover);
        Assert.False(pencil.ActiveSelf);
        Assert.Equal(8, level.Transform.Find("fence")!.GetComponent<PolygonArea>()!.Points.Count);
        Assert.Equal(3, level.Transform.Find("answer guide")!.GetComponent<LineRenderer>()!.PositionCount);

        var written = LevelFile.Write(level, Store(host));
        var again = LevelFile.Read("Level/Example.json", written, Store(host));
        // The same write, read, write comparison as for the probe level, here on a level file from
        // the content folder.
        Assert.Equal(written, LevelFile.Write(again, Store(host)));

        // Placed in the scene, its areas answer the point query: the star is tagged as a hint,
        // and the fence's notch lets the star's circle show through.
        GameObject.Instantiate(level);
        host.Step();
        Assert.Equal("Hint", Areas.At(new Vector2(-1.4f, -1.6f))?.Tag);
        Assert.Equal("Wall", Areas.At(new Vector2(0.5f, -2.4f))?.Tag);
        Assert.Null(Areas.At(new Vector2(1.2f, -1.6f)));
    }

    [Fact]
    public void A_loaded_template_is_cached_and_its_copies_point_into_themselves()
    {
        // ProbeLevel names these two pictures, and a sprite that cannot be found makes the whole
        // level fail to load, so both must be present in the temporary content.
        using var content = new TempContent().Add("Art/Demo/star.svg", TempContent.Svg("width=\"10\" height=\"10\"")).Add("Art/Demo/sun.svg", TempContent.Svg("width=\"10\" height=\"10\""));
        content.Add("Level/Level_6.json", ProbeLevel);
        using var host = new HeadlessHost(contentPath: content.Root);
        var template = Resources.Load<GameObject>("Level/Level_6")!;
        // Callers share one template, so changing it would show in every later load; levels are
        // meant to be played on copies.
        Assert.Same(template, Resources.Load<GameObject>("Level/Level_6"));

        var holder = new GameObject("LevelManager");
        var copy = GameObject.Instantiate(template, holder.Transform);
        var probe = copy.GetComponent<LevelProbe>()!;
        // References within the tree are redirected to the matching objects of the copy. Were they
        // left as they are, the copied probe would act on the template's bush, which is in no
        // scene.
        Assert.Same(copy.Transform.GetChild(0).GameObject, probe.target);
        Assert.Same(copy.Transform.GetChild(1).GetComponent<SpriteRenderer>(), probe.face);
        Assert.Same(copy.Transform.GetChild(0).GameObject.GetComponents<BoxArea>()[1], probe.secondBox);
        // Redirection also reaches references held by plain objects inside a list, not just the
        // component's own fields.
        Assert.Same(copy.Transform.GetChild(2).GameObject, probe.steps[0].show);
        // The list is duplicated, so a copy can change its steps without touching the template.
        // The picture is an asset outside the tree and stays shared.
        Assert.NotSame(template.GetComponent<LevelProbe>()!.steps, probe.steps);
        Assert.Same(template.GetComponent<LevelProbe>()!.picture, probe.picture);
        Assert.Equal(copy.Scene, host.Scene);
    }

    [Fact]
    public void A_broken_level_loads_as_nothing_with_the_place_of_the_fault_in_the_log()
    {
        using var content = new TempContent().Add("Level/Level_6.json", """{ "children": [ { "components": [ { "type": "BoxArea", "size": 3 } ] } ] }""");
        using var host = new HeadlessHost(contentPath: content.Root);
        Assert.Null(Resources.Load<GameObject>("Level/Level_6"));
        // Resources.Load turns the read error into a null result and a log entry, where
        // LevelFile.Read throws. The place reads from the root down with zero-based indices: first
        // child, its first component, the field "size", which holds 3 in place of a pair.
        Assert.True(host.LogCapture.Contains("Level/Level_6.json: children[0].components[0].size: expected [x, y]"));
    }

    /// <summary>
    /// Each row pairs a faulty level with the start of its expected message. The place follows the
    /// JSON: in a row whose children are an empty object and then the faulty one, the fault lies at
    /// children[1]. The first row stops after "column " because only the beginning is compared,
    /// which leaves the exact column open. A new check in the reader deserves a row here.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"name\": \"x\", ", "Level/Level_6.json: not valid JSON at line 1, column " },
        { "[]", "Level/Level_6.json: expected an object" },
        { """{ "components": [ { "type": "Sprite" } ] }""", "Level/Level_6.json: components[0].type: unknown component type 'Sprite'" },
        { """{ "components": [ { "size": [1, 1] } ] }""", "Level/Level_6.json: components[0]: a component needs a \"type\"" },
        { """{ "children": [ {}, { "components": [ { "type": "BoxArea", "sise": [1, 1] } ] } ] }""", "Level/Level_6.json: children[1].components[0].sise: BoxArea has no field 'sise'" },
        { """{ "children": [ { "colour": "#FFFFFF" } ] }""", "Level/Level_6.json: children[0].colour: unknown key" },
        { """{ "children": [ {}, { "components": [ { "type": "CircleArea", "radius": "big" } ] } ] }""", "Level/Level_6.json: children[1].components[0].radius: expected a number" },
        { """{ "components": [ { "type": "ShapeRenderer", "shape": "Square" } ] }""", "Level/Level_6.json: components[0].shape: expected one of \"Rect\", \"Circle\"" },
        { """{ "components": [ { "type": "SpriteRenderer", "color": "red" } ] }""", "Level/Level_6.json: components[0].color: expected a colour" },
        { """{ "components": [ { "type": "SpriteRenderer", "sprite": "Art/Nowhere/none" } ] }""", "Level/Level_6.json: components[0].sprite: there is no Sprite at 'Art/Nowhere/none'" },
        { """{ "components": [ { "type": "SpriteRenderer", "sortingOrder": 1.5 } ] }""", "Level/Level_6.json: components[0].sortingOrder: expected a whole number" },
        { """{ "active": "no" }""", "Level/Level_6.json: active: expected true or false" },
        { """{ "position": [1] }""", "Level/Level_6.json: position: expected [x, y] or [x, y, z]" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "target": "#bsh" } ], "children": [ { "id": "bush" } ] }""", "Level/Level_6.json: components[0].target: no object has the id 'bsh'" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "target": "bush" } ], "children": [ { "id": "bush" } ] }""", "Level/Level_6.json: components[0].target: expected a reference to an object (\"#id\")" },
        { """{ "children": [ { "id": "bush" }, { "children": [ { "id": "bush" } ] } ] }""", "Level/Level_6.json: children[1].children[0].id: the id 'bush' is used twice (first at children[0])" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "target": "#bush/BoxArea" } ], "children": [ { "id": "bush", "components": [ { "type": "BoxArea" } ] } ] }""", "Level/Level_6.json: components[0].target: expected a reference to an object (\"#bush\"), not to a component" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "face": "#bush/BoxArea" } ], "children": [ { "id": "bush", "components": [ { "type": "BoxArea" } ] } ] }""", "Level/Level_6.json: components[0].face: expected a reference to a SpriteRenderer, but '#bush/BoxArea' is a BoxArea" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "face": "#bush" } ], "children": [ { "id": "bush" } ] }""", "Level/Level_6.json: components[0].face: 'bush' has no SpriteRenderer" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "secondBox": "#bush/BoxArea[1]" } ], "children": [ { "id": "bush", "components": [ { "type": "BoxArea" } ] } ] }""", "Level/Level_6.json: components[0].secondBox: 'bush' has no BoxArea number 1" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "hints": ["#a", 3] } ], "children": [ { "id": "a", "components": [ { "type": "SpriteRenderer" } ] } ] }""", "Level/Level_6.json: components[0].hints[1]: expected a reference to a SpriteRenderer" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "steps": [ { "name": "a", "when": 1 } ] } ] }""", "Level/Level_6.json: components[0].steps[0].when: ProbeStep has no field 'when'" },
        { """{ "components": [ { "type": "Rubout.Tests.Platform.LevelProbe", "runtimeOnly": 1 } ] }""", "Level/Level_6.json: components[0].runtimeOnly: LevelProbe has no field 'runtimeOnly'" },
        { """{ "components": [ { "type": "BoxArea", "size": [1, 1], "size": [2, 2] } ] }""", "Level/Level_6.json: components[0].size: the key is given twice" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_level_files_name_the_file_and_the_place_of_the_fault(string json, string message)
    {
        using var host = new HeadlessHost();
        // Throws accepts exactly this exception type, so an error escaping from the JSON parser or
        // from reflection would fail the test.
        var error = Assert.Throws<ContentFileException>(() => LevelFile.Read(File, json, Store(host)));
        Assert.StartsWith(message, error.Message);
        Assert.StartsWith(File, error.Message);
    }

    /// <summary>
    /// Nested and private, so it can be named only in full, with the "+" that .NET puts between the
    /// outer and the inner type.
    /// </summary>
    private sealed class Nested : Component;

    [Fact]
    public void Component_types_are_found_by_simple_name_unless_shared_or_nested()
    {
        Assert.True(ComponentTypes.TryFind("SpriteRenderer", out var type, out _));
        Assert.Same(typeof(SpriteRenderer), type);
        Assert.True(ComponentTypes.TryFind("LevelProbe", out type, out _));   // a type of the tests' own assembly
        Assert.Same(typeof(LevelProbe), type);

        // Two types share this simple name. The lookup picks neither but lists both full names,
        // which can be pasted into the level file as they stand.
        Assert.False(ComponentTypes.TryFind("Marker", out _, out var problem));
        Assert.Equal("the component type name 'Marker' is ambiguous: give one of 'Rubout.Tests.Platform.Doubles.First.Marker', 'Rubout.Tests.Platform.Doubles.Second.Marker'", problem);
        Assert.True(ComponentTypes.TryFind("Rubout.Tests.Platform.Doubles.Second.Marker", out type, out _));
        Assert.Same(typeof(Doubles.Second.Marker), type);

        // The simple name fails even though no other type is expected to clash with it; the full
        // name on the next line succeeds.
        Assert.False(ComponentTypes.TryFind("Nested", out _, out _));
        Assert.True(ComponentTypes.TryFind(typeof(Nested).FullName!, out type, out _));
        Assert.Same(typeof(Nested), type);
        // Transform cannot be listed as a component: a level sets it through the object's own
        // "position", "rotation" and "scale" keys.
        Assert.False(ComponentTypes.TryFind("Transform", out _, out _));

        // NameOf is the reverse of TryFind and must return a name that finds the same type again:
        // the short one where that is enough, the full one for a shared or nested name. Written
        // levels depend on this to be readable again.
        Assert.Equal("SpriteRenderer", ComponentTypes.NameOf(typeof(SpriteRenderer)));
        Assert.Equal("Rubout.Tests.Platform.Doubles.First.Marker", ComponentTypes.NameOf(typeof(Doubles.First.Marker)));
        Assert.Equal(typeof(Nested).FullName, ComponentTypes.NameOf(typeof(Nested)));
    }
}
