/*
 * Checks how a level catalogue finds a scene by name and picks the level to play after it: the
 * next in the list, the first for an unknown name, the new-cycle level after the last. The lookup
 * tests build small catalogues in memory through Catalogue, where list order and exact spelling
 * decide the result. The two reading tests go through ContentLibrary instead, once with JSON given
 * in the test and once with the shipped files.
 */
using Tether.Engine;

namespace Tether.Game.Tests.Level;

public sealed class MapAssetDBTests
{
    /// <summary>
    /// Makes a separate MapAsset for each name, so two entries with the same name are still
    /// different objects and Assert.Same can tell them apart. Without names the list is empty, not
    /// null.
    /// </summary>
    private static MapAssetDB Catalogue(MapAsset? startForNewCycle, params string?[] scenes) => new()
    {
        MapAssets = [.. scenes.Select(s => new MapAsset { SceneName = s })],
        StartAssetForNewCycle = startForNewCycle,
    };

    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "C")]
    [InlineData("C", null)] // the last level, nothing authored to follow it
    [InlineData("Z", "A")] // not listed: the first level
    [InlineData("a", "A")] // names are compared exactly
    [InlineData(null, "A")]
    public void The_next_level_follows_the_list(string? current, string? expected)
    {
        var catalogue = Catalogue(null, "A", "B", "C");
        // After "C" the catalogue hands back its new-cycle level, which is null here, and the ?.
        // turns that into the expected null.
        Assert.Equal(expected, catalogue.GetNextMapAsset(current)?.SceneName);
    }

    [Fact]
    public void After_the_last_level_play_goes_on_with_the_new_cycle_level()
    {
        var catalogue = Catalogue(null, "A", "B", "C");
        // Set afterwards because the start level has to be one of the objects Catalogue has just
        // made.
        catalogue.StartAssetForNewCycle = catalogue.MapAssets[1];
        var played = new List<string?> { "A" };
        for (var i = 0; i < 5; i++)
        {
            // Each pick feeds the next one: from "C" play returns to index 1, so "A" is never seen
            // again.
            played.Add(catalogue.GetNextMapAsset(played[^1])!.SceneName);
        }

        Assert.Equal(["A", "B", "C", "B", "C", "B"], played);
    }

    [Fact]
    public void A_scene_listed_twice_is_found_at_its_first_place()
    {
        var catalogue = Catalogue(null, "A", "B", "A", "C");
        Assert.Same(catalogue.MapAssets[0], catalogue.GetMapAsset("A"));
        Assert.Equal(0, catalogue.GetMapAssetIndex("A"));
        Assert.Equal(3, catalogue.GetMapAssetIndex("C"));
        // The search stops at index 0, so the answer is index 1; "C", which follows the second
        // "A", is not reached from that name.
        Assert.Equal("B", catalogue.GetNextMapAsset("A")!.SceneName);
        Assert.Equal(-1, catalogue.GetMapAssetIndex("Z"));
        Assert.Null(catalogue.GetMapAsset("Z"));

        // Two absent names are equal.
        Assert.Equal(1, Catalogue(null, "A", null).GetMapAssetIndex(null));
    }

    [Fact]
    public void An_empty_catalogue_finds_nothing_and_has_no_next_level()
    {
        var catalogue = Catalogue(null);
        Assert.Null(catalogue.GetMapAsset("A"));
        Assert.Equal(-1, catalogue.GetMapAssetIndex("A"));
        // An unknown name falls back to the first level, and with no first level the call throws
        // instead of returning null.
        Assert.Throws<ArgumentOutOfRangeException>(() => catalogue.GetNextMapAsset("A"));
    }

    [Fact]
    public void A_catalogue_is_read_from_asset_files_that_share_their_levels()
    {
        var files = new Dictionary<string, string>
        {
            ["assets/MapAssetDB.json"] = """{"type":"MapAssetDB","fields":{"DefaultSceneName":"l1","MapAssets":["Level1","Level2"],"StartAssetForNewCycle":"Level2"}}""",
            ["assets/levels/Level1.json"] = """{"type":"MapAsset","fields":{"SceneName":"l1","WinConditions":[{"typeCondition":"AllItemsConnected"}]}}""",
            ["assets/levels/Level2.json"] = """{"type":"MapAsset","fields":{"SceneName":"l2"}}""",
        };
        var content = ContentLibrary.FromFiles(files, TypeRegistry.FromAssemblies(typeof(MapAssetDB).Assembly));
        var catalogue = content.ReadAsset<MapAssetDB>("MapAssetDB");

        Assert.Equal("l1", catalogue.DefaultSceneName);
        // "Level2" is named in two places of the file, and both must resolve to one object, not to
        // two equal copies.
        Assert.Same(catalogue.MapAssets[1], catalogue.StartAssetForNewCycle);
        Assert.Equal(TypeCondition.AllItemsConnected, Assert.Single(catalogue.MapAssets[0].WinConditions).typeCondition);
        // Level2.json leaves both condition lists out, and they must then read as empty lists, not
        // null.
        Assert.Empty(catalogue.MapAssets[1].WinConditions);
        Assert.Empty(catalogue.MapAssets[1].LoseConditions);
    }

    [Fact]
    public void The_shipped_catalogue_names_only_scenes_of_the_game()
    {
        var content = new ContentLibrary(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(MapAssetDB).Assembly));
        var catalogue = content.ReadAsset<MapAssetDB>("MapAssetDB");
        Assert.NotEmpty(catalogue.MapAssets);
        Assert.Contains(catalogue.DefaultSceneName, content.SceneNames);
        Assert.All(catalogue.MapAssets, level => Assert.Contains(level.SceneName, content.SceneNames));
        // A start level outside the list would count as an unknown name, and the level after it
        // would be the first one.
        Assert.Contains(catalogue.StartAssetForNewCycle, catalogue.MapAssets);
    }
}
