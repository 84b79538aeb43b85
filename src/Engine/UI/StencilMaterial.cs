using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Copies of materials with a stencil state, shared by every graphic that asks for the same base material, value
/// and role. A mask's graphic writes its value where it draws; the graphics below it draw only where the stencil
/// holds that value. Values are per mask, so masks side by side or overlapping clip their own children.
/// </summary>
public static class StencilMaterial
{
    public enum Role
    {
        /// <summary>Writes the value wherever it draws.</summary>
        Write,

        /// <summary>Draws only where the stencil holds the value.</summary>
        Test,
    }

    private static readonly Dictionary<(Material, byte, Role, bool), Material> s_cache = new();

    public static Material Get(Material baseMaterial, byte value, Role role, bool colorWrite = true)
    {
        var key = (baseMaterial, value, role, colorWrite);
        if (s_cache.TryGetValue(key, out var m) && EngineObject.IsAlive(m)) return m;
        m = new Material(baseMaterial)
        {
            Name = $"{baseMaterial.Name} (stencil {role} {value})",
            StencilOverride = role == Role.Write
                ? new StencilState(true, value, 255, 255, CompareFunction.Always, StencilOp.Replace, StencilOp.Keep, StencilOp.Keep)
                : new StencilState(true, value, 255, 0, CompareFunction.Equal, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep),
        };
        if (!colorWrite) m.ColorMaskOverride = ColorWriteMask.None;
        s_cache[key] = m;
        return m;
    }

    /// <summary>Destroys every copy (between tests).</summary>
    public static void ClearAll()
    {
        foreach (var m in s_cache.Values) EngineObject.DestroyImmediate(m);
        s_cache.Clear();
    }
}
