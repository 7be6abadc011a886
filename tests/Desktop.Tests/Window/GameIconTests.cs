/*
 * Checks the drawn game icon at each of its sizes in two ways: chosen spots must show the right
 * part of the picture, judged by loose colour ranges, and the PNG writer must give back the drawn
 * bytes exactly when raylib reads the file.
 */
using Tether.Desktop.Window;
using Tether.Platform.Window;

namespace Tether.Desktop.Tests.Window;

public sealed class GameIconTests
{
    /// <summary>What a spot of the icon shows, by the colour's character rather than exact values, so the drawing may be touched up.</summary>
    public enum Look
    {
        Clear,
        Tile,
        Crate,
        Ball,
        Rope,
        Bulb,
    }

    [Theory]
    [InlineData(0.01, 0.01, Look.Clear)]
    [InlineData(0.99, 0.99, Look.Clear)]
    [InlineData(0.5, 0.12, Look.Tile)]
    [InlineData(0.2, 0.85, Look.Tile)]
    [InlineData(0.28, 0.28, Look.Crate)]
    [InlineData(0.76, 0.40, Look.Ball)]
    [InlineData(0.5, 0.66, Look.Rope)]
    [InlineData(0.5, 0.82, Look.Bulb)]
    public void Every_size_shows_the_crate_and_ball_on_their_rope_over_a_rounded_tile(double x, double y, Look expected)
    {
        // The spots are fractions of the side, so one table of places serves all sizes.
        foreach (var size in GameIcon.Sizes)
        {
            var pixels = GameIcon.Draw(size);
            // Four bytes a pixel, row by row from the top, with the fractions cut down to whole
            // pixels. At a size of 64, (0.5, 0.12) is column 32 of row 7, which starts at byte (7
            // * 64 + 32) * 4 = 1920.
            var at = (((int)(y * size) * size) + (int)(x * size)) * 4;
            var (r, g, b, a) = (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
            // The first match wins, and the ranges overlap: (60, 255, 210) fits Bulb and Ball, and
            // is a Bulb because that is asked first. Half-transparent pixels and colours outside
            // the ranges become -1, which equals no Look and so fails.
            var look = a < 16 ? Look.Clear
                : a < 240 ? (Look)(-1)
                : r > 200 && g > 200 && b > 170 ? Look.Rope
                : r > 170 && g > 90 && b < 60 ? Look.Crate
                : g > 180 && g > r + 80 && g > b + 40 ? Look.Bulb
                : b > 200 && r < 120 ? Look.Ball
                : b > r && b > g && b < 160 ? Look.Tile
                : (Look)(-1);
            Assert.True(look == expected, $"at {size} px, ({x}, {y}) is rgba({r}, {g}, {b}, {a}), not {expected}");
        }
    }

    [Fact]
    public void The_png_files_hold_exactly_the_pixels_drawn_at_each_size()
    {
        var dir = Directory.CreateTempSubdirectory("tether-icon-").FullName;
        try
        {
            foreach (var size in GameIcon.Sizes)
            {
                var pixels = GameIcon.Draw(size);
                var path = Path.Combine(dir, $"{size}.png");
                File.WriteAllBytes(path, PngFile.Encode(size, size, pixels));

                // Read back by raylib's own loader, so a fault in the writer cannot hide behind a matching reader.
                var read = new Screenshot(path);
                Assert.Equal((size, size), (read.Width, read.Height));
                // The index runs along the rows, so i % size is the column and i / size the row.
                for (var i = 0; i < size * size; i++)
                {
                    var c = read[i % size, i / size];
                    var expected = pixels.AsSpan(i * 4, 4).ToArray();
                    Assert.True(expected.SequenceEqual(new[] { c.R, c.G, c.B, c.A }), $"{size} px, pixel ({i % size}, {i / size}): read {c.R},{c.G},{c.B},{c.A}, drew {string.Join(',', expected)}");
                }
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no icons are left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
