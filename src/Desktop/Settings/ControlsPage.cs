using Common;
using Raylib_cs;
using Tether.Platform.Input;

namespace Tether.Desktop.Settings;

/// <summary>
/// The Controls screen's rows: every action with its keys, what the mouse does and its pad buttons,
/// then "Reset to defaults". Pressing an action waits for the next key or pad button and binds it (Esc
/// or the pad's B leave it as it was); a key or button another action has, or one the menus live on,
/// is refused with a message. The bindings are live settings, so they are saved at once.
/// </summary>
internal sealed class ControlsPage : IMenuPage
{
    private readonly LiveSettings _live;
    private int _version;
    private int _waitingFor = -1;
    private bool _armed;
    private string _message = DefaultMessage;

    private const string DefaultMessage = "Choose an action to give it another key or pad button.";

    public ControlsPage(LiveSettings live)
    {
        ArgumentNullException.ThrowIfNull(live);
        _live = live;
        _live.Changed += (_, _) => _version++;
    }

    public string Title => "Controls";

    public int Count => BoundAction.All.Count + 1;

    public int Columns => 3;

    public int Version => _version;

    public string Message => _message;

    public bool IsCapturing => _waitingFor >= 0;

    private int ResetRow => BoundAction.All.Count;

    public string Header(int column) => column switch
    {
        0 => "Keys",
        1 => "Mouse",
        _ => "Pad",
    };

    public string Label(int row) => row == ResetRow ? "Reset to defaults" : BoundAction.All[row].Label;

    public string Value(int row, int column)
    {
        if (row == ResetRow)
        {
            return string.Empty;
        }

        if (row == _waitingFor && column != 1)
        {
            return "...";
        }

        var action = BoundAction.All[row];
        var bindings = _live.Current.Bindings;
        return column switch
        {
            0 => string.Join(", ", bindings.Keys(row).Select(InputNames.KeyName).Concat(action.Chords.Length > 0 ? [action.Chords] : [])),
            1 => action.Mouse,
            _ => string.Join(", ", bindings.Pad(row).Select(InputNames.PadName).Concat(action.Walk != WalkDirection.None ? ["stick"] : [])),
        };
    }

    public float Fraction(int row) => -1f;

    public void Change(int row, int step)
    {
        if (step != 0 || IsCapturing)
        {
            return;
        }

        if (row == ResetRow)
        {
            _live.Change(_live.Current with { Bindings = KeyBindings.Defaults });
            Say("Every action has its default keys and buttons again.");
            return;
        }

        var action = BoundAction.All[row];
        if (action.IsFixed)
        {
            Say(action.Label + " keeps its keys, so the menus always answer.");
            return;
        }

        _waitingFor = row;
        _armed = false;
        Say("Press a key or a pad button for " + action.Label + " (Esc or B: leave it).");
    }

    /// <summary>Takes the frame's first key or pad button while waiting for one; the frame that began the wait is passed over.</summary>
    public void Capture(in InputFrame input)
    {
        if (_waitingFor < 0)
        {
            return;
        }

        if (!_armed)
        {
            _armed = true;
            return;
        }

        var row = _waitingFor;
        var label = BoundAction.All[row].Label;
        if (input.KeyPressed == KeyboardKey.Escape || input.PadPressed == GamepadButton.RightFaceRight)
        {
            _waitingFor = -1;
            Say(label + " is left as it was.");
            return;
        }

        KeyBindings? next;
        string refusal;
        string name;
        if (input.KeyPressed != KeyboardKey.Null)
        {
            next = _live.Current.Bindings.WithKey(row, input.KeyPressed, out refusal);
            name = InputNames.KeyName(input.KeyPressed);
        }
        else if (input.PadPressed != GamepadButton.Unknown)
        {
            next = _live.Current.Bindings.WithPad(row, input.PadPressed, out refusal);
            name = InputNames.PadName(input.PadPressed);
        }
        else
        {
            return;
        }

        _waitingFor = -1;
        if (next is null)
        {
            Say(refusal + " " + label + " is left as it was.");
            return;
        }

        _live.Change(_live.Current with { Bindings = next });
        Say(label + ": " + name + ".");
    }

    private void Say(string message)
    {
        _message = message;
        _version++;
    }
}
