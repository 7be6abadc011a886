using Common.Singleton;

namespace Tether.Bench;

/// <summary>A single-instance component to read in the benchmark.</summary>
public sealed class BenchService : Singleton<BenchService>;
