/*
 * Checks how scene light managers compete to be the active one and what the winner writes to
 * shader globals, keywords, engine fog and the pipeline. Further tests cover control scripts that
 * override a manager for a while, lightmap assignment, quality levels, the character shadow caster
 * and the camera's depth of field switch. Nearly everything here works on static state:
 * SarnLightManager.Instance, Shader, RenderSettings and OvikQualitySettings. The fixtures
 * therefore reset what they touch both before and after a test, and order matters, since a manager
 * takes part as soon as its object is active.
 */
using System.Numerics;
using System.Reflection;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Nyxo;

namespace Client.Tests.World;

public class SceneLightingTests : IDisposable
{
    private readonly EngineSandbox _env = new("scenelight");
    private readonly ZynRenderPipelineAsset _asset;
    /// <summary>
    /// Collects the managers announced through OnMainLightChg, in order, so a test can tell one
    /// announcement from two.
    /// </summary>
    private readonly List<SarnLightManager> _changes = new();

    /// <summary>
    /// Statics are cleared first because they may hold managers or levels from an earlier test; the
    /// asset is then installed globally at medium quality as the common starting point.
    /// </summary>
    public SceneLightingTests()
    {
        SarnLightManager.ResetForTests();
        OvikSarnLightCtrl.ResetForTests();
        OvikQualitySettings.ResetForTests();
        Shader.ResetGlobals();
        _asset = PipelineAssetLoader.Load(Path.Combine(RepoPaths.Root, "content", "assets"));
        GraphicsSettings.RenderPipelineAsset = _asset;
        _asset.SetQualityLevel(QualityLevel.Medium, true);
        SarnLightManager.OnMainLightChg += _changes.Add;
    }

    public void Dispose()
    {
        // The asset is a global setting and would otherwise stay in force for tests that run
        // later.
        GraphicsSettings.RenderPipelineAsset = null;
        SarnLightManager.ResetForTests();
        OvikSarnLightCtrl.ResetForTests();
        OvikQualitySettings.ResetForTests();
        Shader.ResetGlobals();
        _env.Dispose();
    }

    /// <summary>
    /// Adds the manager to an inactive object and activates it last, so priority and set-up values
    /// are in place when it first competes and writes its globals. On an active object it would do
    /// both with its defaults.
    /// </summary>
    private static SarnLightManager Manager(string name, int priority, Action<SarnLightManager>? setup = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var m = obj.AddComponent<SarnLightManager>();
        m.Priority = priority;
        setup?.Invoke(m);
        obj.SetActive(true);
        return m;
    }

    [Fact]
    public void Every_light_constant_is_the_id_of_exactly_its_name()
    {
        // Fields whose shader property is spelled differently from the field, so the general
        // naming rule below would give the wrong name.
        var renamed = new Dictionary<string, string>
        {
            ["_SceneHeightFogColorID"] = "_SceneHightFogColor",
            ["_SceneHeightFogThreasholdID"] = "_SceneHeightFogThreshold",
            ["_CharacterHeightFogThreasholdID"] = "_CharacterHeightFogThreshold",
        };
        var fields = typeof(LightsConstant).GetFields(BindingFlags.Public | BindingFlags.Static);
        // Pins the number of constants; adding or removing one has to be matched here.
        Assert.Equal(66, fields.Length);
        foreach (var f in fields)
        {
            // Names starting with _ES_ are used whole; the others lose their last two letters, so
            // _AmbientColorID stands for _AmbientColor.
            string name = renamed.GetValueOrDefault(f.Name) ?? (f.Name.StartsWith("_ES_", StringComparison.Ordinal) ? f.Name : f.Name[..^2]);
            Assert.Equal(Shader.PropertyToID(name), (int)f.GetValue(null)!);
        }
    }

    [Fact]
    public void The_lowest_priority_wins_and_a_change_is_announced_once()
    {
        var five = Manager("five", 5);
        var two = Manager("two", 2);
        Assert.Same(two, SarnLightManager.Instance);
        // Drops the announcements made while the two managers came up.
        _changes.Clear();

        // Writing the globals again does not change the active manager, so nothing may be
        // announced.
        two.InitGloabalVariables();
        Assert.Empty(_changes);

        two.SceneObject.SetActive(false);
        Assert.Same(five, SarnLightManager.Instance);
        Assert.Equal([five], _changes);

        five.SceneObject.SetActive(false);
        Assert.Same(five, SarnLightManager.Instance); // the last active manager stays
    }

    [Fact]
    public void The_scene_layer_rule_orders_unlayered_then_active_layer_then_the_rest()
    {
        SceneManager.Register("town", _ => { });
        SceneManager.Register("house", _ => { });
        SceneManager.LoadScene("town");
        // Both managers get priority 0, so at first only the scene layers can decide between them.
        var town = Manager("town light", 0);
        SceneManager.KeepAcrossLoads(town.SceneObject);  // the town's light lives on beside the house's scene
        SceneManager.LoadScene("house");
        _env.Frames(1);
        var house = Manager("house light", 0);

        // Takes the scene name from the object instead of writing "town", because the name must be
        // that of the scene the kept object is in now.
        OvikSarnLightCtrl.SetSceneLayer(town.SceneObject.Scene.Name, "outside");
        OvikSarnLightCtrl.SetSceneLayer("house", "inside");
        OvikSarnLightCtrl.SetActiveSceneLayer("inside");
        Assert.Same(house, SarnLightManager.Instance);
        OvikSarnLightCtrl.SetActiveSceneLayer("outside");
        Assert.Same(town, SarnLightManager.Instance);

        // With a fixed priority of -1 the house light wins although its layer is not the active
        // one.
        house.isFixPriority = true;
        house.Priority = -1;
        // Setting the fields does not start a new choice; this call does.
        SarnLightManager.refreshLightConfig();
        Assert.Same(house, SarnLightManager.Instance);
    }

    /// <summary>
    /// Near fog from 10 to 30 becomes a scale of -1 / 20 = -0.05 and an offset of 30 / 20 = 1.5, so
    /// distance * scale + offset is 1 at 10 and 0 at 30. An empty range would divide by zero and
    /// gives scale 0, offset 1 instead. A light turned 90 degrees about x shines down, and the
    /// value written is the opposite direction, up.
    /// </summary>
    public static TheoryData<string, Action<SarnLightManager>, string, Vector4> GlobalValues => new()
    {
        { "near fog", m => m._NearFogParam = new Vector2(10, 30), "_NearFogParam", new Vector4(-0.05f, 1.5f, 0.01f, 0f) },
        { "no near fog stays finite", m => m._NearFogParam = Vector2.Zero, "_NearFogParam", new Vector4(0f, 1f, 0.01f, 0f) },
        { "back colour off", m => { m._BackColorEnable = false; m._BackColorIntensity = 0.7f; }, "_BackColorIntensity", Vector4.Zero },
        { "back colour on", m => { m._BackColorEnable = true; m._BackColorIntensity = 0.7f; }, "_BackColorIntensity", new Vector4(0.7f, 0, 0, 0) },
        { "light from above", m => m._SceneLightDir = new Vector3(90, 0, 0), "_SceneLightDir", new Vector4(0, 1, 0, 0) },
        { "baked factors", m => { m._BakeShadowIntensity = 0.25f; m._BakeLightIntensity = 2f; }, "_BakeParam", new Vector4(1, 0.25f, 2f, 0) },
    };

    /// <summary>
    /// The first column only labels the case in the test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(GlobalValues))]
    public void The_active_manager_writes_its_global_values(string _, Action<SarnLightManager> setup, string property, Vector4 expected)
    {
        Manager("scene", 0, setup);
        // Single numbers are read as vectors too and come back in X with zeros behind, so one
        // expected type serves all rows.
        var actual = Shader.GetGlobalVector(property);
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{property}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(TonemapMode.ACES, true, false)]
    [InlineData(TonemapMode.Neutral, false, true)]
    [InlineData(TonemapMode.None, false, false)]
    public void Tone_mapping_keywords_follow_the_pipeline(TonemapMode mode, bool aces, bool neutral)
    {
        // Set before the manager exists, because the keywords are written when it becomes active.
        _asset.tonemapMode = mode;
        // Switched on beforehand so that the check below proves the manager turns it off.
        Shader.EnableKeyword("COLOR_CORRECTION_ON");
        Manager("scene", 0, m => { m._UseSceneLightDir = true; m._INDOOR_ON = true; });
        Assert.Equal(aces, Shader.IsKeywordEnabled("_TONEMAP_ACES"));
        Assert.Equal(neutral, Shader.IsKeywordEnabled("_TONEMAP_NEUTRAL"));
        Assert.False(Shader.IsKeywordEnabled("COLOR_CORRECTION_ON"));
        Assert.True(Shader.IsKeywordEnabled("_USE_FLASHLIGHT"));
        Assert.True(Shader.IsKeywordEnabled("_INDOOR_ON"));
        Assert.Equal(4, _asset.additionalLightsPerObjectLimit);
    }

    [Fact]
    public void Fog_distances_set_the_engine_fog_and_zero_distances_adopt_it()
    {
        RenderSettings.FogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        RenderSettings.FogStartDistance = 5;
        RenderSettings.FogEndDistance = 50;
        // Its fog distances are left at zero, so it copies the engine's fog distances and colour
        // into its own fields.
        var adopting = Manager("adopting", 0);
        Assert.Equal((5f, 50f), (adopting.fogStartDistance, adopting.fogEndDistance));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), adopting._EngineFogColor);

        // Priority -1 beats the adopting manager, and with distances of its own the values go the
        // other way, from manager to engine.
        Manager("setting", -1, m => { m.fogStartDistance = 20; m.fogEndDistance = 80; m._EngineFogColor = Color.White; });
        Assert.Equal((20f, 80f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(Color.White, RenderSettings.FogColor);
    }

    [Fact]
    public void A_control_script_overrides_the_light_and_gives_the_manager_its_own_values_back()
    {
        var manager = Manager("scene", 0, m => { m._SceneLightDir = new Vector3(30, 10, 0); m._SceneLightIntensity = 0.8f; m._UseSceneLightDir = true; });
        var control = new SceneObject("control").AddComponent<ControlScript>();
        control.newUseSceneLightDir = true;
        control.newLightDir = new Vector3(90, 0, 0);
        control.newLightIntensity = 2f;
        // No apply call is made: running frames is enough to carry the control's values into the
        // manager and the globals.
        _env.Frames(2);
        Assert.Equal(2f, manager._SceneLightIntensity);
        Assert.Equal(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_SceneLightDir"), new Vector4Comparer());

        // The values come back within this call; no further frame is run before the checks.
        EngineObject.DestroyImmediate(control.SceneObject);
        Assert.Equal(0.8f, manager._SceneLightIntensity);
        Assert.Equal(new Vector3(30, 10, 0), manager._SceneLightDir);
        Assert.True(manager._UseSceneLightDir);
        Assert.Equal(0.8f, Shader.GetGlobalFloat("_SceneLightIntensity"));
    }

    [Fact]
    public void A_manager_overridden_by_a_control_script_gets_its_values_back_after_another_became_active()
    {
        // Priority 5 leaves room for the second manager, at 0, to take over while this one is
        // still overridden.
        var first = Manager("first", 5, m => m._SceneLightIntensity = 0.8f);
        var control = new SceneObject("control").AddComponent<ControlScript>();
        control.newLightIntensity = 2f;
        _env.Frames(2);
        Assert.Equal(2f, first._SceneLightIntensity);

        var second = Manager("second", 0, m => m._SceneLightIntensity = 0.6f);
        Assert.Same(second, SarnLightManager.Instance);
        // No frame runs between the second manager's arrival and this call, so the control has had
        // no turn to override it. The values must go back to the manager they were taken from, not
        // to the one active now.
        EngineObject.DestroyImmediate(control.SceneObject);

        Assert.Equal(0.8f, first._SceneLightIntensity);
        Assert.Equal(0.6f, second._SceneLightIntensity);
        // The manager given back is not the active one: the globals stay the active manager's.
        Assert.Same(second, SarnLightManager.Instance);
        Assert.Equal(0.6f, Shader.GetGlobalFloat("_SceneLightIntensity"));
    }

    [Fact]
    public void A_control_script_without_an_active_manager_changes_nothing()
    {
        var control = new SceneObject("control").AddComponent<ControlScript>();
        control.newLightIntensity = 3f;
        _env.Frames(2);
        // Nothing was overridden, so there are no saved values to return to and the control's own
        // fields must stay as set.
        control.ResetToDefault();
        Assert.Equal(3f, control.newLightIntensity);
        Assert.True(control.autoApply);
    }

    [Fact]
    public void Lightmap_infos_give_run_time_renderers_their_lightmap()
    {
        var r = new SceneObject("piece").AddComponent<MeshRenderer>();
        var obj = new SceneObject("infos");
        obj.SetActive(false);
        var infos = obj.AddComponent<LightmapInfos>();
        infos.renderers.Add(r);
        // A null entry in the list must be passed over without stopping the others.
        infos.renderers.Add(null);
        infos.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        // Activation applies the list, which is why it is filled first; the renderer starts at
        // lightmap index 0.
        obj.SetActive(true);
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0.25f, 0f)), (r.LightmapIndex, r.LightmapScaleOffset));
        Assert.True(OvikUtil.RefreshLightMapIndex(obj, 3));
        Assert.Equal(3, r.LightmapIndex);

        // Refused with false: no object at all, then an object without LightmapInfos.
        Assert.False(OvikUtil.RefreshLightMapIndex(null, 3));
        Assert.False(OvikUtil.RefreshLightMapIndex(r.SceneObject, 3));
        Assert.False(OvikUtil.SetBackColorEnable(r.SceneObject, true));
        Assert.Contains(_env.Logged, l => l.Message == "RefreshLightMapIndex failed!go is null index=3");
        Assert.Contains(_env.Logged, l => l.Message == $"SetBackColorEnable failed!{r.SceneObject} True");
    }

    [Fact]
    public void The_quality_switch_raises_its_event_only_on_a_change_and_drives_the_shader_lod_and_outline()
    {
        int raised = 0;
        OvikQualitySettings.OnQualityChg += () => raised++;
        var auto = new SceneObject("auto").AddComponent<ZynQualitySettingsAuto>();
        auto.m_settings_high.HasOutLinePass = true;

        // Level 1 is already in force after the set-up, so this counts as no change.
        OvikQualitySettings.SetQualityLevel(1);
        Assert.Equal(0, raised);
        // One value per level from 0 up; the current level 1 takes the second, 250, at once.
        OvikQualitySettings.SetShaderLOD(150, 250, 350);
        Assert.Equal(250, Shader.GlobalMaximumLOD);

        OvikQualitySettings.SetQualityLevel(2);
        Assert.Equal((1, 350, true), (raised, Shader.GlobalMaximumLOD, _asset.HasOutLinePass));

        // There is no fourth LOD value, so level 3 keeps 350, but it does not use the high
        // settings and the outline goes off.
        OvikQualitySettings.SetQualityLevel(3);
        Assert.Equal((2, 350, false), (raised, Shader.GlobalMaximumLOD, _asset.HasOutLinePass));

        // An unknown level is refused with a warning and level 3 stays.
        OvikQualitySettings.SetQualityLevel(7);
        Assert.Equal(3, OvikQualitySettings.GetQualityLevel());
        Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message.Contains("no quality level 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares by distance, since a direction computed from angles carries rounding errors.
    /// </summary>
    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}

/// <summary>
/// Covers the component that steers a CharacterShadowCaster: its mode and resolution follow the
/// quality level, its direction follows the active scene light. The constructor installs the
/// pipeline asset at medium quality, and Dispose undoes the global state.
/// </summary>
public class CharacterShadowMgrTests : IDisposable
{
    private readonly EngineSandbox _env = new("charshadow");
    private readonly ZynRenderPipelineAsset _asset;

    public CharacterShadowMgrTests()
    {
        SarnLightManager.ResetForTests();
        OvikQualitySettings.ResetForTests();
        _asset = PipelineAssetLoader.Load(Path.Combine(RepoPaths.Root, "content", "assets"));
        GraphicsSettings.RenderPipelineAsset = _asset;
        _asset.SetQualityLevel(QualityLevel.Medium, true);
    }

    public void Dispose()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        SarnLightManager.ResetForTests();
        OvikQualitySettings.ResetForTests();
        _env.Dispose();
    }

    [Theory]
    [InlineData(0, CharacterShadowShaderTagMode.Disabled, ShadowResolution._256)]
    [InlineData(1, CharacterShadowShaderTagMode.CharacterShadowCast, ShadowResolution._512)]
    [InlineData(2, CharacterShadowShaderTagMode.CharacterShadowCast, ShadowResolution._1024)]
    [InlineData(3, CharacterShadowShaderTagMode.Disabled, ShadowResolution._256)]
    public void The_caster_follows_the_quality_level(int level, CharacterShadowShaderTagMode mode, ShadowResolution res)
    {
        var obj = new SceneObject("shadow");
        // Added before the manager, which works on the caster of its own object.
        var caster = obj.AddComponent<CharacterShadowCaster>();
        obj.AddComponent<ZynCharacterShadowMgr>();
        // Level 1 is already in force, so its row rests on what the manager applies without a
        // change event.
        OvikQualitySettings.SetQualityLevel(level);
        if (level == 1) Assert.Contains(_env.Logged, l => l.Message == "ZynCharacterShadowMgr updateQualityLevel level=1 CharacterShadowCast _512");
        Assert.Equal((mode, res), (caster.characterShadowShaderTagMode, caster.CharacterShadowReslution));
    }

    [Fact]
    public void A_new_active_light_turns_the_caster_and_centring_keeps_it_behind_the_target()
    {
        var obj = new SceneObject("shadow");
        obj.AddComponent<CharacterShadowCaster>();
        var mgr = obj.AddComponent<ZynCharacterShadowMgr>();
        var light = new SceneObject("light");
        // Turned before the light manager is added, since adding it to an active object makes it
        // the active light at once. At 90 degrees about x, forward points straight down.
        light.Transform.EulerAngles = new Vector3(90, 0, 0);
        light.AddComponent<SarnLightManager>();
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), obj.Transform.Forward) < 1e-4f);

        mgr.SetCenterPos(1, 2, 3);
        // The caster backs off 5 units against its forward direction: (1, 2, 3) - 5 * (0, -1, 0) =
        // (1, 7, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 7, 3), obj.Transform.Position) < 1e-4f);
    }
}

/// <summary>
/// Checks that the follow camera reaches depth of field through the active light manager. The reset
/// in the constructor matters, because the first half of the test needs there to be none.
/// </summary>
public class CloseDoFTests : IDisposable
{
    private readonly EngineSandbox _env = new("closedof");

    public CloseDoFTests() => SarnLightManager.ResetForTests();

    public void Dispose()
    {
        SarnLightManager.ResetForTests();
        _env.Dispose();
    }

    [Fact]
    public void The_follow_camera_switches_depth_of_field_on_the_scene_light_and_is_safe_without_one()
    {
        var camera = new SceneObject("cam").AddComponent<OvikConstrainedCamera3D>();
        camera.CloseDoF(true);   // no manager: a warning, no crash
        Assert.Contains(_env.Logged, l => l.Type == LogType.Warning && l.Message.StartsWith("CloseDoF", StringComparison.Ordinal));

        var manager = new SceneObject("light").AddComponent<SarnLightManager>();
        camera.CloseDoF(true);
        // Two flags work together: one says that a run-time value applies, the other is that
        // value. Switching off is checked on the value alone.
        Assert.True(manager.RunTimeCloseDepthOfFieldEnable && manager.RunTimeCloseDepthOfField);
        camera.CloseDoF(false);
        Assert.False(manager.RunTimeCloseDepthOfField);
    }
}
