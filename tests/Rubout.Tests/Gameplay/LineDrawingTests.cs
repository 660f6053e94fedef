/*
 * Checks line levels, where the player draws a stroke and its release is judged by what it
 * touched. ShapeDetect adds points while the pointer is held and gathers the touchHint and
 * touchWall flags; on release they travel as CheckData in OnCheckLevelPass, and the level is
 * finished only for a hint without a wall. The tests draw through Level_3 of the fixture and read
 * those payloads back from Posts. The gate tests also check that no stroke is reported while
 * drawing is barred, and that nothing of a dropped stroke leaks into the next.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Gameplay;
using Rubout.Platform.Rendering;

namespace Rubout.Tests.Gameplay;

/// <summary>Line levels: drawing, the touch flags, the gates and the judge of the stroke.</summary>
[Collection(HostCollection.Name)]
public sealed class LineDrawingTests
{
    /// <summary>
    /// Three points on the height of both areas: FarLeft lies 0.3 outside the hint's left edge, and
    /// Right lies beyond the wall, so going from Left to Right crosses it.
    /// </summary>
    private static readonly Vector2 Left = GameplayFixture.HintArea, FarLeft = new(-2.3f, -0.5f), Right = new(1.5f, -0.5f);

    private static GameplayFixture LineLevel()
    {
        var f = GameplayFixture.Start(prepare: s => s.list[2].isUnlocked = true);
        f.Open(3);
        Assert.True(f.Level.IsLineLevel);
        return f;
    }

    /// <summary>
    /// One entry for each pass posted since the start; it also asserts that each carries a
    /// CheckData.
    /// </summary>
    private static CheckData[] Strokes(GameplayFixture f) =>
        f.Posts.Where(p => p.Id == EventID.OnCheckLevelPass).Select(p => Assert.IsType<CheckData>(p.Payload)).ToArray();

    [Theory]
    [InlineData("hint", true, false, true)]
    [InlineData("hint and wall", true, true, false)]
    [InlineData("wall", false, true, false)]
    [InlineData("nothing", false, false, false)]
    public void A_stroke_wins_when_it_touched_a_hint_and_no_wall(string over, bool hint, bool wall, bool wins)
    {
        using var f = LineLevel();
        // The wall case starts inside the wall and moves away from the hint. The last path runs at
        // y = 2.5, above both areas, as the wall ends at y = 1.
        Vector2[] path = over switch
        {
            "hint" => [FarLeft, Left],
            "hint and wall" => [Left, Right],
            "wall" => [GameplayFixture.WallArea, Right],
            _ => [new Vector2(1.5f, 2.5f), new Vector2(2f, 2.5f)],
        };
        f.Stroke(path);
        var stroke = Assert.Single(Strokes(f));
        Assert.Equal((hint, wall), (stroke.touchHint, stroke.touchWall));
        // The start point counts twice and each held frame adds one, so even the shortest stroke
        // has three.
        Assert.True(stroke.lineRenderer!.PositionCount >= 3);
        Assert.Equal(wins ? 1 : 0, f.Count(EventID.FinishLevel));
        // The next stroke starts with clean flags.
        Assert.False(f.Lines.touchHint || f.Lines.touchWall);
        Assert.Null(f.Lines.currentLine);
        // A miss fades out and goes; the right one goes at once.
        f.Host.StepSeconds(0.5f);
        Assert.Empty(f.Host.Scene.FindAll<LineRenderer>());
    }

    [Fact]
    public void The_line_holds_the_start_twice_then_one_point_a_held_frame_and_the_pencil_follows_it()
    {
        using var f = LineLevel();
        f.Host.PointerDown(f.Screen(FarLeft));
        f.Host.Step();
        var line = f.Lines.lineRenderer!;
        // The start twice, then the point of the first held frame.
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(1));
        Assert.True(f.Lines.pencil!.ActiveSelf);
        f.Host.PointerMove(f.Screen(Left));
        f.Host.Step();
        // The pointer rests during this second frame, yet a point is added: 3 + 2 makes 5.
        f.Host.Step();
        Assert.Equal(5, line.PositionCount);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.False(f.Lines.pencil.ActiveSelf);
    }

    [Theory]
    [InlineData("level list")]
    [InlineData("offline")]
    [InlineData("after the win")]
    [InlineData("erase level")]
    public void Nothing_is_drawn_while_a_gate_is_closed_and_drawing_works_again_once_it_opens(string gate)
    {
        using var f = LineLevel();
        var bus = EventDispatcher.Instance;
        switch (gate)
        {
            case "level list": bus.PostEvent(EventID.ShowListLevel); break;
            case "offline": bus.PostEvent(EventID.InternetConnection, false); break;
            // Posted directly, so the current stage stays at level 3 and InitLevel can later bring
            // the same line level back.
            case "after the win": bus.PostEvent(EventID.FinishLevel); break;
            // Level 1 has no LineLevel component, and this stroke clears neither of its required
            // layers, so its release posts no pass either.
            case "erase level": f.Open(1); break;
        }
        f.Stroke(FarLeft, Left);
        Assert.Empty(Strokes(f));
        Assert.Empty(f.Host.Scene.FindAll<LineRenderer>());

        // Each case undoes its own gate; the stroke after it must be the only one reported.
        switch (gate)
        {
            case "level list": bus.PostEvent(EventID.HideListLevel); break;
            case "offline": bus.PostEvent(EventID.InternetConnection, true); f.Host.StepSeconds(1f); break;   // the no-connection popup slides away
            case "after the win": bus.PostEvent(EventID.InitLevel); f.Host.Step(); break;
            case "erase level": f.Open(3); break;
        }
        f.Stroke(FarLeft, Left);
        Assert.Single(Strokes(f));
    }

    [Fact]
    public void Opening_the_level_list_mid_stroke_drops_the_stroke()
    {
        using var f = LineLevel();
        f.Host.PointerDown(f.Screen(FarLeft));
        f.Host.Step();
        f.Host.PointerMove(f.Screen(Left));
        f.Host.Step();
        // By now the stroke has reached the hint, so it would win if it were judged on release.
        EventDispatcher.Instance.PostEvent(EventID.ShowListLevel);
        f.Host.PointerUp();
        f.Host.Step();
        EventDispatcher.Instance.PostEvent(EventID.HideListLevel);
        f.Host.StepSeconds(1f);   // the list slides away before the next press
        // Lands outside both areas, so a touchHint of true could only be left over from the
        // dropped stroke.
        f.Host.Click(f.Screen(new Vector2(2, 2.5f)));
        // Only the click afterwards is reported, with nothing touched.
        var stroke = Assert.Single(Strokes(f));
        Assert.False(stroke.touchHint);
        Assert.Equal(0, f.Count(EventID.FinishLevel));
    }
}
