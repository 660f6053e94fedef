using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>
/// Base of a service that survives scene loads and never comes back once destroyed (which
/// happens when the game quits): after that <see cref="Instance"/> answers none with a
/// warning, so shutdown code cannot bring it back. Callers must accept none.
/// </summary>
public abstract class PersistentLazySingleton<T> : Component where T : PersistentLazySingleton<T>, new()
{
    protected static bool singletonDestroyed;
    protected static T? instance;

    static PersistentLazySingleton() => StaticState.Register(() =>
    {
        singletonDestroyed = false;
        instance = null;
    });

    /// <summary>
    /// Set on the instance made through <see cref="Instance"/>. The game has one scene, so this
    /// only marks the object; a component placed in the scene registers without it.
    /// </summary>
    public bool SurvivesSceneLoads { get; private set; }

    public static T? Instance
    {
        get
        {
            if (singletonDestroyed)
            {
                Log.Warning("[Singleton] Singleton was already destroyed by quiting game. Returning null");
                return null;
            }
            if (!Exists(instance))
            {
                if (Engine.CurrentOrNull is null)
                    throw new InvalidOperationException($"{typeof(T).Name} needs a running game.");
                new GameObject(typeof(T).Name).AddComponent<T>();
                if (instance is not null) instance.SurvivesSceneLoads = true;
            }
            return instance;
        }
    }

    /// <summary>Whether an instance is registered, without making one.</summary>
    public static bool HasInstance => Exists(instance);

    protected override void OnCreated()
    {
        if (!Exists(instance) && !singletonDestroyed)
        {
            instance = (T)this;
            return;
        }
        if (instance != this) Destroy();
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        singletonDestroyed = true;
        instance = null;
    }
}
