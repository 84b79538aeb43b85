using Client.Pipeline;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>The quality switch for scripts: frame rate, the pipeline's quality level and the shader level of detail.</summary>
public static class OvikQualitySettings
{
    internal static readonly List<int> s_QualityLevel2ShaderLOD = [100, 300, 500];

    /// <summary>Raised after the quality level changed (field-like, so adding and removing swap the list atomically).</summary>
    internal static event Action? OnQualityChg;

    public static void SetTargetFrameRate(int frameRate) => Application.TargetFrameRate = frameRate;

    public static int GetQualityLevel() => (int)(ZynRenderPipeline.asset?.qualityLevel ?? QualityLevel.Medium);

    /// <summary>Switches the pipeline to <paramref name="qualityLevel"/> (0 low to 3 very high); an unknown level is refused.</summary>
    public static void SetQualityLevel(int qualityLevel)
    {
        if (qualityLevel < (int)QualityLevel.Low || qualityLevel > (int)QualityLevel.VeryHigh)
        {
            Log.Warning($"SetQualityLevel: no quality level {qualityLevel} (0 to 3)");
            return;
        }
        var asset = ZynRenderPipeline.asset;
        if (asset == null || (int)asset.qualityLevel == qualityLevel) return;
        asset.SetQualityLevel((QualityLevel)qualityLevel, false);
        RefreshShaderLOD();
        OnQualityChg?.Invoke();
    }

    public static void SetShaderLOD(int low, int mid, int high)
    {
        s_QualityLevel2ShaderLOD[0] = low;
        s_QualityLevel2ShaderLOD[1] = mid;
        s_QualityLevel2ShaderLOD[2] = high;
        RefreshShaderLOD();
    }

    private static void RefreshShaderLOD() =>
        Shader.GlobalMaximumLOD = s_QualityLevel2ShaderLOD[Math.Clamp(GetQualityLevel(), 0, 2)];

    internal static void ResetForTests()
    {
        OnQualityChg = null;
        s_QualityLevel2ShaderLOD[0] = 100;
        s_QualityLevel2ShaderLOD[1] = 300;
        s_QualityLevel2ShaderLOD[2] = 500;
    }
}
