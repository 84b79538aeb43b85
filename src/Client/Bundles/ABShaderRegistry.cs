using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Bundles;

/// <summary>The shaders of the all-shader bundle by name, loaded at initialisation and kept until the loader is reset.</summary>
public sealed class ABShaderRegistry
{
    private readonly IABLoader m_loader;
    private readonly Dictionary<string, Shader> m_shaderName2Shader = new(StringComparer.Ordinal);
    private IAssetBundleHandle? m_allShaderAB;
    // Counts loads and resets: a bundle that arrives for an older one is not kept (it would outlive the reset, or be
    // replaced by the newer load without ever being unloaded).
    private int m_loadVersion;

    public ABShaderRegistry(IABLoader loader) => m_loader = loader;

    public int ShaderCount => m_shaderName2Shader.Count;

    public void Load(string allShaderABPath, Action<bool> onFinish)
    {
        int v = ++m_loadVersion;
        ABLoaderHelper.LoadABWithCache(m_loader, allShaderABPath, handle =>
        {
            if (v != m_loadVersion)
            {
                handle?.Unload(false);
                onFinish(false);
                return;
            }
            if (handle == null || !handle.IsValid)
            {
                Log.Error("OvikAssetBundleLoader.Init load " + allShaderABPath + " failed");
                onFinish(false);
                return;
            }
            m_allShaderAB = handle;
            foreach (var shader in handle.LoadAllAssets<Shader>() ?? [])
                m_shaderName2Shader[shader.Name] = shader;
            Log.Info("Shaders ={0}", m_shaderName2Shader.Count);
            onFinish(true);
        });
    }

    public Shader? FindShader(string name) =>
        m_shaderName2Shader.TryGetValue(name, out var s) && EngineObject.IsAlive(s) ? s : null;

    public ShaderVariantCollection[]? LoadAllSVC() => m_allShaderAB?.LoadAllAssets<ShaderVariantCollection>();

    /// <summary>Forgets the shaders and unloads the bundle, keeping what was loaded from it (materials keep their shaders).</summary>
    public void Reset()
    {
        m_loadVersion++;
        m_shaderName2Shader.Clear();
        var ab = m_allShaderAB;
        m_allShaderAB = null;
        ab?.Unload(false);
    }
}
