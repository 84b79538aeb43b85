/*
 * Renders a shadow map for characters for a base camera and sends shaders the matrix, light
 * direction and fade values that go with it. CheckPassActive must run first: it stores the camera
 * and the tag mode and chooses the registered caster or the pipeline asset as the source of
 * settings. Excute relies on those fields; it makes or remakes the map, obtains the light's view
 * and projection, draws the casters and turns the keyword on, and FrameCleanup turns it off. The
 * map and the cached matrices outlive the frame, and Dispose releases the map.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The characters' own shadow map, "_CharacterShadowMap": a square depth texture drawn each frame from the
/// light's side with an orthographic frustum, from the registered <see cref="CharacterShadowCaster"/> or, with
/// none, from the main light's rotation around a point in front of the camera. "_CHARACTER_SHADOW_ON" is on from
/// the draw to the end of the camera's rendering.
/// </summary>
public class DrawCharacterShadowPass : ScriptablePass
{
    /// <summary>The registered caster, or null.</summary>
    public static CharacterShadowCaster? CurrentCaster;

    private static bool s_pointFilter;

    private readonly List<ShaderTagId> fullTags = new() { new ShaderTagId(KeywordStrings.CharacterShadowCaster), new ShaderTagId(KeywordStrings.ShadowCaster) };
    private readonly List<ShaderTagId> characterTags = new() { new ShaderTagId(KeywordStrings.CharacterShadowCaster) };
    private SortingCriteria sortingCriteria = SortingCriteria.CommonOpaque;
    private RenderTargetHandle shadowmapHandle;
    private Vector4 mapSize;
    private int resolution, width, height;

    private readonly int _WorldToCharacterLight = Shader.PropertyToID(KeywordStrings._WorldToCharacterLight);
    private readonly int _CharacterShadowMapSize = Shader.PropertyToID(KeywordStrings._CharacterShadowMapSize);
    private readonly int _CharacterShadowLightDir = Shader.PropertyToID(KeywordStrings._CharacterShadowLightDir);
    private readonly int[] _CharacterShadowOffsets =
    [
        Shader.PropertyToID("_CharacterShadowOffset0"), Shader.PropertyToID("_CharacterShadowOffset1"),
        Shader.PropertyToID("_CharacterShadowOffset2"), Shader.PropertyToID("_CharacterShadowOffset3"),
    ];
    private readonly int _characterShadowFadeCenterAndDistance = Shader.PropertyToID("_characterShadowFadeCenterAndDistance");
    private readonly int _CharacterShadowMapId = Shader.PropertyToID(KeywordStrings._CharacterShadowMap);

    private CharacterShadowShaderTagMode tagMode;
    private float frustumSize, frustumNear, frustumFar;
    private float lastSize, lastNear, lastFar;
    private bool hasAssetProjection, hasAssetView;
    private Quaternion lastRotation;
    private Vector3 lastCentre;
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;
    private bool useAsset = true;
    private Vector3 lightDirection;
    /// <summary>
    /// Stored by CheckPassActive and used by Excute without a null check, so the two must run in
    /// that order.
    /// </summary>
    private Camera? currentCamera;
    private Vector4 lightDirectionSent;

    public DrawCharacterShadowPass()
    {
        var asset = ZynRenderPipeline.asset;
        // Falls back to 1024 without an asset. The texture itself is made on the first Excute,
        // which also adopts another size if the source asks for one.
        resolution = width = height = asset != null ? (int)asset.CharacterShadowReslution : 1024;
        mapSize = new Vector4(1f / resolution, 1f / resolution, resolution, resolution);
        Shader.SetGlobalVector(_CharacterShadowMapSize, mapSize);
        s_pointFilter = false;
    }

    /// <summary>Whether the pass holds its shadow map (from its first run to its disposal).</summary>
    public bool HoldsShadowMap => shadowmapHandle.isActive;

    /// <summary>The light direction and intensity last sent to shaders.</summary>
    public Vector4 LightDirectionAndIntensity => lightDirectionSent;

    public override void CheckPassActive(ref ContextStatus status)
    {
        currentCamera = renderer?.camera;
        if (!status.isBaseCamera || currentCamera == null)
        {
            passActive = false;
            return;
        }
        var caster = CurrentCaster;
        if (caster != null && EngineObject.IsAlive(caster))
        {
            if (!caster.Enabled)
            {
                // A caster that is registered but not enabled leaves useAsset and tagMode as the
                // last check set them, so the earlier choice goes on.
                passActive = tagMode != CharacterShadowShaderTagMode.Disabled;
                return;
            }
            useAsset = false;
            tagMode = caster.characterShadowShaderTagMode;
        }
        else
        {
            useAsset = true;
            tagMode = ZynRenderPipeline.asset?.characterShadowShaderTagMode ?? CharacterShadowShaderTagMode.Disabled;
        }
        passActive = tagMode != CharacterShadowShaderTagMode.Disabled;
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        var caster = CurrentCaster;
        // The caster can go away between the check and this call; the asset then supplies the
        // matrices, while tagMode stays as checked.
        if (!useAsset && (caster == null || EngineObject.IsAbsent(caster))) useAsset = true;
        int r = useAsset ? (int)asset.CharacterShadowReslution : (int)caster!.CharacterShadowReslution;
        if (r != resolution)
        {
            resolution = width = height = r;
            mapSize = new Vector4(1f / r, 1f / r, r, r);
            Shader.SetGlobalVector(_CharacterShadowMapSize, mapSize);
            shadowmapHandle.ReleaseRenderTexture();
        }
        if (!shadowmapHandle.isActive)
        {
            var texture = RenderTexture.GetTemporary(width, height, 16, CoreUtils.shadowFormat);
            texture.FilterMode = s_pointFilter ? FilterMode.Point : FilterMode.Bilinear;
            texture.WrapMode = TextureWrapMode.Clamp;
            texture.Name = KeywordStrings._CharacterShadowMap;
            shadowmapHandle = new RenderTargetHandle(texture);
        }
        cmd!.SetShadowSamplingMode(shadowmapHandle.Identifier(), ShadowSamplingMode.CompareDepths);
        cmd.SetGlobalTexture(_CharacterShadowMapId, shadowmapHandle.Identifier());

        var camera = currentCamera!;
        float intensity;
        if (useAsset)
        {
            var lights = status.cullingResults.VisibleLights;
            // FindMainLightIndex gives 0 even for an empty list, so the length is tested as well
            // as the index. Returning here draws nothing and skips the last line, which turns the
            // character shadow keyword on.
            if (lights.Length == 0 || status.mainLightIndex < 0 || status.mainLightIndex >= lights.Length) return;
            var main = lights[status.mainLightIndex];
            if (main.Light == null || EngineObject.IsAbsent(main.Light)) return;
            var m = main.LocalToWorldMatrix;
            // Row 3 of the matrix is the light's forward axis, so its negative points towards the
            // light: one shining straight down, (0, -1, 0), gives (0, 1, 0).
            lightDirection = new Vector3(-m.M31, -m.M32, -m.M33);
            var cameraToWorld = camera.CameraToWorldMatrix;
            var centre = new Vector3(cameraToWorld.M41, cameraToWorld.M42, cameraToWorld.M43)
                + Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33)) * asset.cameraToCharacterDistance;
            var rotation = main.Light.Transform.Rotation;
            // The view is kept while the light has turned less than about 0.16° (2 · acos
            // 0.999999) and the centre has moved less than 0.00001 units. Both are measured from
            // the last build, so slow drift still adds up to a rebuild.
            if (!hasAssetView || Quaternion.Dot(rotation, lastRotation) <= 0.999999f || Vector3.DistanceSquared(centre, lastCentre) >= 1e-10f)
            {
                view = CoreUtils.GetViewMatrix(centre, rotation, Vector3.One);
                lastRotation = rotation;
                lastCentre = centre;
                hasAssetView = true;
            }
            frustumSize = asset.characterShadowFrustumSize;
            frustumNear = asset.characterShadowFrustumClipPlaneNear;
            frustumFar = asset.characterShadowFrustumClipPlaneFar;
            if (!hasAssetProjection || frustumSize != lastSize || frustumNear != lastNear || frustumFar != lastFar)
            {
                projection = Camera.OrthographicProjection(frustumSize, frustumSize, frustumNear, frustumFar);
                lastSize = frustumSize;
                lastNear = frustumNear;
                lastFar = frustumFar;
                hasAssetProjection = true;
            }
            intensity = asset.characterShadowIntensity;
        }
        else
        {
            lightDirection = -caster!.Transform.Forward;
            view = caster.GetViewMatrice();
            projection = caster.GetProjMatrice();
            // The caster's matrices were used last: a return to the asset's frustum builds its own afresh.
            hasAssetView = hasAssetProjection = false;
            intensity = caster.characterShadowIntensity;
        }

        lightDirectionSent = new Vector4(lightDirection, intensity);
        cmd.SetGlobalVector(_CharacterShadowLightDir, lightDirectionSent);
        CoreUtils.SetViewProjectionMatrices(cmd, view, projection);
        cmd.SetGlobalMatrix(_WorldToCharacterLight, CoreUtils.GetAdjustedMatrice(projection, view));
        // An orthographic frustum is 2 / M11 world units wide, so M11 = 0.4 and a resolution of
        // 1024 give 5 / 1024 ≈ 0.0049 per texel, and a bias of 1 sends about -0.0122. A caster
        // that overrides the biases has written them to the asset in OnEnable, so they are read
        // from there in both cases.
        float texel = 2f / projection.M11 / (int)asset.CharacterShadowReslution;
        cmd.SetGlobalVector(KeywordIds._ShadowBiasId, new Vector4(-texel * 2.5f * asset.characterShadowDepthBias, -texel * 2.5f * asset.characterShadowNormalBias, 0f, 0f));
        // DrawMainLightPass sends this direction only while it draws cascades, so with main light
        // shadows off it has to be sent here.
        if (!asset.mainLightShadowEnable) cmd.SetGlobalVector(KeywordIds._LightDirectionId, new Vector4(lightDirection, 0f));
        SetRenderTarget(shadowmapHandle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, true, true);
        cmd.SetViewport(new Rect(0, 0, width, height));
        // Leaves a 4-texel border undrawn (casters fill 4 to 1020 of 1024), so with clamped
        // sampling a lookup beyond the map reads cleared depth and not a stretched caster.
        cmd.EnableScissorRect(new Rect(4, 4, width - 8, height - 8));
        // The draw goes through the context and not through cmd, so the target, viewport and
        // matrices must be committed before it.
        renderer!.CommitCommandBuffer(cmd, true);

        if (asset.softShadow)
        {
            // Half a texel each way, about 0.00049 at 1024, so the four offsets form the corners
            // of a one-texel square around the sample.
            float h = 1f / width / 2f, v = 1f / height / 2f;
            cmd.SetGlobalVector(_CharacterShadowOffsets[0], new Vector4(-h, -v, 0f, 0f));
            cmd.SetGlobalVector(_CharacterShadowOffsets[1], new Vector4(h, -v, 0f, 0f));
            cmd.SetGlobalVector(_CharacterShadowOffsets[2], new Vector4(-h, v, 0f, 0f));
            cmd.SetGlobalVector(_CharacterShadowOffsets[3], new Vector4(h, v, 0f, 0f));
            cmd.EnableShaderKeyword(KeywordStrings.SoftShadows);
        }
        else cmd.DisableShaderKeyword(KeywordStrings.SoftShadows);
        float d = asset.characterShadowDistance;
        var forward = camera.Transform.Forward;
        forward.Y = 0f;
        // A camera looking straight up or down has no horizontal direction; zero keeps the fade
        // centre at the camera, where normalizing would divide by zero. With d = 30 and a level
        // view the centre lies about 8 units ahead and w is about 0.167.
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        cmd.SetGlobalVector(_characterShadowFadeCenterAndDistance, new Vector4(camera.Transform.Position + d * 0.26666f * forward, 5f / d));

        // CharacterShadowCast mode draws only shader passes with the character tag; any other mode
        // that gets here also accepts the general ShadowCaster tag.
        var tags = tagMode == CharacterShadowShaderTagMode.CharacterShadowCast ? characterTags : fullTags;
        var drawing = CreateDrawingSetting(tags, ref sortingCriteria, PerObjectData.None);
        var filtering = new FilteringSettings(CoreUtils.allRenderQueue, camera.CullingMask);
        context.DrawRenderers(status.cullingResults, ref drawing, ref filtering);
        cmd.DisableScissorRect();
        cmd.EnableShaderKeyword(KeywordStrings._CharacterShadowOn);
    }

    public override void FrameCleanup() => cmd!.DisableShaderKeyword(KeywordStrings._CharacterShadowOn);

    /// <summary>Gives the shadow map back; the pass keeps its command buffer.</summary>
    public override void Dispose() => shadowmapHandle.ReleaseRenderTexture();
}
