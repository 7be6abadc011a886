using System.Collections.Concurrent;
using System.Globalization;
using Common;
using Tether.Engine.Logging;
using Tether.Engine.Storage;

namespace Tether.Desktop.Window;

/// <summary>
/// The disk as the Import panel sees it: folders are read on a worker, their answers handed to the
/// game on its own thread at the next <see cref="Poll"/>. Hidden entries are left out; level files are
/// those with the level file's extension, and text files that hold a level code. The folder a level
/// was last imported from is kept in the data folder, so the panel opens there next time.
/// </summary>
internal sealed class LevelFolders : ILevelFolders
{
    /// <summary>The file in the data folder that names the folder last imported from.</summary>
    public const string LastFolderFile = "import-folder.txt";

    // A text file longer than this holds no level code (a code is a few hundred characters).
    private const long MaxCodeFile = 64 * 1024;

    // Text files looked into per folder: past that many, a folder of notes costs no more to list.
    private const int MostTextFilesRead = 2_000;

    private readonly string _dataDir;
    private readonly string _home;
    private readonly Func<string?> _clipboard;
    private readonly ConcurrentQueue<(Action<FolderListing> Done, FolderListing Listing)> _answers = new();

    /// <param name="dataDir">The game's data folder: its exports folder, and where the last folder is kept.</param>
    /// <param name="home">The user's home folder.</param>
    /// <param name="clipboard">The clipboard's text, read when the panel opens.</param>
    public LevelFolders(string dataDir, string home, Func<string?> clipboard)
    {
        _dataDir = dataDir;
        _home = home;
        _clipboard = clipboard;
    }

    public string Extension => Tether.Tools.Sharing.LevelPackage.Extension;

    public string ExportsFolder => Path.Combine(_dataDir, "exports");

    public string Downloads => UserFolder("XDG_DOWNLOAD_DIR", "Downloads");

    /// <summary>Hands finished listings to the panel; call on the game's thread once a frame.</summary>
    public void Poll()
    {
        while (_answers.TryDequeue(out var answer))
        {
            answer.Done(answer.Listing);
        }
    }

    public (string Folder, string? Selected) StartAt()
    {
        if (CopiedFile(_clipboard(), Extension) is { } copied && Path.GetDirectoryName(copied) is { Length: > 0 } folder)
        {
            return (folder, copied);
        }

        if (LastFolder() is { } last)
        {
            return (last, null);
        }

        return (Directory.Exists(Downloads) ? Downloads : _home, null);
    }

    public IReadOnlyList<FolderPlace> Places()
    {
        var places = new List<FolderPlace>(5);
        foreach (var (name, path) in new[]
        {
            ("Downloads", Downloads),
            ("Desktop", UserFolder("XDG_DESKTOP_DIR", "Desktop", Environment.SpecialFolder.DesktopDirectory)),
            ("Documents", UserFolder("XDG_DOCUMENTS_DIR", "Documents", Environment.SpecialFolder.MyDocuments)),
            ("Home", _home),
            ("Exports", ExportsFolder),
        })
        {
            if (path.Length > 0 && Directory.Exists(path) && !places.Exists(p => p.Path == path))
            {
                places.Add(new FolderPlace(name, path));
            }
        }

        // Windows has no one top folder: each drive is a place of its own.
        if (OperatingSystem.IsWindows())
        {
            try
            {
                foreach (var drive in DriveInfo.GetDrives())
                {
                    if (drive.IsReady && drive.DriveType is DriveType.Fixed or DriveType.Removable or DriveType.Network)
                    {
                        places.Add(new FolderPlace(drive.Name.TrimEnd('\\'), drive.RootDirectory.FullName));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("The drives could not be listed for the Import panel: " + e.Message);
            }
        }

        return places;
    }

    public string? Parent(string folder)
    {
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
        return string.IsNullOrEmpty(parent) ? null : parent;
    }

    public void Read(string folder, Action<FolderListing> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _ = Task.Run(() => _answers.Enqueue((done, List(folder, Extension))));
    }

    /// <summary>Keeps the folder of a file being imported, for the panel's next opening; a failure to keep it is only logged.</summary>
    public void Remember(string file)
    {
        if (Path.GetDirectoryName(file) is not { Length: > 0 } folder)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(_dataDir);
            AtomicFile.WriteAllText(Path.Combine(_dataDir, LastFolderFile), folder + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The folder imported from could not be kept for next time: " + e.Message);
        }
    }

    /// <summary>
    /// What a folder holds, hidden entries left out: its folders by name, then its level files newest
    /// first; or why it cannot be read, in a line for the player.
    /// </summary>
    internal static FolderListing List(string folder, string extension)
    {
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        try
        {
            var directory = new DirectoryInfo(folder);
            if (!directory.Exists)
            {
                return new FolderListing(folder, [], "This folder is not there (any more).");
            }

            var options = new EnumerationOptions
            {
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
                IgnoreInaccessible = false,
                RecurseSubdirectories = false,
                ReturnSpecialDirectories = false,
            };
            var textFiles = 0;
            foreach (var info in directory.EnumerateFileSystemInfos("*", options))
            {
                // Hidden by name, and links to nothing, are not offered.
                if (info.Name.StartsWith('.') || (info.LinkTarget is not null && !LeadsSomewhere(info)))
                {
                    continue;
                }

                if (info is DirectoryInfo)
                {
                    folders.Add(Entry(info, isFolder: true));
                }
                else if (info is FileInfo file)
                {
                    if (file.Name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)
                        || (file.Name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) && ++textFiles <= MostTextFilesRead && HoldsCode(file)))
                    {
                        files.Add(Entry(file, isFolder: false));
                    }
                }
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new FolderListing(folder, [], "This folder cannot be read: permission denied.");
        }
        catch (DirectoryNotFoundException)
        {
            return new FolderListing(folder, [], "This folder is not there (any more).");
        }
        catch (IOException e)
        {
            return new FolderListing(folder, [], "This folder cannot be read: " + e.Message);
        }

        folders.Sort(static (a, b) => ByName(a, b));
        files.Sort(static (a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : ByName(a, b));
        folders.AddRange(files);
        return new FolderListing(folder, folders);
    }

    private static bool LeadsSomewhere(FileSystemInfo link)
    {
        try
        {
            return link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true };
        }
        catch (IOException)
        {
            // A ring of links leads nowhere.
            return false;
        }
    }

    /// <summary>
    /// The level file a clipboard's text points at (a path, or a file:// address, of an existing file
    /// with the level file's extension or a text file's); null for anything else, a level code included.
    /// </summary>
    internal static string? CopiedFile(string? clipboard, string extension)
    {
        var text = clipboard?.Trim().Split('\n', 2)[0].Trim();
        if (string.IsNullOrEmpty(text) || text.Length >= 4096)
        {
            return null;
        }

        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            text = uri.LocalPath;
        }

        var isLevel = text.EndsWith(extension, StringComparison.OrdinalIgnoreCase) || text.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);
        return isLevel && Path.IsPathFullyQualified(text) && File.Exists(text) ? text : null;
    }

    private static int ByName(FolderEntry a, FolderEntry b)
    {
        var order = string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
        return order != 0 ? order : string.CompareOrdinal(a.Name, b.Name);
    }

    private static FolderEntry Entry(FileSystemInfo info, bool isFolder)
    {
        var when = info.LastWriteTime;
        return new FolderEntry(info.Name, info.FullName, isFolder, info.LastWriteTimeUtc, when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
    }

    // A text file whose first characters (past a byte-order mark and blanks) start a level code.
    private static bool HoldsCode(FileInfo file)
    {
        try
        {
            // A pipe or a device reads as empty here, and opening one could wait for ever.
            if (file.Length is < 4 or > MaxCodeFile)
            {
                return false;
            }

            Span<byte> start = stackalloc byte[32];
            using var stream = file.OpenRead();
            var read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            var text = start[..read];
            if (text.StartsWith("\uFEFF"u8))
            {
                text = text[3..];
            }

            var at = 0;
            while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                at++;
            }

            return text[at..].StartsWith("TL"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string? LastFolder()
    {
        try
        {
            var path = Path.Combine(_dataDir, LastFolderFile);
            if (!File.Exists(path) || new FileInfo(path).Length > 8192)
            {
                return null;
            }

            var folder = File.ReadAllText(path).Trim();
            return folder.Length > 0 && Path.IsPathFullyQualified(folder) && Directory.Exists(folder) ? folder : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A user folder by its XDG name where the desktop names it (Linux), by the system's own word for it
    // on Windows (where it may have moved, into a synced folder say), else the usual folder under home.
    private string UserFolder(string xdgName, string usual, Environment.SpecialFolder? known = null)
    {
        if (OperatingSystem.IsLinux() && XdgUserDir(xdgName) is { } named)
        {
            return named;
        }

        if (OperatingSystem.IsWindows() && known is { } folder && Environment.GetFolderPath(folder) is { Length: > 0 } system)
        {
            return system;
        }

        return Path.Combine(_home, usual);
    }

    // The desktop's own name for a user folder, from user-dirs.dirs (XDG_DOWNLOAD_DIR="$HOME/Downloads").
    private string? XdgUserDir(string name)
    {
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var file = Path.Combine(string.IsNullOrEmpty(config) || !Path.IsPathRooted(config) ? Path.Combine(_home, ".config") : config, "user-dirs.dirs");
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (var line in File.ReadLines(file))
            {
                var trimmed = line.Trim();
                if (!trimmed.StartsWith(name + "=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = trimmed[(name.Length + 1)..].Trim('"');
                value = value.StartsWith("$HOME", StringComparison.Ordinal) ? _home + value[5..] : value;

                // The desktop's way of saying "none" is the home folder itself.
                return Path.IsPathFullyQualified(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(_home) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }
}
