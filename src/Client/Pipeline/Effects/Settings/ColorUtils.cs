using System.Numerics;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// Pure colour functions for grading and exposure: white balance, the shadows/midtones/highlights,
/// lift/gamma/gain and split-toning controls, luminance, exposure values, colour packing and the
/// conversion into the colour space the frame renders in.
/// </summary>
public static class ColorUtils
{
    // ITU-R BT.709 weights for linear RGB.
    private const float LumR = 0.2126729f, LumG = 0.7151522f, LumB = 0.072175f;

    // Reflected-light meter constant.
    private const float MeterK = 12.5f;

    /// <summary>
    /// Whether frames render in linear colour space. The pipeline sets it from the engine's colour-space
    /// setting; linear until told otherwise.
    /// </summary>
    public static bool activeColorSpaceIsLinear { get; set; } = true;

    /// <summary>y of the CIE daylight locus for chromaticity x.</summary>
    public static float StandardIlluminantY(float x) => 2.87f * x - 3f * x * x - 0.27509508f;

    /// <summary>LMS cone response (CAT02) of CIE xy chromaticity at luminance 1.</summary>
    public static Vector3 CIExyToLMS(float x, float y)
    {
        float Y = 1f;
        float X = Y * x / y;
        float Z = Y * (1f - x - y) / y;
        float L = 0.7328f * X + 0.4296f * Y - 0.1624f * Z;
        float M = -0.7036f * X + 1.6975f * Y + 0.0061f * Z;
        float S = 0.0030f * X + 0.0136f * Y + 0.9834f * Z;
        return new Vector3(L, M, S);
    }

    /// <summary>Per-channel LMS white-balance factors; temperature and tint are sliders where 0 is neutral.</summary>
    public static Vector3 ColorBalanceToLMSCoeffs(float temperature, float tint)
    {
        float t1 = temperature / 65f;
        float t2 = tint / 65f;
        // Cooler moves twice as far along x per unit as warmer.
        float x = 0.31271f - t1 * (t1 < 0f ? 0.1f : 0.05f);
        float y = StandardIlluminantY(x) + t2 * 0.05f;
        Vector3 w1 = new(0.949237f, 1.03542f, 1.08728f); // D65 under the same matrix
        Vector3 w2 = CIExyToLMS(x, y);
        return new Vector3(w1.X / w2.X, w1.Y / w2.Y, w1.Z / w2.Z);
    }

    /// <summary>Each input is an sRGB colour with a weight in w; results come back linear with w = 0.</summary>
    public static void PrepareShadowsMidtonesHighlights(in Vector4 inShadows, in Vector4 inMidtones, in Vector4 inHighlights,
        out Vector4 outShadows, out Vector4 outMidtones, out Vector4 outHighlights)
    {
        outShadows = WeightedLinear(inShadows);
        outMidtones = WeightedLinear(inMidtones);
        outHighlights = WeightedLinear(inHighlights);
    }

    private static Vector4 WeightedLinear(in Vector4 c)
    {
        float weight = c.W * (c.W >= 0f ? 4f : 1f);
        return new Vector4(
            MathF.Max(SRGBToLinear(c.X) + weight, 0f),
            MathF.Max(SRGBToLinear(c.Y) + weight, 0f),
            MathF.Max(SRGBToLinear(c.Z) + weight, 0f),
            0f);
    }

    /// <summary>Each input is an sRGB colour with an offset in w; results have w = 0.</summary>
    public static void PrepareLiftGammaGain(in Vector4 inLift, in Vector4 inGamma, in Vector4 inGain,
        out Vector4 outLift, out Vector4 outGamma, out Vector4 outGain)
    {
        Vector3 lift = LinearRgb(inLift) * 0.15f;
        float liftLum = Luminance(lift);
        outLift = new Vector4(lift.X - liftLum + inLift.W, lift.Y - liftLum + inLift.W, lift.Z - liftLum + inLift.W, 0f);

        Vector3 gamma = LinearRgb(inGamma) * 0.8f;
        float gammaLum = Luminance(gamma);
        float g = inGamma.W + 1f;
        outGamma = new Vector4(
            1f / MathF.Max(gamma.X - gammaLum + g, 1e-03f),
            1f / MathF.Max(gamma.Y - gammaLum + g, 1e-03f),
            1f / MathF.Max(gamma.Z - gammaLum + g, 1e-03f),
            0f);

        Vector3 gain = LinearRgb(inGain) * 0.8f;
        float gainLum = Luminance(gain);
        float gg = inGain.W + 1f;
        outGain = new Vector4(gain.X - gainLum + gg, gain.Y - gainLum + gg, gain.Z - gainLum + gg, 0f);
    }

    /// <summary>The colours stay in sRGB; the shadows' w carries the balance / 100.</summary>
    public static void PrepareSplitToning(in Vector4 inShadows, in Vector4 inHighlights, float balance,
        out Vector4 outShadows, out Vector4 outHighlights)
    {
        outShadows = new Vector4(inShadows.X, inShadows.Y, inShadows.Z, balance / 100f);
        outHighlights = new Vector4(inHighlights.X, inHighlights.Y, inHighlights.Z, 0f);
    }

    /// <summary>Relative luminance of a linear colour.</summary>
    public static float Luminance(in Color color) => LumR * color.r + LumG * color.g + LumB * color.b;

    private static float Luminance(in Vector3 c) => LumR * c.X + LumG * c.Y + LumB * c.Z;

    // Each logarithm's argument is worked out in single precision and the logarithm in double.

    public static float ComputeEV100(float aperture, float shutterSpeed, float ISO) =>
        (float)Math.Log2(aperture * aperture / shutterSpeed * 100f / ISO);

    public static float ConvertEV100ToExposure(float EV100)
    {
        float maxLuminance = 1.2f * MathF.Pow(2f, EV100);
        return 1f / maxLuminance;
    }

    public static float ConvertExposureToEV100(float exposure) => (float)Math.Log2(1f / (1.2f * exposure));

    public static float ComputeEV100FromAvgLuminance(float avgLuminance) =>
        (float)Math.Log2(avgLuminance * 100f / MeterK);

    public static float ComputeISO(float aperture, float shutterSpeed, float targetEV100) =>
        aperture * aperture * 100f / (shutterSpeed * MathF.Pow(2f, targetEV100));

    /// <summary>Packs as ARGB, each channel × 255 truncated toward zero; channels are not clamped.</summary>
    public static uint ToHex(Color c) =>
        ((uint)(int)(c.a * 255f) << 24)
        | ((uint)(int)(c.r * 255f) << 16)
        | ((uint)(int)(c.g * 255f) << 8)
        | (uint)(int)(c.b * 255f);

    public static Color ToRGBA(uint hex) => new(
        ((hex >> 16) & 0xff) / 255f,
        ((hex >> 8) & 0xff) / 255f,
        (hex & 0xff) / 255f,
        ((hex >> 24) & 0xff) / 255f);

    public static Color ConvertLinearToActiveColorSpace(Color color) =>
        activeColorSpaceIsLinear ? color : new Color(LinearToSRGB(color.r), LinearToSRGB(color.g), LinearToSRGB(color.b), color.a);

    public static Color ConvertSRGBToActiveColorSpace(Color color) =>
        activeColorSpaceIsLinear ? new Color(SRGBToLinear(color.r), SRGBToLinear(color.g), SRGBToLinear(color.b), color.a) : color;

    private static Vector3 LinearRgb(in Vector4 srgb) => new(SRGBToLinear(srgb.X), SRGBToLinear(srgb.Y), SRGBToLinear(srgb.Z));

    // The sRGB transfer functions of IEC 61966-2-1, carried on past 1 by the same curve.
    private static float SRGBToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float LinearToSRGB(float c) =>
        c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
