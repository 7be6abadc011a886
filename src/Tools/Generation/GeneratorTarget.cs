namespace Tether.Tools.Generation;

/// <summary>What a generated level must be: its room and the figures the checker is to report for it.</summary>
public sealed record GeneratorTarget
{
    /// <summary>A room layout file; without one, a hall of <see cref="Tables"/> tables.</summary>
    public string? LayoutPath { get; init; }

    /// <summary>Tables of the hall when no layout file is given; by default two more than the items.</summary>
    public int? Tables { get; init; }

    public int Ropes { get; init; } = 3;

    public int ItemsPerRope { get; init; } = 2;

    /// <summary>Bulb tables among the tables that want a rope; by default one per rope.</summary>
    public int? Bulbs { get; init; }

    /// <summary>The fewest moves that win it; any when null.</summary>
    public int? Moves { get; init; }

    /// <summary>How many times an item must be parked on the way; any when null.</summary>
    public int? Parkings { get; init; }

    /// <summary>Whether greedy play must get stuck (true) or must win (false); either when null.</summary>
    public bool? GreedyFails { get; init; }

    /// <summary>The same seed and target give the same level.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The scene's name; by default the first free LevelNN of the folder written to.</summary>
    public string? Name { get; init; }
}
