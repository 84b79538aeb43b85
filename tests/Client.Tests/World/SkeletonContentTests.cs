/*
 * Runs the content build into the streaming assets folder and loads the skeleton portrait back
 * through the bundle environment. One test compares the loaded atlas, animations and regions with
 * the PortraitArt values. The other builds a template from JSON that names the asset by its bundle
 * path, and checks the component it instantiates. The test framework constructs the class anew for
 * each test, so each one has its own build and environment.
 */
using Client.Tests.Bundles;
using ContentBuilder;
using ContentBuilder.Bundles;
using ContentBuilder.Skeletons;
using System.Text;
using Client.World;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton2D;
using Xunit;

namespace Client.Tests.World;

/// <summary>The game's skeleton portrait as the content build packs it and the bundle loader gives it.</summary>
public class SkeletonContentTests : IDisposable
{
    private readonly BundleTestEnv _env = new();

    public SkeletonContentTests()
    {
        // The build goes first so that the bundles are on disk when Init runs.
        Builder.Build(Path.Combine(RepoPaths.Root, "content"), Folders.StreamingAssetsPath);
        Assert.True(_env.Init());
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_portrait_loads_with_its_painted_atlas_and_every_region_inside_it()
    {
        var asset = Assert.IsType<SkeletonDataAsset>(_env.LoadNow(PortraitArt.Document));
        var atlas = asset.Atlas!;
        Assert.Equal((PortraitArt.Size, PortraitArt.Size), (atlas.Width, atlas.Height));
        var data = asset.GetSkeletonData()!;
        Assert.Equal(["idle", "talk", "wave"], data.Animations.Select(a => a.Name));
        Assert.NotNull(data.FindBone("msg"));
        foreach (var a in data.Attachments)
        {
            // The lookup is by attachment name, so an attachment that PortraitArt does not list
            // fails here too.
            var (x, y, w, h) = PortraitArt.Regions[a.Name];
            Assert.Equal(new Rect(x, y, w, h), a.Region);
            // The painted part is not empty: its centre row holds opaque pixels.
            var row = atlas.GetPixels(x, y + h / 2, w, 1);
            Assert.Contains(row, c => c.a > 0.9f);
        }
        Assert.IsType<Material>(_env.LoadNow("misc/mat/uiskeleton.mat"));
    }

    [Fact]
    public void A_template_carries_a_UI_skeleton_that_starts_its_animation_when_made()
    {
        // The JSON below names its components by type, so those names are registered before the
        // template is parsed.
        Client.UI.UIScriptBindings.RegisterComponents();
        WorldScriptBindings.RegisterComponents();
        // Loading the portrait brings its bundle into AllLoaded; without this, First would find no
        // match and throw.
        _env.LoadNow(PortraitArt.Document);
        var bundle = AssetBundle.AllLoaded.First(b => b.Contains(BundleBuild.ResPrefix + PortraitArt.Document));
        // With two dollar signs only doubled braces interpolate, so the single braces stay plain
        // JSON.
        var json = $$"""
            { "name": "portrait", "layer": 5, "components": [
                { "type": "RectTransform", "fields": { "SizeDelta": [200, 240] } },
                { "type": "SkeletonGraphic", "fields": { "SkeletonDataAsset": "{{BundleBuild.ResPrefix + PortraitArt.Document}}",
                    "StartingAnimation": "talk", "StartingLoop": true, "InitialFlipX": true, "RaycastTarget": false } } ] }
            """;
        // The bundle is handed over so that the asset path in the JSON can be resolved to the
        // loaded skeleton.
        var template = new ObjectTemplate("portrait.prefab", ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "portrait.prefab"), bundle);

        var graphic = template.Instantiate().GetComponent<SkeletonGraphic>()!;
        // Nothing here plays an animation or flips the skeleton by hand, so the flip and the
        // looping "talk" entry on track 0 can only come from the template's fields.
        Assert.True(graphic.IsValid);
        Assert.True(graphic.Skeleton!.FlipX);
        var entry = graphic.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("talk", true), (entry.Animation.Name, entry.Loop));
    }
}
