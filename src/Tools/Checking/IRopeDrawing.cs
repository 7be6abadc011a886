using Tether.Engine;

namespace Tether.Tools.Checking;

/// <summary>
/// Draws the level that is loaded, as the player's window would show it at this moment, and tells the
/// colour each rope came out in on screen: lit by the level's lights, fogged, next to its floor and cloth.
/// </summary>
public interface IRopeDrawing
{
    /// <summary>One frame of the loaded level; for each rope that showed, its drawn colour.</summary>
    IReadOnlyDictionary<RopeRenderer, DrawnRope> DrawRopes();
}

/// <summary>A rope as it came out on screen: the middle of its drawn colours, and how many pixels of it were judged.</summary>
public readonly record struct DrawnRope(Color Color, int Pixels);
