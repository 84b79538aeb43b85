/*
 * Runs the real content build and checks the blur profile that comes out of it, first as data and
 * then in use. The constructor builds the repository's content into the streaming assets folder
 * and starts the bundle environment. The first test loads the prefab, puts its profile on a
 * SarnLightManager and watches the pipeline asset's effect flags; the second feeds a template from
 * JSON written in place. The light manager and GraphicsSettings hold static state, so both are
 * cleared when a test ends.
 */
using Client.Pipeline;
using Client.Tests.Bundles;
using Client.World;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The blur profile the scene light manager switches to, as the content build makes it.</summary>
public class BlurProfileContentTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public BlurProfileContentTests()
    {
        WorldScriptBindings.RegisterComponents();
        SarnLightManager.ResetForTests();
        // The build has to fill the streaming assets folder before Init starts the bundle
        // environment on it.
        Builder.Build(Path.Combine(RepoPaths.Root, "content"), Folders.StreamingAssetsPath);
        Assert.True(_env.Init());
    }

    public void Dispose()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        SarnLightManager.ResetForTests();
        _env.Dispose();
    }

    [Fact]
    public void The_built_blur_prefab_holds_a_blur_profile_that_the_manager_applies_while_its_blur_is_on()
    {
        var profile = SarnLightManager.BlurProfileOf(_env.LoadNow(SarnLightManager.sceneEffectBlurProfilePath)!);

        Assert.NotNull(profile);
        Assert.True(profile.blurEnable);
        Assert.False(profile.hasUIBlur);
        Assert.Equal((1.5f, 3, 1), (profile.blurSize, profile.blurIterations, profile.blurDownsample));
        Assert.DoesNotContain(_env.Logged, l => l.Type is LogType.Warning or LogType.Error);

        var asset = PipelineAssetLoader.Load(Path.Combine(RepoPaths.Root, "content", "assets"));
        GraphicsSettings.RenderPipelineAsset = asset;
        asset.SetQualityLevel(QualityLevel.Medium, true);
        var obj = new SceneObject("town");
        var manager = obj.AddComponent<SarnLightManager>();
        manager.SceneEffectBlurProfile = profile;
        // Blur is off before the manager acts, so the flag seen below comes from SetBlurEnable and
        // not from the quality level.
        Assert.False(asset.IsPostEffectEnabled(PostEffectFlags.Blur));

        manager.SetBlurEnable(true);
        Assert.True(asset.hasSceneEffect);
        Assert.True(asset.IsPostEffectEnabled(PostEffectFlags.Blur));
        Assert.Equal(3, asset.effectSetting.blurIterations.value);

        manager.SetBlurEnable(false);
        Assert.False(asset.hasSceneEffect);
        Assert.False(asset.IsPostEffectEnabled(PostEffectFlags.Blur));
    }

    [Theory]
    [InlineData("""{ "blurIterations": "many" }""", "blurIterations")]
    [InlineData("""[ 1, 2 ]""", "does not fit")]
    public void A_carried_profile_that_does_not_fit_fails_the_template_naming_the_field(string profile, string message)
    {
        var json = $$"""{ "name": "blur", "components": [ { "type": "GetBlurAsset", "fields": { "pipelineAsset": {{profile}} } } ] }""";
        var template = new ObjectTemplate("blur", ObjectDocument.ParseTemplate(System.Text.Encoding.UTF8.GetBytes(json), "misc/blur.prefab"), null);

        // Parsing has already succeeded by here; the misfit surfaces only when Instantiate fills
        // the component's field.
        var ex = Assert.Throws<AssetDocumentException>(() => template.Instantiate());
        Assert.Contains(message, ex.Message);
    }
}
