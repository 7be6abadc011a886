using Tether.Tools.Editor;

namespace Tether.Tools.Tests.Editor;

public sealed class SuggestionTargetTests
{
    [Fact]
    public void Steps_start_from_the_level_as_it_is_keep_moves_even_and_fall_back_to_any()
    {
        var target = new SuggestionTarget();
        Assert.False(target.IsSet);
        Assert.Equal(3, target.For(parkingsNow: 2, seed: 5).Parkings);
        Assert.Null(target.For(parkingsNow: 2, seed: 5).Moves);
        // A level that cannot be won now has no parkings to count: the first suggestion just makes it winnable.
        Assert.Equal(0, target.For(parkingsNow: null, seed: 5).Parkings);

        // From "any", the first step goes one step past the level's own figure.
        target.StepMoves(1, now: 10);
        Assert.Equal(12, target.Moves);
        target.StepMoves(-1, now: 10);
        target.StepMoves(-1, now: 10);
        Assert.Equal(8, target.Moves);
        target.StepParkings(1, now: 0);
        Assert.Equal(1, target.Parkings);
        target.CycleGreedy();
        Assert.Equal("8 moves, 1 parking, greedy fails", target.ToString());
        var asked = target.For(parkingsNow: 0, seed: 7);
        Assert.Equal((8, 1, true, 7), (asked.Moves, asked.Parkings, asked.GreedyFails, asked.Seed));

        // Below the least figure a setting is "any" again.
        target.StepParkings(-1, now: 0);
        target.StepParkings(-1, now: 0);
        Assert.Null(target.Parkings);
        for (var i = 0; i < 4; i++)
        {
            target.StepMoves(-1, now: 10);
        }

        Assert.Null(target.Moves);
        target.CycleGreedy();
        Assert.Equal("greedy wins", target.ToString());
        target.CycleGreedy();
        Assert.False(target.IsSet);
        Assert.Equal("one parking more", target.ToString());
    }
}
