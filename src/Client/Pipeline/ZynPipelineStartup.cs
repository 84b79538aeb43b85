using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Puts the pipeline in place from a folder laid out by resource path (the streaming folder's "assets", made
/// from content/assets by the content build): the pipeline's shaders under "shaders/", the shipped asset
/// "misc/zyn_pipeline/zyn_default.asset" as the engine's pipeline asset, and its pipeline as the renderer.
/// </summary>
public static class ZynPipelineStartup
{
    public const string ShaderFolder = "shaders";

    /// <summary>Installs the pipeline; null, with the reason in the log, when the folder or the asset cannot be read (the default renderer then draws).</summary>
    public static ZynRenderPipeline? Install(string assetsRoot)
    {
        if (!Directory.Exists(assetsRoot))
        {
            Log.Error($"Render pipeline not installed: the assets folder \"{assetsRoot}\" does not exist");
            return null;
        }
        LoadShaders(Path.Combine(assetsRoot, ShaderFolder));
        ZynRenderPipelineAsset asset;
        try
        {
            asset = PipelineAssetLoader.Load(assetsRoot);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Render pipeline not installed: {ZynRenderPipelineAsset.DefaultAssetPath} could not be read: {ex.Message}");
            return null;
        }
        string root = Path.GetFullPath(assetsRoot);
        ZynRenderPipelineAsset.TextureResolver = path => LoadTexture(root, path);
        GraphicsSettings.RenderPipelineAsset = asset;
        var pipeline = (ZynRenderPipeline)asset.CreatePipeline();
        RenderPipelineManager.CurrentPipeline = pipeline;
        return pipeline;
    }

    /// <summary>Reads and registers every shader and compute shader file under <paramref name="folder"/>; a file that does not read is logged and skipped.</summary>
    public static int LoadShaders(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"Pipeline shaders not found: \"{folder}\" does not exist");
            return 0;
        }
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.shader", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                Shader.Load(file);
                count++;
            }
            catch (ShaderParseException ex)
            {
                Log.Error("Pipeline shader not loaded: " + ex.Message);
            }
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.compute", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                ComputeShader.Load(file);
                count++;
            }
            catch (ShaderParseException ex)
            {
                Log.Error("Pipeline compute shader not loaded: " + ex.Message);
            }
        }
        return count;
    }

    /// <summary>A PNG or JPG under the root by resource path; paths that leave the root give nothing.</summary>
    private static Texture? LoadTexture(string root, string resourcePath)
    {
        if (Path.IsPathRooted(resourcePath)) return null;
        string full = Path.GetFullPath(Path.Combine(root, resourcePath));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false, true) { Name = Path.GetFileNameWithoutExtension(resourcePath) };
        if (texture.LoadImage(File.ReadAllBytes(full))) return texture;
        EngineObject.DestroyImmediate(texture);
        return null;
    }
}
