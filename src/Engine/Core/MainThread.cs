namespace Engine;

/// <summary>Knows which thread runs the frame loop, so services can tell main-thread calls from worker calls.</summary>
public static class MainThread
{
    private static int s_id = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_id;

    /// <summary>Marks the calling thread as the main thread (the frame loop does this when it starts).</summary>
    public static void Claim() => s_id = Environment.CurrentManagedThreadId;
}
