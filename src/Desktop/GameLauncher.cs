using System.Globalization;
using Common;
using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Tools;

namespace Tether.Desktop;

/// <summary>Puts together the engine options of a game run: content, data folders, store and log.</summary>
internal static class GameLauncher
{
    public const string BootScene = GameOptions.BootScene;
    public const string PreferencesFileName = GameOptions.PreferencesFileName;

    /// <summary>The level catalogue every content folder holds.</summary>
    public const string CatalogueName = "MapAssetDB";

    /// <summary>
    /// The content shipped with the program: beside it, or in a macOS app the bundle's resources
    /// (<c>Tether.app/Contents/Resources/content</c>, the program being in <c>Contents/MacOS</c>).
    /// </summary>
    public static string DefaultContentDirectory
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "content");
            var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
            return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
        }
    }

    public static EngineOptions CreateOptions(DataFolders folders, string contentDirectory, bool isEditor, IReadOnlyList<ILogSink> sinks)
    {
        if (!Directory.Exists(contentDirectory))
        {
            Console.Error.WriteLine($"The content folder {contentDirectory} does not exist; the game has no scenes to show.");
        }

        return GameOptions.Create(folders.Data, folders.Cache, contentDirectory, isEditor, sinks);
    }

    /// <summary>
    /// Why the folder cannot serve as the game's content, in one sentence naming the folder and what is
    /// missing; null when it can: a folder holding a level catalogue and a boot scene.
    /// </summary>
    /// <param name="readThem">Also read the boot scene and the catalogue (with the level records it names),
    /// so that one that is broken is named here; the level checker reads them itself, level by level.</param>
    public static string? ContentProblem(string contentDirectory, bool readThem = true)
    {
        var full = Path.GetFullPath(contentDirectory);
        if (File.Exists(full))
        {
            return $"The content folder {full} cannot be used: it is a file, not a folder.";
        }

        if (!Directory.Exists(full))
        {
            return $"The content folder {full} cannot be used: it does not exist.";
        }

        ContentLibrary library;
        try
        {
            library = new ContentLibrary(full, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return $"The content folder {full} cannot be used: {e.Message}";
        }

        var missing = new List<string>(2);
        if (!library.HasAsset(CatalogueName))
        {
            missing.Add($"no level catalogue (assets/{CatalogueName}.json)");
        }

        if (!library.HasScene(BootScene))
        {
            missing.Add($"no boot scene (scenes/{BootScene}.json)");
        }

        if (missing.Count > 0)
        {
            return $"The content folder {full} cannot be used: it has {string.Join(" and ", missing)}.";
        }

        if (!readThem)
        {
            return null;
        }

        // Both are read now, so a broken one is named here rather than leaving a window with nothing in it.
        try
        {
            library.ReadScene(BootScene);
            library.ReadAsset<MapAssetDB>(CatalogueName);
        }
        catch (ContentException e)
        {
            return $"The content folder {full} cannot be used: {e.Message}";
        }

        return null;
    }

    /// <summary>What a second copy of the game on the same data folder tells the player, at the start and in the log.</summary>
    public const string AnotherCopyNotice = "Another copy of Tether is running on this data folder, so progress will not be saved while it runs";

    /// <summary>What the player is told at the first level when the store had to be recovered; null when it did not.</summary>
    public static string? RecoveryNotice(IPreferenceStore store)
    {
        if (store is not FilePreferenceStore { Recovery: { } recovery })
        {
            return null;
        }

        var kept = string.Join(", ", recovery.KeptFiles.Select(Path.GetFileName));
        var keptNote = recovery.KeptFiles.Count == 0 ? string.Empty
            : recovery.KeptFiles.Count == 1 ? $" The damaged file is kept as {kept}."
            : $" The damaged files are kept as {kept}.";
        if (recovery.FromBackup)
        {
            var when = recovery.BackupTime is { } time ? " of " + time.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture) : string.Empty;
            var what = recovery.MainMissing ? "Your progress file was missing" : "Your progress file was damaged";
            return $"{what}, so the game went back to its backup{when}.{keptNote}";
        }

        return $"Your progress file could not be read and had no usable backup, so the game started afresh.{keptNote}";
    }
}
