/*
 * SetZynRenderAsset has LoadZynAsset fetch the default pipeline asset and installs it from the
 * callback, so the pipeline may still be missing when the call returns.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>Installs the pipeline asset for scripts when none is installed yet.</summary>
public static class OvikRenderUtils
{
    public static void SetZynRenderAsset(int level)
    {
        if (GraphicsSettings.RenderPipelineAsset != null) return;
        LoadZynAsset("fantastic", asset =>
        {
            // Checked again because another asset may have been installed while this load was
            // running; that one stays.
            if (GraphicsSettings.RenderPipelineAsset == null && asset is ZynRenderPipelineAsset zyn)
                GraphicsSettings.RenderPipelineAsset = zyn;
        });
    }

    internal static void LoadZynAsset(string quality, Action<EngineObject> action)
    {
        // The ABLoader instance serves when no live game host exists to supply its own loader.
        var loader = OvikGameMain.s_instance is { } host && EngineObject.IsAlive(host) ? OvikGameMain.GetOvikAssetBundleLoader() : ABLoader.Instance();
        if (loader == null)
        {
            Log.Error("Failed to load file:" + ZynRenderPipelineAsset.DefaultAssetPath);
            return;
        }
        loader.LoadAsync(ZynRenderPipelineAsset.DefaultAssetPath, answer =>
        {
            if (answer == null) Log.Error("Failed to load file:" + ZynRenderPipelineAsset.DefaultAssetPath);
            else action(answer);
        });
    }
}
