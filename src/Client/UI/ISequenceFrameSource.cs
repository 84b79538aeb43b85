using Client.Bundles;
using Engine.Assets;

namespace Client.UI;

/// <summary>Where a frame set's pictures come from: the asset-bundle loader in the game, a fake in tests.</summary>
internal interface ISequenceFrameSource
{
    /// <summary>Asks for the picture at <paramref name="path"/>; the answer may come inside the call.</summary>
    void LoadSprite(string path, Action<Sprite?> answer);

    /// <summary>Gives back the hold one answered load took on the picture's bundle.</summary>
    void Unload(string path);
}

internal sealed class BundleFrameSource : ISequenceFrameSource
{
    public static readonly BundleFrameSource Instance = new();

    public void LoadSprite(string path, Action<Sprite?> answer)
    {
        var loader = ABLoader.Instance();
        if (loader == null) answer(null);
        else loader.LoadAsyncSprite(path, answer);
    }

    public void Unload(string path) => ABLoader.Instance()?.UnLoadAsset(path);
}
