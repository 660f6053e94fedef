using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Scenes;

/// <summary>A small scene that shows the drawing path end to end, until the game has its own.</summary>
public sealed class DemoScene : ISceneBuilder
{
    public string Name => "demo";

    public void Build(Engine engine)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<CameraComponent>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Color.FromHex("#FFF6E5");
        var shape = new GameObject("disc").AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(3, 3);
        shape.Color = Color.FromHex("#7EC8E3");
    }
}
