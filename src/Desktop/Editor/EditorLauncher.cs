/*
 * Prepares all that an editing session needs, then hands control to EditorWindow.Run, whose result
 * becomes the exit code. Folders, level and script are checked in that order before the window is
 * made, and a failure there prints one message and returns ExitRefused. Open and FreeName decide
 * which document is edited.
 */
using System.Globalization;
using Tether.Desktop.Settings;
using Tether.Tools.Editor;

namespace Tether.Desktop.Editor;

/// <summary>
/// Starts the editor: the level from the player's own folder or the shipped content (or a new empty
/// room), the live verdict, and the window. Nothing of the game runs meanwhile, so no analytics start.
/// </summary>
internal static class EditorLauncher
{
    public static int Run(RunRequest request, Func<string, string?> env)
    {
        var folders = DataFolders.Resolve(request.DataDir, env);
        if (folders.Prepare() is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return Program.ExitRefused;
        }

        var shipped = GameLauncher.DefaultContentDirectory;
        // A relative content folder is resolved against the working directory. Without one, a data
        // folder of /tmp/t gives /tmp/t/levels.
        var levelsDir = Path.GetFullPath(request.ContentDir ?? Path.Combine(folders.Data, "levels"));
        LevelDocument document;
        try
        {
            document = request.EditLevel is { } level
                ? Open(levelsDir, shipped, level)
                : LevelDocument.NewRoom(FreeName(levelsDir), 12, 9);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The level cannot be opened: " + e.Message);
            return Program.ExitRefused;
        }

        // Only a notice: the session goes on with the document as it is.
        if (document.ReadOnlyReason is { } reason)
        {
            Console.Error.WriteLine($"{document.SceneName} opens read-only: the editor cannot represent {reason}.");
        }

        EditorScript? script = null;
        // Parsed before the window is made, so a mistake in the script ends the run without one
        // flashing up.
        if (request.ScriptPath is { } scriptPath)
        {
            try
            {
                script = EditorScript.Parse(File.ReadAllText(scriptPath), scriptPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("The input script could not be used: " + e.Message);
                return Program.ExitRefused;
            }
        }

        var read = SettingsReader.Read(SettingsLocation.Resolve(request.DataDir, env), env, []);
        // Disposed only after window.Run has returned, since the window uses it throughout.
        using var live = new LiveVerdict(shipped);
        var window = new EditorWindow(new EditorSession(document), live, levelsDir, shipped) { PlayShot = request.ScreenshotPath };
        return window.Run(read.Desktop, script, request.Frames);
    }

    /// <summary>
    /// The player's folder is tried first, so a level there wins over a shipped one of the same
    /// name.
    /// </summary>
    private static LevelDocument Open(string levelsDir, string shipped, string level)
    {
        if (Directory.Exists(levelsDir))
        {
            try
            {
                // The filter below lets a FormatException through when the player's file exists,
                // so a damaged level is reported by Run instead of being quietly replaced by the
                // shipped one.
                return LevelFolder.Open(levelsDir, level);
            }
            catch (FormatException) when (!File.Exists(Path.Combine(levelsDir, "scenes", "levels", level + ".json")))
            {
                // Not one of the player's own: a shipped level, saved as the player's own.
            }
        }

        return LevelFolder.Open(shipped, level);
    }

    /// <summary>
    /// Takes the lowest free number: with MyLevel01 and MyLevel03 present it returns MyLevel02, and
    /// after 99 comes MyLevel100. No file is created, so the name is not reserved. A missing folder
    /// gives MyLevel01.
    /// </summary>
    private static string FreeName(string levelsDir)
    {
        for (var n = 1; ; n++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"MyLevel{n:00}");
            if (!File.Exists(Path.Combine(levelsDir, "scenes", "levels", name + ".json")))
            {
                return name;
            }
        }
    }
}
