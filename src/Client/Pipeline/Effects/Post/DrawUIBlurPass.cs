using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The blur under the UI: draws the "UIBlur" layer's elements into the colour target, then blurs the whole
/// picture, scene and those elements together. The "UI" layer, drawn after it, stays sharp on top.
/// </summary>
public class DrawUIBlurPass : ScriptablePass
{
    private readonly List<ShaderTagId> shaderTags = new()
    {
        new ShaderTagId(KeywordStrings.ZynForward),
        new ShaderTagId(KeywordStrings.ZynDefaultUnlit),
    };

    private SortingCriteria sortingCriteria = SortingCriteria.SortingLayer | SortingCriteria.RenderQueue | SortingCriteria.BackToFront
        | SortingCriteria.OptimizeStateChanges | SortingCriteria.CanvasOrder;

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        var profile = status.effectSetting;
        passActive = asset != null && profile != null && asset.IsPostEffectEnabled(PostEffectFlags.Blur) && profile.hasUIBlur.value;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        renderer!.CheckReSetRenderTarget();
        var drawing = CreateDrawingSetting(shaderTags, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(CoreUtils.allRenderQueue, KeywordIds.uiBlurLayer, uint.MaxValue, false);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        var p = status.effectSetting!;
        BlurUtils.Blur(renderer, ref context, ref status, true, cmd!, DrawBlurPass.BlurDescriptor(status),
            p.blurIterations.value, p.blurSize.value, p.blurType.value, p.blurDownsample.value);
    }
}
