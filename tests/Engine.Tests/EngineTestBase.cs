using Engine;

namespace Engine.Tests;

/// <summary>Puts the engine back to a clean state around every test and drives a manual clock.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected double Clock;
    protected readonly List<(string Message, LogType Type)> Logged = new();

    protected EngineTestBase()
    {
        FrameLoop.ResetAll();
        // xunit may run each test on another thread; log delivery follows the thread that drives frames.
        MainThread.Claim();
        Log.ConsoleEnabled = false;
        Log.ClearSubscribers();
        Log.MessageReceived += (m, _, t) => Logged.Add((m, t));
        Time.UseClock(() => Clock);
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, moving the real clock with them.</summary>
    protected void Frames(int count, double dt = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock += dt;
            FrameLoop.RunFrame(dt);
        }
    }

    public virtual void Dispose()
    {
        FrameLoop.ResetAll();
        Log.ClearSubscribers();
        Log.ConsoleEnabled = true;
    }
}
