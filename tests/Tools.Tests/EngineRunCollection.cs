namespace Tether.Tools.Tests;

/// <summary>Tests that start engine runs in this process: the run is static state, so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRunCollection
{
    public const string Name = "engine run";
}
