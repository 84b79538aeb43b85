using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// __index of objects and class tables, a C function with the member table as its second upvalue: a
/// method (a function) is returned as it is, a property or field (the light userdata of its getter
/// binder) is read at once, in this same call, and any other key gives nil.
/// </summary>
internal sealed class IndexBinder(ScriptState state, string name) : Binder(state, name)
{
    public override int Invoke(IntPtr L)
    {
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, upvalueindex(2));
        // A method, or nil for a name the class does not have.
        if (t != TLIGHTUSERDATA) return 1;
        // The getter reads the object at index 1 (a static one reads nothing) and pushes the value on top.
        return At(L, -1)!.Invoke(L);
    }
}
