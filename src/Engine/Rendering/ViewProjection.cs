using System.Numerics;

namespace Tether.Engine.Rendering;

/// <summary>
/// The one projection of a scene camera: what the desktop window draws, what the level checker proves
/// to be in view and what the win view frames. Matrices are in System.Numerics' row-vector order
/// (clip = point × view × projection) with OpenGL's clip volume; the world is left-handed (+z forward)
/// and drawn right-handed, so the projection mirrors x.
/// </summary>
public static class ViewProjection
{
    /// <summary>The aspect the levels are framed for; narrower windows widen the view instead of cropping it.</summary>
    public const float DesignAspect = 16f / 9f;

    private const float MaxFieldOfView = 150f;

    /// <summary>The vertical field of view that shows at least the design aspect's width.</summary>
    public static float FieldOfViewFor(float verticalDegrees, float aspect)
    {
        if (!(aspect > 0f) || aspect >= DesignAspect)
        {
            return verticalDegrees;
        }

        var halfTan = MathF.Tan(verticalDegrees * GameMath.Deg2Rad / 2f) * DesignAspect / aspect;
        return MathF.Min(MaxFieldOfView, 2f * MathF.Atan(halfTan) * GameMath.Rad2Deg);
    }

    /// <summary>The near and far planes the camera is drawn with, kept apart and in front of the eye.</summary>
    public static (float Near, float Far) ClipPlanes(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return (MathF.Max(0.01f, camera.NearPlane), MathF.Max(camera.NearPlane + 0.1f, camera.FarPlane));
    }

    /// <summary>Looking from <paramref name="position"/> along <paramref name="forward"/>, as a right-handed look-at.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 forward, Vector3 up) => Matrix4x4.CreateLookAt(position, position + forward, up);

    /// <summary>A perspective of the given vertical field of view (degrees, already widened for the aspect), mirrored in x.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * GameMath.Deg2Rad / 2f);
        var depth = far - near;
        return new Matrix4x4(
            -f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, -(far + near) / depth, -1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>View times projection of a scene camera standing at <paramref name="position"/> with <paramref name="rotation"/>, in a window of <paramref name="aspect"/>.</summary>
    public static Matrix4x4 Of(Camera camera, Vector3 position, Quaternion rotation, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (near, far) = ClipPlanes(camera);
        return Of(camera.FieldOfView, near, far, position, rotation, aspect);
    }

    /// <summary>The same for a camera of the given vertical field of view (before widening) and clipping planes.</summary>
    public static Matrix4x4 Of(float fieldOfViewDegrees, float near, float far, Vector3 position, Quaternion rotation, float aspect)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return View(position, forward, up) * Projection(FieldOfViewFor(fieldOfViewDegrees, aspect), aspect, near, far);
    }

    /// <summary>Whether a world point lies inside the view volume (between the clipping planes, within the window).</summary>
    public static bool Sees(Matrix4x4 viewProjection, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        return clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    /// <summary>Where a world point lands on a screen of the given size, pixels from the top left; false behind the eye.</summary>
    public static bool TryProject(Matrix4x4 viewProjection, Vector3 point, Vector2 screen, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        if (!(clip.W > 0f))
        {
            pixel = default;
            return false;
        }

        pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * screen.X, (1f - (clip.Y / clip.W)) * 0.5f * screen.Y);
        return true;
    }

    /// <summary>
    /// The nearest position, for a camera of the given rotation, from which every point shows inside the
    /// part of the window between <paramref name="left"/> and <paramref name="right"/> (0 = left edge,
    /// 1 = right edge) and between <paramref name="bottom"/> and <paramref name="top"/> (0 = bottom, 1 = top).
    /// The fit is exact for a pinhole: for each axis of the window the point set bounds the distance from
    /// below, and the shift across the window follows; the larger distance of the two axes wins.
    /// </summary>
    public static Vector3 Frame(ReadOnlySpan<Vector3> points, Quaternion rotation, float fieldOfViewDegrees, float aspect, float left = 0f, float right = 1f, float bottom = 0f, float top = 1f)
    {
        if (points.IsEmpty)
        {
            throw new ArgumentException("there is nothing to frame", nameof(points));
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        // The mirror puts the camera's own right (+x) on the right of the screen.
        var across = Vector3.Transform(Vector3.UnitX, rotation);
        var tanY = MathF.Tan(FieldOfViewFor(fieldOfViewDegrees, aspect) * GameMath.Deg2Rad / 2f);
        var tanX = tanY * aspect;
        var (lx, rx) = ((2f * left - 1f) * tanX, (2f * right - 1f) * tanX);
        var (by, ty) = ((2f * bottom - 1f) * tanY, (2f * top - 1f) * tanY);

        var origin = points[0];
        var (dx, sx) = Fit(points, origin, across, forward, lx, rx);
        var (dy, sy) = Fit(points, origin, up, forward, by, ty);
        var distance = MathF.Max(dx, dy);
        var shiftX = Shift(points, origin, across, forward, lx, rx, distance, sx);
        var shiftY = Shift(points, origin, up, forward, by, ty, distance, sy);
        return origin + (across * shiftX) + (up * shiftY) - (forward * distance);
    }

    // Along one window axis, each point asks (a - s) / (z + d) to lie in [lo, hi]: the smallest d that
    // lets one s satisfy every point, and that s.
    private static (float Distance, float Shift) Fit(ReadOnlySpan<Vector3> points, Vector3 origin, Vector3 axis, Vector3 forward, float lo, float hi)
    {
        var (maxLow, minHigh) = (float.NegativeInfinity, float.PositiveInfinity);
        foreach (var p in points)
        {
            var (a, z) = (Vector3.Dot(p - origin, axis), Vector3.Dot(p - origin, forward));
            maxLow = MathF.Max(maxLow, a - (hi * z));
            minHigh = MathF.Min(minHigh, a - (lo * z));
        }

        var distance = (maxLow - minHigh) / (hi - lo);
        return (distance, maxLow - (hi * distance));
    }

    // At a distance larger than the axis needs, the shift may lie anywhere in a range: its middle.
    private static float Shift(ReadOnlySpan<Vector3> points, Vector3 origin, Vector3 axis, Vector3 forward, float lo, float hi, float distance, float fallback)
    {
        var (low, high) = (float.NegativeInfinity, float.PositiveInfinity);
        foreach (var p in points)
        {
            var (a, z) = (Vector3.Dot(p - origin, axis), Vector3.Dot(p - origin, forward));
            low = MathF.Max(low, a - (hi * (z + distance)));
            high = MathF.Min(high, a - (lo * (z + distance)));
        }

        return low <= high ? (low + high) / 2f : fallback;
    }
}
