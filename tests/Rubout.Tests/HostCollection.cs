namespace Rubout.Tests;

/// <summary>Tests that run a headless host share the engine's class-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}
