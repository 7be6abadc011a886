using System.Numerics;
using Tether.Platform.Rendering;

namespace Tether.Desktop.Tests.Rendering;

public sealed class TubeSweepTests
{
    private const float Thickness = 0.08f;

    public static TheoryData<Vector3, Vector3, int, int> Strands => new()
    {
        // Hanging down to the hub, coarse and at full detail.
        { new Vector3(-2f, 1f, 0f), new Vector3(0f, 0.8f, 0f), 4, 6 },
        { new Vector3(-2f, 1f, 0f), new Vector3(0f, 0.8f, 0f), RopeTube.MaxPieces, RopeTube.MaxSides },
        // Slanting across both horizontal axes.
        { new Vector3(1.5f, 0.9f, -2.5f), new Vector3(-0.5f, 0.4f, 1f), 9, 16 },
        // Rising from an end below the hub.
        { new Vector3(1f, -1f, 2f), new Vector3(0f, 0.5f, 0f), 7, 10 },
        // Straight above the hub: the curve arrives with no direction of its own.
        { new Vector3(0f, 2f, 0f), new Vector3(0f, 0.5f, 0f), 5, 6 },
    };

    [Theory]
    [MemberData(nameof(Strands))]
    public void The_tube_follows_the_strand_at_its_thickness_and_faces_outward(Vector3 end, Vector3 hub, int pieces, int sides)
    {
        var positions = new Vector3[TubeSweep.VertexCount(pieces, sides)];
        var normals = new Vector3[positions.Length];
        var indices = new ushort[TubeSweep.IndexCount(pieces, sides)];

        Assert.True(TubeSweep.Sweep(end, hub, Thickness, pieces, sides, positions, normals));
        TubeSweep.Index(pieces, sides, indices);

        for (var r = 0; r <= pieces; r++)
        {
            // Every ring is round about one centre, which lies on the curve, or half a thickness past its ends.
            var center = positions[r * sides] - (normals[r * sides] * (Thickness / 2f));
            for (var j = 0; j < sides; j++)
            {
                var v = (r * sides) + j;
                Assert.Equal(1f, normals[v].Length(), 4);
                Assert.True(Vector3.Distance(positions[v] - (normals[v] * (Thickness / 2f)), center) < 1e-5f, $"ring {r} is not round");
            }

            var t = r / (float)pieces;
            var expected = r == 0 ? end : r == pieces ? hub : RopeCurve.Point(end, hub, t);
            var offset = Vector3.Distance(center, expected);
            Assert.True(r == 0 || r == pieces ? MathF.Abs(offset - (Thickness / 2f)) < 1e-4f : offset < 1e-5f, $"ring {r} is {offset} from the curve");
        }

        // The faces wind counter-clockwise seen from outside, as every other mesh of the world does: wound
        // the other way, the culling that drops back faces would leave the rope invisible.
        for (var k = 0; k < indices.Length; k += 3)
        {
            Assert.All(indices.AsSpan(k, 3).ToArray(), i => Assert.InRange(i, 0, positions.Length - 1));
            var (a, b, c) = (positions[indices[k]], positions[indices[k + 1]], positions[indices[k + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"triangle {k / 3} is flat");
            var outward = normals[indices[k]] + normals[indices[k + 1]] + normals[indices[k + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {k / 3} faces inward");
        }
    }

    [Fact]
    public void A_strand_with_no_length_has_no_tube()
    {
        var positions = new Vector3[TubeSweep.VertexCount(4, 6)];
        var normals = new Vector3[positions.Length];

        Assert.False(TubeSweep.Sweep(Vector3.One, Vector3.One, Thickness, 4, 6, positions, normals));
        Assert.All(positions, p => Assert.Equal(Vector3.Zero, p));
    }
}
