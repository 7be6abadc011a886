/*
 * Checks how ConditionData decides whether a list of conditions is met and what it gives for text
 * and progress. Three shared conditions cover no condition, all items connected and an undefined
 * kind; the tests only read them, so they can share them. Where the answer depends on play, a
 * one-item level is run and the item is moved from start to goal.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.Level;

[Collection("GameRun")]
public sealed class ConditionDataTests
{
    private static readonly ConditionData None = new();
    private static readonly ConditionData AllConnected = new() { typeCondition = TypeCondition.AllItemsConnected };
    private static readonly ConditionData Undefined = new() { typeCondition = (TypeCondition)7 };

    // One connection of one item, which starts on a table that does not accept it.
    private static Dictionary<string, string> Content() => new InteractionScene()
        .Item("a").Connection("A", "a").Controller("A")
        .Table("start", new Vector3(0, 0, 0), item: "a")
        .Table("goal", new Vector3(3, 0, 0), need: "A")
        .AsContent();

    [Fact]
    public void The_walk_stops_at_the_first_condition_not_ready()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        Assert.True(ConditionData.IsConditionsComplete([]));
        Assert.True(ConditionData.IsConditionsComplete([None]));
        // AllConnected is not ready yet and ends the walk with false, so Undefined, which would
        // throw, is not reached.
        Assert.False(ConditionData.IsConditionsComplete([None, AllConnected, Undefined]));

        var start = SceneObject.Find("start")!.GetComponent<TableInteractBlock>()!;
        Assert.True(start.TryGetItem(out var item));
        Assert.True(SceneObject.Find("goal")!.GetComponent<TableInteractBlock>()!.TryGiveItem(item));
        Assert.True(ConditionData.IsConditionsComplete([None, AllConnected]));
        // The item now lies on goal, so the walk passes AllConnected and gets to Undefined, which
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => ConditionData.IsConditionsComplete([AllConnected, Undefined]));
        Assert.Throws<ArgumentNullException>(() => ConditionData.IsConditionsComplete(null!));
    }

    [Fact]
    public void A_level_without_a_controller_gets_an_empty_one_and_is_all_connected()
    {
        using var run = new GameRun();
        Assert.True(AllConnected.IsConditionReady());
        // Asking for the condition made the controller; with no connections there is nothing left
        // to connect.
        Assert.Equal(1, run.CountObjectsNamed("ItemConnectionController"));
    }

    [Fact]
    public void No_kind_has_a_text_or_a_progress()
    {
        using var run = new GameRun();
        foreach (var condition in new[] { None, AllConnected, Undefined })
        {
            Assert.Equal(string.Empty, condition.GetTextCondition());
            Assert.Equal(string.Empty, condition.GetExtendedTextCondition());
            Assert.Throws<ArgumentOutOfRangeException>(() => condition.GetCurrentProgress());
            Assert.Throws<ArgumentOutOfRangeException>(() => condition.GetCurrentProgressText());
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => Undefined.IsConditionReady());
        // Each of the three conditions logs once per text getter, so its name comes twice; a kind
        // without a name prints as its number, 7.
        Assert.Equal(
            ["None", "None", "AllItemsConnected", "AllItemsConnected", "7", "7"],
            run.LogSink.Messages(LogLevel.Error).Select(m => m.Replace("Not found text for typeCondition = ", string.Empty, StringComparison.Ordinal)));
    }
}
