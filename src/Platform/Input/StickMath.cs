using System.Numerics;

namespace Tether.Platform.Input;

/// <summary>The small sums that turn keys and pad sticks into joystick deflections.</summary>
internal static class StickMath
{
    /// <summary>Pad sticks at rest rarely read exactly zero; this much of their travel is ignored.</summary>
    public const float PadDeadZone = 0.2f;

    /// <summary>
    /// Drops deflections shorter than <paramref name="deadZone"/> and stretches the rest over the full
    /// range, so the stick starts from zero at the dead zone's edge instead of jumping to it, in every
    /// direction alike.
    /// </summary>
    public static Vector2 RadialDeadZone(Vector2 raw, float deadZone)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
        {
            return Vector2.Zero;
        }

        var length = raw.Length();
        if (length <= deadZone || length == 0f)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw / length * scaled;
    }

    /// <summary>Four direction keys as a deflection; diagonals are as long as straight moves.</summary>
    public static Vector2 FromKeys(bool left, bool right, bool up, bool down)
    {
        var v = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        return ClampLength(v);
    }

    public static Vector2 ClampLength(Vector2 v)
    {
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}
