using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>
/// Bus calls on any component (the component itself is not used). There is no removal here:
/// components remove through <see cref="EventDispatcher.Instance"/>, after checking
/// <see cref="LazySingleton{T}.HasInstance"/> so shutdown does not make a new bus.
/// </summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component listener, EventID eventID, Action<object?> callback, EventType eventType = EventType.Normal) =>
        EventDispatcher.Instance.RegisterListener(eventID, callback, eventType);

    public static void PostEvent(this Component sender, EventID eventID, object? param) =>
        EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this Component sender, EventID eventID) =>
        EventDispatcher.Instance.PostEvent(eventID);
}
