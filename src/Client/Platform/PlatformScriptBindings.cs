using Engine.Scripting;

namespace Client.Platform;

/// <summary>What scripts reach of the platform: the Android bridge calls, the platform facts and crash reporting.</summary>
public static class PlatformScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikPlatform", typeof(OvikPlatform));
        state.RegisterClass("OvikCallSelfAndroid", typeof(OvikCallSelfAndroid));
        state.RegisterClass("OvikCrash", typeof(OvikCrash));
    }
}
