using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// The native entry points Lua calls. None of them ever raises a Lua error itself: a Lua error
/// raised from here would unwind (longjmp) through .NET frames, which the runtime does not
/// survive. Failures come back to Lua as the values (sentinel, message), and the small Lua
/// function wrapped around every binder raises them (see BindingSupport).
/// </summary>
internal static unsafe class Entries
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Invoke(IntPtr L)
    {
        void* handle = lua_touserdata(L, upvalueindex(1));
        if (handle == null) return 0;
        var binder = Unsafe.As<Binder>(GCHandle.FromIntPtr((IntPtr)handle).Target!);
        var state = binder.State;
        IntPtr saved = state.EnterCallback(L);
        try
        {
            return binder.Invoke(L);
        }
        catch (Exception ex)
        {
            return state.RaiseToLua(L, ex);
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
