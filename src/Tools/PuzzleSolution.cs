namespace Tether.Tools;

/// <summary>
/// What the search found: the shortest list of tables to use in turn (with empty hands a use is a take,
/// with full hands a give), or why there is none.
/// </summary>
internal sealed record PuzzleSolution(IReadOnlyList<int>? Moves, int StatesSearched, string? Failure)
{
    public bool IsSolved => Moves is not null;
}
