using System.Text;
using ContentBuilder.Skeletons;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton2D;

namespace Client.Tests.World;

/// <summary>Skeleton assets for the helper tests: a small one of two slots, and the game's portrait with its painted atlas.</summary>
internal static class SkeletonFixtures
{
    public const string Small = """
    {
      "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 20, "y": 10 } ],
      "attachments": [ { "name": "box", "region": [0, 0, 2, 2] } ],
      "slots": [ { "name": "back", "bone": "root", "attachment": "box" }, { "name": "front", "bone": "hand", "attachment": "box" } ],
      "animations": [ { "name": "idle", "duration": 1 }, { "name": "wave", "duration": 0.5 }, { "name": "jump", "duration": 2 } ]
    }
    """;

    public static SkeletonDataAsset SmallAsset() => SkeletonDataAsset.Read("small", Encoding.UTF8.GetBytes(Small), null);

    private sealed class AtlasResolver(Texture2D atlas) : IAssetResolver
    {
        public EngineObject? Resolve(string assetPath, Type type) => atlas;
    }

    /// <summary>The content's portrait document over the atlas the content build paints.</summary>
    public static SkeletonDataAsset Portrait()
    {
        var atlas = new Texture2D(PortraitArt.Size, PortraitArt.Size, TextureFormat.RGBA32, false) { Name = PortraitArt.AtlasFile };
        atlas.LoadRawTextureData(PortraitArt.Paint());
        atlas.Apply(false);
        var json = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content", "assets", PortraitArt.Document));
        return SkeletonDataAsset.Read(PortraitArt.Document, json, new AtlasResolver(atlas));
    }
}
