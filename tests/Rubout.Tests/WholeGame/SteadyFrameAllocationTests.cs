using System.Numerics;
using Rubout.Gameplay;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Screens;
using Rubout.UI;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// Steady frames of the shipped game make no garbage on the game's thread: level 1 with its HUD
/// at rest, the quilt being rubbed, and the level list scrolling (cells leaving and coming into
/// view). Every path is run once before the bytes are counted, as a player's first minute does.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    // The window's renderer keeps one draw list; the headless recorder would make a new one a frame.
    private sealed class ReusingRenderer : IFrameRenderer
    {
        private readonly DrawCollector _collector = new();
        private readonly DrawList _list = new();

        public void Render(Rubout.Platform.Scene.Scene scene)
        {
            _list.Clear();
            _collector.Collect(scene, _list, new Vector2(540, 960));
        }
    }

    private static GameHost StartOnLevelOne()
    {
        var game = GameHost.Start();
        game.Host.Engine.Display.Resize(540, 960);
        game.Host.Engine.Renderer = new ReusingRenderer();
        game.StepUntilLoaded();
        game.StepPastSplash();
        Assert.Equal("Level_1", game.Host.Scene.FindFirst<LevelManager>()?.levelInstance?.GameObject.Name);
        game.Host.StepFrames(60);
        return game;
    }

    private static long BytesOver(int frames, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Level_one_at_rest_and_while_rubbing_allocates_nothing()
    {
        using var game = StartOnLevelOne();
        var host = game.Host;
        Assert.Equal(0, BytesOver(300, () => host.Step()));

        // A small circle over the quilt: erasing all the time, never enough of it to win.
        var loader = host.Scene.FindFirst<LevelManager>()!;
        var quilt = loader.levelInstance!.listNeedDeleteCard[0];
        var at = quilt.Transform.Position;
        var camera = game.Game.MainCamera;
        var circle = new Vector2[120];
        for (int i = 0; i < circle.Length; i++)
        {
            var angle = i * MathF.Tau / circle.Length;
            var s = camera.WorldToScreenPoint(new Vector3(at.X + 0.3f * MathF.Cos(angle), at.Y + 0.3f * MathF.Sin(angle), 0));
            circle[i] = new Vector2(s.X, s.Y);
        }
        var step = 0;
        void Rub()
        {
            step = (step + 1) % circle.Length;
            host.PointerMove(circle[step]);
            host.Step();
        }
        host.PointerDown(circle[0]);
        for (int i = 0; i < circle.Length; i++) Rub();
        var progress = quilt.Progress;

        Assert.Equal(0, BytesOver(240, Rub));
        Assert.True(quilt.Progress > 0f && progress > 0f, "the circle did not erase the quilt");
        Assert.False(host.Scene.FindFirst<GameCoreManager>()!.isWin, "the circle won the level");
        host.PointerUp();
        host.StepFrames(2);
    }

    [Fact]
    public void Scrolling_the_level_list_allocates_nothing()
    {
        using var game = StartOnLevelOne();
        var host = game.Host;
        var list = game.Game.Menus!.ListLevel;
        list.Show();
        Assert.True(host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120), "the list did not open");
        var scroll = list.sr!;
        var grid = list.mLoopGridView!;
        Assert.True(scroll.ScrollRange.Y > 0, "the list has nothing to scroll");

        var delta = 120f;
        var firstShown = new HashSet<int>();
        void Scroll()
        {
            var off = scroll.ScrollOffset;
            if (off.Y + delta > scroll.ScrollRange.Y || off.Y + delta < 0) delta = -delta;
            scroll.ScrollOffset = off + new Vector2(0, delta);
            host.Step();
        }
        // Down to the end and back once, so every cell has shown each kind of stage.
        for (int i = 0; i < 200; i++) Scroll();
        var created = grid.CreatedItemCount;

        long bytes = 0;
        for (int i = 0; i < 200; i++)
        {
            bytes += BytesOver(1, Scroll);
            foreach (var item in grid.VisibleItems) firstShown.Add(item.ItemIndex);
        }
        Assert.Equal(0, bytes);
        Assert.Equal(created, grid.CreatedItemCount);
        Assert.True(firstShown.Count > grid.VisibleItemCount, "no cell came into view while scrolling");
    }
}
