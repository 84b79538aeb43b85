namespace Engine.Timeline;

/// <summary>A clip on a track: where it starts, how long it lasts and its data. The duration may change while a playback runs.</summary>
public sealed class TimelineClip
{
    public TimelineClip(ClipAsset asset, double start, double duration)
    {
        Asset = asset;
        Start = start;
        Duration = duration;
    }

    public ClipAsset Asset { get; }
    public TrackAsset? ParentTrack { get; internal set; }
    public string DisplayName { get; set; } = "";
    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    /// <summary>Clip time runs this many times faster than timeline time.</summary>
    public double TimeScale { get; set; } = 1;
    public double EaseInDuration { get; set; }
    public double EaseOutDuration { get; set; }

    /// <summary>
    /// The weight at clip-local time <paramref name="local"/> (unscaled seconds since the start): a linear ramp over the ease-in
    /// and ease-out, where a blending clip also fades over its overlap with the previous and the next clip of its track.
    /// </summary>
    public float WeightAt(double local)
    {
        double blendIn = EaseInDuration, blendOut = EaseOutDuration;
        if ((Asset.Caps & ClipCaps.Blending) != 0 && ParentTrack != null)
        {
            foreach (var other in ParentTrack.Clips)
            {
                if (ReferenceEquals(other, this)) continue;
                if (other.Start < Start && other.End > Start) blendIn = Math.Max(blendIn, other.End - Start);
                if (other.Start > Start && other.Start < End) blendOut = Math.Max(blendOut, End - other.Start);
            }
        }
        double w = 1;
        if (blendIn > 0 && local < blendIn) w = Math.Max(0, local / blendIn);
        if (blendOut > 0 && local > Duration - blendOut) w = Math.Min(w, Math.Max(0, (Duration - local) / blendOut));
        return (float)w;
    }
}
