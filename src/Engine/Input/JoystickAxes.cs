namespace Tether.Engine.Input;

/// <summary>Which axes of a <see cref="Joystick"/> give values.</summary>
public enum JoystickAxes
{
    Both,
    Horizontal,
    Vertical,
}
