using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Tether.Engine.Logging;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Window;

/// <summary>
/// A level file dropped on the window (or a level code pasted with Ctrl+V) is added to the player's own levels the way <c>tether import</c>
/// adds it, by that very command in a process of its own: proving a level builds it in an engine of
/// its own, which the game's run cannot share. What the import said comes back as a notice, and the
/// level screen shows the level the next time it opens.
/// </summary>
internal sealed class DroppedLevels
{
    // One import at a time is plenty for a hand dropping files; more wait their turn in the order dropped.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    private readonly string _dataDir;
    private readonly List<string> _dropped = [];
    private readonly ConcurrentQueue<string> _said = new();

    public DroppedLevels(string dataDir)
    {
        _dataDir = dataDir;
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
    }

    // Ctrl+V with a level code on the clipboard: the code goes to the import as a file of one line.
    private static string? PastedCode()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.V) || !(Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
        {
            return null;
        }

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
            var said = (process.ExitCode == 0 ? await output.ConfigureAwait(false) : await error.ConfigureAwait(false))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            _said.Enqueue(said ?? "The dropped file was not imported (the import said nothing).");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _said.Enqueue("The dropped file was not imported: " + e.Message);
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
