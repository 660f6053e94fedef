using System.Buffers;
using System.Reflection;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// A bindable event of a widget (a click, a value change). Two kinds of listeners:
/// bindings made on a template (<see cref="Bind"/>: a component and a method name), which
/// copying a template points at the copy's component; and listeners added at run time
/// (<see cref="AddListener"/>), which belong to this instance only and are never copied.
/// Bindings run first, in the order made, then listeners in the order added.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    private List<UIEventBinding> _bindings = [];
    [NonSerialized] private List<Action>? _listeners;

    public int ListenerCount => (_listeners?.Count ?? 0) + _bindings.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes the run-time listeners; template bindings stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Binds a public method of a component, optionally with a fixed argument (an int, a string...).</summary>
    public void Bind(Component target, string method, object? argument = null) =>
        (_bindings ??= []).Add(UIEventBinding.Make(target, method, argument));

    public void Invoke()
    {
        if (_bindings is { Count: > 0 })
            foreach (var b in _bindings.ToArray()) b.Call(null, hasValue: false);
        if (_listeners is not { Count: > 0 }) return;
        // A listener may add or remove listeners: run over a rented copy.
        var n = _listeners.Count;
        var copy = ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { UIEventBinding.Report(e); }
            }
        }
        finally { ArrayPool<Action>.Shared.Return(copy, clearArray: true); }
    }
}

/// <summary>A bindable event that carries a value (a toggle's new state, a scroll position).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    private List<UIEventBinding> _bindings = [];
    [NonSerialized] private List<Action<T>>? _listeners;

    public int ListenerCount => (_listeners?.Count ?? 0) + _bindings.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Binds a public method of a component; without a fixed argument it receives the event's value.</summary>
    public void Bind(Component target, string method, object? argument = null) =>
        (_bindings ??= []).Add(UIEventBinding.Make(target, method, argument));

    public void Invoke(T value)
    {
        if (_bindings is { Count: > 0 })
            foreach (var b in _bindings.ToArray()) b.Call(value, hasValue: true);
        if (_listeners is not { Count: > 0 }) return;
        // Raised every frame while a list scrolls: a rented copy and no closure.
        var n = _listeners.Count;
        var copy = ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); }
                catch (Exception e) { UIEventBinding.Report(e); }
            }
        }
        finally { ArrayPool<Action<T>>.Shared.Return(copy, clearArray: true); }
    }
}

/// <summary>One template binding: plain data, so a template copy points it at the copied component.</summary>
[Serializable]
internal sealed class UIEventBinding
{
    public Component? Target;
    public string Method = "";
    public object? Argument;
    public bool HasArgument;

    public static UIEventBinding Make(Component target, string method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Find(target.GetType(), method) is null)
            throw new ArgumentException($"{target.GetType().Name} has no public method {method}", nameof(method));
        return new UIEventBinding { Target = target, Method = method, Argument = argument, HasArgument = argument is not null };
    }

    private static MethodInfo? Find(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.GetParameters().Length <= 1)
            .OrderBy(m => m.GetParameters().Length)
            .FirstOrDefault();

    public void Call(object? value, bool hasValue)
    {
        if (!Component.Exists(Target)) return;
        var method = Find(Target!.GetType(), Method);
        if (method is null) return;
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [HasArgument ? Argument : hasValue ? value : null];
        Guard(() => method.Invoke(Target, args));
    }

    public static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Report(e); }
    }

    public static void Report(Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"[UI] an event listener failed: {e}");
    }
}
