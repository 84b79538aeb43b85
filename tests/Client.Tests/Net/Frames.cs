using System.Diagnostics;
using Engine;

namespace Client.Tests.Net;

/// <summary>Runs real frames (which drain the main-thread dispatcher and resume routines) while the network works.</summary>
internal static class Frames
{
    /// <summary>Runs a frame every few milliseconds until <paramref name="done"/> holds or the limit passes.</summary>
    public static bool PumpUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            FrameLoop.RunFrame(1.0 / 60.0);
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, for checks that something does not happen.</summary>
    public static void PumpFor(double seconds) => PumpUntil(() => false, seconds);
}
