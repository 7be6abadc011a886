using System.Globalization;
using System.Numerics;

namespace Tether.Desktop.Editor;

/// <summary>
/// Scripted input for the editor's window, in the form of the window tests' input script: one command a
/// line, <c>FRAME COMMAND [ARGS]</c>, blank lines and <c># comments</c> skipped. <c>click X Y</c>,
/// <c>down X Y</c>, <c>move X Y</c> and <c>up</c> drive the pointer (window pixels); <c>key NAME</c>
/// presses a key or a chord such as <c>ctrl+z</c>, <c>ctrl+shift+z</c>, <c>delete</c>, <c>left</c>;
/// <c>shot FILE</c> writes the frame to a PNG once the verdict of the level as it is has come;
/// <c>quit</c> closes the editor.
/// </summary>
internal sealed class EditorScript
{
    private readonly List<(long Frame, string Command, string[] Args)> _steps;

    private EditorScript(List<(long, string, string[])> steps)
    {
        _steps = steps;
    }

    public long LastFrame => _steps.Count == 0 ? 0 : _steps[^1].Frame;

    /// <summary>The script in <paramref name="text"/>; throws <see cref="FormatException"/> naming the line of a mistake.</summary>
    public static EditorScript Parse(string text, string sourceName)
    {
        var steps = new List<(long, string, string[])>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            var parts = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            var (count, known) = parts.Length > 1 ? parts[1] switch
            {
                "click" or "down" or "move" => (2, true),
                "up" or "quit" => (0, true),
                "key" or "shot" => (1, true),
                _ => (0, false),
            }
            : (0, false);
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || !known || parts.Length != count + 2
                || (count == 2 && (!float.TryParse(parts[2], CultureInfo.InvariantCulture, out _) || !float.TryParse(parts[3], CultureInfo.InvariantCulture, out _))))
            {
                throw new FormatException($"{sourceName}, line {i + 1}: expected FRAME click|down|move X Y, FRAME up, FRAME key NAME, FRAME shot FILE or FRAME quit (\"{line.Trim()}\")");
            }

            steps.Add((frame, parts[1], parts[2..]));
        }

        steps.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return new EditorScript(steps);
    }

    /// <summary>What the script does at <paramref name="frame"/>, on top of the pointer it keeps from before.</summary>
    public void Read(long frame, EditorInput input, List<string> shots)
    {
        var release = input.ReleaseNext;
        input.Pressed = input.Released = input.ReleaseNext = false;
        input.Keys.Clear();
        if (release)
        {
            input.Released = true;
            input.Down = false;
        }

        foreach (var (at, command, args) in _steps)
        {
            if (at != frame)
            {
                continue;
            }

            switch (command)
            {
                case "click":
                case "down":
                    input.Pointer = Point(args);
                    input.Pressed = input.Down = true;
                    input.ReleaseNext = command == "click";
                    break;
                case "move":
                    input.Pointer = Point(args);
                    break;
                case "up":
                    input.Released = true;
                    input.Down = false;
                    break;
                case "key":
                    input.Keys.Add(args[0].ToLowerInvariant());
                    break;
                case "shot":
                    shots.Add(args[0]);
                    break;
                case "quit":
                    input.Quit = true;
                    break;
            }
        }
    }

    private static Vector2 Point(string[] args) => new(float.Parse(args[0], CultureInfo.InvariantCulture), float.Parse(args[1], CultureInfo.InvariantCulture));
}
