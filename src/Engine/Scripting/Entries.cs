using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// The native entry points Lua calls. None of them ever raises a Lua error itself: a Lua error
/// raised from here would unwind (longjmp) through .NET frames, which the runtime does not
/// survive. Bound host members go through the native shim (<see cref="Shim"/>): <see cref="Call"/>
/// leaves the error value on the stack and returns -1, and the shim raises it once this frame has
/// returned. The state's own helpers (print, the module searcher) go through <see cref="Invoke"/>,
/// which returns (sentinel, message) for the Lua code around them to raise (see BindingSupport).
/// </summary>
internal static unsafe class Entries
{
    /// <summary>The shim's C function: Lua calls it, it calls <see cref="Call"/> and raises what that reports.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Shim;

    /// <summary>
    /// The shim's __index: it answers methods and missing names itself and calls <see cref="Access"/> for a
    /// property or field, raising what that reports. Its upvalue is the member table.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Index;

    static Entries()
    {
        // The functions of the very library the state's calls go to (resolved as the declarations are).
        IntPtr lua = NativeLibrary.Load("lua54", typeof(Lua54).Assembly, null);
        ovik_luacall_init(&Call, &Access, NativeLibrary.GetExport(lua, "lua_error"), NativeLibrary.GetExport(lua, "lua_pushvalue"),
            NativeLibrary.GetExport(lua, "lua_rawget"));
        Shim = ovik_luacall_function();
        Index = ovik_index_function();
    }

    /// <summary>A bound member called from Lua: its results' count, or -1 with the error value pushed for the shim to raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr L) => Run(L, true);

    /// <summary>A helper of the state: its results' count, or (sentinel, message) for the Lua code around it to raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Invoke(IntPtr L) => Run(L, false);

    /// <summary>A property or field read for the shim's __index: the getter's handle is on top of the stack, the object (if any) at 1.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Access(IntPtr L) => Run(L, true, -1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, bool throughShim, int binderIndex = 0)
    {
        var binder = Binder.At(L, binderIndex == 0 ? upvalueindex(1) : binderIndex);
        if (binder == null) return 0;
        var state = binder.State;
        IntPtr saved = state.EnterCallback(L);
        try
        {
            return binder.Invoke(L);
        }
        catch (Exception ex)
        {
            return throughShim ? state.PushError(L, ex) : state.RaiseToLua(L, ex);
        }
        finally
        {
            state.LeaveCallback(saved);
        }
    }

    /// <summary>Message handler of every protected call from .NET: keeps the traceback, leaves the error value as it is.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int MessageHandler(IntPtr L)
    {
        try
        {
            var state = Unsafe.As<ScriptState>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(L, upvalueindex(1))).Target!);
            state.CaptureTraceback(L);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return 1;
    }

    /// <summary>__gc of the userdata that stand for .NET objects: frees the object's slot.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectObject(IntPtr L)
    {
        try
        {
            var state = Unsafe.As<ScriptState>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(L, upvalueindex(1))).Target!);
            state.FreeUserData(L, 1);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return 0;
    }
}
