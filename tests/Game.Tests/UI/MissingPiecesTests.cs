/*
 * Checks that a game with parts missing from its content reports them in the log and plays on. One
 * test loads a scene of four interface components without the objects they rely on, and the other
 * plays past the last level of a catalogue that names no level to start again from. Both read the
 * run's LogSink, where the number of messages matters as much as their text.
 */
using Common;
using Tether.Engine;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.UI;

/// <summary>Content that leaves something out still plays, says what is missing once, and does not crash.</summary>
[Collection("GameRun")]
public sealed class MissingPiecesTests
{
    [Fact]
    public void Screens_without_their_parts_log_one_error_each_and_the_fade_still_reports()
    {
        // Each object has one component and no children, so the components wake up with nothing to
        // find.
        var files = new Dictionary<string, string>
        {
            ["scenes/Bare.json"] = """
                {"objects":[
                  {"id":"fade","components":[{"type":"UIFade","fields":{"_fadeTime":0.1}}]},
                  {"id":"win","components":[{"type":"WinLevelUI"}]},
                  {"id":"reload","components":[{"type":"ReloadLevelButtonUI"}]},
                  {"id":"dialog","components":[{"type":"ReloadAreSureWindowUI"}]}
                ]}
                """,
        };
        using var run = new GameRun(contentFiles: files, firstScene: "Bare");
        run.Frames();
        var errors = run.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(4, errors.Count);
        // Four errors in total and one for each type together rule out repeated and unrelated
        // errors.
        Assert.All(["UIFade", "WinLevelUI", "ReloadLevelButtonUI", "ReloadAreSureWindowUI"], name => Assert.Single(errors, e => e.StartsWith(name + " on", StringComparison.Ordinal)));

        var covered = 0;
        // Other code waits on this event, so the fade must raise it even with nothing to draw, and
        // only once. Ten frames are enough for a fade time of 0.1.
        UIFade.Instance.OnFadeIn += () => covered++;
        UIFade.Instance.StartFadeIn();
        run.Frames(10);
        Assert.Equal(1, covered);
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void After_the_last_level_without_a_next_cycle_play_goes_on_with_the_first_and_says_so()
    {
        using var run = new GameRun(contentFiles: LevelFixture.Files(["L1", "L2"]), firstScene: "Boot");
        run.Frames();
        // Goes straight to L2, the last level of the fixture, so that the next step runs off the
        // end.
        MapSwitchManager.StartLoadScene("L2", false);
        run.Frames(30);
        MapSwitchManager.LoadNextLevel();
        run.Frames(40);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        // Exactly one warning, naming the absent field, so that whoever writes the content knows
        // what to add.
        Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("StartAssetForNewCycle", StringComparison.Ordinal));
    }
}
