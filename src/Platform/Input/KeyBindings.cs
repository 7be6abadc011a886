/*
 * Maps each action to an ordered list of keyboard keys and one of pad buttons, finds the action a
 * key or button belongs to, and turns the map into JSON and back. An action's index is its
 * position in BoundAction.All, and both tables use it. MakeDefaults builds the starting set. Read
 * folds the settings file's entries over that set through ReadOne, while WithKey and WithPad
 * derive a set with one changed row once Refused lets them. A change clones the outer array and
 * swaps one row, so sets share the rows they have in common.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;
using Tether.Engine.Logging;

namespace Tether.Platform.Input;

/// <summary>
/// Which keys and pad buttons give each action of <see cref="BoundAction.All"/>. Immutable: a rebinding
/// makes a new set, so the settings can tell what changed. A key or button gives at most one action, and
/// the keys the menus live on are never handed out, so no rebinding can lock the player out.
/// </summary>
internal sealed class KeyBindings : IEquatable<KeyBindings>
{
    /// <summary>
    /// Row a belongs to BoundAction.All[a], with the main key first. Rows are shared between sets,
    /// Defaults included, so replace a row in a cloned outer array and never write into one.
    /// </summary>
    private readonly KeyboardKey[][] _keys;
    private readonly GamepadButton[][] _pad;

    private KeyBindings(KeyboardKey[][] keys, GamepadButton[][] pad)
    {
        _keys = keys;
        _pad = pad;
    }

    /// <summary>
    /// Built once, when the type is initialised, so an exception in MakeDefaults surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static KeyBindings Defaults { get; } = MakeDefaults();

    public int Count => _keys.Length;

    /// <summary>
    /// Returns the stored row itself, not a copy: a caller that wrote to it would change other sets
    /// too. The row is empty when the action has no key.
    /// </summary>
    public KeyboardKey[] Keys(int action) => _keys[action];

    public GamepadButton[] Pad(int action) => _pad[action];

    /// <summary>The action a key gives, or -1.</summary>
    public int ActionOfKey(KeyboardKey key)
    {
        // Rows are searched in index order, so the lowest index would win if two rows held the
        // key.
        for (var a = 0; a < _keys.Length; a++)
        {
            if (Array.IndexOf(_keys[a], key) >= 0)
            {
                return a;
            }
        }

        return -1;
    }

    public int ActionOfPad(GamepadButton button)
    {
        for (var a = 0; a < _pad.Length; a++)
        {
            if (Array.IndexOf(_pad[a], button) >= 0)
            {
                return a;
            }
        }

        return -1;
    }

    /// <summary>The set with <paramref name="key"/> as the action's first key; null with a reason when that is refused.</summary>
    public KeyBindings? WithKey(int action, KeyboardKey key, out string refusal)
    {
        var bound = BoundAction.All[action];
        var name = InputNames.KeyName(key);
        // A key the action already holds is not refused; it goes on to Promote and becomes the
        // first.
        if (Refused(bound, InputNames.IsReserved(key), ActionOfKey(key), name, out refusal))
        {
            return null;
        }

        var keys = (KeyboardKey[][])_keys.Clone();
        keys[action] = Promote(_keys[action], key);
        return new KeyBindings(keys, _pad);
    }

    /// <summary>
    /// Works as WithKey does, on the pad table; the new set shares the key table unchanged.
    /// </summary>
    public KeyBindings? WithPad(int action, GamepadButton button, out string refusal)
    {
        var bound = BoundAction.All[action];
        var name = InputNames.PadName(button);
        if (Refused(bound, InputNames.IsReserved(button), ActionOfPad(button), name, out refusal))
        {
            return null;
        }

        var pad = (GamepadButton[][])_pad.Clone();
        pad[action] = Promote(_pad[action], button);
        return new KeyBindings(_keys, pad);
    }

    /// <summary>
    /// Reads the file's <c>bindings</c> object, action by action over the defaults. An entry that cannot
    /// be used (an unknown action, key or button, one taken by another action) is reported and the
    /// action keeps what it had.
    /// </summary>
    public static KeyBindings Read(JsonElement bindings, string path, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var result = Defaults;
        if (bindings.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"Settings file {path}: \"bindings\" is {LogText.Inline(bindings.GetRawText())}, expected an object of actions; using the default controls.");
            return result;
        }

        // Entries apply in file order, and each is checked against the result so far. An action
        // named twice is read twice, the later lists replacing the earlier.
        foreach (var entry in bindings.EnumerateObject())
        {
            var bound = BoundAction.Named(entry.Name);
            // IndexOf compares references, so this relies on Named returning the very object that
            // All holds.
            var index = bound is null ? -1 : IndexOf(bound);
            if (bound is null || bound.IsFixed)
            {
                problems.Add($"Settings file {path}: \"bindings\" has \"{LogText.Inline(entry.Name)}\", which is {(bound is null ? "no action of the game" : "an action whose keys cannot be changed")}; it is left out.");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"Settings file {path}: \"bindings\".\"{entry.Name}\" is {LogText.Inline(entry.Value.GetRawText())}, expected {{\"keys\": [...], \"pad\": [...]}}; keeping its default controls.");
                continue;
            }

            result = result.ReadOne(index, bound, entry.Value, path, problems);
        }

        return result;
    }

    /// <summary>The file's <c>bindings</c> object: every action that can be changed, with its keys and buttons.</summary>
    public JsonObject ToJson()
    {
        var root = new JsonObject();
        for (var a = 0; a < _keys.Length; a++)
        {
            // Read reports fixed actions as a problem, so writing them would make the program
            // complain about its own file.
            if (BoundAction.All[a].IsFixed)
            {
                continue;
            }

            var keys = new JsonArray();
            foreach (var key in _keys[a])
            {
                keys.Add(InputNames.KeyName(key));
            }

            var pad = new JsonArray();
            foreach (var button in _pad[a])
            {
                pad.Add(InputNames.PadName(button));
            }

            root[BoundAction.All[a].Name] = new JsonObject { ["keys"] = keys, ["pad"] = pad };
        }

        return root;
    }

    /// <summary>
    /// Order within a row counts: [W, Up] and [Up, W] differ, because the first key is the main
    /// one. The == operator is not overloaded and still compares references.
    /// </summary>
    public bool Equals(KeyBindings? other)
    {
        if (other is null)
        {
            return false;
        }

        // One loop covers both tables of both sets, since they all have one row per entry of
        // BoundAction.All.
        for (var a = 0; a < _keys.Length; a++)
        {
            if (!_keys[a].AsSpan().SequenceEqual(other._keys[a]) || !_pad[a].AsSpan().SequenceEqual(other._pad[a]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as KeyBindings);

    /// <summary>
    /// Hashes the keys alone. Sets that differ only in pad buttons collide, which the contract
    /// allows; equal sets still hash alike.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = default(HashCode);
        foreach (var keys in _keys)
        {
            foreach (var key in keys)
            {
                hash.Add(key);
            }
        }

        return hash.ToHashCode();
    }

    /// <summary>
    /// A list that is present replaces the whole row, even when no name in it can be used, and the
    /// action then holds nothing there. A missing list leaves the row as it was.
    /// </summary>
    private KeyBindings ReadOne(int index, BoundAction bound, JsonElement value, string path, List<string> problems)
    {
        var result = this;
        if (value.TryGetProperty("keys", out var keys))
        {
            var list = new List<KeyboardKey>();
            foreach (var name in Names(keys, $"\"bindings\".\"{bound.Name}\".\"keys\"", path, problems))
            {
                // The owner is -2 for an unknown name, -1 for a free key, otherwise the index of
                // the action holding it. The action's own row is emptied for the lookup: one
                // holding [W, Up] may list "Up" again, which gives -1.
                var owner = InputNames.TryParseKey(name, out var key) ? result.Without(index).ActionOfKey(key) : -2;
                if (owner == -2 || InputNames.IsReserved(key) || owner >= 0 || list.Contains(key))
                {
                    var why = owner == -2 ? "no key the game knows" : owner >= 0 ? "already " + BoundAction.All[owner].Label : "kept for the menus";
                    problems.Add($"Settings file {path}: key \"{LogText.Inline(name)}\" for \"{bound.Name}\" is {why}; it is left out.");
                    continue;
                }

                list.Add(key);
            }

            // The result may still be Defaults here, so the outer array is cloned before a row is
            // swapped.
            var all = (KeyboardKey[][])result._keys.Clone();
            all[index] = [.. list];
            result = new KeyBindings(all, result._pad);
        }

        if (value.TryGetProperty("pad", out var pads))
        {
            var list = new List<GamepadButton>();
            foreach (var name in Names(pads, $"\"bindings\".\"{bound.Name}\".\"pad\"", path, problems))
            {
                // The same owner codes as for keys, looked up in the pad table.
                var owner = InputNames.TryParsePad(name, out var button) ? result.WithoutPad(index).ActionOfPad(button) : -2;
                if (owner == -2 || InputNames.IsReserved(button) || owner >= 0 || list.Contains(button))
                {
                    var why = owner == -2 ? "no pad button the game knows" : owner >= 0 ? "already " + BoundAction.All[owner].Label : "kept for the menus";
                    problems.Add($"Settings file {path}: pad button \"{LogText.Inline(name)}\" for \"{bound.Name}\" is {why}; it is left out.");
                    continue;
                }

                list.Add(button);
            }

            var all = (GamepadButton[][])result._pad.Clone();
            all[index] = [.. list];
            result = new KeyBindings(result._keys, all);
        }

        return result;
    }

    /// <summary>
    /// Returns the strings of the array in file order. Other items are reported and skipped, and a
    /// value that is no array gives an empty list, which clears the action's row in ReadOne.
    /// </summary>
    private static List<string> Names(JsonElement array, string what, string path, List<string> problems)
    {
        var names = new List<string>();
        if (array.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"Settings file {path}: {what} is {LogText.Inline(array.GetRawText())}, expected a list of names; it is left empty.");
            return names;
        }

        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && item.GetString() is { } name)
            {
                names.Add(name);
            }
            else
            {
                problems.Add($"Settings file {path}: {what} holds {LogText.Inline(item.GetRawText())}, expected a name; it is left out.");
            }
        }

        return names;
    }

    // The set as it would be with one action holding nothing, so an action may keep its own keys.
    private KeyBindings Without(int action)
    {
        var keys = (KeyboardKey[][])_keys.Clone();
        keys[action] = [];
        return new KeyBindings(keys, _pad);
    }

    private KeyBindings WithoutPad(int action)
    {
        var pad = (GamepadButton[][])_pad.Clone();
        pad[action] = [];
        return new KeyBindings(_keys, pad);
    }

    /// <summary>
    /// The first reason that applies wins: fixed action, reserved key, then another owner. An empty
    /// refusal means the change may go ahead, so each reason must have text.
    /// </summary>
    private static bool Refused(BoundAction bound, bool reserved, int owner, string name, out string refusal)
    {
        refusal = bound.IsFixed ? $"{bound.Label} keeps its keys, so the menus always answer."
            : reserved ? $"{name} is kept for the menus."
            : owner >= 0 && !ReferenceEquals(BoundAction.All[owner], bound) ? $"{name} is already used for {BoundAction.All[owner].Label}."
            : string.Empty;
        return refusal.Length > 0;
    }

    /// <summary>
    /// Puts the new value in place of the first and keeps the rest in order, without repeating it.
    /// From [W, Up], T gives [T, Up], while Up gives [Up]: W is dropped in both cases.
    /// </summary>
    private static T[] Promote<T>(T[] old, T first)
        where T : struct, Enum
    {
        var list = new List<T>(old.Length + 1) { first };
        // Starts at 1 because the old first entry is the one being replaced; an empty row simply
        // yields the new value alone.
        for (var i = 1; i < old.Length; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(old[i], first))
            {
                list.Add(old[i]);
            }
        }

        return [.. list];
    }

    private static int IndexOf(BoundAction bound)
    {
        for (var i = 0; i < BoundAction.All.Count; i++)
        {
            if (ReferenceEquals(BoundAction.All[i], bound))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Checks neither for duplicates nor for reserved keys, so the table in BoundAction.All must
    /// itself give a key to one action at most.
    /// </summary>
    private static KeyBindings MakeDefaults()
    {
        var all = BoundAction.All;
        var keys = new KeyboardKey[all.Count][];
        var pad = new GamepadButton[all.Count][];
        for (var a = 0; a < all.Count; a++)
        {
            keys[a] = [.. all[a].DefaultKeys];
            // Default buttons are given by label and must match a name in InputNames; an unknown
            // label throws here rather than leaving a button unbound.
            pad[a] = [.. all[a].DefaultPad.Select(static n => InputNames.TryParsePad(n, out var b) ? b : throw new InvalidOperationException("unknown default pad button " + n))];
        }

        return new KeyBindings(keys, pad);
    }
}
