/*
 * Checks how the pipeline asset combines quality presets, a scene effect profile and overrides
 * into the settings it reports. The constructor builds an asset whose presets share one effect
 * profile and enables it against a recording environment. Tests then write settings, change the
 * level or set a scene profile, and read back the asset, the recorded environment values and the
 * captured warnings. A value written directly counts as an override: it outlasts a level change
 * unless that change clears overrides or ClearAllOverrides ran before it.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class ZynRenderPipelineAssetTests : IDisposable
{
    private readonly RecordingEnvironment _env = new();
    private readonly LogCapture _log = new();
    private readonly ZynRenderPipelineAsset _asset;
    /// <summary>
    /// Bloom 1 marks this profile. Scene profiles use 3 and overrides 4 or 9, so the value read
    /// back tells which source won.
    /// </summary>
    private readonly ZynPipelineEffectProfile _levelProfile = new() { Name = "level", bloomIntensity = 1f, vignetteEnable = false };

    public ZynRenderPipelineAssetTests()
    {
        // Set before OnEnable, which is expected to run one environment check against it.
        ZynRenderPipelineAsset.PipelineEnvironment = _env;
        _asset = new ZynRenderPipelineAsset();
        // With the same profile in each filled preset, a level change alone leaves the profile's
        // effect values as they were.
        foreach (var preset in _asset.qualityAssetSettings) if (preset != null) preset.effectSetting = _levelProfile;
        // The lambda reads the flag when it is called, so a later change of the flag is seen
        // without wiring it again.
        _env.GroundBlendSource = () => _asset.HasGroundBlendRTPass;
        _asset.OnEnable();
    }

    public void Dispose()
    {
        // The environment is static and would otherwise reach into tests that run later.
        ZynRenderPipelineAsset.PipelineEnvironment = null;
        _log.Dispose();
    }

    /// <summary>
    /// Queries the log at each use, so it includes warnings written since the last look.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Of(LogType.Warning);

    [Fact]
    public void Enabling_applies_the_saved_level()
    {
        Assert.Equal(QualityLevel.Medium, _asset.qualityLevel);
        Assert.True(_asset.runtimeSettings.enabled);
        Assert.Equal(30f, _asset.shadowDistance);
        Assert.Equal(AASetting.FXAA, _asset.aaSetting);
        Assert.True(_asset.effectSetting.enabled);
        Assert.Equal(1, _env.EnvironmentChecks);
    }

    [Fact]
    public void An_override_survives_a_level_change_unless_the_change_clears_overrides()
    {
        _asset.renderScale = 0.8f;
        _asset.SetQualityLevel(QualityLevel.High, false);
        Assert.Equal(0.8f, _asset.renderScale);
        Assert.Equal(QualityLevel.High, _asset.qualityLevel);
        Assert.Equal(ShadowResolution._2048, _asset.MainLightShadowReslution);

        // The level is already High, so this also shows that setting the same level again is not
        // skipped: 0.8 goes back to the preset's 1.
        _asset.SetQualityLevel(QualityLevel.High, true);
        Assert.Equal(1f, _asset.renderScale);
    }

    [Fact]
    public void ClearAllOverrides_keeps_values_until_the_next_level_change()
    {
        _asset.renderScale = 0.8f;
        _asset.effectSetting.bloomIntensity.Set(4f);
        // Clearing removes the override marks but writes no values: 0.8 and 4 stay until the level
        // change below replaces both with 1.
        _asset.ClearAllOverrides();
        Assert.Equal(0.8f, _asset.renderScale);
        Assert.Equal(4f, _asset.effectSetting.bloomIntensity.value);

        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.Equal(1f, _asset.renderScale);
        Assert.Equal(1f, _asset.effectSetting.bloomIntensity.value);
    }

    [Fact]
    public void A_scene_profile_wins_over_the_level_profile_until_it_is_forgotten()
    {
        var scene = new ZynPipelineEffectProfile { Name = "scene", bloomIntensity = 3f, vignetteEnable = true };
        _asset.SetSceneEffectProfile(scene, false);
        Assert.True(_asset.hasSceneEffect);
        Assert.Equal(3f, _asset.effectSetting.bloomIntensity.value);

        // The Low preset carries the level profile with bloom 1 and vignette off, so 3 and true
        // can only come from the scene profile.
        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.Equal(3f, _asset.effectSetting.bloomIntensity.value);
        Assert.True(_asset.effectSetting.vignetteEnable.value);
        Assert.Equal(scene.InstanceId, _asset.effectSetting.GetInstanceID());

        // Counted after the level change, so the comparison below covers only the step that
        // forgets the scene profile, which must not check the environment again.
        int checks = _env.EnvironmentChecks;
        _asset.SetSceneEffectProfile(null, false);
        Assert.False(_asset.hasSceneEffect);
        Assert.Equal(1f, _asset.effectSetting.bloomIntensity.value);
        Assert.Equal(_levelProfile.InstanceId, _asset.effectSetting.GetInstanceID());
        Assert.Equal(checks, _env.EnvironmentChecks);
    }

    [Fact]
    public void A_destroyed_scene_profile_gives_way_to_the_level_profile_at_the_next_level_change()
    {
        var scene = new ZynPipelineEffectProfile { bloomIntensity = 3f };
        _asset.SetSceneEffectProfile(scene, false);
        // The asset still holds the reference, so the level change has to treat a destroyed
        // profile like an absent one.
        EngineObject.DestroyImmediate(scene);
        _asset.SetQualityLevel(QualityLevel.High, false);
        Assert.True(_asset.effectSetting.enabled);
        Assert.Equal(1f, _asset.effectSetting.bloomIntensity.value);
        Assert.Equal(_levelProfile.InstanceId, _asset.effectSetting.GetInstanceID());
    }

    [Fact]
    public void Scene_profile_changes_keep_overrides_unless_asked_to_clear_them()
    {
        var night = new ZynPipelineEffectProfile { bloomIntensity = 3f };
        _asset.effectSetting.bloomIntensity.Set(9f);
        _asset.SetSceneEffectProfile(night, false);
        Assert.Equal(9f, _asset.effectSetting.bloomIntensity.value);
        // The same profile is passed again, now clearing overrides, so the 9 gives way to its 3.
        // An unchanged profile must not end the call early.
        _asset.SetSceneEffectProfile(night, true);
        Assert.Equal(3f, _asset.effectSetting.bloomIntensity.value);
    }

    [Fact]
    public void Without_a_level_profile_forgetting_the_scene_profile_switches_effects_off()
    {
        // Slot 1 belongs to Medium, the level in force after OnEnable. With nothing to fall back
        // on, effects are switched off while bloom keeps the scene's 3.
        _asset.qualityAssetSettings[1]!.effectSetting = null;
        _asset.SetSceneEffectProfile(new ZynPipelineEffectProfile { bloomIntensity = 3f }, false);
        _asset.SetSceneEffectProfile(null, false);
        Assert.False(_asset.effectSetting.enabled);
        Assert.Equal(3f, _asset.effectSetting.bloomIntensity.value);
    }

    [Fact]
    public void Global_values_apply_at_once_and_the_keyword_waits_for_the_next_level_change()
    {
        _asset.shaderLOD = ShaderLOD.Low;
        Assert.Equal(100, _env.ShaderLOD);
        _asset.globalMipmapLimit = MapmapLimitResolution.QuarterResolution;
        Assert.Equal(2, _env.MipmapLimit);
        _asset.anisotropicFiltering = AnisotropicFiltering.ForceEnable;
        Assert.Equal(AnisotropicFiltering.ForceEnable, _env.Anisotropic);

        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.False(_env.GroundBlendKeyword);
        // Raising the flag does not touch the keyword. The next SetQualityLevel passes it on, even
        // though the level stays Low.
        _asset.HasGroundBlendRTPass = true;
        Assert.False(_env.GroundBlendKeyword);
        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.True(_env.GroundBlendKeyword);
    }

    /// <summary>
    /// The nearest filled slot is used. Level 7 lies past the last slot, 4, which is empty, so slot
    /// 3 applies; -2 goes to 0. Level 4 is inside the range but empty, hence its different wording.
    /// </summary>
    public static TheoryData<int, int, string> OutOfRange => new()
    {
        // level asked, slot applied, warning
        { 7, 3, "Quality level 7 is outside the presets 0~4; using level 3" },
        { -2, 0, "Quality level -2 is outside the presets 0~4; using level 0" },
        { 4, 3, "Quality level 4 has no preset; using level 3" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_level_outside_the_filled_presets_falls_back_with_one_warning(int level, int slot, string warning)
    {
        _asset.renderScale = 0.5f;
        // Repeating the call must not repeat the warning; the exact list compared at the end holds
        // one entry after three calls.
        for (int i = 0; i < 3; i++) _asset.SetQualityLevel((QualityLevel)level, false);

        Assert.Equal((QualityLevel)slot, _asset.qualityLevel);
        Assert.True(_asset.runtimeSettings.enabled);
        Assert.Equal(_asset.qualityAssetSettings[slot]!.shadowDistance, _asset.shadowDistance);
        Assert.Equal(0.5f, _asset.renderScale);
        Assert.Equal(new[] { warning }, Warnings);
    }

    [Fact]
    public void A_level_written_out_of_range_is_read_safely_every_frame_with_one_warning_per_value()
    {
        // Written directly, not through SetQualityLevel, so the 9 stays in place and each lookup
        // has to resolve it to slot 3 again.
        _asset.qualityLevel = (QualityLevel)9;
        for (int frame = 0; frame < 100; frame++)
            Assert.Same(_asset.qualityAssetSettings[3], _asset.GetQualityAssetSetting(_asset.qualityLevel));
        Assert.Single(Warnings);

        // A new bad value earns its own warning, which makes two in total; the scene profile step
        // below meets -1 again and adds none.
        _asset.qualityLevel = (QualityLevel)(-1);
        for (int frame = 0; frame < 100; frame++)
            Assert.Same(_asset.qualityAssetSettings[0], _asset.GetQualityAssetSetting(_asset.qualityLevel));
        Assert.Equal(2, Warnings.Count());

        // The scene profile step reads the level too.
        _asset.SetSceneEffectProfile(null, false);
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void The_nearest_filled_slot_stands_in_and_a_tie_goes_to_the_lower_level()
    {
        // Only slots 0 and 3 stay filled. Medium, slot 1, is one step from 0 and two from 3, so it
        // gets slot 0; level 4 is one step from 3.
        _asset.qualityAssetSettings = new[] { _asset.qualityAssetSettings[0], null, null, _asset.qualityAssetSettings[3], null };
        Assert.Same(_asset.qualityAssetSettings[0], _asset.GetQualityAssetSetting(QualityLevel.Medium));
        Assert.Same(_asset.qualityAssetSettings[3], _asset.GetQualityAssetSetting(QualityLevel.High));
        Assert.Same(_asset.qualityAssetSettings[3], _asset.GetQualityAssetSetting((QualityLevel)4));
    }

    [Fact]
    public void With_no_preset_at_all_the_settings_switch_off_and_keep_their_values()
    {
        float before = _asset.shadowDistance;
        // With no filled slot there is nothing to stand in: the lookup gives null, the settings
        // are disabled and the shadow distance keeps its earlier value.
        _asset.qualityAssetSettings = new QualityAssetSetting?[] { null, null };
        _asset.SetQualityLevel(QualityLevel.High, false);
        _asset.SetQualityLevel(QualityLevel.High, false);
        Assert.False(_asset.runtimeSettings.enabled);
        Assert.Equal(before, _asset.shadowDistance);
        Assert.Null(_asset.GetQualityAssetSetting(QualityLevel.High));
        Assert.Single(Warnings);

        // An array without slots has no valid index at all, so this must end as quietly as an
        // array of nulls.
        _asset.qualityAssetSettings = Array.Empty<QualityAssetSetting?>();
        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.False(_asset.runtimeSettings.enabled);
    }

    [Fact]
    public void A_report_without_overrides_has_four_lines()
    {
        Assert.Equal(
            "qualityLevel=Medium\nsceneEffectProfile=null\ncurrentSettings.overridden=<none>\neffectSetting.overridden=<none>\n",
            _asset.DumpActiveQualityOverrideReport());
    }

    [Fact]
    public void A_report_lists_each_overridden_setting_with_its_value()
    {
        _asset.renderScale = 0.8f;
        Assert.Equal(
            "qualityLevel=Medium\nsceneEffectProfile=null\ncurrentSettings.renderScale=0.8\neffectSetting.overridden=<none>\n",
            _asset.DumpActiveQualityOverrideReport());
    }

    [Fact]
    public void A_report_names_the_scene_profile_until_it_is_destroyed_and_prints_an_out_of_range_level_as_a_number()
    {
        var scene = new ZynPipelineEffectProfile { Name = "night" };
        _asset.SetSceneEffectProfile(scene, false);
        // An override to null is still an override: it is listed, with nothing after the equals
        // sign.
        _asset.effectSetting.saveInternalLutTexPath.Set(null);
        Assert.StartsWith("qualityLevel=Medium\nsceneEffectProfile=night\n", _asset.DumpActiveQualityOverrideReport());
        Assert.EndsWith("effectSetting.saveInternalLutTexPath=\n", _asset.DumpActiveQualityOverrideReport());

        EngineObject.DestroyImmediate(scene);
        // No level is named 6, so the report prints the number as written, not the level that
        // would stand in for it.
        _asset.qualityLevel = (QualityLevel)6;
        Assert.False(_asset.hasSceneEffect);
        Assert.StartsWith("qualityLevel=6\nsceneEffectProfile=null\n", _asset.DumpActiveQualityOverrideReport());
    }

    [Fact]
    public void Post_effects_follow_the_level_and_the_profile()
    {
        // The profile gives bloom 1 at both levels, so the difference between Low and High comes
        // from the preset; noPostEffect then beats both.
        _asset.SetQualityLevel(QualityLevel.Low, false);
        Assert.False(_asset.IsPostEffectEnabled(PostEffectFlags.Bloom));
        _asset.SetQualityLevel(QualityLevel.High, false);
        Assert.True(_asset.IsPostEffectEnabled(PostEffectFlags.Bloom));
        _asset.noPostEffect = true;
        Assert.False(_asset.IsPostEffectEnabled(PostEffectFlags.Bloom));
    }

    [Fact]
    public void The_older_asset_name_behaves_the_same()
    {
        // Held as the base type, so the calls are made just as for the newer name. This asset
        // keeps its own presets and shares the recording environment.
        ZynRenderPipelineAsset asset = new ForwardRendererPipeAsset();
        asset.OnEnable();
        asset.renderScale = 0.8f;
        asset.SetQualityLevel(QualityLevel.High, false);
        Assert.Equal(0.8f, asset.renderScale);
        Assert.Equal(ShadowResolution._2048, asset.MainLightShadowReslution);
    }
}
