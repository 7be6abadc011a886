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

    public static EngineOptions CreateOptions(DataFolders folders, ContentLibrary content, bool isEditor, IReadOnlyList<ILogSink> sinks) =>
        GameOptions.Create(folders.Data, folders.Cache, content, isEditor, sinks);

    public static EngineOptions CreateOptions(DataFolders folders, string contentDirectory, bool isEditor, IReadOnlyList<ILogSink> sinks)
    {
        if (!Directory.Exists(contentDirectory))
        {
            Console.Error.WriteLine($"The content folder {contentDirectory} does not exist; the game has no scenes to show.");
        }

        return GameOptions.Create(folders.Data, folders.Cache, contentDirectory, isEditor, sinks, GameTypes);
    }

    /// <summary>The component and asset classes the game's content may name, worked out once per run.</summary>
    public static TypeRegistry GameTypes => Types.Value;

    private static readonly Lazy<TypeRegistry> Types = new(static () => TypeRegistry.FromAssemblies(typeof(GameManager).Assembly), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts working out <see cref="GameTypes"/> on a worker, so that it is ready, or nearly, when the
    /// content is first indexed: the program reads its command line meanwhile.
    /// </summary>
    public static void PrepareGameTypes() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            _ = Types.Value;
        }
        catch (Exception)
        {
            // Kept by the lazy value: whoever asks for the classes next meets the same failure.
        }
    });

    /// <summary>
    /// Why the folder cannot serve as the game's content, in one sentence naming the folder and what is
    /// missing; null when it can: a folder holding a level catalogue and a boot scene.
    /// </summary>
    /// <param name="readThem">Also read the boot scene and the catalogue (with the level records it names),
    /// so that one that is broken is named here; the level checker reads them itself, level by level.</param>
    public static string? ContentProblem(string contentDirectory, bool readThem = true)
    {
        if (OpenContent(contentDirectory, out var library) is { } problem)
        {
            return problem;
        }

        return readThem ? ReadProblem(library!) : null;
    }

    /// <summary>
    /// The checks of <see cref="ContentProblem"/> for a game run, with the reading of the boot scene and
    /// the catalogue started on a worker: the run prepares its data folder, settings and engine
    /// meanwhile and asks for the verdict before its window opens. The reads go through the library the
    /// run's engine gets, which keeps what it reads, so the boot scene is read once. Null with the
    /// problem when the folder fails the quick checks already.
    /// </summary>
    public static ContentCheck? BeginContentCheck(string contentDirectory, out string? problem)
    {
        ContentLibrary? library;
        if (Interlocked.Exchange(ref s_defaultContent, null) is { } early && early.Folder == Path.GetFullPath(contentDirectory))
        {
            (problem, library) = (early.Opening.GetAwaiter().GetResult(), early.Library);
        }
        else
        {
            problem = OpenContent(contentDirectory, out library);
        }

        return problem is null ? new ContentCheck(library!, Task.Run(() => ReadProblem(library!))) : null;
    }

    /// <summary>
    /// Starts the quick checks of the default content folder on a worker, indexing it meanwhile: most runs
    /// play it, and the program reads its command line in the meantime. The first content check takes
    /// the result when it is of that folder; any other folder is checked as it comes.
    /// </summary>
    public static void PrepareDefaultContent()
    {
        var early = new EarlyContent(Path.GetFullPath(DefaultContentDirectory));
        early.Opening = Task.Run(() =>
        {
            var problem = OpenContent(early.Folder, out var library);
            early.Library = library;
            return problem;
        });
        Volatile.Write(ref s_defaultContent, early);
    }

    private static EarlyContent? s_defaultContent;

    private sealed class EarlyContent(string folder)
    {
        public string Folder { get; } = folder;

        public Task<string?> Opening { get; set; } = Task.FromResult<string?>(null);

        public ContentLibrary? Library { get; set; }
    }

    // The quick part: the folder is there, its index can be made, and it has a catalogue and a boot scene.
    private static string? OpenContent(string contentDirectory, out ContentLibrary? library)
    {
        library = null;
        var full = Path.GetFullPath(contentDirectory);
        if (File.Exists(full))
        {
            return $"The content folder {full} cannot be used: it is a file, not a folder.";
        }

        if (!Directory.Exists(full))
        {
            return $"The content folder {full} cannot be used: it does not exist.";
        }

        try
        {
            library = new ContentLibrary(full, GameTypes);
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
            library = null;
            return $"The content folder {full} cannot be used: it has {string.Join(" and ", missing)}.";
        }

        return null;
    }

    // Both are read while the window opens, so a broken one is named rather than leaving a window with nothing in it.
    private static string? ReadProblem(ContentLibrary library)
    {
        try
        {
            library.ReadScene(BootScene);
            library.ReadAsset<MapAssetDB>(CatalogueName);
        }
        catch (ContentException e)
        {
            return $"The content folder {library.RootDirectory} cannot be used: {e.Message}";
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

/// <summary>A game run's content folder that passed the quick checks, with the verdict on its boot scene and catalogue to come.</summary>
internal sealed class ContentCheck(ContentLibrary library, Task<string?> reads)
{
    /// <summary>The folder's library, for the run's engine: what the check reads stays in it.</summary>
    public ContentLibrary Library { get; } = library;

    /// <summary>The content folder, in full.</summary>
    public string Directory => Library.RootDirectory!;

    /// <summary>Waits for the reads: why the folder cannot serve, in one sentence, or null when it can.</summary>
    public string? Verdict() => reads.GetAwaiter().GetResult();

    /// <summary>Waits for the reads; when the folder cannot serve, says why on the error stream and returns true.</summary>
    public bool Refused()
    {
        if (Verdict() is not { } problem)
        {
            return false;
        }

        Console.Error.WriteLine(LogText.Escape(problem));
        return true;
    }
}
