namespace Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>Whether a light lights objects per pixel; lights forced to vertex lighting are left out of per-object light lists.</summary>
public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}

public enum LightmapBakeType
{
    Realtime = 4,
    Baked = 2,
    Mixed = 1,
}

public enum MixedLightingMode
{
    IndirectOnly = 0,
    Shadowmask = 2,
    Subtractive = 1,
}

/// <summary>What baking made of a light; the engine bakes nothing, so lights are realtime unless a scene says otherwise.</summary>
public record struct LightBakingOutput(bool IsBaked, LightmapBakeType LightmapBakeType, MixedLightingMode MixedLightingMode)
{
    public static readonly LightBakingOutput Realtime = new(false, LightmapBakeType.Realtime, MixedLightingMode.IndirectOnly);
}

/// <summary>A light's own shadow-map resolution tier, or the quality settings'.</summary>
public enum LightShadowResolution
{
    FromQualitySettings = -1,
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light. A directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_all = new();

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Full outer cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public float InnerSpotAngle { get; set; } = 21.8f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float ShadowNormalBias { get; set; } = 0.4f;
    public float ShadowNearPlane { get; set; } = 0.2f;
    public LightShadowResolution ShadowResolution { get; set; } = LightShadowResolution.FromQualitySettings;
    public int CullingMask { get; set; } = -1;
    public LightRenderMode RenderMode { get; set; }
    public LightBakingOutput BakingOutput { get; set; } = LightBakingOutput.Realtime;

    /// <summary>Colour times intensity, what shaders receive.</summary>
    public Color FinalColor => new(Color.r * Intensity, Color.g * Intensity, Color.b * Intensity, 1f);

    /// <summary>Enabled lights on active objects, in the order they were made.</summary>
    public static IReadOnlyList<Light> AllLights => s_all.Where(l => l.IsActiveAndEnabled).ToList();

    /// <summary>Every light made and not destroyed, enabled or not (the frame reads it without making a list).</summary>
    internal static List<Light> Registered => s_all;

    /// <summary>
    /// <see cref="RenderSettings.Sun"/> when that is an enabled directional light, else the brightest enabled
    /// directional light (intensity times the colour's luminance; the first made wins a tie), else null.
    /// </summary>
    public static Light? MainLight
    {
        get
        {
            var sun = RenderSettings.Sun;
            if (IsAlive(sun) && sun.IsActiveAndEnabled && sun.Type == LightType.Directional) return sun;
            Light? best = null;
            float bestValue = float.NegativeInfinity;
            foreach (var l in s_all)
            {
                if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
                float v = l.Intensity * l.Color.Grayscale;
                if (v > bestValue)
                {
                    best = l;
                    bestValue = v;
                }
            }
            return best;
        }
    }

    protected internal override void Awake()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected internal override void OnDestroy() => s_all.Remove(this);

    internal static void ResetRegistry() => s_all.Clear();
}
