using Rubout.Platform;
using Rubout.Platform.Scene;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Scenes;

/// <summary>Puts together a scene the desktop can start by name (<c>--scene NAME</c>).</summary>
public interface ISceneBuilder
{
    string Name { get; }

    void Build(Engine engine);

    /// <summary>Whether the scene edits content: it then reads the source tree's content/ (the command line is the engine's <see cref="Options"/> service).</summary>
    bool EditsSourceContent => false;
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

    /// <summary>The main camera every scene starts with, the game's own (see <see cref="GameBuilder.MainCamera"/>).</summary>
    public static CameraComponent MainCamera(string background) => GameBuilder.MainCamera(Color.FromHex(background));
}

/// <summary>The game itself, as <see cref="GameBuilder"/> assembles it for every host.</summary>
public sealed class GameSceneBuilder : ISceneBuilder
{
    public string Name => "game";

    /// <summary>The level to open at (--level), or none for the current stage.</summary>
    public int? StartLevel { get; set; }

    /// <summary>Why <see cref="StartLevel"/> could not be opened, once the data is in; none until then.</summary>
    public string? Refusal { get; private set; }

    private Rubout.Gameplay.LevelManager? _loader;

    /// <summary>The level on screen (the level loader's live copy), or none yet; the frame statistics time each change.</summary>
    public object? LiveLevel => _loader?.levelInstance;

    public void Build(Engine engine)
    {
        GameBuilder.Build(engine, new GameBuildOptions
        {
            StartLevel = StartLevel,
            StartLevelRefused = message => Refusal ??= message,
        });
        _loader = engine.Scene.FindFirst<Rubout.Gameplay.LevelManager>();
    }
}
