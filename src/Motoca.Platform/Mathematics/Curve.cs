namespace Motoca.Platform.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: time, value and the in and out tangents (slopes).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments. Outside the keys it holds the first or last value.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    /// <summary>Builds a curve from keys; they are sorted by time.</summary>
    public Curve(params CurveKey[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, 0f, slope), new CurveKey(t1, v1, slope, 0f));
    }

    /// <summary>A smooth ease between two points (zero tangents).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A curve through the points with tangents taken from the neighbouring keys.</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        var sorted = points.OrderBy(p => p.time).ToArray();
        var keys = new CurveKey[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope;
            if (sorted.Length < 2) slope = 0f;
            else if (i == 0) slope = Slope(sorted[0], sorted[1]);
            else if (i == sorted.Length - 1) slope = Slope(sorted[i - 1], sorted[i]);
            else slope = Slope(sorted[i - 1], sorted[i + 1]);
            keys[i] = new CurveKey(sorted[i].time, sorted[i].value, slope, slope);
        }
        return new Curve(keys);

        static float Slope((float time, float value) a, (float time, float value) b)
            => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);
    }

    /// <summary>Adds a key, keeping the order.</summary>
    public void AddKey(CurveKey key) => _keys = _keys.Append(key).OrderBy(k => k.Time).ToArray();

    /// <summary>The curve's value at time t.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
