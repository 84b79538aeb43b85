/*
 * Collects shadows into one screen-sized channel, so that scene shaders can look up a single
 * texture. Excute starts from white, adds the main light's shadow and then draws the per-object
 * boxes, each step only if its setting is on. The box data comes from static members of
 * DrawPerObjectShadowPass, which must have been filled for this frame first. The keyword that
 * makes shaders read the texture stays on until FrameCleanup.
 */
using Engine;
using System.Numerics;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Fills a screen-sized shadow texture, "_ScreenSpaceShadowmapTexture": the main light's shadow resolved from the
/// depth copy, and the per-object shadows as one instanced box per slice; scene shaders read it with
/// "_SCREENSPACE_SHADOW_ON".
/// </summary>
public class DrawScreenSpaceShadowMapPass : ScriptablePass
{
    public RenderTargetHandle screenSpaceShadowmap = new(KeywordStrings._ScreenSpaceShadowMap);
    private readonly MaterialPropertyBlock propertyBlock = new();
    private readonly int _PerObjectWorldToUVMatrix = Shader.PropertyToID(KeywordStrings._PerObjectWorldToUVMatrix);
    private readonly int _PerObjectSliceUVOffsetExtend = Shader.PropertyToID(KeywordStrings._PerObjectSliceUVOffsetExtend);
    private readonly int _PerObjectShadowAtlasTexelSize = Shader.PropertyToID(KeywordStrings._PerObjectShadowAtlasTexelSize);
    private readonly int _PerObjectSSShadowBias = Shader.PropertyToID(KeywordStrings._PerObjectSSShadowBias);

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        passActive = asset != null && asset.screenSpaceShadowEnable && !asset.noPostEffect;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var desc = status.targetDescriptor;
        // One 8-bit channel is enough for a shadow factor between 0 and 1; the size stays that of
        // the camera's target.
        desc.ColorFormat = RenderTextureFormat.R8;
        desc.MsaaSamples = 1;
        desc.DepthBufferBits = 0;
        screenSpaceShadowmap.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        // White is what remains where neither step below draws, so with both switched off the
        // texture holds 1 everywhere.
        SetRenderTarget(screenSpaceShadowmap.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true, Color.White);
        cmd!.SetGlobalTexture(screenSpaceShadowmap.id, screenSpaceShadowmap.Identifier());
        var material = CoreUtils.ssShadowMat;
        if (asset.mainLightShadowEnable) SimpleBlitter.BlitTexture(cmd, new Vector4(1f, 1f, 0f, 0f), material, 1);
        // With no valid shadow the whole block is skipped, including the uploads.
        if (asset.p_perObjectShadowEnable && DrawPerObjectShadowPass.ValidShadowCount > 0)
        {
            // Matrices, slice rectangles and boxes are matched by instance index, so the three
            // arrays must keep the same order.
            propertyBlock.SetMatrixArray(_PerObjectWorldToUVMatrix, DrawPerObjectShadowPass.WorldToAtlasUVMatrixArray);
            propertyBlock.SetVectorArray(_PerObjectSliceUVOffsetExtend, DrawPerObjectShadowPass.SliceUVOffsetExtendArray);
            cmd.SetGlobalVector(_PerObjectShadowAtlasTexelSize, DrawPerObjectShadowPass.TexelSize);
            cmd.SetGlobalFloat(_PerObjectSSShadowBias, asset.p_ssShadowBias);
            material.EnableInstancing = true;
            var boxes = DrawPerObjectShadowPass.FrustumLocalToWorldMatrixArray;
            // The instance count is the full length of the box array, not ValidShadowCount.
            cmd.DrawMeshInstanced(DrawPerObjectShadowPass.FrustumCube, 0, material, 0, boxes, boxes.Length, propertyBlock);
        }
        cmd.EnableShaderKeyword(KeywordStrings._ScreenSpaceShadowOn);
    }

    public override void FrameCleanup()
    {
        // The keyword goes off before the texture is released, so no later draw in this stream
        // picks the variant that samples it.
        cmd!.DisableShaderKeyword(KeywordStrings._ScreenSpaceShadowOn);
        screenSpaceShadowmap.ReleaseTemporaryRT(cmd);
    }
}
