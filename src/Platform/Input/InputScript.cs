using System.Globalization;
using System.Numerics;

namespace Tether.Platform.Input;

/// <summary>
/// Scripted input for test runs of the real window, read in place of the devices, so a scripted drag
/// goes through the same code as a mouse. One command per line, <c>FRAME COMMAND [ARGS]</c>, frames
/// counted from 0; blank lines and <c>#</c> comments are skipped:
/// <list type="bullet">
/// <item><c>down X Y</c>: press the pointer at X, Y (window pixels, y down).</item>
/// <item><c>move X Y</c>: the pointer reaches X, Y at this frame, moving evenly from the previous point.</item>
/// <item><c>up</c>: release the pointer.</item>
/// <item><c>click X Y</c>: press at X, Y for one frame and release on the next.</item>
/// <item><c>stick X Y</c>: hold the keys/pad deflection (x right, y up) from this frame on; <c>stick 0 0</c> lets go.</item>
/// <item><c>key NAME</c>: press a key for one frame: <c>escape</c>, <c>enter</c>, <c>f3</c>, <c>f11</c>, <c>m</c>, <c>z</c> (undo), <c>y</c> (redo), <c>r</c> (restart) and the others the game reads.</item>
/// <item><c>hold tab</c> / <c>release tab</c>: hold the overview key from this frame until released.</item>
/// <item><c>drop PATH</c>: a file dropped on the window at this frame.</item>
/// </list>
/// </summary>
internal sealed class InputScript : IInputDevice
{
    private readonly List<Step> _steps;
    private long _lastRead = -1;

    private InputScript(List<Step> steps)
    {
        _steps = steps;
    }

    private enum Command
    {
        Down,
        Move,
        Up,
        Stick,
        Key,
        Hold,
        Release,
        Drop,
    }

    /// <summary>The script in <paramref name="text"/>; throws <see cref="FormatException"/> naming the line of a mistake.</summary>
    public static InputScript Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            try
            {
                ParseLine(parts, steps);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{sourceName}, line {i + 1}: {e.Message} (\"{lines[i].Trim()}\")", e);
            }
        }

        // Stable, so commands of one frame keep their written order.
        var ordered = steps.Select((s, index) => (s, index)).OrderBy(p => p.s.Frame).ThenBy(p => p.index).Select(p => p.s).ToList();
        return new InputScript(ordered);
    }

    public InputFrame Read(long frame)
    {
        _lastRead = frame;
        var input = default(InputFrame);
        Step? last = null;
        Step? next = null;
        foreach (var step in _steps)
        {
            if (step.Frame > frame)
            {
                if (next is null && step.Command is Command.Move or Command.Down)
                {
                    next = step;
                }

                continue;
            }

            switch (step.Command)
            {
                case Command.Down:
                    input.PointerDown = true;
                    input.Pointer = step.Value;
                    last = step;
                    break;
                case Command.Move:
                    input.Pointer = step.Value;
                    last = step;
                    break;
                case Command.Up:
                    input.PointerDown = false;
                    break;
                case Command.Stick:
                    input.Keys = StickMath.ClampLength(step.Value);
                    break;
                case Command.Key when step.Frame == frame:
                    input.Actions |= step.Key;
                    break;
                case Command.Hold:
                    input.Held |= step.Key;
                    break;
                case Command.Release:
                    input.Held &= ~step.Key;
                    break;
            }
        }

        // Between two points of a drag the pointer moves evenly, as a hand would drag it.
        if (last is not null && next is { Command: Command.Move } && next.Frame > last.Frame)
        {
            var t = (frame - last.Frame) / (float)(next.Frame - last.Frame);
            input.Pointer = Vector2.Lerp(last.Value, next.Value, t);
        }

        return input;
    }

    private static void ParseLine(string[] parts, List<Step> steps)
    {
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            throw new FormatException($"'{parts[0]}' is not a frame number");
        }

        var name = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
        switch (name)
        {
            case "down":
                steps.Add(new Step(frame, Command.Down, Point(parts)));
                break;
            case "move":
                steps.Add(new Step(frame, Command.Move, Point(parts)));
                break;
            case "up":
                Expect(parts, 2);
                steps.Add(new Step(frame, Command.Up, default));
                break;
            case "click":
                var at = Point(parts);
                steps.Add(new Step(frame, Command.Down, at));
                steps.Add(new Step(frame + 1, Command.Up, default));
                break;
            case "stick":
                steps.Add(new Step(frame, Command.Stick, Point(parts)));
                break;
            case "key":
                Expect(parts, 3);
                steps.Add(new Step(frame, Command.Key, default, KeyAction(parts[2])));
                break;
            case "hold":
                Expect(parts, 3);
                steps.Add(new Step(frame, Command.Hold, default, HeldAction(parts[2])));
                break;
            case "release":
                Expect(parts, 3);
                steps.Add(new Step(frame, Command.Release, default, HeldAction(parts[2])));
                break;
            case "drop" when parts.Length > 2:
                steps.Add(new Step(frame, Command.Drop, default, Path: string.Join(' ', parts[2..])));
                break;
            default:
                throw new FormatException($"unknown command '{name}'; expected down, move, up, click, stick, key, hold, release or drop");
        }
    }

    private static Vector2 Point(string[] parts)
    {
        Expect(parts, 4);
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new FormatException($"'{parts[2]} {parts[3]}' is not a pair of numbers");
        }

        return new Vector2(x, y);
    }

    private static void Expect(string[] parts, int count)
    {
        if (parts.Length != count)
        {
            throw new FormatException($"'{parts[1]}' takes {count - 2} value(s), got {parts.Length - 2}");
        }
    }

    private static InputActions KeyAction(string key) => key.ToLowerInvariant() switch
    {
        "escape" or "esc" => InputActions.Cancel,
        "enter" => InputActions.Confirm,
        "f3" => InputActions.ToggleFrameRate,
        "f11" => InputActions.ToggleFullscreen,
        "m" => InputActions.ToggleMute,
        "l" => InputActions.ToggleLevels,
        "h" => InputActions.Hint,
        "left" => InputActions.FocusLeft,
        "right" => InputActions.FocusRight,
        "up" => InputActions.FocusUp,
        "down" => InputActions.FocusDown,
        "pageup" => InputActions.PagePrevious,
        "pagedown" => InputActions.PageNext,
        "home" => InputActions.ListStart,
        "end" => InputActions.ListEnd,
        "backspace" => InputActions.FolderUp,
        "z" => InputActions.Undo,
        "y" => InputActions.Redo,
        "r" => InputActions.Restart,
        _ => throw new FormatException($"unknown key '{key}'; expected escape, enter, f3, f11, m, l, h, left, right, up, down, pageup, pagedown, home, end, backspace, z, y or r"),
    };

    private static InputActions HeldAction(string key) => key.ToLowerInvariant() switch
    {
        "tab" => InputActions.Overview,
        _ => throw new FormatException($"unknown held key '{key}'; expected tab"),
    };

    /// <summary>The files the script drops at the frame last read.</summary>
    public void TakeDroppedFiles(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var step in _steps)
        {
            if (step.Command == Command.Drop && step.Frame == _lastRead)
            {
                into.Add(step.Path!);
            }
        }
    }

    private sealed record Step(long Frame, Command Command, Vector2 Value, InputActions Key = InputActions.None, string? Path = null);
}
