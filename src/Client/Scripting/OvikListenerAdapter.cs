using System.Numerics;
using Engine.Scripting;

namespace Client.Scripting;

/// <summary>
/// Lets a script attach exactly one Lua function to a one-argument event (a control's value-changed event,
/// for example), replace or remove it, and releases every such function on restart.
/// </summary>
public static class OvikListenerAdapter
{
    /// <summary>The listener the adapter added to an event and the Lua function it calls.</summary>
    public sealed class Entry
    {
        internal Entry(Holder holder, Action detach)
        {
            Function = holder;
            Detach = detach;
        }

        internal Holder Function { get; }
        internal Action Detach { get; }

        /// <summary>The Lua function the listener calls, or null once it was released.</summary>
        public ScriptFunction? LuaFunc => Function.Func;
    }

    // Listeners left on their events after a reset must not call into a released reference, which may
    // belong to a Lua state that is gone: they look here first and do nothing once it is empty.
    internal sealed class Holder
    {
        public ScriptFunction? Func;

        public void Invoke(object? arg)
        {
            var f = Func;
            if (f == null || f.IsDisposed) return;
            f.Call(arg);
        }

        public void Release()
        {
            Func?.Dispose();
            Func = null;
        }
    }

    public static readonly Dictionary<OvikEventBase, Entry> mapEvent2LuaFunc = new(ReferenceEqualityComparer.Instance);

    public static void SetListener(OvikEvent<bool> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);
    public static void SetListener(OvikEvent<float> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);
    public static void SetListener(OvikEvent<int> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);
    public static void SetListener(OvikEvent<string> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);
    public static void SetListener(OvikEvent<Vector2> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);
    public static void SetListener(OvikEvent<object> evt, ScriptFunction? luaFunc) => set(evt, luaFunc);

    /// <summary>Releases every Lua function held and forgets the entries; the listeners stay on their events, inert.</summary>
    public static void Reset()
    {
        foreach (var entry in mapEvent2LuaFunc.Values) entry.Function.Release();
        mapEvent2LuaFunc.Clear();
    }

    private static void set<T>(OvikEvent<T> evt, ScriptFunction? luaFunc)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (mapEvent2LuaFunc.TryGetValue(evt, out var old))
        {
            old.Detach();
            old.Function.Release();
            if (luaFunc == null)
            {
                mapEvent2LuaFunc.Remove(evt);
                return;
            }
        }
        else if (luaFunc == null)
        {
            return;
        }
        var holder = new Holder { Func = luaFunc };
        Action<T> listener = arg => holder.Invoke(arg);
        evt.AddListener(listener);
        mapEvent2LuaFunc[evt] = new Entry(holder, () => evt.RemoveListener(listener));
    }
}
