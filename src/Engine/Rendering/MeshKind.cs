namespace Tether.Engine.Rendering;

/// <summary>The built-in shapes a renderer can draw, each of unit size centred on the object.</summary>
public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}
