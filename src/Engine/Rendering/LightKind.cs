/*
 * Chooses between light spreading around an object and light along its forward.
 */
namespace Tether.Engine.Rendering;

public enum LightKind
{
    Point,
    Directional,
}
