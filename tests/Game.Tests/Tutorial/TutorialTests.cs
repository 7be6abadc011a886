/*
 * Plays a small made-up scene through GameRun and checks which tutorial step is current and which
 * waypoint arrow shows while an item is taken, given, undone and redone. Files builds the scene,
 * Face turns the player so that the table in front gets used, and Visible reads the arrows back as
 * text. The tests reach the game through static lookups, so a GameRun has to be started and
 * stepped before they ask for anything. For the same reason the class belongs to the GameRun
 * collection, whose test classes xUnit does not run side by side.
 */
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Tutorial;

[Collection("GameRun")]
public sealed class TutorialTests
{
    /// <summary>
    /// The player stands at the origin with A 3 units ahead, B 3 to the right and C 6 behind. A
    /// holds the item, and only B and C name the connection that it belongs to, so both can receive
    /// it. DATAS is swapped in by Replace because the JSON is a plain raw string full of braces;
    /// the order of its entries matters, as it settles ties and the fallback arrow.
    /// </summary>
    private static Dictionary<string, string> Files(string datas = """[{"Block":"tA","WaypointArrow":"aA"},{"Block":"tB","WaypointArrow":"aB"},{"Block":"tC","WaypointArrow":"aC"}]""") => new()
    {
        ["scenes/Tutorial.json"] = """
            {"objects":[
              {"id":"controller","components":[{"type":"ItemConnectionController","fields":{"_connections":["conn"]}}]},
              {"id":"conn","components":[{"type":"ItemConnection","fields":{"_items":["item"]}}]},
              {"id":"item","components":[{"type":"CarriedItem"}]},
              {"id":"tA","position":[0,0,3],"components":[{"type":"BoxCollider"},{"type":"TableInteractBlock","fields":{"_spawnItemPoint":"sA","CurrentItem":"item"}}],"children":[{"id":"sA","position":[0,1,0]}]},
              {"id":"tB","position":[3,0,0],"components":[{"type":"BoxCollider"},{"type":"TableInteractBlock","fields":{"_spawnItemPoint":"sB","_needConnection":"conn"}}],"children":[{"id":"sB","position":[0,1,0]}]},
              {"id":"tC","position":[0,0,-6],"components":[{"type":"BoxCollider"},{"type":"TableInteractBlock","fields":{"_spawnItemPoint":"sC","_needConnection":"conn"}}],"children":[{"id":"sC","position":[0,1,0]}]},
              {"id":"aA","name":"ArrowA","components":[{"type":"WaypointArrow"}]},
              {"id":"aB","name":"ArrowB","components":[{"type":"WaypointArrow"}]},
              {"id":"aC","name":"ArrowC","components":[{"type":"WaypointArrow"}]},
              {"id":"player","name":"Player","components":[{"type":"SphereCollider","fields":{"IsTrigger":true,"Radius":2.6}},{"type":"InteractBlockController"}],"children":[{"id":"hands","position":[0,1,0.5]}]},
              {"id":"tutorial","components":[{"type":"TutorialManager","fields":{"_interactBlockController":"player","_tutorialBlockDatas":DATAS}}]}
            ]}
            """.Replace("DATAS", datas, StringComparison.Ordinal),
    };

    /// <summary>
    /// Relies on Find returning null for an arrow that is switched off. The names come out in the
    /// fixed order A, B, C, so comparing with "ArrowB" also proves that the other two are hidden,
    /// and "" means that no arrow shows.
    /// </summary>
    private static string Visible() =>
        string.Join(",", new[] { "ArrowA", "ArrowB", "ArrowC" }.Where(n => SceneObject.Find(n) is not null));

    /// <summary>
    /// Yaw is in degrees: 0 looks at A along +Z and 90 looks at B along +X. No key is pressed;
    /// turning and letting 20 frames pass is enough for the take or give to happen, so each call
    /// can change what the hands hold.
    /// </summary>
    private static void Face(GameRun run, float yaw)
    {
        SceneObject.Find("Player")!.Transform.EulerAngles = new Vector3(0, yaw, 0);
        run.Frames(20);
    }

    [Fact]
    public void The_steps_alternate_and_point_at_the_nearest_table_that_fits()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Tutorial");
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Play);
        run.Frames();
        Assert.IsType<GetItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowA", Visible());

        Face(run, 0f); // take from A
        Assert.IsType<GiveItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowB", Visible()); // B at 3 is nearer than C at 6

        Face(run, 90f); // give to B, where the item is correct
        Assert.IsType<GetItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowA", Visible()); // nothing lies wrong any more: the first entry is shown

        // The flag is read with no frame in between, so the win has to mark the tutorial completed
        // within the call itself. The step already running is left alone, which is why one more
        // take is needed below to end it.
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Win);
        Assert.True(AssetsManager.GameState.GeneralState.isTutorialCompleted);
        // Looks away from B, where the last give happened, so that the next turn to 90 meets the
        // table anew.
        Face(run, -45f);
        Face(run, 90f); // take back from B: the step ends and, the level being won, nothing follows
        Assert.Equal("", Visible());
    }

    [Fact]
    public void Undo_and_redo_bring_back_the_lesson_that_fits_the_hands()
    {
        using var run = new GameRun(contentFiles: Files(), firstScene: "Tutorial");
        LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Play);
        run.Frames();
        var hands = SceneObject.Find("Player")!.GetComponent<InteractBlockController>()!;
        Face(run, 0f); // take from A
        Assert.Equal("ArrowB", Visible());

        // Undo reports whether there was anything to take back. The two frames after it let the
        // tutorial notice that the hands are empty again before the step is read.
        Assert.True(hands.Undo());
        run.Frames(2);
        Assert.IsType<GetItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowA", Visible()); // as before the take

        Assert.True(hands.Redo());
        run.Frames(2);
        Assert.IsType<GiveItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowB", Visible());

        Face(run, 90f); // the redone take still ends its lesson with the next give
        Assert.IsType<GetItemTutorialStep>(TutorialManager.Instance.CurrentStep);
        Assert.Equal("ArrowA", Visible());
    }

    [Fact]
    public void Equal_distances_go_to_the_earlier_entry()
    {
        using var run = new GameRun(contentFiles: Files("""[{"Block":"tC","WaypointArrow":"aC"},{"Block":"tB","WaypointArrow":"aB"},{"Block":"tA","WaypointArrow":"aA"}]"""), firstScene: "Tutorial");
        run.Frames();
        // With B moved to the left and C to 3 behind, both stand exactly 3 from the player. C
        // comes first in this list, so its arrow must win once the item is taken from A. The
        // tables can be moved only after the first frames, when Find can reach them.
        SceneObject.Find("tB")!.Transform.Position = new Vector3(-3, 0, 0);
        SceneObject.Find("tC")!.Transform.Position = new Vector3(0, 0, -3);
        Face(run, 0f);
        Assert.Equal("ArrowC", Visible());
    }

    [Fact]
    public void A_completed_tutorial_shows_nothing_and_a_lose_does_not_complete_it()
    {
        // The saved state is in the store before the game starts, so the tutorial finds itself
        // completed on loading and never creates a step. The first run is disposed before the
        // second begins, as both use the same static state.
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.GameStateSaveKey, "{\"GeneralState\":{\"isTutorialCompleted\":true}}");
        using (var run = new GameRun(store, Files(), "Tutorial"))
        {
            run.Frames();
            Assert.Equal("", Visible());
            Assert.Null(TutorialManager.Instance.CurrentStep);
        }

        // This run gets no store with a completed save, so the flag starts out false and only the
        // lose could have set it.
        using (var run = new GameRun(contentFiles: Files(), firstScene: "Tutorial"))
        {
            run.Frames();
            LevelProgressManager.ChangeLevelProgressTypeForTests(LevelProgressType.Lose);
            Assert.False(AssetsManager.GameState.GeneralState.isTutorialCompleted);
        }
    }

    [Fact]
    public void Without_tutorial_tables_the_tutorial_waits_quietly()
    {
        // An empty list leaves no table to point at. Facing A still takes place, so the test
        // covers an interaction as well as the loading: the step stays null and nothing is logged
        // at Error or above.
        using var run = new GameRun(contentFiles: Files("[]"), firstScene: "Tutorial");
        run.Frames();
        Face(run, 0f);
        Assert.Null(TutorialManager.Instance.CurrentStep);
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
