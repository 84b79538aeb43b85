using Engine.Scripting;

namespace Client;

/// <summary>Every class scripts reach by name: one registration call per module.</summary>
public static class ClientScriptBindings
{
    public static void RegisterAll(ScriptState state)
    {
        HostScriptBindings.Register(state);
        BundlesScriptBindings.Register(state);
    }
}
