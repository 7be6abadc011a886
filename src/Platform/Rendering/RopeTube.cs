using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>
/// The strands of one rope drawn as one mesh, each strand a single tube swept along its curve from its
/// end to the hub: rings of vertices shared by the faces on either side, so a strand sends a fraction of
/// the vertices that separate pieces do, and the rope (all of one colour) takes one draw. The buffers are
/// made once, room for every strand at the largest detail, and rewritten in place only when the rope's
/// shape or detail changes; a rope at rest costs its draw and no upload.
/// </summary>
internal sealed unsafe class RopeTube : IDisposable
{
    public const int MaxPieces = 14;
    public const int MaxSides = 28;

    // Where raylib's uploaded mesh keeps its index buffer among its vertex buffers.
    private const int IndexBuffer = 6;

    private readonly Vector3[] _ends;
    private readonly int[] _pieces;
    private Mesh _mesh;
    private int _count;
    private Vector3 _hub;
    private float _thickness;
    private int _sides;
    private bool _shaped;

    /// <param name="capacity">The most strands it can hold.</param>
    public RopeTube(int capacity)
    {
        Capacity = capacity;
        _ends = new Vector3[capacity];
        _pieces = new int[capacity];
        var vertices = capacity * TubeSweep.VertexCount(MaxPieces, MaxSides);
        var indices = capacity * TubeSweep.IndexCount(MaxPieces, MaxSides);
        _mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3)));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        Raylib.UploadMesh(ref _mesh, true);
        if (_mesh.VboId == null || _mesh.VboId[IndexBuffer] == 0)
        {
            throw new InvalidOperationException("raylib kept the rope tube's index buffer somewhere other than expected; rope tubes cannot be updated.");
        }

        _mesh.TriangleCount = 0;
    }

    public int Capacity { get; }

    /// <summary>The mesh as last shaped: its counts cover only the rings and faces in use.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Nothing to draw: every strand was too short to have a direction.</summary>
    public bool IsEmpty => _mesh.TriangleCount == 0;

    /// <summary>
    /// Gives the tube the rope's shape at this detail, <paramref name="pieces"/> giving each strand's, and
    /// rewrites the buffers only when something differs from the last time; true when it did.
    /// </summary>
    public bool Shape(ReadOnlySpan<Vector3> ends, ReadOnlySpan<int> pieces, Vector3 hub, float thickness, int sides)
    {
        var count = Math.Min(ends.Length, Capacity);
        sides = Math.Clamp(sides, 3, MaxSides);
        if (_shaped && count == _count && hub == _hub && thickness == _thickness && sides == _sides
            && ends[..count].SequenceEqual(_ends.AsSpan(0, count)) && pieces[..count].SequenceEqual(_pieces.AsSpan(0, count)))
        {
            return false;
        }

        (_count, _hub, _thickness, _sides, _shaped) = (count, hub, thickness, sides, true);
        var vertices = 0;
        var indices = 0;
        for (var i = 0; i < count; i++)
        {
            var strandPieces = Math.Clamp(pieces[i], 1, MaxPieces);
            _ends[i] = ends[i];
            _pieces[i] = pieces[i];
            var strandVertices = TubeSweep.VertexCount(strandPieces, sides);
            var positions = new Span<Vector3>((Vector3*)_mesh.Vertices + vertices, strandVertices);
            var normals = new Span<Vector3>((Vector3*)_mesh.Normals + vertices, strandVertices);
            if (!TubeSweep.Sweep(ends[i], hub, thickness, strandPieces, sides, positions, normals))
            {
                continue;
            }

            var strandIndices = TubeSweep.IndexCount(strandPieces, sides);
            TubeSweep.Index(strandPieces, sides, new Span<ushort>(_mesh.Indices + indices, strandIndices), (ushort)vertices);
            vertices += strandVertices;
            indices += strandIndices;
        }

        if (indices > 0)
        {
            var bytes = vertices * sizeof(Vector3);
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, bytes, 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, bytes, 0);
            Raylib.UpdateMeshBuffer(_mesh, IndexBuffer, _mesh.Indices, indices * sizeof(ushort), 0);
        }

        _mesh.VertexCount = vertices;
        _mesh.TriangleCount = indices / 3;
        return true;
    }

    public void Dispose()
    {
        // The counts only say how much is in use; raylib frees the buffers by their pointers and ids.
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}

/// <summary>The geometry of a strand's tube, apart from any buffer, so it can be checked without a window.</summary>
internal static class TubeSweep
{
    public static int VertexCount(int pieces, int sides) => (pieces + 1) * sides;

    public static int IndexCount(int pieces, int sides) => pieces * sides * 6;

    /// <summary>
    /// Rings of <paramref name="sides"/> vertices at <paramref name="pieces"/> + 1 even steps of the
    /// strand's curve, <paramref name="thickness"/> across. Like the pieces of the plain drawing, the tube
    /// runs half its thickness past each end along the curve, so it sinks into what it is tied to. False,
    /// writing nothing, when the strand is too short to have a direction.
    /// </summary>
    public static bool Sweep(Vector3 end, Vector3 hub, float thickness, int pieces, int sides, Span<Vector3> positions, Span<Vector3> normals)
    {
        var chord = hub - end;
        if (chord.LengthSquared() < 1e-10f)
        {
            return false;
        }

        // The curve lies in the upright plane through its end and hub, so one sideways axis serves every ring.
        var across = Vector3.Cross(chord, Vector3.UnitY);
        across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) : Vector3.UnitX;
        var control = new Vector3((end.X + hub.X) / 2f, hub.Y, (end.Z + hub.Z) / 2f);
        var radius = thickness * 0.5f;
        var overlap = thickness * 0.5f;
        for (var r = 0; r <= pieces; r++)
        {
            var t = r / (float)pieces;
            var center = RopeCurve.Point(end, hub, t);

            // The curve's direction; where it vanishes (an end straight above the hub arrives with none), the chord's.
            var tangent = (2f * (1f - t) * (control - end)) + (2f * t * (hub - control));
            tangent = tangent.LengthSquared() > 1e-10f ? Vector3.Normalize(tangent) : Vector3.Normalize(chord);
            if (r == 0)
            {
                center -= tangent * overlap;
            }
            else if (r == pieces)
            {
                center += tangent * overlap;
            }

            // across × tangent completes the frame with the same handedness as x, y, z of an upright cylinder,
            // so the faces keep raylib's winding, counter-clockwise seen from outside.
            var up = Vector3.Normalize(Vector3.Cross(across, tangent));
            for (var j = 0; j < sides; j++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * j / sides);
                var normal = (cos * across) + (sin * up);
                positions[(r * sides) + j] = center + (normal * radius);
                normals[(r * sides) + j] = normal;
            }
        }

        return true;
    }

    /// <summary>
    /// Two triangles between each pair of neighbouring vertices of each pair of neighbouring rings, for a
    /// tube whose vertices start at <paramref name="first"/>.
    /// </summary>
    public static void Index(int pieces, int sides, Span<ushort> indices, ushort first = 0)
    {
        var k = 0;
        for (var r = 0; r < pieces; r++)
        {
            for (var j = 0; j < sides; j++)
            {
                var next = (j + 1) % sides;
                var a0 = (ushort)(first + (r * sides) + j);
                var a1 = (ushort)(first + (r * sides) + next);
                var b0 = (ushort)(first + ((r + 1) * sides) + j);
                var b1 = (ushort)(first + ((r + 1) * sides) + next);
                indices[k++] = a0;
                indices[k++] = b1;
                indices[k++] = a1;
                indices[k++] = a0;
                indices[k++] = b0;
                indices[k++] = b1;
            }
        }
    }
}
