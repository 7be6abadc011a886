/*
 * Checks the frustum's visibility tests for spheres and for unit meshes under a world matrix. All
 * cases share one fixed view, so each expected answer follows from the position and size in its
 * row. The rows near an edge matter most, since they pin down how far a shape may stick out and
 * still count.
 */
using System.Numerics;
using Raylib_cs;
using Tether.Platform.Rendering;

namespace Tether.Desktop.Tests.Rendering;

public sealed class FrustumTests
{
    // A camera at the origin looking down +z with a 60° vertical view, 16:9, seeing from 0.5 to 100: at
    // z = 10 the view is 10.26 wide and 5.77 high either side of the axis.
    private static readonly Frustum View = Frustum.Of(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective), 16f / 9f, 0.5f, 100f);

    /// <summary>
    /// At z = 10 the side plane crosses x = 10.26 at a slant, so a centre at x = 12 lies about 1.21
    /// outside it, and a radius of 2 still reaches in.
    /// </summary>
    [Theory]
    [InlineData("straight ahead", 0f, 0f, 10f, 0.1f, true)]
    [InlineData("behind", 0f, 0f, -10f, 1f, false)]
    [InlineData("just inside the near plane", 0f, 0f, 0.6f, 0.01f, true)]
    [InlineData("beyond the far plane", 0f, 0f, 120f, 1f, false)]
    [InlineData("straddling the far plane", 0f, 0f, 100.5f, 1f, true)]
    [InlineData("far to the left", -40f, 0f, 10f, 1f, false)]
    [InlineData("far to the right", 40f, 0f, 10f, 1f, false)]
    [InlineData("above the top", 0f, 30f, 10f, 1f, false)]
    [InlineData("below the bottom", 0f, -10f, 10f, 1f, false)]
    [InlineData("centre out at the side, edge in view", 12f, 0f, 10f, 2f, true)]
    [InlineData("wide sideways but in view (16:9)", 10f, 0f, 10f, 0.1f, true)]
    [InlineData("as far up as that sideways, out of the narrower view", 0f, 10f, 10f, 0.1f, false)]
    public void A_sphere_is_seen_unless_it_lies_wholly_outside_one_plane(string where, float x, float y, float z, float radius, bool seen)
    {
        Assert.True(seen == View.Sees(new Vector3(x, y, z), radius), where);
    }

    /// <summary>
    /// At scale 1, x = 11.3 lies about 0.72 outside the side plane and x = 11.7 about 1.00, so the
    /// radius must fall between; half a unit cube's diagonal, 0.87, does. At x = 15 the distance is
    /// about 3.31, reached by 4 × 0.87 whichever axis holds the 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 11.3f, true)]
    [InlineData(1f, 1f, 1f, 11.7f, false)]
    [InlineData(4f, 0.1f, 0.1f, 15f, true)]
    [InlineData(0.1f, 0.1f, 4f, 15f, true)]
    [InlineData(0.1f, 0.1f, 0.1f, 11.3f, false)]
    public void A_unit_mesh_counts_with_its_largest_scale(float sx, float sy, float sz, float x, bool seen)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, 0f, 10f);
        Assert.Equal(seen, View.SeesUnitMesh(world));
    }
}
