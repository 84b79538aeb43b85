/*
 * Draws shadow depth for spot and point lights other than the main light into one temporary atlas,
 * then hands receivers the matrices and parameters to sample it. CheckPassActive must run first,
 * because it sets the two flags that later steps read. Excute then has SetupAtlas choose and place
 * the slices and RenderAtlas draw them, and FrameCleanup gives the texture back. Four numberings
 * meet here: visible light, additional light (which skips the main light), slice in light order,
 * and sorted request in priority order, which holds the atlas positions. The arrays and lists are
 * kept between frames and refilled.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Real-time shadows of the spot lights (and, when the asset allows, point lights) other than the main light:
/// every shadowed light gets a slice (a point light six) of one temporary depth atlas, and receivers find a
/// light's slices from its additional-light index, the same numbering the light constants' slots use.
/// </summary>
public partial class AdditionalLightsShadowCasterPass : ScriptablePass
{
    public const int ShadowmapDepthBits = 16;
    /// <summary>
    /// The tier sizes are requests in texels, before the atlas down-scale: at a scale factor of 4 a
    /// 1024 request is laid out as 256.
    /// </summary>
    public const int tierLowResolution = 256;
    public const int tierMediumResolution = 512;
    public const int tierHighResolution = 1024;
    /// <summary>
    /// Marks a light without a slice: strength 0 in X and first slice -1 in W. Both loops over the
    /// slices skip a light on either sign.
    /// </summary>
    public static readonly Vector4 defaultShadowParams = new(0f, 0f, 0f, -1f);

    /// <summary>
    /// These ids are static but assigned in the constructor, so they hold 0 until an instance has
    /// been made.
    /// </summary>
    private static int _AdditionalLightsWorldToShadow;
    private static int _AdditionalShadowParams;
    private static int _AdditionalShadowOffset0;
    private static int _AdditionalShadowOffset1;
    private static int _AdditionalShadowOffset2;
    private static int _AdditionalShadowOffset3;
    private static int _AdditionalShadowFadeParams;
    private static int _AdditionalShadowmapSize;

    /// <summary>Always false: the shadow data go to shaders as uniform arrays, not storage buffers.</summary>
    public bool useStructuredBuffers => false;
    /// <summary>
    /// Set by CheckPassActive and copied into ShadowData by FillShadowData. While it is false,
    /// SetupAtlas creates no slice.
    /// </summary>
    private bool anyShadowedLight;
    private readonly RenderTargetHandle atlasHandle;
    /// <summary>
    /// Owned by this pass from the end of SetupAtlas until FrameCleanup or the next ClearFrame
    /// releases it; null means nothing is held.
    /// </summary>
    internal RenderTexture? atlasTexture;
    /// <summary>
    /// Starts as the configured size and is then trimmed to the used extent, so slice scales may be
    /// computed from it only after the trim.
    /// </summary>
    internal int atlasWidth;
    internal int atlasHeight;
    private float maxShadowDistanceSq;
    private float cascadeBorder;
    /// <summary>
    /// Indexed by slice. Entries from sliceToAdditional.Count on are leftovers and must not be
    /// read.
    /// </summary>
    internal ShadowSliceData[] shadowSlices = [];
    internal int[] visibleToAdditional;
    internal int[] additionalToVisible;
    /// <summary>
    /// Its Count doubles as the index of the next free slice while SetupAtlas runs. sliceToFace,
    /// sliceMatrices and shadowSlices follow the same index.
    /// </summary>
    internal readonly List<int> sliceToAdditional = new();
    internal readonly List<int> sliceToFace = new();
    /// <summary>
    /// Indexed by additional light: X strength, Y 1 for soft shadows, Z 1 for a point light, W the
    /// index of its first slice.
    /// </summary>
    internal Vector4[] shadowParams;
    internal Matrix4x4[] sliceMatrices;
    /// <summary>
    /// A copy of the asset's setting, refreshed by HasShadowCastingLight. Starting as true, it
    /// refuses point lights until that method has read an asset.
    /// </summary>
    private bool noPointLightShadow = true;
    private readonly ProfilingSampler setupSampler = new("Setup Additional Shadows");
    private readonly List<Vector4> biasList = new();
    private readonly List<int> resolutionList = new();

    /// <summary>
    /// Caps the numbered lights and, through AllocateSlices, the slices as well. A point light
    /// needs six slices, so a limit of 4 leaves room for spot lights only.
    /// </summary>
    private int maxShadowedLights => ZynRenderPipeline.asset?.additionalLightsPerObjectLimit ?? 4;

    public AdditionalLightsShadowCasterPass()
    {
        atlasHandle = new RenderTargetHandle("_AdditionalLightsShadowmapTexture");
        _AdditionalLightsWorldToShadow = Shader.PropertyToID("_AdditionalLightsWorldToShadow");
        _AdditionalShadowParams = Shader.PropertyToID("_AdditionalShadowParams");
        _AdditionalShadowOffset0 = Shader.PropertyToID("_AdditionalShadowOffset0");
        _AdditionalShadowOffset1 = Shader.PropertyToID("_AdditionalShadowOffset1");
        _AdditionalShadowOffset2 = Shader.PropertyToID("_AdditionalShadowOffset2");
        _AdditionalShadowOffset3 = Shader.PropertyToID("_AdditionalShadowOffset3");
        _AdditionalShadowFadeParams = Shader.PropertyToID("_AdditionalShadowFadeParams");
        _AdditionalShadowmapSize = Shader.PropertyToID("_AdditionalShadowmapSize");
        Shader.PropertyToID("_AdditionalLightsWorldToShadow_SSBO");
        Shader.PropertyToID("_AdditionalShadowParams_SSBO");
        // A negative limit would make the array allocations below throw.
        int limit = Math.Max(0, maxShadowedLights);
        additionalToVisible = new int[limit];
        shadowParams = new Vector4[limit];
        // Arrays indexed by visible light get one entry more, for the main light, which has a
        // visible index but no additional one. SetupAtlas grows them when more lights are visible.
        visibleToAdditional = new int[limit + 1];
        firstSortedSlice = new int[limit + 1];
        cameraDistanceSq = new float[limit + 1];
        sliceMatrices = new Matrix4x4[limit];
        freeSquares = new List<RectInt>(limit);
        requests = new List<ShadowResolutionRequest>(limit);
    }

    public override void CheckPassActive(ref ContextStatus status) => anyShadowedLight = passActive = HasShadowCastingLight(ref status);

    /// <summary>
    /// When SetupAtlas returns false no atlas is held, so the target must stay unbound and the
    /// receiver keyword is not switched on.
    /// </summary>
    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        if (!SetupAtlas(ref context, ref status)) return;
        BindAtlasTarget();
        RenderAtlas(ref context, status.cullingResults, ref status.shadowData);
    }

    public override void FrameCleanup()
    {
        // Setting the field to null records that the texture is gone; otherwise ClearFrame would
        // release it a second time next frame.
        if (atlasTexture != null)
        {
            RenderTexture.ReleaseTemporary(atlasTexture);
            atlasTexture = null;
        }
        // RenderAtlas leaves this keyword on for receivers. It has to go off with the atlas, or
        // later draws would sample a texture that is back in the pool.
        cmd!.DisableShaderKeyword(KeywordStrings.AdditionalLightShadows);
        cmd.DisableShaderKeyword(KeywordStrings.CastingPunctualLightShadow);
    }

    /// <summary>The additional-light index of visible light <paramref name="visibleLightIndex"/>, or -1.</summary>
    public int GetAdditionalLightIndex(int visibleLightIndex) =>
        visibleLightIndex < 0 || visibleLightIndex >= visibleToAdditional.Length ? -1 : visibleToAdditional[visibleLightIndex];

    /// <summary>
    /// The relative term can never exceed the value itself, so the fixed bound of 8 ×
    /// float.Epsilon, about 1e-44, decides. Strength 0 passes, while 0.001 still counts as a
    /// casting light.
    /// </summary>
    private static bool ApproximatelyZero(float s) => MathF.Abs(s) < MathF.Max(1e-6f * MathF.Abs(s), 8f * float.Epsilon);

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so slice index 0 is clearly apart from
    /// the -1 mark: the difference 1 is not below 0.000001.
    /// </summary>
    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>
    /// The scan, AllocateSlices and SetupAtlas share this test, so a light that asks for slices is
    /// also one that may fill them. It reads noPointLightShadow, which must be current.
    /// </summary>
    internal bool IsShadowCastingLight(ref ContextStatus status, int i)
    {
        if (i == status.mainLightIndex) return false;
        var light = status.cullingResults.VisibleLights[i];
        if (light.LightType == LightType.Directional) return false;
        if (light.LightType == LightType.Point && noPointLightShadow) return false;
        var obj = light.Light;
        // AllocateSlices dereferences the Light without a check of its own and relies on this null
        // test.
        if (obj == null || obj.Shadows == LightShadows.None) return false;
        return !ApproximatelyZero(obj.ShadowStrength);
    }

    private bool HasShadowCastingLight(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        if (asset == null || !asset.supportsAdditionalLightShadows) return false;
        // Has to be copied before the loop, since IsShadowCastingLight decides on point lights by
        // it.
        noPointLightShadow = asset.noPointLightShadow;
        int count = status.cullingResults.VisibleLights.Length;
        for (int i = 0; i < count; i++)
            if (IsShadowCastingLight(ref status, i)) return true;
        return false;
    }

    /// <summary>
    /// Out-of-range tiers are clamped: -1, used for a visible light without a Light, gives 256, and
    /// 2 or above gives 1024.
    /// </summary>
    internal static int TierToResolution(int tier) => tier <= 0 ? tierLowResolution : tier == 1 ? tierMediumResolution : tierHighResolution;

    private void FillShadowData(ref ContextStatus status, out ShadowData shadowData)
    {
        var asset = ZynRenderPipeline.asset!;
        biasList.Clear();
        resolutionList.Clear();
        // No light is skipped, not even the main one: both lists are read by visible light index,
        // and a gap would shift the entries after it.
        foreach (var light in status.cullingResults.VisibleLights)
        {
            var obj = light.Light;
            biasList.Add(asset.useLightShadowBias && obj != null
                ? new Vector4(obj.ShadowBias, obj.ShadowNormalBias, 0f, 0f)
                : new Vector4(asset.shadowDepthBias, asset.shadowNormalBias, 0f, 0f));
            int own = obj != null ? (int)obj.ShadowResolution : -1;
            // The asset's default applies only when it is not Custom and the light defers with
            // FromQualitySettings; otherwise the light's own tier is used.
            int tier = asset.additionalLightsShadowDefaultResolutionTier == AdditionalLightsShadowResolutionTier.Custom ? own
                : own == (int)LightShadowResolution.FromQualitySettings ? (int)asset.additionalLightsShadowDefaultResolutionTier
                : own;
            resolutionList.Add(TierToResolution(tier));
        }
        // Width and height come from the same setting, which LayoutAtlas depends on: it starts
        // from one square of the configured width.
        shadowData = new ShadowData
        {
            bias = biasList,
            resolution = resolutionList,
            requiresScreenSpaceShadowResolve = false,
            supportsAdditionalLightShadows = anyShadowedLight,
            additionalLightsShadowmapWidth = (int)asset.additionalLightsShadowReslution,
            additionalLightsShadowmapHeight = (int)asset.additionalLightsShadowReslution,
            supportsSoftShadows = asset.softShadow && anyShadowedLight,
            shadowmapDepthBufferBits = ShadowmapDepthBits,
        };
    }

    /// <summary>Forgets the last frame's slices; an atlas still held (another camera's, this frame) goes back to the pool first.</summary>
    private void ClearFrame()
    {
        sliceToAdditional.Clear();
        sliceToFace.Clear();
        if (atlasTexture != null) RenderTexture.ReleaseTemporary(atlasTexture);
        atlasTexture = null;
    }

    /// <summary>
    /// Never shrinks, so a steady light count allocates nothing. Old entries survive, so loops must
    /// stop at this frame's counts rather than at Length.
    /// </summary>
    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) Array.Resize(ref array, length);
    }

    /// <summary>
    /// Returns true only if at least one slice was filled; only then is a texture taken.
    /// </summary>
    internal bool SetupAtlas(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        using var scope = new ProfilingScope(renderer, setupSampler.name);
        var asset = ZynRenderPipeline.asset!;
        // Must precede AllocateSlices, which reads the requested resolutions from
        // status.shadowData.
        FillShadowData(ref status, out status.shadowData);
        ClearFrame();
        int configured = status.shadowData.additionalLightsShadowmapWidth;
        atlasWidth = atlasHeight = configured;
        var results = status.cullingResults;
        var lights = results.VisibleLights;
        // AllocateSlices writes cameraDistanceSq and firstSortedSlice by visible light index, so
        // they must be long enough before it runs.
        Grow(ref visibleToAdditional, lights.Length);
        Grow(ref cameraDistanceSq, lights.Length);
        Grow(ref firstSortedSlice, lights.Length);
        int p = Math.Min(lights.Length, maxShadowedLights);
        Grow(ref additionalToVisible, p);
        Grow(ref shadowParams, p);

        int budget = AllocateSlices(ref status, configured);
        if (shadowSlices.Length < budget) shadowSlices = new ShadowSliceData[budget];
        Grow(ref sliceMatrices, budget);
        // Clears last frame's strengths and first slices, so a light that gets no slice below
        // reads as unshadowed.
        for (int k = 0; k < p; k++) shadowParams[k] = defaultShadowParams;

        var camera = renderer!.camera!;
        var cameraPosition = camera.Transform.Position;
        float reach = asset.additionalLightsShadowDistance + 5f;
        bool anyShadowed = false;
        int j = 0;
        // The additional index j advances for unshadowed lights too, because it has to match the
        // numbering of the light constants. A budget of 0 skips the loop.
        for (int i = 0; i < lights.Length && j < p && sliceToAdditional.Count < budget; i++)
        {
            // The main light uses up no additional index: with visible lights 0, 1, 2 and main
            // light 1, light 0 becomes 0 and light 2 becomes 1.
            if (i == status.mainLightIndex)
            {
                visibleToAdditional[i] = -1;
                continue;
            }
            additionalToVisible[j] = i;
            visibleToAdditional[i] = j;
            var light = lights[i];
            var obj = light.Light;
            // A light beyond the shadow distance plus 5 keeps its index but gets no slice. The
            // distance is measured to its position, not to the edge of its range.
            if (obj != null && Vector3.Distance(obj.Transform.Position, cameraPosition) > reach)
            {
                j++;
                continue;
            }
            int count = light.LightType switch { LightType.Spot => 1, LightType.Point => 6, _ => 0 };
            bool casting = IsShadowCastingLight(ref status, i);
            // A light gets room for all its slices or none, and the first casting light that does
            // not fit ends the loop: with 3 of 8 slices used, a point light would need 9.
            if (sliceToAdditional.Count + count > budget && casting) break;
            int first = sliceToAdditional.Count;
            bool soft = obj?.Shadows == LightShadows.Soft;
            for (int f = 0; f < count; f++)
            {
                int g = sliceToAdditional.Count;
                // A firstSortedSlice of -1 means AllocateSlices cut the light from the budget.
                // Skipping leaves the lists alone, so the next face or light reuses slice g.
                if (!results.GetShadowCasterBounds(i, out _) || !status.shadowData.supportsAdditionalLightShadows || !casting || firstSortedSlice[i] == -1) continue;
                bool ok;
                Matrix4x4 matrix;
                if (light.LightType == LightType.Spot)
                {
                    ok = ShadowUtils.ExtractSpotLightMatrix(ref results, ref status.shadowData, i, out matrix,
                        out shadowSlices[g].viewMatrix, out shadowSlices[g].projectionMatrix, out shadowSlices[g].splitData);
                }
                else if (!noPointLightShadow)
                {
                    // The overlap between cube faces depends on the size actually allocated, not
                    // the one requested, as a smaller slice needs a wider angle.
                    int r = sortedRequests[firstSortedSlice[i]].allocatedResolution;
                    ok = ShadowUtils.ExtractPointLightMatrix(ref results, ref status.shadowData, i, (CubemapFace)f, GetPointLightFovBias(r, soft), out matrix,
                        out shadowSlices[g].viewMatrix, out shadowSlices[g].projectionMatrix, out shadowSlices[g].splitData);
                }
                else continue;
                // The lists grow only after a successful extraction, which keeps the per-slice
                // lists and arrays in step.
                if (!ok) continue;
                sliceToAdditional.Add(j);
                sliceToFace.Add(f);
                sliceMatrices[g] = matrix;
                // Soft shadows need both the asset's setting and the light's own. A soft spot
                // light of strength 0.8 that starts at slice 2 gives (0.8, 1, 0, 2).
                shadowParams[j] = new Vector4(obj!.ShadowStrength, status.shadowData.supportsSoftShadows && soft ? 1f : 0f, light.LightType == LightType.Spot ? 0f : 1f, first);
                anyShadowed = true;
            }
            j++;
        }
        if (!anyShadowed) return false;

        (atlasWidth, atlasHeight) = TrimmedAtlasSize(budget);
        for (int g = 0; g < sliceToAdditional.Count; g++)
        {
            int a = sliceToAdditional[g];
            if (ApproximatelyZero(shadowParams[a].X) || Approximately(shadowParams[a].W, -1f)) continue;
            // Slices are in light order and requests in priority order, so the position is looked
            // up through the light. The sort keeps a light's faces adjacent and ascending, so
            // first request plus face finds the right entry.
            var entry = sortedRequests[firstSortedSlice[additionalToVisible[a]] + sliceToFace[g]];
            shadowSlices[g].offsetX = entry.offsetX;
            shadowSlices[g].offsetY = entry.offsetY;
            shadowSlices[g].resolution = entry.allocatedResolution;
            // Maps slice coordinates to the slice's rectangle in the atlas. A 256 slice at offset
            // 512 in a 1024 atlas has scale 0.25 and shift 0.5, so 0 to 1 becomes 0.5 to 0.75.
            var s = Matrix4x4.Identity;
            s.M11 = (float)entry.allocatedResolution / atlasWidth;
            s.M22 = (float)entry.allocatedResolution / atlasHeight;
            s.M41 = (float)entry.offsetX / atlasWidth;
            s.M42 = (float)entry.offsetY / atlasHeight;
            // System.Numerics multiplies row vectors, so the atlas mapping on the right is applied
            // last.
            sliceMatrices[g] = sliceMatrices[g] * s;
        }
        atlasTexture = ShadowUtils.GetTemporaryShadowTexture(atlasWidth, atlasHeight, ShadowmapDepthBits);
        atlasTexture.Name = "_AdditionalLightsShadowmapTexture";
        maxShadowDistanceSq = asset.additionalLightsShadowDistance * asset.additionalLightsShadowDistance;
        cascadeBorder = asset.additionalLightsShadowCascadeBorder;
        return true;
    }

    /// <summary>
    /// The old content is not loaded, since the slices are drawn anew; the result is stored because
    /// receivers sample it later.
    /// </summary>
    private void BindAtlasTarget() =>
        SetRenderTarget(new RenderTargetIdentifier(atlasTexture), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true);

    private void RenderAtlas(ref ScriptableRenderContext context, CullingResults cullingResults, ref ShadowData shadowData)
    {
        var asset = ZynRenderPipeline.asset!;
        var buffer = CommandBufferPool.Get();
        bool drawn = false;
        var lights = cullingResults.VisibleLights;
        for (int g = 0; g < sliceToAdditional.Count; g++)
        {
            int a = sliceToAdditional[g];
            if (ApproximatelyZero(shadowParams[a].X) || Approximately(shadowParams[a].W, -1f)) continue;
            int i = additionalToVisible[a];
            var light = lights[i];
            var settings = new ShadowDrawingSettings(cullingResults, i) { UseRenderingLayerMaskTest = false, SplitData = shadowSlices[g].splitData };
            // The bias is worked out per slice, as it takes the slice's own projection and its
            // allocated resolution.
            var bias = ShadowUtils.GetShadowBias(ref light, i, ref shadowData, shadowSlices[g].projectionMatrix, shadowSlices[g].resolution);
            ShadowUtils.SetupShadowCasterConstantBuffer(buffer, ref light, bias);
            buffer.EnableShaderKeyword(KeywordStrings.CastingPunctualLightShadow);
            ShadowUtils.RenderShadowSlice(buffer, ref context, ref shadowSlices[g], ref settings);
            drawn = true;
        }
        shadowData.isKeywordAdditionalLightShadowsEnabled = drawn;
        shadowData.isKeywordSoftShadowsEnabled = asset.softShadow;
        // Set from what was drawn, so receivers do not sample an atlas without slices.
        CoreUtils.SetKeyword(buffer, KeywordStrings.AdditionalLightShadows, drawn);
        // The punctual-caster keyword is for these slices only: later casters (characters, the next camera's
        // cascades) take the light direction.
        buffer.DisableShaderKeyword(KeywordStrings.CastingPunctualLightShadow);
        if (drawn) SetupReceiverConstants(buffer, ref shadowData, asset.softShadow);
        // The buffer must be executed before its release, because the pool clears it when it comes
        // back.
        context.ExecuteCommandBuffer(buffer);
        CommandBufferPool.Release(buffer);
    }

    private void SetupReceiverConstants(CommandBuffer buffer, ref ShadowData shadowData, bool softShadow)
    {
        buffer.SetGlobalTexture(atlasHandle.id, new RenderTargetIdentifier(atlasTexture));
        // The parameters go by additional light and the matrices by slice; a receiver gets from
        // one to the other through W, the first slice.
        buffer.SetGlobalVectorArray(_AdditionalShadowParams, shadowParams);
        buffer.SetGlobalMatrixArray(_AdditionalLightsWorldToShadow, sliceMatrices);
        ShadowUtils.GetScaleAndBiasForLinearDistanceFade(maxShadowDistanceSq, cascadeBorder, out float scale, out float bias);
        buffer.SetGlobalVector(_AdditionalShadowFadeParams, new Vector4(scale, bias, 0f, 0f));
        // The remaining constants serve soft filtering only, so hard shadows leave them unset.
        if (!softShadow) return;
        // One texel of the configured size. The four offsets are half a texel along each diagonal:
        // at 2048, plus or minus 1/4096.
        float u = 1f / shadowData.additionalLightsShadowmapWidth, v = 1f / shadowData.additionalLightsShadowmapHeight;
        buffer.SetGlobalVector(_AdditionalShadowOffset0, new Vector4(-u / 2f, -v / 2f, 0f, 0f));
        buffer.SetGlobalVector(_AdditionalShadowOffset1, new Vector4(u / 2f, -v / 2f, 0f, 0f));
        buffer.SetGlobalVector(_AdditionalShadowOffset2, new Vector4(-u / 2f, v / 2f, 0f, 0f));
        buffer.SetGlobalVector(_AdditionalShadowOffset3, new Vector4(u / 2f, v / 2f, 0f, 0f));
        buffer.SetGlobalVector(_AdditionalShadowmapSize, new Vector4(u, v, shadowData.additionalLightsShadowmapWidth, shadowData.additionalLightsShadowmapHeight));
    }

    /// <summary>Degrees added to a point light's 90° cube face so that neighbouring faces overlap, by slice resolution.</summary>
    public static float GetPointLightFovBias(int resolution, bool softShadow)
    {
        (float bias, float soft) = resolution switch
        {
            <= 8 => (4f, 0f),
            <= 16 => (43f, 0f),
            <= 32 => (18.55f, 9.35f),
            <= 64 => (8.63f, 4.07f),
            <= 128 => (4.13f, 1.77f),
            <= 256 => (2.03f, 0.85f),
            <= 512 => (1f, 0.39f),
            <= 1024 => (0.5f, 0.17f),
            _ => (4f, 0f),
        };
        // A 256 slice gets 2.03 degrees with hard shadows and 2.03 + 0.85 = 2.88 with soft ones.
        // Sizes between steps use the next larger one, so 100 counts as 128.
        return softShadow ? bias + soft : bias;
    }
}
