using ListenerMap = System.Collections.Generic.Dictionary<Rubout.Core.EventID, System.Action<object?>[]>;

namespace Rubout.Core;

/// <summary>
/// The game's publish/subscribe bus. Components register their callbacks when enabled and
/// remove the same callbacks when disabled, so a disabled component hears nothing.
/// <para>
/// A post runs the early, then the normal, then the late listeners of an event, each band in
/// registration order. Lists are replaced, never changed in place: a post walks the array it
/// read when the band's turn came, so a callback that registers or removes listeners changes
/// only the bands still to come and later posts, and a post allocates nothing. Failures of
/// callbacks are not caught: they end the post and reach the poster.
/// </para>
/// </summary>
public sealed class EventDispatcher : LazySingleton<EventDispatcher>
{
    private readonly ListenerMap _earlyListeners;
    private readonly ListenerMap _lateListeners;
    private readonly ListenerMap _normalListeners;

    public EventDispatcher()
    {
        _earlyListeners = [];
        _lateListeners = [];
        _normalListeners = [];
    }

    /// <summary>Appends the callback to the event's list in the band; a band outside the three is ignored.</summary>
    public void RegisterListener(EventID eventID, Action<object?> callback, EventType eventType = EventType.Normal)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var map = eventType switch
        {
            EventType.Early => _earlyListeners,
            EventType.Normal => _normalListeners,
            EventType.Late => _lateListeners,
            _ => null,
        };
        if (map is not null) RegisterListener(map, eventID, callback);
    }

    public void PostEvent(EventID eventID, object? param = null)
    {
        PostEvent(_earlyListeners, eventID, param);
        PostEvent(_normalListeners, eventID, param);
        PostEvent(_lateListeners, eventID, param);
    }

    /// <summary>Removes the last registration of an equal callback (same target and method) from every band.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        RemoveListener(_earlyListeners, eventID, callback);
        RemoveListener(_normalListeners, eventID, callback);
        RemoveListener(_lateListeners, eventID, callback);
    }

    public void ClearAllListener()
    {
        _earlyListeners.Clear();
        _normalListeners.Clear();
        _lateListeners.Clear();
    }

    /// <summary>Listeners registered in all bands (the soak checks that level loads leave none behind).</summary>
    internal int ListenerCount
    {
        get
        {
            var n = 0;
            foreach (var map in (ListenerMap[])[_earlyListeners, _normalListeners, _lateListeners])
                foreach (var list in map.Values) n += list.Length;
            return n;
        }
    }

    /// <summary>Whether any band holds an entry for the event, even an empty one.</summary>
    internal bool HasEntry(EventID eventID) =>
        _earlyListeners.ContainsKey(eventID) || _normalListeners.ContainsKey(eventID) || _lateListeners.ContainsKey(eventID);

    private static void RegisterListener(ListenerMap map, EventID eventID, Action<object?> callback) =>
        map[eventID] = map.TryGetValue(eventID, out var list) ? [.. list, callback] : [callback];

    private static void PostEvent(ListenerMap map, EventID eventID, object? param)
    {
        if (!map.TryGetValue(eventID, out var list)) return;
        if (list.Length == 0)
        {
            // Left behind by the last removal; tidied here so removal never has to.
            map.Remove(eventID);
            return;
        }
        foreach (var callback in list) callback(param);
    }

    private static void RemoveListener(ListenerMap map, EventID eventID, Action<object?> callback)
    {
        if (!map.TryGetValue(eventID, out var list)) return;
        var index = Array.LastIndexOf(list, callback);
        if (index < 0) return;
        var rest = new Action<object?>[list.Length - 1];
        Array.Copy(list, 0, rest, 0, index);
        Array.Copy(list, index + 1, rest, index, rest.Length - index);
        map[eventID] = rest;
    }
}
