/*
 * Checks the arithmetic behind the picture without opening a window: how colours are sorted into
 * table states and swapped for the colour-blind palette, how a rope's hub and strands hang, and
 * how the view is widened and projected. Each test feeds plain values to static helpers and shares
 * no state with the others. Expected results are fixed numbers, properties of the curve, or, for
 * the projection, what Raylib computes for the same camera.
 */
using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Look.Rendering;
using Tether.Platform.Rendering;
using Color = Tether.Engine.Mathematics.Color;

namespace Tether.Desktop.Tests.Rendering;

public sealed class RenderingMathTests
{
    /// <summary>
    /// A state needs one clearly leading channel: green 0.62 over blue 0.45 still reads as correct,
    /// but yellow, cyan, white and near-black read as none. The row with red 0.9 and green 0.62
    /// guards the amber side, where a strong red alone must not count as incorrect.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, TableBlockState.Correct)]
    [InlineData(1f, 0f, 0f, TableBlockState.Incorrect)]
    [InlineData(0f, 0.62f, 0.45f, TableBlockState.Correct)]
    [InlineData(0.835f, 0.369f, 0f, TableBlockState.Incorrect)]
    [InlineData(0.9f, 0.62f, 0f, TableBlockState.None)]
    [InlineData(1f, 1f, 0f, TableBlockState.None)]
    [InlineData(0f, 1f, 1f, TableBlockState.None)]
    [InlineData(1f, 1f, 1f, TableBlockState.None)]
    [InlineData(0.05f, 0.1f, 0.05f, TableBlockState.None)]
    public void Glow_colours_read_as_the_state_they_show(float r, float g, float b, TableBlockState expected)
    {
        Assert.Equal(expected, Palette.Classify(new Color(r, g, b)));
    }

    [Fact]
    public void The_colour_blind_palette_swaps_only_the_state_colours_and_keeps_their_meaning()
    {
        Assert.Equal(Palette.SafeCorrect, Palette.ForDisplay(Color.Green, colorBlind: true));
        // The swap replaces only the hue; the alpha of the colour passed in must survive, or
        // half-faded glows would jump to full strength.
        Assert.Equal(Palette.SafeIncorrect with { A = 0.5f }, Palette.ForDisplay(Color.Red.WithAlpha(0.5f), colorBlind: true));
        Assert.Equal(new Color(1f, 0.8f, 0.2f), Palette.ForDisplay(new Color(1f, 0.8f, 0.2f), colorBlind: true));
        Assert.Equal(Color.Green, Palette.ForDisplay(Color.Green, colorBlind: false));
        // The replacement colours must classify as the states they stand for, so that code reading
        // a state back from a colour gets the same answer with either palette.
        Assert.Equal(TableBlockState.Correct, Palette.Classify(Palette.SafeCorrect));
        Assert.Equal(TableBlockState.Incorrect, Palette.Classify(Palette.SafeIncorrect));
    }

    [Fact]
    public void A_rope_hangs_below_its_centre_and_meets_it_level()
    {
        // Each end is 2 units from the centre, and a sag of 0.1 over that length gives a drop of
        // 0.2, hence the hub at 0.8.
        Vector3[] ends = [new(-2, 1, 0), new(2, 1, 0)];
        var hub = RopeCurve.Hub(ends, new Vector3(0, 1, 0), sag: 0.1f);

        Assert.Equal(new Vector3(0, 0.8f, 0), hub);
        Assert.Equal(ends[0], RopeCurve.Point(ends[0], hub, 0f));
        Assert.Equal(hub, RopeCurve.Point(ends[0], hub, 1f));

        // Level where the strands meet, so the two halves join without a kink.
        var nearHub = RopeCurve.Point(ends[0], hub, 0.99f);
        // A straight strand would still be 0.01 x 0.2 = 0.002 above the hub here and fail the
        // 0.001 bound, so only a curve that flattens towards the hub passes.
        Assert.True(MathF.Abs(nearHub.Y - hub.Y) < 1e-3f);
        var middle = RopeCurve.Point(ends[0], hub, 0.5f);
        Assert.InRange(middle.Y, hub.Y, ends[0].Y);
    }

    [Fact]
    public void A_long_rope_sags_no_further_than_the_limit()
    {
        // The ends are 20 units out, so a sag of 0.35 in proportion to length would drop the hub
        // by 7; the cap must take over instead.
        Vector3[] ends = [new(-20, 1, 0), new(20, 1, 0)];

        Assert.Equal(1f - RopeCurve.MaxDrop, RopeCurve.Hub(ends, new Vector3(0, 1, 0), sag: 0.35f).Y, 5);
    }

    [Theory]
    [InlineData(50f, 16f / 9f)]
    [InlineData(50f, 21f / 9f)]
    [InlineData(50f, 4f / 3f)]
    [InlineData(60f, 9f / 16f)]
    public void A_narrow_window_widens_the_view_just_enough_to_show_the_designed_width(float fov, float aspect)
    {
        var widened = ViewProjection.FieldOfViewFor(fov, aspect);

        if (aspect >= ViewProjection.DesignAspect)
        {
            // At or above the design aspect the angle must come back untouched, so the comparison
            // is exact.
            Assert.Equal(fov, widened);
            return;
        }

        // At distance 1 the view's half width is tan(half the vertical angle) times the aspect.
        // Equal half widths mean that the narrow window shows the designed width and no more.
        var designHalfWidth = MathF.Tan(fov * GameMath.Deg2Rad / 2f) * ViewProjection.DesignAspect;
        var shownHalfWidth = MathF.Tan(widened * GameMath.Deg2Rad / 2f) * aspect;
        Assert.Equal(designHalfWidth, shownHalfWidth, 3);
    }

    [Theory]
    [InlineData(0f, 10f, -8f, 44f, 0f, 45f, 1280, 720)]
    [InlineData(-6f, 12f, -10f, 52f, 0f, 45f, 960, 720)]
    [InlineData(3f, 7f, -6f, 35f, 20f, 60f, 800, 800)]
    [InlineData(1f, 9f, -9f, 50f, -15f, 40f, 720, 1280)]
    public void The_shared_projection_puts_points_where_the_window_draws_them(float x, float y, float z, float pitch, float yaw, float fov, int width, int height)
    {
        var position = new Vector3(x, y, z);
        var rotation = GameMath.Euler(new Vector3(pitch, yaw, 0f));
        var aspect = (float)width / height;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Camera3D takes a point to look at rather than a direction, hence position + forward. It
        // is handed the widened angle, while ViewProjection.Of gets the plain one, so in a narrow
        // window the two agree only if Of widens it by itself.
        var drawn = new Camera3D(position, position + forward, up, ViewProjection.FieldOfViewFor(fov, aspect), CameraProjection.Perspective);
        var matrix = ViewProjection.Of(fov, 0.1f, 200f, position, rotation, aspect);
        var screen = new Vector2(width, height);

        // Four points are fixed in the world and one moves with the camera, 12 units further along
        // z. All have to lie in front of the camera, because TryProject must succeed for each.
        foreach (var point in new Vector3[] { new(0, 0, 0), new(4, 0.8f, 3), new(-5, 0, 7), new(x + 2, 0, z + 12), new(-3, 2, -1) })
        {
            Assert.True(ViewProjection.TryProject(matrix, point, screen, out var pixel));

            // Raylib draws without the mirror the renderer adds, so its x runs the other way.
            var raylib = Raylib.GetWorldToScreenEx(point, drawn, width, height);
            // The last argument is a tolerance of one pixel. In a window 1280 wide, a Raylib x of
            // 300 must match 980 here, while y is compared directly.
            Assert.Equal(width - raylib.X, pixel.X, 1f);
            Assert.Equal(raylib.Y, pixel.Y, 1f);
        }
    }
}
