using System.Collections.Concurrent;
using System.Reflection;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Timeline;

/// <summary>
/// Calls a public method without arguments by name on the components of an object, as authored
/// content (timeline signals, animation events) asks. A missing method or one that throws is
/// logged as an error and never reaches the caller.
/// </summary>
public static class MethodCall
{
    // Types and names are code, the same in every run: not part of the state tests reset.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>Calls the method on every component of <paramref name="target"/> that has it; false (and an error) when none has.</summary>
    public static bool Invoke(GameObject target, string method, string context)
    {
        var called = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Transform || Find(components[i].GetType(), method) is not { } info) continue;
            called = true;
            Call(components[i], info, context);
        }
        if (!called) Log.Error($"{context}: no component on '{target.Name}' has a method {method}()");
        return called;
    }

    /// <summary>Calls the method on the nearest object, from <paramref name="start"/> up through its parents, whose components have it.</summary>
    public static bool InvokeUpward(GameObject start, string method, string context)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            var found = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Transform || Find(components[i].GetType(), method) is not { } info) continue;
                found = true;
                Call(components[i], info, context);
            }
            if (found) return true;
        }
        Log.Error($"{context}: no component on '{start.Name}' or above it has a method {method}()");
        return false;
    }

    private static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes));

    private static void Call(Component component, MethodInfo method, string context)
    {
        try { method.Invoke(component, null); }
        catch (TargetInvocationException e) { Log.Error($"{context}: {component}.{method.Name}() failed: {e.InnerException ?? e}"); }
    }
}
