using Engine;
using Engine.Rendering;

namespace Client.Bundles;

/// <summary>One material per shader name, shared by every UI component that asks, for the whole process.</summary>
public static class SharedMaterials
{
    private static readonly Dictionary<string, Material> s_shaderName2Mat = new(StringComparer.Ordinal);

    public static Material? GetMaterial(string ShaderName)
    {
        if (s_shaderName2Mat.TryGetValue(ShaderName, out var mat))
        {
            if (EngineObject.IsAlive(mat)) return mat;
            s_shaderName2Mat.Remove(ShaderName);
        }
        var shader = ABLoaderHelper.LoadShader(ShaderName);
        if (shader == null) return null;
        mat = new Material(shader) { Name = ShaderName };
        s_shaderName2Mat[ShaderName] = mat;
        return mat;
    }
}
