/*
 * Measures each text twice, once with TextMetrics and once with Raylib, and requires the widths to
 * agree at several sizes. Texts supplies the strings, read from the level files and followed by a
 * few fixed ones. The Raylib font is assembled by hand from glyph data and atlas rectangles in
 * native memory, which has to stay allocated until the last measurement and is then freed in the
 * finally block.
 */
using System.Text;
using System.Text.Json.Nodes;
using Raylib_cs;
using Tether.Engine.UI;
using Tether.Platform.Rendering;

namespace Tether.Desktop.Tests.Rendering;

/// <summary>
/// The widths the game lays captions out with, read from the font file by the engine, are the widths
/// the graphics library draws the same words at, from the same font rasterised as the window does.
/// </summary>
public sealed unsafe class TextMeasureTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    // Every caption of the campaign, and words that stress the glyph map: capitals, digits, accents,
    // punctuation, and a character the font atlas does not hold (drawn as '?').
    private static IEnumerable<string> Texts()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "scenes", "levels"), "*.json"))
        {
            foreach (var node in JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray())
            {
                foreach (var component in node?["components"]?.AsArray() ?? [])
                {
                    // Components of other types, and captions whose text is missing or empty, are
                    // passed over.
                    if ((string?)component?["type"] == "LevelCaption" && (string?)component["fields"]?["Text"] is { Length: > 0 } text)
                    {
                        yield return text;
                    }
                }
            }
        }

        yield return "WWW MMM iii ... 0123456789";
        yield return "Zoë's café: déjà vu, naïve — ½ × ±";
        yield return "x";
    }

    [Fact]
    public void Every_caption_measures_as_the_graphics_library_draws_it_at_the_sizes_in_use()
    {
        var metrics = TextMetrics.ForContent(Content);
        // If ForContent fell back to the estimate, the widths compared below would not come from
        // the font file at all.
        Assert.NotSame(TextMetrics.Estimate, metrics);
        var data = File.ReadAllBytes(Path.Combine(Content, TextMetrics.FontFile));
        var codepoints = TextPainter.Codepoints();
        // Pins both arrays so that the garbage collector cannot move them while native code holds
        // their addresses.
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, TextMetrics.BaseSize, points, codepoints.Length, FontType.Default);
            Assert.True(glyphs is not null, "the graphics library could not read the shipped font");
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, TextMetrics.BaseSize, 4, 0);
            try
            {
                // No texture is set, as nothing is drawn. The padding of 4 repeats the value given
                // to the atlas, and the glyph count must match the number of codepoints loaded.
                var font = new Font { BaseSize = TextMetrics.BaseSize, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
                var checkedTexts = 0;
                foreach (var text in Texts())
                {
                    checkedTexts++;
                    // Raylib reads up to a zero byte, which GetBytes does not add by itself.
                    var encoded = Encoding.UTF8.GetBytes(text + "\0");
                    fixed (byte* words = encoded)
                    {
                        foreach (var size in new[] { TextMetrics.MinPixels, 22.5f, 30f, 61.3f })
                        {
                            // Raylib is told the letter spacing, whereas Width gets only the size,
                            // so it must include the same spacing on its own.
                            var drawn = Raylib.MeasureTextEx(font, (sbyte*)words, size, TextMetrics.Spacing(size)).X;
                            var measured = metrics.Width(text, size);
                            Assert.True(MathF.Abs(drawn - measured) < 0.01f, $"'{text}' at {size} px: drawn {drawn} px wide, measured {measured}");
                        }
                    }
                }

                // Texts yields three fixed strings in any case, so a count above 3 proves that at
                // least one caption was read from the levels.
                Assert.True(checkedTexts > 3, "no caption of the campaign was found to measure");
            }
            finally
            {
                // These are native allocations that the garbage collector does not track, so they
                // are released here even when an assertion fails.
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
