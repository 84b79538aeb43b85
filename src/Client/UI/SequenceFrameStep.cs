namespace Client.UI;

/// <summary>The frame step both flip-book components share: how many frames the elapsed time moves on.</summary>
internal static class SequenceFrameStep
{
    /// <summary>
    /// Adds <paramref name="deltaTime"/> to the accumulated time and takes off whole frame times; the remainder
    /// carries over, so a slow game skips frames rather than slowing the animation. A rate of 0 never moves.
    /// </summary>
    private static int Advance(ref float accTime, int frameRate, float deltaTime)
    {
        accTime += deltaTime;
        float d = 1f / frameRate;
        float n = MathF.Floor(accTime / d);
        if (!(n >= 1f)) return 0;
        accTime -= d * n;
        return n >= int.MaxValue ? int.MaxValue : (int)n;
    }

    /// <summary>
    /// One frame's step of a playing animation of <paramref name="count"/> frames: false when nothing moves, else
    /// the frame index reached (<paramref name="current"/> plus the frames moved, not yet wrapped).
    /// </summary>
    public static bool TryStep(bool isPlaying, int count, ref float accTime, int frameRate, float deltaTime, int current, out long next)
    {
        next = current;
        if (!isPlaying || count == 0) return false;
        int n = Advance(ref accTime, frameRate, deltaTime);
        if (n < 1) return false;
        next = (long)current + n;
        return true;
    }
}
