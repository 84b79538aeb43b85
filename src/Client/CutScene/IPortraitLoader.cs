using Engine;

namespace Client.CutScene;

/// <summary>What the dialogue portrait needs of the asset loader and of the skeleton graphic.</summary>
internal interface IPortraitLoader
{
    void LoadAsync(string resPath, Action<object?> callback);
    void UnLoadAsset(string resPath);
    /// <summary>Gives the portrait object the skeleton data with the material, mirrored when asked, starting <paramref name="animationName"/>.</summary>
    void ApplySkeleton(SceneObject portrait, object? skeletonData, object? material, bool initialFlipX, string animationName);
}
