using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>
/// __newindex of objects (object, key, value) and class tables (table, key, value): finds the setter
/// binder in the setter table (second upvalue) and runs it on the value; a name without a setter is
/// an error.
/// </summary>
internal sealed class NewIndexBinder(ScriptState state, string className) : Binder(state, className)
{
    public override int Invoke(IntPtr L)
    {
        lua_pushvalue(L, 2);
        lua_rawget(L, upvalueindex(2));
        // The setter reads the value at index 3, the object (when not static) at 1.
        var setter = At(L, -1) ?? throw new ScriptArgumentException($"cannot set '{State.KeyText(L, 2)}' on {Name}");
        return setter.Invoke(L);
    }
}
