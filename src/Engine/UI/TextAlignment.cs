/*
 * Selects how a TextLabel aligns; labels start at Center, not at the zero value Left.
 */
namespace Tether.Engine.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
