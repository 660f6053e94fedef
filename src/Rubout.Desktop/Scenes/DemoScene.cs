using System.Collections;
using System.Numerics;
using Rubout.Core;
using Rubout.Platform;
using Rubout.Platform.Input;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Time;
using Rubout.Platform.Tweening;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// A small scene that shows the whole drawing path until the game has its own: a spinning
/// star (game time), a pulsing sun (real time), clouds from a pool drifting by, and a pencil
/// that follows the pointer while the button is held, leaving a short trail.
/// </summary>
public sealed class DemoScene : ISceneBuilder
{
    public string Name => "demo";

    public void Build(Engine engine)
    {
        var cam = SceneBuilders.MainCamera("#CDEBFF");

        Shape("far hill", ShapeKind.Circle, new Vector2(-2.2f, -6.4f), new Vector2(8, 5), "#8FD694", order: -20);
        Shape("near hill", ShapeKind.Circle, new Vector2(2.4f, -7.0f), new Vector2(9, 6), "#6CC57C", order: -19);
        Shape("glow", ShapeKind.Circle, new Vector2(1.3f, 3.55f), new Vector2(2.9f, 2.9f), "#FFF4C2", order: -15);

        var sun = Picture("sun", "Art/Demo/sun", new Vector2(1.3f, 3.55f), 0.9f, order: -10);
        // Real time: the sun keeps pulsing even when the game clock is stopped.
        sun.Transform.ScaleTo(1.04f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime();

        var star = Picture("star", "Art/Demo/star", new Vector2(0, 0.4f), 1.3f, order: 0);
        star.Transform.RotateTo(new Vector3(0, 0, -360), 6f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1);

        foreach (var (x, y, s, tint) in new[] { (-2.0f, 2.2f, 0.32f, "#FFFFFF"), (-1.4f, -1.8f, 0.24f, "#FFD6E8"), (2.1f, -0.9f, 0.28f, "#E3F2FF") })
        {
            var small = Picture("twinkle", "Art/Demo/star", new Vector2(x, y), s, order: -5);
            small.Color = Color.FromHex(tint);
        }

        var cloud = GameObject.CreateTemplate("cloud");
        var cloudSprite = cloud.AddComponent<SpriteRenderer>();
        cloudSprite.Sprite = Resources.Load<Sprite>("Art/Demo/cloud");
        cloudSprite.SortingOrder = 5;
        cloud.AddComponent<Drift>();
        var spawner = new GameObject("clouds").AddComponent<CloudSpawner>();
        spawner.template = cloud;

        var trail = new GameObject("trail").AddComponent<LineRenderer>();
        trail.Width = 0.12f;
        trail.Color = Color.FromHex("#5B5BD6");
        trail.SortingOrder = 9;

        var pencil = Picture("pencil", "Art/Demo/pencil", new Vector2(0.9f, -2.6f), 1.0f, order: 10, pivot: new Vector2(0.17f, 0.17f));
        var follow = pencil.GameObject.AddComponent<PencilFollow>();
        follow.trail = trail;
        follow.camera = cam;
    }

    private static SpriteRenderer Picture(string name, string path, Vector2 at, float scale, int order, Vector2? pivot = null)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var sprite = Resources.Load<Sprite>(path);
        renderer.Sprite = sprite is null || pivot is null ? sprite : new Sprite(sprite.Image, sprite.PixelsPerUnit, pivot);
        renderer.SortingOrder = order;
        return renderer;
    }

    private static void Shape(string name, ShapeKind kind, Vector2 at, Vector2 size, string colour, int order)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = Color.FromHex(colour);
        shape.SortingOrder = order;
    }
}

/// <summary>Sends a pooled cloud across the sky every little while.</summary>
public sealed class CloudSpawner : Component
{
    public GameObject? template;
    public float interval = 1.6f;
    private readonly Random _random = new(7);

    protected override void OnFirstFrame()
    {
        if (template is null) return;
        ObjectPool.CreatePool(template, 4);
        // One already on its way, so the first frame has a cloud.
        Spawn(-0.3f);
        StartTask(Launch());
    }

    private IEnumerator Launch()
    {
        while (true)
        {
            yield return Wait.Seconds(interval);
            Spawn(-3.9f);
        }
    }

    private void Spawn(float x)
    {
        var cloud = ObjectPool.Spawn(template!, new Vector3(x, 1.6f + (float)_random.NextDouble() * 2.6f, 0));
        var size = 0.55f + (float)_random.NextDouble() * 0.45f;
        cloud.Transform.LocalScale = new Vector3(size, size, 1);
        cloud.GetComponent<Drift>()!.speed = 0.5f + (float)_random.NextDouble() * 0.5f;
    }
}

/// <summary>Moves right at its speed and goes back to the pool once past the right edge.</summary>
public sealed class Drift : Component
{
    public float speed = 0.7f;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        p.X += speed * GameTime.DeltaTime;
        Transform.Position = p;
        if (p.X > 4.2f) ObjectPool.Recycle(GameObject);
    }
}

/// <summary>Eases the pencil's tip towards the pointer while the button is held and leaves a short trail behind it.</summary>
public sealed class PencilFollow : Component
{
    public LineRenderer? trail;
    public CameraComponent? camera;
    public float sharpness = 9f;
    public int trailPoints = 24;

    protected override void OnUpdate()
    {
        var dt = GameTime.DeltaTime;
        if (GameInput.PointerHeld && camera is not null)
        {
            var target = camera.ScreenToWorldPoint(new Vector3(GameInput.PointerPosition, 10));
            var p = Transform.Position;
            // Frame-rate independent easing: the same share of the distance per second.
            var t = 1f - MathF.Exp(-sharpness * dt);
            Transform.Position = new Vector3(Vector2.Lerp(new Vector2(p.X, p.Y), new Vector2(target.X, target.Y), t), p.Z);
            if (trail is not null)
            {
                var tip = Transform.Position;
                if (trail.PositionCount == 0 || Vector3.Distance(trail.GetPosition(trail.PositionCount - 1), tip) > 0.02f)
                    trail.AddPosition(tip);
                if (trail.PositionCount > trailPoints) TrimOldest(trail, trail.PositionCount - trailPoints);
            }
        }
        else if (trail is not null && trail.PositionCount > 0)
        {
            TrimOldest(trail, 1);   // the trail fades out point by point once released
        }
    }

    private static void TrimOldest(LineRenderer line, int count)
    {
        var rest = line.Positions.Skip(count).ToArray();
        line.SetPositions(rest);
    }
}
