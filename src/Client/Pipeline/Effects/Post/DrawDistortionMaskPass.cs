/*
 * Collects screen-space distortion from the scene's own renderers into a small texture for a later
 * pass to sample. Excute binds and clears the mask, commits that work, lets the context draw the
 * tagged renderers, and then publishes the texture. The mask must stay alive after Excute, so
 * FrameCleanup releases it.
 */
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Draws every renderer with a "DistortionMask" pass into a 256 × 256 mask ("_DistortionMaskTex", cleared to
/// nothing) and publishes it with the profile's "_DistortStrength"; the final combine offsets the picture by it.
/// </summary>
public class DrawDistortionMaskPass : ScriptablePass
{
    public const string maskTargetName = "DistortionMaskRT";
    public const int maskSize = 256;

    private readonly List<ShaderTagId> shaderTags = new() { new ShaderTagId(KeywordStrings.DistortionMask) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonTransparent;
    public RenderTargetHandle maskTarget;
    private readonly int _DistortionMaskTex = Shader.PropertyToID("_DistortionMaskTex");
    private readonly int _DistortStrength = Shader.PropertyToID("_DistortStrength");
    public readonly RenderTextureFormat maskFormat = RenderTextureFormat.ARGB32;

    public override void CheckPassActive(ref ContextStatus status) =>
        passActive = ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.Distortion) ?? false;

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        maskTarget = new RenderTargetHandle(maskTargetName);
        var desc = status.targetDescriptor;
        // The mask keeps the camera's other descriptor values but is single-sampled and of fixed
        // size, whatever the camera's resolution.
        desc.MsaaSamples = 1;
        desc.Width = maskSize;
        desc.Height = maskSize;
        desc.ColorFormat = maskFormat;
        maskTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        SetRenderTarget(maskTarget.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, false, true, Color.Clear);

        var drawing = CreateDrawingSetting(shaderTags, ref sortingCriteria, PerObjectData.None);
        // All bits are set in both masks, so neither excludes a renderer; the shader tag alone
        // selects.
        var filtering = new FilteringSettings(RenderQueueRange.All, -1, uint.MaxValue, false);
        cmd!.SetGlobalFloat(_DistortStrength, status.effectSetting!.distortStrength.value);
        // DrawRenderers goes straight to the context while the target switch sits in the command
        // buffer; without this commit the renderers would draw into whatever was bound before.
        renderer!.CommitCommandBuffer(cmd, true);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        cmd.SetGlobalTexture(_DistortionMaskTex, maskTarget.Identifier());
    }

    public override void FrameCleanup() => maskTarget.ReleaseTemporaryRT(cmd!);
}
