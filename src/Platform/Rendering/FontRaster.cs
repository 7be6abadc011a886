using System.Runtime.InteropServices;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.UI;
using RImage = Raylib_cs.Image;

namespace Tether.Platform.Rendering;

/// <summary>
/// The text font's glyphs rasterised into an atlas image. Rasterising is most of what loading the font
/// costs and needs no window, as do its mipmaps, so both can run on a worker while the window opens; only the atlas's upload
/// waits for the window. What is never taken is freed on disposal.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    // raylib's own padding around each glyph of a font atlas.
    private const int Padding = 4;

    private readonly string _path;
    private readonly Task? _work;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private RImage _atlas;
    private int _count;
    private bool _missing;

    private FontRaster(string path, bool onWorker)
    {
        _path = path;
        if (onWorker)
        {
            _work = Task.Run(Rasterise);
        }
        else
        {
            Rasterise();
        }
    }

    /// <summary>Starts rasterising the font under <paramref name="contentDirectory"/>, on a worker or in line.</summary>
    public static FontRaster Start(string contentDirectory, bool onWorker = true) =>
        new(Path.Combine(contentDirectory, TextPainter.FontFile), onWorker);

    /// <summary>
    /// Waits for the atlas and hands over the font with its atlas uploaded; false, with a warning, when
    /// the font file is missing or could not be read.
    /// </summary>
    public bool TryTake(out Font font)
    {
        _work?.Wait();
        font = default;
        if (_missing || _glyphs is null)
        {
            Log.Warning(_missing ? $"The font {_path} is missing; texts are drawn in the built-in bitmap font."
                : $"The font {_path} could not be read; texts are drawn in the built-in bitmap font.");
            return false;
        }

        font = new Font
        {
            BaseSize = TextPainter.Size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return true;
    }

    public void Dispose()
    {
        _work?.Wait();
        if (_glyphs is not null)
        {
            Raylib.UnloadFontData(_glyphs, _count);
            _glyphs = null;
        }

        if (_recs is not null)
        {
            Raylib.MemFree(_recs);
            _recs = null;
        }

        if (_atlas.Data is not null)
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
        }
    }

    private void Rasterise()
    {
        if (!File.Exists(_path))
        {
            _missing = true;
            return;
        }

        var data = File.ReadAllBytes(_path);
        var codepoints = TextPainter.Codepoints();
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, TextPainter.Size, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, TextPainter.Size, Padding, 0);

            // The mipmaps too, which a software renderer takes tens of milliseconds to make from the texture.
            Raylib.ImageMipmaps(&atlas);
            _atlas = atlas;
            _recs = recs;
            _count = codepoints.Length;
            _glyphs = glyphs;
        }
    }
}
