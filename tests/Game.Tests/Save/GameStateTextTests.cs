/*
 * Holds JsonText.Write to the output of EarlierStateWriter over 200,000 random game states. Text
 * and Number supply the values, with null, empty and extreme ones made frequent; each state is
 * written by both writers, then read back and written once more, and all the texts must be equal.
 */
using Common;
using Tether.Engine;

namespace Tether.Game.Tests.Save;

public sealed class GameStateTextTests
{
    private const int States = 200_000;

    // Pieces strings are built from: plain text, everything that is escaped, what must stay unescaped
    // (HTML characters, line and paragraph separators, non-ASCII letters, pairs outside the BMP).
    private static readonly string[] Pieces =
        ["Level", "07", " ", "\"", "\\", "/", "\b\f\n\r\t", "\0", "\u0001", "\u001b", "\u001f", "\u007f", "\u0085", "\u00a0", "<>&'+",
         "é", "木", "Ωμέγα", "\u2028", "\u2029", "\ufeff", "\uffff", "🎮", "\ud83e\udde9", "Ё"];

    [Fact]
    public void The_text_of_any_state_is_byte_for_byte_what_the_earlier_writer_wrote()
    {
        // The fixed seed makes the state number in a failure message point to the same state on
        // the next run.
        var random = new Random(28);
        for (var i = 0; i < States; i++)
        {
            var state = new GameState();
            state.MapSwitchState.CurrentScene = Text(random);
            state.MapSwitchState.LaunchCount = Text(random);
            state.StatisticState.CurrentLevelState.LevelName = Text(random);
            state.StatisticState.CurrentLevelState.LevelId = Number(random);
            state.StatisticState.CurrentLevelState.LaunchCount = Number(random);
            state.GeneralState.isTutorialCompleted = random.Next(2) == 0;
            if (random.Next(20) == 0)
            {
                // About one state in twenty has no level record, so a null in place of a record is
                // compared too.
                state.StatisticState.CurrentLevelState = null!;
            }

            var text = JsonText.Write(state);
            var expected = EarlierStateWriter.Write(state);
            Assert.True(expected == text, $"state {i}:\n{expected}\n{text}");
            // For those states JsonText.Read must keep the null, although AssetsManager.GameState
            // has to fill such a part in.
            Assert.True(text == JsonText.Write(JsonText.Read<GameState>(text)), $"state {i} does not read back: {text}");
        }
    }

    private static string? Text(Random random)
    {
        // The upper bound is exclusive, so this gives -1 to 5: -1 becomes null and 0 the empty
        // string, which must stay distinct in the text.
        var count = random.Next(-1, 6);
        if (count < 0)
        {
            return null;
        }

        var parts = new string[count];
        for (var i = 0; i < count; i++)
        {
            parts[i] = Pieces[random.Next(Pieces.Length)];
        }

        return string.Concat(parts);
    }

    /// <summary>
    /// Zero and int.MinValue have arms of their own because a draw over the full range would hardly
    /// ever hit them.
    /// </summary>
    private static int Number(Random random) => random.Next(4) switch
    {
        0 => 0,
        1 => random.Next(-3, 100),
        2 => int.MinValue,
        _ => random.Next(int.MinValue, int.MaxValue),
    };
}
