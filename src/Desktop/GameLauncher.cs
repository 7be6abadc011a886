using Tether.Engine;
using Tether.Tools;

namespace Tether.Desktop;

/// <summary>Puts together the engine options of a game run: content, data folders, store and log.</summary>
internal static class GameLauncher
{
    public const string BootScene = GameOptions.BootScene;
    public const string PreferencesFileName = GameOptions.PreferencesFileName;

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static EngineOptions CreateOptions(DataFolders folders, string contentDirectory, bool isEditor, IReadOnlyList<ILogSink> sinks)
    {
        if (!Directory.Exists(contentDirectory))
        {
            Console.Error.WriteLine($"The content folder {contentDirectory} does not exist; the game has no scenes to show.");
        }

        return GameOptions.Create(folders.Data, folders.Cache, contentDirectory, isEditor, sinks);
    }
}
