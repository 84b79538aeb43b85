namespace Engine.Skeleton2D;

/// <summary>A named animation of a skeleton: timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IReadOnlyList<SkeletonTimeline> timelines)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration)) throw new ArgumentException($"animation \"{name}\": the duration must be a finite number of seconds, not negative", nameof(duration));
        Name = name;
        Duration = duration;
        _timelines = timelines.ToArray();
    }

    public string Name { get; }
    public float Duration { get; }
    private readonly SkeletonTimeline[] _timelines;

    public IReadOnlyList<SkeletonTimeline> Timelines => _timelines;

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds: wrapped into the duration when looping, else held at its end.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        float t = ClipTime(time, loop);
        for (int i = 0; i < _timelines.Length; i++) _timelines[i].Apply(skeleton, t);
    }

    /// <summary>The time within the animation that a time since it started shows.</summary>
    public float ClipTime(float time, bool loop)
    {
        if (time <= 0f || Duration <= 0f) return 0f;
        if (!loop) return MathF.Min(time, Duration);
        float t = time % Duration;
        // A whole number of cycles shows the last frame rather than jumping back to the first.
        return t == 0f ? Duration : t;
    }
}
