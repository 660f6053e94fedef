using System.Numerics;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Gameplay;
using Rubout.Platform.Audio;
using Rubout.Platform.Erasing;
using Rubout.Platform.Figures;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Physics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Timeline;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// The shipped level files: each loads, each figure plays the tracks of every place a catalogue
/// plays its level at, the answers sit where a player can reach them, each level is won by the
/// answer its file declares, and the battle's notes keep to the beat of its track. A level file
/// no catalogue lists yet (a block of levels before it joins the catalogues) is checked at its
/// own number.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LevelContentTests
{
    // The play area between the question label and the buttons.
    private static readonly Vector2 PlayMin = new(-2.6f, -3f), PlayMax = new(2.6f, 2.8f);

    public static TheoryData<string> Stages() => [.. DataContent.Load(ContentPath).stagesAsset.list.Select(s => s.name!).Concat(Uncatalogued().Select(u => u.Name))];

    private static string ContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The files Level/Level_N.json that no catalogue lists, with their number N.</summary>
    private static IEnumerable<(string Name, int Level)> Uncatalogued()
    {
        var listed = DataContent.Load(ContentPath).stagesAsset.list.Select(s => s.name).ToHashSet();
        return Directory.GetFiles(Path.Combine(ContentPath, "Level"), "Level_*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => !listed.Contains(n) && int.TryParse(n!["Level_".Length..], out _))
            .Select(n => (n!, int.Parse(n!["Level_".Length..])))
            .OrderBy(u => u.Item2);
    }


    // Wrong attempts that must not win, by level: strokes in line levels (world points).
    private static readonly Dictionary<string, Vector2[][]> WrongStrokes = new()
    {
        // The water: along the wall and in at the closed window; down over the sleeping cat; a scribble over the room.
        ["Level_9"] =
        [
            [new(-0.85f, 1.45f), new(1.0f, 1.5f), new(1.4f, -1.72f)],
            [new(-0.85f, 1.45f), new(-0.4f, -2.2f), new(1.4f, -1.72f)],
            [new(-2.4f, 2.4f), new(2.4f, 1.2f), new(-2.4f, 0f), new(2.4f, -1.2f), new(-2.4f, -2.4f)],
        ],
        // The cord: across the puddle; up over the fish tank; a scribble over the room.
        ["Level_14"] =
        [
            [new(-1.37f, -1.88f), new(0.05f, -2.6f), new(2.14f, -1.88f)],
            [new(-1.37f, -1.88f), new(-0.12f, 1.0f), new(2.14f, -1.88f)],
            [new(-2.4f, 2.0f), new(2.4f, 1.0f), new(-2.4f, -0.5f), new(2.4f, -1.5f), new(-2.4f, -2.6f)],
        ],
        // The mouse: straight over the sleeping cat, up to the bait on the mousetrap, round the
        // left of the cat through the trap.
        ["Level_20"] =
        [
            [new(-1.95f, -2.2f), new(1.75f, 1.8f)],
            [new(-1.95f, -2.2f), new(-1.9f, -0.5f), new(-1.5f, 0.95f)],
            [new(-1.95f, -2.2f), new(-2.2f, -0.5f), new(-1.6f, 1.0f), new(-0.5f, 1.9f), new(1.75f, 1.8f)],
        ],
        // The snail: straight home across the salt, up the middle over the salt, round the right past
        // the bird on its flowerpot, a scribble over the whole lawn.
        ["Level_30"] =
        [
            [new(1.2f, -2.2f), new(-1.45f, 1.15f)],
            [new(1.2f, -2.2f), new(0.2f, -1.0f), new(0f, 0.5f), new(-1.45f, 1.15f)],
            [new(1.2f, -2.2f), new(2.2f, -1.2f), new(2.2f, 1.6f), new(0f, 1.6f), new(-1.45f, 1.15f)],
            [.. Rubout.Platform.Hosting.HeadlessHost.ZigZag(new Vector2(-2.4f, -2.8f), new Vector2(2.4f, 2.6f), 1.0f)],
        ],
        // The track: over the cow grazing by the gap, from the rail's end down into the duck pond,
        // a scribble over the whole meadow, a short stroke in the gap that reaches neither end.
        ["Level_36"] =
        [
            [new(-0.62f, -1.5f), new(0.05f, -0.6f), new(0.74f, -1.5f)],
            [new(-0.62f, -1.5f), new(0.9f, -2.5f)],
            [.. Rubout.Platform.Hosting.HeadlessHost.ZigZag(new Vector2(-2.4f, -2.8f), new Vector2(2.4f, 2.6f), 1.0f)],
            [new(-0.1f, -1.5f), new(0.25f, -1.5f)],
        ],
    };

    [Fact]
    public void Every_stage_loads_and_its_figures_have_the_tracks_of_each_place_it_is_played_at()
    {
        using var host = new HeadlessHost();
        var content = DataContent.Load(host.Engine.ContentPath);
        Assert.Equal(content.stagesAsset.list.Select(s => s.name).Order(), content.stagesAsset2.list.Select(s => s.name).Order());
        var store = ResourceStore.For(host.Engine);
        foreach (var catalogue in new[] { content.stagesAsset, content.stagesAsset2 })
        {
            foreach (var stage in catalogue.list) Check(stage.name!, stage.level);
        }
        foreach (var (name, number) in Uncatalogued()) Check(name, number);
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);

        void Check(string name, int number)
        {
            var stage = (name, level: number);
            var at = $"{stage.name} at level {stage.level}";
            var root = Resources.Load<GameObject>("Level/" + stage.name);
            Assert.True(root is not null, $"{at}: the file does not load: {string.Join(" / ", host.LogCapture.Entries.Select(e => e.Message))}");
            Assert.Equal(stage.name, root.Name);
            var level = root.GetComponent<Level>();
            Assert.NotNull(level);

            // Every figure of the picture (the note tiles aside) plays the level's tracks.
            var figures = root.GetComponentsInChildren<Figure>(true).Where(f => f.GetComponent<MusicNote>() is null).ToList();
            Assert.Equal(figures.OrderBy(f => f.Name), level.skeletonAnimations.OrderBy(f => f.Name));
            foreach (var figure in figures)
            {
                var data = figure.SkeletonData;
                Assert.True(data is not null, $"{at}: {figure.Name} has no figure '{figure.data}': {string.Join(" / ", host.LogCapture.Entries.Select(e => e.Message))}");
                // Wherever a catalogue plays it, a picture plays the tracks of its own number.
                var own = int.Parse(stage.name["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture);
                foreach (var track in new[] { "_1", "_2", "_3" })
                    Assert.True(data.HasAnimation($"lv{own}{track}"), $"{at}: {figure.Name} ({data}) has no lv{own}{track}");
                foreach (var art in data.ArtPaths)
                    Assert.True(store.Load<ImageAsset>(art) is not null, $"{at}: {figure.Name}: no picture '{art}'");
            }
            if (level.Timeline is { } timeline)
                foreach (var cue in timeline.animations)
                    Assert.True(cue.target?.SkeletonData?.HasAnimation(cue.animation) == true, $"{at}: the timeline plays '{cue.animation}' on {cue.target?.Name}, which lacks it");

            // Hints: unseen until a hint is granted, over the play area like the answers.
            Assert.NotEmpty(level.hints);
            Assert.All(level.hints, h => Assert.Equal(0f, h.Color.A));
            var answers = level.hints.Select(h => h.Transform.Position)
                .Concat(level.listNeedDeleteCard.Select(l => l.Transform.Position))
                .Concat(root.GetComponentsInChildren<Area>(true).Where(a => a.GameObject.Tag == "Hint").Select(a => a.Transform.Position));
            Assert.All(answers, p => Assert.True(p.X >= PlayMin.X && p.X <= PlayMax.X && p.Y >= PlayMin.Y && p.Y <= PlayMax.Y, $"{at}: an answer at {p} is outside the play area"));

            if (root.GetComponent<LineLevel>() is not null)
            {
                Assert.Empty(level.listNeedDeleteCard);
                var areas = root.GetComponentsInChildren<Area>(true);
                Assert.Equal(2, areas.Count(a => a.GameObject.Tag == "Hint"));
                var walls = areas.Where(a => a.GameObject.Tag == "Wall").ToList();
                Assert.NotEmpty(walls);
                Assert.All(walls, w => Assert.Same(level, w.GetComponent<Wall>()?.level));
            }
            else
            {
                Assert.NotEmpty(level.listNeedDeleteCard);
                Assert.Empty(level.listNeedDeleteCard.Intersect(level.listOtherCards));
            }
        }
    }

    /// <summary>Starts the game and opens the named level, every stage unlocked (a level no catalogue lists yet joins the list).</summary>
    private static LevelPlayer Open(GameHost game, string name)
    {
        game.StepUntilLoaded();
        game.StepPastSplash();
        var p = new LevelPlayer(game);
        var stages = DataManager.Instance.StagesAsset!;
        foreach (var s in stages.list) s.isUnlocked = true;
        if (stages.list.All(s => s.name != name))
        {
            var number = Uncatalogued().Single(u => u.Name == name).Level;
            stages.list.Add(new StageData { name = name, id = name, level = number, index = number - 1, isUnlocked = true });
        }
        DataManager.Instance.CurrentStage = stages.list.Single(s => s.name == name);
        p.Next(name);
        return p;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_level_is_won_by_the_answer_its_file_declares_and_by_no_other_layer(string name)
    {
        using var game = GameHost.Start();
        var p = Open(game, name);
        var level = p.Level;

        if (level.IsLineLevel)
        {
            foreach (var wrong in WrongStrokes.GetValueOrDefault(name, []))
            {
                p.Line(wrong);
                Assert.Equal(0, p.Count(EventID.FinishLevel));
            }
            // The stroke the level asks for: its path, else straight from one end to the other.
            var ends = p.AreaCentres("Hint").ToArray();
            p.Line(level.GetComponent<LineLevel>()!.answer is { Count: > 0 } path ? [.. path] : [ends[0], ends[1]]);
        }
        else
        {
            foreach (var other in level.listOtherCards)
            {
                p.Erase(other);
                Assert.Equal(0, p.Count(EventID.FinishLevel));
            }
            // Every required layer rubbed in one stroke.
            p.Erase([.. level.listNeedDeleteCard]);
        }
        Assert.Equal(1, p.Count(EventID.FinishLevel));
    }

    [Theory]
    [InlineData("Level_3")]
    [InlineData("Level_7")]
    [InlineData("Level_11")]
    [InlineData("Level_15")]
    [InlineData("Level_23")]
    [InlineData("Level_31")]
    [InlineData("Level_27")]
    [InlineData("Level_35")]
    [InlineData("Level_39")]
    public void A_battle_level_plays_its_dance_off_through_once_it_is_won(string name)
    {
        using var game = GameHost.Start();
        var p = Open(game, name);
        var host = game.Host;
        var level = p.Level;
        Assert.True(level.isBattle);
        p.Erase([.. level.listNeedDeleteCard]);
        Assert.Equal(1, p.Count(EventID.FinishLevel));

        // The battle starts, and its notes with the music a moment later.
        Assert.True(host.StepUntil(() => p.Count(EventID.BattleStart) == 1, 120), "the battle did not start");
        var notes = level.musicNoteManager!;
        Assert.True(host.StepUntil(() => notes.isStart, 180), "the notes did not start");
        Assert.Equal(name, SoundManager.currentBattle?.Clip?.Name);

        // Every note of the schedule comes up once, and the battle ends once, after the last one lands.
        var seen = new HashSet<MusicNote>();
        var trackTime = 0f;
        while (p.Count(EventID.BattleEnd) == 0 && trackTime < 30)
        {
            foreach (var note in p.Object("notes").GetComponentsInChildren<MusicNote>().Where(n => n.noteInfo is not null))
                seen.Add(note);
            host.Step();
            trackTime += 1f / 60;
        }
        Assert.Equal(1, p.Count(EventID.BattleEnd));
        Assert.Equal(notes.listNoteInfo.Count, seen.Count);
        Assert.True(trackTime > notes.listNoteInfo.Max(n => n.timeSpawn + n.timeMove), $"{name}: the battle ended at {trackTime:0.00} s, before the last note");
    }

    [Theory]
    [InlineData("Level_3", 120, 26)]
    [InlineData("Level_7", 104, 26)]
    [InlineData("Level_11", 96, 26)]
    [InlineData("Level_15", 112, 25)]
    [InlineData("Level_19", 136, 27)]
    [InlineData("Level_23", 108, 28)]
    [InlineData("Level_31", 124, 35)]
    [InlineData("Level_27", 92, 28)]
    [InlineData("Level_35", 116, 31)]
    [InlineData("Level_39", 132, 40)]
    public void The_battle_notes_land_on_the_beats_of_the_level_track(string name, double bpm, int count)
    {
        using var host = new HeadlessHost();
        var root = Resources.Load<GameObject>("Level/" + name)!;
        var level = root.GetComponent<Level>()!;
        Assert.True(level.isBattle);
        var manager = level.musicNoteManager!;
        var notes = manager.listNoteInfo;
        Assert.Equal(count, notes.Count);

        // Arrivals on the eighth-note grid of the track's tempo, one at a time, inside the track.
        var Beat = (float)(60 / bpm);
        var arrivals = notes.Select(n => n.timeSpawn + n.timeMove).ToList();
        Assert.All(notes, n => Assert.Equal(1.5f, n.timeMove));
        Assert.All(arrivals, a => Assert.Equal(Math.Round(a / (Beat / 2)), a / (Beat / 2), 3));
        Assert.Equal(arrivals.Order(), arrivals);
        Assert.Equal(arrivals.Count, arrivals.Distinct().Count());
        var track = Resources.Load<AudioClip>("Sounds/" + name)!;
        Assert.InRange(track.Length, 15f, 22f);
        Assert.True(arrivals[^1] < track.Length - 1, "the last note comes after the music");
        Assert.Equal(Enum.GetValues<MusicNoteType>(), notes.Select(n => n.noteType).Distinct().Order());

        // A template per direction, at its index, with its hit animation and a trail unseen at its authored size.
        for (int i = 0; i < 4; i++)
        {
            var type = (MusicNoteType)i;
            var template = manager.listNotePrefaps[i];
            Assert.True(template.GetComponent<Figure>()!.SkeletonData!.HasAnimation(MusicNote.HitAnimation(type)), $"{type}");
            Assert.NotNull(template.trail);
            Assert.Equal(0f, template.TrailSize.X);
            Assert.Same(manager.parentObj, template.Transform.Parent);
        }
        Assert.Equal(4, manager.listNotePrefaps.Select(t => t.Transform.LocalPosition.X).Distinct().Count());

        // The battle ends after the last note has landed (the timeline runs with the music from its first moments).
        var replay = level.Timeline!.signals.Single(s => s.method == nameof(Level.Replay));
        Assert.True(replay.time > arrivals[^1] + 1, $"Replay at {replay.time} s comes before the last note lands ({arrivals[^1]} s)");
    }
}
