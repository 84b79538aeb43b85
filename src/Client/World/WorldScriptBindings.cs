using Engine.Scripting;

namespace Client.World;

/// <summary>What scripts reach of the world: its managers and the components they hand out.</summary>
public static class WorldScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikAudioMgr", typeof(OvikAudioMgr));
    }
}
