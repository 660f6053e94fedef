/*
 * Checks that the sounds the game asks for by name exist in the content folder, and that the
 * resource loader lists and loads them consistently. The battle track names come from the JSON
 * content where it lists battle levels, so new levels are covered without a change here. The test
 * of a damaged file builds a temporary content folder instead of using the real one.
 */
using System.Text.Json;
using Rubout.Platform.Audio;
using Rubout.Platform.Hosting;
using Rubout.Platform.Resources;
using Rubout.Tests.Platform.Rendering;

namespace Rubout.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class SoundContentTests
{
    /// <summary>Effects the game asks for by fixed name.</summary>
    private static readonly string[] Effects = ["sfx_intro", "sfx_click", "Button", "Achieved", "Victory", "Battle_Start", "Battle_End"];

    /// <summary>
    /// Relative to the test assembly's folder, not to the working directory, which depends on how
    /// the tests are started.
    /// </summary>
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The battle tracks are named after the battle levels: from the battle level list when the
    /// content has one (a JSON document with a "BattleLevel" array), else the levels with tracks so far.
    /// </summary>
    private static IEnumerable<string> BattleTracks()
    {
        // A set, because several files may list the same level.
        var levels = new SortedSet<int>();
        foreach (var file in Directory.EnumerateFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            // Files that are not valid JSON are passed over. Anything else, such as a level that
            // is not an integer, still fails the test.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                // The root kind is tested first because TryGetProperty throws on a root that is
                // not an object, such as an array.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("BattleLevel", out var list))
                    foreach (var level in list.EnumerateArray()) levels.Add(level.GetInt32());
            }
            catch (JsonException) { }
        }
        return levels.Count > 0 ? levels.Select(l => "Level_" + l) : ["Level_5", "Level_10"];
    }

    [Fact]
    public void Every_sound_the_game_names_is_a_clip_in_the_sound_folder()
    {
        using var host = new HeadlessHost();
        var names = Effects.Concat(BattleTracks()).Append("Music").ToArray();
        // The pattern catches a clip that could not be loaded (null) as well as one with a length
        // of zero, and the assertion then prints the names.
        var missing = names.Where(n => Resources.Load<AudioClip>("Sounds/" + n) is not { Length: > 0 }).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_background_track_lasts_at_least_a_minute()
    {
        using var host = new HeadlessHost();
        Assert.True(Resources.Load<AudioClip>("Sounds/Music")!.Length >= 60f);
    }

    [Fact]
    public void The_sound_folder_lists_as_clips_by_file_name()
    {
        using var host = new HeadlessHost();
        var clips = Resources.LoadAll<AudioClip>("Sounds");
        var files = Directory.GetFiles(Path.Combine(Content, "Sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension);
        // Both sides are sorted by ordinal value, since the order of the listing is not what is
        // tested here.
        Assert.Equal(files.Order(StringComparer.Ordinal), clips.Select(c => c.Name).Order(StringComparer.Ordinal));
        // Listing the folder and loading by path must give the same instance, so a clip is not
        // held twice.
        Assert.Same(Resources.Load<AudioClip>("Sounds/Button"), clips.Single(c => c.Name == "Button"));
    }

    [Fact]
    public void A_damaged_clip_file_is_skipped_with_a_warning()
    {
        // A good file lies beside the bad one, to show that one broken clip does not spoil the
        // listing of the folder.
        using var content = new TempContent()
            .Add("Sounds/good.wav", TestWav.Pcm16(0.2))
            .Add("Sounds/bad.wav", "not a wave at all"u8.ToArray());
        using var host = new HeadlessHost(contentPath: content.Root);
        Assert.Equal(["good"], Resources.LoadAll<AudioClip>("Sounds").Select(c => c.Name));
        Assert.Null(Resources.Load<AudioClip>("Sounds/bad"));
        Assert.True(host.LogCapture.Contains("cannot load 'Sounds/bad'"));
    }
}
