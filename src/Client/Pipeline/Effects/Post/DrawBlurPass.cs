using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Blurs the whole scene before the other post effects, when the profile's blur is on and not meant for the UI
/// (then <see cref="DrawUIBlurPass"/> blurs instead, under the UI).
/// </summary>
public class DrawBlurPass : ScriptablePass
{
    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        var profile = status.effectSetting;
        passActive = asset != null && profile != null && asset.IsPostEffectEnabled(PostEffectFlags.Blur) && !profile.hasUIBlur.value;
    }

    /// <summary>
    /// The blur's own targets: the camera's size in the RGBA format. The packed 11-11-10 colour target rounds every
    /// write down, so five blurring steps through it would darken flat white by several percent.
    /// </summary>
    internal static RenderTextureDescriptor BlurDescriptor(in ContextStatus status)
    {
        var desc = status.targetDescriptor;
        desc.ColorFormat = CoreUtils.rgbaColorFormat;
        return desc;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var p = status.effectSetting!;
        BlurUtils.Blur(renderer!, ref context, ref status, false, cmd!, BlurDescriptor(status),
            p.blurIterations.value, p.blurSize.value, p.blurType.value, p.blurDownsample.value);
    }
}
