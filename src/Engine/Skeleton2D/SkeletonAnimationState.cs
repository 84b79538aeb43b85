namespace Engine.Skeleton2D;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Each track has a current entry and a queue behind it; each
/// frame <see cref="Update"/> advances the tracks and <see cref="Apply"/> poses the skeleton from its setup pose,
/// track 0 first, so a higher track overrides what it keys. Entries switch without blending.
/// Queue delays: an entry queued with a delay above 0 starts that many seconds after the entry before it became
/// current (after the moment it was queued, when that entry is already playing); with a delay of 0 or less it starts
/// when the entry before it completes its animation (its cycle in progress, for a looping one), plus the delay.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    public SkeletonAnimationState(SkeletonData data)
    {
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies every track's time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised for every entry of every track, after the entry's own event.</summary>
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays the named animation on the track now, ending what played there and dropping its queue; null (logged,
    /// the track left alone) when the skeleton has no animation of that name.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = Find(animationName);
        return clip == null ? null : SetAnimation(trackIndex, clip, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        var old = GetCurrent(trackIndex);
        Grow(trackIndex);
        _tracks[trackIndex] = entry;
        if (old != null) RaiseEnd(old);
        RaiseStart(entry);
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track (see the class for the delay); on an empty track
    /// it becomes current at once, holding its first frame for a positive delay. Null (logged) for an unknown name.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var clip = Find(animationName);
        return clip == null ? null : AddAnimation(trackIndex, clip, loop, delay);
    }

    public TrackEntry AddAnimation(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        if (!float.IsFinite(delay)) delay = 0f;
        var current = GetCurrent(trackIndex);
        if (current == null)
        {
            var first = SetAnimation(trackIndex, animation, loop);
            first.TrackTime = -MathF.Max(delay, 0f);
            return first;
        }
        var last = current;
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        float from = last == current ? MathF.Max(last.TrackTime, 0f) : 0f;
        float startsAt;
        if (delay > 0f) startsAt = from + delay;
        else
        {
            float d = last.Animation.Duration;
            float end = d <= 0f ? from : last.Loop ? d * MathF.Max(1f, MathF.Ceiling(from / d)) : d;
            startsAt = MathF.Max(end + delay, 0f);
        }
        last.NextStartsAt = startsAt;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's current entry and drops its queue.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null) return;
        _tracks[trackIndex] = null;
        RaiseEnd(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        _tracks.Clear();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the scales), raising complete, end and start as entries reach them.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta <= 0f) return;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float step = delta * TimeScale * entry.TimeScale;
            if (step <= 0f) continue;
            Advance(i, entry, step);
        }
    }

    private void Advance(int trackIndex, TrackEntry entry, float step)
    {
        // Bounded: each pass either finishes the step or hands the rest of it to the next entry of the queue.
        while (true)
        {
            float before = entry.TrackTime;
            float after = before + step;
            var next = entry.Next;
            bool switches = next != null && after >= entry.NextStartsAt;
            float until = switches ? MathF.Max(entry.NextStartsAt, before) : after;
            entry.TrackTime = until;
            RaiseCompletes(entry, before, until);
            if (!switches || !ReferenceEquals(_tracks[trackIndex], entry)) return;
            _tracks[trackIndex] = next;
            RaiseEnd(entry);
            if (!ReferenceEquals(_tracks[trackIndex], next)) return;
            RaiseStart(next!);
            step = (after - until) * (next!.TimeScale / MathF.Max(entry.TimeScale, float.Epsilon));
            entry = next;
            if (step <= 0f) return;
        }
    }

    private void RaiseCompletes(TrackEntry entry, float before, float after)
    {
        float d = entry.Animation.Duration;
        if (after <= before) return;
        if (d <= 0f)
        {
            if (entry.Loop || entry.CompleteCount == 0) RaiseComplete(entry);
            return;
        }
        if (!entry.Loop)
        {
            if (before < d && after >= d) RaiseComplete(entry);
            return;
        }
        // Every cycle end crossed in (before, after], a frame that spans many cycles raising one each.
        long from = before < 0f ? 0 : (long)MathF.Floor(before / d);
        long to = after < 0f ? 0 : (long)MathF.Floor(after / d);
        for (long c = from; c < to && c - from < 1000; c++) RaiseComplete(entry);
    }

    /// <summary>Poses <paramref name="skeleton"/>: the setup pose, then each track's current entry in track order.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
            entry?.Animation.Apply(skeleton, entry.TrackTime, entry.Loop);
    }

    private SkeletonClip? Find(string animationName)
    {
        var clip = Data.FindAnimation(animationName);
        if (clip == null) Log.Warning($"skeleton {Data.Name}: no animation \"{animationName}\"");
        return clip;
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex > 1000) throw new ArgumentOutOfRangeException(nameof(trackIndex), "tracks are numbered 0 to 1000");
    }

    private void Grow(int trackIndex)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
    }

    private void RaiseStart(TrackEntry e)
    {
        e.RaiseStart();
        Start?.Invoke(e);
    }

    private void RaiseComplete(TrackEntry e)
    {
        e.CompleteCount++;
        e.RaiseComplete();
        Complete?.Invoke(e);
    }

    private void RaiseEnd(TrackEntry e)
    {
        e.RaiseEnd();
        End?.Invoke(e);
    }
}
