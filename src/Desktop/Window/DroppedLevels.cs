using System.Collections.Concurrent;
using System.Diagnostics;
using Common;
using Raylib_cs;
using Tether.Engine.Logging;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Window;

/// <summary>
/// A level file dropped on the window, chosen in the level screen's Import panel, or a level code
/// pasted with Ctrl+V, is added to the player's own levels the way <c>tether import</c> adds it, by that
/// very command in a process of its own: proving a level builds it in an engine of its own, which the
/// game's run cannot share. What the import said comes back as a notice, and an open level screen shows
/// the level among My levels at once.
/// </summary>
internal sealed class DroppedLevels : ILevelSharing
{
    // One import at a time is plenty for a hand dropping files; more wait their turn in the order dropped.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    private readonly string _dataDir;
    private readonly List<string> _dropped = [];
    private readonly ConcurrentQueue<string> _said = new();

    // The record names of levels an import has put among the player's levels (or found there).
    private readonly ConcurrentQueue<string> _added = new();
    private readonly LevelFolders _folders;

    // Finished runs of a child whose caller waits for the result, answered on the game's thread.
    private readonly ConcurrentQueue<(Action<string?> Done, string? Problem)> _finished = new();

    public DroppedLevels(string dataDir)
    {
        _dataDir = dataDir;
        _folders = new LevelFolders(dataDir, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), static () => Raylib.GetClipboardText_());
    }

    /// <summary>Takes the frame's dropped files and posts what finished imports said; nothing to do on most frames.</summary>
    public void Poll(IInputDevice device)
    {
        device.TakeDroppedFiles(_dropped);
        if (PastedCode() is { } pasted)
        {
            _dropped.Add(pasted);
        }

        if (_dropped.Count > 0)
        {
            foreach (var path in _dropped)
            {
                Log.Info("A level to import came in: " + LogText.Escape(path));
                _ = Task.Run(() => Import(path));
            }

            _dropped.Clear();
        }

        while (_said.TryDequeue(out var line))
        {
            Log.Info(line);
            Notices.Post(line);
        }

        while (_added.TryDequeue(out var name))
        {
            LevelSharing.SayAdded(name);
        }

        _folders.Poll();
        while (_finished.TryDequeue(out var finished))
        {
            finished.Done(finished.Problem);
        }
    }

    public void PasteCode()
    {
        if (ClipboardCode() is { } path)
        {
            _ = Task.Run(() => Import(path));
        }
    }

    /// <summary>Imports the file chosen in the Import panel, and keeps its folder for the panel's next opening.</summary>
    public void ImportFile(string path)
    {
        _folders.Remember(path);
        _ = Task.Run(() => Import(path));
    }

    public ILevelFolders Folders => _folders;

    public void Export(string recordName)
    {
        var levels = Path.Combine(_dataDir, PlayerLevels.FolderName);
        var folder = Path.Combine(_dataDir, "exports");
        try
        {
            var shared = Tether.Tools.Sharing.LevelImport.Export(levels, recordName);
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, shared.Name + Tether.Tools.Sharing.LevelPackage.Extension);
            Tether.Engine.Storage.AtomicFile.WriteAllText(file, Tether.Tools.Sharing.LevelPackage.Write(shared.Name, shared.SceneText, shared.RecordText));
            Notices.Post("Exported \"" + LogText.Clip(shared.Name) + "\" to " + file);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Notices.Post("The level \"" + LogText.Clip(recordName) + "\" could not be exported: " + e.Message);
        }
    }

    public void MakeDaily(DateOnly date, string folder, string name, Action<string?> done)
    {
        _ = Task.Run(async () =>
        {
            var (code, output, error) = await RunTether(["daily", folder, "--date", date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), "--name", name]).ConfigureAwait(false);
            _finished.Enqueue((done, code == 0 ? null : FirstLine(error) ?? FirstLine(output) ?? "the generator said nothing"));
        });
    }

    private static string? FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    // This program run again as a child with those arguments: its exit code and what it wrote.
    private static async Task<(int Code, string Output, string Error)> RunTether(string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "tether") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tether.dll"));
            }

            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("it could not be started");
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            return (process.ExitCode, await output.ConfigureAwait(false), await error.ConfigureAwait(false));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return (-1, string.Empty, e.Message);
        }
    }

    // Ctrl+V with a level code on the clipboard: the code goes to the import as a file of one line.
    private static string? PastedCode()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.V) || !(Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
        {
            return null;
        }

        return ClipboardCode();
    }

    // The clipboard's level code, written to a file of one line for the import; null (having said so) when there is none.
    private static string? ClipboardCode()
    {
        var text = Raylib.GetClipboardText_()?.Trim();
        if (text is null || !text.StartsWith("TL", StringComparison.Ordinal) || text.Length > 64 * 1024)
        {
            Notices.Post("The clipboard holds no level code to paste.");
            return null;
        }

        var path = Path.Combine(Directory.CreateTempSubdirectory("tether-paste-").FullName, "pasted.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private async Task Import(string path)
    {
        await OneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "tether") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tether.dll"));
            }

            foreach (var arg in new[] { "import", path, "--data-dir", _dataDir })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("the import could not be started");
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            var lines = (process.ExitCode == 0 ? await output.ConfigureAwait(false) : await error.ConfigureAwait(false))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            _said.Enqueue(lines.FirstOrDefault() ?? "The level file was not imported (the import said nothing).");

            // The second line of a good import is where the level's scene now is: its name is the level's.
            if (process.ExitCode == 0 && lines.Length > 1 && Path.GetFileNameWithoutExtension(lines[1]) is { Length: > 0 } name)
            {
                _added.Enqueue(name);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _said.Enqueue("The level file was not imported: " + e.Message);
        }
        finally
        {
            OneAtATime.Release();
            if (Path.GetFileName(Path.GetDirectoryName(path)) is { } folder && folder.StartsWith("tether-paste-", StringComparison.Ordinal))
            {
                try
                {
                    Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
                }
                catch (IOException)
                {
                    // A pasted code left in the temporary folder is harmless.
                }
            }
        }
    }
}
