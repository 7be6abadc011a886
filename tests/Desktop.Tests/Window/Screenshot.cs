using System.Numerics;
using Raylib_cs;

namespace Tether.Desktop.Tests.Window;

/// <summary>A PNG written by the game, read into memory for pixel checks.</summary>
internal sealed unsafe class Screenshot
{
    private readonly Color[] _pixels;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Width = image.Width;
            Height = image.Height;
            _pixels = new Color[Width * Height];
            var colors = Raylib.LoadImageColors(image);
            try
            {
                new ReadOnlySpan<Color>(colors, _pixels.Length).CopyTo(_pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>Colours told apart at 5 bits a channel, so that smooth shading counts and noise does not.</summary>
    public int DistinctColors() => _pixels.Select(static c => ((c.R >> 3) << 10) | ((c.G >> 3) << 5) | (c.B >> 3)).Distinct().Count();

    /// <summary>Share (0..1) of the pixels in a rectangle (the whole picture by default) that match.</summary>
    public double Share(Func<Color, bool> match, int x = 0, int y = 0, int width = -1, int height = -1)
    {
        width = width < 0 ? Width - x : width;
        height = height < 0 ? Height - y : height;
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                if (match(this[i, j]))
                {
                    count++;
                }
            }
        }

        return count / (double)(width * height);
    }

    /// <summary>The mean position of the matching pixels; fails when there are none.</summary>
    public Vector2 Centroid(Func<Color, bool> match)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var j = 0; j < Height; j++)
        {
            for (var i = 0; i < Width; i++)
            {
                if (match(this[i, j]))
                {
                    sum += new Vector2(i, j);
                    count++;
                }
            }
        }

        Assert.True(count > 0, "no pixel of the kind looked for");
        return sum / count;
    }
}
