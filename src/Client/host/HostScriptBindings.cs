using Engine.Scripting;

namespace Client.Host;

/// <summary>The host classes scripts reach by name, registered in one place.</summary>
public static class HostScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikGameMain", typeof(OvikGameMain));
        state.RegisterClass("OvikUtil", typeof(OvikUtil));
        state.RegisterClass("OvikHttpLuaTool", typeof(OvikHttpLuaTool));
        state.RegisterClass("WebSock", typeof(WebSock));
        state.RegisterClass("OvikMetaCfg", typeof(OvikMetaCfg));
    }
}
