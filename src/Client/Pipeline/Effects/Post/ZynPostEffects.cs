using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// What scripts switch of the scene post effects at run time: the depth of field (a cut-scene's focus), the blur
/// under the UI (behind a screen that opens over the game) and the sun's lens flare. The switches override the
/// running effect profile, so they hold until the game clears the profile's overrides (a level change with
/// clearing does); they show only at a level whose preset allows the effect.
/// </summary>
public static class ZynPostEffects
{
    private static RuntimeZynPipelineEffectProfile? Profile => ZynRenderPipeline.asset?.effectSetting;

    /// <summary>
    /// Turns the depth of field on, sharp around <paramref name="focusDistance"/> (view depth) over
    /// <paramref name="focusRange"/>, blurring with discs up to <paramref name="bokehRadius"/> texels; false when
    /// no pipeline runs.
    /// </summary>
    public static bool SetDepthOfField(float focusDistance, float focusRange, float bokehRadius)
    {
        var p = Profile;
        if (p == null) return false;
        p.dofFocusDistance.Set(focusDistance);
        p.dofFocusRange.Set(Math.Max(focusRange, 0.01f));
        p.dofBokehRadius.Set(Math.Max(bokehRadius, 0f));
        p.depthOfFieldEnable.Set(true);
        return true;
    }

    /// <summary>Turns the depth of field off (the focus values stay for the next time).</summary>
    public static void ClearDepthOfField() => Profile?.depthOfFieldEnable.Set(false);

    public static bool IsDepthOfFieldOn() => ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.DepthOfField) ?? false;

    /// <summary>
    /// Blurs the picture under the UI layer (the scene and the "UIBlur" layer) while <paramref name="on"/>, so a
    /// screen on the "UI" layer stands sharp over it; off restores no blur at all.
    /// </summary>
    public static void SetUIBlur(bool on)
    {
        var p = Profile;
        if (p == null) return;
        p.hasUIBlur.Set(on);
        p.blurEnable.Set(on);
    }

    public static bool IsUIBlurOn() => (ZynRenderPipeline.asset?.IsPostEffectEnabled(PostEffectFlags.Blur) ?? false) && Profile!.hasUIBlur.value;

    /// <summary>The material the sun's flare draws with ("Zyn/Effects/LensFlare"), or null when the shader is not loaded.</summary>
    private static Material? FlareMaterial()
    {
        var shader = Shader.Find("Zyn/Effects/LensFlare");
        return shader == null ? null : new Material(shader) { Name = "LensFlare" };
    }

    /// <summary>
    /// Gives the main light (the scene's sun, else the brightest directional light) a lens flare: a glow on the
    /// sun, a ring and hexagons along the ray through the centre and a streak; returns it, or null without a light
    /// or flare shader. A light that has one already keeps it.
    /// </summary>
    public static LensFlare? AddSunFlare()
    {
        var light = Light.MainLight;
        if (EngineObject.IsAbsent(light)) return null;
        var existing = light.GetComponent<LensFlare>();
        if (existing != null) return existing;
        var material = FlareMaterial();
        if (material == null) return null;
        var obj = light.SceneObject;
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var flare = obj.AddComponent<LensFlare>();
        flare.m_Mat = material;
        flare.OcclusionRadius = 0.4f;
        flare.FarFadeStartDistance = 100f;
        flare.FarFadeEndDistance = 200f;
        flare.NearFadeStartDistance = 0f;
        flare.NearFadeEndDistance = 0.01f;
        flare.Flares =
        [
            new LensFlare.FlareSettings { RayPosition = 0f, Size = new Vector2(0.35f, 0.35f), Color = new Color(1f, 0.9f, 0.7f, 0.9f) },
            new LensFlare.FlareSettings { RayPosition = 0f, Size = new Vector2(0.9f, 0.9f), Color = new Color(1f, 0.8f, 0.5f, 0.25f), uvIndex = 3, AutoRotate = true },
            new LensFlare.FlareSettings { RayPosition = 0.45f, Size = new Vector2(0.12f, 0.12f), Color = new Color(0.5f, 0.8f, 1f, 0.5f), uvIndex = 2 },
            new LensFlare.FlareSettings { RayPosition = 0.7f, Size = new Vector2(0.2f, 0.2f), Color = new Color(0.6f, 1f, 0.6f, 0.35f), uvIndex = 1 },
            new LensFlare.FlareSettings { RayPosition = 1.1f, Size = new Vector2(0.3f, 0.3f), Color = new Color(1f, 0.6f, 0.9f, 0.3f), uvIndex = 2 },
        ];
        obj.SetActive(wasActive);
        return flare;
    }
}
