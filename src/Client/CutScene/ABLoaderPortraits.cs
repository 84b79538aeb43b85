using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton2D;
using Engine.UI;

namespace Client.CutScene;

/// <summary>The portrait loader of the running game: the bundle loader for loads and releases, the UI skeleton for the portrait.</summary>
internal sealed class ABLoaderPortraits : IPortraitLoader
{
    private static ABLoaderPortraits? s_instance;

    internal static IPortraitLoader? Current =>
        ABLoader.Instance() is not { } loader ? null
        : s_instance is { } had && ReferenceEquals(had._loader, loader) ? had : (s_instance = new ABLoaderPortraits(loader));

    private readonly ABLoader _loader;

    private ABLoaderPortraits(ABLoader loader) { _loader = loader; }

    public void LoadAsync(string resPath, Action<object?> callback) => _loader.LoadAsync(resPath, o => callback(o));

    public void UnLoadAsset(string resPath) => _loader.UnLoadAsset(resPath);

    public void ApplySkeleton(SceneObject portrait, object? skeletonData, object? material, bool initialFlipX, string animationName)
    {
        if (skeletonData is SkeletonDataAsset skeleton)
        {
            OvikSkeletonUtil.ReplaceSkeletonGraphicData(portrait, skeleton, material as Material, initialFlipX, animationName, (string[]?)null);
            return;
        }
        // A picture stands in for skeleton data: it goes on the portrait's image, mirrored by its scale.
        if (skeletonData is not Sprite sprite) return;
        var image = portrait.GetComponent<Image>() ?? portrait.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var scale = portrait.Transform.LocalScale;
        portrait.Transform.LocalScale = new System.Numerics.Vector3(MathF.Abs(scale.X) * (initialFlipX ? -1 : 1), scale.Y, scale.Z);
    }
}
