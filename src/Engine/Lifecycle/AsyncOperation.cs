namespace Engine;

/// <summary>
/// An operation that finishes later. It is finished on the main thread; routines can wait for it by
/// yielding it. Work done on other threads is handed back through <see cref="Poll"/>, which the frame
/// loop calls once per frame for operations that asked for it.
/// </summary>
public class AsyncOperation
{
    private static readonly List<AsyncOperation> s_polled = new();
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once when the operation finishes; subscribing after it finished calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the operation and calls its subscribers (main thread only).</summary>
    protected void SetDone()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Asks the frame loop to call <see cref="Poll"/> every frame until the operation is done.</summary>
    protected void StartPolling()
    {
        if (!s_polled.Contains(this)) s_polled.Add(this);
    }

    /// <summary>Checks on work running elsewhere; call <see cref="SetDone"/> when it has finished.</summary>
    protected virtual void Poll() { }

    internal static void PollAll()
    {
        if (s_polled.Count == 0) return;
        foreach (var op in s_polled.ToArray())
        {
            if (!op.IsDone)
            {
                try { op.Poll(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        s_polled.RemoveAll(op => op.IsDone);
    }

    internal static void ResetPolling() => s_polled.Clear();

    /// <summary>An operation that is already finished.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.SetDone();
        return op;
    }
}
