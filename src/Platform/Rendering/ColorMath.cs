/*
 * Converts and blends colours; only the path to raylib's bytes limits the range, the rest pass
 * values through unclamped.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Mathematics;
using RColor = Raylib_cs.Color;

namespace Tether.Platform.Rendering;

/// <summary>Conversions between the engine's float colours and what raylib and the shader take.</summary>
internal static class ColorMath
{
    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// The weight is not clamped: 0 gives the first colour, 1 the second, and values outside
    /// extrapolate.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Perceived brightness, 0..1.</summary>
    public static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>
    /// NaN and infinities become 0; adding 0.5 rounds to nearest, so 0.5 gives 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);
}
