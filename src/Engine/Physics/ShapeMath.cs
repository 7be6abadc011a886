/*
 * Decides whether world shapes overlap, how a round shape touches an obstacle, and where a ray
 * enters a shape. A round shape is handled as its core segment plus a radius, so overlap and
 * contact come down to a squared distance from that segment to another segment or to a box,
 * compared with the radii. Two boxes are compared by separating axes instead. Box work is done in
 * the box's own frame, where the box is centred at the origin, and normals are turned back to
 * world space at the end. Nothing is stored between calls, so they may come in any order.
 */
using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>Exact overlap, contact and ray tests between world shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared mostly with squared lengths, where it stands for a length of 1e-6.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>
    /// True when the shapes intersect by more than <paramref name="tolerance"/>; shapes that only touch
    /// (a table resting on the floor) do not overlap.
    /// </summary>
    public static bool Overlaps(in ColliderShape a, in ColliderShape b, float tolerance)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? BoxesOverlap(a, b, tolerance) : BoxRoundOverlap(a, b, tolerance);
        }

        if (b.Kind == ShapeKind.Box)
        {
            // The box has to come first, and swapping is harmless because overlap has no
            // direction.
            return BoxRoundOverlap(b, a, tolerance);
        }

        var distanceSquared = SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B, out _, out _);
        var reach = a.Radius + b.Radius - tolerance;
        // Cores that meet overlap whatever the tolerance. Otherwise reach must be positive before
        // it is squared, or a negative reach would pass as a positive one. With radii 0.5 and 0.5
        // and tolerance 0.01, reach is 0.99: cores 1 apart only touch, cores 0.98 apart overlap.
        return distanceSquared < Tiny || (reach > 0f && distanceSquared < reach * reach);
    }

    private static bool BoxRoundOverlap(in ColliderShape box, in ColliderShape round, float tolerance)
    {
        // Only the core segment is moved into the box's frame; the radius is accounted for
        // afterwards in reach.
        var distanceSquared = SegmentBoxDistanceSquared(box.ToLocal(round.A), box.ToLocal(round.B), box.HalfExtents, out _);
        var reach = round.Radius - tolerance;
        return distanceSquared < Tiny || (reach > 0f && distanceSquared < reach * reach);
    }

    /// <summary>Separating axes for two oriented boxes: 3 + 3 face normals and the 9 edge cross products.</summary>
    private static bool BoxesOverlap(in ColliderShape a, in ColliderShape b, float tolerance)
    {
        var t = b.Center - a.Center;
        // One separating axis proves the boxes apart, so the six face normals go first: they need
        // no cross product and can spare the nine edge pairs.
        if (Separates(a.AxisX, t, a, b, tolerance) || Separates(a.AxisY, t, a, b, tolerance) || Separates(a.AxisZ, t, a, b, tolerance) ||
            Separates(b.AxisX, t, a, b, tolerance) || Separates(b.AxisY, t, a, b, tolerance) || Separates(b.AxisZ, t, a, b, tolerance))
        {
            return false;
        }

        for (var i = 0; i < 3; i++)
        {
            var axisA = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (var j = 0; j < 3; j++)
            {
                var axisB = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                var cross = Vector3.Cross(axisA, axisB);
                var length = cross.Length();

                // Parallel edges add nothing the face axes have not already tested.
                if (length > 1e-5f && Separates(cross / length, t, a, b, tolerance))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Projects both boxes on the axis, which must be of unit length, and compares the gap between
    /// centres with the summed half-widths. Two boxes of half extent 0.5 with centres 1 apart along
    /// X give 1 &gt;= 0.5 + 0.5 - 0.01 at tolerance 0.01, so touching boxes count as separated.
    /// </summary>
    private static bool Separates(Vector3 axis, Vector3 t, in ColliderShape a, in ColliderShape b, float tolerance)
    {
        var ra = (a.HalfExtents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis))) +
                 (a.HalfExtents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis))) +
                 (a.HalfExtents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis)));
        var rb = (b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis))) +
                 (b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis))) +
                 (b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis)));
        return MathF.Abs(Vector3.Dot(t, axis)) >= ra + rb - tolerance;
    }

    /// <summary>
    /// Contact of a round shape (segment <paramref name="a"/>–<paramref name="b"/>, radius
    /// <paramref name="radius"/>) against an obstacle: the normal points from the obstacle to the round
    /// shape and <paramref name="depth"/> is how far they interpenetrate (negative: the gap between them).
    /// </summary>
    public static void Contact(Vector3 a, Vector3 b, float radius, in ColliderShape obstacle, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (obstacle.Kind == ShapeKind.Round)
        {
            var distanceSquared = SegmentSegmentDistanceSquared(a, b, obstacle.A, obstacle.B, out var onSelf, out var onOther);
            var distance = MathF.Sqrt(distanceSquared);
            // Cores that coincide give no direction to divide out, so the push defaults to
            // straight up.
            normal = distance > 1e-6f ? (onSelf - onOther) / distance : Vector3.UnitY;
            depth = radius + obstacle.Radius - distance;
            // The contact point lies on the obstacle's surface, not halfway through the overlap.
            point = onOther + (normal * obstacle.Radius);
            return;
        }

        var h = obstacle.HalfExtents;
        var la = obstacle.ToLocal(a);
        var lb = obstacle.ToLocal(b);
        var d2 = SegmentBoxDistanceSquared(la, lb, h, out var t);
        // The core is outside the box, so the line between the nearest points gives a usable
        // normal. The radius may still reach into the box, which makes depth positive.
        if (d2 > Tiny)
        {
            var p = Vector3.Lerp(la, lb, t);
            // Clamping to the extents gives the box point nearest to p, so p - q has length
            // distance and the division yields a unit vector.
            var q = Vector3.Clamp(p, -h, h);
            var distance = MathF.Sqrt(d2);
            normal = obstacle.ToWorldDirection((p - q) / distance);
            depth = radius - distance;
            point = obstacle.Center + obstacle.ToWorldDirection(q);
            return;
        }

        // The segment runs into the box: push out across the face that needs the shortest move.
        var best = float.PositiveInfinity;
        var bestLocal = Vector3.UnitY;
        for (var k = 0; k < 3; k++)
        {
            var lo = MathF.Min(Component(la, k), Component(lb, k));
            var hi = MathF.Max(Component(la, k), Component(lb, k));
            var half = Component(h, k);
            // Moves that carry the whole segment, radius included, past the positive or the
            // negative face. With half 1, both ends at 0.8 and radius 0.5, up is 1 - 0.8 + 0.5 =
            // 0.7 and down is 0.8 + 1 + 0.5 = 2.3, so the push is along the positive axis.
            var up = half - lo + radius;
            var down = hi + half + radius;
            if (up < best)
            {
                best = up;
                bestLocal = Unit(k, 1f);
            }

            if (down < best)
            {
                best = down;
                bestLocal = Unit(k, -1f);
            }
        }

        normal = obstacle.ToWorldDirection(bestLocal);
        depth = best;
        // With the core inside the box there is no single nearest point, so the middle of the
        // segment, moved back by the radius against the normal, stands for the contact.
        point = Vector3.Lerp(a, b, 0.5f) - (normal * radius);
    }

    /// <summary>Ray against one shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in ColliderShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        return shape.Kind == ShapeKind.Box
            ? RayBox(shape, origin, direction, maxDistance, out distance, out normal)
            : RayRound(shape, origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>Slab test of a ray against axis-aligned bounds, to cull before the exact test.</summary>
    public static bool RayHitsBounds(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        // Takes the reciprocal of each direction component, so a caller testing many bounds with
        // one ray divides only once.
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        // Starting at 0 rejects bounds that lie wholly behind the origin while still accepting an
        // origin inside them, unlike the exact ray tests.
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    private static bool RayBox(in ColliderShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = box.ToLocal(origin);
        // The direction is projected on the axes without the box's position and is not rescaled,
        // so distances found in the box's frame hold for the world ray as well.
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var h = box.HalfExtents;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
        {
            return false;
        }

        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterNormal = Vector3.Zero;
        for (var k = 0; k < 3; k++)
        {
            var ok = Component(o, k);
            var dk = Component(d, k);
            var hk = Component(h, k);
            // A ray parallel to this pair of faces never crosses them: it either misses outright
            // or is not limited by them, and the division below is avoided.
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (MathF.Abs(ok) > hk)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hk - ok) / dk;
            var t2 = (hk - ok) / dk;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The ray is inside the box only once it has entered all three slabs, so the latest
            // entry is the hit and its face gives the normal, pointing against the ray. From -3
            // with direction 1 and half 1, t1 is 2, t2 is 4 and the normal is -1 on that axis.
            if (t1 > enter)
            {
                enter = t1;
                enterNormal = Unit(k, dk > 0f ? -1f : 1f);
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        if (enter < 0f || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = box.ToWorldDirection(enterNormal);
        return true;
    }

    private static bool RayRound(in ColliderShape round, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var r = round.Radius;
        var axis = round.B - round.A;
        var length = axis.Length();
        // Finds the core point nearest to the origin, to tell whether the ray starts within the
        // radius. A core of almost no length uses A, which avoids dividing by zero.
        var along = length > 1e-6f ? Math.Clamp(Vector3.Dot(origin - round.A, axis) / (length * length), 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(origin, round.A + (axis * along)) <= r * r)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        if (length > 1e-6f)
        {
            // The side: an infinite cylinder about the segment, kept where the hit lies between the ends.
            var u = axis / length;
            var m = origin - round.A;
            // Removing the parts along the axis turns the cylinder test into a ray against a
            // circle in the plane across it.
            var mPerp = m - (u * Vector3.Dot(m, u));
            var dPerp = direction - (u * Vector3.Dot(direction, u));
            var qa = Vector3.Dot(dPerp, dPerp);
            // A ray running along the axis cannot enter through the side, only through an end
            // sphere.
            if (qa > Tiny)
            {
                var qb = Vector3.Dot(mPerp, dPerp);
                var qc = Vector3.Dot(mPerp, mPerp) - (r * r);
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    // The smaller root is where the ray enters. The usual factors of 2 cancel
                    // because qb is half the linear coefficient.
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var s = Vector3.Dot(m + (direction * t), u);
                    if (t >= 0f && s >= 0f && s <= length)
                    {
                        best = t;
                        var hit = origin + (direction * t);
                        bestNormal = (hit - (round.A + (u * s))) / MathF.Max(r, 1e-9f);
                    }
                }
            }
        }

        // Whole spheres can be tested at the ends: their inner halves lie within the capsule, so a
        // ray from outside reaches the true surface no later, and the smallest distance wins.
        RaySphere(round.A, r, origin, direction, ref best, ref bestNormal);
        if (length > 1e-6f)
        {
            RaySphere(round.B, r, origin, direction, ref best, ref bestNormal);
        }

        // Best is still infinite after a miss, so a finite maxDistance turns away misses and
        // distant hits alike.
        if (best > maxDistance)
        {
            return false;
        }

        distance = best;
        // A sphere hit leaves a normal as long as the radius, so it is brought to unit length
        // here.
        normal = GameMath.Normalize(bestNormal);
        return true;
    }

    /// <summary>
    /// Lowers best only for a nearer entry in front of the origin, so calls can be chained. The
    /// direction must be of unit length, because the quadratic leaves out its squared length. For a
    /// centre 5 ahead and radius 1, b is -5, c is 24, disc is 1 and t is 4.
    /// </summary>
    private static void RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, ref float best, ref Vector3 bestNormal)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t >= 0f && t < best)
        {
            best = t;
            bestNormal = origin + (direction * t) - center;
        }
    }

    /// <summary>Closest points of two segments; degenerate (point) segments are fine.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Tiny && e <= Tiny)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // The denominator nears zero for parallel segments, where many pairs are equally
                // close; s starts at 0 and the steps below settle t.
                s = denominator > Tiny ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t leaves its segment it is pinned to that end, and s must be solved again
                // for the pinned point, since the earlier s belonged to a point off the segment.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Squared distance from segment <paramref name="a"/>–<paramref name="b"/> to the box of half extents
    /// <paramref name="h"/> at the origin, all in the box's frame. Along the segment the squared distance is
    /// a convex quadratic between the points where the segment crosses a face plane, so each piece is
    /// minimised in closed form.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 h, out float at)
    {
        var d = b - a;
        // Room for both ends of the segment plus at most two face crossings on each of three axes.
        Span<float> cuts = stackalloc float[8];
        var count = 0;
        cuts[count++] = 0f;
        AddCuts(cuts, ref count, a.X, d.X, h.X);
        AddCuts(cuts, ref count, a.Y, d.Y, h.Y);
        AddCuts(cuts, ref count, a.Z, d.Z, h.Z);
        cuts[count++] = 1f;
        // Insertion sort in place: the crossings arrive axis by axis, but the pieces must be
        // walked in order along the segment.
        for (var i = 1; i < count; i++)
        {
            var value = cuts[i];
            var j = i - 1;
            while (j >= 0 && cuts[j] > value)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }

            cuts[j + 1] = value;
        }

        at = 0f;
        // Seeding with both ends gives a valid answer before any piece is examined, and a best of
        // 0 skips the loop.
        var best = PointBoxDistanceSquared(a, h);
        var end = PointBoxDistanceSquared(b, h);
        if (end < best)
        {
            best = end;
            at = 1f;
        }

        for (var i = 0; i + 1 < count && best > 0f; i++)
        {
            var t0 = cuts[i];
            var t1 = cuts[i + 1];
            if (t1 <= t0)
            {
                continue;
            }

            // No face plane is crossed within a piece, so its midpoint tells which faces the whole
            // piece lies beyond.
            var mid = a + (d * ((t0 + t1) * 0.5f));
            var qa = 0f;
            var qb = 0f;
            for (var k = 0; k < 3; k++)
            {
                var m = Component(mid, k);
                var hk = Component(h, k);
                if (m > hk || m < -hk)
                {
                    var dk = Component(d, k);
                    var bound = m > hk ? hk : -hk;
                    // Sums the quadratic qa t² + qb t over the axes that lie outside. For half
                    // extents 1 and a segment from (1, 3, 0) to (3, 1, 0), qa is 8 and qb is -8,
                    // so t is 0.5 and the squared distance at (2, 2, 0) is 2, against 4 at either
                    // end.
                    qa += dk * dk;
                    qb += 2f * dk * (Component(a, k) - bound);
                }
            }

            // A qa near zero means the distance does not change along the piece, so its start
            // serves as well as any point. The clamp keeps a minimum from outside the piece, where
            // other faces apply, from being used.
            var t = qa > Tiny ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            var value = PointBoxDistanceSquared(a + (d * t), h);
            if (value < best)
            {
                best = value;
                at = t;
            }
        }

        return best;
    }

    /// <summary>
    /// Crossings at exactly 0 or 1 are left out because the caller adds both ends itself. A segment
    /// that hardly moves on this axis has no crossing worth dividing for.
    /// </summary>
    private static void AddCuts(Span<float> cuts, ref int count, float start, float delta, float half)
    {
        if (MathF.Abs(delta) < 1e-9f)
        {
            return;
        }

        var t1 = (half - start) / delta;
        var t2 = (-half - start) / delta;
        if (t1 > 0f && t1 < 1f)
        {
            cuts[count++] = t1;
        }

        if (t2 > 0f && t2 < 1f)
        {
            cuts[count++] = t2;
        }
    }

    private static float PointBoxDistanceSquared(Vector3 p, Vector3 h)
    {
        // Axes on which the point lies between the faces contribute 0, so a point inside or on the
        // box has distance 0.
        var outside = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return outside.LengthSquared();
    }

    private static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private static Vector3 Unit(int k, float sign) => k == 0 ? new Vector3(sign, 0f, 0f) : k == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
}
