namespace Plink.Platform;

/// <summary>One key of a curve: a value at a time, with the slopes going in and coming out.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({time}, {value}, in {inTangent}, out {outTangent})");
}

/// <summary>
/// A float curve over time: cubic Hermite between keys (the left key's out tangent and the right
/// key's in tangent), held at the first and last values outside. An infinite tangent on either
/// side makes that segment a step that keeps the left value.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    // Designer data: the keys, in any order; they are sorted on first use.
    [SerializeField] private Keyframe[] _keys = [];
    [NonSerialized] private bool _sorted;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get
        {
            EnsureSorted();
            return (Keyframe[])_keys.Clone();
        }
        set
        {
            _keys = value == null ? [] : (Keyframe[])value.Clone();
            _sorted = false;
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index]
    {
        get
        {
            EnsureSorted();
            return _keys[index];
        }
    }

    /// <summary>Adds a key with flat tangents; returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        EnsureSorted();
        foreach (Keyframe k in _keys)
            if (k.time == key.time) return -1;
        var list = new List<Keyframe>(_keys) { key };
        _keys = list.ToArray();
        _sorted = false;
        EnsureSorted();
        return Array.FindIndex(_keys, k => k.time == key.time);
    }

    public void RemoveKey(int index)
    {
        EnsureSorted();
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        EnsureSorted();
        if (n == 1 || !(time > k[0].time)) return k[0].value; // NaN lands here too
        if (time >= k[n - 1].time) return k[n - 1].value;

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    internal static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float m0 = a.outTangent, m1 = b.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * m0 + h01 * b.value + h11 * dt * m1;
    }

    private void EnsureSorted()
    {
        if (_sorted) return;
        // Insertion sort: stable, no allocation, and keys usually arrive in order.
        Keyframe[] k = _keys;
        for (int i = 1; i < k.Length; i++)
        {
            Keyframe x = k[i];
            int j = i - 1;
            while (j >= 0 && k[j].time > x.time)
            {
                k[j + 1] = k[j];
                j--;
            }
            k[j + 1] = x;
        }
        _sorted = true;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    /// <summary>The same value from t0 to t1.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));
}
