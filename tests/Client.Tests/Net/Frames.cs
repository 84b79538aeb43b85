using System.Diagnostics;
using Engine;

namespace Client.Tests.Net;

/// <summary>Stands in for the frame loop's once-per-frame drain of the main-thread dispatcher.</summary>
internal static class Frames
{
    /// <summary>Drains the dispatcher every few milliseconds until <paramref name="done"/> holds or the limit passes.</summary>
    public static bool PumpUntil(Func<bool> done, double seconds = 10)
    {
        MainThread.Claim();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            MainThreadDispatcher.Drain();
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
    }

    /// <summary>Drains the dispatcher for <paramref name="seconds"/>, for checks that something does not happen.</summary>
    public static void PumpFor(double seconds) => PumpUntil(() => false, seconds);
}
