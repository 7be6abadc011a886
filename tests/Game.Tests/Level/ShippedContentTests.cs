/*
 * Reads each scene, template and asset that the shipped content library lists, then plays the
 * shipped game from Boot and inspects what it saved. The reading test gathers content errors so
 * that one run names all the broken files. The boot test keeps preferences and log in memory,
 * quits the runtime, and only then reads the game state back from the store.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Level;

[Collection("GameRun")]
public sealed class ShippedContentTests
{
    private static ContentLibrary Library() =>
        new(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));

    [Fact]
    public void Every_shipped_scene_template_and_asset_reads_cleanly()
    {
        var library = Library();
        // Guards the loops below, which would pass without reading anything if the library listed
        // no names.
        Assert.Contains("Boot", library.SceneNames);
        var problems = new List<string>();
        foreach (var name in library.SceneNames)
        {
            Try(() => library.ReadScene(name));
        }

        foreach (var name in library.TemplateNames)
        {
            Try(() => library.ReadTemplate(name));
        }

        foreach (var name in library.AssetNames)
        {
            Try(() => library.ReadAsset<Asset>(name));
        }

        Assert.Empty(problems);

        // Only ContentException is collected, so the loops go on past a broken file; another kind
        // of exception ends the test at once.
        void Try(Action read)
        {
            try
            {
                read();
            }
            catch (ContentException e)
            {
                problems.Add(e.Message);
            }
        }
    }

    [Fact]
    public void The_game_boots_into_the_first_level_and_saves_its_start_at_the_quit()
    {
        var store = new MemoryPreferenceStore();
        var sink = new MemoryLogSink();
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = Library(),
            FirstScene = "Boot",
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = store,
            LogSinks = [sink],
        });
        try
        {
            // Ten seconds of play at 60 frames a second, enough to pass from Boot into the first
            // level.
            for (var i = 0; i < 600; i++)
            {
                runtime.Step(1f / 60f);
            }

            runtime.Quit();
            Assert.Equal("Level01", SceneManager.ActiveScene.Name);
            Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Error);
            var saved = JsonText.Read<GameState>(store.GetString(SaveManager.GameStateSaveKey))!;
            Assert.Equal("Level01", saved.MapSwitchState.CurrentScene);
            Assert.Equal("Level01", saved.StatisticState.CurrentLevelState.LevelName);
            Assert.Equal(1, saved.StatisticState.CurrentLevelState.LevelId);
            // A level start counted twice on the way from Boot would show here as 2.
            Assert.Equal(1, saved.StatisticState.CurrentLevelState.LaunchCount);
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}
