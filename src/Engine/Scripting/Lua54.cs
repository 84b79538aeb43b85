/*
 * Binds the Lua 5.4 C functions and the three exports of the native call shim as static P/Invoke
 * methods, and supplies the constants and small helpers that C code would take from Lua's headers.
 * Binders and value conversions import the class statically and pass a raw state pointer with a
 * stack index: positive indices count from the bottom of the current call, negative ones from the
 * top, and upvalues lie below REGISTRYINDEX. The class holds no state, so stack balance is the
 * caller's task. The shim has an order to keep: Entries calls ovik_luacall_init first and asks for
 * the two function pointers afterwards.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// The Lua 5.4 C API, declared against the library the KeraLua package ships. Calls that can
/// neither allocate (and so never run a collection step, whose finalizers call back into .NET)
/// nor call a metamethod skip the GC transition: they sit on every script-to-host call.
/// </summary>
internal static unsafe class Lua54
{
    /// <summary>
    /// Entries loads a library of this same name to hand the shim its Lua function addresses, so
    /// both names must change together or the shim would call into a different copy of Lua.
    /// </summary>
    private const string Lib = "lua54";
    private const string CallLib = "ovikluacall";

    /// <summary>
    /// Must equal the limit the native library was built with, because REGISTRYINDEX is computed
    /// from it: -1000000 - 1000 = -1001000.
    /// </summary>
    public const int LUAI_MAXSTACK = 1000000;
    public const int REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const long RIDX_MAINTHREAD = 1;
    public const long RIDX_GLOBALS = 2;
    public const int MULTRET = -1;
    /// <summary>
    /// Free stack slots Lua guarantees to a C function on entry, beyond its arguments. Code that
    /// pushes more must call lua_checkstack first, as MethodGroupBinder does for long result lists.
    /// </summary>
    public const int MINSTACK = 20;

    /// <summary>
    /// Status codes of luaL_loadbufferx and lua_pcallk. The value 1, which Lua uses for a yielded
    /// coroutine, is not declared here.
    /// </summary>
    public const int OK = 0;
    public const int ERRRUN = 2;
    public const int ERRSYNTAX = 3;
    public const int ERRMEM = 4;
    public const int ERRERR = 5;

    /// <summary>
    /// The order matters: "no value" (-1) and nil (0) are the two lowest tags, so tests written as
    /// lua_type(...) &lt;= TNIL cover both a missing argument and an explicit nil.
    /// </summary>
    public const int TNONE = -1;
    public const int TNIL = 0;
    public const int TBOOLEAN = 1;
    public const int TLIGHTUSERDATA = 2;
    public const int TNUMBER = 3;
    public const int TSTRING = 4;
    public const int TTABLE = 5;
    public const int TFUNCTION = 6;
    public const int TUSERDATA = 7;
    public const int TTHREAD = 8;

    /// <summary>
    /// Upvalues are numbered from 1 and lie just below the registry: upvalueindex(1) is -1001001
    /// and upvalueindex(2) is -1001002.
    /// </summary>
    public static int upvalueindex(int i) => REGISTRYINDEX - i;

    /// <summary>
    /// Returns a zero pointer when the state cannot be allocated.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr luaL_newstate();

    /// <summary>
    /// Memory in use comes in two parts: GCCOUNT gives whole kilobytes and GCCOUNTB the remaining
    /// bytes, so the total is GCCOUNT * 1024 + GCCOUNTB.
    /// </summary>
    public const int GCCOUNT = 3;
    public const int GCCOUNTB = 4;
    public const int GCSTEP = 5;

    // Declared with one fixed extra argument: the count queries read no further arguments.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int data);

    public const int GCGEN = 10;

    // The generational switch reads two arguments (0 keeps each default), so both are passed.
    [DllImport(Lib, EntryPoint = "lua_gc", CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int minorMultiplier, int majorMultiplier);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(IntPtr L);

    /// <summary>
    /// Runs the pending __gc finalizers, CollectObject among them, so the GCHandle in their upvalue
    /// must stay allocated until this call returns.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(IntPtr L);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function on OK, or an error message
    /// otherwise. The size is in bytes, while name and mode are zero-terminated; a null mode
    /// accepts both text and binary chunks.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Pops the function and its arguments, then leaves either the results or a single error value.
    /// The handler index msgh must refer to a slot below the function, or be 0 for none.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>
    /// Keeps the GC transition because lowering the top can run a __close metamethod when a slot is
    /// marked to be closed.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr L, int idx);

    /// <summary>
    /// A negative index to lua_settop names the new top element: popping 1 passes -2, and popping 0
    /// passes -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Moves the elements from idx to the top by n places towards the top. With n = -1 at index 1,
    /// (table, a, b) becomes (a, b, table), which is how ClassCallBinder gets its table out of the
    /// way.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_absindex(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 instead of raising an error when the stack cannot grow by n slots, so the result
    /// has to be tested.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Tests how the number is stored, not its value: 3 gives 1, while 3.0 and the string "3" give
    /// 0.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Also converts integral floats and numeric strings. A failure returns 0, which only isnum
    /// tells apart from a real 0; isnum may be null when the type is already known.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Gives the block address for a full userdata, the stored pointer for a light one, and null
    /// for other types.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_touserdata(IntPtr L, int idx);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    /// <summary>For a value already known to be a string: then nothing is converted or allocated.</summary>
    [SuppressGCTransition]
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring_of_string(IntPtr L, int idx, nuint* len);

    /// <summary>Converts numbers in place (allocating), so only used where that is safe.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnil(IntPtr L);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushboolean(IntPtr L, int b);

    /// <summary>
    /// Stores just the pointer value. Lua neither owns nor finalizes what it points to, so the
    /// target must be kept alive elsewhere.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values as upvalues; the one pushed first becomes upvalue 1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top of the stack with the value found, or nil, and returns its type, so
    /// callers need no separate lua_type call. A relative table index must be counted with the key
    /// already pushed.
    /// </summary>
    [SuppressGCTransition]
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr L, int idx);

    // The native call shim (Native/luacall.c): see Entries.Call.
    [DllImport(CallLib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void ovik_luacall_init(delegate* unmanaged[Cdecl]<IntPtr, int> entry, delegate* unmanaged[Cdecl]<IntPtr, int> accessor,
        IntPtr luaError, IntPtr luaPushValue, IntPtr luaRawGet);

    [DllImport(CallLib, CallingConvention = CallingConvention.Cdecl)]
    public static extern delegate* unmanaged[Cdecl]<IntPtr, int> ovik_luacall_function();

    [DllImport(CallLib, CallingConvention = CallingConvention.Cdecl)]
    public static extern delegate* unmanaged[Cdecl]<IntPtr, int> ovik_index_function();

    /// <summary>
    /// Pops both key and value, the value being on top. A nil or NaN key raises a Lua error.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so the caller may pop only
    /// after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops the metatable. An object is marked for finalization here, so __gc must already be in
    /// the table when this is called.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops the value and keeps it in table t under the returned integer until luaL_unref frees
    /// that key for reuse.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_where(IntPtr L, int lvl);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// During a traversal lua_tolstring must not touch a numeric key, since converting it in place
    /// breaks the next step.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_typename(IntPtr L, int tp);

    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // The type name is static memory of the library, so it is copied into a .NET string and
        // not freed.
        return t == TNONE ? "no value" : Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, t)) ?? "?";
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNIL;
}
