using Tether.Engine;

/// <summary>
/// The rope colours a level takes from, in order, each with its own symbol. Any two of them are at least
/// <see cref="MinDistance"/> apart in CIEDE2000, to normal eyes and to each of the three dichromacies as
/// simulated (see <see cref="ColorScience"/>), so up to ten ropes in one room stay apart. Such a set needs
/// a spread of lightness as well as of hue (a dichromat's colours lie near one plane), hence the pale and
/// the dark entries. The player sees them lit, not as typed: a rope's drawn colour is its own darkened to
/// between about three quarters and all of it, by a different share at each place in the room, and a tone
/// curve squeezes the pale ones together. So the colours are chosen to stay apart as drawn too: the first
/// eight, darkened alike by any share in that range, keep the same distance, and every shipped level's
/// ropes keep it as its start is drawn (the level check's drawn colours measure that).
/// </summary>
public static class RopePalette
{
    /// <summary>The least colour difference that any two ropes of one level may have, under any of the visions.</summary>
    public const double MinDistance = 20.0;

    /// <summary>Colours closer than this to a palette entry count as that entry (hand-typed or rounded values).</summary>
    private const double SameColor = 3.0;

    public static IReadOnlyList<string> Hex { get; } =
    [
        "#000091", // navy
        "#F1B200", // amber
        "#732A00", // chestnut
        "#A45FFF", // violet
        "#14000B", // black
        "#70907E", // sage
        "#91FFC5", // mint
        "#D4C0FF", // lilac
        "#005F5D", // teal
        "#AF6A08", // ochre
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
