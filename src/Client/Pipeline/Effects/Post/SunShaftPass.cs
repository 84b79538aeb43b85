using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The main light's shafts for the final combine: finds the sun on the screen, extracts the bright sky around it
/// into a reduced texture, smears that towards the sun in three radial steps of growing reach and leaves the result
/// in <see cref="ContextStatus.sunShaftRtId"/>, with a mask as "_SunShaftMaskedTex". Shader "Zyn/Standard/SunShaft":
/// 0 extraction, 1 radial blur, 2 mask.
/// </summary>
public class SunShaftPass : ScriptablePass
{
    /// <summary>How far towards the light the sun stands, in world units from the camera.</summary>
    public const float sunDistance = 1500f;

    /// <summary>How far from the sun (in screen heights) the extraction takes the sky; past it the shader gives black.</summary>
    public const float extractReach = 0.6f;

    public Vector3 sunScreenPos;
    private readonly int _SunScreenPos = Shader.PropertyToID("_SunScreenPos");
    private readonly int _SunColor = Shader.PropertyToID("_SunColor");
    private readonly int _SunShaftSampleDistance = Shader.PropertyToID("_SunShaftSampleDistance");
    private readonly int _SunShaftMaskedTex = Shader.PropertyToID("_SunShaftMaskedTex");
    public RenderTargetHandle sunShaftMaskRt = new("sunShaftMaskRt");
    public RenderTargetHandle sunShaftRt = new("sunShaftRt");
    public RenderTargetHandle sunShaftRt2 = new("sunShaftRt2");
    public readonly RenderTextureFormat maskFormat;

    public SunShaftPass()
    {
        maskFormat = CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.Default;
    }

    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        passActive = asset != null && asset.IsPostEffectEnabled(PostEffectFlags.SunShaft) && status.mainLightIndex >= 0
            && status.mainLightIndex < status.cullingResults.VisibleLights.Length;
    }

    /// <summary>"_SunScreenPos" for a sun at <paramref name="screen"/> (pixels, depth): x and y over the camera's pixel size, z 1 in front and 0 behind.</summary>
    public static Vector4 SunScreenParams(Vector3 screen, Camera camera) =>
        new(screen.X / camera.PixelWidth, screen.Y / camera.PixelHeight, screen.Z < 0f ? 0f : 1f, 0f);

    /// <summary>
    /// Whether any pixel of the screen lies within <see cref="extractReach"/> of the sun at <paramref name="sun"/>
    /// ("_SunScreenPos") with the sun in front. The radial steps only carry the extracted light along the screen, so
    /// without it the shafts are black everywhere.
    /// </summary>
    public static bool ShaftsReachScreen(Vector4 sun, float aspect)
    {
        if (sun.Z <= 0f) return false;
        float dx = MathF.Max(0f, MathF.Max(-sun.X, sun.X - 1f)) * aspect, dy = MathF.Max(0f, MathF.Max(-sun.Y, sun.Y - 1f));
        return dx * dx + dy * dy < extractReach * extractReach;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var p = status.effectSetting!;
        var camera = renderer!.camera!;
        var desc = PostTargetSize.Scaled(status.targetDescriptor, p.sunShaftRes.value, RenderTextureFormat.ARGB32);
        sunShaftRt.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        sunShaftRt2.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        desc.ColorFormat = maskFormat;
        sunShaftMaskRt.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);

        var light = status.cullingResults.VisibleLights[status.mainLightIndex];
        var forward = Vector3.Normalize(new Vector3(light.LocalToWorldMatrix.M31, light.LocalToWorldMatrix.M32, light.LocalToWorldMatrix.M33));
        sunScreenPos = camera.Transform.Position - sunDistance * forward;
        sunScreenPos = camera.WorldToScreenPoint(sunScreenPos);
        var sunParams = SunScreenParams(sunScreenPos, camera);
        cmd!.SetGlobalVector(_SunScreenPos, sunParams);
        cmd.SetGlobalColor(_SunColor, p.sunShaftColor.value);

        var material = CoreUtils.sunShaftMat;
        var plain = new Vector4(1f, 1f, 0f, 0f);
        var color = renderer.colorTarget.Identifier();
        float step = p.sunShaftSampleStep.value;
        renderer.needResetFrameBuffer = true;
        bool lit = ShaftsReachScreen(sunParams, camera.PixelWidth / (float)Math.Max(camera.PixelHeight, 1));
        if (lit) SimpleBlitter.Blit(cmd, color, sunShaftRt.Identifier(), plain, material, 0, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        SimpleBlitter.Blit(cmd, color, sunShaftMaskRt.Identifier(), plain, material, 2, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.SetGlobalTexture(_SunShaftMaskedTex, sunShaftMaskRt.Identifier());
        status.sunShaftRtId = sunShaftRt2.Identifier();
        if (!lit)
        {
            // The sun behind the camera or far off the screen: the steps would carry black; the result is that.
            cmd.SetRenderTarget(sunShaftRt2.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            cmd.ClearRenderTarget(false, true, Color.Clear);
            sunShaftRt.ReleaseTemporaryRT(cmd);
            return;
        }
        cmd.SetGlobalFloat(_SunShaftSampleDistance, step);
        SimpleBlitter.Blit(cmd, sunShaftRt.Identifier(), sunShaftRt2.Identifier(), plain, material, 1, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.SetGlobalFloat(_SunShaftSampleDistance, 2f * step);
        SimpleBlitter.Blit(cmd, sunShaftRt2.Identifier(), sunShaftRt.Identifier(), plain, material, 1, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.SetGlobalFloat(_SunShaftSampleDistance, 4f * step);
        SimpleBlitter.Blit(cmd, sunShaftRt.Identifier(), sunShaftRt2.Identifier(), plain, material, 1, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);

        sunShaftRt.ReleaseTemporaryRT(cmd);
    }

    public override void FrameCleanup()
    {
        sunShaftRt2.ReleaseTemporaryRT(cmd!);
        sunShaftMaskRt.ReleaseTemporaryRT(cmd!);
    }
}
