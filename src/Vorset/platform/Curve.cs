namespace Vorset.Platform;

/// <summary>
/// A float function of time through keys, cubic Hermite between neighbours, constant before the first key
/// and after the last. Keys are kept sorted by time (equal times in the order added). Evaluation allocates
/// nothing.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;
    private int count;

    public Curve() => keys = new CurveKey[4];

    public Curve(params CurveKey[] keys)
    {
        this.keys = new CurveKey[Math.Max(4, keys.Length)];
        foreach (var k in keys)
            AddKey(k);
    }

    public int keyCount => count;
    public CurveKey this[int index] => (uint)index < (uint)count ? keys[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<CurveKey> Keys => new(keys, 0, count);

    /// <summary>Time of the first key (0 when empty).</summary>
    public float startTime => count > 0 ? keys[0].time : 0f;
    /// <summary>Time of the last key (0 when empty).</summary>
    public float endTime => count > 0 ? keys[count - 1].time : 0f;

    /// <summary>Inserts a key in time order; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.time) || float.IsInfinity(key.time))
            throw new ArgumentException("a key needs a finite time", nameof(key));
        if (count == keys.Length)
            Array.Resize(ref keys, count * 2);
        int i = count;
        while (i > 0 && keys[i - 1].time > key.time)
        {
            keys[i] = keys[i - 1];
            i--;
        }
        keys[i] = key;
        count++;
        return i;
    }

    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f) =>
        AddKey(new CurveKey(time, value, inTangent, outTangent));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    public void ClearKeys() => count = 0;

    /// <summary>The curve's value at a time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (count == 0)
            return 0f;
        if (count == 1 || time <= keys[0].time || float.IsNaN(time))
            return keys[0].value;
        if (time >= keys[count - 1].time)
            return keys[count - 1].value;

        // The last key with key.time <= time; it has a successor because time < last time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        float dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, 0f, slope), new CurveKey(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving with zero slope.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>The same value from t0 to t1 (and everywhere else).</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));
}
