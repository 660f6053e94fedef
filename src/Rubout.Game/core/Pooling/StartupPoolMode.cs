namespace Rubout.Core;

/// <summary>When the pool makes its start-up pools.</summary>
public enum StartupPoolMode
{
    /// <summary>When the pool component is created.</summary>
    Awake = 0,

    /// <summary>On the pool's first frame.</summary>
    Start = 1,

    /// <summary>Only through <see cref="ObjectPool.CreateStartupPools"/>.</summary>
    CallManually = 2,
}
