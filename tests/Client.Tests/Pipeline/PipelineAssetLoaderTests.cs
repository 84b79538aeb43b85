/*
 * Checks how JSON asset documents become pipeline assets and effect profiles, and what happens to
 * the parts that do not fit. The tests load the shipped asset, fixture files or inline text
 * through PipelineAssetLoader, which adds its problems to the _errors list handed in, while
 * LogCapture collects what goes to the log. Results are compared field by field with freshly
 * constructed defaults, so a changed default moves the expectation with it. Broken syntax discards
 * the whole document, a wrong value costs only its own field, and a path that is refused throws.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class PipelineAssetLoaderTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Handed to each load and not emptied in between, so a test that loads twice sees the errors
    /// of both. The test framework makes a new instance of the class for each test, which starts
    /// the list empty.
    /// </summary>
    private readonly List<string> _errors = new();

    public void Dispose() => _log.Dispose();

    /// <summary>Every stored field of <paramref name="actual"/> equals the one of <paramref name="expected"/>.</summary>
    private static void SameStoredValues(object expected, object actual, params string[] skip)
    {
        // The fields come from the type of the expected object, so a field that only a subclass of
        // it declares is not compared.
        foreach (var f in SettingsParity.StoredFields(expected.GetType()))
        {
            if (skip.Contains(f.Name)) continue;
            object? e = f.GetValue(expected), a = f.GetValue(actual);
            // Arrays and lists are compared element by element, because Equals on two arrays only
            // asks whether they are the same object. A string is enumerable as well but goes to
            // the plain comparison.
            if (e is IEnumerable eList && e is not string) Assert.Equal(eList.Cast<object>(), ((IEnumerable)a!).Cast<object>());
            else Assert.True(Equals(e, a), $"{f.Name}: expected {e}, found {a}");
        }
    }

    /// <summary>
    /// Compares the curves by their stored parts. The profile comparison skips colorCurves, so
    /// without this call the curves would go unchecked.
    /// </summary>
    private static void SameCurves(ColorCurves expected, ColorCurves actual)
    {
        Assert.Equal(expected.activeFlag, actual.activeFlag);
        for (int i = 0; i < ColorCurves.CurveCount; i++)
        {
            TextureCurve e = expected.GetTextureCurve(i)!, a = actual.GetTextureCurve(i)!;
            Assert.Equal(e.keys, a.keys);
            Assert.Equal(e.zeroValue, a.zeroValue);
            Assert.Equal(e.loop, a.loop);
            Assert.Equal(e.range, a.range);
        }
    }

    private ZynRenderPipelineAsset LoadFixture(string name) => PipelineAssetLoader.Load(RepoPaths.Fixtures, name, _errors);

    [Fact]
    public void The_shipped_asset_holds_the_defaults_but_SMAA_at_High_and_names_the_shipped_profile_above_Low()
    {
        var asset = PipelineAssetLoader.Load(RepoPaths.ContentAssets, ZynRenderPipelineAsset.DefaultAssetPath, _errors);

        Assert.Empty(_errors);
        Assert.Empty(_log.Of(LogType.Warning));
        Assert.Equal("zyn_default", asset.Name);
        // The game's own choices: the high level anti-aliases with SMAA, at its high quality, and depth is copied in
        // 32-bit floats, which the occlusion and the water reflection need a few units away.
        SameStoredValues(new ZynRenderPipelineAsset { antialiasingQuality = AntialiasingQuality.High, defaultDepthTargetFormat = RenderTextureFormat.RFloat },
            asset, nameof(ZynRenderPipelineAsset.qualityAssetSettings));

        var defaults = QualityAssetSetting.NewQualityDefault();
        // Slot 2 is the High level. The presets are built in code, so the shipped file's one
        // deviation is applied here before the comparison.
        defaults[2]!.aaSetting = AASetting.SMAA;
        Assert.Equal(defaults.Length, asset.qualityAssetSettings.Length);
        for (int i = 0; i < 4; i++)
            SameStoredValues(defaults[i]!, asset.qualityAssetSettings[i]!, nameof(QualityAssetSetting.effectSetting));
        // The shipped array is five long but only the first four slots are filled, which is why
        // the loop stops at 4.
        Assert.Null(asset.qualityAssetSettings[4]);
        Assert.Null(asset.qualityAssetSettings[0]!.effectSetting);

        var profile = asset.qualityAssetSettings[1]!.effectSetting!;
        // The three levels share one profile object, not three equal ones, so a change made
        // through one level shows in the others.
        Assert.Same(profile, asset.qualityAssetSettings[2]!.effectSetting);
        Assert.Same(profile, asset.qualityAssetSettings[3]!.effectSetting);
        Assert.Equal("zyn_effect_default", profile.Name);
        // The game's look: the bloom halves the pyramid level by level, a little warmer, livelier grading; the demo's
        // town turns on ambient occlusion (at half size) and the pond's reflection, and tints the sun shafts.
        var fresh = new ZynPipelineEffectProfile { bloomScale = System.Numerics.Vector4.One, contrast = 12f, saturation = 15f, temperature = 8f };
        // These fields are left out of the comparison with the defaults. Two switches and the
        // reflection plane's height are checked on their own below; the rest may be retuned in the
        // shipped file without breaking this test.
        string[] demo = [nameof(ZynPipelineEffectProfile.ssaoEnable), nameof(ZynPipelineEffectProfile.hbaoBias), nameof(ZynPipelineEffectProfile.hbaoDownSampleOnlyBlur),
            nameof(ZynPipelineEffectProfile.planeSSREnable), nameof(ZynPipelineEffectProfile.planeHeightOfPSSR),
            nameof(ZynPipelineEffectProfile.bgColorOfPSSR), nameof(ZynPipelineEffectProfile.fadeOutEdgeSSR),
            nameof(ZynPipelineEffectProfile.sunShaftColor)];
        SameStoredValues(fresh, profile, [nameof(ZynPipelineEffectProfile.colorCurves), .. demo]);
        Assert.True(profile.ssaoEnable && profile.planeSSREnable);
        Assert.Equal(0.04f, profile.planeHeightOfPSSR);
        SameCurves(fresh.colorCurves, profile.colorCurves);

        // Loading enables the asset at its saved level.
        Assert.Equal(QualityLevel.Medium, asset.qualityLevel);
        // The level alone would not show this: the runtime effect settings have to be filled and
        // switched on by the load itself.
        Assert.True(asset.effectSetting.enabled);
        Assert.True(asset.IsPostEffectEnabled(PostEffectFlags.Bloom));
    }

    [Fact]
    public void A_small_asset_says_only_what_differs_from_the_defaults()
    {
        var asset = LoadFixture("small.asset");

        Assert.Empty(_errors);
        Assert.Equal(TonemapMode.ACES, asset.tonemapMode);
        Assert.True(asset.HasOutLinePass);
        Assert.Equal(2, asset.additionalLightsPerObjectLimit);
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0f), asset.AlphaBloomIntenisy);
        Assert.Equal("misc/smaa/area.png", asset.smaaAreaTex);
        Assert.Equal(new[] { "_FOG" }, asset.KeywordsForceOn_PC);
        Assert.Equal(60, asset.additionalLightsCullingDistance);

        // Listed slots start from the default preset of the same slot; the array is as long as listed.
        var defaults = QualityAssetSetting.NewQualityDefault();
        Assert.Equal(3, asset.qualityAssetSettings.Length);
        // Nothing is skipped here, so slot 0 must match its preset in full, the missing effect
        // profile included.
        SameStoredValues(defaults[0]!, asset.qualityAssetSettings[0]!);
        Assert.Equal(0.9f, asset.qualityAssetSettings[1]!.renderScale);
        Assert.Equal(AASetting.FXAA, asset.qualityAssetSettings[1]!.aaSetting);
        Assert.Equal(new Vector3(0.1f, 0.3f, 0.6f), asset.qualityAssetSettings[2]!.cascade4Split);
        // Both slots name the same profile path, and loading from a folder gives them one shared
        // object.
        Assert.Same(asset.qualityAssetSettings[1]!.effectSetting, asset.qualityAssetSettings[2]!.effectSetting);

        // The saved level is High, so the runtime values below are those in force for slot 2 after
        // loading.
        Assert.Equal(QualityLevel.High, asset.qualityLevel);
        Assert.Equal(45f, asset.shadowDistance);
        Assert.Equal(1.5f, asset.effectSetting.bloomIntensity.value);
        Assert.Equal(new Color(1f, 0.9f, 0.8f, 1f), asset.effectSetting.bloomTint.value);
        Assert.Equal(RadialBlurQuality.High, asset.effectSetting.radialBlurQuality.value);
        Assert.Equal(0.5f, asset.effectSetting.sunShaftRes.value);
    }

    [Fact]
    public void Stored_curves_are_evaluated_and_baked()
    {
        var profile = LoadFixture("small.asset").qualityAssetSettings[1]!.effectSetting!;
        var curves = profile.colorCurves;
        Assert.Equal(1, curves.activeFlag);
        // A cubic that rises from 0 to 1 with flat ends gives 3 x 0.0625 - 2 x 0.015625 = 0.15625
        // at a quarter of its way. A straight line would give 0.25, so this shows that the key
        // tangents are used.
        Assert.Equal(0.15625f, curves.Master.GetTexels()[32], 6);
        // The hue curve loops, as its default does, so 0 lies halfway between the wrapped keys.
        Assert.True(curves.hueVsSat.loop);
        // Without the loop there would be no key before the first one to blend with, and 0 would
        // not give a value between two keys.
        Assert.Equal(0.4f, curves.hueVsSat.Evaluate(0f), 5);
        Assert.Equal(0.5f, curves.hueVsHue.Evaluate(0.3f));
    }

    [Fact]
    public void The_override_report_of_a_loaded_asset()
    {
        var asset = LoadFixture("small.asset");
        // This entry point takes the document's content, not a path; the second argument is only
        // the name used in messages.
        var night = PipelineAssetLoader.LoadEffectProfile(RepoPaths.Fixture("night.asset"), "night.asset", _errors);
        Assert.Empty(_errors);

        // From here on there are three sources: the presets of the asset, the scene's profile and
        // values set by hand. Only the last kind is meant to show up as overrides in the report.
        asset.SetSceneEffectProfile(night, false);
        asset.effectSetting.bloomTint.Set(new Color(1f, 0.5f, 0.25f, 1f));
        asset.effectSetting.bloomEnable.Set(true);
        asset.cascade4Split = new Vector3(0.1f, 0.3f, 0.5f);
        asset.renderScale = 0.75f;
        // The asset was saved at High, so this really switches level. With false the values set by
        // hand stay in force over the new preset.
        asset.SetQualityLevel(QualityLevel.Medium, false);

        // The tint was set before the enable flag but is listed after it, so the lines do not
        // follow the order of the calls. The two values written through the asset's own properties
        // count as overrides too.
        Assert.Equal(
            "qualityLevel=Medium\n" +
            "sceneEffectProfile=night\n" +
            "currentSettings.renderScale=0.75\n" +
            "currentSettings.cascade4Split=<0.1, 0.3, 0.5>\n" +
            "effectSetting.bloomEnable=True\n" +
            "effectSetting.bloomTint=RGBA(1.000, 0.500, 0.250, 1.000)\n",
            asset.DumpActiveQualityOverrideReport());
        // Not overridden, so it is missing from the report although it differs from the 1.5 that
        // the asset gives on its own.
        Assert.Equal(0.5f, asset.effectSetting.bloomIntensity.value);
        // The preset keeps its 0.9 while 0.75 is in force: an override changes the runtime
        // settings and not the stored preset.
        Assert.Equal(0.9f, asset.GetQualityAssetSetting(QualityLevel.Medium)!.renderScale);

        // With true the overrides are dropped even though the level stays the same, and the values
        // come from the preset and the profiles again.
        asset.SetQualityLevel(QualityLevel.Medium, true);
        Assert.Equal(
            "qualityLevel=Medium\nsceneEffectProfile=night\ncurrentSettings.overridden=<none>\neffectSetting.overridden=<none>\n",
            asset.DumpActiveQualityOverrideReport());
        Assert.Equal(0.9f, asset.renderScale);
        Assert.False(asset.effectSetting.bloomEnable.value);
    }

    [Fact]
    public void A_malformed_document_names_the_field_and_leaves_every_default()
    {
        var asset = LoadFixture("malformed.asset");

        // A syntax error ends the reading, so there is one message, and it carries the document
        // name, the field being read and the line.
        var error = Assert.Single(_errors);
        Assert.StartsWith("malformed.asset: ", error);
        Assert.Contains("qualityAssetSettings[1].renderScale", error);
        Assert.Contains("line 5", error);
        Assert.Contains(error, _log.Of(LogType.Error));

        // No field is taken over, not even one that stands ahead of the error.
        SameStoredValues(new ZynRenderPipelineAsset(), asset, nameof(ZynRenderPipelineAsset.qualityAssetSettings));
        Assert.Equal(5, asset.qualityAssetSettings.Length);
        Assert.Equal(1f, asset.qualityAssetSettings[0]!.renderScale);
        Assert.Equal(QualityLevel.Medium, asset.qualityLevel);
        // A failed load still hands back an asset that is enabled and usable at its default level.
        Assert.True(asset.runtimeSettings.enabled);
    }

    /// <summary>
    /// Each row is a field of wrong_types.asset and the beginning of its message. The count of rows
    /// is also the expected number of errors in the next test, so a new fault in the fixture needs
    /// a row here.
    /// </summary>
    public static TheoryData<string, string> WrongFields => new()
    {
        { "tonemapMode", "expected one of ACES, Neutral, None, found \"Filmic\"" },
        { "HasOutLinePass", "expected true or false, found \"yes\"" },
        { "additionalLightsPerObjectLimit", "expected a whole number within 32 bits, found 2.5" },
        { "AlphaBloomIntenisy", "expected an array of 4 numbers, found [1, 2]" },
        { "KeywordsForceOn_PC", "expected an array of texts, found [\"_FOG\", 3]" },
        { "qualityLevel", "expected one of Low, Medium, High, VeryHigh, found 7" },
        { "qualityAssetSettings[1].renderScale", "expected a number, found \"big\"" },
        { "qualityAssetSettings[1].shadowCascadesCount", "expected one of NoCascade, TwoCascades, FourCascades, found \"3\"" },
        { "qualityAssetSettings[1].effectSetting", "expected the resource path of an effect profile" },
        { "qualityAssetSettings[2].effectSetting", "no effect profile found at '../outside.asset'" },
        { "qualityAssetSettings[3].supportedPostEffectFlags", "expected member names of PostEffectFlags" },
        { "qualityAssetSettings[3].MainLightShadowReslution", "expected one of _32" },
    };

    [Theory]
    [MemberData(nameof(WrongFields))]
    public void A_value_that_does_not_fit_is_an_error_naming_the_field(string field, string problem)
    {
        LoadFixture("wrong_types.asset");
        // Compared as a prefix, so a message may go on after the text in the table, for instance
        // with the remaining members of an enum.
        Assert.Contains(_errors, e => e.StartsWith($"wrong_types.asset: {field}: {problem}", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_that_do_not_fit_keep_their_defaults_and_the_rest_loads()
    {
        var asset = LoadFixture("wrong_types.asset");
        var defaults = new ZynRenderPipelineAsset();
        var presets = QualityAssetSetting.NewQualityDefault();

        // Twelve faults must give twelve errors: no fault stops the load, and none is reported
        // twice.
        Assert.Equal(WrongFields.Count(), _errors.Count);
        Assert.Equal(defaults.tonemapMode, asset.tonemapMode);
        Assert.False(asset.HasOutLinePass);
        Assert.Equal(4, asset.additionalLightsPerObjectLimit);
        Assert.Equal(defaults.AlphaBloomIntenisy, asset.AlphaBloomIntenisy);
        Assert.Empty(asset.KeywordsForceOn_PC);

        Assert.Equal(12f, asset.additionalLightsShadowDistance);
        Assert.Equal(MsaaQuality._4x, asset.msaaQuality);
        Assert.Equal(DrawDiyCloudMode.SetCameraFarClipAndDraw, asset.drawDiyCloud);
        Assert.True(asset.HasHUDPass);
        // A field name the loader does not know is only a warning, so it must not add to the error
        // count above.
        Assert.Single(_log.Of(LogType.Warning), w => w.Contains("lightFalloffZynn: unknown field"));

        // A null slot in the document is accepted as it is and is not filled from the preset.
        Assert.Null(asset.qualityAssetSettings[0]);
        var medium = asset.qualityAssetSettings[1]!;
        // A bad value falls back to the preset of the same slot and not to a general default,
        // while the shadow distance next to it still loads.
        Assert.Equal(presets[1]!.renderScale, medium.renderScale);
        Assert.Equal(presets[1]!.shadowCascadesCount, medium.shadowCascadesCount);
        Assert.Equal(10f, medium.shadowDistance);
        Assert.Null(medium.effectSetting);
        Assert.Equal(PostEffectFlags.Bloom | PostEffectFlags.SSAO, asset.qualityAssetSettings[2]!.supportedPostEffectFlags);
        // A reference that leads nowhere leaves this one field null; the flags of the same slot
        // are still read.
        Assert.Null(asset.qualityAssetSettings[2]!.effectSetting);
        Assert.Equal(presets[3]!.supportedPostEffectFlags, asset.qualityAssetSettings[3]!.supportedPostEffectFlags);
    }

    [Fact]
    public void Bad_curves_keep_the_default_curve_parts_and_the_rest_of_the_profile_loads()
    {
        var profile = PipelineAssetLoader.LoadEffectProfile(RepoPaths.Fixture("bad_curves.asset"), "bad_curves.asset", _errors);

        Assert.Equal(2, _errors.Count);
        Assert.Contains(_errors, e => e.StartsWith("bad_curves.asset: colorCurves.master.m_Curve.keys[1]: another key already stands at time 0.5"));
        Assert.Contains(_errors, e => e.StartsWith("bad_curves.asset: colorCurves.red.m_Loop: expected true or false"));
        Assert.Single(_log.Of(LogType.Warning), w => w.Contains("colorCurves.purple: unknown curve"));

        Assert.Equal(0.7f, profile.bloomThreshold);
        var curves = profile.colorCurves;
        Assert.Equal(3, curves.activeFlag);
        // The fallback works part by part: the repeated time rejects all the keys of the master
        // curve, which gets its default ones, but its zero value of 0.25 still comes from the
        // document.
        Assert.Equal(ColorCurves.NewDefault(0).keys, curves.master.keys);
        Assert.Equal(0.25f, curves.master.zeroValue);
        Assert.Single(curves.red.keys);
        Assert.False(curves.red.loop);
        // One key gives a constant curve, so any time returns its value. The rejected loop flag
        // has stayed false.
        Assert.Equal(0.5f, curves.Red.Evaluate(0.9f));
    }

    [Theory]
    [InlineData("[1, 2]", "(document): expected an object, found [1, 2]")]
    [InlineData("", "(document): malformed JSON at the top level")]
    [InlineData("{ \"bloomThreshold\": 1e50 }", "bloomThreshold: expected a number, found 1e50")]
    public void Documents_that_are_not_an_object_of_fields(string json, string problem)
    {
        // The loader returns a profile in each case and does not throw. The value 1e50 is valid
        // JSON but beyond the largest float, about 3.4e38, so it is refused and does not turn into
        // infinity.
        var profile = PipelineAssetLoader.LoadEffectProfile(json, "p.asset", _errors);
        Assert.StartsWith("p.asset: " + problem, Assert.Single(_errors));
        Assert.Equal(0.9f, profile.bloomThreshold);
    }

    [Fact]
    public void Bytes_with_a_byte_order_mark_read_like_text()
    {
        // The UTF-8 mark is three bytes ahead of the opening brace; a parser that took them as
        // content would fail at the very first character.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{ \"HasPreZPass\": true }")).ToArray();
        // The type argument decides which asset class is built. The resolver may be null here
        // because the document names no profile.
        var asset = PipelineAssetLoader.LoadPipelineAsset<ForwardRendererPipeAsset>(bytes, "fwd.asset", null, _errors);
        Assert.Empty(_errors);
        Assert.IsType<ForwardRendererPipeAsset>(asset);
        Assert.True(asset.HasPreZPass);
    }

    [Fact]
    public void Profile_references_go_through_the_resolver_once_per_path()
    {
        var asked = new List<string>();
        var shared = new ZynPipelineEffectProfile();
        var asset = PipelineAssetLoader.LoadPipelineAsset(RepoPaths.Fixture("small.asset"), "small.asset",
            path => { asked.Add(path); return shared; }, _errors);
        Assert.Empty(_errors);
        Assert.Same(shared, asset.qualityAssetSettings[1]!.effectSetting);
        // Two slots name day.asset and the resolver is asked for each of them, so a resolver that
        // should hand out one shared profile has to do so itself.
        Assert.Equal(new[] { "day.asset", "day.asset" }, asked);

        // Without a resolver no profile can be found, and each of the two references gives its own
        // error.
        PipelineAssetLoader.LoadPipelineAsset(RepoPaths.Fixture("small.asset"), "small.asset", null, _errors);
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Contains("no effect profile found at 'day.asset'", e));
    }

    [Theory]
    [InlineData("../small.asset")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Load_refuses_a_path_outside_the_folder(string path)
    {
        // A refused path is a caller's mistake and throws, whereas problems inside a document go
        // to the error list.
        Assert.Throws<ArgumentException>(() => PipelineAssetLoader.Load(RepoPaths.Fixtures, path));
    }
}
