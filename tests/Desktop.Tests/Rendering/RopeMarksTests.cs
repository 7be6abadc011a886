/*
 * Runs real levels in the engine to check which tables, items and ropes are given a shared look,
 * and when symbols are shown beside the rope colours. Each test starts a runtime on its own
 * scratch folder, steps one frame, refreshes the marks and only then reads them. AssertMarks works
 * out the expected marks from the tables found in the scene and compares them with what RopeMarks
 * holds. The runtime is shut down in a finally block, so a failed assertion does not leave it
 * running for the next test.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Look.Rendering;

namespace Tether.Desktop.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the scene is
/// reached through statics such as SceneManager and SceneObject, which tests running side by side
/// would share.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class RopeMarksTests
{
    // Plain tables and bulb tables that want a rope, tables that want nothing, and a second level after the first.
    [Theory]
    [InlineData("Level09", "Level04")]
    [InlineData("Level16", "Level03")]
    public void Each_table_that_wants_a_rope_bulb_tables_too_is_marked_with_that_ropes_look_and_a_new_level_is_read_anew(string first, string second)
    {
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        var scratch = Directory.CreateTempSubdirectory("tether-marks-").FullName;
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = content,
            FirstScene = first,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
        });
        try
        {
            var marks = new RopeMarks();
            runtime.Step(1f / 60f);
            marks.Refresh();
            AssertMarks(marks, first);

            SceneManager.LoadScene(second);
            runtime.Step(1f / 60f);
            // Refreshes the same RopeMarks object rather than a new one, so anything kept from the
            // first level would show up in the checks that follow.
            marks.Refresh();
            AssertMarks(marks, second);
        }
        finally
        {
            // Shut down before deleting, because the runtime was given this folder for its
            // persistent data and its cache.
            runtime.Shutdown();
            Directory.Delete(scratch, recursive: true);
        }
    }

    // Symbols beside the rope colours: on their own in a level of more than four ropes, unless the player
    // turned them on or off; the colour-blind setting shows them always.
    [Theory]
    [InlineData("Level16", null, false, false)]
    [InlineData("Level14", null, false, true)]
    [InlineData("Level25", null, false, true)]
    [InlineData("Level25", false, false, false)]
    [InlineData("Level16", true, false, true)]
    [InlineData("Level16", false, true, true)]
    public void Rope_symbols_show_in_levels_of_more_than_four_ropes_unless_the_player_says_otherwise(string level, bool? setting, bool colorBlind, bool shown)
    {
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        var scratch = Directory.CreateTempSubdirectory("tether-symbols-").FullName;
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = content,
            FirstScene = level,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
        });
        try
        {
            // The setting has three values: null leaves the choice to the number of ropes in the
            // level, which is why the marks are refreshed before ShowSymbols is read. In the last
            // row colour-blind mode wins over an explicit false.
            var look = new WorldLook { RopeSymbols = setting, ColorBlind = colorBlind };
            runtime.Step(1f / 60f);
            look.Marks.Refresh();
            Assert.Equal(shown, look.ShowSymbols);
        }
        finally
        {
            runtime.Shutdown();
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void AssertMarks(RopeMarks marks, string level)
    {
        var tables = new List<TableInteractBlock>();
        SceneObject.FindAllOfType(tables);
        var wanting = 0;
        var bulbs = 0;
        foreach (var table in tables)
        {
            // Gathers all marks of this very table by reference, so that a table marked twice is
            // caught as well as one not marked.
            var mark = marks.Tables.Where(m => ReferenceEquals(m.Table, table)).ToList();
            if (table.NeedConnection is null)
            {
                Assert.True(mark.Count == 0, $"{level}: '{table.Name}' is marked");
                continue;
            }

            wanting++;
            bulbs += table is BulbTableInteractBlock ? 1 : 0;
            var rope = table.NeedConnection.GetComponent<RopeRenderer>()!;
            Assert.True(mark.Count == 1, $"{level}: '{table.Name}' is not marked once");
            Assert.Equal(rope.Color, mark[0].Look.Color);
            Assert.Same(table.View!.Renderer, mark[0].Top);
            // The table's mark, the items on the rope's ends and the rope itself must all give the
            // same look, since that is what lets a player match them.
            foreach (var item in table.NeedConnection.Items)
            {
                Assert.True(marks.TryGetItem(item, out var look), $"{level}: '{item.Name}' has no look");
                Assert.Equal(mark[0].Look, look);
                Assert.True(marks.TryGetRope(rope, out var ropeLook));
                Assert.Equal(look, ropeLook);
            }
        }

        // The wanting count includes bulb tables, so it exceeds the bulb count only if at least
        // one plain table was checked. A level where no table wants a rope fails too, as 0 is not
        // above 0.
        Assert.True(wanting > bulbs, $"{level} has no plain table that wants a rope");
        Assert.True(bulbs > 0 || !tables.Any(static t => t is BulbTableInteractBlock { NeedConnection: not null }), $"{level}: no bulb table is marked");
        // Each wanting table is known to have exactly one mark by now, so equal totals rule out
        // extra marks, such as those for tables of a level already left.
        Assert.Equal(wanting, marks.Tables.Count);
    }
}
