namespace Engine;

/// <summary>
/// A value over time through keys, cubic Hermite between neighbouring keys (an infinite tangent makes a step).
/// Before the first key and after the last the curve holds the end values.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    Keyframe[] _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>The keys in time order; setting sorts a copy.</summary>
    [SerializeField]
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var sorted = (Keyframe[])(value ?? []).Clone();
            Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
            _keys = sorted;
        }
    }

    public int length => _keys.Length;

    /// <summary>Time of the last key; 0 without keys.</summary>
    internal float EndTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public int AddKey(float time, float value)
    {
        var list = new List<Keyframe>(_keys) { new(time, value) };
        keys = list.ToArray();
        return Array.FindIndex(_keys, k => k.time == time && k.value == value);
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys. Allocates nothing.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (!(time > k[0].time)) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(k[lo], k[hi], time);
    }

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f || float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
