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
    public static Camera? Main => Engine.CurrentOrNull?.Scene is { } scene ? FindMain(scene) : null;

    /// <summary>
    /// The first enabled camera tagged "MainCamera" on an active object, depth first from the
    /// roots. It allocates nothing: drawing and canvases ask for it every frame.
    /// </summary>
    internal static Camera? FindMain(Scene.Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (FindMain(roots[i]) is { } found) return found;
        return null;
    }

    private static Camera? FindMain(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera { Tag: "MainCamera", IsActiveAndEnabled: true } camera) return camera;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindMain(children[i].GameObject) is { } found) return found;
        return null;
    }

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Visible world width and height.</summary>
    public Vector2 ViewSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    private int PixelWidth => GameObject?.Scene?.Engine.Display.Width ?? 1080;
    private int PixelHeight => GameObject?.Scene?.Engine.Display.Height ?? 1920;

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
