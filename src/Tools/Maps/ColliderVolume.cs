using System.Numerics;
using Tether.Engine;

namespace Tether.Tools.Maps;

/// <summary>
/// The world-space volume of a box or sphere collider, worked out the way the physics places it, so the
/// tools can tell how far the character's sensor is from a table without a physics step.
/// </summary>
internal readonly struct ColliderVolume
{
    private readonly Vector3 _center;
    private readonly Quaternion _rotation;
    private readonly Vector3 _half;
    private readonly float _radius;
    private readonly bool _isBox;

    private ColliderVolume(Vector3 center, Quaternion rotation, Vector3 half, float radius, bool isBox)
    {
        _center = center;
        _rotation = rotation;
        _half = half;
        _radius = radius;
        _isBox = isBox;
    }

    /// <summary>False for collider kinds other than boxes and spheres.</summary>
    public static bool TryCreate(Collider collider, out ColliderVolume volume)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var t = collider.Transform;
        var scale = t.LossyScale;
        var center = t.Position + Vector3.Transform(collider.Center * scale, t.Rotation);
        switch (collider)
        {
            case BoxCollider box:
                volume = new ColliderVolume(center, t.Rotation, Vector3.Abs(box.Size * scale * 0.5f), 0f, isBox: true);
                return true;
            case SphereCollider sphere:
                var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                volume = new ColliderVolume(center, Quaternion.Identity, Vector3.Zero, sphere.Radius * largest, isBox: false);
                return true;
            default:
                volume = default;
                return false;
        }
    }

    /// <summary>Distance from a point to the volume's surface; 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        if (!_isBox)
        {
            return MathF.Max(0f, Vector3.Distance(point, _center) - _radius);
        }

        var local = Vector3.Transform(point - _center, Quaternion.Inverse(_rotation));
        var clamped = Vector3.Clamp(local, -_half, _half);
        return Vector3.Distance(local, clamped);
    }

    /// <summary>The height of the volume's top.</summary>
    public float TopY => _isBox ? _center.Y + Extent(Vector3.UnitY) : _center.Y + _radius;

    /// <summary>The height of the volume's bottom.</summary>
    public float BottomY => _isBox ? _center.Y - Extent(Vector3.UnitY) : _center.Y - _radius;

    /// <summary>Seen from above, the point lies inside the volume by more than <paramref name="margin"/>.</summary>
    public bool ContainsFlat(Vector2 point, float margin)
    {
        var at = new Vector3(point.X, _center.Y, point.Y);
        if (!_isBox)
        {
            return Vector3.Distance(at, _center) < _radius - margin;
        }

        var local = Vector3.Transform(at - _center, Quaternion.Inverse(_rotation));
        return MathF.Abs(local.X) < _half.X - margin && MathF.Abs(local.Z) < _half.Z - margin;
    }

    /// <summary>The smallest x and z the volume reaches.</summary>
    public Vector2 MinXZ => Corner(-1f);

    /// <summary>The largest x and z the volume reaches.</summary>
    public Vector2 MaxXZ => Corner(1f);

    /// <summary>The footprint seen from above: a box's four corners in turn (x, z), or a sphere's centre and radius.</summary>
    public (Vector2[]? Corners, Vector2 Center, float Radius) Footprint()
    {
        if (!_isBox)
        {
            return (null, new Vector2(_center.X, _center.Z), _radius);
        }

        var corners = new Vector2[4];
        var signs = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) };
        for (var i = 0; i < 4; i++)
        {
            var corner = _center + Vector3.Transform(new Vector3(signs[i].Item1 * _half.X, 0f, signs[i].Item2 * _half.Z), _rotation);
            corners[i] = new Vector2(corner.X, corner.Z);
        }

        return (corners, new Vector2(_center.X, _center.Z), 0f);
    }

    // Half the box's reach along a world axis.
    private float Extent(Vector3 axis)
    {
        var ax = Vector3.Transform(new Vector3(_half.X, 0f, 0f), _rotation);
        var ay = Vector3.Transform(new Vector3(0f, _half.Y, 0f), _rotation);
        var az = Vector3.Transform(new Vector3(0f, 0f, _half.Z), _rotation);
        return MathF.Abs(Vector3.Dot(ax, axis)) + MathF.Abs(Vector3.Dot(ay, axis)) + MathF.Abs(Vector3.Dot(az, axis));
    }

    private Vector2 Corner(float sign)
    {
        if (!_isBox)
        {
            return new Vector2(_center.X + (sign * _radius), _center.Z + (sign * _radius));
        }

        // The extent of a rotated box along x and z: its half sizes projected on each axis.
        var ax = Vector3.Transform(new Vector3(_half.X, 0f, 0f), _rotation);
        var ay = Vector3.Transform(new Vector3(0f, _half.Y, 0f), _rotation);
        var az = Vector3.Transform(new Vector3(0f, 0f, _half.Z), _rotation);
        var ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
        var ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        return new Vector2(_center.X + (sign * ex), _center.Z + (sign * ez));
    }
}
