/*
 * Plays small levels in a headless GameRun to check the level screen's locks, marks, focus and
 * replay, and the hint arrow with the moves and hints it leaves in the records.
 * WinFirstOfThreeLevels is the common start for the level screen tests: it wins L1 by hand and
 * presses the win button, so the switch to L2 is still running when it returns. How many frames a
 * test runs next decides whether it sees the switch under way or finished. The hint test builds
 * its own scene and turns the hero to play it. AllocatedBy guards against memory being allocated
 * in each frame while the screen or a hint is showing.
 */
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.Ui;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The tests need that, since they work
/// through static state such as SceneManager, LevelRecords and Time.TimeScale.
/// </summary>
[Collection("GameRun")]
public sealed class LevelSelectTests
{
    private static void Click(Component element) => Assert.True(UiInput.Click(element, Screen.Size), "nothing caught the click on " + element.SceneObject.Name);

    private static Button Named(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    // Boots three one-move levels, wins the first and presses the win screen's button.
    private static GameRun WinFirstOfThreeLevels(MemoryPreferenceStore store)
    {
        var run = new GameRun(store, LevelFixture.Files(["L1", "L2", "L3"]), "Boot");
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        PlaceItem();
        run.Frames();
        // Only starts the switch to L2. The caller has to run the frames that finish it, and also
        // owns the returned run and disposes it.
        Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        return run;
    }

    /// <summary>
    /// Moves the item from table to table without the hero, so the win is recorded with 0 moves.
    /// </summary>
    private static void PlaceItem()
    {
        var from = SceneObject.Find("from")!.GetComponent<TableInteractBlock>()!;
        Assert.True(from.TryGetItem(out var item));
        Assert.True(SceneObject.Find("to")!.GetComponent<TableInteractBlock>()!.TryGiveItem(item));
    }

    /// <summary>
    /// With a fewest of 10 the limit for two marks is 12.5, so 12 gets two and 13 gets one. With a
    /// fewest of 4 the limit is exactly 5 and still counts.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 5, 0)]
    [InlineData(true, 10, 10, 3)]
    [InlineData(true, 12, 10, 2)] // a fifth more
    [InlineData(true, 5, 4, 2)] // exactly a quarter more
    [InlineData(true, 13, 10, 1)]
    [InlineData(true, 6, 0, 1)] // fewest not known: a win is a win
    public void Marks_count_three_for_the_fewest_two_within_a_quarter_more_and_one_for_a_win(bool won, int best, int fewest, int marks) =>
        Assert.Equal(marks, LevelSelectUI.MarksFor(won, best, fewest));

    [Fact]
    public void The_level_screen_pauses_replays_a_reached_level_keeps_the_furthest_and_continues_there()
    {
        var store = new MemoryPreferenceStore();
        using var run = WinFirstOfThreeLevels(store);
        run.Frames(60);
        Assert.Equal("L2", SceneManager.ActiveScene.Name);

        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        Click(Named("LevelsButton"));
        Assert.True(screen.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        run.Frames(30);
        // The 30 frames before this let first-time work finish, so the 60 measured frames must
        // allocate nothing at all.
        Assert.Equal(0, AllocatedBy(() => run.Frames(60)));
        // Each entry is locked, marks and caption. L1 was won by hand, so its best is 0 moves, and
        // it gets one mark as a plain win.
        Assert.Equal(
            [(false, 1, "0 moves"), (false, 0, "playing"), (true, 0, "locked")],
            Enumerable.Range(0, screen.TileCount).Select(i => (screen.IsTileLocked(i), screen.TileMarks(i), screen.TileCaption(i))));

        // A locked tile does nothing; the keyboard's focus starts on the level being played.
        Click(screen.TileButton(2));
        Assert.True(screen.IsOpen);
        Assert.Same(screen.TileButton(1), screen.FocusedButton);
        screen.MoveFocus(1, 0);
        Assert.Same(screen.TileButton(2), screen.FocusedButton);
        screen.MoveFocus(0, 1);
        Assert.Same(Named("ImportButton"), screen.FocusedButton);
        screen.MoveFocus(1, 0);
        Assert.Same(Named("PasteButton"), screen.FocusedButton);
        // Two steps from Paste pass over Export, which lies between it and Continue.
        screen.MoveFocus(2, 0);
        Assert.Same(Named("ContinueButton"), screen.FocusedButton);
        screen.MoveFocus(1, 0);
        Assert.Same(Named("CloseButton"), screen.FocusedButton);
        // Up from the buttons lands on the first tile, although tile 2 was the last one focused.
        screen.MoveFocus(0, -1);
        Assert.Same(screen.TileButton(0), screen.FocusedButton);

        // Replaying level 1: the game state follows it, the furthest level stays level 2.
        Click(screen.TileButton(0));
        // The click closes the screen and restores the time scale at once, before any frame of the
        // load has run.
        Assert.False(screen.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        run.Frames(60);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        Assert.Equal("L1", AssetsManager.GameState.MapSwitchState.CurrentScene);
        Assert.Equal("L2", LevelRecords.FurthestScene);

        // Continue goes back to the furthest level; on it, Continue and Close just return to the game.
        screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        screen.Open();
        Click(Named("ContinueButton"));
        run.Frames(60);
        Assert.Equal("L2", SceneManager.ActiveScene.Name);
        screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        foreach (var leave in new[] { "ContinueButton", "CloseButton" })
        {
            screen.Open();
            Click(Named(leave));
            Assert.False(screen.IsOpen);
            Assert.Equal(1f, Time.TimeScale);
            // Sixty frames would be enough for a load to finish, as they were above, so the scene
            // name afterwards shows that none was started.
            run.Frames(60);
            Assert.Equal("L2", SceneManager.ActiveScene.Name);
        }

        SaveManager.SaveAll();
        Assert.Contains("\"FurthestScene\":\"L2\"", store.GetString(LevelRecords.SaveKey), StringComparison.Ordinal);
    }

    [Fact]
    public void While_the_next_level_fades_in_the_level_screen_stays_shut_so_nothing_loads_twice()
    {
        var store = new MemoryPreferenceStore();
        using var run = WinFirstOfThreeLevels(store);
        // Two frames are few enough to be still inside the switch, and the next assertion makes
        // sure of it. A switch that finished sooner would fail there and not pass unnoticed.
        run.Frames(2);
        Assert.True(MapSwitchManager.IsSwitching);

        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        // The call is ignored without an error, and the screen does not open later by itself: the
        // switch ends on L2 as usual.
        screen.Open();
        Assert.False(screen.IsOpen);
        run.Frames(60);

        Assert.False(MapSwitchManager.IsSwitching);
        Assert.Equal("L2", SceneManager.ActiveScene.Name);
        Assert.Equal("L2", AssetsManager.GameState.MapSwitchState.CurrentScene);
    }

    [Fact]
    public void A_hint_marks_the_next_table_of_a_shortest_plan_until_the_next_move_and_the_win_records_moves_and_hints()
    {
        // One item on the table north of the hero, wanted on the table west of it; the hero first faces
        // an empty table to the south, where facing does nothing.
        var scene = new InteractionScene()
            .Item("a").Connection("c", "a").Controller("c")
            .Table("north", new Vector3(0, 0, 1.5f), item: "a")
            .Table("west", new Vector3(-1.5f, 0, 0), need: "c")
            .Table("south", new Vector3(0, 0, -1.5f))
            .Hero(Vector3.Zero, yaw: 180f);
        var files = LevelFixture.Files(["Level"]);
        // Cuts the closing "]}" off the built scene, adds the level's interface as one more object
        // and closes it again. This relies on Build ending in exactly those two characters.
        files["scenes/Level.json"] = scene.Build()[..^2] + ",{\"template\":\"LevelUI\",\"id\":\"ui\"}]}";
        using var run = new GameRun(new MemoryPreferenceStore(), files, "Boot");
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(30);

        var hint = SceneObject.FindFirstOfType<HintUI>()!;
        var hero = SceneObject.Find("hero")!;
        var attempt = SceneObject.FindFirstOfType<LevelAttempt>()!;
        // The yaws match the table positions: 0 faces +Z, where north stands, and -90 faces -X,
        // where west stands. The first turn picks the item up and the second puts it down.
        foreach (var (next, yaw) in new[] { ("north", 0f), ("west", -90f) })
        {
            Click(Named("HintButton"));
            // Planning does not finish within a fixed number of frames, so the test polls with a
            // short sleep. The limit of 600 turns a plan that never ends into a failed assertion
            // below, not a hang.
            for (var frame = 0; frame < 600 && hint.IsPlanning; frame++)
            {
                run.Frames();
                Thread.Sleep(1);
            }

            run.Frames();
            Assert.Equal(next, hint.HintedTable?.Name);
            var arrow = SceneObject.FindFirstOfType<WaypointArrow>()!;
            Assert.Equal(SceneObject.Find(next)!.Transform.Position + new Vector3(0, HintUI.ArrowHeight, 0), arrow.Transform.Position);
            Assert.Equal(0, AllocatedBy(() => run.Frames(60)));
            Assert.Equal(next, hint.HintedTable?.Name);

            // Facing the table is the move itself. The 30 frames let it happen, after which both
            // the hinted table and the arrow must be gone.
            hero.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
            run.Frames(30);
            Assert.Null(hint.HintedTable);
            Assert.Null(SceneObject.FindFirstOfType<WaypointArrow>());
        }

        Assert.Equal(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
        // Two turns and two clicks on the hint button make 2 moves and 2 hints; the record and the
        // win text must agree with them.
        Assert.Equal((2, 2), (attempt.Moves, attempt.HintsUsed));
        Assert.Equal((true, 2, 2), (LevelRecords.Get("Level").IsWon, LevelRecords.Get("Level").BestMoves, LevelRecords.Get("Level").FewestHints));
        Assert.Equal("2 moves, 2 hints", MovesText());

        // Over the won level the level screen tells how it went, not how far it has got.
        Click(Named("LevelsButton"));
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        Assert.True(screen.IsOpen);
        var lines = new List<string>();
        Collect(screen.SceneObject.Transform, lines);
        Assert.Contains("Level 1: won in 2 moves, 2 hints", lines);
        Assert.DoesNotContain(lines, static l => l.Contains("so far", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts bytes allocated on the calling thread only, so work on other threads is left out. The
    /// delegate passed in is created before the first reading and does not count.
    /// </summary>
    private static long AllocatedBy(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The win panel's line of moves and hints.
    private static string MovesText()
    {
        var win = SceneObject.FindFirstOfType<WinLevelUI>()!;
        var texts = new List<string>();
        Collect(win.Transform, texts);
        // Single throws when no label or more than one contains "moves", so the panel must have
        // exactly one such line.
        return texts.Single(static t => t.Contains("moves", StringComparison.Ordinal));
    }

    private static void Collect(Transform node, List<string> texts)
    {
        if (node.SceneObject.GetComponent<TextLabel>() is { } label)
        {
            texts.Add(label.Text);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), texts);
        }
    }
}
