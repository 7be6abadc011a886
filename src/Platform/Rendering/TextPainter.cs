using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Tether.Platform.Rendering;

/// <summary>
/// Draws text in the shipped font. The font is rasterised once at a large size with mipmaps, so it
/// stays smooth from small labels to titles. Texts are encoded into one reused native UTF-8 buffer, so
/// drawing a label makes no garbage however often its text changes.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const string FontFile = TextMetrics.FontFile;

    private const int BaseSize = TextMetrics.BaseSize;

    /// <summary>Printable ASCII and Latin-1, enough for the game's texts and player names with accents.</summary>
    internal static int[] Codepoints()
    {
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }

        return codepoints;
    }

    internal static int Size => BaseSize;

    private byte* _buffer;
    private int _capacity;
    private readonly bool _ownsFont;

    private TextPainter(Font font, bool ownsFont)
    {
        Font = font;
        _ownsFont = ownsFont;
        _capacity = 256;
        _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
    }

    public Font Font { get; }

    /// <summary>The font under the content folder, or raylib's small built-in one when it is missing.</summary>
    public static TextPainter Load(string contentDirectory)
    {
        using var raster = FontRaster.Start(contentDirectory, onWorker: false);
        return Load(raster);
    }

    /// <summary>
    /// The font rasterised by <paramref name="raster"/>, waiting for it if it is not done yet; only the
    /// upload of its atlas, which needs the window, is left to do here.
    /// </summary>
    public static TextPainter Load(FontRaster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        if (!raster.TryTake(out var font))
        {
            return new TextPainter(Raylib.GetFontDefault(), ownsFont: false);
        }

        if (font.Texture.Mipmaps <= 1)
        {
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            font.Texture = texture;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new TextPainter(font, ownsFont: true);
    }

    public static float Spacing(float size) => TextMetrics.Spacing(size);

    /// <summary>No text is drawn at a size under this many pixels (<see cref="TextMetrics.MinPixels"/>).</summary>
    public const float MinTextPixels = TextMetrics.MinPixels;

    /// <summary>The size of the smallest text drawn since the last <see cref="ResetSmallest"/>, pixels (infinity for none).</summary>
    public float SmallestDrawn { get; private set; } = float.PositiveInfinity;

    public void ResetSmallest() => SmallestDrawn = float.PositiveInfinity;

    /// <summary>
    /// Draws <paramref name="text"/> in a rectangle: centred vertically, aligned horizontally. Text too
    /// wide for its rectangle is drawn smaller to fit, down to <see cref="MinTextPixels"/>; no text is
    /// drawn smaller than that.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, ScreenRect rect, float size, TextAlignment alignment, RColor color, RColor shadow, float shadowOffset)
    {
        var encoded = Encode(text);
        size = MathF.Max(size, MinTextPixels);
        var spacing = Spacing(size);
        var extent = Raylib.MeasureTextEx(Font, encoded, size, spacing);
        if (extent.X > rect.Width && rect.Width > 0f && size > MinTextPixels)
        {
            size = MathF.Max(MinTextPixels, MathF.Floor(size * rect.Width / extent.X));
            spacing = Spacing(size);
            extent = Raylib.MeasureTextEx(Font, encoded, size, spacing);
        }

        if (text.Length > 0 && size < SmallestDrawn)
        {
            SmallestDrawn = size;
        }
        var x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - extent.X,
            _ => rect.X + ((rect.Width - extent.X) / 2f),
        };
        var position = new Vector2(MathF.Round(x), MathF.Round(rect.Y + ((rect.Height - extent.Y) / 2f)));
        if (shadow.A > 0)
        {
            Raylib.DrawTextEx(Font, encoded, position + new Vector2(0f, shadowOffset), size, spacing, shadow);
        }

        Raylib.DrawTextEx(Font, encoded, position, size, spacing, color);
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(Font);
        }

        NativeMemory.Free(_buffer);
        _buffer = null;
    }

    private sbyte* Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _capacity)
        {
            NativeMemory.Free(_buffer);
            _capacity = Math.Max(needed, _capacity * 2);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }

        var length = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _capacity - 1));
        _buffer[length] = 0;
        return (sbyte*)_buffer;
    }
}
