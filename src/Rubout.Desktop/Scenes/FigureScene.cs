/*
 * Builds a scene to watch figure animations both playing by themselves and driven by a timeline.
 * Buddy makes each figure with a starting animation and returns it, so the timeline's cues can
 * target the idle one. The same timeline moves and turns the star, and its four-second loop keeps
 * all of these in step.
 */
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Timeline;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// Shows skeletal figures: one buddy waving, one idling whom a looping timeline makes wave
/// every other two seconds while it slides a star across the sky.
/// </summary>
public sealed class FigureScene : ISceneBuilder
{
    public string Name => "figure";

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#CDEBFF");

        var ground = new GameObject("ground").AddComponent<ShapeRenderer>();
        ground.Shape = ShapeKind.Circle;
        ground.Transform.Position = new Vector3(0, -6.2f, 0);
        ground.Size = new Vector2(12, 6);
        ground.Color = Color.FromHex("#8FD694");
        // Lowest order here, behind the star at -5.
        ground.SortingOrder = -10;

        Buddy("waving buddy", new Vector2(1.3f, -3.4f), "wave", 0.9f);
        var idle = Buddy("idle buddy", new Vector2(-1.3f, -3.4f), "idle", 0.9f);

        var star = new GameObject("star").AddComponent<SpriteRenderer>();
        star.Sprite = Resources.Load<Sprite>("Art/Demo/star");
        star.Transform.LocalScale = new Vector3(0.5f);
        star.SortingOrder = -5;

        var timeline = new GameObject("timeline").AddComponent<TimelinePlayer>();
        timeline.loop = true;
        timeline.duration = 4f;
        timeline.playOnStart = true;
        // Needed for the loop: without a cue at 0, nothing would call the figure back from waving
        // when the timeline starts over.
        timeline.animations.Add(new TimelineFigureCue { target = idle, time = 0, animation = "idle" });
        timeline.animations.Add(new TimelineFigureCue { target = idle, time = 2, animation = "wave" });
        // The easing is symmetric, so the star passes x 0 at second 2, just as the wave cue fires.
        // On looping it jumps back to the left.
        timeline.moves.Add(new TimelineMove { target = star.GameObject, start = 0, end = 4, from = new Vector3(-2.2f, 2.8f, 0), to = new Vector3(2.2f, 2.8f, 0), ease = "inOutSine" });
        // A whole turn ends at the angle it began with, so the rotation shows no jump at the loop.
        timeline.rotations.Add(new TimelineRotation { target = star.GameObject, start = 0, end = 4, from = 0, to = -360 });
    }

    private static Figure Buddy(string name, Vector2 at, string animation, float scale)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.Transform.LocalScale = new Vector3(scale);
        var figure = obj.AddComponent<Figure>();
        figure.data = "Figures/buddy";
        figure.animation = animation;
        return figure;
    }
}
