namespace Tether.Engine.Physics;

/// <summary>How a collider's world shape is stored: an oriented box, or a segment swept by a radius.</summary>
internal enum ShapeKind
{
    Box,

    // Spheres are segments of length zero, so sphere and capsule tests are one code path.
    Round,
}
