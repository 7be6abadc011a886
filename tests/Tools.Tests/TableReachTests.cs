using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Tools.Checking;
using static Tether.Tools.Tests.CheckerContent;

namespace Tether.Tools.Tests;

/// <summary>
/// A table is not used through a wall: the character pressed against a thin wall, touching and facing
/// the table behind it, takes nothing, and the checker calls the table unusable and names the wall.
/// The same stance without the wall takes the item, so the stance itself is one that uses the table.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class TableReachTests
{
    // The thin wall runs the whole width of the room, so the table behind it can only be reached through it.
    private static string[] Room(bool wall) =>
    [
        Connections("ropeA"), ColoredRope("ropeA", "#151CCF", "a1"), Item("a1"),
        Table("behind", 0, 4.3, item: "a1"), Table("home", 3, -1, need: "ropeA"),
        .. wall ? [Wall("thinWall", 0, 3.5, 12, 0.1)] : Array.Empty<string>(),
    ];

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_character_touching_and_facing_a_table_takes_its_item_only_when_no_wall_stands_between(bool wall, bool takes)
    {
        using var content = new CheckerContent(12, 9, Room(wall));
        var runtime = Start(content.Root, out var scratch);
        try
        {
            runtime.Step(HeadlessHost.StepSeconds);
            var problems = new List<string>();
            var scan = LevelScan.Read(runtime, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));

            // Against the wall's near face, facing the table: its sensor (0.9 round its middle) reaches the table's box.
            var character = scan.Character;
            character.Position = new Vector3(0, 0, 3.5f - 0.05f - 0.41f);
            character.Rotation = GameMath.Euler(0, 0, 0);
            for (var frame = 0; frame < 60; frame++)
            {
                runtime.Step(HeadlessHost.StepSeconds);
            }

            Assert.True(scan.Hands.InteractBlocks.Any(static b => b.Name == "behind"), "the sensor does not touch the table, so the stance tells nothing");
            Assert.Equal(takes, scan.Hands.IsHaveCarriedItem);
        }
        finally
        {
            runtime.Shutdown();
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void The_checker_calls_a_table_behind_a_thin_wall_unusable_and_names_the_wall()
    {
        using var content = new CheckerContent(12, 9, Room(wall: true));
        var output = new StringWriter();
        Assert.True(LevelChecker.Run(content.Root, output) == 1, output.ToString());
        Assert.True(output.ToString().Contains("table 'behind' at (0, 4.3) cannot be used: 'thinWall' stands between", StringComparison.Ordinal), output.ToString());
        Assert.Contains("cannot be won", output.ToString(), StringComparison.Ordinal);
    }

    private static EngineRuntime Start(string root, out string scratch)
    {
        scratch = Directory.CreateTempSubdirectory("tether-reach-").FullName;
        return EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = Level,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
        });
    }
}
