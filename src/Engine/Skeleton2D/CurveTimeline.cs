using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>
/// A timeline of up to four numbers per key, linear between keys unless the earlier key is stepped (then it holds
/// until the next). Before the first key the first value holds, after the last the last.
/// </summary>
public abstract class CurveTimeline : SkeletonTimeline
{
    protected CurveTimeline(float[] times, Vector4[] values, bool[] stepped) : base(times)
    {
        if (values.Length != times.Length || stepped.Length != times.Length) throw new ArgumentException("one value and one stepped flag per key");
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        Values = values;
        Stepped = stepped;
    }

    public Vector4[] Values { get; }
    public bool[] Stepped { get; }

    public Vector4 Sample(float time)
    {
        int i = KeyAtOrBefore(time);
        if (i < 0) return Values[0];
        if (i == Times.Length - 1 || Stepped[i]) return Values[i];
        float span = Times[i + 1] - Times[i];
        float t = span > 0f ? (time - Times[i]) / span : 1f;
        return Vector4.Lerp(Values[i], Values[i + 1], t);
    }
}
