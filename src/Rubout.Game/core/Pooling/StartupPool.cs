using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>A template to pool at start-up, with the number of idle copies to make.</summary>
[Serializable]
public sealed class StartupPool
{
    public int size;
    public GameObject? template;
}
