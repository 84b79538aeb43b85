/*
 * Turns one LogC-encoded colour into its graded linear colour in plain CPU arithmetic. A caller
 * fills the public vectors, the eight curves and the tone mapping mode, then calls Grade, which
 * decodes the input and passes it from step to step in a fixed order. The private helpers hold the
 * colour space, curve and blend formulas. Grade reads all eight curves, so none may be left null,
 * and the vectors' default of zero is not neutral: a zero filter wipes out the colour.
 */
using System.Numerics;
using Client.Pipeline;

namespace Client.Tests.Pipeline;

/// <summary>
/// The grading the table bakes, worked out on the CPU from the builder material's values and the profile's
/// curves, step for step as the table promises: LogC input, white balance, contrast, filter, mixer, tone ranges,
/// lift / gamma / gain, split toning, hue, saturation, tone mapping, curves.
/// </summary>
internal sealed class GradingReference
{
    /// <summary>
    /// Cut is the linear value where the straight segment (E, F) hands over to the logarithmic one
    /// (A to D); both give about 0.153 there, so the curve has no visible step.
    /// </summary>
    private const float Cut = 0.011361f, A = 5.555556f, B = 0.047996f, C = 0.244161f, D = 0.386036f, E = 5.301883f, F = 0.092819f;

    public Vector4 balance, filter, mixerR, mixerG, mixerB, hueSatCon, lift, gamma, gain, shadows, midtones, highlights, limits, splitShadows, splitHighlights;
    public TextureCurve master = null!, red = null!, green = null!, blue = null!, hueVsHue = null!, hueVsSat = null!, lumVsSat = null!, satVsSat = null!;
    public TonemapMode tonemap = TonemapMode.None;

    /// <summary>
    /// Zero encodes to F, about 0.093, and 0.18 to about 0.391. Values at or below Cut, negatives
    /// included, take the straight segment, so the logarithm never gets a negative argument.
    /// </summary>
    public static float LinearToLogC(float x) => x > Cut ? C * MathF.Log10(A * x + B) + D : E * x + F;

    public static float LogCToLinear(float t) => t > E * Cut + F ? (MathF.Pow(10f, (t - D) / C) - B) / A : (t - F) / E;

    private static float Luminance(Vector3 c) => 0.2126729f * c.X + 0.7151522f * c.Y + 0.0721750f * c.Z;

    private static Vector3 ToLms(Vector3 c) => new(
        0.390405f * c.X + 0.549941f * c.Y + 0.00892632f * c.Z,
        0.0708416f * c.X + 0.963172f * c.Y + 0.00135775f * c.Z,
        0.0231082f * c.X + 0.128021f * c.Y + 0.936245f * c.Z);

    /// <summary>
    /// Inverse of ToLms up to rounding, so a balance of (1, 1, 1) leaves the colour as it was.
    /// </summary>
    private static Vector3 FromLms(Vector3 c) => new(
        2.85847f * c.X - 1.62879f * c.Y - 0.0248910f * c.Z,
        -0.210182f * c.X + 1.15820f * c.Y + 0.000324281f * c.Z,
        -0.0418120f * c.X - 0.118169f * c.Y + 1.06867f * c.Z);

    /// <summary>The curve as its texture gives it under bilinear filtering: texel i holds the curve at i / 128.</summary>
    private static float Curve(TextureCurve curve, float x)
    {
        var texels = curve.GetTexels();
        float p = Math.Clamp(x, 0f, 1f) * texels.Length;
        // At x = 1, p equals the length, so both indices clamp to the last texel. With 128 texels,
        // x = 0.5 gives p = 64 and returns texel 64 unblended.
        int i0 = Math.Min((int)MathF.Floor(p), texels.Length - 1);
        int i1 = Math.Min(i0 + 1, texels.Length - 1);
        float f = p - MathF.Floor(p);
        return texels[i0] + (texels[i1] - texels[i0]) * f;
    }

    /// <summary>
    /// The curve is flat past 1, so the excess is added back: 1.5 gives the last texel plus 0.5,
    /// which keeps bright values apart.
    /// </summary>
    private static float Open(TextureCurve curve, float x) => Curve(curve, x) + MathF.Max(x - 1f, 0f);

    /// <summary>
    /// b = 0.5 is neutral: the squared term drops out and a is returned.
    /// </summary>
    private static Vector3 SoftLight(Vector3 a, Vector3 b) => (Vector3.One - 2f * b) * a * a + 2f * b * a;

    private static float SmoothStep(float e0, float e1, float x)
    {
        // e0 and e1 must differ, as their difference is the divisor.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // The branch-free form the shader uses, so grey and near-grey colours get the same hue on both sides.
    private static (float h, float s, float v) ToHsv(Vector3 c)
    {
        var k = new Vector4(0f, -1f / 3f, 2f / 3f, -1f);
        var p = c.Y >= c.Z ? new Vector4(c.Y, c.Z, k.X, k.Y) : new Vector4(c.Z, c.Y, k.W, k.Z);
        var q = c.X >= p.X ? new Vector4(c.X, p.Y, p.Z, p.X) : new Vector4(p.X, p.Y, p.W, c.X);
        float d = q.X - MathF.Min(q.W, q.Y);
        // Keeps both divisions finite for greys and black. Grey 0.5 has d = 0 and comes out as hue
        // 0, saturation 0, value 0.5.
        const float e = 1e-4f;
        return (MathF.Abs(q.Z + (q.W - q.Y) / (6f * d + e)), d / (q.X + e), q.X);
    }

    private static Vector3 FromHsv(float h, float s, float v)
    {
        float Channel(float k)
        {
            // Hue 0 at full saturation gives p = 3 for red and 1 for green and blue, hence (v, 0,
            // 0).
            float p = MathF.Abs(Frac(h + k) * 6f - 3f);
            return v * (1f + (Math.Clamp(p - 1f, 0f, 1f) - 1f) * s);
        }
        return new Vector3(Channel(1f), Channel(2f / 3f), Channel(1f / 3f));
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Neutral(float x)
    {
        const float a = 0.15f, b = 0.50f, c = 0.10f, d = 0.20f, e = 0.02f, f = 0.30f;
        // Subtracting e / f makes 0 map to 0.
        return (x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f) - e / f;
    }

    public Vector3 Grade(Vector3 logc)
    {
        var c = new Vector3(LogCToLinear(logc.X), LogCToLinear(logc.Y), LogCToLinear(logc.Z));
        c = FromLms(ToLms(c) * Xyz(balance));
        float mid = LinearToLogC(0.18f);
        // Contrast scales the distance from mid grey in LogC: a factor of 1 changes nothing, and 0
        // sends every value to 0.18.
        float Contrast(float x) => LogCToLinear((LinearToLogC(x) - mid) * hueSatCon.Z + mid);
        c = new Vector3(Contrast(c.X), Contrast(c.Y), Contrast(c.Z));
        c *= Xyz(filter);
        c = new Vector3(Vector3.Dot(c, Xyz(mixerR)), Vector3.Dot(c, Xyz(mixerG)), Vector3.Dot(c, Xyz(mixerB)));

        float luma = Luminance(c);
        // The midtone weight is what the other two leave, so the three sum to 1. With limits (0,
        // 0.3, 0.55, 1) and luma 0.15 they are 0.5, 0.5 and 0.
        float sw = 1f - SmoothStep(limits.X, limits.Y, luma), hw = SmoothStep(limits.Z, limits.W, luma), mw = 1f - sw - hw;
        c = c * Xyz(shadows) * sw + c * Xyz(midtones) * mw + c * Xyz(highlights) * hw;

        c = c * Xyz(gain) + Xyz(lift);
        // Lift can push a channel below zero, and a fractional power of a negative number is NaN,
        // so the power works on the magnitude and the sign is put back.
        c = new Vector3(MathF.Sign(c.X) * MathF.Pow(MathF.Abs(c.X), gamma.X), MathF.Sign(c.Y) * MathF.Pow(MathF.Abs(c.Y), gamma.Y),
            MathF.Sign(c.Z) * MathF.Pow(MathF.Abs(c.Z), gamma.Z));

        // Split toning works on square roots, undone by g * g below. Negatives are cut first
        // because their root is NaN.
        var g = Vector3.SquareRoot(Vector3.Max(c, Vector3.Zero));
        float t = Math.Clamp(Luminance(Vector3.Clamp(g, Vector3.Zero, Vector3.One)) + splitShadows.W, 0f, 1f);
        // The tints fade towards the neutral 0.5: shadows weigh 1 - t and highlights t, with
        // splitShadows.W shifting the balance.
        g = SoftLight(g, Vector3.Lerp(new Vector3(0.5f), Xyz(splitShadows), 1f - t));
        g = SoftLight(g, Vector3.Lerp(new Vector3(0.5f), Xyz(splitHighlights), t));
        c = g * g;

        var (h, s, v) = ToHsv(c);
        // A curve value of 0.5 means no shift. Frac wraps the hue, so 0.9 moved by 0.2 becomes
        // 0.1.
        float hue = Frac(h + hueSatCon.X + Curve(hueVsHue, h) - 0.5f);
        c = FromHsv(hue, s, v);
        luma = Luminance(c);
        // 0.5 is neutral on these curves too, hence the doubling. h and s date from before the hue
        // shift, luma from after it.
        float sat = Curve(hueVsSat, h) * 2f * Curve(satVsSat, s) * 2f * Curve(lumVsSat, Math.Clamp(luma, 0f, 1f)) * 2f;
        c = new Vector3(luma) + hueSatCon.Y * sat * (c - new Vector3(luma));
        c = Vector3.Max(c, Vector3.Zero);

        if (tonemap == TonemapMode.ACES)
            c = Vector3.Clamp(c * (2.51f * c + new Vector3(0.03f)) / (c * (2.43f * c + new Vector3(0.59f)) + new Vector3(0.14f)), Vector3.Zero, Vector3.One);
        else if (tonemap == TonemapMode.Neutral)
        {
            // Dividing by the curve's value at 11.2 maps that input to exactly 1; brighter input
            // clamps.
            float w = Neutral(11.2f);
            c = Vector3.Clamp(new Vector3(Neutral(c.X), Neutral(c.Y), Neutral(c.Z)) / w, Vector3.Zero, Vector3.One);
        }

        c = new Vector3(Open(master, c.X), Open(master, c.Y), Open(master, c.Z));
        return new Vector3(Open(red, c.X), Open(green, c.Y), Open(blue, c.Z));
    }
}
