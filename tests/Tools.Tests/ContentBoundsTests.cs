/*
 * Feeds oversized levels to LevelChecker.Run and LevelFolder.Open and expects both to refuse: the
 * first with exit code 1 and a line of output, the second with a FormatException. Walls generates
 * the bulk as scene text, and a CheckerContent holds it under the Root that both are pointed at.
 */
using System.Text;
using Tether.Tools.Checking;
using Tether.Tools.Editor;
using static Tether.Tools.Tests.CheckerContent;

namespace Tether.Tools.Tests;

/// <summary>The checker and the editor refuse a level far beyond any real one with a message, before building it.</summary>
[Collection("EngineRun")]
public sealed class ContentBoundsTests
{
    private static string Walls(int count)
    {
        // The separator goes before every wall but the first, so the text joins a list without a
        // stray comma. The index keeps the names distinct.
        var walls = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            walls.Append(i == 0 ? string.Empty : ",\n").Append(Wall("w" + i, 100 + i, 100, 0.1, 0.1));
        }

        return walls.ToString();
    }

    [Fact]
    public void The_checker_refuses_a_level_of_more_than_twenty_thousand_objects_in_its_row_and_fails()
    {
        // The walls alone only reach the limit of 20,000; the ropes, items and tables beside them
        // take the level over it.
        using var content = new CheckerContent(Connections("ropeA"), Rope("ropeA", "a1", "a2"), Item("a1"), Item("a2"),
            Table("home", -3, 1.5, need: "ropeA", item: "a1"), Table("start", 3, 1.5, item: "a2"), Table("goal", 0, 3.4, need: "ropeA"), Walls(20_000));
        var output = new StringWriter();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(1, LevelChecker.Run(content.Root, output));

        Assert.Contains("a scene may build at most 20,000", output.ToString(), StringComparison.Ordinal);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the check took {clock.Elapsed}");
    }

    [Fact]
    public void The_editor_refuses_to_open_a_level_of_more_than_twenty_thousand_objects_or_a_file_over_ten_megabytes()
    {
        using var content = new CheckerContent(Walls(20_001));

        var tooMany = Assert.Throws<FormatException>(() => LevelFolder.Open(content.Root, "FixtureRecord"));
        Assert.Contains("at most 20,000", tooMany.Message, StringComparison.Ordinal);

        // Trailing spaces keep the JSON valid and its object list empty, so the size is what gets
        // refused.
        content.Write($"scenes/{Level}.json", "{ \"objects\": [] }" + new string(' ', 11 * 1024 * 1024));
        var tooBig = Assert.Throws<FormatException>(() => LevelFolder.Open(content.Root, "FixtureRecord"));
        Assert.Contains("a content file may be at most 10 MB", tooBig.Message, StringComparison.Ordinal);
    }
}
