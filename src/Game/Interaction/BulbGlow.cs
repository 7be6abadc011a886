using Tether.Engine;

/// <summary>
/// When a lit bulb can be read against its room. The renderer draws a lit bulb as a core in its glow
/// colour inside a dark <see cref="RingColor"/> ring, so a glow is set off from what lies behind it
/// either by its own colour or by the ring: a red glow on a red-brown wall still shows, framed in black.
/// Every distance is CIEDE2000 and must hold for normal vision and each simulated dichromacy (see
/// <see cref="ColorScience"/>), so the bound is the same one the ropes keep.
/// </summary>
public static class BulbGlow
{
    /// <summary>The least distance of each test below, under any of the visions.</summary>
    public const double MinDistance = 20.0;

    /// <summary>The ring drawn round every lit bulb.</summary>
    public static readonly Color RingColor = new(0f, 0f, 0f);

    /// <summary>
    /// How well a glow stands out of one room colour: for each vision, the larger of the glow's and the
    /// ring's distance to the surface (either edge shows the bulb), and the smallest of those over the visions.
    /// </summary>
    public static (double Distance, ColorVision Vision) AgainstSurface(Color glow, Color surface)
    {
        var worst = (Distance: double.PositiveInfinity, Vision: ColorVision.Normal);
        foreach (var vision in ColorScience.AllVisions)
        {
            var distance = Math.Max(ColorScience.Distance(glow, surface, vision), ColorScience.Distance(RingColor, surface, vision));
            if (distance < worst.Distance)
            {
                worst = (distance, vision);
            }
        }

        return worst;
    }

    /// <summary>The smallest distance between two colours over all the visions, and the vision it is under.</summary>
    public static (double Distance, ColorVision Vision) Apart(Color first, Color second)
    {
        var worst = (Distance: double.PositiveInfinity, Vision: ColorVision.Normal);
        foreach (var vision in ColorScience.AllVisions)
        {
            var distance = ColorScience.Distance(first, second, vision);
            if (distance < worst.Distance)
            {
                worst = (distance, vision);
            }
        }

        return worst;
    }

    /// <summary>
    /// What keeps a bulb with these glows from being read in a room of these colours, one line per
    /// fault with its figure; empty when it reads: each glow stands out of its ring and of every room
    /// colour, and the correct and incorrect glows are apart.
    /// </summary>
    public static List<string> Faults(Color correct, Color incorrect, IReadOnlyList<(string Name, Color Color)> room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var faults = new List<string>();
        foreach (var (label, glow) in new[] { ("correct", correct), ("incorrect", incorrect) })
        {
            var (ring, ringVision) = Apart(glow, RingColor);
            if (ring < MinDistance)
            {
                faults.Add(Say($"the {label} glow {glow.Hex()} is {ring:0.0} from its dark ring under {Eyes(ringVision)}"));
            }

            foreach (var (name, color) in room)
            {
                var (distance, vision) = AgainstSurface(glow, color);
                if (distance < MinDistance)
                {
                    faults.Add(Say($"the {label} glow {glow.Hex()} and its ring are {distance:0.0} from {name} {color.Hex()} under {Eyes(vision)}"));
                }
            }
        }

        var (apart, apartVision) = Apart(correct, incorrect);
        if (apart < MinDistance)
        {
            faults.Add(Say($"the correct glow {correct.Hex()} and the incorrect glow {incorrect.Hex()} are {apart:0.0} apart under {Eyes(apartVision)}"));
        }

        return faults;
    }

    public static string Eyes(ColorVision vision) => vision == ColorVision.Normal ? "normal vision" : vision.ToString().ToLowerInvariant();

    private static string Say(FormattableString text) => FormattableString.Invariant(text);

    private static string Hex(this Color c) => FormattableString.Invariant($"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
