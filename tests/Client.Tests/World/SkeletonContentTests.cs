using Client.Tests.Bundles;
using ContentBuilder;
using ContentBuilder.Skeletons;
using Engine;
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
            var (x, y, w, h) = PortraitArt.Regions[a.Name];
            Assert.Equal(new Rect(x, y, w, h), a.Region);
            // The painted part is not empty: its centre row holds opaque pixels.
            var row = atlas.GetPixels(x, y + h / 2, w, 1);
            Assert.Contains(row, c => c.a > 0.9f);
        }
        Assert.IsType<Material>(_env.LoadNow("misc/mat/uiskeleton.mat"));
    }
}
