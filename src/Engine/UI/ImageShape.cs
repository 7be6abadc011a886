/*
 * Choices for Image.Shape, which starts at Rectangle, the zero value.
 */
namespace Tether.Engine;

public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
}
