using System.Globalization;
using Tether.Tools.Generation;

namespace Tether.Tools.Editor;

/// <summary>
/// What the designer asks of a suggested start: the fewest moves, the parkings and whether greedy play
/// must fail, each either set or left to the generator. With nothing set, a suggestion is "one parking
/// more than the level has now", the quick way to make a level harder.
/// </summary>
public sealed class SuggestionTarget
{
    /// <summary>Fewest moves are even (each item is taken and given), so a step is two.</summary>
    private const int MoveStep = 2;

    public int? Moves { get; private set; }

    public int? Parkings { get; private set; }

    public bool? GreedyFails { get; private set; }

    public bool IsSet => Moves is not null || Parkings is not null || GreedyFails is not null;

    /// <summary>Raises or lowers the fewest moves asked for; from "any" the first step up asks for <paramref name="now"/> plus a step.</summary>
    public void StepMoves(int direction, int? now)
    {
        var from = Moves ?? Math.Max(0, now ?? 0);
        var next = from + (Math.Sign(direction) * MoveStep);
        Moves = next < MoveStep ? null : next;
    }

    /// <summary>Raises or lowers the parkings asked for; below none it is "any" again.</summary>
    public void StepParkings(int direction, int? now)
    {
        var from = Parkings ?? Math.Max(0, now ?? 0);
        var next = from + Math.Sign(direction);
        Parkings = next < 0 ? null : next;
    }

    /// <summary>Any, then greedy play must fail, then it must win, then any again.</summary>
    public void CycleGreedy() => GreedyFails = GreedyFails switch
    {
        null => true,
        true => false,
        false => null,
    };

    public void Clear() => (Moves, Parkings, GreedyFails) = (null, null, null);

    /// <summary>The generator's target for the level as it stands, whose figures are <paramref name="parkingsNow"/>.</summary>
    public GeneratorTarget For(int? parkingsNow, int seed) => IsSet
        ? new GeneratorTarget { Moves = Moves, Parkings = Parkings, GreedyFails = GreedyFails, Seed = seed }
        : new GeneratorTarget { Parkings = (parkingsNow ?? -1) + 1, Seed = seed };

    public override string ToString()
    {
        if (!IsSet)
        {
            return "one parking more";
        }

        var c = CultureInfo.InvariantCulture;
        return string.Join(", ", new[]
        {
            Moves is { } m ? m.ToString(c) + " moves" : null,
            Parkings is { } p ? p.ToString(c) + (p == 1 ? " parking" : " parkings") : null,
            GreedyFails switch { true => "greedy fails", false => "greedy wins", null => null },
        }.Where(static s => s is not null));
    }
}
