namespace Tether.Puzzle;

/// <summary>
/// What the solver found. <see cref="Moves"/> is a shortest list of tables to use in turn (with empty
/// hands a use is a take, with full hands a give); <see cref="Plan"/> is a win, the shortest one when
/// that was proven. Without a plan the level cannot be won, and <see cref="Failure"/> says why; with a
/// plan but no moves, the search reached its bound before it could prove the plan shortest.
/// </summary>
public sealed record PuzzleSolution(IReadOnlyList<int>? Moves, int StatesSearched, string? Failure)
{
    /// <summary>A shortest win was found.</summary>
    public bool IsSolved => Moves is not null;

    /// <summary>A win is known (the level can be won), shortest or not.</summary>
    public bool IsWinnable => Plan is not null;

    public IReadOnlyList<int>? Plan { get; init; }

    /// <summary>The fewest moves are not known: the search stopped at its bound.</summary>
    public bool ReachedBound { get; init; }

    /// <summary>Carrying each misplaced item straight to a free table that wants it, the first such item each time, gets stuck.</summary>
    public bool GreedyFails { get; init; }

    /// <summary>Moves beyond two per misplaced counted item (one for an item in the hands): twice the parkings.</summary>
    public int? ExtraMoves { get; init; }
}
