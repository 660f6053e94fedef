/*
 * Turns level files into preview scenes and pictures, and checks both the pixels and the objects
 * behind them. A test writes its level JSON into a temporary folder, has the previewer read it
 * into a template, and then shows or renders that template as question, solved or celebration. The
 * level number picks the figure animations, and the level component's list, when there is one,
 * decides which covers clear. Smaller tests cover reading the number from a file name, the place
 * named in a load error, and the cropping of thumbnails.
 */
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Tools.LevelPreview;

namespace Rubout.Tests.Tools;

[Collection(HostCollection.Name)]
public sealed class LevelPreviewTests : IDisposable
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Stands in for the game's level component: found by its simple type name, as the previewer looks for it.</summary>
    public static class Fixture
    {
        /// <summary>
        /// CoveredLevel names this type by its full nested name with plus signs, so moving or
        /// renaming it, or a class around it, means changing that string too.
        /// </summary>
        public sealed class Level : Component
        {
            /// <summary>
            /// Filled from the JSON property of the same name, where "#answer" refers to the object
            /// with that id.
            /// </summary>
            public List<GameObject> listNeedDeleteCard = [];
        }
    }

    // A star under the answer's cover, and a sun under a cover that is not the answer.
    private const string CoveredLevel = """
        {
          "id": "root", "name": "Level_7",
          "components": [ { "type": "Rubout.Tests.Tools.LevelPreviewTests+Fixture+Level", "listNeedDeleteCard": ["#answer"] } ],
          "children": [
            { "id": "star", "position": [-1, 0], "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/star" } ] },
            { "id": "answer", "position": [-1, 0], "components": [ { "type": "ErasableLayer", "cover": "Art/Erase/cover.svg#card", "size": [2, 2], "sortingOrder": 5 } ] },
            { "id": "sun", "position": [1.2, 2.5], "components": [ { "type": "SpriteRenderer", "sprite": "Art/Demo/sun" } ] },
            { "id": "other", "position": [1.2, 2.5], "components": [ { "type": "ErasableLayer", "cover": "Art/Erase/cover.svg#card", "size": [2, 2], "sortingOrder": 5 } ] }
          ]
        }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder of its
    /// own, and the random part keeps separate runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rubout-preview-" + Guid.NewGuid().ToString("N")[..8]);

    public LevelPreviewTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test body, when previewers declared with using have been disposed. It is
    /// recursive because the tests leave files and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    // Pixels that differ by more than a little between two pictures, inside a window rectangle.
    private static int Differing(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        // The rectangle leaves out x1 and y1, and rows count from the top of the picture. Both
        // pictures must have the same width, since the index is worked out from the first one's.
        var n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var k = (y * a.Width + x) * 4;
            // Adds up the red, green and blue differences and ignores alpha. A difference of 8 in
            // each channel makes 24 and does not count; 9, 8 and 8 make 25 and do.
            if (Math.Abs(a.Rgba[k] - b.Rgba[k]) + Math.Abs(a.Rgba[k + 1] - b.Rgba[k + 1]) + Math.Abs(a.Rgba[k + 2] - b.Rgba[k + 2]) > 24) n++;
        }
        return n;
    }

    [Fact]
    public void Solved_clears_only_the_answers_covers_and_the_question_keeps_them()
    {
        using var previewer = new LevelPreviewer(Content, 270, 480);
        var template = previewer.Read(Write("Level_7.json", CoveredLevel));
        var pictures = previewer.RenderAll(template, LevelPreviewer.NumberOf("Level_7.json"));

        // At 48 px a unit (camera at the origin): the answer's cover spans x 39..135, y 192..288;
        // the other one x 145..241, y 72..168.
        var question = pictures[PreviewState.Question];
        var solved = pictures[PreviewState.Solved];
        // The window sits 5 to 8 pixels inside the cover, which keeps its edges out of the count.
        // It holds 85 × 80 = 6800 pixels, and a quarter of them, 1700, must change, because the
        // uncovered star need not fill the square.
        Assert.True(Differing(question, solved, 45, 200, 130, 280) > 85 * 80 / 4, "the star shows where the answer's cover was");
        // The second cover, inset in the same way, must not change by a single counted pixel.
        Assert.Equal(0, Differing(question, solved, 150, 78, 236, 162));
        // This level has no figure to animate, so celebrating looks the same as solved over the
        // whole picture.
        Assert.Equal(0, Differing(solved, pictures[PreviewState.Celebration], 0, 0, 270, 480));

        // The layers themselves: the answer cleared, the other one whole.
        var shown = previewer.Show(template, 7, PreviewState.Solved);
        var layers = shown.GetComponentsInChildren<ErasableLayer>();
        // The layers come in the order of the JSON children, the answer first. Progress 1 is fully
        // cleared and 0 is untouched.
        Assert.Equal([1f, 0f], layers.Select(l => l.Progress));
        Assert.Empty(previewer.Problems);
    }

    [Fact]
    public void Without_a_level_component_every_cover_clears_and_figures_play_the_states_animations()
    {
        // A content folder of its own, so no other test sees the figure.
        var content = Path.Combine(_folder, "content");
        foreach (var art in new[] { "Art/Demo/star.svg", "Art/Erase/cover.svg" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, art))!);
            File.Copy(Path.Combine(Content, art), Path.Combine(content, art));
        }
        Directory.CreateDirectory(Path.Combine(content, "Figures"));
        // The figure has animations for the first and third states but none for the second, so the
        // missing one can be tested as well.
        File.WriteAllText(Path.Combine(content, "Figures", "cat.json"),
            """{ "parts": [ { "id": "dot", "art": "Art/Demo/star", "bone": "root" } ], "bones": [ { "id": "root" } ],""" +
            """ "animations": { "lv3_1": { "length": 1, "keys": [] }, "lv3_3": { "length": 1, "keys": [] } } }""");
        using var previewer = new LevelPreviewer(content);
        // The root has no components, so nothing lists the covers to delete and both of them count
        // as the answer.
        var template = previewer.Read(Write("Level_3.json", """
            { "children": [
              { "id": "cat", "components": [ { "type": "Figure", "data": "Figures/cat" } ] },
              { "id": "a", "components": [ { "type": "ErasableLayer", "cover": "Art/Erase/cover.svg#card" } ] },
              { "id": "b", "components": [ { "type": "ErasableLayer", "cover": "Art/Erase/cover.svg#card" } ] } ] }
            """));
        // Shows the level in the given state and reads what the figure plays on track 0, or null
        // when that track is empty.
        string? Playing(PreviewState state) =>
            previewer.Show(template, 3, state).GetComponentInChildren<Figure>()!.AnimationState.GetCurrent(0)?.Animation.Name;

        // The name is built from the level number passed to Show and the state's place: level 3
        // gives lv3_1 for the question and lv3_3 for the celebration.
        Assert.Equal("lv3_1", Playing(PreviewState.Question));
        Assert.Null(Playing(PreviewState.Solved));   // no lv3_2: it plays nothing new
        Assert.Equal("lv3_3", Playing(PreviewState.Celebration));
        Assert.All(previewer.Show(template, 3, PreviewState.Solved).GetComponentsInChildren<ErasableLayer>(), l => Assert.Equal(1f, l.Progress));
        Assert.Empty(previewer.Problems);
    }

    /// <summary>
    /// The digits must fill the whole name between "Level_" and the extension. Folders in front are
    /// ignored, while a suffix such as "_b", a missing number or another name gives null instead of
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("Level_12.json", 12)]
    [InlineData("/x/Level/Level_3.json", 3)]
    [InlineData("Example.json", null)]
    [InlineData("Level_3_b.json", null)]
    [InlineData("Level_.json", null)]
    public void Level_numbers_come_from_the_file_name(string file, int? number) =>
        Assert.Equal(number, LevelPreviewer.NumberOf(file));

    [Fact]
    public void A_broken_level_file_names_the_place_in_it()
    {
        using var previewer = new LevelPreviewer(Content);
        var error = Assert.Throws<ContentFileException>(() =>
            previewer.Read(Write("Level_9.json", """{ "components": [ { "type": "Sprite" } ] }""")));
        // "Sprite" is not a component type the reader knows. The message has to give the path to
        // the bad value, index included, so that it can be found in a large level.
        Assert.Contains("components[0].type", error.Message);
    }

    [Fact]
    public void A_thumbnail_is_the_middle_square_scaled()
    {
        // Left third red, middle blue, right third red, on a tall picture: the middle square is all blue across the middle.
        var picture = new Picture(90, 160, new byte[90 * 160 * 4]);
        for (int y = 0; y < 160; y++)
        for (int x = 0; x < 90; x++)
        {
            var k = (y * 90 + x) * 4;
            // The square is as wide as the picture, 90, and centred in the height: (160 − 90) / 2
            // = 35, so it covers rows 35 to 124. The rows above and below it are red.
            var inSquare = y >= 35 && y < 125;
            (picture.Rgba[k], picture.Rgba[k + 2], picture.Rgba[k + 3]) = (inSquare ? (byte)0 : (byte)255, inSquare ? (byte)255 : (byte)0, 255);
        }
        var thumb = ContactSheets.Thumbnail(picture, 32);
        Assert.Equal((32, 32), (thumb.Width, thumb.Height));
        // The limits allow for a little blending when 90 pixels shrink to 32, but a row taken from
        // the red bands would fail them.
        for (int i = 0; i < 32 * 32; i++) Assert.True(thumb.Rgba[i * 4 + 2] > 200 && thumb.Rgba[i * 4] < 60, $"pixel {i}");
    }
}
