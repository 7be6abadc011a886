/*
 * Selects how a light shines; Point is zero, hence the default value.
 */
namespace Tether.Engine;

public enum LightKind
{
    Point,
    Directional,
}
