using Engine.Scripting;

namespace Client.Scripting;

/// <summary>What scripts reach of the script services: helpers, timers, events, digests, extensions and maths.</summary>
public static class ScriptingScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("OvikUtil", typeof(OvikUtil));
        state.RegisterClass("OvikUtil.LayerMasks", typeof(OvikUtil.LayerMasks));
        state.RegisterClass("OvikUtil.Layer", typeof(OvikUtil.Layer));
        state.RegisterClass("OvikUtil.ShaderIDs", typeof(OvikUtil.ShaderIDs));
        state.RegisterClass("OvikTimer", typeof(OvikTimer));
        state.RegisterClass("OvikListenerAdapter", typeof(OvikListenerAdapter));
        state.RegisterClass("OvikSecurity", typeof(OvikSecurity));
        state.RegisterClass("OvikExtend", typeof(OvikExtend));
        state.RegisterClass("OvikMathUtil", typeof(OvikMathUtil));
        state.RegisterClass("ObjectExtention", typeof(ObjectExtention));
        // What the image helpers hand out and take.
        state.RegisterClass("Texture", typeof(Engine.Rendering.Texture));
        state.RegisterClass("Texture2D", typeof(Engine.Rendering.Texture2D));
        state.RegisterClass("TextureFormat", typeof(Engine.Rendering.TextureFormat));
        state.RegisterClass("RenderTexture", typeof(Engine.Rendering.RenderTexture));
        state.RegisterClass("Material", typeof(Engine.Rendering.Material));

        // Events reach scripts as objects handed out by their publishers; these are the forms whose
        // argument types are plain values, so their listener methods are known to scripts.
        state.RegisterClass("OvikEvent", typeof(OvikEvent));
        state.RegisterClass("OvikEvent_bool", typeof(OvikEvent<bool>));
        state.RegisterClass("OvikEvent_int", typeof(OvikEvent<int>));
        state.RegisterClass("OvikEvent_float", typeof(OvikEvent<float>));
        state.RegisterClass("OvikEvent_string", typeof(OvikEvent<string>));
        state.RegisterClass("OvikEvent_object", typeof(OvikEvent<object>));
        state.RegisterClass("OvikEvent_float_float", typeof(OvikEvent<float, float>));
        state.RegisterClass("OvikEvent_int_float_float", typeof(OvikEvent<int, float, float>));
        state.RegisterClass("OvikEvent_int_float_float_float", typeof(OvikEvent<int, float, float, float>));
    }
}
