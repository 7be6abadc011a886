/*
 * Runs the level checker over small levels built in code, and over the shipped campaign, and holds
 * its exit code, text report, JSON and map to what each level should give. Most tests follow one
 * path: CheckerContent writes a content folder, the test may overwrite its scene or record,
 * LevelChecker.Run checks the folder, and the assertions read the report back. The fixture levels
 * are also played by the bot, so the checker's verdict is compared with a real run. Checker and
 * bot run the engine in this process, so the class belongs to the collection whose tests take
 * turns.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tether.Tools;
using Tether.Tools.Bots;
using Tether.Tools.Checking;
using Tether.Tools.Maps;
using static Tether.Tools.Tests.CheckerContent;

namespace Tether.Tools.Tests;

[Collection(EngineRunCollection.Name)]
public sealed class LevelCheckerTests
{
    /// <summary>
    /// A row holds a name, the scene's objects, the text to expect and whether the bot wins. The
    /// text "ok" asks for a pass; anything else must appear in the report of a failed check. The
    /// last value is separate because a level can be won and still be refused, as with ropes that
    /// look alike or a bulb glow too dark to read.
    /// </summary>
    public static TheoryData<string, string[], string, bool> Fixtures => new()
    {
        {
            "a carried parcel and a spare table",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA")],
            "ok",
            true
        },
        {
            // The goal stands in a walled pen with room to walk inside it, but no way in.
            "an unreachable table",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -4, 1.5, need: "ropeA", item: "a1"), Table("start", 4, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"),
                Wall("penLeft", -2.5, 2.6, 0.3, 4.8), Wall("penRight", 2.5, 2.6, 0.3, 4.8), Wall("penFront", 0, 0.35, 5.3, 0.3)],
            "table 'goal' at (0, 3.4) cannot be reached",
            false
        },
        {
            "two connections needing one table",
            [Connections("ropeA", "ropeB"), Rope("ropeA", "a1", "a2"), Rope("ropeB", "b1", "b2"), Item("a1"), Item("a2"), Item("b1"), Item("b2"),
                Table("t1", -4, 3.4, need: "ropeA", item: "b1"), Table("t2", -1.3, 3.4, need: "ropeA"), Table("t3", 1.3, 3.4, need: "ropeB", item: "a1"),
                Table("t4", 4, 3.4, item: "a2"), Table("t5", 0, 0.5, item: "b2"), Table("t6", 3.5, 0.5)],
            "connection 'ropeB' has 2 items but only 1 table(s) accept them",
            false
        },
        {
            // Enough tables of each kind, but all of them full: a take can only be put back.
            "crossed parcels without a spare table",
            [Connections("ropeA", "ropeB"), Rope("ropeA", "a1", "a2"), Rope("ropeB", "b1", "b2"), Item("a1"), Item("a2"), Item("b1"), Item("b2"),
                Table("t1", -4, 3.4, need: "ropeA", item: "b1"), Table("t2", -1.3, 3.4, need: "ropeA", item: "a2"),
                Table("t3", 1.3, 3.4, need: "ropeB", item: "a1"), Table("t4", 4, 3.4, need: "ropeB", item: "b2")],
            "the level cannot be won: no table is free, so nothing can be moved",
            false
        },
        {
            // The one free table stands in a pen: the crossed parcels need it, so the level cannot be won.
            "the only spare table walled in",
            [Connections("ropeA", "ropeB"), Rope("ropeA", "a1", "a2"), Rope("ropeB", "b1", "b2"), Item("a1"), Item("a2"), Item("b1"), Item("b2"),
                Table("t1", -4, -1, need: "ropeA", item: "b1"), Table("t2", -1.3, -1, need: "ropeA", item: "a2"),
                Table("t3", 1.3, -1, need: "ropeB", item: "a1"), Table("t4", 4, -1, need: "ropeB", item: "b2"), Table("spare", 0, 3.4),
                Wall("penLeft", -2.5, 2.6, 0.3, 4.8), Wall("penRight", 2.5, 2.6, 0.3, 4.8), Wall("penFront", 0, 0.35, 5.3, 0.3)],
            "the level cannot be won: no table the character can reach is free, so nothing can be moved (the free table(s) 'spare' at (0, 3.4) cannot be reached)",
            false
        },
        {
            // A low screen between the aisle and the goal: the character's touch reaches over it, but a
            // table is not used through a wall, so the goal is used from its open side behind the screen.
            "a table behind a screen, used from its open side",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -4, -1, need: "ropeA", item: "a1"), Table("start", 4, -1, item: "a2"), Table("goal", 0, 2.45, need: "ropeA"),
                Wall("screen", 0, 2, 4, 0.1)],
            "ok",
            true
        },
        {
            "a rope the connection list leaves out",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Rope("ropeB", "b1", "b2"), Item("a1"), Item("a2"), Item("b1"), Item("b2"),
                Table("t1", -4, 3.4, need: "ropeA", item: "a1"), Table("t2", -1.3, 3.4, need: "ropeA"), Table("t3", 1.3, 3.4, need: "ropeB", item: "b1"),
                Table("t4", 4, 3.4, need: "ropeB"), Table("t5", 0, 0.5, item: "a2"), Table("t6", 3.5, 0.5, item: "b2")],
            "connection 'ropeB' is not listed in _connections",
            false
        },
        {
            "an item set on two tables",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a1"), Table("goal", 0, 3.4, need: "ropeA"), Table("spare", 3, 3.4, item: "a2")],
            "item 'a1' is set as the item (CurrentItem) of two tables, 'home' at (-3, 1.5) and 'start' at (3, 1.5)",
            false
        },
        {
            // Blue and bluish green: far apart to most eyes, nearly one colour without blue cones.
            "two ropes alike to colour-blind eyes",
            TwoRopes("#0072B2", "#009E73"),
            "ropes 'ropeA' and 'ropeB' look alike under tritanopia: their colours are 12.4 apart (CIEDE2000), below 20",
            true
        },
        {
            "two ropes of one colour",
            TwoRopes("#EACC00", "#EACC00"),
            "ropes 'ropeA' and 'ropeB' look alike under normal vision: their colours are 0.0 apart",
            true
        },
        {
            "two ropes of the palette",
            TwoRopes(RopePalette.Hex[0], RopePalette.Hex[1]),
            "ok",
            true
        },
        {
            // A glow as dark as the ring round it: the bulb cannot be read, though the level can be won.
            "a bulb with a dark glow",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"),
                """{ "template": "BulbTable", "id": "goal", "name": "goal", "position": [0, 0, 3.4], "overrides": { "block": { "_needConnection": "ropeA" }, "bulbView": { "_incorrectLight": "#1A1A1AFF" } } }"""],
            "bulb table 'goal' at (0, 3.4) cannot be read against its room: the incorrect glow #1A1A1A is 5.5 from its dark ring under deuteranopia, below 20",
            true
        },
        {
            "a misspelt field",
            [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
                Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"),
                """{ "template": "Table", "id": "goal", "position": [0, 0, 3.4], "overrides": { "block": { "_needConection": "ropeA" } } }"""],
            "scenes/Fixture.json, object 'goal', field 'overrides.block._needConection'",
            false
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Each_fixture_level_passes_or_fails_for_its_own_reason_and_the_bot_wins_it_exactly_when_it_can_be_won(string what, string[] objects, string expected, bool botWins)
    {
        using var content = new CheckerContent(objects);
        var output = new StringWriter();
        var code = LevelChecker.Run(content.Root, output);
        var text = output.ToString();
        if (expected == "ok")
        {
            Assert.True(code == 0, $"{what}: exit {code}\n{text}");
            // The two passing shapes. Three tables, two items and one rope take 2 moves, and the
            // colour column shows a dash, as one rope has no other to be compared with. Six
            // tables, four items and two ropes take 4 moves and have a colour figure.
            Assert.Matches(@"Fixture\s+3\s+2\s+1\s+0\s+2\s+0\s+wins\s+[0-9.]+\s+-\s+yes\s+ok|Fixture\s+6\s+4\s+2\s+0\s+4\s+0\s+wins\s+[0-9.]+\s+[0-9.]+\s+yes\s+ok", text);
        }
        else
        {
            // The whole report goes into the message, so a fixture failing for another reason than
            // its own can be told from the output.
            Assert.True(code == 1, $"{what}: exit {code}\n{text}");
            Assert.Contains(expected, text, StringComparison.Ordinal);
        }

        // The bot agrees: it wins what can be won and gives up at once, saying why, on the rest.
        var data = Directory.CreateTempSubdirectory("tether-fixture-bot-").FullName;
        // The bot plays with a data folder made for this fixture, so nothing saved by one
        // fixture's run reaches the next.
        try
        {
            var played = new StringWriter();
            var botCode = Autoplay.Run(content.Root, data, 1, played, headless: true);
            // Exit code 0 must go with botWins in both directions: a win on a level that can't be
            // won fails the test just as a loss on a winnable one does.
            Assert.True((botCode == 0) == botWins, $"{what}: the bot exited {botCode}\n{played}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The view narrows from row to row: at 50 degrees nothing is missed, at 33 the 16:9 window
    /// loses a table, and at 20 the 4:3 window loses one too.
    /// </summary>
    [Theory]
    [InlineData(50, true, "")]
    [InlineData(33, false, "16:9")]
    [InlineData(20, false, "16:9 4:3")]
    public void A_level_whose_camera_leaves_a_table_out_of_view_fails_and_names_the_table_and_the_window(int fieldOfView, bool inView, string windows)
    {
        // The fixture's camera just shows the floor and the character anywhere on it at 50 degrees; narrower, the back corners go first.
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -4.6, 4.3, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 0, need: "ropeA"));
        var scene = Path.Combine(content.Root, "scenes", Level + ".json");
        // Replace leaves the text as it is when it finds no match, so this literal has to stay the
        // same, space for space, as the camera CheckerContent writes.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("{ \"type\": \"Camera\" }", $"{{ \"type\": \"Camera\", \"fields\": {{ \"FieldOfView\": {fieldOfView} }} }}", StringComparison.Ordinal));
        var json = Path.Combine(content.Root, "report.json");
        var output = new StringWriter();

        Assert.Equal(inView ? 0 : 1, LevelChecker.Run(content.Root, output, json));
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        Assert.Equal(inView, (bool)level["inView"]!);
        var missed = level["outOfView"]!.AsArray();
        // A window may have several entries, hence Distinct. It keeps the order of first
        // appearance, so the last row also fixes that 16:9 is reported before 4:3.
        Assert.Equal(windows, string.Join(" ", missed.Select(static m => (string)m!["window"]!).Distinct()));
        foreach (var miss in missed)
        {
            // The table 'home' stands in a back corner and must be listed in each miss; 'goal'
            // stands at the middle of the floor and must be in none.
            Assert.Contains("table 'home' at (-4.6, 4.3)", miss!["objects"]!.AsArray().Select(static o => (string)o!));
            Assert.DoesNotContain("table 'goal' at (0, 0)", miss["objects"]!.AsArray().Select(static o => (string)o!));
        }

        // A passing row has "yes" in the view column; a failing one has "no" followed by the
        // windows, then FAIL.
        Assert.Matches(inView ? @"\s+yes\s+ok" : $@"\s+no {windows}\s+FAIL", output.ToString());
        // The advice on where a camera would show everything is given only when something is out
        // of view.
        Assert.Equal(!inView, output.ToString().Contains("would show everything from", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same hall is checked with a still camera and with a following one, so the camera's
    /// movement alone decides between pass and refusal.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_long_room_whose_camera_follows_close_loses_the_room_and_is_refused_naming_the_worst_place(bool follows, bool passes)
    {
        // A hall 30 across, framed whole from the start: still, the camera shows it from everywhere; following
        // at that offset, it takes the far end out of view as soon as the character walks to the near one.
        using var content = new CheckerContent(30, 9, [Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("west", -13, 3, need: "ropeA", item: "a1"), Table("east", 13, 3, item: "a2"), Table("goal", 0, 3.4, need: "ropeA")], cameraFollows: follows);
        var json = Path.Combine(content.Root, "report.json");
        var output = new StringWriter();

        Assert.Equal(passes ? 0 : 1, LevelChecker.Run(content.Root, output, json));
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        // The view from the start and the view throughout are two separate figures. The first is
        // true in both cases, so the refusal must come from the second.
        Assert.True((bool)level["inView"]!, "the start shows the whole hall either way");
        Assert.Equal(passes, (bool)level["inViewThroughout"]!);
        if (passes)
        {
            // With nothing lost from view there is no worst place, and the JSON holds null for it.
            Assert.Null(level["worstViewPlace"]);
            return;
        }

        // The worst place is at one end of the hall, and what it leaves out is the table at the other.
        var worst = level["worstViewPlace"]!.AsArray();
        var x = (float)worst[0]!;
        // The hall is 30 across and so ends at x = -15 and 15, with the outer tables at -13 and
        // 13; more than 10 from the middle means the character is near one of them.
        Assert.True(MathF.Abs(x) > 10f, $"the worst place named is at x = {x}");
        // Single asks for exactly one such reason, however many places along the hall lose a
        // table.
        var reason = level["reasons"]!.AsArray().Select(static r => (string)r!).Single(static r => r.StartsWith("not in view throughout", StringComparison.Ordinal));
        // The camera goes with the character, so the far table is the one lost: a worst place at x
        // = -12 must name 'east', one at x = 12 must name 'west'.
        Assert.Contains(x < 0 ? "table 'east' at (13, 3)" : "table 'west' at (-13, 3)", reason, StringComparison.Ordinal);
        // The place is read from the JSON and formatted with at most two decimals, so the sentence
        // and the JSON have to agree: -12.5 gives "worst at (-12.5, ".
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"worst at ({x:0.##}, "), reason, StringComparison.Ordinal);
        Assert.Contains("a still camera (smoothSpeed 0) at", reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_caption_with_no_free_place_on_the_screen_is_refused_naming_the_window_and_what_it_covers(bool crowded)
    {
        // Three tables leave the caption room anywhere; a floor set with tables row on row, seen from a
        // camera that frames it whole, leaves it none at any size or scale, so it stays over the tables.
        var objects = new List<string> { Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"),
            """{ "id": "caption", "components": [ { "type": "LevelCaption", "fields": { "Text": "Every table on this floor wants a parcel of its own" } } ] }""" };
        if (crowded)
        {
            // Eight rows of nine tables, with x from -5.2 to 5.2 in steps of 1.3 and z from -3.4
            // to 3.95 in steps of 1.05.
            for (var row = 0; row < 8; row++)
            {
                for (var column = 0; column < 9; column++)
                {
                    var (x, z) = (-5.2 + (column * 1.3), -3.4 + (row * 1.05));
                    // Leaves out the middle column in the two front rows, x = 0 at z = -3.4 and
                    // -2.35, so the floor round the character's start stays open. Of the 72
                    // places, 70 get a table.
                    if (Math.Abs(x) > 1 || z > -1.5)
                    {
                        // Row and column are single digits, so the two together make a distinct
                        // id: row 0, column 3 is 't03'. None of them meets 'home', 'start' or
                        // 'goal'.
                        objects.Add(Table(FormattableString.Invariant($"t{row}{column}"), x, z));
                    }
                }
            }
        }

        using var content = new CheckerContent([.. objects]);
        var json = Path.Combine(content.Root, "report.json");
        var output = new StringWriter();

        // The exit code is left aside; the test judges only what the report says about the
        // caption.
        LevelChecker.Run(content.Root, output, json);
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        Assert.True(!crowded == (bool)level["captionClear"]!, level.ToJsonString());
        // Other reasons may stand beside the caption's in so full a room, so those that mention it
        // are picked out first.
        var reasons = level["reasons"]!.AsArray().Select(static r => (string)r!).Where(static r => r.Contains("the caption", StringComparison.Ordinal)).ToList();
        if (!crowded)
        {
            Assert.Empty(reasons);
            Assert.Null(level["captionWorst"]);
            return;
        }

        var worst = level["captionWorst"]!;
        var covers = worst["covers"]!.AsArray().Select(static c => (string)c!).ToList();
        // The ids of the grid's tables begin with 't', so this asks that the caption be found over
        // the added tables.
        Assert.Contains(covers, static c => c.StartsWith("table 't", StringComparison.Ordinal));
        // One reason stands for the whole level, even if the caption is covered in several windows
        // and scales; it tells the worst of them.
        var reason = Assert.Single(reasons);
        Assert.StartsWith("Fixture: the caption 'Every table on this floor wants a parcel of its own' covers something in ", reason, StringComparison.Ordinal);
        // The sentence must agree with the JSON. The scale is stored as a ratio and told as a
        // percentage, so 1.25 reads "125%", and the first entry of covers is the one named.
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"worst in a {(string)worst["window"]!} window at {(double)worst["interfaceScale"]! * 100:0}% interface scale, where it covers {covers[0]}"), reason, StringComparison.Ordinal);
        // The caption's window is given in pixels, in the form 1280x720, unlike the aspect ratios
        // used for the camera's view.
        Assert.Matches(@"^\d+x\d+$", (string)worst["window"]!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_caption_is_laid_out_against_the_buttons_that_show_once_the_level_is_played(bool wide)
    {
        // The restart button shows only while the level is played, and a level checked on its own has not
        // started. Made as tall as the window's top half, it leaves the caption only the bottom row, which
        // the three tables leave free; made to cover the whole window, it leaves it no place at all.
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"),
            """{ "id": "caption", "components": [ { "type": "LevelCaption", "fields": { "Text": "Park one on the way" } } ] }""");
        var scene = Path.Combine(content.Root, "scenes", Level + ".json");
        // The button's lower anchor. Anchors count down from the top of the window, so 0 to 0.5
        // covers the top half and 0 to 1 the whole of it.
        var bottom = wide ? 1 : 0.5;
        // The override is written into the scene's text, so the searched line must match
        // CheckerContent's exactly, or the button would keep its usual size. In the new text
        // double braces mark the inserted value, and the invariant culture writes 0.5 with a
        // point, as JSON needs.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace(
            """{ "template": "LevelUI", "id": "ui" }""",
            FormattableString.Invariant($$"""{ "template": "LevelUI", "id": "ui", "overrides": { "reload": { "UiRect": { "AnchorMin": [0, 0], "AnchorMax": [1, {{bottom}}], "OffsetMin": [0, 0], "OffsetMax": [0, 0] } } } }"""),
            StringComparison.Ordinal));
        var json = Path.Combine(content.Root, "report.json");

        LevelChecker.Run(content.Root, new StringWriter(), json);
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        // The half-height button must leave the caption a clear place and the full one must not,
        // so wide and captionClear are opposites.
        Assert.True(wide != (bool)level["captionClear"]!, level.ToJsonString());
        if (wide)
        {
            var covers = level["captionWorst"]!["covers"]!.AsArray().Select(static c => (string)c!).ToList();
            // It isn't enough that the caption has no place: the button that takes it must be
            // among the things named.
            Assert.Contains("the button 'ReloadButton'", covers);
        }
    }

    /// <summary>
    /// A missing figure is mentioned but passes; a wrong one fails, whether too high or too low.
    /// The level takes 2 moves, as 'a2' is taken from 'start' and given to 'goal'.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "FewestMoves is not stored")]
    [InlineData(2, 0, null)]
    [InlineData(3, 1, "FewestMoves is 3, but the level is won in 2 moves")]
    [InlineData(1, 1, "FewestMoves is 1, but the level is won in 2 moves")]
    public void A_stored_fewest_moves_figure_must_be_the_solvers(int? stored, int code, string? told)
    {
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"));
        // The piece brings its own comma, so leaving it out still makes valid JSON.
        var fewest = stored is { } n ? $"\"FewestMoves\": {n}, " : string.Empty;
        content.Write("assets/levels/FixtureRecord.json", $$"""{ "type": "MapAsset", "fields": { {{fewest}}"SceneName": "{{Level}}", "WinConditions": [ { "typeCondition": "AllItemsConnected" } ] } }""");
        var output = new StringWriter();

        Assert.Equal(code, LevelChecker.Run(content.Root, output));
        var text = output.ToString();
        // Tests both directions: a correct figure must leave the word FewestMoves out of the
        // report altogether.
        Assert.Equal(told is not null, text.Contains("FewestMoves", StringComparison.Ordinal));
        if (told is not null)
        {
            Assert.Contains("assets/levels/FixtureRecord.json: " + told, text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// One record has no figure and the other a wrong one, so both adding the field and replacing
    /// it are covered.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MapAsset", "fields": { "SceneName": "Fixture" } }""")]
    [InlineData("""{ "type": "MapAsset", "fields": { "FewestMoves": 7, "SceneName": "Fixture" } }""")]
    public void Storing_the_fewest_moves_writes_the_solvers_figure_into_the_record_and_then_the_check_passes_quietly(string record)
    {
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"));
        // Puts the win condition into both records after the scene name. The search text includes
        // the closing brace, so SceneName has to stay the last field of the rows above.
        content.Write("assets/levels/FixtureRecord.json", record.Replace("\"Fixture\" }", "\"Fixture\", \"WinConditions\": [ { \"typeCondition\": \"AllItemsConnected\" } ] }", StringComparison.Ordinal));

        Assert.Equal(0, LevelChecker.StoreFewestMoves(content.Root, new StringWriter()));
        var written = File.ReadAllText(Path.Combine(content.Root, "assets", "levels", "FixtureRecord.json"));
        // A second FewestMoves beside the old 7 would show here as two matches.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(written, "FewestMoves"));
        Assert.Contains("\"FewestMoves\": 2", written, StringComparison.Ordinal);
        var output = new StringWriter();
        // Checking the folder again proves that the checker accepts the record just as it was
        // written.
        Assert.Equal(0, LevelChecker.Run(content.Root, output));
        Assert.DoesNotContain("FewestMoves", output.ToString(), StringComparison.Ordinal);
    }

    // Crossed parcels with one spare table: the fewest win parks one parcel on the spare, in 6 moves.
    private static CheckerContent CrossedWithSpare() => new(Connections("ropeA", "ropeB"), ColoredRope("ropeA", "#151CCF", "a1", "a2"), ColoredRope("ropeB", "#EACC00", "b1", "b2"),
        Item("a1"), Item("a2"), Item("b1"), Item("b2"),
        Table("t1", -4, -1, need: "ropeA", item: "b1"), Table("t2", -1.3, -1, need: "ropeA", item: "a2"),
        Table("t3", 1.3, -1, need: "ropeB", item: "a1"), Table("t4", 4, -1, need: "ropeB", item: "b2"), Table("open", 4.5, 3.4));

    /// <summary>
    /// The same rules as for the fewest moves: a missing figure is mentioned and passes, a wrong
    /// one fails. The two crossed parcels need 4 moves by themselves, and parking one on the spare
    /// table adds 2, which makes 6 moves and 1 parking.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "Parkings is not stored")]
    [InlineData(1, 0, null)]
    [InlineData(0, 1, "Parkings is 0, but the fewest-move win needs 1")]
    [InlineData(2, 1, "Parkings is 2, but the fewest-move win needs 1")]
    public void A_stored_parkings_figure_must_be_the_solvers(int? stored, int code, string? told)
    {
        using var content = CrossedWithSpare();
        var parkings = stored is { } n ? $"\"Parkings\": {n}, " : string.Empty;
        content.Write("assets/levels/FixtureRecord.json", $$"""{ "type": "MapAsset", "fields": { "FewestMoves": 6, {{parkings}}"SceneName": "{{Level}}", "WinConditions": [ { "typeCondition": "AllItemsConnected" } ] } }""");
        var output = new StringWriter();

        var result = LevelChecker.Run(content.Root, output);
        var text = output.ToString();
        // The report is passed as the message, so an unexpected exit code shows its reason.
        Assert.True(result == code, text);
        // The record stores the right 6 moves, so a complaint can come only from the parkings.
        Assert.DoesNotContain("FewestMoves", text, StringComparison.Ordinal);
        Assert.Equal(told is not null, text.Contains("Parkings", StringComparison.Ordinal));
        if (told is not null)
        {
            Assert.Contains("assets/levels/FixtureRecord.json: " + told, text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Three starting points: no figures at all, a wrong number of parkings beside the right moves,
    /// and a parkings field that is there but null.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MapAsset", "fields": { "SceneName": "Fixture" } }""")]
    [InlineData("""{ "type": "MapAsset", "fields": { "FewestMoves": 6, "Parkings": 3, "SceneName": "Fixture" } }""")]
    [InlineData("""{ "type": "MapAsset", "fields": { "Parkings": null, "SceneName": "Fixture" } }""")]
    public void Storing_the_fewest_moves_writes_the_parkings_beside_them_once(string record)
    {
        using var content = CrossedWithSpare();
        content.Write("assets/levels/FixtureRecord.json", record.Replace("\"Fixture\" }", "\"Fixture\", \"WinConditions\": [ { \"typeCondition\": \"AllItemsConnected\" } ] }", StringComparison.Ordinal));

        Assert.Equal(0, LevelChecker.StoreFewestMoves(content.Root, new StringWriter()));
        var written = File.ReadAllText(Path.Combine(content.Root, "assets", "levels", "FixtureRecord.json"));
        // The null and the wrong 3 must be replaced where they stand; a field added beside them
        // would be counted twice.
        Assert.Single(Regex.Matches(written, "Parkings"));
        Assert.Contains("\"Parkings\": 1", written, StringComparison.Ordinal);
        Assert.Contains("\"FewestMoves\": 6", written, StringComparison.Ordinal);
        var output = new StringWriter();
        Assert.Equal(0, LevelChecker.Run(content.Root, output));
        Assert.DoesNotContain("Parkings", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Two rooms, one door", null)]
    [InlineData("   ", "Title is blank")]
    [InlineData("A name far too long for any tile", "has 32 characters, more than the 28")]
    [InlineData("Ring\\u0007", "holds a control character")]
    [InlineData(" Door", "holds a control character or spaces at an end")]
    public void A_level_title_must_fit_its_tile(string title, string? told)
    {
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"));
        // The title goes into the JSON as it stands, so an escape in it is decoded by the record's
        // reader and not by the test.
        content.Write("assets/levels/FixtureRecord.json", $$"""{ "type": "MapAsset", "fields": { "Title": "{{title}}", "FewestMoves": 2, "SceneName": "{{Level}}", "WinConditions": [ { "typeCondition": "AllItemsConnected" } ] } }""");
        var output = new StringWriter();

        Assert.Equal(told is null ? 0 : 1, LevelChecker.Run(content.Root, output));
        // A good title must not be mentioned; a bad one must be, along with its own reason below.
        Assert.Equal(told is not null, output.ToString().Contains("Title", StringComparison.Ordinal));
        if (told is not null)
        {
            Assert.Contains(told, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_record_that_fails_to_read_or_names_a_missing_scene_costs_only_its_own_row_and_is_told_once()
    {
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"));
        // The good record stands between the two bad ones, so a check that stopped at the first
        // failure would lose its row.
        content.Write("assets/MapAssetDB.json", $$"""{ "type": "MapAssetDB", "fields": { "DefaultSceneName": "{{Level}}", "MapAssets": ["Broken", "FixtureRecord", "Lost"], "StartAssetForNewCycle": "FixtureRecord" } }""");
        // WinCondition lacks its final s, and the unknown field makes the whole record unreadable.
        content.Write("assets/levels/Broken.json", """{ "type": "MapAsset", "fields": { "SceneName": "Fixture", "WinCondition": [] } }""");
        // This record reads well but points at a scene that the content doesn't have.
        content.Write("assets/levels/Lost.json", """{ "type": "MapAsset", "fields": { "SceneName": "Nowhere", "WinConditions": [ { "typeCondition": "AllItemsConnected" } ] } }""");
        var output = new StringWriter();
        Assert.Equal(1, LevelChecker.Run(content.Root, output));
        var text = output.ToString();

        Assert.Matches(@"Fixture\s+3\s+2\s+1\s+0\s+2\s+0\s+wins\s+[0-9.]+\s+\S+\s+yes\s+ok", text);
        // A record that can't be read is listed under its own name, with a dash in each of the ten
        // figure columns.
        Assert.Matches(@"\nBroken\s+(-\s+){10}FAIL", text);
        // Here the record could be read, so the row carries the scene name it gives, 'Nowhere',
        // and not the record's name 'Lost'.
        Assert.Matches(@"\nNowhere\s+(-\s+){10}FAIL", text);
        foreach (var message in new[]
        {
            "assets/levels/Broken.json, object '(root)', field 'MapAsset.WinCondition'",
            "assets/levels/Lost.json: SceneName 'Nowhere' is not a scene of the content",
        })
        {
            // Splitting at a message gives two parts when it occurs once, one part when it is
            // missing and three when it is repeated.
            Assert.True(text.Split(message).Length == 2, $"'{message}' should be told once:\n{text}");
        }
    }

    [Fact]
    public void The_map_shows_the_tables_the_plan_and_only_the_floor_the_character_can_reach()
    {
        // Crossed parcels with a spare table in the open, and one more spare walled in a pen.
        using var content = new CheckerContent(Connections("ropeA", "ropeB"), Rope("ropeA", "a1", "a2"), Rope("ropeB", "b1", "b2"),
            Item("a1"), Item("a2"), Item("b1"), Item("b2"),
            Table("t1", -4, -1, need: "ropeA", item: "b1"), Table("t2", -1.3, -1, need: "ropeA", item: "a2"),
            Table("t3", 1.3, -1, need: "ropeB", item: "a1"), Table("t4", 4, -1, need: "ropeB", item: "b2"), Table("open", 4.5, 3.4), Table("penned", 0, 3.4),
            Wall("penLeft", -2.5, 2.6, 0.3, 4.8), Wall("penRight", 2.5, 2.6, 0.3, 4.8), Wall("penFront", 0, 0.35, 5.3, 0.3));
        var maps = Path.Combine(content.Root, "maps");
        var output = new StringWriter();
        // The map is written because a folder is given for it, as one SVG named after the level.
        LevelChecker.Run(content.Root, output, mapDir: maps);
        var svg = System.Xml.Linq.XDocument.Load(Path.Combine(maps, Level + ".svg")).Root!;
        var elements = svg.Descendants().ToList();
        var texts = elements.Where(static e => e.Name.LocalName == "text").Select(static e => e.Value).ToList();
        // Subset takes the larger set first: the names listed here must all be among the map's
        // texts, which may hold more. The table in the pen is drawn too, though it can't be
        // reached, and 'start' labels the character's place, as no table here has that id.
        Assert.Subset(texts.ToHashSet(), new HashSet<string> { "t1", "t2", "t3", "t4", "open", "penned", "start" });

        // One parking: six steps, each numbered once on a tag of its own, takes and gives in turn, and
        // listed beside the map in order.
        var tags = elements.Where(static e => e.Name.LocalName == "text" && (string?)e.Attribute("class") == "step").ToList();
        // The arrows tell a take (up) from a give (down). Sorting by ordinal puts the steps in
        // number order because they are single digits.
        Assert.Equal(["1↑", "2↓", "3↑", "4↓", "5↑", "6↓"], tags.Select(static e => e.Value).Order(StringComparer.Ordinal));
        // SVG paints in document order, so a tag's box must come just before its text or it would
        // cover it.
        Assert.All(tags, tag => Assert.Equal("rect", ((System.Xml.Linq.XElement)tag.PreviousNode!).Name.LocalName));
        var listed = elements.Where(static e => (string?)e.Attribute("class") == "plan").Select(static e => e.Value).ToList();
        // The list must have the same six steps as the tags, beginning with a take and ending with
        // a give.
        Assert.Equal(6, listed.Count);
        Assert.StartsWith("1. take from '", listed[0], StringComparison.Ordinal);
        Assert.StartsWith("6. give to '", listed[5], StringComparison.Ordinal);

        // A table used twice has its two tags one above the other, not on one line.
        var twice = tags.GroupBy(static e => F(e, "x")).First(static g => g.Count() > 1).Select(static e => F(e, "y")).ToList();
        // Tags with the same x belong to one table; 12 pixels between their heights keep them from
        // running into each other.
        Assert.True(Math.Abs(twice[0] - twice[1]) >= 12, string.Join(", ", twice));

        // Greedy play is stuck from the start with both crossed items ringed.
        Assert.Equal(2, elements.Count(static e => e.Name.LocalName == "circle" && (string?)e.Attribute("class") == "trap"));

        // The shaded floor holds the start and the spare in the open, not the pen; pixels from the start's marker.
        var start = elements.Single(static e => e.Name.LocalName == "circle" && (string?)e.Attribute("fill") == "#2E6BD1");
        var origin = (X: F(start, "cx"), Y: F(start, "cy"));
        // The fill colours are how the test finds the start marker and the reachable floor, so
        // they must match the colours the picture is drawn with.
        var shaded = elements.Where(static e => e.Name.LocalName == "rect" && (string?)e.Attribute("fill") == "#BFE3C0").ToList();
        bool Shaded(double x, double z)
        {
            // The start marker stands at (0, -2.5) on the floor, which is why 2.5 is added to z.
            // Pixels grow downwards while z grows towards the back, so y is subtracted: z = 2.2
            // lies 4.7 times the scale above the marker.
            var (px, py) = (origin.X + (x * LevelPicture.Scale), origin.Y - ((z + 2.5) * LevelPicture.Scale));
            return shaded.Any(r => px >= F(r, "x") && px <= F(r, "x") + F(r, "width") && py >= F(r, "y") && py <= F(r, "y") + F(r, "height"));
        }

        Assert.True(Shaded(0, -2.5), "start");
        // A point just in front of the spare table at (4.5, 3.4), where the character would stand
        // to use it.
        Assert.True(Shaded(4.5, 2.2), "open");
        Assert.True(Shaded(-4, -3), "front");
        // Both points lie between the pen's walls, which run from x = -2.5 to 2.5 and begin at
        // about z = 0.2. The floor there is free but has no way in.
        Assert.False(Shaded(0, 2.2) || Shaded(-1.5, 1.5), "the pen is shaded as reachable");

        // Reads an attribute as a number. A missing attribute makes Parse throw, so a change in
        // the picture's markup fails the test instead of passing unnoticed.
        static double F(System.Xml.Linq.XElement e, string name) => double.Parse((string)e.Attribute(name)!, CultureInfo.InvariantCulture);
    }

    // Two ropes of two parcels each, one of each out of place, with their own free tables.
    internal static string[] TwoRopes(string colorA, string colorB) =>
        [Connections("ropeA", "ropeB"), ColoredRope("ropeA", colorA, "a1", "a2"), ColoredRope("ropeB", colorB, "b1", "b2"), Item("a1"), Item("a2"), Item("b1"), Item("b2"),
            Table("t1", -4, 3.4, need: "ropeA", item: "a1"), Table("t2", -1.3, 3.4, need: "ropeA"), Table("t3", 1.3, 3.4, need: "ropeB", item: "b1"),
            Table("t4", 4, 3.4, need: "ropeB"), Table("t5", 0, 0.5, item: "a2"), Table("t6", 3.5, 0.5, item: "b2")];

    [Fact]
    public void The_json_holds_each_level_with_its_figures_verdict_reasons_and_plan()
    {
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"));
        var json = Path.Combine(content.Root, "check.json");
        var output = new StringWriter();
        // The solution is asked for in the text as well, so the printed plan and the one in the
        // JSON can both be checked.
        Assert.Equal(0, LevelChecker.Run(content.Root, output, json, printSolution: true));
        Assert.Contains("1. take from 'start' at (3, 1.5)", output.ToString(), StringComparison.Ordinal);

        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        Assert.Equal("Fixture", (string?)level["level"]);
        Assert.Equal("can be won", (string?)level["verdict"]);
        // One parcel is out of place and its table is free, so a take and a give are enough: 2
        // moves, no parking, and greedy play gets there as well.
        Assert.Equal(2, (int?)level["minMoves"]);
        Assert.Equal(0, (int?)level["parkings"]);
        Assert.False((bool?)level["greedyFails"]);
        Assert.True((double?)level["walkLength"] > 0);
        Assert.Equal(["take from 'start' at (3, 1.5)", "give to 'goal' at (0, 3.4)"], level["solution"]!.AsArray().Select(static s => (string?)s));
        Assert.Empty(level["reasons"]!.AsArray());
        // A single rope has no pair to measure, so the figure is null and not zero.
        Assert.Null(level["minColorDistance"]);
    }

    [Fact]
    public void The_json_names_the_closest_ropes_and_the_eyes_they_are_closest_to()
    {
        using var content = new CheckerContent(TwoRopes("#D55E00", "#009E73"));
        var json = Path.Combine(content.Root, "check.json");
        // The pair is 18.2 apart at its closest, under the limit of 20, so the check fails
        // although the level itself can be won.
        Assert.Equal(1, LevelChecker.Run(content.Root, new StringWriter(), json));
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        // Compared to one decimal place, which is as much as the report's own sentences show.
        Assert.Equal(18.2, (double)level["minColorDistance"]!, 1);
        Assert.Equal("ropeA", (string?)level["closestRopes"]!["first"]);
        Assert.Equal("ropeB", (string?)level["closestRopes"]!["second"]);
        // The distance is measured for several kinds of vision, and the JSON names the one in
        // which the two colours come closest.
        Assert.Equal("protanopia", (string?)level["closestRopes"]!["vision"]);
        Assert.False((bool?)level["passed"]);
    }

    [Fact]
    public void The_shipped_campaign_can_be_won_at_reachable_tables_and_grows_harder()
    {
        var output = new StringWriter();
        var code = LevelChecker.Run(Path.Combine(AppContext.BaseDirectory, "content"), output);
        var text = output.ToString();
        Assert.True(code == 0, text);

        // A level's row has 13 cells without spaces in them, and the name test drops the header
        // and messages. Counted from 0, cell 4 holds the bulbs, 5 the moves, 9 the colour
        // distance, 11 the verdict and 12 the time.
        var rows = text.Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(static cells => cells.Length == 13 && cells[0].StartsWith("Level", StringComparison.Ordinal))
            .ToList();
        Assert.Equal("Level01", rows[0][0]);
        // Also catches a change in the table's layout, which would leave few rows or none for the
        // assertions below to look at.
        Assert.True(rows.Count >= 16, text);
        Assert.All(rows, static cells => Assert.Equal("ok", cells[11]));

        // Each level's check is timed, and the whole campaign checks in a few seconds.
        Assert.All(rows, static cells => Assert.True(double.Parse(cells[12], CultureInfo.InvariantCulture) > 0, string.Join(' ', cells)));
        var total = Regex.Match(text, @"Checking took ([0-9.]+) s in all").Groups[1].Value;
        // The limit is on the checker's own total from its last figures, not on the sum of the
        // rows.
        Assert.True(double.Parse(total, CultureInfo.InvariantCulture) < 5, text);

        // Harder on the whole, with room for breathers: each third needs more moves than the one before.
        var moves = rows.Select(static cells => int.Parse(cells[5], CultureInfo.InvariantCulture)).ToList();
        // Rounds down, and the levels left over fall to the last part: 17 levels are split into 5,
        // 5 and 7.
        var third = moves.Count / 3;
        var first = moves.Take(third).Average();
        var middle = moves.Skip(third).Take(third).Average();
        var last = moves.Skip(2 * third).Average();
        Assert.True(first < middle && middle < last, text);
        // The campaign must end on its longest level, though an earlier one may need as many
        // moves.
        Assert.Equal(moves.Max(), moves[^1]);

        // Every pair of ropes in a level stays apart in colour, to every kind of eyes.
        Assert.All(rows, static cells => Assert.True(cells[9] == "-" || double.Parse(cells[9], CultureInfo.InvariantCulture) >= 20.0, string.Join(' ', cells)));

        // Bulbs appear after the first few levels and stay in most of them.
        Assert.True(rows.Skip(3).Count(static cells => cells[4] != "0") >= (rows.Count - 3) * 3 / 4, text);
    }
}
