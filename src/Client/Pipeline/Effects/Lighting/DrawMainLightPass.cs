using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The first pre pass. It picks the main light, writes its index into the status and the renderer and drives
/// the light constants; then it renders the main light's cascaded shadow map: one depth texture of up to four
/// square tiles kept from frame to frame, whose far cascades (with four) are drawn again only on a schedule.
/// The MainShadow event fires after each cascade drawn.
/// </summary>
public class DrawMainLightPass : ScriptablePass
{
    public int cascadeCount = 2;
    public int perObjectLightLimit = 4;
    public readonly LightConstants lightConstants;
    public int shadowmapWidth;
    public int shadowmapHeight;
    public RenderTargetHandle shadowmapHandle;

    /// <summary>Cascades (from 1; 0 = none) drawn per frame with four cascades, by schedule entry.</summary>
    public readonly int[][] cascadeScheduleLow = [[1, 2, 0], [1, 3, 0], [1, 2, 0], [1, 4, 0]];
    public readonly int[][] cascadeScheduleNormal = [[1, 2, 0], [1, 2, 3], [1, 2, 0], [1, 2, 4]];
    public int scheduleIndex;
    public readonly ShadowSplitData[] splitData = new ShadowSplitData[LightConstants.MaxCascade];
    public bool cacheCascades;
    public float nearPlaneOffset = 0.1f;

    /// <summary>Metal's point-filtered shadows; no device of this engine is one.</summary>
    public static bool usePointFilter;

    // The cascade count the map was made for: a count changed while shadows were off must still remake it.
    private int _allocatedCascadeCount;

    // A map just made holds no depth yet, so every cascade is drawn into it once.
    private bool _drawAllCascades;

    private readonly int _mainLightShadowmapId = Shader.PropertyToID(KeywordStrings._MainLightShadowmapTexture);

    public DrawMainLightPass()
    {
        var asset = ZynRenderPipeline.asset;
        if (asset != null) perObjectLightLimit = asset.additionalLightsRenderingMode != LightRenderingMode.Disabled ? asset.additionalLightsPerObjectLimit : 0;
        lightConstants = new LightConstants();
        usePointFilter = false;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        lightConstants.softShadow = asset.softShadow;
        int main = FindMainLightIndex(status.cullingResults.VisibleLights);
        status.mainLightIndex = main;
        renderer!.mainLightIndex = main;
        lightConstants.SetupMainLight(cmd!, ref status);
        if (asset.realTimeAddtionalLightOn) lightConstants.SetupAdditionalLight(cmd!, ref status, renderer, perObjectLightLimit);
        else cmd!.DisableShaderKeyword(KeywordStrings.AdditionalLightsPixel);

        bool shadows = asset.mainLightShadowEnable;
        if (shadows) ReleaseShadowmapIfChanged(asset);
        cascadeCount = (int)asset.shadowCascadesCount;
        CoreUtils.SetKeyword(cmd!, KeywordStrings.MainLightShadows, shadows && !asset.screenSpaceShadowEnable);
        CoreUtils.SetKeyword(cmd!, KeywordStrings.MainLightShadowCascades, cascadeCount > 1);
        CoreUtils.SetKeyword(cmd!, KeywordStrings.SoftShadows, asset.softShadow);
        if (!shadows)
        {
            if (!status.disableDontClearRT) shadowmapHandle.ReleaseRenderTexture();
            return;
        }

        if (!shadowmapHandle.isActive)
        {
            shadowmapWidth = (int)asset.MainLightShadowReslution;
            shadowmapHeight = cascadeCount == 2 ? shadowmapWidth / 2 : shadowmapWidth;
            var texture = RenderTexture.GetTemporary(shadowmapWidth, shadowmapHeight, 16, CoreUtils.shadowFormat);
            texture.FilterMode = usePointFilter ? FilterMode.Point : FilterMode.Bilinear;
            texture.WrapMode = TextureWrapMode.Clamp;
            texture.Name = KeywordStrings._MainLightShadowmapTexture;
            shadowmapHandle = new RenderTargetHandle(texture);
            _allocatedCascadeCount = cascadeCount;
            _drawAllCascades = true;
        }
        cacheCascades = cascadeCount > 2;
        cmd!.SetShadowSamplingMode(shadowmapHandle.Identifier(), ShadowSamplingMode.CompareDepths);
        if (cacheCascades) SetRenderTarget(shadowmapHandle.Identifier(), RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, false, false);
        else SetRenderTarget(shadowmapHandle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true);
        RenderCascades(ref context, ref status);
        cmd!.SetGlobalTexture(_mainLightShadowmapId, shadowmapHandle.Identifier());
    }

    /// <summary>The scene's sun when it is visible, else the strongest directional light of intensity above 0, else 0.</summary>
    public static int FindMainLightIndex(ReadOnlySpan<VisibleLight> visibleLights)
    {
        var sun = RenderSettings.Sun;
        int best = -1;
        float bestIntensity = 0f;
        for (int i = 0; i < visibleLights.Length; i++)
        {
            var light = visibleLights[i];
            if (sun != null && ReferenceEquals(light.Light, sun)) return i;
            if (light.LightType != LightType.Directional || light.Light == null) continue;
            float intensity = light.Light.Intensity;
            if (intensity > bestIntensity)
            {
                best = i;
                bestIntensity = intensity;
            }
        }
        return best >= 0 ? best : 0;
    }

    private void ReleaseShadowmapIfChanged(ZynRenderPipelineAsset asset)
    {
        if (!shadowmapHandle.isActive) return;
        if (shadowmapWidth != (int)asset.MainLightShadowReslution || _allocatedCascadeCount != (int)asset.shadowCascadesCount)
            shadowmapHandle.ReleaseRenderTexture();
    }

    /// <summary>The lower-left corner of cascade <paramref name="s"/>'s tile of edge <paramref name="tile"/>.</summary>
    public static (int X, int Y) TileCorner(int s, int tile) => (s % 2 * tile, s / 2 * tile);

    private void RenderCascades(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        int tile = cascadeCount > 1 ? shadowmapWidth / 2 : shadowmapWidth;
        var results = status.cullingResults;
        var lights = results.VisibleLights;
        if (lights.Length == 0) return;
        int main = status.mainLightIndex;
        var mainLight = lights[main];
        nearPlaneOffset = asset.shadowNearPlane > 0.01f ? asset.shadowNearPlane : mainLight.Light?.ShadowNearPlane ?? 0.2f;

        Vector3 ratios;
        int[]? entry = null;
        if (cascadeCount == 4)
        {
            ratios = asset.cascade4Split;
            var schedule = asset.cascadeCacheUpdateLow ? cascadeScheduleLow : cascadeScheduleNormal;
            if (scheduleIndex >= 4) scheduleIndex = 0;
            entry = schedule[scheduleIndex];
            scheduleIndex++;
        }
        else if (cascadeCount == 2) ratios = new Vector3(asset.MainLightShadowDistance, 1f, 0f);
        else ratios = new Vector3(1f, 0f, 0f);

        lightConstants.shadowmapSize = new Vector4(1f / shadowmapWidth, 1f / shadowmapHeight, shadowmapWidth, shadowmapHeight);
        var m = mainLight.LocalToWorldMatrix;
        var towardsLight = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
        for (int s = 0; s < cascadeCount; s++)
        {
            if (cacheCascades && !_drawAllCascades && Array.IndexOf(entry!, s + 1) < 0) continue;
            if (!results.ComputeDirectionalShadowMatricesAndCullingPrimitives(main, s, cascadeCount, ratios, tile, nearPlaneOffset,
                    out var view, out var proj, out var split)
                || !results.GetShadowCasterBounds(main, out _))
                continue;
            splitData[s] = split;
            var (x, y) = TileCorner(s, tile);
            var tileMatrix = Matrix4x4.Identity;
            tileMatrix.M11 = (float)tile / shadowmapWidth;
            tileMatrix.M22 = (float)tile / shadowmapHeight;
            tileMatrix.M41 = (float)x / shadowmapWidth;
            tileMatrix.M42 = (float)y / shadowmapHeight;
            lightConstants.worldToShadow[s] = CoreUtils.GetAdjustedMatrice(proj, view) * tileMatrix;

            cmd!.SetGlobalVector(KeywordIds._ShadowBiasId, GetCascadeShadowBias(proj, tile));
            cmd.SetGlobalVector(KeywordIds._LightDirectionId, towardsLight);
            cmd.SetViewport(new Rect(x, y, tile, tile));
            // A 4-texel border of every tile stays empty, so samples near a tile's edge never read its neighbour.
            cmd.EnableScissorRect(new Rect(x + 4, y + 4, tile - 8, tile - 8));
            CoreUtils.SetViewProjectionMatrices(cmd, view, proj);
            if (cacheCascades) cmd.ClearRenderTarget(true, false, Color.Black);
            renderer!.CommitCommandBuffer(cmd, true);
            var settings = new ShadowDrawingSettings(results, main) { SplitData = splitData[s] };
            context.DrawShadows(ref settings);
            cmd.DisableScissorRect();
            renderer.CommitCommandBuffer(cmd, true);
            CameraCommandBufferEvent.ExecuteCommandBuffers(renderer, CommandBufferEventType.MainShadow);
        }
        _drawAllCascades = false;
        var noOp = new Matrix4x4();
        noOp.M33 = Graphics.Capabilities.UsesReversedZBuffer ? 1f : 0f;
        for (int i = cascadeCount; i <= LightConstants.MaxCascade; i++) lightConstants.worldToShadow[i] = noOp;
        status.mainLightIndex = main;
        lightConstants.SetupShadow(cmd!, splitData, status.targetDescriptor, ref status, renderer!.camera!);
    }

    /// <summary>(−depth bias, −normal bias) times 2.5 texels of the cascade, in world units.</summary>
    private Vector4 GetCascadeShadowBias(Matrix4x4 proj, int tile)
    {
        var asset = ZynRenderPipeline.asset!;
        float texel = 2f / proj.M11 / tile;
        return new Vector4(-asset.shadowDepthBias * texel * 2.5f, -asset.shadowNormalBias * texel * 2.5f, 0f, 0f);
    }

    /// <summary>Gives back the shadow map and releases what the light constants own; the pass keeps its command buffer.</summary>
    public override void Dispose()
    {
        shadowmapHandle.ReleaseRenderTexture();
        lightConstants.Dispose();
    }
}
