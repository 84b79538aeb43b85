namespace Client.UI;

/// <summary>The frame step both flip-book components share: how many frames the elapsed time moves on.</summary>
internal static class SequenceFrameStep
{
    /// <summary>
    /// Adds <paramref name="deltaTime"/> to the accumulated time and takes off whole frame times; the remainder
    /// carries over, so a slow game skips frames rather than slowing the animation. A rate of 0 never moves.
    /// </summary>
    public static int Advance(ref float accTime, int frameRate, float deltaTime)
    {
        accTime += deltaTime;
        float d = 1f / frameRate;
        float n = MathF.Floor(accTime / d);
        if (!(n >= 1f)) return 0;
        accTime -= d * n;
        return n >= int.MaxValue ? int.MaxValue : (int)n;
    }
}
