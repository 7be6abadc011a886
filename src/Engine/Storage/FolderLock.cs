namespace Tether.Engine.Storage;

/// <summary>
/// Marks a data folder as in use by this process for as long as the lock is held: a file in the folder
/// kept open without sharing, which the OS turns into a file lock (an advisory lock on Linux and macOS)
/// and lets go of when the process ends, however it ends. A second copy of the game on the same folder
/// finds it taken and keeps its hands off the saves.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "tether.lock";

    private readonly FileStream? _file;

    private FolderLock(FileStream? file, FolderLockState state, string? problem)
    {
        _file = file;
        State = state;
        Problem = problem;
    }

    public FolderLockState State { get; }

    /// <summary>Why the lock could not be made (a read-only folder, say); null when it is held or taken.</summary>
    public string? Problem { get; }

    /// <summary>Takes the lock of <paramref name="folder"/>, without waiting: the result says whether it was free.</summary>
    public static FolderLock Take(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                BufferSize = 0,
            });
            return new FolderLock(file, FolderLockState.Held, null);
        }
        catch (IOException) when (File.Exists(path) && IsHeldElsewhere(path))
        {
            return new FolderLock(null, FolderLockState.TakenByAnother, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FolderLock(null, FolderLockState.Unavailable, $"{path}: {e.Message}");
        }
    }

    // A lock file that opens for shared reading is free, so the folder itself is what cannot be written
    // (read-only, say); one that does not open is locked by its holder.
    private static bool IsHeldElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
