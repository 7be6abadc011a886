/*
 * Drives EditorSession through its editing commands and checks the resulting LevelDocument, mostly
 * by comparing the scene text from WriteScene before and after. Most tests start from Room, whose
 * ids table1, table2 and item1 the tests then use literally. Commands such as Nudge, Turn, Delete
 * and Duplicate act on the current selection, so what was placed or selected last decides what
 * they change. Commands report refusal through their return value and Message, and Undo and Redo
 * step through the accepted ones.
 */
using Tether.Tools.Editor;

namespace Tether.Tools.Tests.Editor;

public sealed class EditorSessionTests
{
    // A room with two tables (the first holding a parcel), one of them selected: what each command works on.
    private static EditorSession Room()
    {
        // The order of calls settles the ids: the table at x = -2 becomes table1 and the other
        // table2. Placing a piece also selects it, so the first table has to be selected again at
        // the end.
        var session = new EditorSession(LevelDocument.NewRoom("Fixture", 10, 8));
        var first = session.PlaceTable(-2, 0)!;
        session.PutItem(first);
        session.PlaceTable(2, 0);
        session.Select(first);
        return session;
    }

    /// <summary>
    /// Each name must have an arm in Run, which throws ArgumentException for a name it does not
    /// know. A new editing command gets its undo and redo test by being added to both.
    /// </summary>
    public static TheoryData<string> Commands() => new(["place", "wall", "move", "nudge", "turn", "delete", "duplicate", "bulb", "item", "take item", "rope", "wants", "theme", "camera", "start", "floor", "drawn wall"]);

    /// <summary>
    /// Turns each command's own result into one bool: commands that return an id succeed when it is
    /// not null. The arms without an id work on table1, which Room leaves selected.
    /// </summary>
    private static bool Run(EditorSession s, string command) => command switch
    {
        "place" => s.PlaceTable(0, 2.2) is not null,
        "wall" => s.PlaceSolid(PieceKind.Wall, "Inner wall", 0, 1, 0.3, 3, 0.8) is not null,
        "move" => s.Move("table1", 3.1, -1.4),
        "nudge" => s.Nudge(1, -2),
        "turn" => s.Turn(),
        "delete" => s.Delete(),
        "duplicate" => s.Duplicate(),
        "bulb" => s.SetBulb("table2", bulb: true),
        "item" => s.PutItem("table2") is not null,
        "take item" => s.RemoveItem("table1"),
        "rope" => s.DrawRope("item1") is not null,
        "wants" => s.DrawRope("item1") is { } rope && s.SetWants("table2", rope),
        "theme" => s.SetTheme("night"),
        "camera" => s.SetCamera(0, 12, -6, 50),
        "start" => s.Move("player", 1, 1),
        "floor" => s.PlaceFloor(5, -4, 8, -1) is not null,
        "drawn wall" => s.PlaceWall(-3, 1, 2.2, 1.3) is not null,
        _ => throw new ArgumentException(command),
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_changes_the_level_and_undo_and_redo_take_it_back_and_forth(string command)
    {
        var session = Room();
        var before = session.Document.WriteScene();
        Assert.True(Run(session, command), session.Message);
        var after = session.Document.WriteScene();
        // Without this check, a command that claimed success but did nothing would pass the undo
        // comparisons below.
        Assert.NotEqual(before, after);

        Assert.True(session.Undo());
        if (command == "wants")
        {
            // Two commands: the rope, then what the table wants.
            Assert.True(session.Undo());
        }

        Assert.Equal(before, session.Document.WriteScene());
        // Undo brings back the selection as well as the text: a command that selected a new piece
        // or removed table1 must end with table1 selected again.
        Assert.Equal(["table1"], session.Selection);
        Assert.True(session.Redo());
        if (command == "wants")
        {
            Assert.True(session.Redo());
        }

        Assert.Equal(after, session.Document.WriteScene());
        // With everything redone, no further step may be left over.
        Assert.False(session.CanRedo);
    }

    [Fact]
    public void A_new_command_after_undo_drops_the_redo_and_a_refused_one_changes_nothing()
    {
        var session = Room();
        session.Nudge(1, 0);
        session.Undo();
        Assert.True(session.CanRedo);
        // Turning after the undo starts a new branch of history, so the undone nudge can no longer
        // be redone.
        session.Turn();
        Assert.False(session.CanRedo);

        // Three refusals follow: an unknown rope, an unknown theme, and a delete with nothing
        // selected. The text and Version must both stay put, which also shows that clearing the
        // selection does not count as a change.
        var text = session.Document.WriteScene();
        var version = session.Version;
        Assert.False(session.SetWants("table1", "ropeQ"));
        Assert.Contains("ropeQ", session.Message, StringComparison.Ordinal);
        Assert.False(session.SetTheme("plaid"));
        session.Select();
        Assert.False(session.Delete());
        Assert.Equal(text, session.Document.WriteScene());
        Assert.Equal(version, session.Version);
    }

    /// <summary>
    /// Coordinates go to the nearest multiple of 0.5, on either side of zero: 0.26 becomes 0.5 and
    /// 0.24 becomes 0, while -0.74 becomes -0.5 and -0.76 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(3.1, -1.4, 3.0, -1.5)]
    [InlineData(0.26, 0.24, 0.5, 0.0)]
    [InlineData(-0.74, -0.76, -0.5, -1.0)]
    public void Pieces_snap_to_the_half_unit_grid(double x, double z, double snappedX, double snappedZ)
    {
        var session = Room();
        var table = session.Document.Piece(session.PlaceTable(x, z)!)!;
        Assert.Equal((snappedX, snappedZ), (table.X, table.Z));
        // The piece fetched above is read again after each command, so the test relies on Move and
        // Nudge changing it in place. Move snaps its target too: 3.1 + 1 lands on 4.0. One nudge
        // step is half a unit, so going back one step in x leaves +0.5.
        session.Move(table.Id, x + 1, z);
        Assert.Equal((snappedX + 1, snappedZ), (table.X, table.Z));
        session.Nudge(-1, 1);
        Assert.Equal((snappedX + 0.5, snappedZ + 0.5), (table.X, table.Z));
    }

    [Fact]
    public void Turning_goes_round_in_quarters_and_turns_a_box_by_swapping_its_sides()
    {
        var session = Room();
        var table = session.Document.Piece("table1")!;
        for (var i = 1; i <= 4; i++)
        {
            session.Turn();
            // The rotation runs 90, 180, 270 and then 0, so a full circle is stored as 0 and not
            // as 360.
            Assert.Equal((i * 90) % 360, session.Document.Piece("table1")!.Rotation);
        }

        // The new wall is now the selection, so this turn acts on it. Its sides of 0.3 and 3
        // become 3 and 0.3.
        var wall = session.PlaceSolid(PieceKind.Wall, "Inner wall", 0, 2, 0.3, 3, 0.8)!;
        session.Turn();
        Assert.Equal((3.0, 0.3), (session.Document.Piece(wall)!.SizeX, session.Document.Piece(wall)!.SizeZ));
        Assert.Equal(0, table.Rotation % 90);
    }

    /// <summary>
    /// Each step adds half a unit to a side while the edge at the lower coordinate stays put, so
    /// the centre moves by half the growth. The wall's z side runs from 0 to 3; two steps make it 4
    /// long and move its centre from 1.5 to 2. The crate's x side starts at -0.5; shrinking it to
    /// 0.5 puts the centre at -0.25.
    /// </summary>
    [Theory]
    [InlineData("wall", 0, 2, 0.3, 4.0, 0.0, 2.0)] // longer, from its near end
    [InlineData("wall", 1, 0, 0.8, 3.0, 0.25, 1.5)] // a thin side grows to a grid step more
    [InlineData("wall", -1, 0, 0.3, 3.0, 0.0, 1.5)] // and never shrinks below it: refused
    [InlineData("crate", -1, -1, 0.5, 0.5, -0.25, 1.25)]
    [InlineData("crate", -2, 0, 1.0, 1.0, 0.0, 1.5)] // refused: a side of 0
    [InlineData("table", 1, 1, 1.0, 1.0, -2.0, 0.0)] // refused: tables keep their size
    public void Resizing_stretches_a_box_from_its_near_edge_and_never_below_a_grid_step(string what, int stepsX, int stepsZ, double sizeX, double sizeZ, double x, double z)
    {
        var session = Room();
        var id = what switch
        {
            "wall" => session.PlaceSolid(PieceKind.Wall, "Inner wall", 0, 1.5, 0.3, 3, 0.8)!,
            "crate" => session.PlaceSolid(PieceKind.Furniture, "Crate", 0, 1.5, 1, 1, 0.8)!,
            _ => "table1",
        };
        session.Select(id);
        var before = session.Document.WriteScene();
        var done = session.Resize(stepsX, stepsZ);
        var piece = session.Document.Piece(id)!;
        Assert.Equal((sizeX, sizeZ, x, z), (piece.SizeX, piece.SizeZ, piece.X, piece.Z));
        // The return value has to agree with the text: true only if something changed, false only
        // if nothing did.
        Assert.Equal(done, before != session.Document.WriteScene());
        if (done)
        {
            // Read back from its text, the box is the same: one undo step, and a file that keeps it.
            var read = LevelDocument.Read(session.Document.WriteScene(), session.Document.WriteRecord(), "resized").Piece(id)!;
            Assert.Equal((sizeX, sizeZ, x, z), (read.SizeX, read.SizeZ, read.X, read.Z));
            Assert.True(session.Undo());
            Assert.Equal(before, session.Document.WriteScene());
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(session.Message));
        }
    }

    /// <summary>
    /// In the first row, x runs from -1.2 to 2.3 and snaps to -1 and 2.5, giving a side of 3.5
    /// centred on 0.75. In the second, both corners snap to 4, and the floor grows half a unit
    /// towards higher coordinates, centred on 4.25.
    /// </summary>
    [Theory]
    [InlineData(-1.2, 0.9, 2.3, -2.6, 3.5, 3.5, 0.75, -0.75)] // corners snap to the grid, either way round
    [InlineData(4.0, 4.0, 4.1, 4.2, 0.5, 0.5, 4.25, 4.25)] // a drag of nothing still makes a floor of one grid step
    public void A_floor_is_drawn_from_corner_to_corner_on_the_grid_and_reads_back_as_a_floor(double x0, double z0, double x1, double z1, double sizeX, double sizeZ, double x, double z)
    {
        var session = Room();
        var id = session.PlaceFloor(x0, z0, x1, z1)!;
        var read = LevelDocument.Read(session.Document.WriteScene(), session.Document.WriteRecord(), "floored").Piece(id)!;
        Assert.Equal((PieceKind.Floor, sizeX, sizeZ, x, z), (read.Kind, read.SizeX, read.SizeZ, read.X, read.Z));
        Assert.Equal([id], session.Selection);
    }

    [Fact]
    public void Deleting_a_table_takes_its_item_off_its_rope_and_an_empty_rope_with_it()
    {
        var session = Room();
        // item1 is the rope's sole item, and table2 wants that rope, so deleting table1 has to
        // clear a chain: the item, the rope left empty, then the want.
        var rope = session.DrawRope("item1")!;
        session.SetWants("table2", rope);
        session.Select("table1");
        session.Delete();

        var d = session.Document;
        Assert.Null(d.Piece("table1"));
        Assert.Empty(d.Items);
        Assert.Empty(d.Ropes);
        Assert.Null(d.Piece("table2")!.Wants);
        // Searching the whole text also catches ids left behind in places the document's lists do
        // not show.
        Assert.DoesNotContain("item1", d.WriteScene(), StringComparison.Ordinal);
        Assert.DoesNotContain(rope, d.WriteScene(), StringComparison.Ordinal);
    }

    [Fact]
    public void Duplicating_selects_the_copies_which_hold_nothing_but_want_the_same()
    {
        var session = Room();
        var rope = session.DrawRope("item1")!;
        session.SetWants("table1", rope);
        session.Select("table1", "table2");
        session.Duplicate();

        Assert.Equal(["table3", "table4"], session.Selection);
        var copy = session.Document.Piece("table3")!;
        // The copy keeps the want, but item1 stays on table1 alone, and the name follows the new
        // id. The copy stands 1.5 units along x from its source.
        Assert.Equal((rope, (string?)null, "Table 3"), (copy.Wants, copy.Holds, copy.Name));
        Assert.Equal(session.Document.Piece("table1")!.X + 1.5, copy.X);
    }

    [Fact]
    public void A_rope_takes_its_items_from_older_ropes_and_its_colour_from_the_palette()
    {
        var session = Room();
        var second = session.PutItem("table2")!;
        // The first rope takes both items, then the second takes one of them away, leaving one
        // item on each. The moved item must also take its new rope's colour, and the scene lists
        // the ropes in the order they were drawn.
        var first = session.DrawRope("item1", second)!;
        var other = session.DrawRope(second)!;

        var d = session.Document;
        Assert.Equal(["item1"], d.Rope(first)!.Items);
        Assert.Equal([second], d.Rope(other)!.Items);
        Assert.NotEqual(d.Rope(first)!.Color, d.Rope(other)!.Color);
        Assert.Equal(d.Rope(other)!.Color, d.Item(second)!.Color);
        Assert.Contains($"\"_connections\": [\"{first}\", \"{other}\"]", d.WriteScene(), StringComparison.Ordinal);
    }

    [Fact]
    public void Putting_a_placed_item_on_another_table_swaps_what_the_two_hold()
    {
        var session = Room();
        var second = session.PutItem("table2")!;
        // item1 is still on table1 here, so table2's own item goes there in exchange and neither
        // is lost.
        session.PutItem("table2", "item1");
        Assert.Equal(("item1", second), (session.Document.Piece("table2")!.Holds, session.Document.Piece("table1")!.Holds));
    }

    /// <summary>
    /// The longer direction of the drag decides the axis, and the wall is 0.3 thick across it. In
    /// the first row, x snaps to -3 and 2, giving a length of 5 centred on -0.5, while z keeps the
    /// starting row, 1.2 snapped to 1.
    /// </summary>
    [Theory]
    [InlineData(-3.1, 1.2, 2.2, 1.4, -0.5, 1.0, 5.0, 0.3)] // along x, from grid point to grid point, at the press's row
    [InlineData(1.0, -3.0, 1.3, 0.9, 1.0, -1.0, 0.3, 4.0)] // along z
    [InlineData(2.0, 2.0, 1.0, 2.1, 1.5, 2.0, 1.0, 0.3)] // dragged leftwards
    [InlineData(0.0, 0.0, 0.1, 0.0, 0.25, 0.0, 0.5, 0.3)] // shorter than a step: one step of wall
    public void A_wall_drawn_with_a_drag_runs_along_the_drag_on_the_grid(double x0, double z0, double x1, double z1, double x, double z, double sizeX, double sizeZ)
    {
        var session = new EditorSession(LevelDocument.NewRoom("Fixture", 10, 8));
        var id = session.PlaceWall(x0, z0, x1, z1);
        var wall = session.Document.Piece(id!)!;
        Assert.Equal(PieceKind.Wall, wall.Kind);
        Assert.Equal((x, z, sizeX, sizeZ), (wall.X, wall.Z, wall.SizeX, wall.SizeZ));
        Assert.Equal([id!], session.Selection);
    }

    [Fact]
    public void The_level_counts_as_saved_while_it_is_as_opened_or_last_saved()
    {
        // A new session over the finished document takes that state as its opened one, with none
        // of Room's commands to undo.
        var session = new EditorSession(Room().Document);
        session.Select("table1");
        Assert.True(session.IsSaved, "a level as it was opened has nothing to lose");

        session.Nudge(1, 0);
        Assert.False(session.IsSaved);
        session.Undo();
        Assert.True(session.IsSaved, "undone back to the opened level");

        session.Turn();
        // MarkSaved moves the point of comparison to the turned level, so undoing the turn now
        // counts as unsaved even though it returns to the level as opened.
        session.MarkSaved();
        Assert.True(session.IsSaved);
        session.Undo();
        Assert.False(session.IsSaved, "the saved level had the turn");
        session.Redo();
        Assert.True(session.IsSaved);
    }
}
