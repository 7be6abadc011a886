namespace Tether.Engine.Mathematics;

/// <summary>
/// An authored mapping from float to float through keys in ascending time order, written in files as
/// <c>{"keys": [{"time": 0, "value": 1}, ...]}</c>. Between two keys the value follows a cubic Hermite
/// segment whose end slopes each key's mode decides; outside the keys it holds the first or last value.
/// </summary>
public sealed class Curve
{
    public List<CurveKey> keys = [];

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        this.keys = [.. keys];
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0, CurveTangentMode.Linear), new CurveKey(t1, v1, CurveTangentMode.Linear));

    /// <summary>The curve's value at <paramref name="t"/>: 0 without keys, the only value with one key.</summary>
    public float Evaluate(float t)
    {
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        if (count == 1 || t <= keys[0].time)
        {
            return keys[0].value;
        }

        var last = keys[count - 1];
        if (t >= last.time)
        {
            return last.value;
        }

        // The segment [lo, lo + 1] holding t.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }

        var m0 = OutSlope(lo);
        var m1 = InSlope(hi);
        var s = (t - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        return (((2f * s3) - (3f * s2) + 1f) * a.value)
            + ((s3 - (2f * s2) + s) * span * m0)
            + (((-2f * s3) + (3f * s2)) * b.value)
            + ((s3 - s2) * span * m1);
    }

    private float OutSlope(int i) => keys[i].mode switch
    {
        CurveTangentMode.Linear => Slope(i, i + 1),
        CurveTangentMode.Free => keys[i].outTangent,
        _ => AutoSlope(i),
    };

    private float InSlope(int i) => keys[i].mode switch
    {
        CurveTangentMode.Linear => Slope(i - 1, i),
        CurveTangentMode.Free => keys[i].inTangent,
        _ => AutoSlope(i),
    };

    // Through the neighbours on both sides; an end key has one neighbour, so a two-key smooth curve is a line.
    private float AutoSlope(int i) => Slope(Math.Max(i - 1, 0), Math.Min(i + 1, keys.Count - 1));

    private float Slope(int from, int to)
    {
        var span = keys[to].time - keys[from].time;
        return span > 0f ? (keys[to].value - keys[from].value) / span : 0f;
    }
}
