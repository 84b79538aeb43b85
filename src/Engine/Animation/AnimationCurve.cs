using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A keyframed curve: keys kept in strictly increasing time, evaluated between neighbouring keys as a
/// cubic Hermite segment with the left key's out-tangent and the right key's in-tangent.
/// <list type="bullet">
/// <item>No keys: 0 everywhere. One key: its value everywhere.</item>
/// <item>Before the first key the curve holds the first value; after the last key, the last value.</item>
/// <item>A segment with an infinite tangent at either end is a step: it holds the left key's value.</item>
/// <item>Two keys never share a time: adding or moving a key onto an occupied time (or a time that is not
/// a finite number) is refused with the result -1 and leaves the curve as it was.</item>
/// </list>
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve()
    {
    }

    /// <summary>A curve with the given keys, sorted by time; a key whose time is already taken is dropped.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[CheckIndex(index)];

    /// <summary>A copy of the keys; setting replaces them all by the same rules as the constructor.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            foreach (var k in value) AddKey(k);
        }
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        // Written so that a NaN time lands here too: the key search below has no answer for it.
        if (n == 1 || !(time > _keys[0].time)) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;
        return Segment(UpperBound(time), time);
    }

    /// <summary>
    /// As <see cref="Evaluate(float)"/>, looking first at the segment <paramref name="cursor"/> names (the right key
    /// of the last one found) and the one after it, so a clip that plays forward finds its keys without a search.
    /// </summary>
    internal float Evaluate(float time, ref int cursor)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].time)) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int right = cursor;
        if (right <= 0 || right >= n || keys[right - 1].time > time || keys[right].time <= time)
        {
            right = right > 0 && right + 1 < n && keys[right].time <= time && keys[right + 1].time > time ? right + 1 : UpperBound(time);
            cursor = right;
        }
        return Segment(right, time);
    }

    /// <summary>The Hermite segment that ends at key <paramref name="right"/>, at <paramref name="time"/> inside it.</summary>
    private float Segment(int right, float time)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        ref readonly Keyframe k0 = ref keys[right - 1];
        ref readonly Keyframe k1 = ref keys[right];
        float m0 = k0.outTangent, m1 = k1.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.value;

        float dt = k1.time - k0.time;
        float s = (time - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * m0 + h01 * k1.value + h11 * dt * m1;
    }

    /// <summary>Adds a key; returns its index, or -1 when its time is taken or not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) return -1;
        int at = UpperBound(key.time);
        if (at > 0 && _keys[at - 1].time == key.time) return -1;
        _keys.Insert(at, key);
        return at;
    }

    /// <summary>
    /// Adds a key whose two tangents follow its neighbours: the slope of the line through the keys
    /// either side of it, or to its one neighbour at an end; flat on a curve that had no keys.
    /// </summary>
    public int AddKey(float time, float value)
    {
        int at = AddKey(new Keyframe(time, value));
        if (at >= 0)
        {
            float slope = NeighbourSlope(at);
            var k = _keys[at];
            k.inTangent = slope;
            k.outTangent = slope;
            _keys[at] = k;
        }
        return at;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> and puts it in time order; returns its new index, or -1
    /// (curve unchanged) when another key already stands at the new time or the time is not finite.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        if (!float.IsFinite(key.time)) return -1;
        for (int i = 0; i < _keys.Count; i++)
        {
            if (i != index && _keys[i].time == key.time) return -1;
        }
        _keys.RemoveAt(index);
        int at = UpperBound(key.time);
        _keys.Insert(at, key);
        return at;
    }

    public void RemoveKey(int index)
    {
        _keys.RemoveAt(CheckIndex(index));
    }

    /// <summary>
    /// Gives the key at <paramref name="index"/> one tangent on both sides, blended from the slope of the
    /// segment arriving at it and the slope of the segment leaving it: weight -1 takes the arriving slope,
    /// 1 the leaving slope, 0 their mean (weights beyond ±1 count as ±1). An end key has only one slope to
    /// take; a lone key becomes flat.
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        CheckIndex(index);
        float w = Math.Clamp(weight, -1f, 1f);
        var k = _keys[index];
        bool hasPrev = index > 0, hasNext = index < _keys.Count - 1;
        float tangent;
        if (!hasPrev && !hasNext) tangent = 0f;
        else
        {
            float arriving = hasPrev ? Slope(_keys[index - 1], k) : Slope(k, _keys[index + 1]);
            float leaving = hasNext ? Slope(k, _keys[index + 1]) : arriving;
            tangent = arriving * (1f - w) * 0.5f + leaving * (1f + w) * 0.5f;
        }
        k.inTangent = tangent;
        k.outTangent = tangent;
        _keys[index] = k;
    }

    private float NeighbourSlope(int index)
    {
        bool hasPrev = index > 0, hasNext = index < _keys.Count - 1;
        if (hasPrev && hasNext) return Slope(_keys[index - 1], _keys[index + 1]);
        if (hasPrev) return Slope(_keys[index - 1], _keys[index]);
        if (hasNext) return Slope(_keys[index], _keys[index + 1]);
        return 0f;
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);

    /// <summary>Index of the first key whose time is greater than <paramref name="time"/>.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"key index {index} is outside the curve's {_keys.Count} keys");
        return index;
    }
}
