using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Unicode;

namespace Tether.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash, a kill or a power cut at any moment leaves on disk either the
/// complete old contents or the complete new ones, never a mix. The contents it replaced stay
/// beside it as <c>&lt;file&gt;.bak</c>.
/// </summary>
public static class AtomicFile
{
    internal const string BackupSuffix = ".bak";

    // Large enough that a preferences file goes out in one write call, small enough to stay off
    // the large object heap.
    private const int ChunkBytes = 16 * 1024;

    // Writers of one file that keep colliding on its backup give up after this many tries.
    private const int MaxBackupRaces = 50;

    /// <summary>Writes <paramref name="contents"/> as UTF-8 without a byte order mark.</summary>
    /// <remarks>
    /// A lone surrogate in <paramref name="contents"/> is written as U+FFFD, as File.WriteAllText
    /// does: losing one broken character is better than refusing to save at all.
    /// </remarks>
    public static void WriteAllText(string path, string contents) => WriteAllText(path, contents, keepBackup: false);

    /// <summary>
    /// As <see cref="WriteAllText(string, string)"/>; with <paramref name="keepBackup"/> the backup stays
    /// as it is and the contents replaced are not kept (the backup is the copy worth keeping).
    /// </summary>
    public static void WriteAllText(string path, string contents, bool keepBackup)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(contents);

        var fullPath = Path.GetFullPath(path);
        var temporary = TemporaryPathFor(fullPath);
        var created = false;
        try
        {
            using (var stream = CreateTemporary(temporary))
            {
                created = true;
                WriteDurably(stream, contents);
            }

            if (keepBackup)
            {
                File.Move(temporary, fullPath, overwrite: true);
            }
            else
            {
                Publish(temporary, fullPath);
            }
        }
        catch
        {
            // Only a file this call made: the name could, however unlikely, belong to another writer.
            if (created)
            {
                TryDelete(temporary);
            }

            throw;
        }

        // The rename only survives a power cut once the folder entry itself is on disk.
        FlushFolder(Path.GetDirectoryName(fullPath));
    }

    /// <summary>
    /// Deletes temporaries of <paramref name="path"/> left by writers that were killed mid-write
    /// (their process is gone). Temporaries of live writers are left alone.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var prefix = Path.GetFileName(fullPath) + ".";
        foreach (var candidate in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
        {
            var middle = Path.GetFileName(candidate)[prefix.Length..^4];
            var dash = middle.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            if (pid != Environment.ProcessId && !IsRunning(pid))
            {
                TryDelete(candidate);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string TemporaryPathFor(string path) =>
        // Unique per write, so two writers of the same file never rename each other's half-written
        // temporary into place.
        string.Create(
            CultureInfo.InvariantCulture,
            $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp");

    private static FileStream CreateTemporary(string temporary) =>
        new(temporary, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            // The chunks written are already large; a second buffer would only copy them again.
            BufferSize = 0,
        });

    private static void WriteDurably(FileStream stream, string contents)
    {
        // Three bytes per UTF-16 unit is the most UTF-8 can need.
        var buffer = ArrayPool<byte>.Shared.Rent(contents.Length >= ChunkBytes / 3 ? ChunkBytes : (contents.Length * 3) + 4);
        try
        {
            ReadOnlySpan<char> remaining = contents;
            while (true)
            {
                var status = Utf8.FromUtf16(
                    remaining, buffer, out var charsRead, out var bytesWritten,
                    replaceInvalidSequences: true, isFinalBlock: true);
                stream.Write(buffer, 0, bytesWritten);
                remaining = remaining[charsRead..];
                if (status == OperationStatus.Done)
                {
                    break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // Without this the rename can reach the disk before the data, and a power cut would leave
        // a complete-looking but empty file in place of the old one.
        stream.Flush(flushToDisk: true);
    }

    private static void Publish(string temporary, string path)
    {
        for (var attempt = 0; File.Exists(path); attempt++)
        {
            try
            {
                // On Unix this hard-links the old file to the backup name and then renames over
                // it, so every moment in between still has a complete file at the main path.
                File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(path) && File.Exists(temporary))
            {
                // The old file went away between the check and the replace: nothing to back up.
                break;
            }
            catch (IOException) when (attempt < MaxBackupRaces && File.Exists(temporary))
            {
                // Another writer of the same file got in between the steps of the replace (it made
                // the backup after this one removed the old one, say): its files are as good as
                // ours, so go again.
            }
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void FlushFolder(string? folder)
    {
        if (folder is null || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            // Windows has no folder sync of this kind; NTFS journals the rename itself.
            return;
        }

        // Best effort: the file itself is already safely written, and some file systems refuse
        // to open or sync a folder. None of that should turn a good save into a failed one.
        try
        {
            var flags = OperatingSystem.IsLinux() ? LinuxOpenReadOnlyCloseOnExec : MacOpenReadOnlyCloseOnExec;
            var descriptor = Native.Open(folder, flags);
            if (descriptor < 0)
            {
                return;
            }

            _ = Native.FSync(descriptor);
            _ = Native.Close(descriptor);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // O_RDONLY is 0 on both; O_CLOEXEC keeps a child started by another thread from inheriting it.
    private const int LinuxOpenReadOnlyCloseOnExec = 0x80000;
    private const int MacOpenReadOnlyCloseOnExec = 0x1000000;

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        internal static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static extern int FSync(int descriptor);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static extern int Close(int descriptor);
    }
}
