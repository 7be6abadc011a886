using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Desktop;

/// <summary>Puts together the engine options of a game run: content, data folders, store and log.</summary>
internal static class GameLauncher
{
    public const string BootScene = "Boot";
    public const string PreferencesFileName = "preferences.json";

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static EngineOptions CreateOptions(DataFolders folders, string contentDirectory, bool isEditor, IReadOnlyList<ILogSink> sinks)
    {
        Directory.CreateDirectory(folders.Data);
        Directory.CreateDirectory(folders.Cache);
        var gameAssembly = typeof(GameManager).Assembly;
        var types = TypeRegistry.FromAssemblies(gameAssembly);
        var content = Directory.Exists(contentDirectory) ? new ContentLibrary(contentDirectory, types) : ContentLibrary.Empty;
        if (!Directory.Exists(contentDirectory))
        {
            Console.Error.WriteLine($"The content folder {contentDirectory} does not exist; the game has no scenes to show.");
        }

        return new EngineOptions
        {
            Content = content,
            FirstScene = content.HasScene(BootScene) ? BootScene : null,
            GameAssemblies = [gameAssembly],
            Preferences = new FilePreferenceStore(Path.Combine(folders.Data, PreferencesFileName), static message => Log.Warning(message)),
            PersistentDataPath = folders.Data,
            TemporaryCachePath = folders.Cache,
            IsEditor = isEditor,
            LogSinks = sinks,
        };
    }
}
