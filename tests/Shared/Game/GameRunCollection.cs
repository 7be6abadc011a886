namespace Tether.Testing;

/// <summary>A game run is process-wide (engine run, static managers), so these tests never run in parallel.</summary>
[CollectionDefinition("GameRun", DisableParallelization = true)]
public sealed class GameRunCollection;
