/*
 * Drives the level screen's Import panel inside the shipped game, with a fake folder tree in place
 * of the player's disk, and checks what the panel lists, selects, imports and draws. A test builds
 * a FakeFolders tree, Start boots the game with a Host that serves this tree and notes the
 * imported paths, and OpenChooser clicks the Import button; the test then steers the chooser and
 * reads its state back. The host, the last input device, the interface scale and the scene lookups
 * are static, hence the shared collection. Cleaning and clipping of names are tested directly,
 * without a game.
 */
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Ui;

/// <summary>The level screen's Import panel on a folder tree of the test's: walking it, its places, the copied file, and folders that fail.</summary>
[Collection("GameRun")]
public sealed class LevelFileChooserTests : IDisposable
{
    /// <summary>
    /// The folder most trees open at. It exists only in the fake tree; nothing is read from such a
    /// path on the real disk.
    /// </summary>
    private const string Downloads = "/home/pat/Downloads";

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the levels another one left in its
    /// data folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tether-chooser-").FullName;
    /// <summary>
    /// Stays null in the tests that never call Start, which is why Dispose has to allow for it.
    /// </summary>
    private GameRun? _run;

    public void Dispose()
    {
        // The game uses the data folder, so it is ended before the folder is deleted.
        _run?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Clicks through the UI's input at the current screen size and does not call a handler
    /// directly, so a click that nothing catches fails with the element's name.
    /// </summary>
    private static void Click(Component element) => Assert.True(UiInput.Click(element, Screen.Size), "nothing caught the click on " + element.SceneObject.Name);

    /// <summary>
    /// Stands in for the platform's side of level sharing. ImportFile only notes the path: no file
    /// is opened and no level is added, so a test that wants a new level has to write its files and
    /// announce it itself.
    /// </summary>
    private sealed class Host(FakeFolders folders) : ILevelSharing
    {
        public List<string> Imported { get; } = [];

        public ILevelFolders Folders => folders;

        public void PasteCode()
        {
        }

        public void ImportFile(string path) => Imported.Add(path);

        public void Export(string recordName)
        {
        }

        public void MakeDaily(DateOnly date, string folder, string name, Action<string?> done) => done("not here");
    }

    // The shipped game at its first level, with the level screen open and the host's tree behind Import.
    private (GameRun Run, LevelSelectUI Screen, Host Host) Start(FakeFolders folders)
    {
        // The run is stored in the field at once, so that Dispose ends it even when a later step
        // of the start fails. The field holds a single run: call Start once per test.
        var run = _run = new GameRun(new MemoryPreferenceStore(), contentDirectory: ShippedContent.Root, firstScene: "Boot", dataPath: _data);
        run.Frames();
        var host = new Host(folders);
        // Must be set before the Import panel is opened, as the panel gets its folders from this
        // host.
        LevelSharing.Host = host;
        MapSwitchManager.LoadStartScene();
        // Leaves time for the start scene to load, so that the level screen can be found on the
        // next line.
        run.Frames(40);
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        screen.Open();
        Assert.True(screen.IsOpen);
        return (run, screen, host);
    }

    /// <summary>
    /// Returns as soon as the panel is open, which may be before its folder has been read if the
    /// tree is holding its answers.
    /// </summary>
    private static LevelFileChooserUI OpenChooser(LevelSelectUI screen)
    {
        Click(screen.ImportButton!);
        var chooser = screen.Chooser;
        Assert.True(chooser is { IsOpen: true }, "Import did not open its panel");
        return chooser!;
    }

    /// <summary>
    /// Names of the filled rows from top to bottom. RowName takes a row's place on the screen and
    /// not its index in the list, so in a long folder this gives only the part scrolled into sight.
    /// </summary>
    private static List<string> Shown(LevelFileChooserUI chooser) =>
        [.. Enumerable.Range(0, chooser.VisibleRows).Where(chooser.IsRowShown).Select(chooser.RowName)];

    /// <summary>
    /// The order of the calls matters: the panel shows entries in the order the host lists them,
    /// and the tests count rows by it. /home/pat is not added by itself, yet its listing is
    /// expected to show Downloads and Desktop.
    /// </summary>
    private static FakeFolders Tree()
    {
        var tree = new FakeFolders(Downloads);
        tree.Folder(Downloads + "/levels");
        tree.Folder(Downloads + "/old");
        tree.File(Downloads, "newest.tetherlevel", day: 9);
        tree.File(Downloads, "older.tetherlevel", day: 2);
        tree.File(Downloads + "/levels", "in levels.tetherlevel");
        tree.Folder("/home/pat/Desktop");
        tree.File("/home/pat/Desktop", "on the desktop.tetherlevel");
        tree.PlaceList.Add(new FolderPlace("Downloads", Downloads));
        tree.PlaceList.Add(new FolderPlace("Desktop", "/home/pat/Desktop"));
        tree.PlaceList.Add(new FolderPlace("Home", "/home/pat"));
        return tree;
    }

    [Fact]
    public void The_panel_reads_its_folder_walks_into_folders_and_back_up_and_imports_the_chosen_file()
    {
        var tree = Tree();
        // Set before the panel opens, so that its very first read stays unanswered and the reading
        // state can be seen.
        tree.Holding = true;
        var (run, screen, host) = Start(tree);
        var chooser = OpenChooser(screen);

        // While the folder is read the list is empty and says so; nothing can be chosen.
        Assert.True(chooser.IsReading);
        Assert.Equal(LevelFileChooserUI.ReadingLine, chooser.StatusLine);
        Assert.Empty(Shown(chooser));
        // Choosing with an empty list must do nothing: no import, and no error for want of an
        // entry.
        chooser.Choose();
        Assert.Empty(host.Imported);
        tree.Release();
        // From here on reads are answered at once, which is why the steps below need no frames
        // between a choice and its check.
        tree.Holding = false;
        run.Frames();

        // Folders and files as the host listed them, under the row going up; the first entry is selected.
        Assert.Equal([".. (up to pat)", "levels/", "old/", "newest.tetherlevel", "older.tetherlevel"], Shown(chooser));
        // The row going up is row 0 but is not selected at first; the selection starts on the
        // first real entry, row 1.
        Assert.Equal(Downloads + "/levels", chooser.FocusedEntry!.Path);
        Assert.Equal("2 level files, 2 folders", chooser.StatusLine);
        // Row 3 is newest.tetherlevel, after the row going up and two folders; its day, 9, comes
        // from Tree.
        Assert.Equal("2026-01-09 12:00", chooser.RowWhen(3));
        // The five rows fit in the list, so there is nothing to scroll and no thumb.
        Assert.Null(chooser.ScrollThumb);

        chooser.Choose();
        Assert.Equal(Downloads + "/levels", chooser.Folder);
        Assert.Equal([".. (up to Downloads)", "in levels.tetherlevel"], Shown(chooser));

        // Up comes back with the folder it left selected; the ends of the list hold the selection in.
        chooser.Up();
        Assert.Equal(Downloads, chooser.Folder);
        Assert.Equal("levels", chooser.FocusedEntry!.Name);
        chooser.FocusLast();
        Assert.Equal("older.tetherlevel", chooser.FocusedEntry!.Name);
        // Five rows further would be past the end; the selection stays on the last entry and does
        // not wrap round.
        chooser.MoveFocus(5);
        Assert.Equal("older.tetherlevel", chooser.FocusedEntry!.Name);
        chooser.FocusFirst();
        Assert.True(chooser.HasParentRow);
        // The row going up can be selected but stands for no entry, so code that reads
        // FocusedEntry must allow for null.
        Assert.Null(chooser.FocusedEntry);
        // From row 0 three steps lead over levels and old to row 3, the newest file.
        chooser.MoveFocus(3);
        Assert.Equal("newest.tetherlevel", chooser.FocusedEntry!.Name);

        chooser.Choose();
        Assert.Equal([Downloads + "/newest.tetherlevel"], host.Imported);
        // Importing a file closes the panel but leaves the level screen under it open.
        Assert.False(chooser.IsOpen);
        Assert.True(screen.IsOpen);
        Assert.Contains(Notices.All, static n => n.Text == "Importing \"newest.tetherlevel\"...");
    }

    [Fact]
    public void The_places_open_their_folders_and_the_pads_back_retraces_the_way_then_closes()
    {
        var (_, screen, host) = Start(Tree());
        var chooser = OpenChooser(screen);
        Assert.Equal(["Downloads", "Desktop", "Home"], chooser.PlaceButtons.Select(static b => b.SceneObject.GetComponentInChildren<TextLabel>()!.Text));

        Click(chooser.PlaceButtons[1]);
        Assert.Equal("/home/pat/Desktop", chooser.Folder);
        Assert.Equal([".. (up to pat)", "on the desktop.tetherlevel"], Shown(chooser));
        Click(chooser.PlaceButtons[2]);
        Assert.Equal("/home/pat", chooser.Folder);
        Assert.Equal([".. (up to home)", "Downloads/", "Desktop/"], Shown(chooser));

        // Back follows the folders visited, not the tree: Downloads, Desktop, Home is undone to
        // Desktop, then Downloads, and with nothing left to go back to the third call closes the
        // panel. Up from Desktop would have led to /home/pat.
        chooser.Back();
        Assert.Equal("/home/pat/Desktop", chooser.Folder);
        chooser.Back();
        Assert.Equal(Downloads, chooser.Folder);
        chooser.Back();
        Assert.False(chooser.IsOpen);
        Assert.True(screen.IsOpen);
        Assert.Empty(host.Imported);

        // Reopened, it starts afresh where the host says; the up button and the row going up agree.
        chooser = OpenChooser(screen);
        Assert.Equal(Downloads, chooser.Folder);
        Click(chooser.UpButton!);
        Assert.Equal("/home/pat", chooser.Folder);
        // The first row is the one going up, so choosing it must do the same as the up button,
        // here from /home/pat to /home.
        chooser.FocusFirst();
        chooser.Choose();
        Assert.Equal("/home", chooser.Folder);
        Click(chooser.CloseButton!);
        Assert.False(chooser.IsOpen);
    }

    [Fact]
    public void A_copied_file_far_down_a_long_folder_opens_selected_and_in_sight_and_the_list_pages_and_scrolls()
    {
        // The second argument is the copied file, which the panel should select when it opens.
        var tree = new FakeFolders(Downloads, Downloads + "/level 150.tetherlevel");
        for (var i = 0; i < 400; i++)
        {
            // Three digits keep the names in step with the list: file number n is item n + 1, as
            // the row going up is item 0.
            tree.File(Downloads, $"level {i:000}.tetherlevel");
        }

        var (_, screen, _) = Start(tree);
        var chooser = OpenChooser(screen);
        Assert.Equal("level 150.tetherlevel", chooser.FocusedEntry!.Name);
        // Focus and Scroll both count items of the whole list; their difference is the row on the
        // screen.
        var slot = chooser.Focus - chooser.Scroll;
        Assert.InRange(slot, 0, chooser.VisibleRows - 1);
        Assert.Equal("level 150.tetherlevel", chooser.RowName(slot));

        // A page moves the selection a list's height less one row, so the last row stays in sight.
        var rows = chooser.VisibleRows;
        Assert.True(rows >= 5, $"only {rows} rows at 1280x720");
        chooser.TurnPage(1);
        // Item 151 is file 150. With 10 rows, a page leads to 151 + 9 = 160, and the list then
        // starts at 151, so that the old selection is its first row.
        Assert.Equal(151 + rows - 1, chooser.Focus);
        Assert.Equal(chooser.Focus, chooser.Scroll + rows - 1);

        // The wheel scrolls the list and takes the selection along only as far as keeps it in sight.
        var before = chooser.Scroll;
        chooser.ScrollBy(-3);
        Assert.Equal(before - 3, chooser.Scroll);
        // The selection was on the last row, so scrolling up by 3 would leave it below the list;
        // it is pulled to the new last row. With 10 rows, Scroll goes from 151 to 148 and Focus
        // from 160 to 157.
        Assert.Equal(chooser.Scroll + rows - 1, chooser.Focus);
        var middle = chooser.ScrollThumb!.Value;
        // Far more than the list is long: scrolling stops at the first item, and below likewise at
        // the last full page.
        chooser.ScrollBy(-10_000);
        Assert.Equal(0, chooser.Scroll);
        var top = chooser.ScrollThumb!.Value;
        // From and To are fractions of the bar's length, 0 at the top and 1 at the bottom.
        Assert.Equal(0f, top.From);
        Assert.True(top.To > top.From && top.To <= middle.From, $"the bar's thumb at the top runs {top}, in the middle {middle}");
        chooser.ScrollBy(10_000);
        // ItemCount includes the row going up, 401 here, so the last row at the end of the list is
        // file 399.
        Assert.Equal(chooser.ItemCount - rows, chooser.Scroll);
        Assert.Equal(1f, chooser.ScrollThumb!.Value.To, 3);
        Assert.Equal("level 399.tetherlevel", chooser.RowName(rows - 1));
        Assert.Equal("400 level files", chooser.StatusLine);

        // A copied file the folder does not list (gone since it was copied) leaves the first entry selected.
        screen.Close();
        screen.Open();
        // The folder is emptied and given a single other file, while the host still names the
        // copied one.
        tree.Remove(Downloads);
        tree.File(Downloads, "only one.tetherlevel");
        chooser = OpenChooser(screen);
        Assert.Equal("only one.tetherlevel", chooser.FocusedEntry!.Name);
    }

    [Fact]
    public void A_click_selects_a_row_and_a_second_one_soon_after_imports_it_but_not_a_late_one()
    {
        var (run, screen, host) = Start(Tree());
        var chooser = OpenChooser(screen);
        // Row 4 is the second file, after the row going up, two folders and the newest file.
        Click(chooser.RowButton(4));
        Assert.Equal("older.tetherlevel", chooser.FocusedEntry!.Name);
        // 40 frames are too long for a double click, so the next click counts as a first one
        // again. The third comes 10 frames after that and completes the pair.
        run.Frames(40);
        Click(chooser.RowButton(4));
        Assert.Empty(host.Imported);
        Assert.True(chooser.IsOpen);
        run.Frames(10);
        Click(chooser.RowButton(4));
        Assert.Equal([Downloads + "/older.tetherlevel"], host.Imported);
        Assert.False(chooser.IsOpen);

        // A double click on a folder opens it; the Import button does what Enter does.
        chooser = OpenChooser(screen);
        Click(chooser.RowButton(1));
        Click(chooser.RowButton(1));
        Assert.Equal(Downloads + "/levels", chooser.Folder);
        // This click falls on the same row right after a double click, but the row now belongs to
        // another folder. It must only select: an import here would close the panel before its
        // button could be clicked.
        Click(chooser.RowButton(1));
        Click(chooser.ImportButton!);
        Assert.Equal([Downloads + "/older.tetherlevel", Downloads + "/levels/in levels.tetherlevel"], host.Imported);
    }

    [Fact]
    public void A_folder_that_cannot_be_read_or_has_gone_or_holds_nothing_says_so_and_the_way_up_still_works()
    {
        var tree = Tree();
        tree.Problem(Downloads + "/old", "This folder cannot be read: permission denied.");
        // Added after Tree's files, so it comes last in the list, behind them; FocusLast below
        // relies on this.
        tree.Folder(Downloads + "/empty");
        var (_, screen, host) = Start(tree);
        var chooser = OpenChooser(screen);

        // The selection starts on levels, so one step leads to old.
        chooser.MoveFocus(1);
        Assert.Equal("old", chooser.FocusedEntry!.Name);
        chooser.Choose();
        Assert.Equal("This folder cannot be read: permission denied.", chooser.StatusLine);
        // A folder that fails still offers the row going up, and with no entries the selection
        // rests there, so the next Choose leads back to Downloads.
        Assert.Equal([".. (up to Downloads)"], Shown(chooser));
        chooser.Choose();
        Assert.Equal(Downloads, chooser.Folder);

        // Gone between the listing and the opening: the panel says so, and stays usable.
        tree.Remove(Downloads + "/levels");
        // The list on the screen was read before the folder was removed.
        chooser.FocusLast();
        Assert.Equal("empty", chooser.FocusedEntry!.Name);
        chooser.Choose();
        Assert.StartsWith("Nothing to import here", chooser.StatusLine, StringComparison.Ordinal);
        chooser.Up();
        Assert.Equal("empty", chooser.FocusedEntry!.Name);
        chooser.FocusFirst();
        chooser.MoveFocus(1);
        // The row for levels is still offered after coming back up, so choosing it opens a folder
        // that is no longer there.
        Assert.Equal("levels", chooser.FocusedEntry!.Name);
        chooser.Choose();
        Assert.Equal("This folder is not there (any more).", chooser.StatusLine);
        Assert.Empty(host.Imported);

        // A read answered after the player has moved on is dropped, not shown over the folder now open.
        tree.Holding = true;
        chooser.Up();
        // The second Up is made while the first is still waiting for its answer: Downloads and
        // then /home/pat are asked for, which makes two held reads.
        chooser.Up();
        Assert.Equal(2, tree.HeldCount);
        tree.Release();
        Assert.Equal("/home/pat", chooser.Folder);
        Assert.Equal([".. (up to home)", "Downloads/", "Desktop/"], Shown(chooser));
        // The folder just left is selected even though its own listing never arrived on the
        // screen.
        Assert.Equal("Downloads", chooser.FocusedEntry!.Name);
    }

    [Fact]
    public void An_imported_level_shows_under_my_levels_at_once_with_the_focus_on_it()
    {
        var (run, screen, _) = Start(Tree());
        var before = screen.TileCount;
        // The player has no levels yet, so the group must be missing at first; otherwise finding
        // it later would prove nothing.
        Assert.DoesNotContain("My levels", Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));

        // What an import leaves in the player's folder: the scene, its record and the catalogue.
        var own = Path.Combine(_data, PlayerLevels.FolderName);
        // Written while the level screen is already open, so the new tile can only show if the
        // screen builds its tiles again.
        Directory.CreateDirectory(Path.Combine(own, "scenes", "levels"));
        Directory.CreateDirectory(Path.Combine(own, "assets", "levels"));
        File.Copy(Path.Combine(ShippedContent.Root, "scenes", "levels", "Level02.json"), Path.Combine(own, "scenes", "levels", "Mine.json"));
        // The name is replaced together with its quotes, so only whole strings that read Level02
        // change and longer ones containing it stay.
        File.WriteAllText(
            Path.Combine(own, "assets", "levels", "Mine.json"),
            ShippedContent.Read("assets/levels/Level02.json").Replace("\"Level02\"", "\"Mine\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(own, "assets", "MapAssetDB.json"), """{"type":"MapAssetDB","fields":{"DefaultSceneName":"Mine","MapAssets":["Mine"]}}""");

        // Announces the level as added. Scene, record and catalogue must be on the disk by now,
        // since the screen reads them in answer to this.
        LevelSharing.SayAdded("Mine");
        run.Frames();
        Assert.True(screen.IsOpen);
        Assert.Equal(before + 1, screen.TileCount);
        Assert.Equal("My levels", screen.TileGroup(screen.TileCount - 1));
        // The new tile is the last one and takes the focus, so the player can start the level
        // without looking for it.
        Assert.Same(screen.TileButton(screen.TileCount - 1), screen.FocusedButton);
        Assert.StartsWith("My level 1", screen.FocusLine, StringComparison.Ordinal);
    }

    // A lone half of a pair of surrogates cannot stand in an attribute's text, so the cases name them <D800> and <DC00>.
    [Theory]
    [InlineData("plain name.tetherlevel", "plain name.tetherlevel")]
    [InlineData("tab\there", "tab?here")]
    [InlineData("new\nline\r", "new?line?")]
    [InlineData("bell\u0007\u001b[31m", "bell??[31m")]
    [InlineData("lone <D800> high", "lone ? high")]
    [InlineData("lone <DC00> low", "lone ? low")]
    [InlineData("swapped <DC00><D800>", "swapped ??")]
    [InlineData("pair \ud83d\ude00 kept", "pair \ud83d\ude00 kept")]
    [InlineData("Ärger Öl façade", "Ärger Öl façade")]
    public void Names_from_the_disk_are_shown_with_odd_characters_made_harmless(string name, string shown) =>
        Assert.Equal(shown, LevelFileChooserUI.Safe(name.Replace("<D800>", "\ud800", StringComparison.Ordinal).Replace("<DC00>", "\udc00", StringComparison.Ordinal)));

    [Fact]
    public void A_long_name_is_cut_with_dots_to_fit_and_a_long_folder_keeps_its_end()
    {
        var metrics = TextMetrics.ForContent(ShippedContent.Root);
        const float Pixels = 15f;
        var name = "A rather long level file name that goes on and on.tetherlevel";
        // From a width that holds the whole name down to one too narrow for even the three dots.
        foreach (var width in new[] { 1000f, 300f, 120f, 40f, 10f })
        {
            var end = LevelFileChooserUI.ClipEnd(name, metrics, Pixels, width);
            var start = LevelFileChooserUI.ClipStart("/home/pat/Downloads/levels/from a friend", metrics, Pixels, width);
            // Both ways of clipping go through the same checks; the flag tells which end of the
            // text is kept.
            foreach (var (clipped, whole, keepsStart) in new[] { (end, name, true), (start, "/home/pat/Downloads/levels/from a friend", false) })
            {
                Assert.True(metrics.Width(clipped, Pixels) <= width, $"'{clipped}' is wider than {width}");
                // A text that fits is returned unchanged and one with no room at all is empty;
                // neither carries dots to check.
                if (clipped == whole || clipped.Length == 0)
                {
                    continue;
                }

                // Takes off the three dots, leaving the piece of the name. If that is "A rat", the
                // next longer try below is "A rath...", which must be too wide.
                var kept = keepsStart ? clipped[..^3] : clipped[3..];
                Assert.True(keepsStart ? clipped.EndsWith("...", StringComparison.Ordinal) : clipped.StartsWith("...", StringComparison.Ordinal), clipped);
                Assert.True(keepsStart ? whole.StartsWith(kept, StringComparison.Ordinal) : whole.EndsWith(kept, StringComparison.Ordinal), $"'{clipped}' is not a piece of '{whole}'");

                // The longest piece that fits: one more character would not.
                var longer = keepsStart ? whole[..(kept.Length + 1)] + "..." : "..." + whole[^(kept.Length + 1)..];
                Assert.True(metrics.Width(longer, Pixels) > width, $"'{longer}' would fit in {width} too");
            }
        }

        Assert.Equal(name, LevelFileChooserUI.ClipEnd(name, metrics, Pixels, 1000f));
        // Ten pixels can't hold the dots, so the result is empty and not a text that sticks out.
        Assert.Equal(string.Empty, LevelFileChooserUI.ClipEnd(name, metrics, Pixels, 10f));
    }

    /// <summary>
    /// Nine window sizes at four interface scales give 36 cases, from 640x360 at double scale,
    /// where room is shortest, to a tall window and a very wide one.
    /// </summary>
    public static TheoryData<int, int, float> Sizes()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (width, height) in new[] { (640, 360), (640, 480), (800, 600), (1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (1080, 1920), (3840, 2160) })
        {
            foreach (var scale in new[] { 0.75f, 1f, 1.5f, 2f })
            {
                data.Add(width, height, scale);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_text_of_the_panel_is_readable_and_inside_it_at_every_window_size_and_scale(int width, int height, float scale)
    {
        var tree = new FakeFolders(Downloads + "/a folder with a very long name indeed, longer than any row could ever show it");
        var deep = Downloads + "/a folder with a very long name indeed, longer than any row could ever show it";
        tree.Folder(deep + "/and a sub-folder whose name is also far too long to be shown whole");
        for (var i = 0; i < 30; i++)
        {
            // W is among the widest letters, so these names are far longer than a row and have to
            // be clipped.
            tree.File(deep, $"WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW {i}.tetherlevel");
        }

        tree.PlaceList.AddRange([new("Downloads", Downloads), new("Desktop", "/d"), new("Documents", "/e"), new("Home", "/home/pat"), new("Exports", "/x")]);
        var (run, screen, _) = Start(tree);
        // Scale and size are set and a frame is run before the panel opens, so its first layout is
        // already made for them.
        Canvas.InterfaceScale = scale;
        run.Runtime.ScreenWidth = width;
        run.Runtime.ScreenHeight = height;
        run.Frames();
        var chooser = OpenChooser(screen);
        foreach (var device in new[] { Prompts.Device.Mouse, Prompts.Device.Keyboard, Prompts.Device.Pad })
        {
            Prompts.LastDevice = device;
            run.Frames();
            // Running frames must not have changed the device, or the three rounds would not
            // measure the texts of three devices.
            Assert.Equal(device, Prompts.LastDevice);
            AssertTextsInside(chooser, width, height, scale);
        }

        // Resized while open: laid out again for the new size, still in the folder it was in.
        run.Runtime.ScreenWidth = Math.Max(640, width / 2);
        run.Runtime.ScreenHeight = Math.Max(360, height / 2);
        run.Frames();
        Assert.Equal(deep, chooser.Folder);
        AssertTextsInside(chooser, run.Runtime.ScreenWidth, run.Runtime.ScreenHeight, scale);
    }

    /// <summary>
    /// Measures in screen pixels, with half a pixel allowed for rounding where edges are compared.
    /// The size is passed in and must be the one the panel was last laid out for, so run a frame
    /// after a resize before calling this.
    /// </summary>
    private static void AssertTextsInside(LevelFileChooserUI chooser, int width, int height, float scale)
    {
        var screen = new Vector2(width, height);
        var metrics = TextMetrics.ForContent(ShippedContent.Root);
        var panel = chooser.Panel!.GetComponent<UiRect>()!.GetScreenRect(screen);
        var what = $"{width}x{height} at {scale:0.##}";
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width + 0.5f && panel.Y + panel.Height <= height + 0.5f, $"{what}: the panel {panel} leaves the screen");
        var canvasScale = chooser.SceneObject.GetComponentInParent<Canvas>()!.ScaleFor(screen);
        var labels = new List<TextLabel>();
        Collect(chooser.Panel!.Transform, labels);
        // Guards the loop below, which would pass without checking anything if no texts were
        // found.
        Assert.True(labels.Count > 10, $"{what}: only {labels.Count} texts shown");
        foreach (var label in labels)
        {
            var box = label.SceneObject.GetComponent<UiRect>()!.GetScreenRect(screen);
            var pixels = label.FontSize * canvasScale;
            var text = label.Text;
            // Shrinking the letters is no way to make a text fit: it must stay at or above the
            // smallest readable size.
            Assert.True(pixels >= TextMetrics.MinPixels, $"{what}: '{text}' would be drawn at {pixels:0.#} px, under {TextMetrics.MinPixels}");
            Assert.True(metrics.Width(text, pixels) <= box.Width + 0.5f, $"{what}: '{text}' is {metrics.Width(text, pixels):0} px wide in a box of {box.Width:0}");
            Assert.True(pixels <= box.Height + 0.5f, $"{what}: '{text}' is {pixels:0} px tall in a box of {box.Height:0}");
            Assert.True(box.X >= panel.X - 0.5f && box.Y >= panel.Y - 0.5f && box.X + box.Width <= panel.X + panel.Width + 0.5f && box.Y + box.Height <= panel.Y + panel.Height + 0.5f, $"{what}: '{text}' at {box} leaves the panel {panel}");
        }
    }

    /// <summary>
    /// Gathers the texts that can be seen, a parent before its children. An inactive node ends the
    /// descent, so looking at ActiveSelf is enough for what lies below the starting node; whether
    /// the start's own parents are active is not looked at.
    /// </summary>
    private static void Collect(Transform node, List<TextLabel> labels)
    {
        if (!node.SceneObject.ActiveSelf)
        {
            return;
        }

        // Empty labels draw nothing, so they are left out and don't count towards the number of
        // texts found.
        if (node.SceneObject.GetComponent<TextLabel>() is { } label && label.Text.Length > 0)
        {
            labels.Add(label);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), labels);
        }
    }
}
