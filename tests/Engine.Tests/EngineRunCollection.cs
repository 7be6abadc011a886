namespace Tether.Engine.Tests;

/// <summary>The engine run is process-wide, so tests that start one never run in parallel.</summary>
[CollectionDefinition("EngineRun", DisableParallelization = true)]
public sealed class EngineRunCollection;
