/*
 * Checks how the running quality settings are filled from a stored preset and how they decide
 * whether a post effect runs. CopyFrom takes over the preset's values and its effect profile,
 * except where a value has been overridden by Set, and a null preset only switches the settings
 * off. Reflection compares the stored and running fields, so a field added on one side alone fails
 * here. The effect checks build their settings through the Runtime helper.
 */
using Client.Pipeline;
using Xunit;

namespace Client.Tests.Pipeline;

public class RuntimeQualityAssetSettingTests
{
    [Fact]
    public void Every_preset_field_has_a_runtime_setting_of_its_type_listed_in_order()
    {
        var stored = SettingsParity.StoredFields(typeof(QualityAssetSetting));
        var runtime = new RuntimeQualityAssetSetting();
        var listed = runtime.overridableSettings.Select(s => s.name).ToArray();

        // The effect profile is left out because it is not a single overridable value; it has
        // running settings of its own.
        var plain = stored.Where(f => f.Name != nameof(QualityAssetSetting.effectSetting)).ToArray();
        Assert.Equal(plain.Select(f => f.Name), listed);
        foreach (var f in plain)
        {
            var rf = typeof(RuntimeQualityAssetSetting).GetField(f.Name);
            Assert.NotNull(rf);
            Assert.Equal(typeof(Overridable<>).MakeGenericType(f.FieldType), rf!.FieldType);
            // The list must hold the same objects as the fields. A separate object under the right
            // name would miss whatever is set through the field.
            Assert.Same(rf.GetValue(runtime), runtime.overridableSettings.Single(s => s.name == f.Name).setting);
        }
        // Read from the running side too, so that an overridable field with no stored counterpart
        // is noticed.
        Assert.Equal(SettingsParity.OverridableFields(typeof(RuntimeQualityAssetSetting)).Select(f => f.Name), listed);
    }

    [Fact]
    public void CopyFrom_takes_every_preset_value_and_the_preset_profile()
    {
        var preset = new QualityAssetSetting();
        SettingsParity.ChangeEverything(preset);
        var profile = new ZynPipelineEffectProfile { bloomThreshold = 0.25f };
        preset.effectSetting = profile;
        var runtime = new RuntimeQualityAssetSetting();
        // Every running value starts out different from the preset's, so that equality afterwards
        // can only come from the copy.
        SettingsParity.SetOtherThan(preset, runtime.overridableSettings);

        runtime.CopyFrom(preset);

        foreach (var (name, setting) in runtime.overridableSettings)
        {
            Assert.Equal(typeof(QualityAssetSetting).GetField(name)!.GetValue(preset), setting.boxedValue);
            // A copied value is not an override, otherwise the next preset could not replace it.
            Assert.False(setting.overridden);
        }
        Assert.True(runtime.enabled);
        Assert.Equal(profile.InstanceId, runtime.effectSetting.GetInstanceID());
        Assert.Equal(0.25f, runtime.effectSetting.bloomThreshold.value);
    }

    [Fact]
    public void Overrides_survive_copies_until_cleared_and_clearing_waits_for_the_next_copy()
    {
        var presets = QualityAssetSetting.NewQualityDefault();
        var runtime = new RuntimeQualityAssetSetting();
        runtime.CopyFrom(presets[1]);
        // Set marks a value as overridden, here one of the level's own and one of its profile's.
        runtime.shadowDistance.Set(5f);
        runtime.effectSetting.bloomEnable.Set(false);

        runtime.CopyFrom(presets[2]);
        Assert.Equal(5f, runtime.shadowDistance.value);
        // A value that was not overridden follows the new preset, even though its neighbour is
        // held back.
        Assert.Equal(presets[2]!.softShadow, runtime.softShadow.value);

        runtime.ClearAllOverrides();
        // Clearing removes only the marks. The value stays 5 until the copy below brings in the
        // preset's 60.
        Assert.Equal(5f, runtime.shadowDistance.value);
        Assert.All(runtime.overridableSettings, s => Assert.False(s.setting.overridden));
        Assert.All(runtime.effectSetting.overridableSettings, s => Assert.False(s.setting.overridden));

        runtime.CopyFrom(presets[2]);
        Assert.Equal(60f, runtime.shadowDistance.value);
    }

    [Fact]
    public void An_empty_slot_switches_the_settings_off_and_keeps_every_value()
    {
        var runtime = new RuntimeQualityAssetSetting();
        runtime.CopyFrom(QualityAssetSetting.NewQualityDefault()[0]);
        var before = runtime.overridableSettings.Select(s => s.setting.boxedValue).ToArray();

        runtime.CopyFrom(null);

        Assert.False(runtime.enabled);
        // Without a preset there is nothing to copy, so the old values stay and only the enabled
        // flag tells that they are not in force. The next real preset sets it again.
        Assert.Equal(before, runtime.overridableSettings.Select(s => s.setting.boxedValue));

        runtime.CopyFrom(new QualityAssetSetting());
        Assert.True(runtime.enabled);
    }

    [Fact]
    public void The_default_presets_fill_four_slots_and_leave_the_fifth_empty()
    {
        var p = QualityAssetSetting.NewQualityDefault();
        Assert.Equal(5, p.Length);
        Assert.Null(p[4]);
        Assert.Equal(new[] { AASetting.Disabled, AASetting.FXAA, AASetting.FXAA3_HIGH, AASetting.FXAA3_HIGH }, p.Take(4).Select(x => x!.aaSetting));
        Assert.Equal(new[] { 20f, 30f, 60f, 60f }, p.Take(4).Select(x => x!.shadowDistance));
        // The first preset allows no effect at all, the other three have every bit set.
        Assert.Equal(new[] { 0u, uint.MaxValue, uint.MaxValue, uint.MaxValue }, p.Take(4).Select(x => (uint)x!.supportedPostEffectFlags));
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 1f }, p.Take(4).Select(x => x!.OpaqueTextureDawnSample));
        Assert.All(p.Take(4), x => Assert.Equal(ShaderLOD.Default, x!.shaderLOD));
        Assert.All(p.Take(4), x => Assert.Null(x!.effectSetting));
    }

    /// <summary>
    /// Builds running settings whose profile has bloom and vignette on, depth of field and sun
    /// shafts off; the other switches keep their defaults.
    /// </summary>
    private static RuntimeQualityAssetSetting Runtime(PostEffectFlags supported, bool profileEnabled = true, bool noPost = false)
    {
        var preset = new QualityAssetSetting { supportedPostEffectFlags = supported, noPostEffect = noPost };
        var profile = new ZynPipelineEffectProfile
        {
            bloomEnable = true, depthOfFieldEnable = false, sunShaftEnable = false, vignetteEnable = true,
        };
        preset.effectSetting = profile;
        var runtime = new RuntimeQualityAssetSetting();
        runtime.CopyFrom(preset);
        // Set after the copy and on the running profile, since CopyFrom is what fills that
        // profile.
        runtime.effectSetting.enabled = profileEnabled;
        return runtime;
    }

    private const PostEffectFlags All = QualityAssetSetting.AllPostEffects;

    [Theory]
    [InlineData(All, true, false, PostEffectFlags.Bloom, true)]
    [InlineData(All, true, false, PostEffectFlags.DepthOfField, false)]
    [InlineData(All, true, false, PostEffectFlags.Vignette, true)]
    [InlineData(All, true, false, PostEffectFlags.ColorGrading, true)]
    [InlineData(All, false, false, PostEffectFlags.Bloom, false)]           // profile off
    [InlineData(All, true, true, PostEffectFlags.Bloom, false)]             // all post effects off
    [InlineData((PostEffectFlags)0, true, false, PostEffectFlags.Bloom, false)] // the Low preset allows nothing
    [InlineData(PostEffectFlags.DepthOfField, true, false, PostEffectFlags.Bloom, false)]
    [InlineData(PostEffectFlags.DepthOfField, true, false, PostEffectFlags.Bloom | PostEffectFlags.DepthOfField, true)]
    [InlineData(All, true, false, PostEffectFlags.SunShaft | PostEffectFlags.DepthOfField, true)] // both switches off, still true
    [InlineData(All, true, false, (PostEffectFlags)2048, true)]
    public void IsPostEffectEnabled(PostEffectFlags supported, bool profileEnabled, bool noPost, PostEffectFlags asked, bool expected)
    {
        // A single effect needs its bit among the supported ones and its switch on. Combined flags
        // are not matched to switches: sun shafts with depth of field give true although both are
        // off. One shared bit is enough, as bloom with depth of field gives true where only the
        // latter is supported.
        Assert.Equal(expected, Runtime(supported, profileEnabled, noPost).IsPostEffectEnabled(asked));
    }

    [Fact]
    public void An_overridden_noPostEffect_turns_every_effect_off()
    {
        var runtime = Runtime(All);
        // Set on the running value after the copy, so the decision has to read the override and
        // not the preset's false.
        runtime.noPostEffect.Set(true);
        foreach (PostEffectFlags flag in Enum.GetValues<PostEffectFlags>())
            Assert.False(runtime.IsPostEffectEnabled(flag));
    }

    [Fact]
    public void Each_effect_asks_its_own_switch()
    {
        // Pairs each flag with the name of its switch, so a mix-up of two effects in the decision
        // or in the tags shows up.
        var switches = new Dictionary<PostEffectFlags, string>
        {
            [PostEffectFlags.Bloom] = "bloomEnable", [PostEffectFlags.DepthOfField] = "depthOfFieldEnable",
            [PostEffectFlags.Distortion] = "distortionEnable", [PostEffectFlags.SunShaft] = "sunShaftEnable",
            [PostEffectFlags.SSAO] = "ssaoEnable", [PostEffectFlags.ColorGrading] = "colorGradingEnable",
            [PostEffectFlags.PlaneSSR] = "planeSSREnable", [PostEffectFlags.Blur] = "blurEnable",
            [PostEffectFlags.RadialBlur] = "radialBlurEnable", [PostEffectFlags.Ripple] = "rippleEnable",
            [PostEffectFlags.Vignette] = "vignetteEnable",
        };
        foreach (var (flag, name) in switches)
        {
            var runtime = Runtime(All);
            // Every switch is on except the one in question. If the decision read any other
            // switch, it would answer true and the next check would fail.
            foreach (var other in switches.Values)
                ((Overridable<bool>)SettingsParity.Setting(runtime.effectSetting, other)).Set(other != name);
            Assert.False(runtime.IsPostEffectEnabled(flag), name);
            ((Overridable<bool>)SettingsParity.Setting(runtime.effectSetting, name)).Set(true);
            // Switching on just this one turns the answer round, so the false above came from the
            // switch and not from missing support.
            Assert.True(runtime.IsPostEffectEnabled(flag), name);

            // The switch carries the effect's bit as its tag.
            var tag = typeof(ZynPipelineEffectProfile).GetField(name)!
                .GetCustomAttributes(typeof(PostEffectAttribute), false).Cast<PostEffectAttribute>().Single();
            Assert.Equal(flag, tag.Flag);
        }
    }
}
