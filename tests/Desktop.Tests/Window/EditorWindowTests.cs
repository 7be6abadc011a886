/*
 * Drives the level editor in a real window with scripts of timed clicks, drags and keys, and
 * judges it by what it leaves behind: its output, its screenshots and the level it saved. The
 * first test builds a level from an empty room and hands the saved files to the checker and to the
 * bot, each in a process of its own. The second plays the level from inside the editor and
 * compares the room before and after. Every path lies under a temporary root that Dispose deletes.
 */
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// Both scripts aim by pixel. In the top view one unit is about 57 pixels and x = 0 lies at column
/// 420, so x = 4 is 420 + 4 * 57.25 = 649. Rows grow as z falls: z = 1.5 is row 249 and z = -3 is
/// row 506. A change of window size, camera or room size moves all of these.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests(XvfbDisplay display) : IDisposable
{
    // Window pixels of the top view of the editor's new 12 by 9 room: the row of tables at z = 1.5
    // (x = -4, -1.5, 1.5, 4) and the character's start at (0, -3).
    private const string Session = """
        10 key t
        20 click 191 249
        30 click 334 249
        40 click 506 249
        50 click 649 249
        60 key i
        70 click 191 249
        80 click 334 249
        90 click 506 249
        100 key l
        110 click 191 249
        120 click 506 249
        130 key enter
        140 click 334 249
        150 key enter
        160 key n
        170 click 191 249
        180 click 191 249
        190 click 334 249
        200 click 506 249
        205 shot {0}/winnable.png
        210 key s
        220 click 649 249
        230 key delete
        240 shot {0}/no-free-table.png
        250 key ctrl+z
        260 click 649 249
        265 key r
        270 key up
        280 down 420 506
        285 move 420 470
        290 move 420 449
        295 up
        300 key h
        305 key ctrl+s
        320 quit
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("tether-editor-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void A_level_built_with_the_mouse_and_keys_from_an_empty_room_is_proven_by_the_checker_and_won_by_the_bot()
    {
        var levels = Path.Combine(_root, "levels");
        var script = Path.Combine(_root, "session.txt");
        // The placeholder is replaced by the root, so the screenshots land where the test reads
        // them.
        File.WriteAllText(script, Session.Replace("{0}", _root, StringComparison.Ordinal));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config") };

        // The script's quit at frame 320 is what ends this process. Before it saves, the script
        // deletes the fourth table and undoes that, so the saved level has the table again.
        var (code, output, error) = TetherProcess.Run(env, "edit", "--content", levels, "--data-dir", Path.Combine(_root, "data"), "--script", script);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("saved " + Path.Combine(levels, "scenes", "levels", "MyLevel01.json"), output, StringComparison.Ordinal);

        // The live verdict as the panel showed it: passing in green, then failing in red once the free table is gone.
        var panel = (X: 840, Y: 290, Width: 300, Height: 20);
        // The strip holds 300 x 20 = 6000 pixels, and a share of 0.02 asks for more than 120 of
        // them in the verdict's colour.
        var winnable = new Screenshot(Path.Combine(_root, "winnable.png"));
        var failing = new Screenshot(Path.Combine(_root, "no-free-table.png"));
        Assert.True(winnable.Share(static c => c.G > 200 && c.R < 60, panel.X, panel.Y, panel.Width, panel.Height) > 0.02, "no PASS in green");
        Assert.True(failing.Share(static c => c.R > 200 && c.G < 60, panel.X, panel.Y, panel.Width, panel.Height) > 0.02, "no FAIL in red");

        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(levels, "assets", "levels", "MyLevel01.json")))!;
        // The record must carry the fewest moves that solve this level, 6 for the tables, parcels
        // and links the script laid.
        Assert.Equal(6, (int?)record["fields"]!["FewestMoves"]);

        // The checker is given only the folder, so its verdict rests on the saved files and not on
        // the editor's memory.
        var (checkCode, checkOutput, checkError) = TetherProcess.Run(TetherProcess.Displayless, "check", "--content", levels);
        Assert.True(checkCode == 0, $"exit {checkCode}\n{checkOutput}\n{checkError}");
        Assert.Contains("MyLevel01", checkOutput, StringComparison.Ordinal);

        // The bot has a data folder of its own and so starts without anything the editor stored.
        var (botCode, botOutput, botError) = TetherProcess.Run(TetherProcess.Displayless, "autoplay", "--headless", "--content", levels, "--data-dir", Path.Combine(_root, "bot"));
        Assert.True(botCode == 0, $"exit {botCode}\n{botOutput}\n{botError}");
        Assert.Contains("1 level(s) won", botOutput, StringComparison.Ordinal);
    }

    // Two tables, a floor dragged inside the room (x 2 to 4, z -4 to -2) and stretched one step across,
    // an inner wall at (0, -1) stretched one step along; then play, Esc back, undo the wall's stretch, save.
    private const string PlaySession = """
        10 key t
        20 click 191 249
        30 click 334 249
        40 key o
        50 down 534 448
        55 move 590 500
        60 move 648 562
        65 up
        70 key shift+right
        80 key w
        90 click 420 400
        100 key shift+up
        110 shot {0}/before-play.png
        120 key p
        130 shot {0}/after-play.png
        140 key ctrl+z
        150 key ctrl+s
        160 quit
        """;

    [WindowFact]
    public void Play_and_Esc_come_back_to_the_editor_as_it_was_with_its_selection_and_undo()
    {
        var levels = Path.Combine(_root, "levels");
        var script = Path.Combine(_root, "play.txt");
        File.WriteAllText(script, PlaySession.Replace("{0}", _root, StringComparison.Ordinal));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config") };

        var (code, output, error) = TetherProcess.Run(env, "edit", "--content", levels, "--data-dir", Path.Combine(_root, "data"), "--script", script);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        // This line proves that the level was really played; without it two equal pictures would
        // prove nothing.
        Assert.Contains("back from playing MyLevel01 (Esc)", output, StringComparison.Ordinal);

        // The room from above, selection outline included, is drawn the same before and after playing.
        var before = new Screenshot(Path.Combine(_root, "before-play.png"));
        var after = new Screenshot(Path.Combine(_root, "after-play.png"));
        var differ = 0;
        for (var y = 0; y < before.Height; y++)
        {
            // Only the columns left of 840 are compared, which is where the room is drawn; the
            // panel with the verdict begins at 840.
            for (var x = 0; x < 840; x++)
            {
                differ += before[x, y].Equals(after[x, y]) ? 0 : 1;
            }
        }

        Assert.Equal(0, differ);
        // Two frames without a selection would be equal as well, so the yellow outline must be
        // there in the first, and by the count above in the second too.
        Assert.True(before.Share(static c => c.R > 240 && c.G > 200 && c.B < 60, 0, 0, 840, before.Height) > 0.0005, "no selected wall outlined");

        // The undo history came back too: Ctrl+Z after playing took the wall's stretch back, and the
        // floor keeps its own.
        var saved = LevelFolder.Open(levels, "MyLevel01");
        // The id picks the inner wall out from the room's other walls, and Single fails if there
        // is none or more than one.
        var wall = Assert.Single(saved.Pieces, static p => p.Kind == PieceKind.Wall && p.Id.StartsWith("inner", StringComparison.Ordinal));
        // A lost undo history would leave the wall longer than 3.0.
        Assert.Equal((0.3, 3.0, 0.0, -1.0), (wall.SizeX, wall.SizeZ, wall.X, wall.Z));
        // The drag made a floor of 2 by 2 around (3, -3). The stretch added 0.5 to its width with
        // the left edge held at x = 2, which moves the middle to 3.25.
        Assert.Contains(saved.Pieces, static p => p.Kind == PieceKind.Floor && (p.SizeX, p.SizeZ, p.X, p.Z) == (2.5, 2.0, 3.25, -3.0));
        Assert.Equal(2, saved.Tables.Count());
    }
}
