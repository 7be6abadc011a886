/*
 * Holds ColorScience to known numbers in four independent theories that share no state. Two
 * compare against tables: the CIEDE2000 difference, and the conversion from sRGB to L*a*b* and
 * back. The other two check the simulated colour vision deficiencies, by asking how far apart two
 * colours remain and by requiring that greys come through unchanged. Tolerances differ from check
 * to check, because they follow the precision of the expected values.
 */
namespace Tether.Engine.Tests.Curves;

public sealed class ColorScienceTests
{
    // The published CIEDE2000 test pairs (Sharma, Wu and Dalal, 2005): L*a*b* of both colours and the difference.
    public static TheoryData<double, double, double, double, double, double, double> SharmaPairs => new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    /// <summary>
    /// The rows with a near 2.49 and -2.49 sit on either side of exactly opposite hues. Moving b of
    /// the second colour from 0.0010 to 0.0011 takes the hue difference past 180 degrees, so the
    /// mean hue flips to the other side and the result jumps from 7.1792 to 7.2195. An
    /// implementation that handles the wrap-around wrongly can pass the ordinary rows and fail
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void Ciede2000_matches_the_published_test_data_both_ways_round(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var first = new LabColor(l1, a1, b1);
        var second = new LabColor(l2, a2, b2);
        // Four decimals is all that the table gives, so the comparison goes no finer.
        Assert.Equal(expected, ColorScience.DeltaE2000(first, second), 4);
        // The difference must not depend on which colour comes first, so the swapped call has to
        // meet the same number.
        Assert.Equal(expected, ColorScience.DeltaE2000(second, first), 4);
    }

    // sRGB primaries and greys in L*a*b* (D65), as the usual converters give them.
    [Theory]
    [InlineData(1f, 1f, 1f, 100.0, 0.0, 0.0)]
    [InlineData(0f, 0f, 0f, 0.0, 0.0, 0.0)]
    [InlineData(1f, 0f, 0f, 53.24, 80.09, 67.20)]
    [InlineData(0f, 1f, 0f, 87.73, -86.18, 83.18)]
    [InlineData(0f, 0f, 1f, 32.30, 79.19, -107.86)]
    [InlineData(0.5f, 0.5f, 0.5f, 53.39, 0.0, 0.0)]
    public void Srgb_converts_to_lab_and_back(float r, float g, float b, double l, double a, double bb)
    {
        var lab = ColorScience.ToLab(new Color(r, g, b));
        // One decimal is compared although the table has two, so small differences in white point
        // or matrix rounding between converters don't matter.
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.A, 1);
        // The expected b* is named bb because b is already the blue input.
        Assert.Equal(bb, lab.B, 1);
        // The way back starts from the computed value, not from the rounded table, which is why it
        // can be held to three decimals.
        var back = ColorScience.FromLab(lab);
        Assert.Equal(r, back.R, 3);
        Assert.Equal(g, back.G, 3);
        Assert.Equal(b, back.B, 3);
    }

    // What the simulations are for: the confusions each deficiency is known for, and the pairs it keeps.
    [Theory]
    [InlineData("#A03030", "#606020", ColorVision.Normal, 30, 100)]
    [InlineData("#A03030", "#606020", ColorVision.Protanopia, 0, 13)]
    [InlineData("#A03030", "#606020", ColorVision.Deuteranopia, 0, 5)]
    [InlineData("#A03030", "#606020", ColorVision.Tritanopia, 20, 100)]
    [InlineData("#0072B2", "#009E73", ColorVision.Normal, 30, 100)]
    [InlineData("#0072B2", "#009E73", ColorVision.Protanopia, 30, 100)]
    [InlineData("#0072B2", "#009E73", ColorVision.Deuteranopia, 30, 100)]
    [InlineData("#0072B2", "#009E73", ColorVision.Tritanopia, 0, 14)]
    [InlineData("#FFFFFF", "#000000", ColorVision.Deuteranopia, 99, 101)]
    public void Simulated_deficiencies_confuse_what_they_should(string first, string second, ColorVision vision, double atLeast, double atMost)
    {
        // Parsing is asserted so that a mistyped colour fails here and not as a puzzling distance
        // below.
        Assert.True(Color.TryParseHex(first, out var a));
        Assert.True(Color.TryParseHex(second, out var b));
        var distance = ColorScience.Distance(a, b, vision);
        // Both bounds are inclusive. The red and olive pair shows the idea: at least 30 apart in
        // normal vision, at most 5 for deuteranopia, yet still 20 or more for tritanopia, so a
        // simulation that merely dulls everything fails too.
        Assert.InRange(distance, atLeast, atMost);
    }

    /// <summary>
    /// With equal channels there is no hue to lose, so a simulation has to keep both the neutrality
    /// and the level of a grey.
    /// </summary>
    [Theory]
    [InlineData(ColorVision.Protanopia)]
    [InlineData(ColorVision.Deuteranopia)]
    [InlineData(ColorVision.Tritanopia)]
    public void Greys_look_the_same_to_every_eye(ColorVision vision)
    {
        foreach (var v in new[] { 0f, 0.2f, 0.5f, 0.8f, 1f })
        {
            // The alpha of 0.4 equals none of the grey levels, so a mix-up between alpha and a
            // colour channel would show.
            var seen = ColorScience.Simulate(new Color(v, v, v, 0.4f), vision);
            Assert.Equal(v, seen.R, 3);
            Assert.Equal(v, seen.G, 3);
            Assert.Equal(v, seen.B, 3);
            // Alpha is compared exactly, since it should pass through without any arithmetic.
            Assert.Equal(0.4f, seen.A);
        }
    }
}
