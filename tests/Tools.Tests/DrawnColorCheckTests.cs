/*
 * Runs LevelChecker.Run on a level with two ropes while a fake IRopeDrawing supplies the colours
 * and pixel counts that a real drawing would have measured. The theory passes one reported drawing
 * at a time and compares the exit code, the printed text and the JSON report with the expected
 * problem. A last test leaves the drawing out and expects the report to carry no drawn figures.
 */
using System.Text.Json.Nodes;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Tests;

/// <summary>The checker's judgement of the ropes' drawn colours, given what a drawing of the level reported.</summary>
public sealed class DrawnColorCheckTests
{
    // Reports each rope by its object's name, as a window would have read it; a rope left out did not show.
    private sealed class ReportedDrawing(Dictionary<string, (string Hex, int Pixels)> ropes) : IRopeDrawing
    {
        /// <summary>
        /// Counts the calls to DrawRopes, so a test can tell that the checker asked for exactly one
        /// drawing.
        /// </summary>
        public int Frames { get; private set; }

        public IReadOnlyDictionary<RopeRenderer, DrawnRope> DrawRopes()
        {
            Frames++;
            // The ropes are looked up among the live scene objects, so this finds them only while
            // the checker has the level built.
            var found = new List<RopeRenderer>();
            SceneObject.FindAllOfType(found);
            var drawn = new Dictionary<RopeRenderer, DrawnRope>();
            foreach (var rope in found)
            {
                // A rope without an entry, or with a colour that does not parse, stays out of the
                // result, which is how a rope that did not show is reported.
                if (ropes.TryGetValue(rope.SceneObject.Name, out var seen) && Color.TryParseHex(seen.Hex, out var color))
                {
                    drawn[rope] = new DrawnRope(color, seen.Pixels);
                }
            }

            return drawn;
        }
    }

    /// <summary>
    /// Each row holds a label for failure messages, the reported ropes, and the expected problem
    /// text, where null means the level must pass. The pixel row uses MinDrawnRopePixels - 1, so it
    /// stays just under the limit if that constant changes.
    /// </summary>
    public static TheoryData<string, Dictionary<string, (string Hex, int Pixels)>, string?> Drawings => new()
    {
        { "drawn well apart", new() { ["ropeA"] = ("#05006E", 300), ["ropeB"] = ("#C79400", 250) }, null },
        {
            // White and mint as a lit room draws them: apart as typed, alike as drawn.
            "drawn alike",
            new() { ["ropeA"] = ("#CBCBE5", 300), ["ropeB"] = ("#A5C8AD", 250) },
            "ropes 'ropeA' and 'ropeB' look alike on screen under tritanopia: drawn as #CBCBE5 and #A5C8AD, they are 12.3 apart (CIEDE2000), below 20"
        },
        {
            "one rope barely drawn",
            new() { ["ropeA"] = ("#05006E", 300), ["ropeB"] = ("#C79400", LevelChecker.MinDrawnRopePixels - 1) },
            $"rope 'ropeB' hardly shows in the drawn start: {LevelChecker.MinDrawnRopePixels - 1} pixel(s) of it could be judged, fewer than {LevelChecker.MinDrawnRopePixels}"
        },
        {
            "one rope not drawn at all",
            new() { ["ropeA"] = ("#05006E", 300) },
            "rope 'ropeB' hardly shows in the drawn start: 0 pixel(s)"
        },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void Ropes_are_judged_by_their_drawn_colours_and_each_must_show(string what, Dictionary<string, (string Hex, int Pixels)> reported, string? problem)
    {
        // Authored apart (the palette's first two), so whatever fails here fails on the drawn colours.
        using var content = new CheckerContent(LevelCheckerTests.TwoRopes(RopePalette.Hex[0], RopePalette.Hex[1]));
        var drawing = new ReportedDrawing(reported);
        var json = Path.Combine(content.Root, "check.json");
        var output = new StringWriter();
        var code = LevelChecker.Run(content.Root, output, json, drawing: drawing);
        var text = output.ToString();
        Assert.Equal(1, drawing.Frames);
        var level = Assert.Single(JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray())!;
        // A report without "drawnRopes" becomes an empty list, so the assertions below work
        // whether or not the checker wrote one.
        var drawn = level["drawnRopes"]?.AsArray().Select(static r => ((string)r!["rope"]!, (string)r["color"]!)).ToList() ?? [];
        if (problem is null)
        {
            Assert.True(code == 0, what + ":\n" + text);
            Assert.Equal([("ropeA", "#05006E"), ("ropeB", "#C79400")], drawn);
            Assert.True(level["minDrawnColorDistance"]!.GetValue<double>() >= RopePalette.MinDistance, what);
        }
        else
        {
            Assert.True(code == 1, what + ":\n" + text);
            Assert.Contains(problem, text, StringComparison.Ordinal);
            // The same problem must reach both outputs: the printed text and the level's "reasons"
            // in the JSON.
            Assert.Contains(level["reasons"]!.AsArray(), r => ((string)r!).Contains(problem, StringComparison.Ordinal));
            // A rope with too few pixels must not be listed with a drawn colour. In the barely
            // drawn row, ropeB is one pixel short, so listing it would fail here; an empty list
            // passes.
            Assert.All(drawn, d => Assert.True(reported[d.Item1].Pixels >= LevelChecker.MinDrawnRopePixels, what));
        }
    }

    [Fact]
    public void Without_a_drawing_nothing_is_drawn_or_told_of_drawn_colours()
    {
        using var content = new CheckerContent(LevelCheckerTests.TwoRopes(RopePalette.Hex[0], RopePalette.Hex[1]));
        var json = Path.Combine(content.Root, "check.json");
        // The same two ropes pass on their authored colours, so the exit code is 0 and the nulls
        // below come from the absent drawing, not from a failed check.
        Assert.Equal(0, LevelChecker.Run(content.Root, TextWriter.Null, json));
        var level = Assert.Single(JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray())!;
        Assert.Null(level["drawnRopes"]);
        Assert.Null(level["minDrawnColorDistance"]);
    }
}
