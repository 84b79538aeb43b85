using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// One Lua 5.4 state and the binding between it and .NET. Main thread only: every call checks
/// that it comes from the thread that created the state. Scripts reach only the classes
/// registered with <see cref="RegisterClass(string, Type)"/> and the objects handed to them.
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    private readonly int _ownerThread;
    private readonly IntPtr _main;
    private IntPtr _current;
    private GCHandle _selfHandle;
    private bool _disposed;
    private int _depth;

    private readonly int _msghRef;
    private readonly int _sentinelRef;
    private readonly int _objectCacheRef;
    private readonly int _classTypesRef;
    private readonly int _tostringRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _callFieldRef;
    private readonly int _collectRef;

    private readonly ConcurrentQueue<int> _dropped = new();
    private int _liveReferences;

    private string? _lastTraceback;
    private (string Message, Exception Exception)? _pendingHostError;

    public ScriptState()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        _main = luaL_newstate();
        if (_main == IntPtr.Zero) throw new OutOfMemoryException("Lua could not create a state.");
        _current = _main;
        _selfHandle = GCHandle.Alloc(this);
        luaL_openlibs(_main);
        // Generational collection: host objects reach Lua as userdata with finalizers, made afresh by every call that
        // hands one over, and the incremental collector lets such short-lived garbage pile up to many times the
        // live size (a scene script moving a few objects grew its state by a megabyte a minute). A major collection
        // once the heap is a fifth over its size after the last one (not the default, double): garbage that grows old
        // before it dies otherwise piles up to the live size again before it is reached.
        lua_gc(_main, GCGEN, 0, 20);

        IntPtr L = _main;
        lua_pushlightuserdata(L, (void*)SelfPointer);
        lua_pushcclosure(L, &Entries.MessageHandler, 1);
        _msghRef = luaL_ref(L, REGISTRYINDEX);

        lua_createtable(L, 0, 0);
        _sentinelRef = RefTop(L);

        // Weak values: the cache gives the same userdata for the same object while Lua holds it,
        // and lets Lua collect it (whose __gc then frees the object's slot) when it does not.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _objectCacheRef = RefTop(L);

        lua_createtable(L, 0, 0);
        _classTypesRef = RefTop(L);

        int top = lua_gettop(L);
        PushRef(L, _msghRef);
        byte[] support = Encoding.UTF8.GetBytes(BindingSupport.Code);
        int status = LoadChunk(L, support, BindingSupport.ChunkName);
        if (status != OK) throw BuildException(L, status);
        PushRef(L, _sentinelRef);
        status = lua_pcallk(L, 1, 1, top + 1, 0, 0);
        if (status != OK) throw BuildException(L, status);
        int b = lua_gettop(L);
        _tostringRef = RefField(L, b, "tostring");
        _getRef = RefField(L, b, "get");
        _setRef = RefField(L, b, "set");
        _callFieldRef = RefField(L, b, "callfield");
        _collectRef = RefField(L, b, "collect");

        PushField(L, b, "make_print");
        PushBinder(L, new LogBinder(this));
        CallSetup(L, 1, 1);
        lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);
        PushString(L, "print");
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, b);

        PushField(L, b, "install_searcher");
        PushBinder(L, new ModuleBinder(this));
        CallSetup(L, 1, 0);

        PushField(L, b, "sandbox");
        PushBinder(L, new WriteCheckBinder(this));
        CallSetup(L, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Finds a module for <c>require</c>: the module name to the chunk's bytes and its chunk name
    /// (for example "@game/main.lua"), or null when there is no such module.
    /// </summary>
    public Func<string, (byte[] Bytes, string ChunkName)?>? ModuleLoader { get; set; }

    /// <summary>
    /// Asked before a script opens a file for writing, removes or renames one through Lua's own library: the path as
    /// the script gave it to null (allowed) or the reason it is refused. Without a check every path is allowed.
    /// </summary>
    public Func<string, string?>? WriteCheck { get; set; }

    public bool IsDisposed => _disposed;

    private IntPtr SelfPointer => GCHandle.ToIntPtr(_selfHandle);

    /// <summary>Registry references held by live <see cref="ScriptTable"/> and <see cref="ScriptFunction"/> wrappers.</summary>
    public int ReferenceCount => _liveReferences;

    /// <summary>References dropped without Dispose and not yet released.</summary>
    public int PendingDroppedReferences => _dropped.Count;

    /// <summary>Runs <paramref name="bytes"/> (Lua source) as a chunk named <paramref name="chunkName"/>; returns all its results.</summary>
    public object?[] DoChunk(byte[] bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(chunkName);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        PushRef(L, _msghRef);
        int status = LoadChunk(L, bytes, chunkName);
        if (status != OK)
        {
            var ex = BuildException(L, status);
            lua_settop(L, top);
            throw ex;
        }
        return ProtectedCall(L, top, 0);
    }

    public object?[] DoString(string code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    public object? GetGlobal(string name) => TableGetGlobal(name, null);

    /// <summary>Reads a global converted as a host method's parameter of type <typeparamref name="T"/> would be.</summary>
    public T? GetGlobal<T>(string name) => (T?)TableGetGlobal(name, typeof(T));

    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);
            PushString(L, name);
            Push(L, value);
            StoreField(L, top);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls the global function <paramref name="name"/>; returns all its results.</summary>
    public object?[] CallGlobal(string name, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        EnsureStack(L, args.Length + 5);
        PushRef(L, _msghRef);
        PushRef(L, _callFieldRef);
        lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);
        PushString(L, name);
        PushArgs(L, args, top);
        return ProtectedCall(L, top, args.Length + 2);
    }

    public ScriptTable NewTable()
    {
        IntPtr L = Enter();
        lua_createtable(L, 0, 0);
        var table = new ScriptTable(this, NewReference(L, -1), lua_topointer(L, -1));
        lua_settop(L, -2);
        return table;
    }

    /// <summary>Bytes the Lua state holds now (its own allocator's count).</summary>
    public long MemoryInUse
    {
        get
        {
            IntPtr L = Enter();
            return lua_gc(L, GCCOUNT, 0) * 1024L + lua_gc(L, GCCOUNTB, 0);
        }
    }

    /// <summary>
    /// One step of the Lua collector, paid for 16 KB of allocation (in generational mode, a young collection, or a
    /// major one once the heap has grown enough). The host steps once per frame: left to its own pacing, the collector
    /// let a scene's per-frame garbage (userdata of positions with their finalizers) pile up to several times the live
    /// heap. The step has a size: a step of none resets the collector's debt, and the generational collector then never
    /// chose a major collection, so garbage that lived a few frames grew without bound.
    /// </summary>
    public void StepGarbage()
    {
        IntPtr L = Enter();
        lua_gc(L, GCSTEP, 16);
    }

    /// <summary>Runs a full Lua garbage collection.</summary>
    public void CollectGarbage()
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        PushRef(L, _msghRef);
        PushRef(L, _collectRef);
        ProtectedCall(L, top, 0);
    }

    /// <summary>
    /// Releases the Lua references of wrappers that were dropped without Dispose. The host calls
    /// it once per frame on the main thread. Returns how many were released.
    /// </summary>
    public int ReleaseDroppedReferences()
    {
        if (_disposed) return 0;
        Enter();
        int released = 0;
        while (_dropped.TryDequeue(out int r))
        {
            luaL_unref(_main, REGISTRYINDEX, r);
            _liveReferences--;
            released++;
        }
        if (released > 0) PurgeDelegateCache();
        return released;
    }

    /// <summary>
    /// Releases the Lua function behind a delegate that this state made from one (a Lua function
    /// passed where a delegate was expected). Returns false for any other delegate.
    /// </summary>
    public bool ReleaseDelegate(Delegate? callback)
    {
        if (callback is null || _disposed) return false;
        if (!_delegateFunctions.TryGetValue(callback, out var fn)) return false;
        fn.Dispose();
        _delegateFunctions.Remove(callback);
        return true;
    }

    /// <summary>Closes the state. Refused while Lua code of this state is running (from a host method it called).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        if (_depth > 0 || _current != _main)
            throw new InvalidOperationException("The Lua state cannot be closed while its own code is running.");
        _disposed = true;
        lua_close(_main);
        foreach (var handle in _binderHandles) handle.Free();
        _binderHandles.Clear();
        _selfHandle.Free();
        _dropped.Clear();
        _slots = [];
        _slotOf.Clear();
    }

    // ---- references ----

    internal void EnqueueDropped(int reference)
    {
        if (!_disposed) _dropped.Enqueue(reference);
    }

    internal void ReleaseReference(int reference, ScriptReference owner)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            _dropped.Enqueue(reference);
            return;
        }
        if (owner is ScriptFunction { DelegateType: not null } fn) ForgetDelegate(fn);
        luaL_unref(_main, REGISTRYINDEX, reference);
        _liveReferences--;
    }

    /// <summary>A new registry reference to the value at <paramref name="idx"/>, counted as held by a wrapper.</summary>
    private int NewReference(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, REGISTRYINDEX);
        _liveReferences++;
        return r;
    }

    private static int RefTop(IntPtr L) => luaL_ref(L, REGISTRYINDEX);

    private static void PushRef(IntPtr L, int reference) => lua_rawgeti(L, REGISTRYINDEX, reference);

    private static void PushField(IntPtr L, int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
    }

    private static int RefField(IntPtr L, int table, string name)
    {
        PushField(L, table, name);
        return RefTop(L);
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments during set-up, where a failure is a bug of the binding.</summary>
    private void CallSetup(IntPtr L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        PushRef(L, _msghRef);
        lua_rotate(L, fn, 1);
        int status = lua_pcallk(L, nargs, nresults, fn, 0, 0);
        if (status != OK) throw BuildException(L, status);
        lua_rotate(L, fn, -1);
        lua_settop(L, -2);
    }

    // ---- calls ----

    internal IntPtr Enter()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(ScriptState));
        CheckThread();
        return _current;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The Lua state is used from a thread other than the one that created it.");
    }

    private static void EnsureStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new InvalidOperationException($"The Lua stack cannot take {n} more values.");
    }

    private static int LoadChunk(IntPtr L, byte[] bytes, string chunkName)
    {
        byte[] name = NullTerminated(chunkName);
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        {
            return luaL_loadbufferx(L, b, (nuint)bytes.Length, n, mode);
        }
    }

    private static byte[] NullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private void PushArgs(IntPtr L, object?[]? args, int top)
    {
        if (args is null) return;
        try
        {
            foreach (var a in args) Push(L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    /// <summary>
    /// Calls the function at <paramref name="top"/>+2 (the message handler sits at +1) with the
    /// <paramref name="nargs"/> values above it, and returns all results; the stack is back at
    /// <paramref name="top"/> afterwards.
    /// </summary>
    private object?[] ProtectedCall(IntPtr L, int top, int nargs)
    {
        int status = Invoke(L, top, nargs);
        try
        {
            if (status != OK) throw BuildException(L, status);
            int n = lua_gettop(L) - top - 1;
            if (n == 0) return [];
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i, null);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>As <see cref="ProtectedCall"/> but converts only the first result, to <paramref name="type"/>.</summary>
    private object? ProtectedCallFor(IntPtr L, int top, int nargs, Type? type)
    {
        int status = Invoke(L, top, nargs);
        try
        {
            if (status != OK) throw BuildException(L, status);
            return type is null ? null : ToClr(L, top + 2, type, null);
        }
        finally { lua_settop(L, top); }
    }

    private int Invoke(IntPtr L, int top, int nargs)
    {
        if (_depth == 0) _pendingHostError = null;
        _lastTraceback = null;
        _depth++;
        try { return lua_pcallk(L, nargs, MULTRET, top + 1, 0, 0); }
        finally { _depth--; }
    }

    internal object?[] CallFunction(ScriptFunction fn, object?[]? args)
    {
        IntPtr L = Enter();
        int reference = fn.RequireReference();
        int top = lua_gettop(L);
        EnsureStack(L, (args?.Length ?? 0) + 3);
        PushRef(L, _msghRef);
        PushRef(L, reference);
        PushArgs(L, args, top);
        return ProtectedCall(L, top, args?.Length ?? 0);
    }

    /// <summary>Calls <paramref name="fn"/> and converts its first result to <paramref name="type"/>; null <paramref name="type"/> discards the results.</summary>
    internal object? CallFunctionFor(ScriptFunction fn, object?[]? args, Type? type)
    {
        IntPtr L = Enter();
        int reference = fn.RequireReference();
        int top = lua_gettop(L);
        EnsureStack(L, (args?.Length ?? 0) + 3);
        PushRef(L, _msghRef);
        PushRef(L, reference);
        PushArgs(L, args, top);
        return ProtectedCallFor(L, top, args?.Length ?? 0, type);
    }

    // ---- tables ----

    private object? TableGetGlobal(string name, Type? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        IntPtr L = Enter();
        int top = lua_gettop(L);
        lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);
        PushString(L, name);
        return LoadField(L, top, type);
    }

    internal object? TableGet(ScriptTable table, object key, Type? type)
    {
        IntPtr L = Enter();
        int reference = table.RequireReference();
        int top = lua_gettop(L);
        PushRef(L, reference);
        Push(L, key);
        return LoadField(L, top, type);
    }

    /// <summary>Every key and value of the table (Lua's own order), read as plain values.</summary>
    internal List<KeyValuePair<object?, object?>> TablePairs(ScriptTable table)
    {
        IntPtr L = Enter();
        int reference = table.RequireReference();
        int top = lua_gettop(L);
        var list = new List<KeyValuePair<object?, object?>>();
        try
        {
            PushRef(L, reference);
            int t = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                list.Add(new(ToObject(L, -2, null), ToObject(L, -1, null)));
                lua_settop(L, -2);
            }
        }
        finally { lua_settop(L, top); }
        return list;
    }

    internal void TableSet(ScriptTable table, object key, object? value)
    {
        int top = BeginTableWrite(table, out IntPtr L);
        try
        {
            Push(L, key);
            Push(L, value);
            StoreField(L, top);
        }
        finally { lua_settop(L, top); }
    }

    internal void TableSetNumber(ScriptTable table, long index, double value)
    {
        int top = BeginTableWrite(table, out IntPtr L);
        try
        {
            lua_pushinteger(L, index);
            lua_pushnumber(L, value);
            StoreField(L, top);
        }
        finally { lua_settop(L, top); }
    }

    internal void TableSetNil(ScriptTable table, long index)
    {
        int top = BeginTableWrite(table, out IntPtr L);
        try
        {
            lua_pushinteger(L, index);
            lua_pushnil(L);
            StoreField(L, top);
        }
        finally { lua_settop(L, top); }
    }

    // Pushes the table above the returned top; the caller pushes key and value and restores the top.
    private int BeginTableWrite(ScriptTable table, out IntPtr L)
    {
        L = Enter();
        int reference = table.RequireReference();
        int top = lua_gettop(L);
        PushRef(L, reference);
        return top;
    }

    internal object?[] TableCall(ScriptTable table, string name, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(name);
        IntPtr L = Enter();
        int reference = table.RequireReference();
        int top = lua_gettop(L);
        EnsureStack(L, (args?.Length ?? 0) + 5);
        PushRef(L, _msghRef);
        PushRef(L, _callFieldRef);
        PushRef(L, reference);
        PushString(L, name);
        PushArgs(L, args, top);
        return ProtectedCall(L, top, (args?.Length ?? 0) + 2);
    }

    internal long TableLength(ScriptTable table)
    {
        IntPtr L = Enter();
        int reference = table.RequireReference();
        PushRef(L, reference);
        long n = (long)lua_rawlen(L, -1);
        lua_settop(L, -2);
        return n;
    }

    /// <summary>
    /// Table at <paramref name="top"/>+1, key at +2: pushes t[k] and converts it. A table without
    /// a metatable is read raw; one with a metatable is read through a protected call, so that an
    /// __index that fails raises a <see cref="ScriptException"/> instead of ending the process.
    /// </summary>
    private object? LoadField(IntPtr L, int top, Type? type)
    {
        try
        {
            if (lua_getmetatable(L, top + 1) == 0)
            {
                lua_rawget(L, top + 1);
            }
            else
            {
                lua_settop(L, top + 2);
                PushRef(L, _msghRef);
                PushRef(L, _getRef);
                lua_pushvalue(L, top + 1);
                lua_pushvalue(L, top + 2);
                int status = Invoke(L, top + 2, 2);
                if (status != OK) throw BuildException(L, status);
                lua_settop(L, top + 4);
            }
            return type is null ? ToObject(L, -1, null) : ToClr(L, -1, type, null);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Table at <paramref name="top"/>+1, key at +2, value at +3: t[k] = v, raw or protected as in <see cref="LoadField"/>.</summary>
    private void StoreField(IntPtr L, int top)
    {
        if (lua_getmetatable(L, top + 1) == 0)
        {
            lua_rawset(L, top + 1);
            return;
        }
        lua_settop(L, top + 3);
        PushRef(L, _msghRef);
        PushRef(L, _setRef);
        lua_pushvalue(L, top + 1);
        lua_pushvalue(L, top + 2);
        lua_pushvalue(L, top + 3);
        int status = Invoke(L, top + 3, 3);
        if (status != OK) throw BuildException(L, status);
    }

    // ---- errors ----

    private ScriptException BuildException(IntPtr L, int status)
    {
        string message = status == ERRMEM ? "not enough memory" : ErrorMessage(L, -1);
        string traceback = _lastTraceback ?? "";
        _lastTraceback = null;
        Exception? inner = null;
        if (_pendingHostError is { } pending && pending.Message == message) inner = pending.Exception;
        _pendingHostError = null;
        return new ScriptException(message, traceback, inner);
    }

    private string ErrorMessage(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        int t = lua_type(L, idx);
        if (t is TSTRING or TNUMBER) return ToStringValue(L, idx);
        if (t is TTABLE or TUSERDATA && lua_getmetatable(L, idx) != 0)
        {
            lua_settop(L, -2);
            int top = lua_gettop(L);
            PushRef(L, _tostringRef);
            lua_pushvalue(L, idx);
            if (lua_pcallk(L, 1, 1, 0, 0, 0) == OK && lua_type(L, -1) == TSTRING)
            {
                string s = ToStringValue(L, -1);
                lua_settop(L, top);
                return s;
            }
            lua_settop(L, top);
        }
        return $"(error object is a {TypeName(L, idx)} value)";
    }

    /// <summary>Turns an exception of host code called from Lua into the two values the binding's Lua code raises.</summary>
    internal int RaiseToLua(IntPtr L, Exception ex)
    {
        string message = HostErrorMessage(L, ex, 2);
        PushRef(L, _sentinelRef);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Pushes the Lua error for an exception of a bound member, for the native shim to raise; returns
    /// -1 for it. Scripts call bound members (and the metamethods of objects and class tables)
    /// directly, so the calling line is level 1.
    /// </summary>
    internal int PushError(IntPtr L, Exception ex)
    {
        PushString(L, HostErrorMessage(L, ex, 1));
        return -1;
    }

    /// <summary>The exception's message after the calling line at <paramref name="level"/> (kept as it is for a passing <see cref="ScriptException"/>).</summary>
    private string HostErrorMessage(IntPtr L, Exception ex, int level)
    {
        lua_checkstack(L, 3);
        string message;
        if (ex is ScriptException se)
        {
            message = se.Message;
        }
        else
        {
            luaL_where(L, level);
            message = ToStringValue(L, -1) + ex.Message;
            lua_settop(L, -2);
        }
        _pendingHostError = (message, ex);
        return message;
    }

    internal void CaptureTraceback(IntPtr L)
    {
        luaL_traceback(L, L, null, 1);
        _lastTraceback = ToStringValue(L, -1);
        lua_settop(L, -2);
    }

    // ---- callbacks ----

    internal IntPtr EnterCallback(IntPtr L)
    {
        IntPtr saved = _current;
        _current = L;
        return saved;
    }

    internal void LeaveCallback(IntPtr saved) => _current = saved;

    private readonly List<GCHandle> _binderHandles = new();

    /// <summary>Pushes a C closure that runs <paramref name="binder"/> and returns its failures as values (see <see cref="Entries.Invoke"/>); the binder lives as long as the state.</summary>
    internal void PushBinder(IntPtr L, Binder binder) => PushClosure(L, binder, &Entries.Invoke, 0);

    /// <summary>Pushes the C function scripts call for <paramref name="binder"/>: the native shim, which raises its errors; the binder lives as long as the state.</summary>
    internal void PushHostFunction(IntPtr L, Binder binder) => PushClosure(L, binder, Entries.Shim, 0);

    /// <summary>As <see cref="PushHostFunction(IntPtr, Binder)"/>, with the value at <paramref name="upvalue"/> as the closure's second upvalue.</summary>
    internal void PushHostFunction(IntPtr L, Binder binder, int upvalue) => PushClosure(L, binder, Entries.Shim, upvalue);

    private void PushClosure(IntPtr L, Binder binder, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalue)
    {
        lua_pushlightuserdata(L, (void*)Hold(binder));
        if (upvalue != 0) lua_pushvalue(L, upvalue);
        lua_pushcclosure(L, function, upvalue != 0 ? 2 : 1);
    }

    /// <summary>A handle that keeps <paramref name="binder"/> alive as long as the state.</summary>
    private IntPtr Hold(Binder binder)
    {
        var handle = GCHandle.Alloc(binder);
        _binderHandles.Add(handle);
        return GCHandle.ToIntPtr(handle);
    }

    private sealed class LogBinder(ScriptState state) : Binder(state, "print")
    {
        public override int Invoke(IntPtr L)
        {
            Log.Info(ToStringValue(L, 1));
            return 0;
        }
    }

    private sealed class WriteCheckBinder(ScriptState state) : Binder(state, "io.open")
    {
        public override int Invoke(IntPtr L)
        {
            string? refused = State.WriteCheck?.Invoke(ToStringValue(L, 1));
            if (refused == null) return 0;
            PushString(L, refused);
            return 1;
        }
    }

    private sealed class ModuleBinder(ScriptState state) : Binder(state, "require")
    {
        public override int Invoke(IntPtr L)
        {
            var loader = State.ModuleLoader;
            string name = ToStringValue(L, 1);
            var found = loader?.Invoke(name);
            if (found is not { } module || module.Bytes is null) return 0;
            PushBytes(L, module.Bytes);
            PushString(L, module.ChunkName ?? "=" + name);
            return 2;
        }
    }
}
