/*
 * Starts the engine with the game's assembly in the constructor, advances it only when Frames is
 * called, and shuts it down on Dispose. Tests act on Runtime between steps and read the outcome
 * from Store and LogSink.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Testing;

/// <summary>
/// A fresh run of the real game on the headless backend: the game's start-up hook runs, the store and
/// content are the test's, the log is captured.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(IPreferenceStore? store = null, IReadOnlyDictionary<string, string>? contentFiles = null, string? firstScene = null, bool isEditor = false, string dataPath = "/data/tether", string? contentDirectory = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        // Content can name types from the test assembly too, while GameAssemblies below lists the
        // game's alone.
        var types = TypeRegistry.FromAssemblies(typeof(GameManager).Assembly, typeof(GameRun).Assembly);
        // A content directory wins over contentFiles when both are given; with neither, the
        // library is empty. The fixed LocalNow keeps date-dependent results repeatable.
        Runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = contentDirectory is not null ? new ContentLibrary(contentDirectory, types)
                : contentFiles is null ? ContentLibrary.Empty : ContentLibrary.FromFiles(contentFiles, types),
            FirstScene = firstScene,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = Store,
            PersistentDataPath = dataPath,
            TemporaryCachePath = "/cache/tether",
            IsEditor = isEditor,
            LocalNow = static () => new DateTime(2026, 12, 23, 8, 30, 0),
            LogSinks = [LogSink],
        });
    }

    /// <summary>
    /// Pass this to a later GameRun to carry preferences over; by default each run gets a new
    /// store.
    /// </summary>
    public IPreferenceStore Store { get; }

    /// <summary>
    /// Initialised before the constructor body runs, so it is ready for the engine's first log
    /// lines.
    /// </summary>
    public MemoryLogSink LogSink { get; } = new();

    public EngineRuntime Runtime { get; }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(1f / 60f);
        }
    }

    public int CountObjectsNamed(string name) => Runtime.Objects.Count(o => o.IsAlive() && o.Name == name);

    public void Dispose() => Runtime.Shutdown();
}
