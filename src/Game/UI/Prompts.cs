using Tether.Engine;

namespace Common;

/// <summary>
/// The words of the game's prompts for the device the player used last, so a player on the keyboard is
/// not told to drag and one with a pad is not told of keys. The host says which device that is.
/// </summary>
public static class Prompts
{
    public enum Device
    {
        Mouse,
        Keyboard,
        Pad,
    }

    public const string MouseWalk = "Drag or click to walk";
    public const string KeyboardWalk = "WASD or arrows to walk";
    public const string PadWalk = "Left stick to walk";

    /// <summary>How to walk with the keys the player has bound; <see cref="KeyboardWalk"/> with the usual keys.</summary>
    public static string KeyboardWalkNow { get; private set; } = KeyboardWalk;

    /// <summary>The device the player used last; the mouse until another is used.</summary>
    public static Device LastDevice { get; set; }

    /// <summary>How to walk with <see cref="LastDevice"/>.</summary>
    public static string Walk => LastDevice switch
    {
        Device.Keyboard => KeyboardWalkNow,
        Device.Pad => PadWalk,
        _ => MouseWalk,
    };

    /// <summary>
    /// Names the keys that walk, as the host reads them from the bindings ("WASD or arrows"); with no
    /// key left to walk the keyboard's prompt is the mouse's.
    /// </summary>
    public static void SetWalkKeys(string keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var now = keys.Length == 0 ? MouseWalk : keys + " to walk";
        if (!string.Equals(now, KeyboardWalkNow, StringComparison.Ordinal))
        {
            KeyboardWalkNow = now;
        }
    }

    [RunReset]
    private static void ResetRun()
    {
        LastDevice = Device.Mouse;
        KeyboardWalkNow = KeyboardWalk;
    }
}
