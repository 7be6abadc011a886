using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Tools;

/// <summary>
/// The engine options of a game run as the program starts it: content, boot scene, store and folders.
/// The program and the tools build their runs here, so a tool plays exactly the game a player gets.
/// </summary>
public static class GameOptions
{
    public const string BootScene = "Boot";
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Options for a run keeping its save in <paramref name="data"/> and its cache in <paramref name="cache"/>.</summary>
    /// <param name="types">The game's classes, when the caller has them already.</param>
    public static EngineOptions Create(string data, string cache, string contentDirectory, bool isEditor, IReadOnlyList<ILogSink> sinks, TypeRegistry? types = null)
    {
        ArgumentNullException.ThrowIfNull(contentDirectory);
        types ??= TypeRegistry.FromAssemblies(typeof(GameManager).Assembly);
        var content = Directory.Exists(contentDirectory) ? new ContentLibrary(contentDirectory, types) : ContentLibrary.Empty;
        return Create(data, cache, content, isEditor, sinks);
    }

    /// <summary>Options for a run of the content of <paramref name="content"/>, indexed already (and perhaps partly read).</summary>
    public static EngineOptions Create(string data, string cache, ContentLibrary content, bool isEditor, IReadOnlyList<ILogSink> sinks)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(content);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(cache);
        return new EngineOptions
        {
            Content = content,
            FirstScene = content.HasScene(BootScene) ? BootScene : null,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new FilePreferenceStore(Path.Combine(data, PreferencesFileName), static message => Log.Warning(message)),
            PersistentDataPath = data,
            TemporaryCachePath = cache,
            IsEditor = isEditor,
            LogSinks = sinks,
        };
    }

    /// <summary>The folder a tool's run keeps everything in: the save at its top, the cache and logs below.</summary>
    public static EngineOptions ForFolder(string dataDir, string contentDirectory, IReadOnlyList<ILogSink> sinks)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        var root = Path.GetFullPath(dataDir);
        return Create(root, Path.Combine(root, "cache"), contentDirectory, isEditor: false, sinks);
    }

    /// <summary>Where <see cref="ForFolder"/> puts the run's log files.</summary>
    public static string LogFolder(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), "logs");
}
