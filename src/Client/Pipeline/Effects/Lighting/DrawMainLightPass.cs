using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The first pre pass: picks the main light, writes its index into the status and the renderer, and drives the
/// light constants (main light, additional lights). The main light's cascaded shadow map comes with the shadow
/// work; until then no shadow keyword is switched on here.
/// </summary>
public class DrawMainLightPass : ScriptablePass
{
    public int cascadeCount = 2;
    public int perObjectLightLimit = 4;
    public readonly LightConstants lightConstants;

    public DrawMainLightPass()
    {
        var asset = ZynRenderPipeline.asset;
        if (asset != null) perObjectLightLimit = asset.additionalLightsRenderingMode != LightRenderingMode.Disabled ? asset.additionalLightsPerObjectLimit : 0;
        lightConstants = new LightConstants();
    }

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset!;
        lightConstants.softShadow = asset.softShadow;
        int main = FindMainLightIndex(status.cullingResults.VisibleLights);
        status.mainLightIndex = main;
        renderer!.mainLightIndex = main;
        lightConstants.SetupMainLight(cmd!, ref status);
        if (asset.realTimeAddtionalLightOn) lightConstants.SetupAdditionalLight(cmd!, ref status, renderer, perObjectLightLimit);
        else cmd!.DisableShaderKeyword(KeywordStrings.AdditionalLightsPixel);
    }

    /// <summary>The scene's sun when it is visible, else the strongest directional light of intensity above 0, else 0.</summary>
    public static int FindMainLightIndex(ReadOnlySpan<VisibleLight> visibleLights)
    {
        var sun = RenderSettings.Sun;
        int best = -1;
        float bestIntensity = 0f;
        for (int i = 0; i < visibleLights.Length; i++)
        {
            var light = visibleLights[i];
            if (sun != null && ReferenceEquals(light.Light, sun)) return i;
            if (light.LightType != LightType.Directional || light.Light == null) continue;
            float intensity = light.Light.Intensity;
            if (intensity > bestIntensity)
            {
                best = i;
                bestIntensity = intensity;
            }
        }
        return best >= 0 ? best : 0;
    }

    /// <summary>Releases what the pass owns; it keeps its command buffer, as passes that dispose themselves do.</summary>
    public override void Dispose() => lightConstants.Dispose();
}
