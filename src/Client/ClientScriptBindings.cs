using Engine.Scripting;

namespace Client;

/// <summary>Every class scripts reach by name: each module lists its own in its bindings file.</summary>
public static class ClientScriptBindings
{
    public static void RegisterAll(ScriptState state)
    {
        HostScriptBindings.Register(state);
        ScriptingScriptBindings.Register(state);
        NetScriptBindings.Register(state);
        PlatformScriptBindings.Register(state);
        FilesScriptBindings.Register(state);
        PatchScriptBindings.Register(state);
        BundlesScriptBindings.Register(state);
        UIScriptBindings.Register(state);
        WorldScriptBindings.Register(state);
        PipelineScriptBindings.Register(state);
        CutSceneScriptBindings.Register(state);
    }
}
