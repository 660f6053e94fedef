/*
 * Runs figures, which are bones, parts and keyed animations read from JSON, inside a headless host
 * and checks the poses they reach and the pictures they draw. A test writes its figure files and
 * SVGs to a temporary content folder, starts a host on that folder, adds a Figure component and
 * steps the host's clock. Results are then read from the figure's bone and part poses, from the
 * renderer's last frame or from the captured log. The later tests feed in broken files, and the
 * last one loads the figures shipped with the program.
 */
using System.Numerics;
using Rubout.Platform.Figures;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Tests.Platform.Rendering;

namespace Rubout.Tests.Figures;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because
/// GameObject and Resources are reached through static calls that name no host, so two hosts at
/// once could mix.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FigureTests : IDisposable
{
    // Two bones in a chain; the lower part draws first by its order.
    private const string Arm = """
    { "bones": [ { "id": "root" },
                 { "id": "upper", "parent": "root", "pivot": [0, 1] },
                 { "id": "lower", "parent": "upper", "pivot": [0, 2], "scale": 2 } ],
      "parts": [ { "id": "upper", "bone": "upper", "art": "Art/a", "order": 1 },
                 { "id": "lower", "bone": "lower", "art": "Art/b", "order": 0 } ],
      "animations": {
        "swing": { "length": 2, "keys": [
            { "bone": "upper", "t": 0, "rot": 0 }, { "bone": "upper", "t": 1, "rot": 90 }, { "bone": "upper", "t": 2, "rot": 0 },
            { "bone": "lower", "t": 0, "pos": [0, 0], "ease": "step" }, { "bone": "lower", "t": 1, "pos": [1, 0] },
            { "bone": "lower", "t": 0, "scale": 1, "ease": "inOutQuad" }, { "bone": "lower", "t": 2, "scale": 0.5 },
            { "part": "lower", "t": 1.5, "art": "Art/c", "alpha": 0.25 }, { "part": "lower", "t": 0, "alpha": 1, "art": "Art/b" } ],
          "events": [ { "t": 0.5, "name": "tick" } ] },
        "still": { "keys": [] } } }
    """;

    /// <summary>
    /// Shares only the bone name "root" with the arm and has an animation the arm lacks, so a
    /// switch between the two shows in bones, pictures and animation alike. Its animation has a
    /// length but no keys.
    /// </summary>
    private const string Other = """
    { "bones": [ { "id": "root" } ], "parts": [ { "id": "dot", "bone": "root", "art": "Art/c" } ], "animations": { "b_idle": { "length": 1 } } }
    """;

    /// <summary>
    /// The three pictures differ in size and path, so a drawn command can be told by either. xUnit
    /// builds a new instance for each test case, so files a test adds here do not reach the next
    /// one.
    /// </summary>
    private readonly TempContent _content = new TempContent()
        .Add("Figures/arm.json", Arm)
        .Add("Figures/other.json", Other)
        .Add("Art/a.svg", TempContent.Svg("width=\"100\" height=\"50\""))
        .Add("Art/b.svg", TempContent.Svg("width=\"40\" height=\"40\""))
        .Add("Art/c.svg", TempContent.Svg("width=\"10\" height=\"10\""));

    /// <summary>
    /// Called by xUnit after the test method has returned, by which time the test's own "using"
    /// host is already disposed and no longer needs the folder.
    /// </summary>
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Needs a running host, so call it after creating one. The data path is set after the
    /// component was added, and callers use SetAnimation before any step, so the figure has to be
    /// loaded by then without waiting for a frame.
    /// </summary>
    private static Figure NewFigure(string data)
    {
        var figure = new GameObject("figure").AddComponent<Figure>();
        figure.data = data;
        return figure;
    }

    /// <summary>
    /// Rounding matters: a quotient such as 0.5 / (1/60) may land just under 30, and plain
    /// truncation would then lose a whole frame.
    /// </summary>
    private static void StepTo(HeadlessHost host, float seconds, float dt)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) host.Step(dt);
    }

    /// <summary>
    /// Both rates divide the stepped times evenly: 0.5 s is 30 frames at 1/60 and 12 at 1/24. The
    /// two runs therefore sample the same moments, up to float error, and can share their expected
    /// values.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    public void Sampled_times_give_the_same_bone_transforms_at_any_frame_rate(float dt)
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/arm.json");
        figure.SetAnimation("swing");

        StepTo(host, 0.5f, dt);
        var upper = figure.GetBonePose("upper");
        // Halfway between the keys at 0 s (0 degrees) and 1 s (90 degrees), with no ease named, so
        // the turn is linear.
        Assert.Equal(45f, upper.Rotation, 2);
        var lower = figure.GetBonePose("lower");
        Assert.Equal(Vector2.Zero + new Vector2(0, 2), lower.Position);          // the step key holds its value
        Assert.Equal(-2f * MathF.Sin(MathF.PI / 4), lower.Origin.X, 3);          // chained through the turned upper bone
        Assert.Equal(1f + 2f * MathF.Cos(MathF.PI / 4), lower.Origin.Y, 3);
        Assert.Equal(2f * (1f - 0.5f * 0.125f), lower.Scale.X, 3);               // rest scale 2 times the eased key (inOutQuad at 0.25 is 0.125)

        StepTo(host, 0.75f, dt);                                                 // 1.25 s
        // A quarter of the way back from 90 at 1 s to 0 at 2 s: 90 × 0.75 = 67.5. The position's
        // step key has switched at 1 s, and its (1, 0) is added to the pivot (0, 2).
        Assert.Equal(67.5f, figure.GetBonePose("upper").Rotation, 2);
        Assert.Equal(new Vector2(1, 2), figure.GetBonePose("lower").Position);

        StepTo(host, 1.25f, dt);                                                 // 2.5 s: the loop began again 0.5 s ago
        Assert.Equal(45f, figure.GetBonePose("upper").Rotation, 2);
    }

    [Fact]
    public void Parts_draw_in_part_order_with_swapped_pictures_and_alpha_and_events_fire_once_per_loop()
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/arm");
        figure.sortingOrder = 3;
        var ticks = new List<float>();
        figure.AnimationEvent += (_, entry, e) => ticks.Add(entry.TrackTime);
        figure.SetAnimation("swing");

        host.Step(0.1f);
        var drawn = host.Renderer.LastFrame.World.ToArray();
        // The file lists the upper part first, but order 0 puts the lower one before it. The
        // figure's own sortingOrder of 3 does not disturb the order among its parts.
        Assert.Equal(["Art/b", "Art/a"], drawn.Select(c => c.Image!.Path));
        Assert.Equal(new Vector2(1f, 0.5f), drawn[1].Size);                       // 100×50 pixels at 100 per unit
        Assert.Equal(0.95f, drawn[0].Color.A, 4);                                 // alpha eases from 1 to 0.25 over 1.5 s

        // Raises the limit on one frame's time above the 1.5 s step that follows, so the step
        // reaches the figure whole.
        host.Engine.Clock.MaximumDeltaTime = 5;
        host.Step(1.5f);                                                          // 1.6 s, over the event at 0.5
        var lower = figure.GetPartPose("lower");
        Assert.Equal(("Art/c", 0.25f), (lower.Art, lower.Color.A));
        Assert.Equal("Art/c", host.Renderer.LastFrame.World.First().Image!.Path);
        // No frame landed on 0.5 s; the step went from 0.1 to 1.6. An event must fire when its
        // time is passed over, and once only.
        Assert.Single(ticks);

        host.Step(1.0f);                                                          // 2.6 s: wrapped, the event comes again
        Assert.Equal(2, ticks.Count);
        Assert.Equal("Art/b", figure.GetPartPose("lower").Art);                   // the picture holds until the next key
        // At 0.6 s into the second loop: 1 - 0.75 × 0.6 / 1.5 = 0.7. The file lists the key at 1.5
        // s before the one at 0 s, so this also needs the keys to be put in time order.
        Assert.Equal(0.7f, figure.GetPartPose("lower").Color.A, 4);
    }

    [Fact]
    public void An_unknown_animation_fails_clearly_and_the_figure_keeps_what_it_played()
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/arm");
        figure.AnimationState.SetAnimation(0, "swing", loop: true);
        host.StepFrames(30);

        // The failed call must throw before it touches the track: the checks below find "swing"
        // still current at 0.5 s, not restarted or cleared.
        var error = Assert.Throws<FigureAnimationNotFoundException>(() => figure.AnimationState.SetAnimation(0, "lv6_1", true));
        Assert.Equal("lv6_1", error.Animation);
        Assert.Contains("lv6_1", error.Message);

        var current = figure.AnimationState.GetCurrent(0)!;
        Assert.Equal("swing", current.Animation.Name);
        Assert.Equal(0.5f, current.TrackTime, 3);
        host.StepFrames(30);
        // 30 more frames bring the track to 1 s, the key where the turn peaks at 90.
        Assert.Equal(90f, figure.GetBonePose("upper").Rotation, 1);

        // A figure with no data has no animations, so a name fails with the same exception and not
        // with a null reference.
        var empty = new GameObject("empty").AddComponent<Figure>();
        Assert.Throws<FigureAnimationNotFoundException>(() => empty.SetAnimation("idle"));
    }

    [Fact]
    public void Switching_the_skeleton_data_replaces_the_figure()
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/arm");
        figure.animation = "b_idle";                                             // arm has none: it starts still, with a warning
        figure.SetAnimation("swing");
        host.Step();
        Assert.Equal(2, host.Renderer.LastFrame.WorldCount);

        figure.SetSkeletonData("Figures/other");
        // The name set in the animation field is looked up again in the new data and starts by
        // itself; "swing", set by call, is not carried over.
        Assert.Equal("b_idle", figure.AnimationState.GetCurrent(0)!.Animation.Name);
        host.Step();
        Assert.Equal(["Art/c"], host.Renderer.LastFrame.World.Select(c => c.Image!.Path));
        // Bones are looked up in the current data only, so a name from the replaced figure is an
        // error.
        Assert.Throws<ArgumentException>(() => figure.GetBonePose("upper"));

        // Another figure's data object, as a list of characters hands it over.
        var arm = FigureData.Parse(Arm);
        figure.SetSkeletonData(arm);
        // The arm has no "b_idle", so nothing plays, yet both parts are still drawn at rest in the
        // frame below.
        Assert.Null(figure.AnimationState.GetCurrent(0));
        host.Step();
        Assert.Equal(["Art/b", "Art/a"], host.Renderer.LastFrame.World.Select(c => c.Image!.Path));
        Assert.DoesNotContain(host.LogCapture.Lines(LogLevel.Error), _ => true);
    }

    [Fact]
    public void Figures_advance_with_scaled_game_time()
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/arm");
        figure.SetAnimation("swing");
        // 60 frames are one second of real time, so half speed moves the track by 0.5 s.
        host.Engine.Clock.TimeScale = 0.5f;
        host.StepFrames(60);
        Assert.Equal(0.5f, figure.AnimationState.GetCurrent(0)!.TrackTime, 3);
        // With time stopped the pose must hold at the 45 degrees of 0.5 s, however many frames
        // pass.
        host.Engine.Clock.TimeScale = 0f;
        host.StepFrames(60);
        Assert.Equal(45f, figure.GetBonePose("upper").Rotation, 1);
    }

    [Fact]
    public void A_copied_template_loads_its_own_figure()
    {
        using var host = new HeadlessHost(contentPath: _content.Root);
        // Only the fields are set on the template. The copy has to load the data and start "swing"
        // from them, with no SetAnimation call.
        var template = GameObject.CreateTemplate("buddy");
        var configured = template.AddComponent<Figure>();
        configured.data = "Figures/arm";
        configured.animation = "swing";

        var copy = GameObject.Instantiate(template).GetComponent<Figure>()!;
        host.StepFrames(30);
        Assert.Equal(45f, copy.GetBonePose("upper").Rotation, 1);
        // Two commands are the arm's two parts drawn once, by the copy; a template that drew as
        // well would make four.
        Assert.Equal(2, host.Renderer.LastFrame.WorldCount);
    }

    /// <summary>
    /// Each case breaks one rule of the format. The message must name both the file and the fault,
    /// so whoever edits the figure can find it. The parent case shows that order counts: "b"
    /// exists, but is listed after the bone that hangs from it.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [] }""", "needs a list of bones")]
    [InlineData("""{ "bones": [ { "id": "a", "parent": "b" }, { "id": "b" } ] }""", "parent 'b' must be listed before it")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "parts": [ { "id": "p", "bone": "x" } ] }""", "part 'p': no bone 'x'")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "animations": { "go": { "keys": [ { "bone": "z", "t": 0, "rot": 1 } ] } } }""", "animation 'go': no bone 'z'")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "animations": { "go": { "keys": [ { "part": "arm", "t": 0, "visible": true } ] } } }""", "animation 'go': no part 'arm'")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "animations": { "go": { "keys": [ { "bone": "a", "rot": 1 } ] } } }""", "has no time")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "animations": { "go": { "keys": [ { "bone": "a", "t": 0, "ease": "wobbly" } ] } } }""", "no ease 'wobbly'")]
    [InlineData("""{ "bones": [ { "id": "a", "pivot": [1] } ] }""", "\"pivot\" must be two numbers")]
    [InlineData("""{ "bones": [ { "id": "a" } ], "parts": [ { "id": "p", "bone": "a", "color": "red" } ] }""", "is not a colour")]
    [InlineData("""not json""", "is not JSON")]
    public void Broken_figure_files_are_refused_with_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<FigureDataException>(() => FigureData.Parse(json, "Figures/bad"));
        Assert.Contains("Figures/bad", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The SVG has the elements "arm" and "hand" only. The cases are a missing element, a missing
    /// file, and a good rest picture with a missing one in an animation key, where the message must
    /// name the animation too.
    /// </summary>
    [Theory]
    [InlineData("Art/puppet.svg#leg", "part 'leg': the picture 'Art/puppet.svg#leg' cannot be drawn", null)]
    [InlineData("Art/nowhere.svg#arm", "part 'arm': the picture 'Art/nowhere.svg#arm' cannot be drawn", null)]
    [InlineData("Art/puppet.svg#arm", "animation 'wave': part 'arm': the picture 'Art/puppet.svg#fist' cannot be drawn", "Art/puppet.svg#fist")]
    public void A_figure_whose_picture_cannot_be_drawn_is_refused_naming_the_part(string rest, string expected, string? swap)
    {
        _content.Add("Art/puppet.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><g id="arm"><rect width="20" height="60" fill="#f00"/></g><g id="hand"><circle r="9" fill="#0f0"/></g></svg>""");
        // The part takes its id from the text after the "#", so "Art/puppet.svg#leg" gives a part
        // called "leg", the name the message is expected to hold.
        var partId = rest.Split('#')[1];
        // The text starts with its own comma because it follows another key in the list; left
        // empty, the list is still valid JSON.
        var key = swap is null ? "" : $$""", { "part": "{{partId}}", "t": 0.5, "art": "{{swap}}" }""";
        _content.Add("Figures/puppet.json", $$"""
            { "bones": [ { "id": "root" } ],
              "parts": [ { "id": "{{partId}}", "bone": "root", "art": "{{rest}}" },
                         { "id": "hand", "bone": "root", "art": "Art/puppet.svg#hand" } ],
              "animations": { "wave": { "length": 1, "keys": [ { "part": "hand", "t": 0, "visible": true }{{key}} ] } } }
            """);
        using var host = new HeadlessHost(contentPath: _content.Root);
        // Through Resources a refused figure is null and a warning, where FigureData.Parse throws.
        Assert.Null(Rubout.Platform.Resources.Resources.Load<FigureData>("Figures/puppet"));
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("figure 'Figures/puppet") && l.Contains(expected));
    }

    [Fact]
    public void A_broken_figure_file_leaves_the_figure_empty_with_a_warning()
    {
        _content.Add("Figures/broken.json", """{ "bones": [ { "id": "a", "parent": "nope" } ] }""");
        using var host = new HeadlessHost(contentPath: _content.Root);
        var figure = NewFigure("Figures/broken");
        host.Step();
        Assert.Null(figure.SkeletonData);
        Assert.Equal(0, host.Renderer.LastFrame.WorldCount);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("parent 'nope'"));
    }

    [Fact]
    public void The_shipped_figures_load_with_every_picture_they_name()
    {
        // No content path is given, so the host uses its default content and not the temporary
        // folder.
        using var host = new HeadlessHost();
        var figures = Rubout.Platform.Resources.Resources.LoadAll<FigureData>("Figures");
        Assert.NotEmpty(figures);
        foreach (var data in figures)
            foreach (var art in data.ArtPaths)
                Assert.NotNull(Rubout.Platform.Resources.Resources.Load<ImageAsset>(art));
        var buddy = Assert.Single(figures, f => f.Path == "Figures/buddy");
        Assert.True(buddy.HasAnimation("idle") && buddy.HasAnimation("wave"));
        // A figure that cannot be loaded is reported as a warning, so the empty log is part of the
        // proof.
        Assert.Empty(host.LogCapture.Lines(LogLevel.Warning));
    }
}
