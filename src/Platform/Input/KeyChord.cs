using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>A key with the modifiers that must be down with it (and no others of the two).</summary>
internal readonly record struct KeyChord(KeyboardKey Key, bool Control = false, bool Shift = false);
