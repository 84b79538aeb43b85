namespace Engine.Scripting;

/// <summary>
/// A Lua value held by .NET through a reference in the Lua registry. <see cref="Dispose"/>
/// releases the reference at once; a wrapper dropped without it is released by the state's
/// <see cref="ScriptState.ReleaseDroppedReferences"/> (the finalizer only queues the reference:
/// it runs on the finalizer thread and must not touch the Lua state).
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _reference;

    private protected ScriptReference(ScriptState state, int reference, IntPtr pointer)
    {
        State = state;
        _reference = reference;
        Pointer = pointer;
    }

    public ScriptState State { get; }

    /// <summary>True once released, or once its state has been disposed.</summary>
    public bool IsDisposed => _reference == 0 || State.IsDisposed;

    internal int Reference => _reference;

    /// <summary>The Lua object's address: stable and unique while this reference keeps it alive.</summary>
    internal IntPtr Pointer { get; }

    internal int RequireReference()
    {
        if (_reference == 0) throw new ObjectDisposedException(GetType().Name, "This Lua reference has been released.");
        return _reference;
    }

    public void Dispose()
    {
        int r = _reference;
        if (r == 0) return;
        _reference = 0;
        GC.SuppressFinalize(this);
        State.ReleaseReference(r, this);
    }

    ~ScriptReference()
    {
        if (_reference != 0) State.EnqueueDropped(_reference);
    }
}
