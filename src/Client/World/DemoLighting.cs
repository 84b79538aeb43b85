using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The demo town's lights and glass: the engine's fog (the town's light manager sets its colour and range), a spot
/// and a point light that cast shadows by the plaza, a character shadow that follows the hero over the NPCs near it,
/// and two overlapping panes of coloured glass. The game's script calls it once the town is in place.
/// </summary>
public static class DemoLighting
{
    /// <summary>Adds the lights and glass around <paramref name="hero"/>; the character shadow is parented to it.</summary>
    public static void Dress(Transform root, Transform hero)
    {
        // The town is a foggy scene; its manager applied itself on arrival, before the fog was on, so it applies again.
        RenderSettings.Fog = true;
        SarnLightManager.refreshLightConfig();
        var asset = ZynRenderPipeline.asset;
        if (asset != null)
        {
            // The town's lights cast shadows: spot and point lights (six slices of the atlas), with caster bias.
            asset.supportsAdditionalLightShadows = true;
            asset.noPointLightShadow = false;
            asset.additionalLightsPerObjectLimit = Math.Max(asset.additionalLightsPerObjectLimit, 8);
            asset.shadowDepthBias = Math.Max(asset.shadowDepthBias, 1f);
            asset.shadowNormalBias = Math.Max(asset.shadowNormalBias, 1f);
            asset.characterShadowDepthBias = Math.Max(asset.characterShadowDepthBias, 1f);
        }
        var at = hero.Position;
        AddLight(root, "Plaza Spot", LightType.Spot, at + new Vector3(-3f, 5f, 4f), new Vector3(90f, 0f, 0f), new Color(1f, 0.85f, 0.6f, 1f), 30f);
        AddLight(root, "Lantern", LightType.Point, at + new Vector3(4f, 2.2f, 3f), Vector3.Zero, new Color(0.5f, 0.7f, 1f, 1f), 12f);

        // Set up while inactive: enabling the caster reads its settings (it would close the sun's shadows otherwise).
        var caster = new SceneObject("Character Shadow");
        s_caster = caster;
        caster.SetActive(false);
        caster.Transform.SetParent(hero, false);
        caster.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        caster.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var shadow = caster.AddComponent<ZynCharacterShadowCaster>();
        shadow.characterShadowShaderTagMode = CharacterShadowShaderTagMode.ShadowCastAndCharacterShadowCast;
        shadow.CloseSceneShadow = false;
        shadow.size = 6f;
        shadow.near = 0.1f;
        shadow.far = 12f;
        caster.SetActive(true);

        var glass = Shader.Find("Zyn/Standard/Transparent");
        if (glass == null) return;
        AddPane(root, glass, at + new Vector3(2f, 1f, 5f), new Color(0.3f, 0.8f, 1f, 0.45f));
        AddPane(root, glass, at + new Vector3(2.8f, 1.2f, 5.8f), new Color(1f, 0.4f, 0.6f, 0.45f));
    }

    private static SceneObject? s_caster;

    /// <summary>Moves the character shadow onto <paramref name="hero"/> (the model that took the placeholder's place).</summary>
    public static void FollowHero(Transform hero)
    {
        if (s_caster == null || EngineObject.IsAbsent(s_caster)) return;
        s_caster.Transform.SetParent(hero, false);
        s_caster.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        s_caster.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
    }

    private static void AddLight(Transform root, string name, LightType type, Vector3 position, Vector3 euler, Color color, float intensity)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root, true);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = 9f;
        light.SpotAngle = 70f;
        light.Shadows = LightShadows.Hard;
        light.ShadowBias = 0.5f;
        light.ShadowNormalBias = 0.3f;
    }

    private static void AddPane(Transform root, Shader shader, Vector3 position, Color color)
    {
        var obj = new SceneObject("Glass");
        obj.Transform.SetParent(root, true);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(1.8f, 2f, 0.08f);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color, Name = "Glass" };
    }
}
