namespace Engine.Timeline;

/// <summary>What a behaviour is told about the frame being evaluated.</summary>
public readonly struct FrameInfo
{
    public FrameInfo(double deltaTime, float weight, double effectiveSpeed)
    {
        DeltaTime = deltaTime;
        Weight = weight;
        EffectiveSpeed = effectiveSpeed;
    }

    /// <summary>Timeline seconds advanced since the last evaluation (the frame's time times the root speed).</summary>
    public double DeltaTime { get; }
    /// <summary>The clip's weight in its track (0 to 1).</summary>
    public float Weight { get; }
    public double EffectiveSpeed { get; }
}
