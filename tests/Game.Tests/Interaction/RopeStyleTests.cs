/*
 * Checks that the rope palette can be told apart and that connections get fitting symbols. The
 * first test measures the closest pair of palette colours; the second feeds colour lists to
 * RopeStyle.AssignSymbols and compares the symbol numbers in list order.
 */
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

public sealed class RopeStyleTests
{
    [Fact]
    public void Every_two_palette_colours_stay_apart_to_normal_and_colour_blind_eyes()
    {
        Assert.Equal(Enum.GetValues<RopeSymbol>().Length, RopePalette.Colors.Count);
        var (distance, first, second, vision) = ColorScience.ClosestPair(RopePalette.Colors);
        Assert.True(distance >= RopePalette.MinDistance, $"{RopePalette.Hex[first]} and {RopePalette.Hex[second]} are {distance:0.00} apart under {vision}");
    }

    // Colours as hex; "-" for a connection without one. Expected symbols by their number.
    [Theory]
    [InlineData("#000091 #F1B200 #732A00", "0 1 2")]
    [InlineData("#732A00 #000091", "2 0")]
    [InlineData("#123456 #F1B200 #654321", "0 1 2")]
    [InlineData("#F1B200 #F1B200", "1 0")]
    [InlineData("#F0B301", "1")]
    [InlineData("- #000091", "1 0")]
    [InlineData("#111111 #222222 #333333 #444444 #555555 #666666 #777777 #888888 #999999 #AAAAAA #BBBBBB #CCCCCC", "0 1 2 3 4 5 6 7 8 9 0 1")]
    public void Palette_colours_keep_their_own_symbol_and_the_rest_take_the_free_ones(string colors, string expected)
    {
        var list = colors.Split(' ').Select(static h => Color.TryParseHex(h, out var c) ? c : (Color?)null).ToList();
        var symbols = RopeStyle.AssignSymbols(list);
        Assert.Equal(expected, string.Join(' ', symbols.Select(static s => (int)s)));
        // Symbols can be distinct only while there are enough of them: with twelve colours for ten
        // symbols the numbers start again at 0 and 1, so this check covers lists no longer than
        // the palette.
        if (list.Count <= RopePalette.Colors.Count)
        {
            Assert.Equal(symbols.Length, symbols.Distinct().Count());
        }
    }
}
