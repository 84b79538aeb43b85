namespace Engine.Skeleton2D;

/// <summary>Keys of one value of a skeleton over an animation's time, sorted by time.</summary>
public abstract class SkeletonTimeline
{
    protected SkeletonTimeline(float[] times)
    {
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not decrease", nameof(times));
        Times = times;
    }

    public float[] Times { get; }

    /// <summary>Sets the keyed value on <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation.</summary>
    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>The last key at or before <paramref name="time"/>; -1 before the first.</summary>
    protected int KeyAtOrBefore(float time)
    {
        int lo = 0, hi = Times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Times[mid] <= time)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }
}
