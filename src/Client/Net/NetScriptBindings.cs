using Engine.Scripting;

namespace Client.Net;

/// <summary>What scripts reach of the network: HTTP requests and WebSockets.</summary>
public static class NetScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikHttpLuaTool", typeof(OvikHttpLuaTool));
        state.RegisterClass("WebSock", typeof(WebSock));
    }
}
