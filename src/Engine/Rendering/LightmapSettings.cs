namespace Engine.Rendering;

/// <summary>One baked lightmap of the scene: its colour and, where baked, its shadow mask.</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }
    public Texture? ShadowMask { get; set; }
}

/// <summary>The scene's baked lightmaps, indexed by <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    public static LightmapData[] Lightmaps { get; set; } = [];
}
