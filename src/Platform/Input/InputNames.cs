using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>
/// The names keys and pad buttons have in the settings file and on the Controls screen: a key by its
/// name on the keyboard ("W", "Up", "F3", "PageUp"), a pad button by the label most pads print on it.
/// </summary>
internal static class InputNames
{
    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, "D-pad up"),
        (GamepadButton.LeftFaceDown, "D-pad down"),
        (GamepadButton.LeftFaceLeft, "D-pad left"),
        (GamepadButton.LeftFaceRight, "D-pad right"),
        (GamepadButton.RightFaceDown, "A"),
        (GamepadButton.RightFaceRight, "B"),
        (GamepadButton.RightFaceLeft, "X"),
        (GamepadButton.RightFaceUp, "Y"),
        (GamepadButton.LeftTrigger1, "LB"),
        (GamepadButton.RightTrigger1, "RB"),
        (GamepadButton.LeftTrigger2, "LT"),
        (GamepadButton.RightTrigger2, "RT"),
        (GamepadButton.MiddleLeft, "Back"),
        (GamepadButton.MiddleRight, "Start"),
        (GamepadButton.LeftThumb, "L3"),
        (GamepadButton.RightThumb, "R3"),
    ];

    // Keys no action may take: F12 belongs to the window library (it saves a screenshot), and the keys
    // that hold the menus together stay theirs.
    private static readonly KeyboardKey[] Reserved = [KeyboardKey.F12, KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.PageUp, KeyboardKey.PageDown];

    private static readonly GamepadButton[] ReservedPad = [GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight, GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1];

    /// <summary>Every pad button the game reads, in the order it looks for a press.</summary>
    public static GamepadButton[] AllPadButtons { get; } = [.. PadButtons.Select(static p => p.Button)];

    public static bool TryParseKey(string name, out KeyboardKey key)
    {
        // Names only: a number would reach any key code, meant or not.
        if (!string.IsNullOrWhiteSpace(name) && !char.IsAsciiDigit(name.Trim()[0]) && !name.Contains(',', StringComparison.Ordinal)
            && Enum.TryParse(name.Trim(), ignoreCase: true, out key) && key != KeyboardKey.Null && Enum.IsDefined(key))
        {
            return true;
        }

        key = KeyboardKey.Null;
        return false;
    }

    public static string KeyName(KeyboardKey key) => key.ToString();

    public static bool TryParsePad(string name, out GamepadButton button)
    {
        foreach (var (b, n) in PadButtons)
        {
            if (string.Equals(n, name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                button = b;
                return true;
            }
        }

        button = GamepadButton.Unknown;
        return false;
    }

    public static string PadName(GamepadButton button)
    {
        foreach (var (b, n) in PadButtons)
        {
            if (b == button)
            {
                return n;
            }
        }

        return button.ToString();
    }

    public static bool IsReserved(KeyboardKey key) => Array.IndexOf(Reserved, key) >= 0;

    public static bool IsReserved(GamepadButton button) => Array.IndexOf(ReservedPad, button) >= 0;
}
