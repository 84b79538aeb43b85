using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

// Values crossing between Lua and .NET: the untyped conversions, .NET objects as userdata, and
// Lua functions as delegates. The typed conversions of method parameters are in LuaValues.
public sealed unsafe partial class ScriptState
{
    /// <summary>Marks the userdata this binding makes (first 8 bytes of the block; the slot follows).</summary>
    private static readonly long s_cookie = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) | 1;

    private object?[] _slots = new object?[256];
    // Slots whose box came from the pool: only those go back to it when Lua collects their userdata.
    private bool[] _pooledSlots = new bool[256];
    private readonly Dictionary<Type, Stack<object>> _boxPool = new();
    private readonly Stack<int> _freeSlots = new();
    private int _slotCount;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegateCache = new();
    private readonly ConditionalWeakTable<Delegate, ScriptFunction> _delegateFunctions = new();
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> s_delegateFactories = new();
    private static readonly ConcurrentDictionary<Type, Func<ScriptState, IntPtr, int, ArgSite?, object?>> s_converters = new();

    /// <summary>Objects currently held by Lua as userdata (for tests and diagnostics).</summary>
    public int ObjectCount => _slotCount - _freeSlots.Count;

    // ---- strings and bytes ----

    internal static string ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    // Strings that scripts pass again and again (names, keys, states, a number made text) come back as the same .NET
    // string: a small table keyed by the bytes' hash and checked byte for byte. Keyed by content, not by the Lua
    // string's address: a script that builds the same text each time (tostring of a damage figure) makes a new Lua
    // string at a new address once the old one is collected. A string is kept once its content is seen twice, so
    // one-off strings cost nothing more than their own decoding; each may sit in one of two places, so that two
    // strings in use together whose hashes meet do not push each other out on every call. A string seen for the
    // first time is marked in the one of its places used longest ago, a mark before a kept string: marking always
    // in the same place made two strings that shared it take turns marking it, and neither was ever kept.
    private const int StringCacheSize = 512, CachedStringLength = 40;
    private readonly (int Hash, byte[]? Bytes, string? Text, long Used)[] _strings = new (int, byte[]?, string?, long)[StringCacheSize];
    private long _stringUses;

    internal static int StringHash(ReadOnlySpan<byte> bytes)
    {
        var hasher = new HashCode();
        hasher.AddBytes(bytes);
        return hasher.ToHashCode();
    }

    /// <summary>The two places of the string cache a string of this hash may sit in.</summary>
    internal static (int First, int Second) StringPlaces(int hash) => (hash & (StringCacheSize - 1), (hash >>> 16) & (StringCacheSize - 1));

    /// <summary>The string at <paramref name="idx"/>, which must be a Lua string, decoded as UTF-8.</summary>
    internal string StringArgument(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_of_string(L, idx, &len);
        if (p == null) return "";
        int n = checked((int)len);
        if (n > CachedStringLength) return Encoding.UTF8.GetString(p, n);
        var bytes = new ReadOnlySpan<byte>(p, n);
        int hash = StringHash(bytes);
        var (a, b) = StringPlaces(hash);
        ref var first = ref _strings[a];
        ref var second = ref _strings[b];
        long now = ++_stringUses;
        if (first.Hash == hash && first.Bytes != null && bytes.SequenceEqual(first.Bytes))
        {
            first.Used = now;
            return first.Text!;
        }
        if (second.Hash == hash && second.Bytes != null && bytes.SequenceEqual(second.Bytes))
        {
            second.Used = now;
            return second.Text!;
        }
        string text = Encoding.UTF8.GetString(p, n);
        // A place never used has Used 0: it holds no mark.
        if (first.Hash == hash && first.Bytes == null && first.Used != 0) first = (hash, bytes.ToArray(), text, now);
        else if (second.Hash == hash && second.Bytes == null && second.Used != 0) second = (hash, bytes.ToArray(), text, now);
        else if (MarkFirst(first, second)) first = (hash, null, null, now);
        else second = (hash, null, null, now);
        return text;
    }

    private static bool MarkFirst((int Hash, byte[]? Bytes, string? Text, long Used) first, (int Hash, byte[]? Bytes, string? Text, long Used) second) =>
        (first.Bytes == null) != (second.Bytes == null) ? first.Bytes == null : first.Used <= second.Used;

    internal static byte[] ToBytesValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null || len == 0) return [];
        var bytes = new byte[checked((int)len)];
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    internal static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, 0, s.Length, rented, 0);
            fixed (byte* b = rented) lua_pushlstring(L, b, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    internal static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    // ---- untyped conversions ----

    /// <summary>Pushes any .NET value as its Lua form.</summary>
    internal void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte u8: lua_pushinteger(L, u8); return;
            case sbyte i8: lua_pushinteger(L, i8); return;
            case short i16: lua_pushinteger(L, i16); return;
            case ushort u16: lua_pushinteger(L, u16); return;
            case uint u32: lua_pushinteger(L, u32); return;
            case ulong u64: LuaValues.PushUInt64(L, u64); return;
            case char c: lua_pushinteger(L, c); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e: PushEnum(L, e); return;
            case ScriptReference r: PushReference(L, r); return;
            case Type t: PushType(L, t); return;
            case Delegate d when _delegateFunctions.TryGetValue(d, out var fn) && !fn.IsDisposed: PushReference(L, fn); return;
            case EngineObject eo when EngineObject.IsAbsent(eo): lua_pushnil(L); return;
            default: PushUserData(L, value); return;
        }
    }

    private static void PushEnum(IntPtr L, Enum e)
    {
        if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) LuaValues.PushUInt64(L, Convert.ToUInt64(e));
        else lua_pushinteger(L, Convert.ToInt64(e));
    }

    internal void PushReference(IntPtr L, ScriptReference r)
    {
        if (!ReferenceEquals(r.State, this)) throw new ArgumentException("A Lua value of one state cannot be passed to another state.");
        lua_rawgeti(L, REGISTRYINDEX, r.RequireReference());
    }

    /// <summary>
    /// The value at <paramref name="idx"/> in its natural .NET form: null, bool, long (Lua
    /// integers), double (floats), string, <see cref="ScriptTable"/>, <see cref="ScriptFunction"/>
    /// or the .NET object a userdata stands for.
    /// </summary>
    internal object? ToObject(IntPtr L, int idx, ArgSite? site)
    {
        switch (lua_type(L, idx))
        {
            case TNONE:
            case TNIL: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TSTRING: return StringArgument(L, idx);
            case TTABLE: return NewTableWrapper(L, idx);
            case TFUNCTION: return NewFunctionWrapper(L, idx);
            case TUSERDATA:
                if (TryGetKeptUserData(L, idx, out object? obj)) return obj;
                break;
        }
        throw ArgSite.Fail(site, $"a Lua {TypeName(L, idx)} value cannot be passed to the host");
    }

    internal ScriptTable NewTableWrapper(IntPtr L, int idx) => new(this, NewReference(L, idx), lua_topointer(L, idx));

    internal ScriptFunction NewFunctionWrapper(IntPtr L, int idx) => new(this, NewReference(L, idx), lua_topointer(L, idx));

    /// <summary>The value at <paramref name="idx"/> converted as a parameter of <paramref name="type"/> is.</summary>
    internal object? ToClr(IntPtr L, int idx, Type type, ArgSite? site)
    {
        if (type == typeof(object)) return ToObject(L, idx, site);
        var convert = s_converters.GetOrAdd(type, ThunkCompiler.CompileConverter);
        return convert(this, L, lua_absindex(L, idx), site);
    }

    /// <summary>What a script passed, for error messages: the Lua type, or the class of a userdata.</summary>
    internal string Describe(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TUSERDATA && TryGetUserData(L, idx, out object? obj))
            return obj is null ? "released object" : LuaNameOf(obj.GetType());
        if (lua_type(L, idx) == TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return TypeName(L, idx);
    }

    // ---- .NET objects as userdata ----

    /// <summary>
    /// Pushes a struct as userdata in a box taken from the pool when one is free: positions and colours cross to Lua
    /// every frame, and a new box for each was most of a scene script's garbage. A box goes back to the pool when
    /// Lua collects its userdata; .NET code that asks for the value as an object gets a copy, so nothing outside
    /// Lua ever holds a pooled box.
    /// </summary>
    internal void PushStruct<T>(IntPtr L, T value) where T : struct
    {
        object box;
        if (_boxPool.TryGetValue(typeof(T), out var free) && free.Count > 0)
        {
            box = free.Pop();
            Unsafe.Unbox<T>(box) = value;
        }
        else box = value;
        int slot = PushUserData(L, box);
        _pooledSlots[slot] = true;
    }

    private int PushUserData(IntPtr L, object obj)
    {
        bool identity = !obj.GetType().IsValueType;
        if (identity && _slotOf.TryGetValue(obj, out int existing))
        {
            lua_rawgeti(L, REGISTRYINDEX, _objectCacheRef);
            if (lua_rawgeti(L, -1, existing) == TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return existing;
            }
            lua_settop(L, -3);
        }

        // The slot is taken (and the identity map updated) before anything allocates: an
        // allocation may run __gc of an older userdata of the same object, which must then see
        // that the object has moved on to the new slot.
        int slot = AllocSlot(obj);
        if (identity) _slotOf[obj] = slot;
        var binding = BindingFor(obj.GetType());
        long* block = (long*)lua_newuserdatauv(L, 16, 0);
        block[0] = s_cookie;
        block[1] = slot;
        lua_rawgeti(L, REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, REGISTRYINDEX, _objectCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
        return slot;
    }

    private int AllocSlot(object obj)
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            slot = ++_slotCount;
            if (slot >= _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _pooledSlots, _slots.Length);
            }
        }
        _slots[slot] = obj;
        _pooledSlots[slot] = false;
        return slot;
    }

    /// <summary>
    /// As <see cref="TryGetUserData"/>, for a value .NET code may keep: a struct in a pooled box comes as a copy of it,
    /// since the box goes back to the pool when Lua lets its userdata go.
    /// </summary>
    internal bool TryGetKeptUserData(IntPtr L, int idx, out object? obj)
    {
        if (!TryGetUserData(L, idx, out obj)) return false;
        if (obj is not null && _pooledSlots[(int)((long*)lua_touserdata(L, idx))[1]]) obj = RuntimeHelpers.GetObjectValue(obj);
        return true;
    }

    /// <summary>True when the value at <paramref name="idx"/> is a userdata of this binding; <paramref name="obj"/> is its object (null once released).</summary>
    internal bool TryGetUserData(IntPtr L, int idx, out object? obj)
    {
        obj = null;
        if (lua_type(L, idx) != TUSERDATA) return false;
        long* block = (long*)lua_touserdata(L, idx);
        // Only io file handles are other full userdata in the state; they are 16 bytes too.
        if (block == null || block[0] != s_cookie) return false;
        long slot = block[1];
        if (slot > 0 && slot < _slots.Length) obj = _slots[slot];
        return true;
    }

    internal void FreeUserData(IntPtr L, int idx)
    {
        if (_disposed || lua_type(L, idx) != TUSERDATA) return;
        long* block = (long*)lua_touserdata(L, idx);
        if (block == null || block[0] != s_cookie) return;
        int slot = (int)block[1];
        block[1] = -1;
        if (slot <= 0 || slot >= _slots.Length) return;
        object? obj = _slots[slot];
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (_pooledSlots[slot] && obj is not null)
        {
            _pooledSlots[slot] = false;
            if (!_boxPool.TryGetValue(obj.GetType(), out var free)) _boxPool[obj.GetType()] = free = new Stack<object>();
            free.Push(obj);
            return;
        }
        if (obj is not null && _slotOf.TryGetValue(obj, out int current) && current == slot) _slotOf.Remove(obj);
    }

    // ---- delegates ----

    /// <summary>A delegate of <paramref name="delegateType"/> calling the Lua function at <paramref name="idx"/>; the same function gives the same delegate while it lives.</summary>
    internal Delegate GetDelegate(IntPtr L, int idx, Type delegateType)
    {
        IntPtr p = lua_topointer(L, idx);
        if (_delegateCache.TryGetValue((p, delegateType), out var weak) && weak.TryGetTarget(out var cached)
            && _delegateFunctions.TryGetValue(cached, out var owner) && !owner.IsDisposed)
            return cached;
        var fn = NewFunctionWrapper(L, idx);
        return DelegateFor(fn, delegateType);
    }

    internal Delegate DelegateFor(ScriptFunction fn, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType} is not a delegate type.");
        fn.RequireReference();
        var factory = s_delegateFactories.GetOrAdd(delegateType, ThunkCompiler.CompileDelegateFactory);
        var d = factory(fn);
        fn.DelegateType ??= delegateType;
        _delegateFunctions.AddOrUpdate(d, fn);
        _delegateCache[(fn.Pointer, delegateType)] = new WeakReference<Delegate>(d);
        return d;
    }

    private void ForgetDelegate(ScriptFunction fn)
    {
        if (fn.DelegateType is { } t && _delegateCache.TryGetValue((fn.Pointer, t), out var weak)
            && (!weak.TryGetTarget(out var d) || (_delegateFunctions.TryGetValue(d, out var owner) && ReferenceEquals(owner, fn))))
            _delegateCache.Remove((fn.Pointer, t));
    }

    private void PurgeDelegateCache()
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, weak) in _delegateCache)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead) _delegateCache.Remove(key);
    }

    /// <summary>Used by compiled delegates: calls the function with the delegate's arguments and converts the first result.</summary>
    internal static object? InvokeForDelegate(ScriptFunction fn, object?[] args, Type? resultType) =>
        fn.State.CallFunctionFor(fn, args, resultType);
}
