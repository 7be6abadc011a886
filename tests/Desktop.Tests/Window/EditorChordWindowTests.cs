using System.Collections.Concurrent;
using System.Diagnostics;
using Tether.Tools.Editor;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// Real X events sent to the editor's window: a wall drawn by dragging, and a Ctrl+S whose presses and
/// releases all arrive between two frames, as a quick hand gives them.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class EditorChordWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-editor-chord-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [XdotoolFact]
    public void A_wall_dragged_out_and_a_quick_ctrl_s_save_the_wall_along_the_drag()
    {
        var xdotool = XdotoolFactAttribute.Program!;
        var levels = Path.Combine(_root, "levels");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tether.dll"), "edit", "--content", levels, "--data-dir", Path.Combine(_root, "data") })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_root, "config");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var lines = new BlockingCollection<string>();
        using var editor = Process.Start(start)!;
        editor.OutputDataReceived += (_, e) => lines.Add(e.Data ?? string.Empty);
        editor.ErrorDataReceived += (_, e) => lines.Add(e.Data ?? string.Empty);
        editor.BeginOutputReadLine();
        editor.BeginErrorReadLine();
        editor.StandardInput.Close();
        try
        {
            // The title names the level from the editor's first frame on: from then on it takes input.
            var window = string.Empty;
            var clock = Stopwatch.StartNew();
            while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !editor.HasExited)
            {
                window = Xdotool(xdotool, "search", "--name", "Tether editor: ").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
                Thread.Sleep(50);
            }

            Assert.False(window.Length == 0, "the editor's window never appeared: " + string.Join('\n', lines));

            // The wall tool, then a drag across the room's top half: each step a few frames apart.
            Xdotool(xdotool, "key", "--window", window, "w");
            Xdotool(xdotool, "mousemove", "--window", window, "191", "300");
            Pause();
            Xdotool(xdotool, "mousedown", "1");
            foreach (var x in new[] { 260, 340, 420, 500 })
            {
                Pause();
                Xdotool(xdotool, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "305");
            }

            Pause();
            Xdotool(xdotool, "mouseup", "1");
            Pause();

            // One xdotool call: Ctrl down, S down and up, Ctrl up, back to back inside one frame.
            Xdotool(xdotool, "keydown", "--delay", "0", "--window", window, "ctrl", "key", "--delay", "0", "--window", window, "s", "keyup", "--delay", "0", "--window", window, "ctrl");
            var saved = string.Empty;
            while (saved.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(90) && lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
            {
                saved = line.StartsWith("saved ", StringComparison.Ordinal) ? line : string.Empty;
            }

            Assert.True(saved.Length > 0, "the quick Ctrl+S saved nothing");
        }
        finally
        {
            if (!editor.HasExited)
            {
                editor.Kill(entireProcessTree: true);
            }

            editor.WaitForExit(10_000);
        }

        var scene = File.ReadAllText(Path.Combine(levels, "scenes", "levels", "MyLevel01.json"));
        var record = File.ReadAllText(Path.Combine(levels, "assets", "levels", "MyLevel01.json"));
        var walls = LevelDocument.Read(scene, record, "the saved level").Pieces.Where(static p => p.Kind == PieceKind.Wall && p.Name == "Inner wall").ToList();
        var wall = Assert.Single(walls);

        // Dragged about 300 pixels to the right: a wall along x, several grid steps long, one wall thick.
        Assert.True(wall.SizeX >= 4 && Math.Abs(wall.SizeZ - 0.3) < 1e-9, $"the wall is {wall.SizeX} by {wall.SizeZ}");
    }

    private static void Pause() => Thread.Sleep(80);

    private string Xdotool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }
}
