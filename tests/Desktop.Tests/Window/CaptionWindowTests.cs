/*
 * Runs the game twice on the same level, once with the shipped content and once with a copy whose
 * caption is emptied, and compares the two screenshots pixel by pixel. Run starts the game and
 * hands back its log and its frame; Laid reads the caption's rectangle out of the log, and the
 * pixel loop holds each difference against that rectangle. The checker then runs over the shipped
 * content, and its JSON row for the level must call the caption clear. Both runs write beneath one
 * temporary root, each in a folder of its own, and Dispose deletes it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// In the smallest window, a level's caption is drawn where its layout put it and nowhere else, and the
/// level checker, laying it out with the same code, finds that place clear of the tables, the character
/// and the buttons.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class CaptionWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-caption-").FullName;

    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Groups 1 to 4 are the rectangle, 5 is the size of the words and 6 is whatever follows on the
    /// same line. The window size is part of the pattern, so it must change together with the
    /// arguments in Run. The digits allow no minus sign, so a line with a negative place is not
    /// matched.
    /// </summary>
    [GeneratedRegex(@"The caption stands at \(([\d.]+), ([\d.]+)\) size ([\d.]+) x ([\d.]+) in a 640x360 window, its words ([\d.]+) px([^\n]*)")]
    private static partial Regex Laid();

    [WindowTheory]
    [InlineData("Level14", 1f)]
    [InlineData("Level15", 0.75f)]
    [InlineData("Level15", 2f)]
    public void At_640_by_360_the_caption_is_drawn_only_in_its_laid_out_place_which_the_checker_finds_clear(string level, float uiScale)
    {
        // The same level once more, its caption emptied: the two frames differ only where the caption is drawn.
        var bare = Path.Combine(_root, "bare");
        // The edit below needs a copy, because the shipped content is read again by the first run
        // and by the checker.
        Copy(Shipped, bare);
        var scene = Path.Combine(bare, "scenes", "levels", level + ".json");
        var text = File.ReadAllText(scene);
        // Matches only where "fields" directly follows "type" and "Text" is the first field; $1
        // puts all of that back and only the quoted words are dropped.
        var emptied = Regex.Replace(text, @"(""type"":\s*""LevelCaption"",\s*""fields"":\s*\{\s*""Text"":\s*)""[^""]*""", "$1\"\"");
        // An unmatched pattern or an already empty caption leaves the text as it was, and the two
        // frames could then show no difference.
        Assert.NotEqual(text, emptied);
        File.WriteAllText(scene, emptied);

        var (log, shown) = Run(Shipped, level, uiScale, "shown");
        var (_, without) = Run(bare, level, uiScale, "without");

        // The log may hold several such lines; the last one is taken as the place that goes with
        // the screenshot.
        var laid = Laid().Matches(log).LastOrDefault();
        Assert.True(laid is not null, "the game said nothing of where the caption stands:\n" + log);
        float Figure(int group) => float.Parse(laid.Groups[group].Value, CultureInfo.InvariantCulture);
        var (x, y, width, height, words) = (Figure(1), Figure(2), Figure(3), Figure(4), Figure(5));
        // Nothing but the full stop may follow the size, so any remark the game adds to that line
        // fails the test.
        Assert.Equal(".", laid.Groups[6].Value);
        Assert.True(words >= 15f, $"the caption's words are {words} px");
        Assert.True(x >= 0f && y >= 0f && x + width <= 640f && y + height <= 360f, $"the caption at ({x}, {y}) size {width} x {height} leaves the window");

        // Every pixel the caption changes lies in its panel or the panel's drop shadow.
        var shadow = (4f * 360f / 720f * uiScale) + 2f;
        var changed = 0;
        var outside = new List<string>();
        for (var py = 0; py < shown.Height; py++)
        {
            for (var px = 0; px < shown.Width; px++)
            {
                var (a, b) = (shown[px, py], without[px, py]);
                // The three channel differences are summed, so 8 in each of them (24) still counts
                // as unchanged and 9 in one with 8 in the others (25) as changed.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 24)
                {
                    continue;
                }

                changed++;
                // The margin is granted on all four sides: 4 px at scale 1, 3.5 px at 0.75 and 6
                // px at 2.
                if (px < x - shadow || px > x + width + shadow || py < y - shadow || py > y + height + shadow)
                {
                    outside.Add($"({px}, {py})");
                }
            }
        }

        // Without this a caption that was never drawn would pass, since no pixel would then lie
        // outside its place. A panel of 200 x 40 needs more than 2000 changed pixels.
        Assert.True(changed > width * height / 4f, $"the caption changed only {changed} pixels of its {width} x {height} panel");
        Assert.True(outside.Count == 0, $"{outside.Count} pixels changed outside the caption's place, e.g. {string.Join(" ", outside.Take(8))}");

        // The checker lays the same caption out at this window and scale among others, and finds it clear.
        var json = Path.Combine(_root, "check.json");
        var (code, output, error) = TetherProcess.Run(new Dictionary<string, string?>(), "check", "--content", Shipped, "--json", json);
        Assert.True(code == 0, $"the shipped levels fail their check:\n{output}\n{error}");
        // Single throws if the report names the level twice or not at all.
        var row = JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray().Single(l => (string)l!["level"]! == level)!;
        Assert.True((bool)row["captionClear"]!, row.ToJsonString());
    }

    private (string Log, Screenshot Shot) Run(string content, string level, float uiScale, string name)
    {
        // The name keeps the saves, settings and screenshot of the two runs apart.
        var folder = Path.Combine(_root, name);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // "Level14" gives 14; a level name without a number after its first five letters would
        // throw here.
        var number = int.Parse(level["Level".Length..], CultureInfo.InvariantCulture);
        var state = new JsonObject
        {
            ["MapSwitchState"] = new JsonObject { ["CurrentScene"] = level },
            ["StatisticState"] = new JsonObject { ["CurrentLevelState"] = new JsonObject { ["LevelName"] = level, ["LevelId"] = number, ["LaunchCount"] = 1 } },
            ["GeneralState"] = new JsonObject { ["isTutorialCompleted"] = true },
        }.ToJsonString();
        // An install that has walked: the walking words, which make way for the caption, stay hidden in both runs.
        File.WriteAllText(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["game_state_save"] = state, ["walk_hint_walked"] = "1" }));
        // The invariant culture writes 0.75 with a point; a decimal comma would break the JSON.
        File.WriteAllText(Path.Combine(data, "settings.json"), string.Create(CultureInfo.InvariantCulture, $$"""{ "uiScale": {{uiScale}} }"""));
        var script = Path.Combine(folder, "input.txt");
        // An empty script sends no input, so both runs play the same 150 frames untouched.
        File.WriteAllText(script, string.Empty);
        var shot = Path.Combine(folder, "shot.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };
        var (code, output, error) = TetherProcess.Run(env,
            "--screenshot", shot, "--frames", "150", "--script", script, "--content", content, "--data-dir", data, "--width", "640", "--height", "360");
        Assert.True(code == 0, $"tether exited with {code}\n{output}\n{error}");
        return (output + error, new Screenshot(shot));
    }

    private static void Copy(string from, string to)
    {
        // Only files are listed, so an empty folder is not carried over.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
