using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>__call of a class table: constructs, with the arguments after the table.</summary>
internal sealed class ClassCallBinder(ScriptState state, Binder constructors) : Binder(state, constructors.Name)
{
    public override int Invoke(IntPtr L)
    {
        lua_rotate(L, 1, -1);
        lua_settop(L, -2);
        return constructors.Invoke(L);
    }
}
