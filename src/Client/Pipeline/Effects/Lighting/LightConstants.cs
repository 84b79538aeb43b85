/*
 * Computes the lighting constants for one camera and uploads them through the given command
 * buffer. SetupMainLight must run first, since it picks the mixed-lighting mode that SetupShadow
 * reads. SetupAdditionalLight has BuildLightIndexMap renumber the visible lights, then fills the
 * slot arrays in the same order and up to the same limit, so the two loops must be changed
 * together; with a clustered culler it also gathers the punctual lights for it. SetupShadow
 * uploads worldToShadow and shadowmapSize, which the caller fills beforehand.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The light values shaders read: the main light, the additional-light arrays and their per-object index map,
/// the main-light shadow receiving values and the mixed-lighting keywords. Created with the main-light pass and
/// used once per camera in the order main light, additional lights, shadow. Nothing is reset between frames:
/// every frame overwrites what it computes.
/// </summary>
public class LightConstants
{
    public const int MaxCascade = 4;

    /// <summary>
    /// Number of slots and the length of the four light arrays, which are sized once in the
    /// constructor; raising it later would index past them.
    /// </summary>
    public int maxAdditionalLights;
    public bool softShadow = true;
    public Vector4 lightDirection;
    /// <summary>
    /// X is the shadow strength, Y the soft-shadow switch, Z and W the scale and bias of the
    /// distance fade.
    /// </summary>
    public Vector4 shadowParam;
    public Vector4 shadowmapSize;
    public Vector4 mainLightPos;
    public Color mainLightColor;
    public readonly Matrix4x4[] worldToShadow = new Matrix4x4[MaxCascade + 1];
    public readonly Vector4[] addLightPositions;
    public readonly Vector4[] addLightColors;
    public readonly Vector4[] addLightAttenuations;
    public readonly Vector4[] addLightSpotDirs;
    public readonly Vector4 posDefault = new(0f, 0f, 1f, 0f);
    public readonly Vector4 colorDefault = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Z of 0 and W of 1 make the spot line of SetupAdditionalLight a constant 1, so a light
    /// without a cone is not dimmed by angle.
    /// </summary>
    public readonly Vector4 attenuationDefault = new(0f, 1f, 0f, 1f);
    public readonly Vector4 spotDirDefault = new(0f, 0f, 1f, 0f);
    public float shadowDistanceSq;
    public float cascadeBorder;
    public MixedLightingSetup mixedLightingSetup;

    private readonly int _MainLightPosition = Shader.PropertyToID("_MainLightPosition");
    private readonly int _MainLightColor = Shader.PropertyToID("_MainLightColor");
    private readonly int _MainLightShadowParams = Shader.PropertyToID("_MainLightShadowParams");
    private readonly int _AdditionalLightsCount = Shader.PropertyToID("_AdditionalLightsCount");
    private readonly int _AdditionalLightsPosition = Shader.PropertyToID("_AdditionalLightsPosition");
    private readonly int _AdditionalLightsColor = Shader.PropertyToID("_AdditionalLightsColor");
    private readonly int _AdditionalLightsAttenuation = Shader.PropertyToID("_AdditionalLightsAttenuation");
    private readonly int _AdditionalLightsSpotDir = Shader.PropertyToID("_AdditionalLightsSpotDir");
    private readonly int[] _CascadeShadowSplitSpheres =
    [
        Shader.PropertyToID("_CascadeShadowSplitSpheres0"), Shader.PropertyToID("_CascadeShadowSplitSpheres1"),
        Shader.PropertyToID("_CascadeShadowSplitSpheres2"), Shader.PropertyToID("_CascadeShadowSplitSpheres3"),
    ];
    private readonly int _CascadeShadowSplitSphereRadii = Shader.PropertyToID("_CascadeShadowSplitSphereRadii");
    private readonly int _MainLightWorldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
    private readonly int _MainLightShadowmapSize = Shader.PropertyToID("_MainLightShadowmapSize");
    private readonly int[] _MainLightShadowOffsets =
    [
        Shader.PropertyToID("_MainLightShadowOffset0"), Shader.PropertyToID("_MainLightShadowOffset1"),
        Shader.PropertyToID("_MainLightShadowOffset2"), Shader.PropertyToID("_MainLightShadowOffset3"),
    ];
    private readonly int _ShadowFadeCenterAndType = BuiltinShaderValues.ShadowFadeCenterAndTypeId;

    public LightConstants()
    {
        maxAdditionalLights = ZynRenderPipeline.maxVisibleAdditionalLights;
        addLightPositions = new Vector4[maxAdditionalLights];
        addLightColors = new Vector4[maxAdditionalLights];
        addLightAttenuations = new Vector4[maxAdditionalLights];
        addLightSpotDirs = new Vector4[maxAdditionalLights];
        var asset = ZynRenderPipeline.asset;
        if (asset != null && asset.CBFREnable)
        {
            // Switching the flag off changes the asset itself, so later reads of CBFREnable skip
            // the clustered path too. The warning says that this device does not support CBFR and
            // that it was turned off automatically.
            if (!CBFRForLighting.IsCBFRSupported())
            {
                asset.CBFREnable = false;
                Log.Warning("当前机型并不支持CBFR的开启，自动关闭！");
            }
            else cbfr = new CBFRForLighting();
        }
    }

    /// <summary>The clustered point-light culler, when the asset asks for it and the device can run it.</summary>
    public CBFRForLighting? cbfr;

    /// <summary>This frame's punctual lights for the clustered culler.</summary>
    public readonly List<CBFRForLighting.PointLightStruct> pointLights = new();

    public void SetupMainLight(CommandBuffer cmd, ref ContextStatus status)
    {
        var lights = status.cullingResults.VisibleLights;
        if (lights.Length == 0) return;
        var asset = ZynRenderPipeline.asset!;
        mixedLightingSetup = MixedLightingSetup.None;
        // An index of -1, meaning no main light, is clamped to 0, so the first visible light
        // stands in.
        var light = lights[Math.Clamp(status.mainLightIndex, 0, lights.Length - 1)];
        var m = light.LocalToWorldMatrix;
        if (light.LightType == LightType.Directional)
        {
            // Towards the light: minus its forward axis.
            lightDirection = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
            mainLightPos = lightDirection;
        }
        else mainLightPos = new Vector4(m.M41, m.M42, m.M43, 1f);
        mainLightColor = light.FinalColor;

        float distance = asset.shadowDistance;
        shadowDistanceSq = distance * distance;
        cascadeBorder = asset.mainLightShadowCascadeBorder;
        float scale, bias;
        // Without a border the formula below would divide by about 0, so a steep line replaces it:
        // it is 0 at the squared shadow distance and reaches 1 just 0.001 beyond.
        if (cascadeBorder < 0.0001f)
        {
            scale = 1000f;
            bias = -1000f * shadowDistanceSq;
        }
        else
        {
            // Scale and bias form a line over squared distance, 0 at f and 1 at the shadow
            // distance. With distance 50 and border 0.2, f is 1600, scale 1/900 and bias -16/9, so
            // the fade starts at 40 units and ends at 50.
            float f = shadowDistanceSq * (1f - cascadeBorder) * (1f - cascadeBorder);
            scale = 1f / (shadowDistanceSq - f);
            bias = -f / (shadowDistanceSq - f);
        }
        shadowParam = new Vector4(light.Light != null ? light.Light.ShadowStrength : 1f, softShadow ? 1f : 0f, scale, bias);

        cmd.SetGlobalVector(KeywordIds._LightDirectionId, lightDirection);
        cmd.SetGlobalVector(_MainLightPosition, mainLightPos);
        cmd.SetGlobalVector(_MainLightColor, mainLightColor);
        cmd.SetGlobalVector(_MainLightShadowParams, shadowParam);

        var lightObject = light.Light;
        // Only a mixed-baked main light that casts shadows can select a mode; anything else leaves
        // None, which turns the four keywords off below.
        if (lightObject != null && lightObject.BakingOutput.LightmapBakeType == LightmapBakeType.Mixed && mixedLightingSetup == MixedLightingSetup.None
            && lightObject.Shadows != LightShadows.None)
        {
            mixedLightingSetup = lightObject.BakingOutput.MixedLightingMode switch
            {
                MixedLightingMode.Shadowmask => MixedLightingSetup.ShadowMask,
                MixedLightingMode.Subtractive => MixedLightingSetup.Subtractive,
                _ => MixedLightingSetup.None,
            };
        }
        bool shadowMask = mixedLightingSetup == MixedLightingSetup.ShadowMask;
        bool subtractive = mixedLightingSetup == MixedLightingSetup.Subtractive;
        CoreUtils.SetKeyword(cmd, KeywordStrings.MixedLightingShadowmask, shadowMask);
        CoreUtils.SetKeyword(cmd, KeywordStrings.ShadowMask, shadowMask);
        // Shadowmask lighting sets this one only while the quality setting is Shadowmask too;
        // under another setting it stays off though the two above are on.
        CoreUtils.SetKeyword(cmd, KeywordStrings.LightmapShadowMixing,
            subtractive || (shadowMask && QualitySettings.ShadowmaskMode == ShadowmaskMode.Shadowmask));
        CoreUtils.SetKeyword(cmd, KeywordStrings.MixedLightingSubtractive, subtractive);
    }

    /// <summary>Fills the per-object light index map: the main light and lights past the slots are -1, the others their slot.</summary>
    private int BuildLightIndexMap(ref ContextStatus status, int mainLightIndex, ScriptableRender renderer)
    {
        var results = status.cullingResults;
        var lights = results.VisibleLights;
        // Without a main light, or with a single light, nothing counts as additional: the index
        // map stays untouched and the caller uploads a count of 0.
        if (mainLightIndex == -1 || lights.Length == 1) return 0;
        var asset = ZynRenderPipeline.asset!;
        var map = results.GetLightIndexMap();
        float cullDistance = asset.additionalLightsCullingDistance;
        bool cullByDistance = asset.needCullLightByDistacne;
        var cameraPosition = cullByDistance && renderer.camera != null ? renderer.camera.Transform.Position : Vector3.Zero;
        int additional = 0, mainCount = 0;
        // Lights behind the main one move down by one to close the gap it leaves. With four
        // lights, a map of 0, 1, 2, 3 and the main light at 1, the result is 0, -1, 1, 2, which
        // are the slots SetupAdditionalLight fills.
        for (int i = 0; i < lights.Length && additional < maxAdditionalLights; i++)
        {
            if (i == mainLightIndex)
            {
                map[i] = -1;
                mainCount++;
                continue;
            }
            var light = lights[i];
            if (cullByDistance && light.LightType != LightType.Directional && light.Light != null)
            {
                var position = new Vector3(light.LocalToWorldMatrix.M41, light.LocalToWorldMatrix.M42, light.LocalToWorldMatrix.M43);
                // Writes to the light component itself, and in both directions, so a light that
                // comes back into range returns to per-pixel. A far light still keeps its slot.
                light.Light.RenderMode = Vector3.Distance(position, cameraPosition) > cullDistance ? LightRenderMode.ForceVertex : LightRenderMode.ForcePixel;
            }
            map[i] -= mainCount;
            additional++;
        }
        // The sum is the number of lights visited, so this starts at the first one that got no
        // slot; left alone, its entry would point at a slot it does not own.
        for (int i = additional + mainCount; i < map.Length; i++) map[i] = -1;
        results.SetLightIndexMap(map);
        status.additionalLightsCount = additional;
        return additional;
    }

    public void SetupAdditionalLight(CommandBuffer cmd, ref ContextStatus status, ScriptableRender renderer, int perObjectLightLimit)
    {
        int n = BuildLightIndexMap(ref status, status.mainLightIndex, renderer);
        // BuildLightIndexMap leaves the status alone on its early return, so the count is written
        // here for both outcomes.
        status.additionalLightsCount = n;
        pointLights.Clear();
        var asset = ZynRenderPipeline.asset!;
        bool clustered = asset.CBFREnable && cbfr != null;
        if (n == 0) cmd.SetGlobalVector(_AdditionalLightsCount, Vector4.Zero);
        else
        {
            var lights = status.cullingResults.VisibleLights;
            int slot = 0;
            for (int i = 0; i < lights.Length && slot < maxAdditionalLights; i++)
            {
                // A slot may still hold an earlier frame's light, and the branches below overwrite
                // only what their type needs, so the defaults go in first. The main light does not
                // advance the slot, and the next light reuses it.
                addLightPositions[slot] = posDefault;
                addLightColors[slot] = colorDefault;
                addLightAttenuations[slot] = attenuationDefault;
                addLightSpotDirs[slot] = spotDirDefault;
                if (i == status.mainLightIndex) continue;
                var light = lights[i];
                var m = light.LocalToWorldMatrix;
                addLightColors[slot] = light.FinalColor;
                if (light.LightType == LightType.Directional) addLightPositions[slot] = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
                else
                {
                    addLightPositions[slot] = new Vector4(m.M41, m.M42, m.M43, 1f);
                    // A range of 0 takes the same floor in both terms: 0 / 0 would hand shaders a NaN.
                    float r2 = MathF.Max(light.Range * light.Range, 0.0001f);
                    // The linear fade starts at 80 % of the range (0.8 × 0.8 in single precision).
                    float fadeStart = 0.8f * 0.8f;
                    var att = addLightAttenuations[slot];
                    att.X = 1f / r2;
                    // r2 cancels out, leaving 1 / 0.36, about 2.78, for any range; only X depends
                    // on it, 0.01 at range 10.
                    att.Y = -r2 / (fadeStart * r2 - r2);
                    addLightAttenuations[slot] = att;
                    if (clustered)
                    {
                        var c = light.FinalColor;
                        // Spot lights are added too, as a sphere of their full range, so the
                        // culler is not told about the cone.
                        pointLights.Add(new CBFRForLighting.PointLightStruct
                        {
                            lightColor = new Vector4(c.r, c.g, c.b, 1f),
                            sphere = new Vector4(m.M41, m.M42, m.M43, light.Range),
                        });
                    }
                }
                if (light.LightType == LightType.Spot)
                {
                    addLightSpotDirs[slot] = new Vector4(-m.M31, -m.M32, -m.M33, 0f);
                    float outer = MathF.Cos(light.SpotAngle * Mathf.Deg2Rad * 0.5f);
                    // Without a light component the inner angle is derived from the outer one: the
                    // tangent of the half angle is scaled by 46/64, so a 60° cone gets about 45°.
                    float inner = light.Light != null
                        ? light.Light.InnerSpotAngle * Mathf.Deg2Rad
                        : 2f * MathF.Atan(MathF.Tan(light.SpotAngle * 0.5f * Mathf.Deg2Rad) * 46f / 64f);
                    float cosInner = MathF.Cos(inner * 0.5f);
                    // Z and W map the cosine to 0 at the outer edge and 1 at the inner. For 60°
                    // outer and 45° inner, k is about 17.3 and W about -15. The floor of 0.001
                    // keeps k finite when both angles are equal.
                    float k = 1f / MathF.Max(0.001f, cosInner - outer);
                    var att = addLightAttenuations[slot];
                    att.Z = k;
                    att.W = -outer * k;
                    addLightAttenuations[slot] = att;
                }
                slot++;
            }
            cmd.SetGlobalVectorArray(_AdditionalLightsPosition, addLightPositions);
            cmd.SetGlobalVectorArray(_AdditionalLightsColor, addLightColors);
            cmd.SetGlobalVectorArray(_AdditionalLightsAttenuation, addLightAttenuations);
            cmd.SetGlobalVectorArray(_AdditionalLightsSpotDir, addLightSpotDirs);
            cmd.SetGlobalVector(_AdditionalLightsCount, new Vector4(perObjectLightLimit, 0f, 0f, 0f));
        }
        CoreUtils.SetKeyword(cmd, KeywordStrings.AdditionalLightsPixel, n >= 1);
        // Shaders take the clustered path only when the cull really ran (its compute shader may be missing).
        bool culled = clustered && renderer.camera != null && cbfr!.PointLightCull(cmd, renderer.camera, pointLights);
        if (culled) Shader.EnableKeyword(KeywordStrings._USE_CBFR);
        else Shader.DisableKeyword(KeywordStrings._USE_CBFR);
    }

    public void SetupShadow(CommandBuffer cmd, ShadowSplitData[] splitData, RenderTextureDescriptor descriptor, ref ContextStatus status, Camera camera)
    {
        var asset = ZynRenderPipeline.asset!;
        // With one cascade there is nothing to choose between, so the spheres are not uploaded.
        // Otherwise all four are read, so splitData needs four entries even for two cascades.
        if ((int)asset.shadowCascadesCount > 1)
        {
            var radii = Vector4.Zero;
            for (int i = 0; i < MaxCascade; i++)
            {
                var sphere = splitData[i].CullingSphere;
                cmd.SetGlobalVector(_CascadeShadowSplitSpheres[i], sphere);
                float r2 = sphere.W * sphere.W;
                switch (i)
                {
                    case 0: radii.X = r2; break;
                    case 1: radii.Y = r2; break;
                    case 2: radii.Z = r2; break;
                    default: radii.W = r2; break;
                }
            }
            cmd.SetGlobalVector(_CascadeShadowSplitSphereRadii, radii);
        }
        cmd.SetGlobalMatrixArray(_MainLightWorldToShadow, worldToShadow);
        cmd.SetGlobalVector(_MainLightShadowmapSize, shadowmapSize);
        if (softShadow)
        {
            // Half of X and Y in each diagonal direction gives four sample offsets around a point;
            // with X = 1/1024 the horizontal step is 1/2048.
            float h = 0.5f * shadowmapSize.X, v = 0.5f * shadowmapSize.Y;
            cmd.SetGlobalVector(_MainLightShadowOffsets[0], new Vector4(-h, -v, 0f, 0f));
            cmd.SetGlobalVector(_MainLightShadowOffsets[1], new Vector4(h, -v, 0f, 0f));
            cmd.SetGlobalVector(_MainLightShadowOffsets[2], new Vector4(-h, v, 0f, 0f));
            cmd.SetGlobalVector(_MainLightShadowOffsets[3], new Vector4(h, v, 0f, 0f));
        }
        if (mixedLightingSetup == MixedLightingSetup.ShadowMask)
        {
            var forward = camera.Transform.Forward;
            forward.Y = 0f;
            // Looking straight up or down leaves no horizontal direction, and normalizing a zero
            // vector would give NaN; the centre then stays at the camera.
            forward = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
            float d = asset.shadowDistance;
            // With a shadow distance of 60 the centre lies about 16 units ahead of the camera at
            // its height, and W is about 0.083.
            var center = camera.Transform.Position + d * 0.26666f * forward;
            cmd.SetGlobalVector(_ShadowFadeCenterAndType, new Vector4(center, 5f / d));
        }
    }

    public void Dispose() => cbfr?.Dispose();
}
