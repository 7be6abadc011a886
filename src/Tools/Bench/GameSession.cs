using Common;

using Tether.Engine;
using Tether.Engine.Scenes;
using Tether.Tools.Checking;

namespace Tether.Tools.Bench;

/// <summary>
/// A headless run of the game as the program starts it (store, folders, content), on a fresh data folder
/// of its own, with the log kept in memory. Disposing it quits the game (which saves) and shuts it down.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly MemoryLogSink _log = new();

    private GameSession(string contentDir, string dataDir, ContentLimits? limits)
    {
        var options = GameOptions.ForFolder(dataDir, contentDir, [_log]);
        options.Content.Limits = limits ?? options.Content.Limits;
        LevelCount = options.Content.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName).MapAssets.Count;
        Runtime = EngineRuntime.Start(options);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Levels in the content's catalogue.</summary>
    public int LevelCount { get; }

    /// <exception cref="ContentException">The content has no readable level catalogue.</exception>
    /// <param name="limits">How big the content may be (default: as for the game).</param>
    public static GameSession Start(string contentDir, string dataDir, ContentLimits? limits = null) => new(contentDir, dataDir, limits);

    /// <summary>What the run logged at error level or above, so far.</summary>
    public IEnumerable<string> Errors() =>
        _log.Entries.Where(static e => e.Level >= LogLevel.Error).Select(static e => $"logged {e.Level}: {e.Message}").ToList();

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Shutdown();
    }
}
