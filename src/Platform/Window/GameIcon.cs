using System.Numerics;

namespace Tether.Platform.Window;

/// <summary>
/// The game's icon, drawn in code at any size: an orange crate and a sky-blue ball on a dark blue tile,
/// joined by a sagging rope, with a green bulb lit under the rope. Drawing it rather than shipping
/// bitmaps keeps every size sharp (the window asks for small ones, the desktop for large ones) and
/// lets the release build write the PNG files from the same source the window uses.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window offers and the release installs (the desktop's usual icon sizes).</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 32, 48, 64, 128, 256];


    private static readonly Vector4 TileTop = Rgb(0x2E, 0x55, 0x8C);
    private static readonly Vector4 TileBottom = Rgb(0x14, 0x20, 0x36);
    private static readonly Vector4 Crate = Rgb(0xE6, 0x9F, 0x00);
    private static readonly Vector4 CrateShade = Rgb(0xB3, 0x6B, 0x00);
    private static readonly Vector4 Ball = Rgb(0x56, 0xB4, 0xE9);
    private static readonly Vector4 BallShine = Rgb(0xC8, 0xEA, 0xFB);
    private static readonly Vector4 Rope = Rgb(0xF4, 0xE6, 0xC8);
    private static readonly Vector4 Bulb = Rgb(0x3C, 0xE0, 0x8A);

    private static readonly Vector2 CrateCentre = new(0.28f, 0.36f);
    private static readonly Vector2 BallCentre = new(0.72f, 0.36f);
    private static readonly Vector2 BulbCentre = new(0.5f, 0.82f);
    private const float ItemRadius = 0.14f;
    private const float RopeLowest = 0.66f;
    private const float RopeHalfWidth = 0.035f;
    private const int RopeSegments = 24;

    /// <summary>
    /// The icon as <paramref name="size"/>×<paramref name="size"/> pixels of 8-bit RGBA, rows from the
    /// top, not premultiplied (what PNG files and the window's icon both take).
    /// </summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rope = RopePoints();

        // Several samples a pixel, blended premultiplied, keep the edges smooth; large icons need fewer
        // for that, and the window draws its icons while it opens, so the time counts.
        var samples = size <= 32 ? 4 : 2;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + ((sx + 0.5f) / samples)) / size, (y + ((sy + 0.5f) / samples)) / size);
                        var c = Shade(p, rope);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }

                sum /= samples * samples;
                var at = ((y * size) + x) * 4;
                if (sum.W > 0f)
                {
                    pixels[at] = ToByte(sum.X / sum.W);
                    pixels[at + 1] = ToByte(sum.Y / sum.W);
                    pixels[at + 2] = ToByte(sum.Z / sum.W);
                    pixels[at + 3] = ToByte(sum.W);
                }
            }
        }

        return pixels;
    }

    /// <summary>The colour at one point of the unit square (y down), back to front.</summary>
    private static Vector4 Shade(Vector2 p, Vector2[] rope)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.2f) > 0f)
        {
            return Vector4.Zero;
        }

        var colour = Vector4.Lerp(TileTop, TileBottom, Math.Clamp((p.Y - 0.04f) / 0.92f, 0f, 1f));

        // The bulb's glow fades out over the tile, then the bulb itself.
        var bulbDistance = Vector2.Distance(p, BulbCentre);
        var glow = Math.Clamp(1f - ((bulbDistance - 0.06f) / 0.12f), 0f, 1f);
        colour = Over(colour, Bulb with { W = 0.45f * glow * glow });
        if (bulbDistance <= 0.065f)
        {
            colour = Bulb;
        }

        if (p.X >= rope[0].X - RopeHalfWidth && p.X <= rope[^1].X + RopeHalfWidth && p.Y >= rope[0].Y - RopeHalfWidth && p.Y <= RopeLowest + RopeHalfWidth
            && DistanceToPolyline(p, rope) <= RopeHalfWidth)
        {
            colour = Rope;
        }

        // The crate: a rounded square with a darker lower half, as if lit from above.
        if (RoundedBox(p, CrateCentre, new Vector2(ItemRadius, ItemRadius), 0.04f) <= 0f)
        {
            colour = p.Y > CrateCentre.Y + 0.02f ? CrateShade : Crate;
            if (MathF.Abs(p.Y - (CrateCentre.Y + 0.02f)) < 0.012f)
            {
                colour = Rope;
            }
        }

        var fromBall = p - BallCentre;
        if (fromBall.Length() <= ItemRadius)
        {
            colour = Vector2.Distance(p, BallCentre + new Vector2(-0.05f, -0.05f)) <= 0.04f ? BallShine : Ball;
        }

        return colour;
    }

    /// <summary>A sagging rope from under the crate to under the ball (a parabola is close enough to a catenary here).</summary>
    private static Vector2[] RopePoints()
    {
        var from = CrateCentre + new Vector2(0f, ItemRadius * 0.8f);
        var to = BallCentre + new Vector2(0f, ItemRadius * 0.8f);
        var points = new Vector2[RopeSegments + 1];
        for (var i = 0; i <= RopeSegments; i++)
        {
            var t = (float)i / RopeSegments;
            var sag = 4f * t * (1f - t) * (RopeLowest - from.Y);
            points[i] = Vector2.Lerp(from, to, t) + new Vector2(0f, sag);
        }

        return points;
    }

    private static float DistanceToPolyline(Vector2 p, Vector2[] points)
    {
        var best = float.MaxValue;
        for (var i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    /// <summary>Signed distance to a box with rounded corners: negative inside.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector4 Over(Vector4 below, Vector4 above) =>
        new(Vector3.Lerp(new Vector3(below.X, below.Y, below.Z), new Vector3(above.X, above.Y, above.Z), above.W), below.W);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
