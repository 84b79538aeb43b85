/*
 * Stateless helpers that work only on their arguments. Clamp01 bounds the blend factor for Lerp,
 * InverseLerp and SmoothStep, and Repeat does the wrapping for DeltaAngle. Color relies on the two
 * transfer functions, which switch to a plain power curve from 1 upwards so that brighter values
 * still convert.
 */
using System.Numerics;

namespace Engine;

/// <summary>Single-precision helpers the engine and game code share.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a general comparison tolerance.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. Reversed ends work: (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000; the Epsilon floor lets 0
    /// match 0 under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Wraps <paramref name="t"/> into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float DeltaAngle(float current, float target)
    {
        // Takes the shorter way round, in (-180, 180]: from 10 to 350 wraps to 340 and returns
        // -20.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Snaps to the target once within reach, so it cannot overshoot; a negative maxDelta moves
    /// away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic is flat at both ends: t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static int NextPowerOfTwo(int v)
    {
        if (v <= 1) return 1;
        return (int)BitOperations.RoundUpToPowerOf2((uint)v);
    }

    /// <summary>
    /// v &amp; (v - 1) clears the lowest set bit: 8 leaves 0, 12 leaves 8.
    /// </summary>
    public static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>Whether every component is a finite number (none NaN or infinite).</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The sRGB transfer function, linear to encoded.</summary>
    public static float LinearToGammaSpace(float v)
    {
        if (v <= 0f) return 0f;
        if (v <= 0.0031308f) return 12.92f * v;
        if (v < 1f) return 1.055f * MathF.Pow(v, 0.4166667f) - 0.055f;
        return MathF.Pow(v, 0.45454545f);
    }

    /// <summary>The sRGB transfer function, encoded to linear.</summary>
    public static float GammaToLinearSpace(float v)
    {
        // Negative input stays negative here, whereas LinearToGammaSpace returns 0 for it.
        if (v <= 0.04045f) return v / 12.92f;
        if (v < 1f) return MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return MathF.Pow(v, 2.2f);
    }
}
