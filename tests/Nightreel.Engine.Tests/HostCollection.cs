namespace Nightreel.Engine.Tests;

/// <summary>Tests that run a host share class-wide engine state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}
