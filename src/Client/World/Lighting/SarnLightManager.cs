/*
 * Keeps the enabled managers in a static list and lets the first one after sorting write its
 * settings into global shader values, render settings and the pipeline asset. OnEnable and
 * OnDisable change the list and call refreshLightConfig, which sorts and runs InitGloabalVariables
 * on the winner; that sets Instance, applies the values and then raises OnMainLightChg. Changing a
 * public field has no effect on the shaders until the next apply. Beside this, each manager loads
 * a blur profile while enabled and gives it back when disabled, and Update carries run-time
 * depth-of-field changes to the pipeline.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Nyxo;

namespace Client.World;

/// <summary>
/// A scene's lighting: ambient and side colours, light directions, fogs, baked-light factors and post-effect
/// choices. The active manager (the enabled one of lowest priority) writes them as global shader values and
/// keywords; a change of active manager is announced through <see cref="OnMainLightChg"/>.
/// </summary>
public class SarnLightManager : Behaviour
{
    public bool _INDOOR_ON;
    public bool _BackColorEnable;
    public Color _BackColor = new(0, 0, 0, 1);
    public float _BackColorIntensity = 0.95f;
    public Color _AmbientColor = Color.White;
    public float _AmbientIntensity = 1f;
    public Color _SceneLightSideAmbientColor = Color.White;
    public Color _SceneDarkSideAmbientColor = Color.White;
    public Color _ShadowColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Switches only the _USE_FLASHLIGHT keyword; the direction below is written either way.
    /// </summary>
    public bool _UseSceneLightDir;
    /// <summary>
    /// Euler angles, not a direction: Dir converts them when they are applied. The character, hair
    /// and fill light directions work the same way.
    /// </summary>
    public Vector3 _SceneLightDir;
    public float _SceneLightIntensity = 1f;
    public Color _CharacterLightSideAmbientColor = Color.White;
    public Color _CharacterDarkSideAmbientColor = Color.White;
    public bool _UseCharacterLightDir;
    public Vector3 _CharacterLightDir;
    public bool _UseCharacterHairLight;
    public Vector3 _CharacterHairLightDir;
    public bool _UseFillCharacterLight;
    public Color _FillAmbientColor = Color.White;
    public float _FillAmbientIntensity = 1f;
    public Vector3 _FillCharacterLightDir;
    public Color _CharacterHeightFogColor = Color.White;
    public float _CharacterHeightFogThreshold;
    public float _CharacterHeightFogFearther = 0.1f;
    public float _CharacterHeightFogIntensity;
    public Color _EngineFogColor = new(0, 0, 0, 0);
    /// <summary>
    /// When this and the end distance are both 0, the apply step reads colour and distances from
    /// RenderSettings into these fields instead of writing them.
    /// </summary>
    public float fogStartDistance;
    public float fogEndDistance;
    public Color _NearFogColor = new(0, 0, 0, 0);
    /// <summary>
    /// Start and end distance of the near fog in X and Y; an end not past the start means no near
    /// fog.
    /// </summary>
    public Vector2 _NearFogParam;
    public Color _SunScatterFogColor = new(0, 0, 0, 0);
    public float _SunScatterRage = 0.01f;
    public float _SunScatterAreaRage = 1f;
    public float _SunScatterIntensity;
    public Color _SceneHightFogColor = Color.White;
    public float _SceneHeightFogThreshold;
    public float _SceneHeightFogFearther = 0.1f;
    public float _SceneHeightFogIntensity;
    public Texture? _SceneShadowMask;
    public Color _SceneAOColor = Color.White;
    public float _BakeLightIntensity = 1f;
    public float _BakeShadowIntensity = 1f;
    public bool _uesGreyEffect;
    public float _grayTime;
    public bool _uesChangeEffect;
    public float _changeTime;
    public Texture? TerrainLightTex;
    public float TerrainLightIntensity = 1f;
    public Texture? worldSpaceLightMap;
    public Vector4 _WorldSpaceLightMapST;
    public bool NoPostEffect;
    public ZynPipelineEffectProfile? SceneEffectProfile;
    public bool RunTimeCloseDepthOfFieldEnable;
    public bool RunTimeCloseDepthOfField;
    public bool ForceGenerateDepthTexture;
    /// <summary>
    /// With OvikSarnLightCtrl's comparison installed, Priority counts only when this is set. The
    /// default comparison ignores this flag and always uses Priority.
    /// </summary>
    public bool isFixPriority;
    public int Priority;

    // Stored with the scene, read by nothing here.
    public bool _UseToneMap;
    public float _Lum = 0.1f;
    public Texture? _RGBLutTexture;
    public int RuntimePriority;

    internal const string sceneEffectBlurProfilePath = "misc/blur.prefab";
    /// <summary>
    /// Can be null although the asset is held, when the loaded template names no profile;
    /// m_blurHeld, not this field, tells whether an unload is owed.
    /// </summary>
    internal ZynPipelineEffectProfile? SceneEffectBlurProfile;
    internal bool effectBlurEnable;
    /// <summary>
    /// The value Update applied last, kept so that the profile is touched only when the switch
    /// changes.
    /// </summary>
    private bool last_CloseDepthOfField;
    // One blur load at a time; an answer that arrives after the manager was disabled is given back.
    private bool m_blurLoading;
    /// <summary>
    /// True from a successful load until ReleaseBlurProfile, so that each kept load is matched by
    /// one unload.
    /// </summary>
    private bool m_blurHeld;

    /// <summary>
    /// Holds enabled managers only, each once. The order is by priority only after
    /// refreshLightConfig has sorted it.
    /// </summary>
    private static readonly List<SarnLightManager> sInstanceLst = new();

    /// <summary>The active manager: the one whose values were applied last.</summary>
    public static SarnLightManager? Instance { get; private set; }

    /// <summary>The first enabled manager of the list (the active one after the last priority sort); none when none is enabled.</summary>
    internal static SarnLightManager? FirstEnabled => sInstanceLst.Count > 0 ? sInstanceLst[0] : null;

    /// <summary>Orders two managers for the priority rule; none compares by <see cref="Priority"/>.</summary>
    internal static Comparison<SarnLightManager>? PriorityCompareFunc { get; set; }

    /// <summary>Raised with the new active manager when it changes (field-like, so adding and removing swap the list atomically).</summary>
    public static event Action<SarnLightManager>? OnMainLightChg;

    protected override void OnEnable()
    {
        if (!sInstanceLst.Contains(this)) sInstanceLst.Add(this);
        refreshLightConfig();
        LoadBlurProfile();
    }

    /// <summary>
    /// Leaves the list first so that the refresh chooses among the others. The blur profile is
    /// released last, after the next manager, if there is one, has put its own profile into the
    /// pipeline.
    /// </summary>
    protected override void OnDisable()
    {
        sInstanceLst.Remove(this);
        refreshLightConfig();
        ReleaseBlurProfile();
    }

    /// <summary>Sorts the enabled managers by priority and applies the first; with none enabled nothing changes.</summary>
    public static void refreshLightConfig()
    {
        if (sInstanceLst.Count == 0) return;
        var compare = PriorityCompareFunc ?? ((a, b) => a.Priority.CompareTo(b.Priority));
        // Ascending, so the lowest value wins. List.Sort is not stable: managers that compare
        // equal may end up in either order.
        sInstanceLst.Sort(compare);
        sInstanceLst[0].InitGloabalVariables();
    }

    public void InitGloabalVariables()
    {
        var previous = Instance;
        Instance = this;
        doInitGloabalVariables();
        // Raised after Instance and the shader values are set, so listeners already see the new
        // state. Reapplying the same manager raises nothing.
        if (previous != this) OnMainLightChg?.Invoke(this);
    }

    public void SetCloseDof(bool isClose)
    {
        RunTimeCloseDepthOfFieldEnable = isClose;
        RunTimeCloseDepthOfField = isClose;
    }

    public void SetBackColorEnable(bool bEnable)
    {
        // Writes just the two back-colour globals rather than running a full apply; an unchanged
        // flag writes nothing.
        if (_BackColorEnable == bEnable) return;
        _BackColorEnable = bEnable;
        Shader.SetGlobalColor(LightsConstant._BackColorID, _BackColor);
        Shader.SetGlobalFloat(LightsConstant._BackColorIntensityID, _BackColorEnable ? _BackColorIntensity : 0f);
    }

    public void SetBlurEnable(bool bEnable)
    {
        effectBlurEnable = bEnable;
        if (bEnable && SceneEffectBlurProfile == null)
        {
            Log.Info("SceneEffectBlurProfile is null, attempting to load...");
            LoadBlurProfile();
        }
        // This makes the manager the active one whatever its priority, until a later refresh sorts
        // again.
        InitGloabalVariables();
    }

    /// <summary>The direction a light of these Euler angles shines from: the backward vector turned by them.</summary>
    internal static Vector3 LightDirection(Vector3 euler)
    {
        // Zero angles leave the vector at (0, 0, -1): a light looking along +Z shines from the -Z
        // side.
        var v = Vector3.Transform(new Vector3(0, 0, -1), Rotation.Euler(euler));
        float length = v.Length();
        // Dividing by a length near zero would send infinities or NaN to the shaders, so such a
        // vector becomes zero.
        return length < 0.00001f ? Vector3.Zero : v / length;
    }

    private static void Keyword(string name, bool on)
    {
        if (on) Shader.EnableKeyword(name);
        else Shader.DisableKeyword(name);
    }

    /// <summary>
    /// The w of 0 marks a direction rather than a position.
    /// </summary>
    private static Vector4 Dir(Vector3 euler) => new(LightDirection(euler), 0f);

    public void doInitGloabalVariables()
    {
        Shader.SetGlobalFloat(LightsConstant._FogOpenID, RenderSettings.Fog ? 1f : 0f);
        Keyword("_INDOOR_ON", _INDOOR_ON);

        Shader.SetGlobalColor(LightsConstant._AmbientColorID, _AmbientColor);
        Shader.SetGlobalFloat(LightsConstant._AmbientIntensityID, _AmbientIntensity);
        Shader.SetGlobalColor(LightsConstant._SceneLightSideAmbientColorID, _SceneLightSideAmbientColor);
        Shader.SetGlobalColor(LightsConstant._SceneDarkSideAmbientColorID, _SceneDarkSideAmbientColor);
        Shader.SetGlobalColor(LightsConstant._ShadowColorID, _ShadowColor);
        Shader.SetGlobalColor(LightsConstant._FillAmbientColorID, _FillAmbientColor);
        Shader.SetGlobalFloat(LightsConstant._FillAmbientIntensityID, _FillAmbientIntensity);

        Shader.SetGlobalColor(LightsConstant._BackColorID, _BackColor);
        Shader.SetGlobalFloat(LightsConstant._BackColorIntensityID, _BackColorEnable ? _BackColorIntensity : 0f);

        if (fogStartDistance != 0 || fogEndDistance != 0)
        {
            RenderSettings.FogColor = _EngineFogColor;
            RenderSettings.FogStartDistance = fogStartDistance;
            RenderSettings.FogEndDistance = fogEndDistance;
        }
        else
        {
            // Adopts the current fog as this manager's own. Once the adopted distances are not
            // both 0, later applies write them back over whatever RenderSettings holds by then.
            _EngineFogColor = RenderSettings.FogColor;
            fogStartDistance = RenderSettings.FogStartDistance;
            fogEndDistance = RenderSettings.FogEndDistance;
        }

        Shader.SetGlobalColor(LightsConstant._NearFogColorID, _NearFogColor);
        Shader.SetGlobalVector(LightsConstant._NearFogParamID, NearFogParam(_NearFogParam, _SunScatterRage, _SunScatterIntensity));

        var lightmaps = LightmapSettings.Lightmaps;
        // The manager's own mask takes precedence; the mask of the first lightmap is used only
        // when the manager has none.
        var bakedMask = lightmaps.Length > 0 ? lightmaps[0].ShadowMask : null;
        if (_SceneShadowMask != null || bakedMask != null)
        {
            Shader.EnableKeyword("SHADOWS_SHADOWMASK");
            Shader.SetGlobalTexture("_SceneShadowMask", _SceneShadowMask ?? bakedMask);
        }

        if (worldSpaceLightMap != null)
        {
            // A zero vector counts as not set: as a scale it would collapse the whole map to one
            // point.
            if (_WorldSpaceLightMapST != Vector4.Zero) Shader.SetGlobalVector(LightsConstant._WorldSpaceLightMapSTID, _WorldSpaceLightMapST);
            Shader.EnableKeyword("_WORDSPACE_LIGHTMAP");
            Shader.SetGlobalTexture("_WorldSpaceLightMap", worldSpaceLightMap);
        }
        else Shader.DisableKeyword("_WORDSPACE_LIGHTMAP");

        Shader.SetGlobalVector(LightsConstant._BakeParamID, new Vector4(1f, _BakeShadowIntensity, _BakeLightIntensity, 0f));
        Shader.SetGlobalColor(LightsConstant._SceneAOColorID, _SceneAOColor);
        Shader.SetGlobalColor(LightsConstant._SunScatterFogColorID, _SunScatterFogColor);
        Shader.SetGlobalFloat(LightsConstant._SunScatterAreaRageID, _SunScatterAreaRage);
        Shader.SetGlobalColor(LightsConstant._SceneHeightFogColorID, _SceneHightFogColor);
        Shader.SetGlobalFloat(LightsConstant._SceneHeightFogThreasholdID, _SceneHeightFogThreshold);
        Shader.SetGlobalFloat(LightsConstant._SceneHeightFogFeartherID, _SceneHeightFogFearther);
        Shader.SetGlobalFloat(LightsConstant._SceneHeightFogIntensityID, _SceneHeightFogIntensity);

        Shader.SetGlobalVector(LightsConstant._SceneLightDirID, Dir(_SceneLightDir));
        Shader.SetGlobalFloat(LightsConstant._SceneLightIntensityID, _SceneLightIntensity);
        Shader.SetGlobalColor(LightsConstant._CharacterLightSideAmbientColorID, _CharacterLightSideAmbientColor);
        Shader.SetGlobalColor(LightsConstant._CharacterDarkSideAmbientColorID, _CharacterDarkSideAmbientColor);
        Shader.SetGlobalColor(LightsConstant._CharacterHeightFogColorID, _CharacterHeightFogColor);
        Shader.SetGlobalFloat(LightsConstant._CharacterHeightFogThreasholdID, _CharacterHeightFogThreshold);
        Shader.SetGlobalFloat(LightsConstant._CharacterHeightFogFeartherID, _CharacterHeightFogFearther);
        Shader.SetGlobalFloat(LightsConstant._CharacterHeightFogIntensityID, _CharacterHeightFogIntensity);

        Keyword("_USE_FLASHLIGHT", _UseSceneLightDir);
        Keyword("_USE_CHARACTERLIGHT", _UseCharacterLightDir);
        Keyword("_USE_CHARACTERHAIRLIGHT", _UseCharacterHairLight);
        Shader.SetGlobalVector(LightsConstant._CharacterLightDirID, Dir(_CharacterLightDir));
        Shader.SetGlobalVector(LightsConstant._CharacterHairLightDirID, Dir(_CharacterHairLightDir));
        Keyword("_USE_FILLCHARACTERLIGHT", _UseFillCharacterLight);
        Shader.SetGlobalVector(LightsConstant._FillCharacterLightDirID, Dir(_FillCharacterLightDir));

        if (TerrainLightTex != null)
        {
            Shader.SetGlobalTexture("_Terrain_AmbientTex", TerrainLightTex);
            Shader.SetGlobalFloat("_GlobalAmbientIntensity", TerrainLightIntensity);
        }

        var asset = ZynRenderPipeline.asset;
        if (asset != null)
        {
            // Set on each apply, so a limit chosen elsewhere lasts only until the next one.
            asset.additionalLightsPerObjectLimit = 4;
            // Each keyword is set from its own test, so at most one is on and changing the mode
            // turns the other off.
            Keyword("_TONEMAP_ACES", asset.tonemapMode == TonemapMode.ACES);
            Keyword("_TONEMAP_NEUTRAL", asset.tonemapMode == TonemapMode.Neutral);
        }
        else
        {
            Shader.DisableKeyword("_TONEMAP_ACES");
            Shader.DisableKeyword("_TONEMAP_NEUTRAL");
        }
        Shader.DisableKeyword("COLOR_CORRECTION_ON");

        Shader.SetGlobalFloat("_uesGreyEffect", _uesGreyEffect ? 1f : 0f);
        Shader.SetGlobalFloat("_grayTime", _grayTime);
        Shader.SetGlobalFloat("_uesChangeEffect", _uesChangeEffect ? 1f : 0f);
        Shader.SetGlobalFloat("_changeTime", _changeTime);

        if (asset != null)
        {
            asset.noPostEffect = NoPostEffect;
            // The scene's own profile serves while blur is off or its profile is not loaded.
            asset.SetSceneEffectProfile(effectBlurEnable && SceneEffectBlurProfile != null ? SceneEffectBlurProfile : SceneEffectProfile, true);
            // Has to follow the two lines above, because the result depends on noPostEffect and on
            // the effect settings in force.
            UpdateDepthTexture(asset);
        }
    }

    /// <summary>
    /// The near-fog factor of a distance d is d × x + y. A range whose end does not lie past its start (the
    /// default (0, 0) among them) would divide by zero; it gets the factor of no near fog, 0 × d + 1.
    /// </summary>
    internal static Vector4 NearFogParam(Vector2 startEnd, float scatterRange, float scatterIntensity)
    {
        float start = startEnd.X, end = startEnd.Y;
        // Written as a negated test so that a NaN distance also lands here; with end < start a NaN
        // would slip through.
        if (!(end > start)) return new Vector4(0f, 1f, scatterRange, scatterIntensity);
        // For 10 to 50 this gives x = -1/40 = -0.025 and y = 50/40 = 1.25, so the factor is 1 at
        // distance 10, 0.5 at 30 and 0 at 50. Nothing is clamped here: distance 70 gives -0.5.
        return new Vector4(-1f / (end - start), end / (end - start), scatterRange, scatterIntensity);
    }

    /// <summary>
    /// The force flag wins over everything. Without it the texture is made only when post effects
    /// run and depth of field is on, so NoPostEffect alone turns it off.
    /// </summary>
    private void UpdateDepthTexture(ZynRenderPipelineAsset asset) =>
        asset.generateDepthTexture = ForceGenerateDepthTexture || (!asset.noPostEffect && asset.effectSetting.depthOfFieldEnable.value);

    protected override void Update()
    {
        if (!RunTimeCloseDepthOfFieldEnable || SceneEffectProfile == null || RunTimeCloseDepthOfField == last_CloseDepthOfField) return;
        last_CloseDepthOfField = RunTimeCloseDepthOfField;
        // Changes the profile object itself, so anything else that refers to the same profile sees
        // the new setting too.
        SceneEffectProfile.depthOfFieldEnable = !RunTimeCloseDepthOfField;
        var asset = ZynRenderPipeline.asset;
        asset?.SetSceneEffectProfile(SceneEffectProfile, false);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetSceneEffectProfile {0}", RunTimeCloseDepthOfField));
        if (asset != null) UpdateDepthTexture(asset);
    }

    private void LoadBlurProfile()
    {
        // Does nothing while a load is running, the asset is held or no live game host exists. A
        // skipped load is tried again by the next OnEnable, or by SetBlurEnable(true) while the
        // profile is null.
        if (m_blurLoading || m_blurHeld || OvikGameMain.s_instance is not { } host || IsAbsent(host)) return;
        var loader = OvikGameMain.GetOvikAssetBundleLoader();
        if (loader == null) return;
        // Set before the call, since a loader that answers at once clears it inside the callback;
        // set afterwards it would stay true and block later loads.
        m_blurLoading = true;
        loader.LoadAsync(sceneEffectBlurProfilePath, answer =>
        {
            m_blurLoading = false;
            if (answer == null) return;
            // Tests the state at the time of the answer: a manager disabled and enabled again
            // during the load keeps the asset, as its second OnEnable started no new load.
            if (IsAbsent(this) || !IsActiveAndEnabled)
            {
                loader.UnLoadAsset(sceneEffectBlurProfilePath);
                return;
            }
            // Set before the profile is read, so the unload is still owed if the template has none
            // or reading it throws.
            m_blurHeld = true;
            SceneEffectBlurProfile = BlurProfileOf(answer);
        });
    }

    internal static ZynPipelineEffectProfile? BlurProfileOf(EngineObject answer)
    {
        if (answer is not Engine.Assets.ObjectTemplate template) return null;
        // A short-lived copy is made only to read the profile reference from its GetBlurAsset; the
        // finally block destroys it even when the lookup throws. Without that component the result
        // is null.
        var probe = template.Instantiate();
        try { return probe.GetComponent<GetBlurAsset>()?.GetBlurPipelineAsset(); }
        finally { DestroyImmediate(probe); }
    }

    private void ReleaseBlurProfile()
    {
        // Covers a manager disabled before its load finished: nothing is held yet, and the load
        // callback gives the asset back itself.
        if (!m_blurHeld) return;
        m_blurHeld = false;
        SceneEffectBlurProfile = null;
        if (OvikGameMain.s_instance is { } host && IsAlive(host))
            OvikGameMain.GetOvikAssetBundleLoader()?.UnLoadAsset(sceneEffectBlurProfilePath);
    }

    /// <summary>Forgets every manager and listener (between tests).</summary>
    internal static void ResetForTests()
    {
        sInstanceLst.Clear();
        Instance = null;
        // OvikSarnLightCtrl's static constructor runs only once, so its comparison returns only
        // when one of its setters calls dummyInit.
        PriorityCompareFunc = null;
        OnMainLightChg = null;
    }
}
