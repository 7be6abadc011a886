using Color = Tether.Engine.Mathematics.Color;

namespace Tether.Platform.Rendering;

/// <summary>
/// Reads the colour each rope came out in from a drawn frame and a mask of the same view (see
/// <see cref="WorldPainter.RopeMask"/>). Only pixels the rope covers whole are judged: where the mask was
/// blended at its edges (with the window's multisampling) the flat colour no longer reads as the rope, so
/// a pixel shared with what lies behind does not count. Its colour is the median of each channel over
/// them, so a highlight, a halo or a shadow over part of it does not move it.
/// </summary>
internal static class RopePixels
{
    /// <summary>The judged pixels and median colour of each rope of the mask, by its place there.</summary>
    /// <param name="picture">The frame, RGBA, row by row.</param>
    /// <param name="mask">The mask of the same size, RGBA.</param>
    public static (Color Color, int Pixels)[] Judge(ReadOnlySpan<byte> picture, ReadOnlySpan<byte> mask, int width, int height, int ropes)
    {
        if (picture.Length != width * height * 4 || mask.Length != picture.Length)
        {
            throw new ArgumentException($"A {width}x{height} frame and its mask take {width * height * 4} bytes each, not {picture.Length} and {mask.Length}.");
        }

        var channels = new List<byte>[ropes, 3];
        for (var rope = 0; rope < ropes; rope++)
        {
            for (var c = 0; c < 3; c++)
            {
                channels[rope, c] = [];
            }
        }

        for (var at = 0; at < width * height; at++)
        {
            var rope = RopeAt(mask, at);
            if (rope < 0 || rope >= ropes)
            {
                continue;
            }

            for (var c = 0; c < 3; c++)
            {
                channels[rope, c].Add(picture[(at * 4) + c]);
            }
        }

        var result = new (Color, int)[ropes];
        for (var rope = 0; rope < ropes; rope++)
        {
            var count = channels[rope, 0].Count;
            result[rope] = count == 0
                ? (default, 0)
                : (new Color(Median(channels[rope, 0]) / 255f, Median(channels[rope, 1]) / 255f, Median(channels[rope, 2]) / 255f), count);
        }

        return result;
    }

    private static int RopeAt(ReadOnlySpan<byte> mask, int pixel) =>
        WorldPainter.MaskIndex(mask[pixel * 4], mask[(pixel * 4) + 1], mask[(pixel * 4) + 2]);

    private static float Median(List<byte> values)
    {
        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2f;
    }
}
