/*
 * Plays the fixture level through LevelRun and asks PlaytestEnd.Leave, stage by stage, whether the
 * playtest is over and how it ended. The level run goes through static engine state, so each test
 * has its own run, disposed after it.
 */
using Common;
using Tether.Desktop.Editor;
using Tether.Desktop.Tests.Input;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Editor;

/// <summary>The editor's playtest of its level: the win panel names the level, and its Next goes back to the editor.</summary>
[Collection(EngineRunCollection.Name)]
public sealed class PlaytestEndTests : IDisposable
{
    private readonly LevelRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_won_playtest_names_its_level_with_the_fewest_and_its_Next_ends_the_playtest_as_won()
    {
        LevelSharing.IsPlaytest = true;
        LevelProgressManager.CurrentMapAsset!.FewestMoves = 2;
        var end = new PlaytestEnd();
        Assert.False(end.Leave(default));

        // The crate goes straight from table to table without the character, which wins the level
        // without a walk; the frames after it let the game notice the win.
        var start = SceneObject.Find("StartTable")!.GetComponent<TableInteractBlock>()!;
        Assert.True(start.TryGetItem(out var crate));
        Assert.True(SceneObject.Find("LampTable")!.GetComponent<TableInteractBlock>()!.TryGiveItem(crate));
        _run.Frames(2, default);
        Assert.Equal(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);

        var texts = new List<TextLabel>();
        SceneObject.FindAllOfType(texts);
        // Labels on inactive objects are left out, so only text the player can see is judged.
        var shown = texts.Where(static t => t.SceneObject.ActiveInHierarchy).Select(static t => t.Text).ToList();
        Assert.Contains(FixtureContent.LevelScene + "Record", shown);
        Assert.DoesNotContain(shown, static t => t.StartsWith("Level 1", StringComparison.Ordinal));
        Assert.Contains(shown, static t => t.StartsWith("Fewest possible: 2", StringComparison.Ordinal) || t == "The fewest possible!");
        // Winning alone does not end the playtest: the panel stays until its button is pressed.
        Assert.False(end.Leave(default));

        // Enter presses the win panel's "Next level": the playtest is over, and over as won.
        _run.Frames(1, new InputFrame { Actions = InputActions.Confirm });
        Assert.True(end.Leave(default));
        Assert.True(end.Won);
        Assert.False(end.LeftByEscape);
    }

    [Fact]
    public void Esc_ends_a_playtest_that_was_not_won()
    {
        var end = new PlaytestEnd();
        // Leave reads Cancel from the frame handed to it, so no engine frame has to run first.
        Assert.True(end.Leave(new InputFrame { Actions = InputActions.Cancel }));
        Assert.True(end.LeftByEscape);
        Assert.False(end.Won);
    }
}
