using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Tools;
using Tether.Tools.Bots;
using Tether.Tools.Checking;

namespace Tether.Tools.Tests;

[Collection(EngineRunCollection.Name)]
public sealed class AutoplayTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xunit makes a new instance for each test and each theory row, so each gets a folder name of
    /// its own. That matters because Autoplay refuses a folder that already holds a save.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tether-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in the constructor creates the folder, and Directory.Delete throws on a missing
        // one, so a test that stops before its run has written anything must pass through here
        // quietly.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_bot_wins_the_whole_campaign_in_catalogue_order_with_the_fewest_moves()
    {
        var checker = new StringWriter();
        Assert.Equal(0, LevelChecker.Run(Shipped, checker));
        var checkedRows = Rows(checker.ToString(), 13).ToList();
        var fewest = checkedRows.ToDictionary(static r => r[0], static r => int.Parse(r[5], CultureInfo.InvariantCulture));

        var output = new StringWriter();
        var clock = Stopwatch.StartNew();
        var code = Autoplay.Run(Shipped, _data, null, output, headless: true);
        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"the autoplay took {clock.Elapsed}\n{text}");

        var played = Rows(text, 6).ToList();
        Assert.Equal(checkedRows.Select(static r => r[0]), played.Select(static r => r[0]));
        foreach (var row in played)
        {
            // The game agrees with the search: the bot wins each level in exactly its fewest moves.
            var takes = int.Parse(row[3], CultureInfo.InvariantCulture);
            var gives = int.Parse(row[4], CultureInfo.InvariantCulture);
            Assert.True(takes + gives == fewest[row[0]] && takes == gives, $"{row[0]}: {takes} takes, {gives} gives\n{text}");
            // The time the bot allows itself follows from its plan, and it needs less.
            Assert.InRange(int.Parse(row[1], CultureInfo.InvariantCulture) / 60.0, 0.01, double.Parse(row[5], CultureInfo.InvariantCulture));
        }

        Assert.Contains("then Level02 began the next round", text, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_data, "preferences.json")), "the run saved nothing");

        // The tutorial was completed on the way, and the next run reads it so: its tutorial stays off.
        var store = new Tether.Engine.Storage.FilePreferenceStore(Path.Combine(_data, "preferences.json"));
        var saved = Tether.Engine.Json.JsonText.Read<GameState>(store.GetString(SaveManager.GameStateSaveKey))!;
        Assert.True(saved.GeneralState.isTutorialCompleted);
        Assert.Equal("Level02", saved.MapSwitchState.CurrentScene);
    }

    /// <summary>
    /// The calls share one data folder on purpose: the first leaves a save behind, and the second
    /// must be turned away because of it. Exit code 2 stands for a refusal throughout.
    /// </summary>
    [Fact]
    public void It_plays_only_the_levels_asked_for_and_refuses_what_it_cannot_do()
    {
        var output = new StringWriter();
        Assert.Equal(0, Autoplay.Run(Shipped, _data, 2, output, headless: true));
        Assert.Equal(["Level01", "Level02"], Rows(output.ToString(), 6).Select(static r => r[0]));

        // The folder now holds that run's save, which a second run must neither use nor overwrite.
        var save = File.ReadAllText(Path.Combine(_data, "preferences.json"));
        // A writer of its own, so the message looked for can't come from the first run's output.
        var refused = new StringWriter();
        Assert.Equal(2, Autoplay.Run(Shipped, _data, null, refused, headless: true));
        Assert.Contains("already holds a save", refused.ToString(), StringComparison.Ordinal);
        Assert.Equal(save, File.ReadAllText(Path.Combine(_data, "preferences.json")));

        // The last two calls use other folder names, so that their refusals don't come from the
        // save in _data: one asks for a run that isn't headless, the other for 0 levels.
        Assert.Equal(2, Autoplay.Run(Shipped, _data + "-window", null, TextWriter.Null, headless: false));
        Assert.Equal(2, Autoplay.Run(Shipped, _data + "-none", 0, TextWriter.Null, headless: true));
    }

    /// <summary>
    /// Each row gives a name for failure messages, the room's width and depth, and the object
    /// lines. In the first, b1 and a1 lie on each other's tables: b1 goes to the spare, a1 to t1,
    /// then b1 to t3, which is three carries of one take and one give. The ring uses 20 of its 24
    /// tables and leaves 4 spare; the pairs use 16 and leave 8.
    /// </summary>
    public static TheoryData<string, double, double, string[]> WinnableFixtures => new()
    {
        {
            // Crossed parcels with one spare table: greedy play gets stuck, one parking is needed.
            "a parking",
            12,
            9,
            [CheckerContent.Connections("ropeA", "ropeB"), CheckerContent.Rope("ropeA", "a1", "a2"), CheckerContent.Rope("ropeB", "b1", "b2"),
                CheckerContent.Item("a1"), CheckerContent.Item("a2"), CheckerContent.Item("b1"), CheckerContent.Item("b2"),
                CheckerContent.Table("t1", -4, 3.4, need: "ropeA", item: "b1"), CheckerContent.Table("t2", -1.3, 3.4, need: "ropeA", item: "a2"),
                CheckerContent.Table("t3", 1.3, 3.4, need: "ropeB", item: "a1"), CheckerContent.Table("t4", 4, 3.4, need: "ropeB", item: "b2"),
                CheckerContent.Table("spare", 0, 0.5)]
        },
        {
            // A walled-in table that holds a correct item and is never needed does not stop the win.
            "a walled-in table nobody needs",
            12,
            9,
            [CheckerContent.Connections("ropeA"), CheckerContent.Rope("ropeA", "a1", "a2", "a3"), CheckerContent.Item("a1"), CheckerContent.Item("a2"), CheckerContent.Item("a3"),
                CheckerContent.Table("home", -4, -1, need: "ropeA", item: "a1"), CheckerContent.Table("start", 4, -1, item: "a2"), CheckerContent.Table("goal", -1.3, -1, need: "ropeA"),
                CheckerContent.Table("penned", 0, 3.4, need: "ropeA", item: "a3"),
                CheckerContent.Wall("penLeft", -2.5, 2.6, 0.3, 4.8), CheckerContent.Wall("penRight", 2.5, 2.6, 0.3, 4.8), CheckerContent.Wall("penFront", 0, 0.35, 5.3, 0.3)]
        },
        {
            // Five ropes of four in a ring: each rope's tables hold the next rope's items, so one
            // parking opens the ring and the rest goes straight home.
            "a ring of five ropes over 24 tables",
            22,
            16,
            Grid(24, 5, 4, static (rope, ropes) => (rope + 1) % ropes)
        },
        {
            // Eight ropes of two crossed in pairs: every pair needs a parking of its own.
            "eight ropes crossed in pairs over 24 tables",
            22,
            16,
            Grid(24, 8, 2, static (rope, _) => rope ^ 1)
        },
    };

    [Theory]
    [MemberData(nameof(WinnableFixtures))]
    public void The_bot_wins_hand_written_levels_in_the_fewest_moves_the_checker_proves(string what, double width, double depth, string[] objects)
    {
        using var content = new CheckerContent(width, depth, objects);
        var checker = new StringWriter();
        LevelChecker.Run(content.Root, checker);
        var row = checker.ToString().Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(static r => r.Length == 13 && r[0] == CheckerContent.Level);
        var fewest = int.Parse(row[5], CultureInfo.InvariantCulture);

        var output = new StringWriter();
        var code = Autoplay.Run(content.Root, _data, 1, output, headless: true);
        var text = output.ToString();
        Assert.True(code == 0, $"{what}:\n{checker}\n{text}");
        var played = text.Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(static r => r.Length == 6 && r[0] == CheckerContent.Level);
        Assert.Equal(fewest, int.Parse(played[3], CultureInfo.InvariantCulture) + int.Parse(played[4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A free table that a straight-home move would fill while another parcel needs it: ropeA's a1 lies
    /// on a plain table and a2 on ropeB's table, b1 on ropeA's table, and 'free' is ropeA's only free
    /// table. a2 must go there first (freeing ropeB's table for b1, which frees ropeA's table for a1):
    /// 6 moves. Carrying a1 home first leaves a2 and b1 crossed with only plain tables free: 8 moves.
    /// </summary>
    [Fact]
    public void A_free_table_another_parcel_needs_is_proven_at_its_true_fewest_moves_and_the_bot_wins_in_them()
    {
        using var content = new CheckerContent(
            CheckerContent.Connections("ropeA", "ropeB"), CheckerContent.ColoredRope("ropeA", "#151CCF", "a1", "a2"), CheckerContent.ColoredRope("ropeB", "#EACC00", "b1", "b2"),
            CheckerContent.Item("a1"), CheckerContent.Item("a2"), CheckerContent.Item("b1"), CheckerContent.Item("b2"),
            CheckerContent.Table("p1", -4, 3.4), CheckerContent.Table("p2", -1.3, 3.4), CheckerContent.Table("p3", 1.3, 3.4),
            CheckerContent.Table("plain", 4, 3.4, item: "a1"), CheckerContent.Table("free", -4, 0.5, need: "ropeA"),
            CheckerContent.Table("homeA", -1.3, 0.5, need: "ropeA", item: "b1"), CheckerContent.Table("homeB", 1.3, 0.5, need: "ropeB", item: "a2"),
            CheckerContent.Table("homeB2", 4, 0.5, need: "ropeB", item: "b2"));
        var json = Path.Combine(content.Root, "check.json");
        var checker = new StringWriter();
        var maps = Path.Combine(content.Root, "maps");
        Assert.True(LevelChecker.Run(content.Root, checker, json, mapDir: maps) == 0, checker.ToString());
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray().Single()!;
        Assert.Equal(6, (int?)level["minMoves"]);
        Assert.True((bool?)level["minMovesProven"]);
        Assert.Equal(0, (int?)level["parkings"]);
        Assert.True((bool?)level["greedyFails"]);
        Assert.Equal("take from 'homeB' at (1.3, 0.5)", (string?)level["solution"]![0]);

        // The checker names greedy play's trap, the carry of a1 from the plain table into 'free', and
        // what it is stuck with; the map draws that carry as an arrow.
        var trap = level["greedyTrap"]!;
        Assert.Equal((2, "rope 'ropeA'", "'plain' at (4, 3.4)", "'free' at (-4, 0.5)", 8), ((int?)trap["move"], (string?)trap["rope"], (string?)trap["from"], (string?)trap["to"], (int?)trap["fewestAfter"]));
        Assert.Equal(["rope 'ropeB' on 'homeA' at (-1.3, 0.5)", "rope 'ropeA' on 'homeB' at (1.3, 0.5)"], trap["stuck"]!.AsArray().Select(static n => (string?)n));
        Assert.Contains("greedy play is trapped by its move 2: it carries an item of rope 'ropeA' from 'plain' at (4, 3.4) to 'free' at (-4, 0.5)", checker.ToString(), StringComparison.Ordinal);
        var svg = System.Xml.Linq.XDocument.Load(Path.Combine(maps, CheckerContent.Level + ".svg")).Root!;
        Assert.Single(svg.Descendants(), static e => e.Name.LocalName == "line" && (string?)e.Attribute("class") == "trap");

        var output = new StringWriter();
        Assert.True(Autoplay.Run(content.Root, _data, 1, output, headless: true) == 0, output.ToString());
        var played = output.ToString().Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(static r => r.Length == 6 && r[0] == CheckerContent.Level);
        Assert.Equal(("3", "3"), (played[3], played[4]));
    }

    [Fact]
    public void A_level_that_fails_to_load_stops_the_run_with_the_message_that_names_file_object_and_field()
    {
        // The goal table is raw JSON because CheckerContent.Table can't produce a wrong field. The
        // misspelt "_needConection" is deliberate, and the message must point to it by its full
        // path.
        using var content = new CheckerContent(
            CheckerContent.Connections("ropeA"), CheckerContent.Rope("ropeA", "a1", "a2"), CheckerContent.Item("a1"), CheckerContent.Item("a2"),
            CheckerContent.Table("home", -3, 1.5, need: "ropeA", item: "a1"), CheckerContent.Table("start", 3, 1.5, item: "a2"),
            """{ "template": "Table", "id": "goal", "position": [0, 0, 3.4], "overrides": { "block": { "_needConection": "ropeA" } } }""");
        var output = new StringWriter();
        var code = Autoplay.Run(content.Root, _data, null, output, headless: true);
        var text = output.ToString();
        Assert.True(code != 0, text);
        Assert.Contains("scenes/Fixture.json, object 'goal', field 'overrides.block._needConection'", text, StringComparison.Ordinal);
    }

    // Tables in rows of six, 2.7 apart across and 3.2 deep; the first ropes x perRope want a rope in
    // turn, the rest are spare. The tables of each rope hold the items of the rope that onto() names.
    private static string[] Grid(int tables, int ropes, int perRope, Func<int, int, int> onto)
    {
        // The controller must name the ropes by the same ids that the loop below gives them:
        // rope0, rope1 and so on.
        var objects = new List<string> { CheckerContent.Connections([.. Enumerable.Range(0, ropes).Select(static r => $"rope{r}")]) };
        for (var r = 0; r < ropes; r++)
        {
            // Items are numbered from 1 within their rope, as in i2_4, and the table loop builds
            // the same names.
            var items = Enumerable.Range(1, perRope).Select(n => $"i{r}_{n}").ToArray();
            objects.Add(CheckerContent.Rope($"rope{r}", items));
            objects.AddRange(items.Select(CheckerContent.Item));
        }

        for (var t = 0; t < tables; t++)
        {
            // Table 7 with four tables to a rope gives rope 1 and n 4. It stands in column 1 of
            // row 1, so x is -1.5 * 2.7 = -4.05 and z is 0.5 + 3.2 = 3.7. In the ring it wants
            // rope1 and holds i2_4.
            var (rope, n) = (t / perRope, (t % perRope) + 1);
            var x = Math.Round(((t % 6) - 2.5) * 2.7, 2);
            var z = Math.Round(0.5 + ((t / 6) * 3.2), 2);
            // Tables from ropes * perRope onwards get neither a need nor an item, which makes them
            // the free places for parking. The onto function must be one-to-one, or an item would
            // lie on two tables.
            objects.Add(rope < ropes
                ? CheckerContent.Table($"t{t}", x, z, need: $"rope{rope}", item: $"i{onto(rope, ropes)}_{n}")
                : CheckerContent.Table($"t{t}", x, z));
        }

        return [.. objects];
    }

    /// <summary>
    /// Keeps the lines with exactly this many cells whose first starts with "Level", which drops
    /// headings and messages. A row with another cell count vanishes without an error, so callers
    /// compare the names they get with a list they expect.
    /// </summary>
    private static IEnumerable<string[]> Rows(string text, int cells) =>
        text.Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(r => r.Length == cells && r[0].StartsWith("Level", StringComparison.Ordinal));

    [Fact]
    public void The_win_screen_shows_the_level_the_moves_used_and_the_fewest_possible_beside_the_room_framed_whole()
    {
        var log = new MemoryLogSink();
        var runtime = EngineRuntime.Start(GameOptions.ForFolder(_data, Shipped, [log]));
        try
        {
            var bot = new CampaignBot(runtime, log);
            // The whole campaign: rooms long and wide, which the camera that followed the character
            // leaves partly out of view.
            var count = GameOptions.ForFolder(_data, Shipped, []).Content.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName).MapAssets.Count;
            for (var level = 1; level <= count; level++)
            {
                var (scene, number) = (FormattableString.Invariant($"Level{level:00}"), FormattableString.Invariant($"Level {level}"));
                Assert.Equal(scene, bot.WaitForLevel(out var problem));
                var play = bot.PlayLevel(scene);
                Assert.True(play.Won, play.Failure);

                // The panel is up and the camera has glided to its framing place.
                for (var frame = 0; frame < 60; frame++)
                {
                    runtime.Step(HeadlessHost.StepSeconds);
                }

                var panel = SceneObject.FindFirstOfType<WinLevelUI>()!;
                var fewest = LevelProgressManager.CurrentMapAsset!.FewestMoves;
                var moves = play.Takes + play.Gives;
                Assert.True(fewest > 0, "the shipped record stores its fewest moves");

                // A named level's heading carries its name after its number.
                if (LevelProgressManager.CurrentMapAsset.Title is { } title)
                {
                    number += ": " + title;
                }

                Assert.Equal(["Level complete!", number, $"{moves} moves, no hints", moves == fewest ? "The fewest possible!" : $"Fewest possible: {fewest}", "Next level"], Texts(panel.Transform));

                var camera = SceneObject.FindFirstOfType<Camera>()!;
                var matrix = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, (float)Screen.Width / Screen.Height);
                var beside = panel.GetComponent<UiRect>()!.GetScreenRect(Screen.Size).X;
                var tables = new List<TableInteractBlock>();
                SceneObject.FindAllOfType(tables);
                Assert.NotEmpty(tables);
                foreach (var corner in tables.SelectMany(static t => new[] { new Vector3(-0.65f, 0, -0.5f), new Vector3(0.65f, 0.9f, 0.5f), new Vector3(-0.65f, 0.9f, 0.5f), new Vector3(0.65f, 0, -0.5f) }.Select(c => t.Transform.TransformPoint(c))))
                {
                    Assert.True(ViewProjection.TryProject(matrix, corner, Screen.Size, out var pixel));
                    Assert.InRange(pixel.X, 0f, beside);
                    Assert.InRange(pixel.Y, 0f, Screen.Height);
                }

                Assert.True(bot.ClickWin());
            }
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
        }

        static List<string> Texts(Transform node)
        {
            var texts = new List<string>();
            if (node.SceneObject.GetComponent<TextLabel>() is { } label)
            {
                texts.Add(label.Text);
            }

            for (var i = 0; i < node.ChildCount; i++)
            {
                texts.AddRange(Texts(node.GetChild(i)));
            }

            return texts;
        }
    }
}
