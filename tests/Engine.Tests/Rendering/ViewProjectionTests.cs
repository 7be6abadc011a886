/*
 * Checks the camera mathematics of ViewProjection on plain numbers, with no engine running. The
 * tests build a matrix with Of and question it through TryProject or Sees; the framing test first
 * asks Frame for the camera position that goes into that matrix. An unrotated camera looks along
 * positive z.
 */
using System.Numerics;
using Tether.Engine;

namespace Tether.Engine.Tests.Rendering;

public sealed class ViewProjectionTests
{
    private static readonly Vector3[] Room = [new(-7, 0, -3), new(7, 0, -3), new(-7, 1, 12), new(7, 1, 12), new(2, 0.8f, 5), new(-4, 1.8f, 0)];

    [Theory]
    [InlineData(44f, 0f, 45f, 16f / 9f, 0f, 1f)]
    [InlineData(44f, 0f, 45f, 4f / 3f, 0f, 1f)]
    [InlineData(60f, 0f, 40f, 16f / 9f, 0f, 0.6f)]
    [InlineData(30f, 25f, 50f, 1f, 0.2f, 1f)]
    public void A_framed_camera_sees_every_point_and_comes_no_nearer_than_it_must(float pitch, float yaw, float fov, float aspect, float left, float right)
    {
        var rotation = GameMath.Euler(new Vector3(pitch, yaw, 0f));
        // The last two arguments are fractions of the window's width: with 0 and 0.6 the points
        // must land between pixels 0 and 600 of 1000.
        var position = ViewProjection.Frame(Room, rotation, fov, aspect, left, right);
        var matrix = ViewProjection.Of(fov, 0.1f, 500f, position, rotation, aspect);
        var screen = new Vector2(1000f, 1000f);

        var (minX, maxX, minY, maxY) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        foreach (var point in Room)
        {
            Assert.True(ViewProjection.TryProject(matrix, point, screen, out var pixel));
            (minX, maxX, minY, maxY) = (MathF.Min(minX, pixel.X), MathF.Max(maxX, pixel.X), MathF.Min(minY, pixel.Y), MathF.Max(maxY, pixel.Y));
        }

        // Inside the asked part of the window, and touching it on both sides of at least one axis.
        Assert.InRange(minX, (left * 1000f) - 0.5f, (right * 1000f) + 0.5f);
        Assert.InRange(maxX, (left * 1000f) - 0.5f, (right * 1000f) + 0.5f);
        Assert.InRange(minY, -0.5f, 1000.5f);
        Assert.InRange(maxY, -0.5f, 1000.5f);
        // A camera farther back than needed would leave a gap on both axes, so touching two
        // opposite edges within a pixel shows that it is as near as it can be. One axis is enough,
        // since the shape of the room rarely matches that of the window.
        var fillsAcross = minX < (left * 1000f) + 1f && maxX > (right * 1000f) - 1f;
        var fillsUp = minY < 1f && maxY > 999f;
        Assert.True(fillsAcross || fillsUp, $"x {minX}..{maxX}, y {minY}..{maxY}");
    }

    /// <summary>
    /// The rows lie on either side of a limit: z 0.05 is nearer than the 0.1 near plane, 250 is
    /// past the 200 far plane, and x -3.6 and -3.8 straddle the side edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(0f, 0f, 0.05f, false)]
    [InlineData(0f, 0f, 250f, false)]
    [InlineData(4.2f, 0f, 5f, false)]
    [InlineData(-3.6f, 0f, 5f, true)]
    [InlineData(-3.8f, 0f, 5f, false)]
    [InlineData(0f, 2.6f, 5f, false)]
    public void Only_points_between_the_clipping_planes_and_inside_the_window_are_seen(float x, float y, float z, bool seen)
    {
        // 45 degrees up and down at 16:9: half a window is 2.07 up and 3.68 across at 5 ahead.
        var matrix = ViewProjection.Of(45f, 0.1f, 200f, Vector3.Zero, Quaternion.Identity, 16f / 9f);

        Assert.Equal(seen, ViewProjection.Sees(matrix, new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(50f, 16f / 9f)]
    [InlineData(50f, 21f / 9f)]
    [InlineData(50f, 4f / 3f)]
    [InlineData(60f, 9f / 16f)]
    public void A_window_shows_at_least_the_designed_width_and_a_narrow_one_no_more(float fov, float aspect)
    {
        var shown = ViewProjection.Of(fov, 0.1f, 200f, Vector3.Zero, Quaternion.Identity, aspect);
        // Half the designed width at 10 ahead. For a fov of 50 the half height is tan(25°) × 10,
        // about 4.66, and DesignAspect widens that to the side edge.
        var designEdge = MathF.Tan(fov * GameMath.Deg2Rad / 2f) * ViewProjection.DesignAspect * 10f;

        Assert.True(ViewProjection.Sees(shown, new Vector3(designEdge * 0.999f, 0f, 10f)));
        Assert.True(ViewProjection.Sees(shown, new Vector3(-designEdge * 0.999f, 0f, 10f)));
        // A point 1% past the designed edge may show only in a window wider than the design.
        Assert.Equal(aspect > ViewProjection.DesignAspect, ViewProjection.Sees(shown, new Vector3(designEdge * 1.01f, 0f, 10f)));
    }
}
