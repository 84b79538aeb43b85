/*
 * Checks and converts single Lua stack slots into .NET values, and pushes .NET results back. The
 * integer reads share one path, ReadInt64, and then narrow with a range check, while reads of
 * strings, tables, functions and objects turn nil or a missing argument into null. Wrappers,
 * delegates and userdata lookups are left to the ScriptState passed in. A misfit is thrown as an
 * exception built through ArgSite, and Entries catches it before it could reach Lua frames.
 */
using System.Runtime.CompilerServices;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// Typed conversions between Lua values and method parameters and results. The compiled
/// thunks call these directly, one per parameter, so a call does no reflection and no boxing of
/// numbers. A value that does not fit its parameter fails with a message naming the argument.
/// </summary>
internal static unsafe class LuaValues
{
    // ---- reads ----

    public static bool ReadBoolean(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        // Lua truthiness is not applied: nil, 0 or a string is refused here instead of being read
        // as false or true.
        if (lua_type(L, idx) == TBOOLEAN) return lua_toboolean(L, idx) != 0;
        throw ArgSite.Fail(site, Expected(s, "boolean", L, idx));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt64(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        // Values stored as integers leave by this short inlined path; floats and errors go to the
        // separate slow method, which keeps the inlined code small.
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        return ReadInt64Slow(s, L, idx, site);
    }

    private static long ReadInt64Slow(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        // The type test keeps out strings, which lua_tointegerx would otherwise convert. A float
        // passes if its value is integral and fits 64 bits: 3.0 reads as 3, while 3.5 fails.
        if (lua_type(L, idx) == TNUMBER)
        {
            int ok;
            long v = lua_tointegerx(L, idx, &ok);
            if (ok != 0) return v;
            throw ArgSite.Fail(site, "number has no integer representation");
        }
        throw ArgSite.Fail(site, Expected(s, "integer", L, idx));
    }

    public static int ReadInt32(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        // The range is checked on the 64-bit value before the cast, because an unchecked cast
        // would wrap: 2147483648 would become -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw OutOfRange(site, v, "Int32");
        return (int)v;
    }

    public static uint ReadUInt32(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        // Negative numbers are refused, not reinterpreted: -1 fails here and does not turn into
        // 4294967295.
        if (v < 0 || v > uint.MaxValue) throw OutOfRange(site, v, "UInt32");
        return (uint)v;
    }

    public static short ReadInt16(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        if (v < short.MinValue || v > short.MaxValue) throw OutOfRange(site, v, "Int16");
        return (short)v;
    }

    public static ushort ReadUInt16(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        if (v < 0 || v > ushort.MaxValue) throw OutOfRange(site, v, "UInt16");
        return (ushort)v;
    }

    public static sbyte ReadSByte(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        if (v < sbyte.MinValue || v > sbyte.MaxValue) throw OutOfRange(site, v, "SByte");
        return (sbyte)v;
    }

    public static byte ReadByte(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        // Accepts 0 to 255; 256 fails, where the bare cast would give 0.
        if (v < 0 || v > byte.MaxValue) throw OutOfRange(site, v, "Byte");
        return (byte)v;
    }

    /// <summary>Lua integers are signed: a UInt64 parameter takes 0 .. 2^63-1.</summary>
    public static ulong ReadUInt64(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        long v = ReadInt64(s, L, idx, site);
        if (v < 0) throw OutOfRange(site, v, "UInt64");
        return (ulong)v;
    }

    /// <summary>
    /// A character travels as its UTF-16 code unit: 65 reads as 'A', but the string "A" is refused.
    /// An out-of-range code is reported under the name UInt16.
    /// </summary>
    public static char ReadChar(ScriptState s, IntPtr L, int idx, ArgSite? site) => (char)ReadUInt16(s, L, idx, site);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        // Takes both number subtypes but not numeric strings. An integer beyond 2^53 may be
        // rounded, as a double has 53 bits of precision.
        if (lua_type(L, idx) == TNUMBER) return lua_tonumberx(L, idx, null);
        throw ArgSite.Fail(site, Expected(s, "number", L, idx));
    }

    /// <summary>
    /// Narrows without a range check: digits are rounded, and a value too large for a float becomes
    /// infinity.
    /// </summary>
    public static float ReadSingle(ScriptState s, IntPtr L, int idx, ArgSite? site) => (float)ReadDouble(s, L, idx, site);

    public static string? ReadString(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        int t = lua_type(L, idx);
        // Only real strings are accepted. A number is refused, although Lua itself would convert
        // it.
        if (t == TSTRING) return s.StringArgument(L, idx);
        if (t <= TNIL) return null;
        throw ArgSite.Fail(site, Expected(s, "string", L, idx));
    }

    public static byte[]? ReadBytes(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        int t = lua_type(L, idx);
        // Takes the string's raw bytes, so binary data does not pass through text decoding.
        if (t == TSTRING) return ScriptState.ToBytesValue(L, idx);
        if (t <= TNIL) return null;
        throw ArgSite.Fail(site, Expected(s, "string", L, idx));
    }

    public static object? ReadObject(ScriptState s, IntPtr L, int idx, ArgSite? site) => s.ToObject(L, idx, site);

    public static ScriptTable? ReadTable(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        int t = lua_type(L, idx);
        // Nil becomes null and makes no wrapper, so a caller has to allow for a null table.
        if (t == TTABLE) return s.NewTableWrapper(L, idx);
        if (t <= TNIL) return null;
        throw ArgSite.Fail(site, Expected(s, "table", L, idx));
    }

    public static ScriptFunction? ReadFunction(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        int t = lua_type(L, idx);
        if (t == TFUNCTION) return s.NewFunctionWrapper(L, idx);
        if (t <= TNIL) return null;
        throw ArgSite.Fail(site, Expected(s, "function", L, idx));
    }

    /// <summary>A registered class table stands for its type; so does a userdata holding a <see cref="Type"/>.</summary>
    public static Type? ReadType(ScriptState s, IntPtr L, int idx, ArgSite? site)
    {
        int t = lua_type(L, idx);
        if (t <= TNIL) return null;
        // An ordinary table has no class type, so it falls through both tests to the error, as
        // does a userdata that holds something other than a Type.
        if (t == TTABLE && s.ClassTableType(L, idx) is { } type) return type;
        if (t == TUSERDATA && s.TryGetUserData(L, idx, out object? obj) && obj is Type held) return held;
        throw ArgSite.Fail(site, Expected(s, "class", L, idx));
    }

    public static T? ReadDelegate<T>(ScriptState s, IntPtr L, int idx, ArgSite? site) where T : Delegate
    {
        int t = lua_type(L, idx);
        // A Lua function is turned into a delegate of type T by the state. A userdata that already
        // holds a T is returned as it is, while one holding another delegate type is refused even
        // if the signatures match.
        if (t == TFUNCTION) return (T)s.GetDelegate(L, idx, typeof(T));
        if (t <= TNIL) return null;
        if (t == TUSERDATA && s.TryGetUserData(L, idx, out object? obj) && obj is T d) return d;
        throw ArgSite.Fail(site, Expected(s, "function", L, idx));
    }

    public static T? ReadUserData<T>(ScriptState s, IntPtr L, int idx, ArgSite? site) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= TNIL) return null;
        if (s.TryGetKeptUserData(L, idx, out object? obj))
        {
            // A lookup that succeeds with no object counts as null, like nil; an object of the
            // wrong type goes on to the error below.
            if (obj is null) return null;
            if (obj is T value) return value;
        }
        throw ArgSite.Fail(site, Expected(s, s.LuaNameOf(typeof(T)), L, idx));
    }

    public static T ReadStruct<T>(ScriptState s, IntPtr L, int idx, ArgSite? site) where T : struct
    {
        // There is no null to fall back on, so nil and missing arguments fail too. The pattern
        // unboxes, so the caller receives a copy of the struct.
        if (s.TryGetUserData(L, idx, out object? obj) && obj is T value) return value;
        throw ArgSite.Fail(site, Expected(s, s.LuaNameOf(typeof(T)), L, idx));
    }

    /// <summary>The object a method is called on: the userdata at index 1.</summary>
    public static object ReadSelf<T>(ScriptState s, IntPtr L, ArgSite site)
    {
        // Returned as object on purpose of type: for a struct T this is the box the lookup gave,
        // not an unboxed copy, so changes made through it are made to that box.
        if (s.TryGetUserData(L, 1, out object? obj) && obj is T) return obj;
        throw site.Error(Expected(s, s.LuaNameOf(typeof(T)), L, 1));
    }

    /// <summary>The trailing arguments from <paramref name="first"/> on, for a params array; <paramref name="site"/> is the first one's.</summary>
    public static T[] ReadParams<T>(ScriptState s, IntPtr L, int first, int count, ArgSite site)
    {
        // Zero or negative counts give an empty array, never null. Each element gets its own
        // ArgSite: with first = 3 and site position 2, the element at i = 1 is read from stack
        // index 4 and reported as argument 3.
        if (count <= 0) return [];
        var values = new T[count];
        for (int i = 0; i < count; i++)
            values[i] = (T)s.ToClr(L, first + i, typeof(T), new ArgSite(site.Function, site.Position + i))!;
        return values;
    }

    /// <summary>
    /// True for an absent argument and for an explicit nil alike, so f(1) and f(1, nil) look the
    /// same to this test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsMissing(IntPtr L, int idx) => lua_type(L, idx) <= TNIL;

    /// <summary>
    /// An index beyond the arguments is worded here as "no value", for example "integer expected,
    /// got no value"; Describe is asked only about slots that exist.
    /// </summary>
    private static string Expected(ScriptState s, string expected, IntPtr L, int idx) =>
        $"{expected} expected, got {(lua_type(L, idx) == TNONE ? "no value" : s.Describe(L, idx))}";

    /// <summary>
    /// Hands the exception back so that callers write throw themselves, which lets the compiler see
    /// that the cast after the check is not reached.
    /// </summary>
    private static Exception OutOfRange(ArgSite? site, long v, string type) =>
        ArgSite.Fail(site, $"{v} is out of range for {type}");

    // ---- pushes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    /// <summary>Values above 2^63-1 have no Lua integer; they go as floats.</summary>
    public static void PushUInt64(IntPtr L, ulong v)
    {
        // 2^63 is the first value to go as a float. From there on neighbouring values can merge,
        // since a double cannot hold all 64 bits.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushString(IntPtr L, string? v) => ScriptState.PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v) => ScriptState.PushBytes(L, v);

    public static void PushObject(ScriptState s, IntPtr L, object? v) => s.Push(L, v);

    public static void PushStruct<T>(ScriptState s, IntPtr L, T v) where T : struct => s.PushStruct(L, v);
}
