namespace Engine.Rendering;

/// <summary>Texture formats by their exact layout, for support questions that the render-texture formats cannot ask.</summary>
public enum GraphicsFormat
{
    None = 0,
    R8_UNorm = 5,
    R8G8B8A8_SRGB = 8,
    R8G8B8A8_UNorm = 4,
    R16_UNorm = 9,
    R16_SFloat = 45,
    R16G16B16A16_SFloat = 48,
    R32_SInt = 54,
    R32_SFloat = 49,
    R32G32B32A32_SFloat = 52,
    A2B10G10R10_UNormPack32 = 67,
    B10G11R11_UFloatPack32 = 74,
    D16_UNorm = 90,
    D24_UNorm_S8_UInt = 92,
    D32_SFloat = 93,
}

/// <summary>What a format is asked to be used for.</summary>
public enum FormatUsage
{
    Sample = 0,
    Linear = 1,
    Render = 3,
    Blend = 4,
    ReadPixels = 8,
    LoadStore = 9,
    MSAA2x = 10,
    MSAA4x = 11,
    MSAA8x = 12,
}

/// <summary>A named CPU timing marker for the profiler; the engine has no profiler, so a sampler only keeps its name.</summary>
public sealed class CustomSampler
{
    private CustomSampler(string name) => Name = name;

    public string Name { get; }

    public static CustomSampler Create(string name) => new(name ?? "");

    public void Begin() { }

    public void End() { }
}
