using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time. The frame loop advances it once per frame; tests drive it through the loop with
/// chosen real deltas. Real time runs on while the application is paused; scaled time follows
/// <see cref="TimeScale"/>.
/// </summary>
public static class Time
{
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static double s_realOffset;
    private static Func<double>? s_realClock;

    /// <summary>Scaled seconds the last frame took (after the <see cref="MaximumDeltaTime"/> cap).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds the last frame took (after the cap).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeAsDouble { get; private set; }
    public static float TimeSinceStart => (float)TimeAsDouble;

    /// <summary>Unscaled seconds since the loop started, counting only frame time.</summary>
    public static double UnscaledTimeAsDouble { get; private set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Seconds of the fixed step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this counts as this long, so a stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed since the loop started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the application started; runs through pauses.</summary>
    public static double RealtimeSinceStartupAsDouble => (s_realClock?.Invoke() ?? s_clock.Elapsed.TotalSeconds) + s_realOffset;
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    /// <summary>Replaces the wall clock (tests use a manual clock so that waits are exact).</summary>
    public static void UseClock(Func<double>? clock)
    {
        s_realClock = clock;
        s_realOffset = 0;
    }

    internal static void BeginFrame(double realDelta)
    {
        float unscaled = (float)Math.Min(Math.Max(realDelta, 0), MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * Math.Max(TimeScale, 0f);
        UnscaledTimeAsDouble += unscaled;
        TimeAsDouble += DeltaTime;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        InFixedTimeStep = false;
    }
}
