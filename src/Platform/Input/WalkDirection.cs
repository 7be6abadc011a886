namespace Tether.Platform.Input;

/// <summary>Which way a walking key or button pushes the stick; none for every other action.</summary>
internal enum WalkDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}
