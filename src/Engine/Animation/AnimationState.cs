using Engine.Assets;

namespace Engine;

/// <summary>One clip of a legacy <see cref="Animation"/>: its time, speed, weight and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playing time in seconds; it keeps growing past the end of a looping clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;
    public float Weight { get; set; } = 1f;
    public bool Enabled { get; set; }
    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}
