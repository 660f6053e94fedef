using Rubout.Platform;
using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>
/// Base of a service that exactly one component of the scene provides. <see cref="Instance"/>
/// finds the registered one or makes it on a new object named after <typeparamref name="T"/>.
/// The first component created registers itself; a later one removes itself (its object stays).
/// Once the registered one is destroyed the next access makes a fresh one.
/// </summary>
public abstract class LazySingleton<T> : Component where T : LazySingleton<T>, new()
{
    protected static T? instance;

    static LazySingleton() => StaticState.Register(() => instance = null);

    /// <summary>The registered instance, made on first access.</summary>
    public static T Instance
    {
        get
        {
            if (!Exists(instance)) Create();
            return instance!;
        }
    }

    /// <summary>Whether an instance is registered, without making one (for removals on the way out).</summary>
    public static bool HasInstance => Exists(instance);

    private static void Create()
    {
        if (Engine.CurrentOrNull is null)
            throw new InvalidOperationException($"{typeof(T).Name} needs a running game.");
        // Our classes live in a namespace; the object takes the plain class name.
        new GameObject(typeof(T).Name).AddComponent<T>();
    }

    /// <summary>Registers this component, or removes it when another one is registered. Overrides call it first.</summary>
    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = (T)this;
        else if (instance != this) Destroy();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
