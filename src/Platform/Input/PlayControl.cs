using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>A command of play: its name as a player reads it, what it does, its key chords and pad button; a held one lasts while held.</summary>
internal sealed record PlayControl(string Name, InputActions Action, IReadOnlyList<KeyChord> Keys, GamepadButton PadButton, bool IsHeld = false);
