/*
 * Damages one level file in an in-memory copy of the shipped content and checks what the player
 * gets. If the damaged level is the saved one, the boot falls back to Level01; if it is the target
 * of a switch, the current level goes on untouched. Both tests take their cases from Damages,
 * whose second value is a piece of text the notice must contain. SavedAt supplies the save and
 * Damaged the content, and GameRun plays them from Boot.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Engine.UI;

namespace Tether.Game.Tests.Level;

/// <summary>A level whose scene file cannot be read: the player is told which and why, and is never left without a level.</summary>
[Collection("GameRun")]
public sealed class UnreadableLevelTests
{
    /// <summary>
    /// Keys are paths relative to the content root with forward slashes, so
    /// "scenes/levels/Level05.json" is found on Windows too. The tests share this dictionary, so it
    /// must not be changed.
    /// </summary>
    private static readonly Dictionary<string, string> Shipped = Directory
        .GetFiles(ShippedContent.Root, "*.json", SearchOption.AllDirectories)
        .ToDictionary(static p => Path.GetRelativePath(ShippedContent.Root, p).Replace('\\', '/'), File.ReadAllText);

    /// <summary>
    /// The name must be five characters and a number, as in "Level05", which gives LevelId 5.
    /// </summary>
    private static MemoryPreferenceStore SavedAt(string level)
    {
        var store = new MemoryPreferenceStore();
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        store.SetString(SaveManager.GameStateSaveKey, $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        return store;
    }

    // Damage of the kinds a file meets: cut short, a template the game does not have, a member named twice.
    public static TheoryData<string, string> Damages() => new()
    {
        { "cut short", "is not valid JSON" },
        { "unknown template", "Trapdoor" },
        { "member twice", "id" },
    };

    /// <summary>
    /// Returns a copy with one entry replaced, leaving Shipped whole for the next case; a level
    /// without a file throws at the lookup.
    /// </summary>
    private static Dictionary<string, string> Damaged(string level, string damage)
    {
        var path = $"scenes/levels/{level}.json";
        var text = Shipped[path];
        // The two replacements match exact text, spacing included. If a level file no longer holds
        // that text it stays undamaged, the level opens, and the test fails for want of a notice.
        return new Dictionary<string, string>(Shipped)
        {
            [path] = damage switch
            {
                "cut short" => text[..(text.Length / 2)],
                "unknown template" => text.Replace("\"template\": \"Table\"", "\"template\": \"Trapdoor\"", StringComparison.Ordinal),
                _ => text.Replace("\"id\": \"sun\"", "\"id\": \"sun\", \"id\": \"moon\"", StringComparison.Ordinal),
            },
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_saved_level_that_cannot_be_read_is_named_on_screen_and_the_first_level_is_played(string damage, string reason)
    {
        using var run = new GameRun(SavedAt("Level05"), contentFiles: Damaged("Level05", damage), firstScene: "Boot");
        run.Frames(90);
        Assert.Equal("Level01", run.Runtime.ActiveScene.Name);
        // Single fails on none and on two, so the notice must be raised exactly once.
        var notice = Assert.Single(Notices.All, static n => n.Text.StartsWith("Level05 could not be opened: ", StringComparison.Ordinal));
        Assert.True(notice.IsShowing, "the notice waits for something");
        Assert.Contains("scenes/levels/Level05.json", notice.Text, StringComparison.Ordinal);
        Assert.Contains(reason, notice.Text, StringComparison.Ordinal);
        Assert.EndsWith("Level01 is played instead.", notice.Text, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Going_to_a_level_that_cannot_be_read_leaves_the_player_in_the_level_as_it_was(string damage, string reason)
    {
        // Only Level06 is damaged, so the boot into Level05 goes normally and the failure comes
        // from the switch alone.
        using var run = new GameRun(SavedAt("Level05"), contentFiles: Damaged("Level06", damage), firstScene: "Boot");
        run.Frames(90);
        var playing = run.Runtime.ActiveScene;
        Assert.Equal("Level05", playing.Name);

        MapSwitchManager.StartLoadScene("Level06", true);
        run.Frames(180);
        // Compares the scene and not just its name, which would be the same after a reload of
        // Level05.
        Assert.Equal(playing, run.Runtime.ActiveScene);
        Assert.False(MapSwitchManager.IsSwitching);
        // The saved scene must not move on to Level06, or the next boot would start from the
        // unreadable level.
        Assert.Equal("Level05", AssetsManager.GameState.MapSwitchState.CurrentScene);
        var notice = Assert.Single(Notices.All, static n => n.Text.StartsWith("Level06 could not be opened: ", StringComparison.Ordinal));
        Assert.True(notice.IsShowing);
        Assert.Contains(reason, notice.Text, StringComparison.Ordinal);
    }
}
