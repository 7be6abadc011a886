using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Rendering;

namespace Tether.Platform.Rendering;

/// <summary>
/// The built-in meshes, generated once: each of unit size and centred, as <see cref="MeshKind"/>
/// promises, plus a cone for the waypoint arrows. Capsules come in a few proportions, made on first use.
/// </summary>
internal sealed unsafe class MeshSet : IDisposable
{
    private const float CapsuleStep = 0.1f;
    private const float MaxCapsuleHeight = 12f;

    private readonly Dictionary<int, Mesh> _capsules = [];

    public MeshSet()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 18, 28);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 28);
        SmallSphere = Raylib.GenMeshSphere(0.5f, 8, 12);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Cone = Raylib.GenMeshCone(0.5f, 1f, 24);
    }

    public Mesh Box { get; }

    public Mesh Sphere { get; }

    /// <summary>From y = 0 to 1; <see cref="Centering"/> moves it onto its centre.</summary>
    public Mesh Cylinder { get; }

    /// <summary>A coarser sphere, for what is only a few pixels wide (rope knots).</summary>
    public Mesh SmallSphere { get; }

    public Mesh Plane { get; }

    /// <summary>Base at y = 0, tip at y = 1.</summary>
    public Mesh Cone { get; }

    public static Matrix4x4 Centering { get; } = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    /// <summary>
    /// The mesh for <paramref name="kind"/> drawn at <paramref name="scale"/>, and the matrix that goes
    /// before the object's own (it centres cylinders and fits capsules of other proportions).
    /// </summary>
    public Mesh For(MeshKind kind, Vector3 scale, out Matrix4x4 adjust)
    {
        adjust = Matrix4x4.Identity;
        switch (kind)
        {
            case MeshKind.Sphere:
                return Sphere;
            case MeshKind.Cylinder:
                adjust = Centering;
                return Cylinder;
            case MeshKind.Plane:
                return Plane;
            case MeshKind.Capsule:
                return Capsule(scale, out adjust);
            default:
                return Box;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(SmallSphere);

        Raylib.UnloadMesh(Plane);
        Raylib.UnloadMesh(Cone);
        foreach (var mesh in _capsules.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        _capsules.Clear();
    }

    private Mesh Capsule(Vector3 scale, out Matrix4x4 adjust)
    {
        var width = MathF.Max(1e-4f, (MathF.Abs(scale.X) + MathF.Abs(scale.Z)) / 2f);
        var aspect = Math.Clamp(MathF.Abs(scale.Y) / width, 1f, MaxCapsuleHeight);
        var key = (int)MathF.Round(aspect / CapsuleStep);
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            mesh = CapsuleMesh.Build(key * CapsuleStep);
            _capsules[key] = mesh;
        }

        // The mesh is key × step tall; squeezing it back to unit height lets the object's scale stretch it.
        adjust = Matrix4x4.CreateScale(1f, 1f / (key * CapsuleStep), 1f);
        return mesh;
    }
}
