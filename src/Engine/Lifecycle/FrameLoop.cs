namespace Engine;

/// <summary>
/// Drives one frame. The order, fixed:
/// <list type="number">
/// <item>time advances; asynchronous operations are polled; <see cref="EarlyUpdate"/> runs (input, dispatched work);</item>
/// <item>start: every enabled behaviour on an active object that has not started gets <c>Start</c>;</item>
/// <item>fixed steps: as many <c>FixedUpdate</c> rounds as whole fixed intervals of scaled time have accumulated;</item>
/// <item><c>Update</c>, then routines waiting for a frame, a time, a condition or an operation resume, then the
/// timeline step (<see cref="Timeline.TimelineSystem"/>) evaluates every playing timeline, then the animation step (<see cref="AnimationSystem"/>) poses every active animator;</item>
/// <item><c>LateUpdate</c>, then <see cref="PostLateUpdate"/>;</item>
/// <item>deferred destroys that fall due are carried out, then a scene load asked for during the frame;</item>
/// <item>the frame is drawn (<see cref="RenderStep"/>), then routines waiting for the end of the frame resume.</item>
/// </list>
/// Within each phase behaviours run by <see cref="ExecutionOrderAttribute"/> order, then creation order. A behaviour
/// added during a phase joins from the next phase that has not begun for it (it starts in the next frame if it was
/// added after the start phase). A destroyed behaviour gets no further callbacks, and every callback is isolated:
/// one that throws is logged with its stack trace and the rest of the frame goes on.
/// </summary>
public static class FrameLoop
{
    private static double s_fixedAccumulator;

    public static bool InFrame { get; private set; }

    /// <summary>Draws the frame; set by the rendering module (or the App). Null draws nothing.</summary>
    public static Action? RenderStep { get; set; }

    /// <summary>Runs at the start of every frame, before any behaviour: input polling and work handed over from other threads.</summary>
    public static event Action? EarlyUpdate;

    /// <summary>Runs after every behaviour's late update.</summary>
    public static event Action? PostLateUpdate;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>Number of live behaviours (a diagnostic).</summary>
    public static int BehaviourCount => Lifecycle.BehaviourCount;

    /// <summary>Number of routines still running (a diagnostic).</summary>
    public static int RoutineCount => Routines.Count;

    public static void RunFrame(double realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        MainThread.Claim();
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.BeginFrame(realDeltaSeconds);
            Input.BeginFrame();
            AsyncOperation.PollAll();
            MainThreadDispatcher.Drain();
            Guard(EarlyUpdate);

            foreach (var b in Lifecycle.Snapshot())
            {
                if (!b.Started && Runnable(b))
                {
                    b.Started = true;
                    Lifecycle.Call(b, x => x.Start());
                }
            }

            s_fixedAccumulator += Time.DeltaTime;
            float step = Time.FixedDeltaTime;
            if (step > 0f)
            {
                Time.InFixedTimeStep = true;
                while (s_fixedAccumulator >= step)
                {
                    s_fixedAccumulator -= step;
                    foreach (var b in Lifecycle.Snapshot())
                        if (b.Started && Runnable(b)) Lifecycle.Call(b, x => x.FixedUpdate());
                }
                Time.InFixedTimeStep = false;
            }

            foreach (var b in Lifecycle.Snapshot())
                if (b.Started && Runnable(b)) Lifecycle.Call(b, x => x.Update());

            Routines.Resume(endOfFrame: false);
            Timeline.TimelineSystem.Step(Time.DeltaTime);
            AnimationSystem.Step(Time.DeltaTime);

            foreach (var b in Lifecycle.Snapshot())
                if (b.Started && Runnable(b)) Lifecycle.Call(b, x => x.LateUpdate());
            Guard(PostLateUpdate);
            Audio.AudioSystem.Update(realDeltaSeconds);

            DestroyQueue.Flush();
            SceneManager.ProcessPending();

            Guard(RenderStep);
            Routines.Resume(endOfFrame: true);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="realDeltaSeconds"/> each (tools and tests).</summary>
    public static void RunFrames(int count, double realDeltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) RunFrame(realDeltaSeconds);
    }

    private static bool Runnable(Behaviour b) => !b.IsDestroyed && b.Awoken && b.Enabled && b.SceneObject.ActiveInHierarchy;

    private static void Guard(Action? action)
    {
        if (action == null) return;
        // Enumerated in place: the list copy would be garbage three times a frame.
        foreach (var a in Delegate.EnumerateInvocationList(action))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in Lifecycle.Snapshot())
            if (Runnable(b)) Lifecycle.Call(b, x => x.OnApplicationPause(paused));
    }

    /// <summary>Ends the application: every active behaviour hears of it, then every object is destroyed.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in Lifecycle.Snapshot())
            if (Runnable(b)) Lifecycle.Call(b, x => x.OnApplicationQuit());
        SceneManager.ResetAll(forgetSources: false);
        DestroyQueue.Clear();
        Routines.Reset();
    }

    /// <summary>Puts the whole engine back to its starting state (between tests).</summary>
    public static void ResetAll()
    {
        SceneManager.ResetAll(forgetSources: true);
        DestroyQueue.Clear();
        Routines.Reset();
        Lifecycle.Reset();
        AnimationSystem.Reset();
        Timeline.TimelineSystem.Reset();
        AsyncOperation.ResetPolling();
        Time.Reset();
        Time.UseClock(null);
        s_fixedAccumulator = 0;
        IsPaused = false;
        IsQuitting = false;
        EarlyUpdate = null;
        PostLateUpdate = null;
        RenderStep = null;
        Application.Reset();
        Scripting.ScriptErrorLog.Reset();
        Input.Reset();
        UI.UISystem.ResetAll();
        Audio.AudioSystem.Reset();
        Navigation.NavMesh.RemoveAllNavMeshData();
    }
}
