using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tether.Engine;

namespace Tether.Bench;

/// <summary>
/// A generated level of 1,000 tables, 100 bulb tables and 1,000 items in 500 connections (each with its
/// rope), with the character standing among four tables: one give with its whole event chain, the
/// level's all-connected check, and a frame in which nothing changes.
/// </summary>
internal static class InteractionBench
{
    private const int Tables = 1_000;
    private const int BulbTables = 100;
    private const int Connections = 500;
    private const int Columns = 40;
    private const float Spacing = 3f;

    [BenchSuite("interaction")]
    public static void Run(List<Measure.Result> results)
    {
        var gameAssembly = typeof(Common.GameManager).Assembly;
        var files = new Dictionary<string, string> { ["scenes/InteractionBench.json"] = Scene() };
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = ContentLibrary.FromFiles(files, TypeRegistry.FromAssemblies(gameAssembly)),
            FirstScene = "InteractionBench",
            GameAssemblies = [gameAssembly],
        });
        try
        {
            // The character faces a table, takes its item and keeps facing it: the steady state below.
            for (var i = 0; i < 120; i++)
            {
                runtime.Step(1f / 60f);
            }

            var hero = SceneObject.Find("hero")!.GetComponent<InteractBlockController>()!;
            if (!hero.IsHaveCarriedItem)
            {
                throw new InvalidOperationException("The character did not take the item it faces; the scene is not what the bench expects.");
            }

            results.Add(Measure.Run("steady frame, nothing changes (1,100 tables, 1,000 items, 500 ropes)", 20_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    runtime.Step(1f / 60f);
                }
            }));

            // The timed rounds above also count the stopwatch they start; this count is of the frames alone.
            const int checkedFrames = 1_000;
            var clock = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < checkedFrames; i++)
            {
                runtime.Step(1f / 60f);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clock.Stop();
            results.Add(new Measure.Result("steady frame, bytes counted over 1,000 frames alone", checkedFrames,
                clock.Elapsed.TotalNanoseconds / checkedFrames, (double)allocated / checkedFrames));

            // The partner of bulb 0's item goes back and forth between the table that needs it and one that
            // needs nothing, so bulb 0 changes colour on every give and the other 99 re-evaluate and stay.
            var from = Table("p0");
            var to = Table("p" + (Tables - 1));
            results.Add(Measure.Run("give onto a table, whole event chain (500 connections, 100 bulbs)", 50_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    from.TryGetItem(out var item);
                    to.TryGiveItem(item);
                    (from, to) = (to, from);
                }
            }));

            var controller = ItemConnectionController.Instance;
            var connected = false;
            results.Add(Measure.Run("IsAllItemsConnected over 500 connections", 200_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    connected ^= controller.IsAllItemsConnected();
                }
            }));
            GC.KeepAlive(connected);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static TableInteractBlock Table(string id) => SceneObject.Find(id)!.GetComponent<TableInteractBlock>()!;

    // Connection k joins items 2k and 2k+1. Bulb table uj (j < 100) needs connection j and holds item 2j,
    // whose partner lies on plain table pj, which needs it too: all bulbs start lit. Items 200 and up lie
    // on the plain tables after those; the last 100 plain tables are empty and need nothing.
    private static string Scene()
    {
        var objects = new List<string>();
        var connectionIds = new List<string>();
        for (var k = 0; k < Connections; k++)
        {
            objects.Add($$$"""{"id":"i{{{2 * k}}}","components":[{"type":"CarriedItem"}]}""");
            objects.Add($$$"""{"id":"i{{{(2 * k) + 1}}}","components":[{"type":"CarriedItem"}]}""");
            objects.Add($$$"""{"id":"c{{{k}}}","components":[{"type":"ItemConnection","fields":{"_items":["i{{{2 * k}}}","i{{{(2 * k) + 1}}}"]}}]}""");
            objects.Add($$$"""{"id":"rope{{{k}}}","components":[{"type":"RopeCenterUpdater","fields":{"_connection":"c{{{k}}}"}}]}""");
            connectionIds.Add($"\"c{k}\"");
        }

        objects.Add($$$"""{"id":"connections","components":[{"type":"ItemConnectionController","fields":{"_connections":[{{{string.Join(",", connectionIds)}}}]}}]}""");
        for (var j = 0; j < BulbTables; j++)
        {
            objects.Add(Table("u" + j, j * Spacing, -10f, need: j, item: 2 * j, bulb: true));
        }

        for (var p = 0; p < Tables; p++)
        {
            var x = (p % Columns) * Spacing;
            var z = (p / Columns) * Spacing;
            objects.Add(p < BulbTables ? Table("p" + p, x, z, need: p, item: (2 * p) + 1, bulb: false)
                : p < Tables - 100 ? Table("p" + p, x, z, need: (100 + p) / 2, item: 100 + p, bulb: false)
                : Table("p" + p, x, z, need: null, item: null, bulb: false));
        }

        // Between four tables of the middle rows, turned to the one diagonally ahead.
        var hx = Invariant((20 * Spacing) + (Spacing / 2));
        var hz = Invariant((10 * Spacing) + (Spacing / 2));
        objects.Add($$$"""{"id":"hero","position":[{{{hx}}},0,{{{hz}}}],"rotation":[0,45,0],"components":[{"type":"CapsuleCollider","fields":{"IsTrigger":true,"Radius":1.6,"Height":4}},{"type":"InteractBlockController","fields":{"_dummyPickUpItem":"hand"}}],"children":[{"id":"hand","position":[0,1,0.5]}]}""");
        var scene = new StringBuilder("{\"objects\":[");
        scene.AppendJoin(",\n", objects);
        return scene.Append("]}").ToString();
    }

    private static string Table(string id, float x, float z, int? need, int? item, bool bulb)
    {
        var fields = $"\"_view\":\"{id}v\",\"_spawnItemPoint\":\"{id}s\",\"_needConnection\":{(need is { } c ? $"\"c{c}\"" : "null")},\"CurrentItem\":{(item is { } i ? $"\"i{i}\"" : "null")}";
        var children = $$$"""{"id":"{{{id}}}v","components":[{"type":"MeshRenderer"},{"type":"InteractBlockView","fields":{"_renderer":"{{{id}}}v","_highlightAmbientPower":1}}]},{"id":"{{{id}}}s","position":[0,1,0]}""";
        if (bulb)
        {
            fields += $",\"_bulb\":\"{id}b\"";
            children += $$$""",{"id":"{{{id}}}b","position":[0,2,0],"components":[{"type":"Light"},{"type":"MeshRenderer"},{"type":"Bulb","fields":{"_bulbView":"{{{id}}}b"}},{"type":"BulbView","fields":{"_light":"{{{id}}}b","_renderer":"{{{id}}}b"}}]}""";
        }

        var kind = bulb ? "BulbTableInteractBlock" : "TableInteractBlock";
        return $$$"""{"id":"{{{id}}}","position":[{{{Invariant(x)}}},0,{{{Invariant(z)}}}],"components":[{"type":"BoxCollider"},{"type":"{{{kind}}}","fields":{{{{fields}}}}}],"children":[{{{children}}}]}""";
    }

    private static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);
}
