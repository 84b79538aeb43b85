namespace Engine.Skeleton2D;

/// <summary>
/// An animation playing, or waiting to play, on a track of a <see cref="SkeletonAnimationState"/>. Its events are raised
/// on the main thread inside the state's update (start also inside the set call that makes it current).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>The delay it was queued with (see <see cref="SkeletonAnimationState.AddAnimation(int, string, bool, float)"/>).</summary>
    public float Delay { get; }
    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds played since it became current (scaled time; may run past the animation's end).</summary>
    public float TrackTime { get; set; }
    /// <summary>The entry queued after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>The time of this entry at which <see cref="Next"/> takes over.</summary>
    internal float NextStartsAt;
    /// <summary>How many times the animation reached its end.</summary>
    public int CompleteCount { get; internal set; }

    /// <summary>The time within the animation shown now.</summary>
    public float AnimationTime => Animation.ClipTime(TrackTime, Loop);

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}
