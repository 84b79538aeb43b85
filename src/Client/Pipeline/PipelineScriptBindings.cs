using Engine.Assets;
using Engine.Scripting;

namespace Client.Pipeline;

/// <summary>
/// What scripts reach of the render pipeline: the command-buffer events, the per-object shadow registration, the
/// character shadow caster (also a component scripts may add), the shader warm-up, the colour-grading table's
/// rebuild request, the per-camera post-process components and the run-time switches of the scene post effects.
/// </summary>
public static class PipelineScriptBindings
{
    public static void Register(ScriptState state)
    {
        ComponentTypes.Register<CharacterShadowCaster>("CharacterShadowCaster");
        ComponentTypes.Register<ZynCharacterShadowCaster>("ZynCharacterShadowCaster");
        ComponentTypes.Register<CameraPostProcess>("CameraPostProcess");
        ComponentTypes.Register<PerCameraPostProcessSetting>("PerCameraPostProcessSetting");

        state.RegisterClass("CameraCommandBufferEvent", typeof(CameraCommandBufferEvent));
        state.RegisterClass("CommandBufferEventType", typeof(CommandBufferEventType));
        state.RegisterClass("DrawPerObjectShadowPass", typeof(DrawPerObjectShadowPass));
        state.RegisterClass("CharacterShadowCaster", typeof(CharacterShadowCaster));
        state.RegisterClass("ZynCharacterShadowCaster", typeof(ZynCharacterShadowCaster));
        state.RegisterClass("CharacterShadowShaderTagMode", typeof(CharacterShadowShaderTagMode));
        state.RegisterClass("CustomShaderVariantWarm", typeof(CustomShaderVariantWarm));
        state.RegisterClass("DrawColorAdjustPass", typeof(DrawColorAdjustPass));
        state.RegisterClass("CameraPostProcess", typeof(CameraPostProcess));
        state.RegisterClass("PerCameraPostProcessSetting", typeof(PerCameraPostProcessSetting));
        state.RegisterClass("ZynPostEffects", typeof(ZynPostEffects));
        state.RegisterClass("LensFlare", typeof(LensFlare));
    }
}
