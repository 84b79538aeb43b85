namespace Client.Scripting;

/// <summary>
/// The listener list behind every event form. A raise calls the listeners registered when it starts, in the
/// order they were added; one added during the raise is first called by the next raise, and one removed
/// during the raise is not called by it any more. Listeners that scene data configured (persistent ones)
/// are called after the run-time ones and survive <c>RemoveAllListeners</c>.
/// </summary>
public abstract class OvikEventBase
{
    private sealed class Entry
    {
        public required Delegate Listener;
        public bool Removed;
    }

    private readonly List<Entry> _runtime = new();
    private readonly List<Entry> _persistent = new();

    /// <summary>Number of listeners added at run time.</summary>
    public int ListenerCount => _runtime.Count;

    /// <summary>Number of listeners configured by scene data.</summary>
    public int PersistentListenerCount => _persistent.Count;

    protected void Add(Delegate? listener)
    {
        if (listener != null) _runtime.Add(new Entry { Listener = listener });
    }

    protected void AddPersistent(Delegate? listener)
    {
        if (listener != null) _persistent.Add(new Entry { Listener = listener });
    }

    protected void Remove(Delegate? listener)
    {
        if (listener == null) return;
        for (int i = _runtime.Count - 1; i >= 0; i--)
        {
            if (!_runtime[i].Listener.Equals(listener)) continue;
            _runtime[i].Removed = true;
            _runtime.RemoveAt(i);
            return;
        }
    }

    /// <summary>Removes every listener added at run time; persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        foreach (var e in _runtime) e.Removed = true;
        _runtime.Clear();
    }

    /// <summary>Removes every run-time listener, then raises the event once with default argument values.</summary>
    public void ClearAllListeners()
    {
        RemoveAllListeners();
        RaiseDefault();
    }

    protected abstract void RaiseDefault();

    /// <summary>Calls one listener with a raise's arguments; a struct, so a raise with arguments makes no closure.</summary>
    protected interface IListenerCall
    {
        void Call(Delegate listener);
    }

    protected void Raise<TCall>(in TCall call) where TCall : struct, IListenerCall
    {
        if (_runtime.Count == 0 && _persistent.Count == 0) return;
        // The snapshot is rented: events raised every frame (the input controller's) would otherwise make garbage
        // each time. A raise inside a listener rents its own.
        int count = _runtime.Count + _persistent.Count;
        var snapshot = System.Buffers.ArrayPool<Entry>.Shared.Rent(count);
        try
        {
            _runtime.CopyTo(snapshot, 0);
            _persistent.CopyTo(snapshot, _runtime.Count);
            for (int i = 0; i < count; i++)
            {
                var e = snapshot[i];
                if (!e.Removed) call.Call(e.Listener);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Entry>.Shared.Return(snapshot, clearArray: true);
        }
    }
}

/// <summary>An event without arguments.</summary>
public class OvikEvent : OvikEventBase
{
    public void AddListener(Action listener) => Add(listener);
    public void AddPersistentListener(Action listener) => AddPersistent(listener);
    public void RemoveListener(Action listener) => Remove(listener);
    public void Invoke() => Raise(new Arguments());
    private readonly struct Arguments : IListenerCall
    {
        public void Call(Delegate listener) => ((Action)listener)();
    }
    protected override void RaiseDefault() => Invoke();
}

/// <summary>An event with one argument.</summary>
public class OvikEvent<T0> : OvikEventBase
{
    public void AddListener(Action<T0> listener) => Add(listener);
    public void AddPersistentListener(Action<T0> listener) => AddPersistent(listener);
    public void RemoveListener(Action<T0> listener) => Remove(listener);
    public void Invoke(T0 arg0) => Raise(new Arguments(arg0));
    private readonly record struct Arguments(T0 A0) : IListenerCall
    {
        public void Call(Delegate listener) => ((Action<T0>)listener)(A0);
    }
    protected override void RaiseDefault() => Invoke(default!);
}

/// <summary>An event with two arguments.</summary>
public class OvikEvent<T0, T1> : OvikEventBase
{
    public void AddListener(Action<T0, T1> listener) => Add(listener);
    public void AddPersistentListener(Action<T0, T1> listener) => AddPersistent(listener);
    public void RemoveListener(Action<T0, T1> listener) => Remove(listener);
    public void Invoke(T0 arg0, T1 arg1) => Raise(new Arguments(arg0, arg1));
    private readonly record struct Arguments(T0 A0, T1 A1) : IListenerCall
    {
        public void Call(Delegate listener) => ((Action<T0, T1>)listener)(A0, A1);
    }
    protected override void RaiseDefault() => Invoke(default!, default!);
}

/// <summary>An event with three arguments.</summary>
public class OvikEvent<T0, T1, T2> : OvikEventBase
{
    public void AddListener(Action<T0, T1, T2> listener) => Add(listener);
    public void AddPersistentListener(Action<T0, T1, T2> listener) => AddPersistent(listener);
    public void RemoveListener(Action<T0, T1, T2> listener) => Remove(listener);
    public void Invoke(T0 arg0, T1 arg1, T2 arg2) => Raise(new Arguments(arg0, arg1, arg2));
    private readonly record struct Arguments(T0 A0, T1 A1, T2 A2) : IListenerCall
    {
        public void Call(Delegate listener) => ((Action<T0, T1, T2>)listener)(A0, A1, A2);
    }
    protected override void RaiseDefault() => Invoke(default!, default!, default!);
}

/// <summary>An event with four arguments.</summary>
public class OvikEvent<T0, T1, T2, T3> : OvikEventBase
{
    public void AddListener(Action<T0, T1, T2, T3> listener) => Add(listener);
    public void AddPersistentListener(Action<T0, T1, T2, T3> listener) => AddPersistent(listener);
    public void RemoveListener(Action<T0, T1, T2, T3> listener) => Remove(listener);
    public void Invoke(T0 arg0, T1 arg1, T2 arg2, T3 arg3) => Raise(new Arguments(arg0, arg1, arg2, arg3));
    private readonly record struct Arguments(T0 A0, T1 A1, T2 A2, T3 A3) : IListenerCall
    {
        public void Call(Delegate listener) => ((Action<T0, T1, T2, T3>)listener)(A0, A1, A2, A3);
    }
    protected override void RaiseDefault() => Invoke(default!, default!, default!, default!);
}
