/*
 * Checks the runtime copy of a post-effect profile against the stored profile it is filled from.
 * The SettingsParity helpers look the parameters up by reflection, so one that exists on only one
 * side fails here without a new test. The remaining tests follow CopyFrom through its cases: a
 * full copy, a reference shared instead of copied, a null or destroyed source, and a setting held
 * by an override. Each test builds its own profiles, so none depends on the order they run in.
 */
using Client.Pipeline;
using Engine;
using Xunit;

namespace Client.Tests.Pipeline;

public class RuntimeZynPipelineEffectProfileTests
{
    private static readonly string[] Switches =
    {
        "bloomEnable", "depthOfFieldEnable", "distortionEnable", "sunShaftEnable", "ssaoEnable", "colorGradingEnable",
        "planeSSREnable", "blurEnable", "radialBlurEnable", "rippleEnable", "vignetteEnable",
    };

    [Fact]
    public void Every_profile_parameter_has_a_runtime_setting_of_its_type_listed_in_order()
    {
        var stored = SettingsParity.StoredFields(typeof(ZynPipelineEffectProfile));
        var runtime = new RuntimeZynPipelineEffectProfile();
        // The fixed count makes a parameter added or removed on both sides at once show up; the
        // comparisons below would still pass then.
        Assert.Equal(84, stored.Length);
        Assert.Equal(stored.Select(f => f.Name), runtime.overridableSettings.Select(s => s.name));
        Assert.Equal(SettingsParity.OverridableFields(typeof(RuntimeZynPipelineEffectProfile)).Select(f => f.Name),
            runtime.overridableSettings.Select(s => s.name));
        foreach (var f in stored)
        {
            var setting = SettingsParity.Setting(runtime, f.Name);
            // The type must match exactly: a float field needs Overridable<float>, and a subclass
            // of it would fail.
            Assert.Equal(typeof(Overridable<>).MakeGenericType(f.FieldType), setting.GetType());
        }
    }

    [Fact]
    public void A_profile_never_copied_is_enabled_with_every_switch_off()
    {
        var runtime = new RuntimeZynPipelineEffectProfile();
        Assert.True(runtime.enabled);
        Assert.Equal(0, runtime.GetInstanceID());
        foreach (var name in Switches) Assert.False((Overridable<bool>)SettingsParity.Setting(runtime, name));
    }

    [Fact]
    public void CopyFrom_takes_every_parameter_and_shares_the_references()
    {
        var profile = new ZynPipelineEffectProfile();
        SettingsParity.ChangeEverything(profile);
        var runtime = new RuntimeZynPipelineEffectProfile();
        // Starting from other values keeps a parameter that CopyFrom misses from passing by having
        // the right value already.
        SettingsParity.SetOtherThan(profile, runtime.overridableSettings);

        runtime.CopyFrom(profile);

        Assert.True(runtime.enabled);
        Assert.Equal(profile.InstanceId, runtime.GetInstanceID());
        foreach (var (name, setting) in runtime.overridableSettings)
            Assert.Equal(typeof(ZynPipelineEffectProfile).GetField(name)!.GetValue(profile), setting.boxedValue);
        Assert.Same(profile.colorCurves, runtime.colorCurves.value);
    }

    [Fact]
    public void Curve_edits_reach_the_runtime_profile_without_a_copy_but_plain_values_do_not()
    {
        var profile = new ZynPipelineEffectProfile();
        var runtime = new RuntimeZynPipelineEffectProfile();
        runtime.CopyFrom(profile);

        profile.colorCurves.activeFlag = 1;
        // The key is added after the copy, so it can only show in the runtime profile through the
        // shared curve object.
        profile.colorCurves.master.AddKey(0.5f, 0.8f);
        profile.bloomIntensity = 3f;

        Assert.Equal(1, runtime.colorCurves.value!.activeFlag);
        Assert.Equal(0.8f, runtime.colorCurves.value.Master.Evaluate(0.5f), 6);
        // Still the 1 copied earlier: a float is copied by value, so the 3 waits for the next
        // CopyFrom.
        Assert.Equal(1f, runtime.bloomIntensity.value);
    }

    [Fact]
    public void A_missing_or_destroyed_profile_switches_off_and_keeps_values_and_source()
    {
        var first = new ZynPipelineEffectProfile { bloomThreshold = 0.5f };
        var runtime = new RuntimeZynPipelineEffectProfile();
        runtime.CopyFrom(first);

        var gone = new ZynPipelineEffectProfile { bloomThreshold = 2f };
        // The variable still holds a C# object after this, so CopyFrom has to notice the destroyed
        // state and not only a plain null.
        EngineObject.DestroyImmediate(gone);
        runtime.CopyFrom(gone);
        Assert.False(runtime.enabled);
        Assert.Equal(0.5f, runtime.bloomThreshold.value);
        Assert.Equal(first.InstanceId, runtime.GetInstanceID());

        // Switched on again first, so that the False after the null copy is the null's own doing.
        runtime.CopyFrom(first);
        Assert.True(runtime.enabled);
        runtime.CopyFrom(null);
        Assert.False(runtime.enabled);
        Assert.Equal(0.5f, runtime.bloomThreshold.value);
    }

    [Fact]
    public void Switching_profiles_copies_only_what_is_not_overridden()
    {
        var day = new ZynPipelineEffectProfile { bloomEnable = true, bloomIntensity = 1f, vignetteEnable = false };
        var night = new ZynPipelineEffectProfile { bloomEnable = false, bloomIntensity = 2f, vignetteEnable = true };
        var runtime = new RuntimeZynPipelineEffectProfile();
        runtime.CopyFrom(day);
        // Set marks the setting as overridden even though true is already its value, and night's
        // false then cannot get in.
        runtime.bloomEnable.Set(true);

        runtime.CopyFrom(night);
        Assert.True(runtime.bloomEnable.value);
        Assert.Equal(2f, runtime.bloomIntensity.value);
        Assert.True(runtime.vignetteEnable.value);

        runtime.ClearAllOverrides();
        // Clearing only drops the marks; the value stays until the next CopyFrom brings night's
        // false.
        Assert.True(runtime.bloomEnable.value);
        runtime.CopyFrom(night);
        Assert.False(runtime.bloomEnable.value);
    }

    [Fact]
    public void A_new_profile_has_the_listed_defaults()
    {
        var p = new ZynPipelineEffectProfile();
        Assert.True(p.bloomEnable);
        Assert.Equal(0.9f, p.bloomThreshold);
        Assert.True(p.sunShaftEnable);
        Assert.True(p.colorGradingEnable);
        Assert.False(p.ssaoEnable);
        Assert.Equal(128, p.hbaoSceneStencilRef);
        Assert.Equal(-30f, p.timeFactor);
        Assert.Equal(RadialBlurType.Center, p.radialBlurType);
        Assert.Equal("Assets/LutTexture.png", p.saveInternalLutTexPath);
        // Since CopyFrom shares the curves, two profiles with one curve object would change
        // together.
        Assert.NotSame(p.colorCurves, new ZynPipelineEffectProfile().colorCurves);
    }
}
