using System.Numerics;

namespace Tether.Engine.Input;

/// <summary>
/// Feeds a <see cref="Joystick"/> once per frame: the raw deflection of the handle in units of the
/// control's radius (x right, y up), zero while nothing touches it. Backends turn mouse, touch, keys and
/// pads into it; headless runs use a script.
/// </summary>
public interface IJoystickSource
{
    Vector2 ReadDeflection();
}
