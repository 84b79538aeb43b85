using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine owned by a behaviour. Its first step runs inside the call that starts it; every
/// later step runs on the main thread in a later frame, when what it waits for is ready. It ends when its
/// steps run out, when it throws (logged), when it is stopped, or when its owner is destroyed or deactivated.
/// Yield <c>null</c> for the next frame, or a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="AsyncOperation"/>,
/// another <see cref="Routine"/> (waits for it to end) or an <see cref="IEnumerator"/> (runs it as a nested step list).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Steps = new();
    internal object? Wait;
    internal int YieldFrame;
    internal double Due;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void End() => IsRunning = false;
}

internal static class Routines
{
    private static readonly List<Routine> s_running = new();

    public static int Count => s_running.Count;

    public static Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner);
        if (EngineObject.IsAbsent(owner) || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: \"{(EngineObject.IsAbsent(owner) ? "(destroyed)" : owner.Name)}\" is inactive or destroyed");
            r.End();
            return r;
        }
        r.Steps.Push(steps);
        s_running.Add(r);
        Step(r);
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in s_running)
            if (r.Owner == owner) r.End();
    }

    /// <summary>Resumes every routine whose wait is over. With <paramref name="endOfFrame"/> only those waiting for the frame's end.</summary>
    public static void Resume(bool endOfFrame)
    {
        if (s_running.Count == 0) return;
        foreach (var r in s_running.ToArray())
        {
            if (!r.IsRunning) continue;
            if (EngineObject.IsAbsent(r.Owner)) { r.End(); continue; }
            if (r.Wait is WaitForEndOfFrame != endOfFrame) continue;
            if (Ready(r)) Step(r);
        }
        s_running.RemoveAll(r => !r.IsRunning);
    }

    private static bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case WaitForEndOfFrame:
                return true;
        }
        if (Time.FrameCount <= r.YieldFrame) return false;
        switch (r.Wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.TimeAsDouble >= r.Due;
            case WaitForSecondsRealtime: return Time.RealtimeSinceStartupAsDouble >= r.Due;
            case WaitUntil u: return Check(r, u.Condition, true);
            case WaitWhile w: return Check(r, w.Condition, false);
            case AsyncOperation op: return op.IsDone;
            case Routine other: return !other.IsRunning;
            default: return true;
        }
    }

    private static bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            r.End();
            return false;
        }
    }

    private static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Steps.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                r.End();
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Steps.Pop();
                if (r.Steps.Count == 0) { r.End(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Steps.Push(nested);
                continue;
            }
            r.Wait = y;
            r.YieldFrame = Time.FrameCount;
            r.Due = y switch
            {
                WaitForSeconds s => Time.TimeAsDouble + s.Seconds,
                WaitForSecondsRealtime s => Time.RealtimeSinceStartupAsDouble + s.Seconds,
                _ => 0,
            };
            return;
        }
    }

    public static void Reset()
    {
        foreach (var r in s_running) r.End();
        s_running.Clear();
    }
}
