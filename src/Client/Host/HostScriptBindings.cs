using Engine.Scripting;

namespace Client.Host;

/// <summary>What scripts reach of the host: the entry component, configuration and globals.</summary>
public static class HostScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikGameMain", typeof(OvikGameMain));
        state.RegisterClass("GVars", typeof(GVars));
        state.RegisterClass("OvikMetaCfg", typeof(OvikMetaCfg));
        state.RegisterClass("Config", typeof(Config));
        state.RegisterClass("LuaConstant", typeof(LuaConstant));
        state.RegisterClass("OvikDevRoad", typeof(OvikDevRoad));
    }
}
