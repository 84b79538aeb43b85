namespace Engine.Rendering;

/// <summary>Scene-wide lighting values the renderer hands to shaders.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);
    public static float AmbientIntensity { get; set; } = 1f;
    public static float ReflectionIntensity { get; set; } = 1f;
    public static Color SubtractiveShadowColor { get; set; } = new(0.42f, 0.478f, 0.627f, 1f);

    /// <summary>
    /// The constant term of the scene's ambient probe, per channel: the engine's ambient is flat, so it is the
    /// ambient colour times its intensity.
    /// </summary>
    public static Color AmbientProbeConstant => AmbientLight * AmbientIntensity;

    /// <summary>The light that counts as the sun; when unset the brightest directional light does.</summary>
    public static Light? Sun { get; set; }

    /// <summary>A sky material for cameras that clear to the skybox; drawn by render pipelines that draw skies.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>Linear distance fog: shaders fade to <see cref="FogColor"/> from the start to the end distance.</summary>
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogStartDistance { get; set; } = 0f;
    public static float FogEndDistance { get; set; } = 300f;

    public static void Reset()
    {
        AmbientLight = new Color(0.212f, 0.227f, 0.259f, 1f);
        AmbientIntensity = 1f;
        ReflectionIntensity = 1f;
        SubtractiveShadowColor = new Color(0.42f, 0.478f, 0.627f, 1f);
        Sun = null;
        Skybox = null;
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        LightmapSettings.Lightmaps = [];
    }
}
