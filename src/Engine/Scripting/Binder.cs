using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// Host code that Lua calls: one C closure per binder. <see cref="Invoke"/> reads its arguments
/// from the Lua stack, pushes its results and returns their count; it reports a failure by
/// throwing, which <see cref="Entries.Call"/> turns into a Lua error at the calling line.
/// </summary>
internal abstract unsafe class Binder(ScriptState state, string name)
{
    public ScriptState State { get; } = state;

    /// <summary>The name scripts know it by, for error messages ("Class.Method").</summary>
    public string Name { get; } = name;

    public abstract int Invoke(IntPtr L);

    /// <summary>The binder whose handle is the light userdata at <paramref name="idx"/> (a closure's upvalue, an accessor's entry), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Binder? At(IntPtr L, int idx)
    {
        void* handle = lua_touserdata(L, idx);
        return handle == null ? null : Unsafe.As<Binder>(GCHandle.FromIntPtr((IntPtr)handle).Target);
    }
}
