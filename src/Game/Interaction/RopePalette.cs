using Tether.Engine;

/// <summary>
/// The rope colours a level takes from, in order, each with its own symbol. Any two of them are at least
/// <see cref="MinDistance"/> apart in CIEDE2000, to normal eyes and to each of the three dichromacies as
/// simulated (see <see cref="ColorScience"/>), so up to ten ropes in one room stay apart. Such a set needs
/// a spread of lightness as well as of hue (a dichromat's colours lie near one plane), hence the pale and
/// the dark entries; the vivid ones come first, for the levels with few ropes.
/// </summary>
public static class RopePalette
{
    /// <summary>The least colour difference that any two ropes of one level may have, under any of the visions.</summary>
    public const double MinDistance = 20.0;

    /// <summary>Colours closer than this to a palette entry count as that entry (hand-typed or rounded values).</summary>
    private const double SameColor = 3.0;

    public static IReadOnlyList<string> Hex { get; } =
    [
        "#151CCF", // blue
        "#EACC00", // yellow
        "#C16F04", // orange
        "#C780FF", // lavender
        "#8E1600", // oxblood
        "#4E7F90", // slate
        "#C6FDCA", // mint
        "#F3ECFF", // white
        "#534649", // charcoal
        "#9A9F90", // stone
    ];

    public static IReadOnlyList<Color> Colors { get; } = [.. Hex.Select(static h => Color.TryParseHex(h, out var c) ? c : throw new InvalidOperationException(h))];

    /// <summary>The palette entry that <paramref name="color"/> is, or -1 for a colour of the level's own.</summary>
    public static int IndexOf(Color color)
    {
        for (var i = 0; i < Colors.Count; i++)
        {
            if (ColorScience.Distance(color, Colors[i]) < SameColor)
            {
                return i;
            }
        }

        return -1;
    }
}
