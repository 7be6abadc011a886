using Raylib_cs;

namespace Tether.Platform.Rendering;

/// <summary>
/// Builds capsules, which raylib does not generate: one unit wide and deep, <c>height</c> tall (at
/// least 1), centred, with round ends of radius 0.5. A renderer's stretched capsule is drawn with the
/// mesh of its own proportions, so its ends stay round instead of turning into an egg.
/// </summary>
internal static unsafe class CapsuleMesh
{
    private const int Slices = 24;
    private const int CapRings = 8;

    public static Mesh Build(float height)
    {
        height = MathF.Max(1f, height);
        var half = (height - 1f) / 2f;
        const float radius = 0.5f;

        // Rings from the top pole to the bottom pole; the equator appears twice, once per cap, and the
        // band between those two rings is the straight middle.
        const int rings = (CapRings * 2) + 2;
        const int columns = Slices + 1;
        var vertexCount = rings * columns;
        var triangleCount = (rings - 1) * Slices * 2;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };

        for (var ring = 0; ring < rings; ring++)
        {
            var top = ring <= CapRings;
            var step = top ? ring : ring - 1;
            var phi = MathF.PI * step / (CapRings * 2);
            var centerY = top ? half : -half;
            var sinPhi = MathF.Sin(phi);
            var cosPhi = MathF.Cos(phi);
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / Slices;
                var nx = sinPhi * MathF.Cos(theta);
                var nz = sinPhi * MathF.Sin(theta);
                var i = (ring * columns) + column;
                mesh.Vertices[(i * 3) + 0] = nx * radius;
                mesh.Vertices[(i * 3) + 1] = centerY + (cosPhi * radius);
                mesh.Vertices[(i * 3) + 2] = nz * radius;
                mesh.Normals[(i * 3) + 0] = nx;
                mesh.Normals[(i * 3) + 1] = cosPhi;
                mesh.Normals[(i * 3) + 2] = nz;
                mesh.TexCoords[(i * 2) + 0] = column / (float)Slices;
                mesh.TexCoords[(i * 2) + 1] = ring / (float)(rings - 1);
            }
        }

        var k = 0;
        for (var ring = 0; ring < rings - 1; ring++)
        {
            for (var column = 0; column < Slices; column++)
            {
                var a = (ushort)((ring * columns) + column);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + columns);
                var d = (ushort)(c + 1);

                // Counter-clockwise seen from outside, as raylib culls back faces.
                mesh.Indices[k++] = a;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = c;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = d;
                mesh.Indices[k++] = c;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
