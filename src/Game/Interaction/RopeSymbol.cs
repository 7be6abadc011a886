/// <summary>
/// The shape that stands for a rope when colours alone are not enough (the colour-blind setting): drawn on
/// the rope's items, on the rope and on the tables that want it. None of them is a tick or a cross, which
/// the bulbs' badges use.
/// </summary>
public enum RopeSymbol
{
    Circle = 0,
    Triangle = 1,
    Square = 2,
    Diamond = 3,
    Star = 4,
    Ring = 5,
    Hexagon = 6,
    Bars = 7,
    TriangleDown = 8,
    Dots = 9,
}
