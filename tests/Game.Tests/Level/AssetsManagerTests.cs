/*
 * Checks which AssetsManager serves a run, what reading a missing catalogue reports, and when the
 * game state is saved. The tests boot small in-memory scenes, then drive the run by loading a
 * scene, changing focus or pause, or quitting. For the saving tests a RecordingStore serves as the
 * preference store and keeps a snapshot at each Save call, which the tests compare with the live
 * state.
 */
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Level;

[Collection("GameRun")]
public sealed class AssetsManagerTests
{
    /// <summary>
    /// The two catalogues differ in DefaultSceneName, so the name read back tells which copy is
    /// serving. Bare places a manager with no catalogue.
    /// </summary>
    private static readonly Dictionary<string, string> Content = new()
    {
        ["assets/CatalogueOne.json"] = """{"type":"MapAssetDB","fields":{"DefaultSceneName":"One"}}""",
        ["assets/CatalogueTwo.json"] = """{"type":"MapAssetDB","fields":{"DefaultSceneName":"Two"}}""",
        ["scenes/One.json"] = """{"objects":[{"id":"first","components":[{"type":"AssetsManager","fields":{"_mapAssetDB":"CatalogueOne"}}]}]}""",
        ["scenes/Two.json"] = """{"objects":[{"id":"second","components":[{"type":"AssetsManager","fields":{"_mapAssetDB":"CatalogueTwo"}}]}]}""",
        ["scenes/Bare.json"] = """{"objects":[{"id":"bare","components":[{"type":"AssetsManager"}]}]}""",
    };

    [Fact]
    public void The_first_copy_serves_the_run_and_later_copies_remove_themselves()
    {
        using var run = new GameRun(contentFiles: Content, firstScene: "One");
        run.Frames();
        var first = AssetsManager.Instance;
        Assert.Equal("One", AssetsManager.MapAssetDB!.DefaultSceneName);

        // Loading Two brings a second manager. The first object outlives the scene it came from,
        // and the newcomer's object is gone once the run has been stepped.
        SceneManager.LoadScene("Two");
        run.Frames();
        Assert.True(first.SceneObject.IsAlive());
        Assert.Equal(0, run.CountObjectsNamed("second"));
        Assert.Same(first, AssetsManager.Instance);
        Assert.Equal("One", AssetsManager.MapAssetDB!.DefaultSceneName);
    }

    [Theory]
    [InlineData(null, "AssetsManager")] // none placed: reading makes an empty one
    [InlineData("Bare", "bare")]
    public void Without_a_catalogue_the_read_says_what_to_fix_and_gives_nothing(string? scene, string holder)
    {
        using var run = new GameRun(contentFiles: Content, firstScene: scene);
        run.Frames();
        Assert.Null(AssetsManager.MapAssetDB);
        var error = Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("no level catalogue", error.Message, StringComparison.Ordinal);
        Assert.Contains("'" + holder + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains("_mapAssetDB", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Going_to_the_background_saves_on_focus_loss_and_on_pause_alike()
    {
        var store = new RecordingStore();
        using var run = new GameRun(store, Content, firstScene: "One");
        run.Frames();

        run.Runtime.SetFocus(false);
        run.Runtime.SetPaused(true);
        run.Runtime.SetPaused(false);
        run.Runtime.SetFocus(true);
        // One save comes from losing focus and one from pausing; resuming and regaining focus add
        // none, or the count would be above 2.
        Assert.Equal(2, store.Saves.Count);
        Assert.Equal(store.Saves[0].Text, store.Saves[1].Text);
        Assert.Equal(JsonText.Write(AssetsManager.GameState), store.Saves[0].Text);
    }

    [Fact]
    public void Quitting_saves_while_the_instance_is_still_cached()
    {
        var store = new RecordingStore();
        using var run = new GameRun(store, Content, firstScene: "One");
        run.Frames();
        // Reading Instance makes sure it is cached before the quit, so the flag taken during the
        // save has something to show.
        _ = AssetsManager.Instance;

        run.Runtime.Quit();
        var save = Assert.Single(store.Saves);
        Assert.True(save.InstanceCached);
        Assert.False(AssetsManager.IsAwake);
    }

    private sealed class RecordingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();

        public List<(string? Text, bool InstanceCached)> Saves { get; } = [];

        public IReadOnlyCollection<string> Keys => _inner.Keys;

        public bool HasKey(string key) => _inner.HasKey(key);

        public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public bool Save()
        {
            // Both values are taken at the moment of saving, since the quit test finds IsAwake
            // false once Quit has returned.
            Saves.Add((_inner.GetString(SaveManager.GameStateSaveKey), AssetsManager.IsAwake));
            return true;
        }
    }
}
