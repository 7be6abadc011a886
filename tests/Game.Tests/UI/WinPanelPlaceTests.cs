/*
 * Boots the game from a saved state, runs 90 frames, then asks UI rectangles where they would land
 * in a window of a given size and scale. Windows supplies the cases, and size and scale reach only
 * GetScreenRect, so the test itself resizes nothing. AllUnder finds the panel by walking the
 * canvases through Parts, which also lists the pieces inside the panel whose bounds are tested.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Engine.UI;

namespace Tether.Game.Tests.Ui;

/// <summary>The win panel at every window size and interface scale: inside the window, clear of the level's buttons.</summary>
[Collection("GameRun")]
public sealed class WinPanelPlaceTests
{
    /// <summary>
    /// Six window sizes times four scales give 24 cases, and each one boots its own GameRun.
    /// </summary>
    public static TheoryData<int, int, float> Windows()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (width, height) in new[] { (640, 360), (960, 720), (1280, 720), (1920, 1080), (2520, 1080), (1080, 1080) })
        {
            foreach (var scale in new[] { 0.75f, 1f, 1.5f, 2f })
            {
                data.Add(width, height, scale);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_win_panel_stays_inside_the_window_and_off_the_buttons(int width, int height, float interfaceScale)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.GameStateSaveKey, """{"MapSwitchState":{"CurrentScene":"Level02"},"StatisticState":{"CurrentLevelState":{"LevelName":"Level02","LevelId":2,"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        using var run = new GameRun(store, contentDirectory: ShippedContent.Root, firstScene: "Boot");
        run.Frames(90);
        var screen = new Vector2(width, height);

        var rects = new List<UiRect>();
        SceneObject.FindAllOfType(rects);
        var buttons = rects.Where(static r => r.SceneObject.Name is "ReloadButton" or "HintButton" or "LevelsButton").ToList();
        // Without this count, a renamed or missing button would drop out of the overlap loop below
        // and the test could still pass.
        Assert.Equal(3, buttons.Count);
        var panel = Assert.Single(AllUnder(rects), static r => r.SceneObject.GetComponent<WinLevelUI>() is not null);

        var box = panel.GetScreenRect(screen, interfaceScale);
        foreach (var part in Parts(panel.Transform).Append(panel))
        {
            var r = part.GetScreenRect(screen, interfaceScale);
            // Half a unit of slack on each side: in a 640 wide window a right edge at 640.4 passes
            // and one at 640.6 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"'{part.SceneObject.Name}' at {r} leaves the {width}x{height} window at {interfaceScale * 100f:0}%");
        }

        foreach (var button in buttons)
        {
            var r = button.GetScreenRect(screen, interfaceScale);
            Assert.False(CaptionLayout.Overlaps(box, r), $"the win panel at {box} covers '{button.SceneObject.Name}' at {r} in a {width}x{height} window at {interfaceScale * 100f:0}%");
        }
    }

    // The win panel is shut until a win, so it is found under the layers that are open.
    private static IEnumerable<UiRect> AllUnder(List<UiRect> open)
    {
        // An open panel would turn up both under its canvas and in the open list, so Distinct is
        // what lets the caller ask for a single match.
        var canvases = new List<Canvas>();
        SceneObject.FindAllOfType(canvases);
        return canvases.SelectMany(static c => Parts(c.Transform)).Concat(open).Distinct();
    }

    private static IEnumerable<UiRect> Parts(Transform node)
    {
        // Yields a child before its descendants and goes down through children that have no
        // UiRect. The node itself is left out, which is why the caller appends the panel.
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.GetComponent<UiRect>() is { } rect)
            {
                yield return rect;
            }

            foreach (var deeper in Parts(child))
            {
                yield return deeper;
            }
        }
    }
}
