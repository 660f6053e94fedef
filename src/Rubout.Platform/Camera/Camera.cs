using System.Numerics;
using Rubout.Platform.App;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Camera;

/// <summary>
/// The main orthographic camera. <see cref="OrthographicSize"/> is half the visible height in
/// world units; the visible width follows the game area's aspect. Screen points are pixels of
/// the game area with the origin at the bottom-left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.14f);

    /// <summary>The enabled camera tagged "MainCamera" in the running scene.</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Engine.CurrentOrNull?.Scene;
            if (scene is null) return null;
            foreach (var cam in scene.FindAll<Camera>())
                if (cam.Tag == "MainCamera" && cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Visible world width and height.</summary>
    public Vector2 ViewSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    private static int PixelWidth => Engine.CurrentOrNull?.Display.Width ?? 1080;
    private static int PixelHeight => Engine.CurrentOrNull?.Display.Height ?? 1920;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / PixelHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3(p.X + (screen.X - PixelWidth / 2f) * u, p.Y + (screen.Y - PixelHeight / 2f) * u, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3((world.X - p.X) / u + PixelWidth / 2f, (world.Y - p.Y) / u + PixelHeight / 2f, world.Z - p.Z);
    }
}
