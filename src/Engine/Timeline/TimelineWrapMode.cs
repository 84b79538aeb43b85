namespace Engine.Timeline;

/// <summary>What a player does when its clock reaches the timeline's end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Evaluates the last frame, marks the playback done and stops.</summary>
    None = 0,
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 1,
    /// <summary>Starts over from 0.</summary>
    Loop = 2,
}
