using System.Globalization;
using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Gameplay;
using Rubout.Platform.Hosting;
using Rubout.Platform.Input;
using Rubout.Platform.Rendering;
using Rubout.Platform.UI;
using Rubout.Screens;
using Rubout.Soak;
using Rubout.UI;

namespace Rubout.Bench;

/// <summary>
/// The window soak's route through every level: for a window size, each level's winning drag in
/// window pixels (the game area fitted in the window as the desktop fits it, the world seen through
/// the level's camera), and the level list's cell that leads on to the next level of the round when
/// the drag missed (and from the last level back to the first). Each drag and each cell is played
/// here on the headless game at that size, from the rounded pixels, before it is printed; a level
/// whose drag does not win, or a cell that opens another level, fails the run.
/// </summary>
/// <remarks>
/// First the point to turn the wheel at, <c>wheel X Y</c>; then one line a level: <c>level N NAME KIND BATTLE WHEEL CELL_X CELL_Y X,Y X,Y ...</c>, KIND "erase"
/// or "line", BATTLE 1 when a battle follows the win, WHEEL the wheel steps (away from the user)
/// to take in the open list before pressing the cell at CELL_X,CELL_Y, then the drag's points.
/// </remarks>
internal static class SoakRoute
{
    // Steps of the drag in world units: a human pace with one frame a step, fine enough for a
    // stroke judged by what it passes over.
    private const float EraseStep = 0.25f, LineStep = 0.08f;

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != "--window" || ParseSize(args[1]) is not var (w, h))
        {
            Console.Error.WriteLine("usage: route --window WxH");
            return 2;
        }
        var area = GameArea.Fit(w, h);
        using var soak = GameSoak.Start(area.Width, area.Height);
        var host = soak.Host;
        var finished = 0;
        var battlesEnded = 0;
        EventDispatcher.Instance.RegisterListener(EventID.FinishLevel, _ => finished++);
        EventDispatcher.Instance.RegisterListener(EventID.BattleEnd, _ => battlesEnded++);
        var levels = soak.Levels;
        Console.WriteLine($"# route {w}x{h}: game area {area.Width}x{area.Height} at {area.X},{area.Y}; {levels.Count} levels");

        Open(soak, levels[0]);
        var lines = new List<string>();
        Vector2? wheelAt = null;
        for (int i = 0; i < levels.Count; i++)
        {
            var stage = levels[i];
            var level = soak.Loader.levelInstance!;
            if (DataManager.Instance.CurrentStage != stage)
                throw new InvalidOperationException($"{stage.name} was expected, {DataManager.Instance.CurrentStage?.name} is on");
            var camera = Rubout.Platform.Camera.Camera.Main ?? throw new InvalidOperationException("no main camera");
            var line = level.GetComponent<LineLevel>() is not null;
            var world = Densify(GameSoak.AnswerPath(level), line ? LineStep : EraseStep);
            var window = world.Select(p =>
            {
                var s = camera.WorldToScreenPoint(new Vector3(p, 0));
                var win = area.AreaToWindow(new Vector2(s.X, s.Y));
                return (X: (int)MathF.Round(win.X), Y: (int)MathF.Round(win.Y));
            }).ToList();

            // The drag as the window will see it: the rounded pixels, a frame a point.
            var before = finished;
            host.Drag(window.Select(p => area.WindowToArea(new Vector2(p.X, p.Y))).ToList(), framesPerSegment: 1);
            host.StepFrames(2);
            if (!host.StepUntil(() => finished > before, 120)) throw new InvalidOperationException($"{stage.name}: the drag did not win at {w}x{h}");
            if (level.isBattle)
            {
                var ended = battlesEnded;
                if (!host.StepUntil(() => battlesEnded > ended, 60 * 45)) throw new InvalidOperationException($"the battle of {stage.name} did not end");
            }
            host.StepSeconds(3f);
            PressKey(host, Key.Escape);   // the rate popup, where it came

            // The list as it opens over a level that was not won (the current stage still this one).
            var next = levels[(i + 1) % levels.Count];
            DataManager.Instance.CurrentStage = stage;
            var (wheel, cell) = FindCell(soak, next);
            wheelAt ??= area.AreaToWindow(WheelPoint(soak.Game.Menus!.ListLevel));
            var cellWindow = area.AreaToWindow(cell);
            var (cx, cy) = ((int)MathF.Round(cellWindow.X), (int)MathF.Round(cellWindow.Y));
            var shown = soak.Loader.levelInstance;
            host.Click(area.WindowToArea(new Vector2(cx, cy)));
            if (!host.StepUntil(() => soak.Loader.levelInstance is { } l && l != shown && l.currentLevelData is not null, 240)
                || DataManager.Instance.CurrentStage != next)
                throw new InvalidOperationException($"the list's cell at {cx},{cy} did not open {next.name} from {stage.name}");
            host.StepSeconds(1f);

            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {stage.level} {stage.name} {(line ? "line" : "erase")} {(level.isBattle ? 1 : 0)} {wheel} {cx} {cy} {string.Join(' ', window.Select(p => $"{p.X},{p.Y}"))}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wheel {MathF.Round(wheelAt!.Value.X)} {MathF.Round(wheelAt.Value.Y)}"));
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 ? (w, h) : null;
    }

    private static void Open(GameSoak soak, StageData stage)
    {
        DataManager.Instance.CurrentStage = stage;
        var before = soak.Loader.levelInstance;
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        if (!soak.Host.StepUntil(() => soak.Loader.levelInstance is { } l && l != before && l.currentLevelData is not null, 120))
            throw new InvalidOperationException($"{stage.name} did not open");
        soak.Host.StepSeconds(1f);
    }

    private static void PressKey(HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.StepFrames(30);
    }

    /// <summary>
    /// Opens the list with L, as the window does, and turns the wheel over it until the stage's cell
    /// is in view; the wheel steps taken and the cell's centre in game-area pixels.
    /// </summary>
    private static (int Wheel, Vector2 Cell) FindCell(GameSoak soak, StageData target)
    {
        var host = soak.Host;
        var list = soak.Game.Menus!.ListLevel;
        // A popup of the win (an ad card, the rate card) may still be coming in and take the key:
        // it is closed and the list asked for again, as a player would.
        var shown = false;
        for (int attempt = 0; attempt < 3 && !shown; attempt++)
        {
            if (attempt > 0)
            {
                PressKey(host, Key.Escape);
                host.StepSeconds(1f);
            }
            PressKey(host, Key.L);
            shown = host.StepUntil(() => list.state == UIAnimStatus.IsShow, 120);
        }
        if (!shown) throw new InvalidOperationException("the level list did not open");
        host.StepFrames(10);
        var grid = list.mLoopGridView ?? throw new InvalidOperationException("the level list has no grid");
        var (lo, hi) = ScreenRect(list.sr?.Viewport ?? throw new InvalidOperationException("the level list has no scroll view"));
        var index = soak.Game.Data.StagesAsset!.list.IndexOf(target);
        // The wheel is turned over the middle of the list; the window's pointer goes there too.
        host.PointerMove(WheelPoint(list));
        host.Step();
        int wheel = 0, sign = 0;
        for (int turn = 0; turn <= 60; turn++)
        {
            host.StepFrames(2);
            if (grid.ItemAt(index)?.GetComponent<UILevel>()?.btn?.GetComponent<UIRect>() is { } rect)
            {
                var (a, b) = ScreenRect(rect);
                if (a.Y >= lo.Y && b.Y <= hi.Y) return (wheel, (a + b) / 2);
                if (sign == 0) sign = a.Y < lo.Y ? -1 : 1;
            }
            // Not made yet: the grid makes cells about its view only; further on, the list's end.
            if (sign == 0) sign = index < (grid.VisibleItems.Any() ? grid.VisibleItems.Min(c => c.ItemIndex) : 0) ? 1 : -1;
            host.Wheel(sign);
            wheel += sign;
        }
        throw new InvalidOperationException($"{target.name}'s cell did not come into view in the level list");
    }

    /// <summary>The middle of the level list's scrolling view, in game-area pixels.</summary>
    private static Vector2 WheelPoint(UIListLevel list)
    {
        var (lo, hi) = ScreenRect(list.sr?.Viewport ?? throw new InvalidOperationException("the level list has no scroll view"));
        return (lo + hi) / 2;
    }

    private static (Vector2 Min, Vector2 Max) ScreenRect(UIRect rect)
    {
        UICanvas.Of(rect)?.UpdateLayout();
        var a = rect.LocalToScreen(rect.Rect.Min);
        var b = rect.LocalToScreen(rect.Rect.Max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The path with points added so that no step is longer than <paramref name="step"/>.</summary>
    private static List<Vector2> Densify(IReadOnlyList<Vector2> path, float step)
    {
        var points = new List<Vector2> { path[0] };
        for (int i = 1; i < path.Count; i++)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[i - 1], path[i]) / step));
            for (int k = 1; k <= n; k++) points.Add(Vector2.Lerp(path[i - 1], path[i], (float)k / n));
        }
        return points;
    }
}
