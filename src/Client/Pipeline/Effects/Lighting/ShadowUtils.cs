using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Shadow-map operations for punctual lights: their matrices from the culling results, slices of an atlas, caster
/// bias and constants, drawing one slice and the shadow texture. Matrices are the engine's (row vectors), so
/// "A × M" of a column-vector formula is <c>M * A</c> here, with A transposed.
/// </summary>
public static class ShadowUtils
{
    private static readonly int _ShadowBias = Shader.PropertyToID("_ShadowBias");
    private static readonly int _LightDirection = Shader.PropertyToID("_LightDirection");
    private static readonly int _LightPosition = Shader.PropertyToID("_LightPosition");

    public static readonly RenderTextureFormat shadowTextureFormat =
        CoreUtils.SupportsRenderTextureFormat(RenderTextureFormat.Shadowmap) && Graphics.Capabilities.DeviceType != GraphicsDeviceType.OpenGLES2
            ? RenderTextureFormat.Shadowmap
            : RenderTextureFormat.Depth;

    /// <summary>Point-filtered shadows are a Metal shader-tier setting, which no device of this engine has.</summary>
    public static readonly bool usePointSampling;

    public static bool ExtractSpotLightMatrix(ref CullingResults cullResults, ref ShadowData shadowData, int shadowLightIndex,
        out Matrix4x4 shadowMatrix, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData splitData)
    {
        bool success = cullResults.ComputeSpotShadowMatricesAndCullingPrimitives(shadowLightIndex, out viewMatrix, out projMatrix, out splitData);
        shadowMatrix = BuildShadowTransform(projMatrix, viewMatrix);
        return success;
    }

    public static bool ExtractPointLightMatrix(ref CullingResults cullResults, ref ShadowData shadowData, int shadowLightIndex, CubemapFace cubemapFace,
        float fovBias, out Matrix4x4 shadowMatrix, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData splitData)
    {
        bool success = cullResults.ComputePointShadowMatricesAndCullingPrimitives(shadowLightIndex, cubemapFace, fovBias, out viewMatrix, out projMatrix, out splitData);
        // The face comes upside down, as cube maps store it; an atlas slice is drawn the right way up.
        viewMatrix.M12 = -viewMatrix.M12;
        viewMatrix.M22 = -viewMatrix.M22;
        viewMatrix.M32 = -viewMatrix.M32;
        viewMatrix.M42 = -viewMatrix.M42;
        splitData.CullingMatrix = viewMatrix * projMatrix;
        shadowMatrix = BuildShadowTransform(projMatrix, viewMatrix);
        return success;
    }

    private static Matrix4x4 BuildShadowTransform(Matrix4x4 proj, Matrix4x4 view) => CoreUtils.GetAdjustedMatrice(proj, view);

    /// <summary>Draws one slice: depth bias on, the slice's viewport and matrices, its casters; the bias-off command is left for the caller to run.</summary>
    public static void RenderShadowSlice(CommandBuffer cmd, ref ScriptableRenderContext context, ref ShadowSliceData shadowSliceData,
        ref ShadowDrawingSettings settings, Matrix4x4 proj, Matrix4x4 view)
    {
        cmd.SetGlobalDepthBias(1f, 2.5f);
        cmd.SetViewport(new Rect(shadowSliceData.offsetX, shadowSliceData.offsetY, shadowSliceData.resolution, shadowSliceData.resolution));
        CoreUtils.SetViewProjectionMatrices(cmd, view, proj);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawShadows(ref settings);
        cmd.DisableScissorRect();
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        cmd.SetGlobalDepthBias(0f, 0f);
    }

    public static void RenderShadowSlice(CommandBuffer cmd, ref ScriptableRenderContext context, ref ShadowSliceData shadowSliceData, ref ShadowDrawingSettings settings) =>
        RenderShadowSlice(cmd, ref context, ref shadowSliceData, ref settings, shadowSliceData.projectionMatrix, shadowSliceData.viewMatrix);

    /// <summary>The largest power-of-two tile, halving from the atlas's shorter side, of which <paramref name="tileCount"/> fit.</summary>
    public static int GetMaxTileResolutionInAtlas(int atlasWidth, int atlasHeight, int tileCount)
    {
        int resolution = Math.Min(atlasWidth, atlasHeight);
        // One tile per texel at most: a resolution of 1 always fits, so the loop ends.
        while (resolution > 1 && (atlasWidth / resolution) * (atlasHeight / resolution) < tileCount) resolution >>= 1;
        return resolution;
    }

    /// <summary>Squeezes the slice's 0..1 shadow-texture square into its rectangle of the atlas.</summary>
    public static void ApplySliceTransform(ref ShadowSliceData shadowSliceData, int atlasWidth, int atlasHeight)
    {
        var s = Matrix4x4.Identity;
        float oneOverWidth = 1f / atlasWidth, oneOverHeight = 1f / atlasHeight;
        s.M11 = shadowSliceData.resolution * oneOverWidth;
        s.M22 = shadowSliceData.resolution * oneOverHeight;
        s.M41 = shadowSliceData.offsetX * oneOverWidth;
        s.M42 = shadowSliceData.offsetY * oneOverHeight;
        shadowSliceData.shadowTransform = shadowSliceData.shadowTransform * s;
    }

    /// <summary>(depth bias, normal bias, 0, 0) in world units: the light's bias settings times one shadow texel's size.</summary>
    public static Vector4 GetShadowBias(ref VisibleLight shadowLight, int shadowLightIndex, ref ShadowData shadowData, Matrix4x4 lightProjectionMatrix, float shadowResolution)
    {
        if (shadowData.bias == null || shadowLightIndex < 0 || shadowLightIndex >= shadowData.bias.Count)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is not a valid light index.", shadowLightIndex));
            return Vector4.Zero;
        }
        bool softLight = shadowLight.Light != null && shadowLight.Light.Shadows == LightShadows.Soft;
        float frustumSize;
        switch (shadowLight.LightType)
        {
            case LightType.Directional:
                frustumSize = 2f / lightProjectionMatrix.M11;
                break;
            case LightType.Spot:
                frustumSize = MathF.Tan(shadowLight.SpotAngle * 0.5f * Mathf.Deg2Rad) * shadowLight.Range;
                break;
            case LightType.Point:
                float fovBias = AdditionalLightsShadowCasterPass.GetPointLightFovBias((int)shadowResolution, softLight);
                frustumSize = MathF.Tan((90f + fovBias) * 0.5f * Mathf.Deg2Rad) * shadowLight.Range;
                break;
            default:
                Log.Warning("Only point, spot and directional shadow casters are supported in this pipeline");
                frustumSize = 0f;
                break;
        }
        float texelSize = frustumSize / shadowResolution;
        var bias = shadowData.bias[shadowLightIndex];
        float depthBias = -bias.X * texelSize;
        float normalBias = shadowLight.LightType == LightType.Point ? 0f : -bias.Y * texelSize;
        if (shadowData.supportsSoftShadows && softLight)
        {
            depthBias *= 2.5f;
            normalBias *= 2.5f;
        }
        return new Vector4(depthBias, normalBias, 0f, 0f);
    }

    /// <summary>A linear fade over <paramref name="fadeDistance"/> (a squared distance): from (1 − border)² of it to all of it.</summary>
    public static void GetScaleAndBiasForLinearDistanceFade(float fadeDistance, float border, out float scale, out float bias)
    {
        if (border < 0.0001f)
        {
            scale = 1000f;
            bias = -1000f * fadeDistance;
            return;
        }
        float f = (1f - border) * (1f - border) * fadeDistance;
        scale = 1f / (fadeDistance - f);
        bias = -f / (fadeDistance - f);
    }

    public static void SetupShadowCasterConstantBuffer(CommandBuffer cmd, ref VisibleLight shadowLight, Vector4 shadowBias)
    {
        var m = shadowLight.LocalToWorldMatrix;
        cmd.SetGlobalVector(_ShadowBias, shadowBias);
        cmd.SetGlobalVector(_LightDirection, new Vector4(-m.M31, -m.M32, -m.M33, 0f));
        cmd.SetGlobalVector(_LightPosition, new Vector4(m.M41, m.M42, m.M43, 1f));
    }

    /// <summary>A pooled depth texture of the shadow format, clamped; the caller gives it back to the pool.</summary>
    public static RenderTexture GetTemporaryShadowTexture(int width, int height, int bits)
    {
        var texture = RenderTexture.GetTemporary(width, height, bits, shadowTextureFormat);
        texture.FilterMode = usePointSampling ? FilterMode.Point : FilterMode.Bilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }
}
