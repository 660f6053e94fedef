using Rubout.Platform.Tasks;

namespace Rubout.Platform.Resources;

/// <summary>A resource operation a frame task can wait for.</summary>
public class ResourceOperation : IWaitable
{
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;

    internal static ResourceOperation Done() => new() { IsDone = true };
}

/// <summary>A load started with <see cref="ResourceStore.LoadAsync{T}"/>; <see cref="Asset"/> is set once it is done (none when missing).</summary>
public sealed class ResourceRequest<T> : ResourceOperation where T : class
{
    public T? Asset { get; internal set; }
}
