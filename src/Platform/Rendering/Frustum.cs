using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>The six planes of a camera's view, for leaving out what cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _bottom;
    private readonly Plane _top;
    private readonly Plane _near;
    private readonly Plane _far;

    private Frustum(Matrix4x4 m)
    {
        // Row vectors times view-projection; each plane is a sum of columns, normalised.
        _left = Normalize(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _right = Normalize(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _bottom = Normalize(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _top = Normalize(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _near = Normalize(m.M13, m.M23, m.M33, m.M43);
        _far = Normalize(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>
    /// The view of a raylib camera (look-at and perspective, as raylib builds them); mirroring x, as the
    /// renderer does, maps this symmetric volume onto itself.
    /// </summary>
    public static Frustum Of(Camera3D camera, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var fovy = Math.Clamp(camera.FovY, 1f, 179f) * MathF.PI / 180f;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fovy, MathF.Max(aspect, 1e-3f), MathF.Max(near, 1e-3f), MathF.Max(far, near + 1e-2f));
        return new Frustum(view * projection);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Sees(Vector3 center, float radius) =>
        Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius)
        && Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);

    /// <summary>Whether a unit mesh centred on its origin (as the built-in meshes are), placed by <paramref name="world"/>, can be seen.</summary>
    public bool SeesUnitMesh(Matrix4x4 world)
    {
        var x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();

        // Half the diagonal of the unit cube, at the largest scale.
        var radius = 0.8661f * MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
        return Sees(world.Translation, radius);
    }

    private static bool Inside(Plane plane, Vector3 center, float radius) => Plane.DotCoordinate(plane, center) >= -radius;

    private static Plane Normalize(float a, float b, float c, float d) => Plane.Normalize(new Plane(a, b, c, d));
}
