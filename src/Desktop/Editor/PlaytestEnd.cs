using Common;
using Tether.Platform.Input;

namespace Tether.Desktop.Editor;

/// <summary>
/// When the editor's playtest of its level is over: at Esc, or at the win panel's "Next level", which
/// starts a switch that a playtest (whose content holds its one level) has nowhere to take.
/// </summary>
internal sealed class PlaytestEnd
{
    public bool LeftByEscape { get; private set; }

    public bool Won { get; private set; }

    /// <summary>True once the playtest is to end, given a frame's input.</summary>
    public bool Leave(InputFrame input) => (LeftByEscape |= (input.Actions & InputActions.Cancel) != 0) || (Won |= MapSwitchManager.IsSwitching);
}
