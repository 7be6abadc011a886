/*
 * Checks the object that carries GameManager: when it is made, what it sets up, and that it
 * outlives scene changes. GameRun creates it during its own construction, so saved data has to be
 * in the preference store beforehand. ProbeStore uses that dependency to look at
 * GameManager.Instance from inside the start-up. The remaining tests cover stopping time, the
 * focus log and the device flag.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Host;

[Collection("GameRun")]
public sealed class GameManagerTests
{
    /// <summary>
    /// Neither scene contains a GameManager, so the one found cannot have come from scene content.
    /// </summary>
    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["scenes/A.json"] = """{"objects":[{"id":"x","name":"X"}]}""",
        ["scenes/B.json"] = """{"objects":[{"id":"y","name":"Y"}]}""",
    };

    [Fact]
    public void The_host_is_made_before_the_first_scene_and_sets_up_the_run()
    {
        var store = new MemoryPreferenceStore();
        // The saved scene B differs from the first scene A, so reading B back below shows that the
        // save was loaded.
        store.SetString(SaveManager.GameStateSaveKey, "{\"MapSwitchState\":{\"CurrentScene\":\"B\"}}");
        using var run = new GameRun(store, Scenes, firstScene: "A");

        var manager = GameManager.Instance;
        Assert.NotNull(manager);
        Assert.True(manager.IsInitialized);
        Assert.Equal("~GameManager", manager.SceneObject.Name);
        Assert.Equal(2, manager.SceneObject.ComponentCount);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(StackTraceMode.None, Log.GetStackTraceMode(LogLevel.Info));
        Assert.Equal(StackTraceMode.GameOnly, Log.GetStackTraceMode(LogLevel.Error));
        var infos = run.LogSink.Messages(LogLevel.Info).ToList();
        // The two path lines must come before any other information message, hence Take(2) on the
        // ordered log.
        Assert.Equal(["PersistentDataPath: /data/tether", "TemporaryCachePath: /cache/tether"], infos.Take(2));
        Assert.Equal("B", MapSwitchManager.mapSwitchState!.CurrentScene);
        // X belongs to scene A and is still absent, so everything checked so far was in place
        // before the first scene's objects.
        Assert.Null(SceneObject.Find("X"));

        run.Frames();
        Assert.NotNull(SceneObject.Find("X"));
        // Loads B, A and B again; a host lost or made anew on a scene change would fail the checks
        // that follow.
        for (var i = 0; i < 3; i++)
        {
            SceneManager.LoadScene(i % 2 == 0 ? "B" : "A");
            run.Frames();
        }

        Assert.Equal(1, run.CountObjectsNamed("~GameManager"));
        Assert.Same(manager, GameManager.Instance);
        Assert.True(manager.IsAlive());
    }

    [Fact]
    public void Instance_is_still_absent_while_the_host_is_being_created()
    {
        GameManager? seen = null;
        var store = new ProbeStore(() => seen = GameManager.Instance);
        using var run = new GameRun(store);
        // `seen` starts out as null, so the null check below means something only if the probe
        // really ran.
        Assert.True(store.Probed);
        Assert.Null(seen);
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void Time_stops_and_resumes_to_exactly_one()
    {
        using var run = new GameRun();
        // A value other than one shows that resuming sets 1 and does not bring back the earlier
        // scale.
        Time.TimeScale = 0.25f;
        GameManager.Instance!.StopGame();
        Assert.Equal(0f, Time.TimeScale);
        GameManager.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_is_logged_each_time_and_regaining_it_is_not()
    {
        using var run = new GameRun();
        // Start-up writes information lines too; without clearing them the exact comparison at the
        // end would fail.
        run.LogSink.Clear();
        run.Runtime.SetFocus(false);
        run.Runtime.SetFocus(true);
        run.Runtime.SetFocus(false);
        run.Runtime.SetFocus(true);
        Assert.Equal(["Application unfocused", "Application unfocused"], run.LogSink.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Device_flag_is_the_opposite_of_the_editor_flag(bool editor, bool device)
    {
        using var run = new GameRun(isEditor: editor);
        Assert.Equal(device, GameManager.IsDevice);
    }

    /// <summary>A store that runs a probe the first time the game state is looked up.</summary>
    private sealed class ProbeStore(Action probe) : IPreferenceStore
    {
        /// <summary>
        /// Does the real storage; every member passes its call on to it.
        /// </summary>
        private readonly MemoryPreferenceStore _inner = new();

        public bool Probed { get; private set; }

        public IReadOnlyCollection<string> Keys => _inner.Keys;

        public bool HasKey(string key)
        {
            // Any key sets off the probe, but only once. The flag is set before the call, so a
            // lookup made from within the probe does not start it again.
            if (!Probed)
            {
                Probed = true;
                probe();
            }

            return _inner.HasKey(key);
        }

        public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public bool Save() => _inner.Save();
    }
}
