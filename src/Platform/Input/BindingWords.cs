using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>
/// The keys and pad buttons of the player's bindings as prompts and notices name them: the walking keys
/// in the short form while they are four letters and the arrows ("WASD or arrows", "IJKL or arrows"),
/// otherwise every walking key in the Controls screen's order ("I, K, J, L"); one action by its first key.
/// </summary>
internal static class BindingWords
{
    private static readonly (string Action, KeyboardKey Arrow)[] WalkInWordOrder =
    [
        ("walkUp", KeyboardKey.Up),
        ("walkLeft", KeyboardKey.Left),
        ("walkDown", KeyboardKey.Down),
        ("walkRight", KeyboardKey.Right),
    ];

    /// <summary>The keys that walk, or an empty text when no key walks.</summary>
    public static string WalkKeys(KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var letters = string.Empty;
        var shortForm = true;
        foreach (var (action, arrow) in WalkInWordOrder)
        {
            var keys = bindings.Keys(IndexOf(action));
            var first = keys.Length > 0 ? InputNames.KeyName(keys[0]) : string.Empty;
            shortForm &= keys.Length == 2 && first.Length == 1 && keys[1] == arrow;
            letters += first;
        }

        if (shortForm)
        {
            return letters + " or arrows";
        }

        var listed = new List<string>();
        for (var a = 0; a < BoundAction.All.Count; a++)
        {
            if (BoundAction.All[a].Walk != WalkDirection.None && bindings.Keys(a).Length > 0)
            {
                listed.Add(string.Join("/", bindings.Keys(a).Select(InputNames.KeyName)));
            }
        }

        return string.Join(", ", listed);
    }

    /// <summary>The first key of the named action, or null when it has none.</summary>
    public static string? FirstKey(KeyBindings bindings, string action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var keys = bindings.Keys(IndexOf(action));
        return keys.Length > 0 ? InputNames.KeyName(keys[0]) : null;
    }

    /// <summary>The first pad button of the named action, or null when it has none.</summary>
    public static string? FirstPadButton(KeyBindings bindings, string action)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var buttons = bindings.Pad(IndexOf(action));
        return buttons.Length > 0 ? InputNames.PadName(buttons[0]) : null;
    }

    private static int IndexOf(string action)
    {
        for (var a = 0; a < BoundAction.All.Count; a++)
        {
            if (string.Equals(BoundAction.All[a].Name, action, StringComparison.Ordinal))
            {
                return a;
            }
        }

        throw new ArgumentException("no action named " + action, nameof(action));
    }
}
