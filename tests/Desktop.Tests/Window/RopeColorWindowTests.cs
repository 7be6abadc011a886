/*
 * Runs the game's `check` command as a separate process and judges it by exit code, printed text
 * and JSON report. One test recolours a level in a temporary content folder so that its two ropes
 * pass as authored but fail once drawn. Another runs the check without a content option and
 * requires drawn ropes to keep a distance of at least 20. The last covers refused option
 * combinations. Runs with `--rendered` that must draw take their display from the shared fixture,
 * while the others use the displayless environment.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tether.Desktop.Tests.Window;

/// <summary>The rope colours are checked as the window draws them: lit, fogged and toned, next to the level's floor and cloth.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class RopeColorWindowTests(XvfbDisplay display)
{
    private Dictionary<string, string?> Env => new() { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Groups 1 and 2 capture the drawn colours of Rope A and Rope B in that order. Only upper-case
    /// hex matches, so a change in the message's wording or letter case fails the test.
    /// </summary>
    [GeneratedRegex("ropes 'Rope A' and 'Rope B' look alike on screen under [a-z ]+: drawn as (#[0-9A-F]{6}) and (#[0-9A-F]{6}), they are [0-9.]+ apart")]
    private static partial Regex LookAlike();

    private static JsonArray Levels(string json) => JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray();

    /// <summary>
    /// Skips the '#' and reads two digits per channel, with 0 to 2 for red, green and blue: channel
    /// 1 of #F3ECFF starts at index 3, "EC", which gives 236.
    /// </summary>
    private static int Channel(string hex, int at) => int.Parse(hex.AsSpan(1 + (2 * at), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    [WindowFact]
    public void Two_pale_ropes_far_apart_as_authored_fail_as_drawn_naming_both_and_their_drawn_colours()
    {
        // A shipped two-rope room (its ropes the palette's first two) with its ropes made white and mint:
        // colours apart as typed, which light and the tone curve draw nearly alike.
        using var content = new FixtureContent();
        // Cuts the level list to Level03, so the report holds the single entry asserted below.
        File.WriteAllText(Path.Combine(content.Root, "assets", "MapAssetDB.json"),
            """{ "type": "MapAssetDB", "fields": { "DefaultSceneName": "Level03", "StartAssetForNewCycle": "Level03", "MapAssets": ["Level03"] } }""");
        var scene = Path.Combine(content.Root, "scenes", "levels", "Level03.json");
        var text = File.ReadAllText(scene);
        var (first, second) = ($"\"Color\": \"{RopePalette.Hex[0]}\"", $"\"Color\": \"{RopePalette.Hex[1]}\"");
        // Replace returns the text unchanged when nothing matches, so both colours must be found
        // first or the check would run on the level's old colours.
        Assert.Contains(first, text, StringComparison.Ordinal);
        Assert.Contains(second, text, StringComparison.Ordinal);
        File.WriteAllText(scene, text.Replace(first, "\"Color\": \"#F3ECFF\"", StringComparison.Ordinal)
            .Replace(second, "\"Color\": \"#C6FDCA\"", StringComparison.Ordinal));

        // The control run: the same content passes without `--rendered`, so the later failure
        // comes from the drawn colours.
        var (authoredCode, authoredOutput, _) = TetherProcess.Run(TetherProcess.Displayless, "check", "--content", content.Root);
        Assert.True(authoredCode == 0, "the authored colours alone should pass:\n" + authoredOutput);

        var json = Path.Combine(content.Root, "check.json");
        var (code, output, error) = TetherProcess.Run(Env, "check", "--rendered", "--content", content.Root, "--json", json);
        Assert.True(code == 1, $"exit {code}\n{output}\n{error}");
        var match = LookAlike().Match(output);
        Assert.True(match.Success, output);
        var (white, mint) = (match.Groups[1].Value, match.Groups[2].Value);

        // Drawn, not authored: darker than the authored colours, and still pale.
        Assert.NotEqual("#F3ECFF", white);
        Assert.NotEqual("#C6FDCA", mint);
        for (var c = 0; c < 3; c++)
        {
            // Bounds are inclusive, so a channel may equal its authored value; the inequalities
            // above require at least one to differ. White's red must lie in 144 to 243.
            Assert.InRange(Channel(white, c), 0x90, Channel("#F3ECFF", c));
            Assert.InRange(Channel(mint, c), 0x80, Channel("#C6FDCA", c));
        }

        var level = Assert.Single(Levels(json));
        Assert.False(level!["passed"]!.GetValue<bool>());
        Assert.True(level["minDrawnColorDistance"]!.GetValue<double>() < 20.0);
        var drawn = level["drawnRopes"]!.AsArray().Select(static r => ((string)r!["rope"]!, (string)r["color"]!)).ToList();
        // The JSON must give the same colours, in the same rope order, as the printed message.
        Assert.Equal([("Rope A", white), ("Rope B", mint)], drawn);
    }

    [WindowFact]
    public void Every_shipped_level_s_ropes_stay_apart_as_drawn_to_every_kind_of_eyes()
    {
        var folder = Directory.CreateTempSubdirectory("tether-drawn-").FullName;
        try
        {
            var json = Path.Combine(folder, "check.json");
            var frames = Path.Combine(folder, "frames");
            var (code, output, error) = TetherProcess.Run(Env, "check", "--rendered", "--json", json, "--frames-dir", frames);
            Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
            foreach (var level in Levels(json))
            {
                var name = (string)level!["level"]!;
                var ropes = level["ropes"]!.GetValue<int>();
                Assert.True(File.Exists(Path.Combine(frames, name + ".png")), name + ": no drawn frame kept");
                Assert.Equal(ropes, level["drawnRopes"]!.AsArray().Count);
                // A distance needs a pair, so levels with fewer than two ropes are held only to
                // the frame and the rope count.
                if (ropes >= 2)
                {
                    Assert.True(level["minDrawnColorDistance"]!.GetValue<double>() >= 20.0, name);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A plain Fact, since neither run needs a display. Exit code 1 marks the refused options and 3
    /// the missing display.
    /// </summary>
    [Fact]
    public void Keeping_frames_without_drawing_them_and_drawing_without_a_display_are_refused_saying_why()
    {
        var (code, _, error) = TetherProcess.Run(TetherProcess.Displayless, "check", "--frames-dir", "frames");
        Assert.Equal(1, code);
        Assert.Contains("give --rendered too", error, StringComparison.Ordinal);

        (code, _, error) = TetherProcess.Run(TetherProcess.Displayless, "check", "--rendered");
        Assert.Equal(3, code);
        Assert.Contains("no display", error, StringComparison.Ordinal);
    }
}
