using System.Globalization;

namespace Tether.Tools.Editor;

/// <summary>What the checker and the solver say of one version of the level being edited.</summary>
public sealed record EditorVerdict
{
    /// <summary>The session's version this verdict is of.</summary>
    public int Version { get; init; }

    /// <summary>"can be won", "cannot be won", "cannot be played", "nothing to play".</summary>
    public required string Verdict { get; init; }

    /// <summary>True when the checker passes the level: it can be won, at reachable tables, everything in view.</summary>
    public bool Passed { get; init; }

    public int? FewestMoves { get; init; }

    public bool MovesUnproven { get; init; }

    public int? Parkings { get; init; }

    public bool? GreedyFails { get; init; }

    public int Tables { get; init; }

    public int? ReachableTables { get; init; }

    public bool? InView { get; init; }

    public double? MinColorDistance { get; init; }

    public string? ClosestRopes { get; init; }

    public IReadOnlyList<EditorProblem> Problems { get; init; } = [];

    public IReadOnlyList<string> Notes { get; init; } = [];

    /// <summary>From the change being handed in to this verdict being ready.</summary>
    public TimeSpan Latency { get; init; }

    /// <summary>The figures on a few short lines, as the panel shows them.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new List<string>
        {
            Passed ? "PASS " + Verdict : string.Create(CultureInfo.InvariantCulture, $"FAIL {Verdict}, {Problems.Count} problem(s)"),
        };
        if (FewestMoves is { } moves)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"fewest moves {(MovesUnproven ? "<=" : string.Empty)}{moves}, parkings {Parkings}, greedy {(GreedyFails == true ? "fails" : "wins")}"));
        }

        lines.Add(string.Create(CultureInfo.InvariantCulture, $"tables reachable {ReachableTables?.ToString(CultureInfo.InvariantCulture) ?? "?"} of {Tables}, in view {(InView is null ? "?" : InView.Value ? "yes" : "no")}"));
        if (MinColorDistance is { } distance)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"colour distance {distance:0.0}{(ClosestRopes is { } pair ? " (" + pair + ")" : string.Empty)}"));
        }

        return lines;
    }
}
