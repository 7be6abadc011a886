using System.Buffers.Binary;

namespace Tether.Engine.UI;

/// <summary>
/// How wide a line of text comes out in the shipped font, without drawing it: the advance of every
/// glyph read from the font file itself, rounded as the font is rasterised (whole pixels at
/// <see cref="BaseSize"/>), then scaled to the size asked with the drawing's letter spacing. Layout
/// that must know where a text ends (a caption kept off the room) reads it here, headless or not.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>The size the font is rasterised at, pixels.</summary>
    public const int BaseSize = 96;

    /// <summary>
    /// No text is drawn at a size under this many pixels, whatever the window and the interface scale:
    /// at it, a capital letter of the shipped font stands 9 pixels tall (its capitals are 0.63 of the size).
    /// </summary>
    public const float MinPixels = 15f;

    /// <summary>The font under the content folder.</summary>
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";

    // Without the font file: wider than any letter of the shipped font but the widest capitals, so a
    // layout made with it errs on the side of room.
    private const float FallbackAdvance = 0.75f;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, TextMetrics> Loaded = new(StringComparer.Ordinal);

    // Per character of the drawn range (printable ASCII and Latin-1), its advance at the base size;
    // a character outside it is drawn as '?', and so measured.
    private readonly int[] _advances;
    private readonly int _fallback;

    private TextMetrics(int[] advances, int fallback)
    {
        _advances = advances;
        _fallback = fallback;
    }

    /// <summary>A stand-in for a missing font: every glyph <see cref="FallbackAdvance"/> of the size wide.</summary>
    public static TextMetrics Estimate { get; } = new(new int[256], (int)MathF.Ceiling(FallbackAdvance * BaseSize));

    /// <summary>The letter spacing text is drawn with at a size.</summary>
    public static float Spacing(float size) => size * 0.01f;

    /// <summary>The shipped font's metrics under a content folder (read once per folder); <see cref="Estimate"/> when it has none.</summary>
    public static TextMetrics ForContent(string? contentDirectory)
    {
        if (contentDirectory is null)
        {
            return Estimate;
        }

        var path = Path.GetFullPath(Path.Combine(contentDirectory, FontFile));
        lock (Gate)
        {
            if (!Loaded.TryGetValue(path, out var metrics))
            {
                metrics = File.Exists(path) ? Read(File.ReadAllBytes(path), path) : Estimate;
                Loaded[path] = metrics;
            }

            return metrics;
        }
    }

    /// <summary>
    /// Reads the advances of a TrueType font: the font's own table of horizontal metrics, mapped from
    /// characters by its Unicode character map, scaled so that ascent to descent spans <see cref="BaseSize"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a TrueType font this can read; the message names it and what is missing.</exception>
    public static TextMetrics Read(ReadOnlySpan<byte> font, string name)
    {
        var head = Table(font, "head", name);
        var hhea = Table(font, "hhea", name);
        var hmtx = Table(font, "hmtx", name);
        var cmap = Table(font, "cmap", name);
        if (head.Length < 54 || hhea.Length < 36)
        {
            throw new InvalidDataException($"{name}: the font's head or hhea table is cut short");
        }

        var ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (ascent - descent <= 0 || metricCount == 0 || hmtx.Length < metricCount * 4)
        {
            throw new InvalidDataException($"{name}: the font's vertical extent or horizontal metrics make no sense");
        }

        var scale = BaseSize / (float)(ascent - descent);
        var glyphs = Glyphs(cmap, name);
        var advances = new int[256];
        for (var c = 0; c < advances.Length; c++)
        {
            if (Drawn(c) && glyphs.TryGetValue(c, out var glyph))
            {
                var entry = Math.Min(glyph, metricCount - 1);
                advances[c] = (int)(BinaryPrimitives.ReadUInt16BigEndian(hmtx[(entry * 4)..]) * scale);
            }
        }

        return new TextMetrics(advances, advances['?'] > 0 ? advances['?'] : (int)MathF.Ceiling(FallbackAdvance * BaseSize));
    }

    /// <summary>The width of <paramref name="text"/> drawn on one line at <paramref name="size"/> pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        var units = 0;
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                codepoint = -1;
            }

            var advance = codepoint is >= 0 and < 256 && Drawn(codepoint) ? _advances[codepoint] : 0;
            units += advance > 0 ? advance : _fallback;
            count++;
        }

        return (units * size / BaseSize) + ((count - 1) * Spacing(size));
    }

    private static bool Drawn(int codepoint) => codepoint is (>= 32 and < 127) or (>= 160 and < 256);

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag, string name)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException($"{name}: not a TrueType font (shorter than its header)");
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > font.Length)
            {
                break;
            }

            var entry = font.Slice(record, 16);
            if (entry[0] == tag[0] && entry[1] == tag[1] && entry[2] == tag[2] && entry[3] == tag[3])
            {
                var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (offset + (long)length > font.Length)
                {
                    throw new InvalidDataException($"{name}: the font's {tag} table runs past the end of the file");
                }

                return font.Slice((int)offset, (int)length);
            }
        }

        throw new InvalidDataException($"{name}: the font has no {tag} table");
    }

    // The Unicode map of the font (platform 3 encoding 1 or platform 0, format 4): character to glyph.
    private static Dictionary<int, int> Glyphs(ReadOnlySpan<byte> cmap, string name)
    {
        var count = cmap.Length >= 4 ? BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]) : 0;
        for (var i = 0; i < count; i++)
        {
            var record = 4 + (i * 8);
            if (record + 8 > cmap.Length)
            {
                break;
            }

            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[record..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(record + 2)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(record + 4)..]);
            if (!((platform == 3 && encoding == 1) || platform == 0) || offset + 14 > cmap.Length || BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]) != 4)
            {
                continue;
            }

            return Format4(cmap[offset..], name);
        }

        throw new InvalidDataException($"{name}: the font has no Unicode character map of format 4");
    }

    private static Dictionary<int, int> Format4(ReadOnlySpan<byte> map, string name)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(map[6..]) / 2;
        var ends = 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);
        if (ranges + (segments * 2) > map.Length)
        {
            throw new InvalidDataException($"{name}: the font's character map is cut short");
        }

        var glyphs = new Dictionary<int, int>();
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(map[(ends + (s * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(map[(starts + (s * 2))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(map[(deltas + (s * 2))..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(map[(ranges + (s * 2))..]);

            // Only the characters the game draws: the rest of the map is never asked for.
            for (var c = start; c <= Math.Min(end, 0xFF); c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = ranges + (s * 2) + range + ((c - start) * 2);
                    if (at + 2 > map.Length)
                    {
                        continue;
                    }

                    glyph = BinaryPrimitives.ReadUInt16BigEndian(map[at..]);
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    glyphs[c] = glyph;
                }
            }
        }

        return glyphs;
    }
}
