using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Horizon-based ambient occlusion of the opaque scene: an occlusion texture from the depth copy (full or reduced
/// size), blurred, then laid over the colour target through the stencil test (which can leave the player out), or
/// shown alone for debugging. Shader "Zyn/Standard/HBAO": 0 occlusion, 1 blur, 2 composite.
/// </summary>
public class SSAOPass : ScriptablePass
{
    public const string aoTexName = "_AOTex";
    public const string blurTexName = "ssaoTempRt";

    /// <summary>The largest down-sample shift taken; more would leave no pixels on any screen.</summary>
    public const int maxDownSample = 4;

    public RenderTargetHandle aoTarget;
    private readonly int _AOTex = Shader.PropertyToID(aoTexName);
    private readonly int _ScreenToView = Shader.PropertyToID("_ScreenToView");
    private readonly int _Radius = Shader.PropertyToID("_Radius");
    private readonly int _MaxRadiusPixels = Shader.PropertyToID("_MaxRadiusPixels");
    private readonly int _AngleBias = Shader.PropertyToID("_AngleBias");
    private readonly int _AOIntensity = Shader.PropertyToID("_AOIntensity");
    private readonly int _AOColor = Shader.PropertyToID("_AOColor");
    private readonly int _BlurRadius = Shader.PropertyToID("_BlurRadius");
    private readonly int _StencilComp = Shader.PropertyToID("_StencilComp");
    private readonly int _StencilRef = Shader.PropertyToID("_StencilRef");

    public override void CheckPassActive(ref ContextStatus status) =>
        passActive = ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.SSAO) ?? false;

    /// <summary>Tangent of half the camera's vertical field of view.</summary>
    public static float HalfFovTangent(Camera camera) => MathF.Tan(camera.FieldOfView * 0.5f * 0.017453292f);

    /// <summary>"_ScreenToView": (2k, −2k, −k, k), k = t × pixel width ÷ pixel height, the one factor for x and y alike.</summary>
    public static Vector4 ScreenToViewParams(Camera camera)
    {
        float k = HalfFovTangent(camera) * camera.PixelWidth / camera.PixelHeight;
        return new Vector4(2f * k, -2f * k, -k, k);
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var p = status.effectSetting!;
        var camera = renderer!.camera!;
        int ds = Math.Clamp(p.hbaoDownSample.value, 0, maxDownSample);
        int W = status.targetDescriptor.Width, H = status.targetDescriptor.Height;
        float t = HalfFovTangent(camera);
        var material = CoreUtils.hbaoMat;

        aoTarget = new RenderTargetHandle(aoTexName);
        var desc = status.targetDescriptor;
        desc.MsaaSamples = 1;
        desc.ColorFormat = RenderTextureFormat.R8;
        bool fullSize = p.hbaoDownSampleOnlyBlur.value;
        desc.Width = fullSize ? W : PostTargetSize.Shift(W, ds);
        desc.Height = fullSize ? H : PostTargetSize.Shift(H, ds);
        aoTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);

        float r = p.hbaoRadius.value;
        cmd!.SetGlobalVector(_Radius, new Vector4(r * 0.5f * (camera.PixelHeight / (2f * t)) * 0.5f, -1f / (r * r), p.hbaoDistance.value, ds * 0.5f));
        cmd.SetGlobalFloat(_AngleBias, p.hbaoBias.value);
        cmd.SetGlobalFloat(_AOIntensity, p.hbaoIntensity.value);
        cmd.SetGlobalFloat(_MaxRadiusPixels, p.hbaoMaxRadiusPixels.value);
        cmd.SetGlobalColor(_AOColor, p.hbaoColor.value);
        SetScreenToViewParams(camera, material);

        var plain = new Vector4(1f, 1f, 0f, 0f);
        renderer.needResetFrameBuffer = true;
        SimpleBlitter.Blit(cmd, renderer.colorTarget.Identifier(), aoTarget.Identifier(), plain, material, 0, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);

        desc.Width = PostTargetSize.Shift(W, ds);
        desc.Height = PostTargetSize.Shift(H, ds);
        var blurTarget = new RenderTargetHandle(blurTexName);
        blurTarget.GetTemporaryRT(cmd, desc, FilterMode.Bilinear);
        cmd.SetGlobalVector(_BlurRadius, new Vector4(p.ssaoBlurRadius.value, p.ssaoBlurRadius.value, 0f, 0f));
        SimpleBlitter.Blit(cmd, aoTarget.Identifier(), blurTarget.Identifier(), plain, material, 1, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        aoTarget.ReleaseTemporaryRT(cmd);
        cmd.SetGlobalTexture(_AOTex, blurTarget.Identifier());
        renderer.CommitCommandBuffer(cmd, true);

        if (p.ssaoOnlyShowAO.value)
        {
            SimpleBlitter.Blit(cmd, blurTarget.Identifier(), renderer.colorTarget.Identifier(), plain, null, 0, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        }
        else
        {
            if (p.hbaoExcludePlayer.value)
            {
                material.SetInt(_StencilComp, (int)CompareFunction.LessEqual);
                material.SetInt(_StencilRef, p.hbaoSceneStencilRef.value);
            }
            else material.SetInt(_StencilComp, (int)CompareFunction.Always);
            ApplyStencil(material);
            renderer.FullScreenBlitDrawMesh(ref status, material, 2, false, RenderBufferLoadAction.Load, true, RenderBufferLoadAction.Load, false, false);
        }
        aoTarget = blurTarget;
    }

    /// <summary>
    /// The shader format takes no stencil state from properties, so the composite's stencil test is set on the
    /// material from "_StencilComp" and "_StencilRef" (compared against the scene's value, nothing written).
    /// </summary>
    private void ApplyStencil(Material material)
    {
        var compare = (CompareFunction)material.GetInt(_StencilComp);
        byte reference = (byte)Math.Clamp(material.GetInt(_StencilRef), 0, 255);
        material.StencilOverride = compare == CompareFunction.Always
            ? null
            : new StencilState(true, reference, 255, 0, compare, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
    }

    private void SetScreenToViewParams(Camera camera, Material material) => material.SetVector(_ScreenToView, ScreenToViewParams(camera));

    public override void FrameCleanup() => aoTarget.ReleaseTemporaryRT(cmd!);
}
