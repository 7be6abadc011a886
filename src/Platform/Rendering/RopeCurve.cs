using System.Numerics;

namespace Tether.Platform.Rendering;

/// <summary>
/// The shape of a rope: the strands hang from their ends to a meeting point (the hub) below the centre,
/// each a quadratic curve that arrives at the hub level, so the rope runs smoothly through it as a
/// hanging rope does.
/// </summary>
internal static class RopeCurve
{
    /// <summary>The hub never hangs further than this below the centre, world units.</summary>
    public const float MaxDrop = 0.8f;

    /// <summary>The meeting point: <paramref name="center"/> lowered by <paramref name="sag"/> times the mean strand length.</summary>
    public static Vector3 Hub(ReadOnlySpan<Vector3> ends, Vector3 center, float sag)
    {
        if (ends.Length == 0)
        {
            return center;
        }

        var total = 0f;
        foreach (var end in ends)
        {
            total += Vector3.Distance(end, center);
        }

        var drop = Math.Clamp(MathF.Max(0f, sag) * total / ends.Length, 0f, MaxDrop);
        return center - new Vector3(0f, drop, 0f);
    }

    /// <summary>A point of the strand from <paramref name="end"/> (t = 0) to <paramref name="hub"/> (t = 1).</summary>
    public static Vector3 Point(Vector3 end, Vector3 hub, float t)
    {
        var control = new Vector3((end.X + hub.X) / 2f, hub.Y, (end.Z + hub.Z) / 2f);
        var u = 1f - t;
        return (u * u * end) + (2f * u * t * control) + (t * t * hub);
    }
}
