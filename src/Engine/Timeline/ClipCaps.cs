namespace Engine.Timeline;

/// <summary>What a clip asset allows; only blending changes evaluation (overlapping clips cross-fade).</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Blending = 1,
}
