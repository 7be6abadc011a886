/*
 * Checks that NoticePlacement keeps notices off the buttons, the level screen's title and one
 * another. The test runs a level through LevelRun, lets the placement gather what is on screen,
 * then compares the placed panels with the real screen rectangles of named objects. Gathering has
 * to follow the frame that changes the screen, and each placed panel has to be handed back before
 * the next is placed.
 */
using System.Numerics;
using Tether.Desktop.Tests.Input;
using Tether.Engine.Objects;
using Tether.Engine.UI;
using Tether.Platform.Input;
using Tether.Platform.Rendering;

namespace Tether.Desktop.Tests.Rendering;

[Collection(EngineRunCollection.Name)]
public sealed class NoticePlacementTests : IDisposable
{
    private readonly LevelRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// An object that is missing or has no UiRect throws here, so a renamed button fails the test
    /// rather than passing unnoticed.
    /// </summary>
    private static ScreenRect RectOf(string name) => SceneObject.Find(name)!.GetComponent<UiRect>()!.GetScreenRect(LevelRun.ScreenSize);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at y = 70 is clear of one starting there.
    /// </summary>
    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // As the painter does it: gathered once a frame, then each notice placed under the ones before.
    private static ScreenRect Placed(NoticePlacement placement, float width, float height)
    {
        // Place gives only the top edge; the panel is centred here, and Take records it so that
        // the next notice avoids it.
        var y = placement.Place(width, height, LevelRun.ScreenSize, 18f, 10f);
        var panel = new ScreenRect((LevelRun.ScreenSize.X - width) / 2f, y, width, height);
        placement.Take(panel);
        return panel;
    }

    [Fact]
    public void Notices_stand_clear_of_the_buttons_in_play_and_of_the_level_screens_title_and_of_each_other()
    {
        // In play: a wide notice would cross the buttons in the top right corner; it goes under them.
        var placement = new NoticePlacement();
        placement.Gather(LevelRun.ScreenSize);
        var first = Placed(placement, 860f, 70f);
        var second = Placed(placement, 860f, 70f);
        foreach (var name in new[] { "ReloadButton", "LevelsButton", "HintButton" })
        {
            Assert.False(Overlaps(first, RectOf(name)), $"the notice at {first} covers {name}");
            Assert.False(Overlaps(second, RectOf(name)), $"the second notice covers {name}");
        }

        Assert.False(Overlaps(first, second));
        // Without this bound, a notice pushed far down the screen would pass the overlap checks
        // too.
        Assert.True(first.Y < 200f, $"the notice went down to {first.Y}, far from the top");

        // Over the level screen, the title and the screen's buttons stay in sight.
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        placement.Gather(LevelRun.ScreenSize);
        var levels = Placed(placement, 500f, 60f);
        var labels = new List<TextLabel>();
        SceneObject.FindAllOfType(labels);
        // The size limit picks out the title from any smaller label that also reads "Levels";
        // First throws if there is none.
        var title = labels.First(static l => l.Text == "Levels" && l.FontSize >= NoticePlacement.TitleSize);
        Assert.False(Overlaps(levels, title.SceneObject.GetComponent<UiRect>()!.GetScreenRect(LevelRun.ScreenSize)), $"the notice at {levels} covers the level screen's title");
        Assert.False(Overlaps(levels, RectOf("ContinueButton")));
    }
}
