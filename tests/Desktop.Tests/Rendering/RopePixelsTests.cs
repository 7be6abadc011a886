using Tether.Platform.Rendering;

namespace Tether.Desktop.Tests.Rendering;

public sealed class RopePixelsTests
{
    private const int Width = 6;
    private const int Height = 2;

    // A frame and its mask of Width x Height, filled in pixel by pixel: '.' nothing, a digit that rope of
    // the mask, '~' a mask pixel blended at a rope's edge (its flat colour halved).
    private static (byte[] Picture, byte[] Mask) Frame(string maskRows, params (byte R, byte G, byte B)[] pixels)
    {
        var picture = new byte[Width * Height * 4];
        var mask = new byte[picture.Length];
        var rows = maskRows.Replace("/", string.Empty, StringComparison.Ordinal);
        for (var i = 0; i < Width * Height; i++)
        {
            var (r, g, b) = i < pixels.Length ? pixels[i] : ((byte)9, (byte)9, (byte)9);
            (picture[i * 4], picture[(i * 4) + 1], picture[(i * 4) + 2], picture[(i * 4) + 3]) = (r, g, b, 255);
            var flat = rows[i] switch
            {
                '.' => new Raylib_cs.Color(0, 0, 0, 255),
                '~' => Halved(WorldPainter.MaskColor(0)),
                var digit => WorldPainter.MaskColor(digit - '0'),
            };
            (mask[i * 4], mask[(i * 4) + 1], mask[(i * 4) + 2], mask[(i * 4) + 3]) = (flat.R, flat.G, flat.B, 255);
        }

        return (picture, mask);
    }

    private static Raylib_cs.Color Halved(Raylib_cs.Color c) => new((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), (byte)255);

    private static (int R, int G, int B) Bytes(Tether.Engine.Mathematics.Color c) =>
        ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    [Fact]
    public void Each_rope_takes_the_median_of_its_own_whole_pixels_so_a_highlight_a_shadow_or_an_edge_does_not_move_it()
    {
        // Rope 0: three mid greys, a highlight and a shadow; the blended edge pixel (pure red) is not its.
        // Rope 1: two pixels, so the middle of the two. Unmasked pixels (white) belong to no rope.
        var (picture, mask) = Frame(
            "000~11/00....",
            (100, 100, 100), (102, 98, 100), (250, 250, 250), (255, 0, 0), (40, 200, 60), (60, 220, 80),
            (98, 102, 100), (10, 10, 10), (255, 255, 255), (255, 255, 255), (255, 255, 255), (255, 255, 255));
        var ropes = RopePixels.Judge(picture, mask, Width, Height, 2);

        Assert.Equal((5, 2), (ropes[0].Pixels, ropes[1].Pixels));
        Assert.Equal((100, 100, 100), Bytes(ropes[0].Color));
        Assert.Equal((50, 210, 70), Bytes(ropes[1].Color));
    }

    [Fact]
    public void A_rope_that_does_not_show_and_a_mask_value_beyond_the_ropes_asked_for_count_nothing()
    {
        // Rope 2 shows in the mask, but only two ropes were drawn into it: its pixels are nobody's.
        var (picture, mask) = Frame("222222/......");
        var ropes = RopePixels.Judge(picture, mask, Width, Height, 2);
        Assert.All(ropes, static r => Assert.Equal(0, r.Pixels));
    }

    [Theory]
    [InlineData(0, 0, 0, -1)]
    [InlineData(1, 200, 40, 0)]
    [InlineData(8, 200, 40, 7)]
    [InlineData(1, 100, 20, -1)]
    [InlineData(1, 200, 41, -1)]
    [InlineData(0, 200, 40, -1)]
    public void Only_a_rope_s_exact_flat_colour_reads_as_that_rope(byte r, byte g, byte b, int rope) =>
        Assert.Equal(rope, WorldPainter.MaskIndex(r, g, b));

    [Fact]
    public void Every_rope_s_flat_colour_reads_back_as_that_rope()
    {
        for (var i = 0; i < 255; i++)
        {
            var c = WorldPainter.MaskColor(i);
            Assert.Equal(i, WorldPainter.MaskIndex(c.R, c.G, c.B));
        }
    }

    [Fact]
    public void A_mask_of_another_size_than_its_frame_is_refused_naming_both()
    {
        var (picture, _) = Frame("....../......");
        var error = Assert.Throws<ArgumentException>(() => RopePixels.Judge(picture, new byte[8], Width, Height, 1));
        Assert.Contains("not 48 and 8", error.Message, StringComparison.Ordinal);
    }
}
