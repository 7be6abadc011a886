/*
 * Choices for TextLabel.Alignment, which starts at Center, not the zero value Left.
 */
namespace Tether.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
