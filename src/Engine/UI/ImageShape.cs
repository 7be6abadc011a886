/*
 * Selects the shape an Image fills; Rectangle, the zero value, is its default.
 */
namespace Tether.Engine.UI;

public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
}
