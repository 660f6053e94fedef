using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Scene;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Scenes;

/// <summary>Puts together a scene the desktop can start by name (<c>--scene NAME</c>).</summary>
public interface ISceneBuilder
{
    string Name { get; }

    void Build(Engine engine);
}

/// <summary>Every scene builder of the desktop, found by looking at this assembly's types.</summary>
public static class SceneBuilders
{
    public static IReadOnlyList<ISceneBuilder> All { get; } = typeof(ISceneBuilder).Assembly.GetTypes()
        .Where(t => typeof(ISceneBuilder).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
        .Select(t => (ISceneBuilder)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToArray();

    public static ISceneBuilder? Find(string name) =>
        All.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The main camera every scene starts with: 10 units back, showing the world around the origin.</summary>
    public static CameraComponent MainCamera(string background)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var component = camera.AddComponent<CameraComponent>();
        component.BackgroundColor = Color.FromHex(background);
        return component;
    }
}
