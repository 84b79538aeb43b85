using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Per-frame shader values: the time vectors and two scene colours, computed once at the start of the frame;
/// the time vectors are replayed into each camera's command stream.
/// </summary>
public static class PerFrameConstants
{
    private static readonly int _Time = Shader.PropertyToID("_Time");
    private static readonly int _SinTime = Shader.PropertyToID("_SinTime");
    private static readonly int _CosTime = Shader.PropertyToID("_CosTime");
    private static readonly int _DeltaTime = BuiltinShaderValues.DeltaTimeId;
    private static readonly int _TimeParameters = Shader.PropertyToID("_TimeParameters");
    private static readonly int _GlossyEnvironmentColor = Shader.PropertyToID("_GlossyEnvironmentColor");
    private static readonly int _SubtractiveShadowColor = Shader.PropertyToID("_SubtractiveShadowColor");

    private static Vector4 s_time, s_sinTime, s_cosTime, s_deltaTime, s_timeParameters;
    private static float s_smoothDeltaTime = -1f;

    public static Vector4 time => s_time;
    public static Vector4 sinTime => s_sinTime;
    public static Vector4 cosTime => s_cosTime;
    public static Vector4 deltaTime => s_deltaTime;
    public static Vector4 timeParameters => s_timeParameters;

    public static void Update()
    {
        var ambient = RenderSettings.AmbientProbeConstant;
        float i = RenderSettings.ReflectionIntensity;
        Shader.SetGlobalColor(_GlossyEnvironmentColor, ColorUtils.ConvertLinearToActiveColorSpace(new Color(ambient.r * i, ambient.g * i, ambient.b * i, i)));
        Shader.SetGlobalColor(_SubtractiveShadowColor, ColorUtils.ConvertSRGBToActiveColorSpace(RenderSettings.SubtractiveShadowColor));

        float t = Time.TimeSinceStart, dt = Time.DeltaTime;
        // The engine keeps no smoothed delta time; this one follows the frame time with a short lag.
        s_smoothDeltaTime = s_smoothDeltaTime < 0f ? dt : s_smoothDeltaTime + (dt - s_smoothDeltaTime) * 0.2f;
        float sdt = s_smoothDeltaTime;
        s_time = new Vector4(0.05f * t, t, 2f * t, 3f * t);
        s_sinTime = new Vector4(MathF.Sin(t / 8f), MathF.Sin(t / 4f), MathF.Sin(t / 2f), MathF.Sin(t));
        s_cosTime = new Vector4(MathF.Cos(t / 8f), MathF.Cos(t / 4f), MathF.Cos(t / 2f), MathF.Cos(t));
        s_deltaTime = new Vector4(dt, 1f / dt, sdt, 1f / sdt);
        s_timeParameters = new Vector4(t, MathF.Sin(t), MathF.Cos(t), 0f);
        ApplyTimeConstants(null);
    }

    /// <summary>Writes the five time vectors: recorded on <paramref name="cmd"/>, or set as globals at once without one.</summary>
    public static void ApplyTimeConstants(CommandBuffer? cmd)
    {
        if (cmd != null)
        {
            cmd.SetGlobalVector(_Time, s_time);
            cmd.SetGlobalVector(_SinTime, s_sinTime);
            cmd.SetGlobalVector(_CosTime, s_cosTime);
            cmd.SetGlobalVector(_DeltaTime, s_deltaTime);
            cmd.SetGlobalVector(_TimeParameters, s_timeParameters);
            return;
        }
        Shader.SetGlobalVector(_Time, s_time);
        Shader.SetGlobalVector(_SinTime, s_sinTime);
        Shader.SetGlobalVector(_CosTime, s_cosTime);
        Shader.SetGlobalVector(_DeltaTime, s_deltaTime);
        Shader.SetGlobalVector(_TimeParameters, s_timeParameters);
    }

    internal static void ResetForTests() => s_smoothDeltaTime = -1f;
}
