/*
 * Keeps its keys in strictly increasing time order, which AddKey enforces and Evaluate relies on
 * to find the segment. Evaluate first passes a time outside the keys through Wrap, then returns an
 * end key's value or interpolates between two neighbours. With no keys it gives 0, with one that
 * key's value.
 */
namespace Engine;

/// <summary>A float channel over time made of Hermite segments between keys.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Default;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    /// <summary>Inserts the key in time order; a key at a time already present is refused (returns -1).</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (_keys.Count == 1) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[^1].Time, span = end - start;
        if (span > 0f)
        {
            if (time < start) time = Wrap(time, start, span, PreWrapMode);
            else if (time > end) time = Wrap(time, start, span, PostWrapMode);
        }
        if (time <= start) return _keys[0].Value;
        if (time >= end) return _keys[^1].Value;
        // Time now lies strictly between the first and last key, so this search stops inside the
        // list and dt is above zero.
        int hi = 1;
        while (_keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        // Tangents are slopes per unit of time, hence the factor dt. At t = 0.5 both values weigh
        // 0.5 and the tangents 0.125 and -0.125.
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * a.OutTangent * dt +
               (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * b.InTangent * dt;
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        float rel = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                rel %= span;
                // The remainder keeps its sign: start 1, span 2, time 0.5 gives -0.5, lifted to
                // 1.5, so 2.5 is returned.
                if (rel < 0) rel += span;
                return start + rel;
            case WrapMode.PingPong:
                float period = span * 2f;
                rel %= period;
                if (rel < 0) rel += period;
                // With start 0 and span 2, time 3 runs back to 1.
                return start + (rel <= span ? rel : period - rel);
            default:
                return time;
        }
    }
}
