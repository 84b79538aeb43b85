/*
 * Checks the colour-grading, exposure, packing and colour-space maths of ColorUtils against values
 * worked out by hand or by a second computation in double precision. The tests do not depend on
 * each other. Their one shared state is the static flag activeColorSpaceIsLinear, which Dispose
 * sets back to linear after each test, because xUnit creates and disposes an instance per test.
 * Results that carry rounding are compared with a tolerance, and values that must come through
 * unchanged are compared exactly.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Xunit;

namespace Client.Tests.Pipeline;

public class ColorUtilsTests : IDisposable
{
    public void Dispose() => ColorUtils.activeColorSpaceIsLinear = true;

    /// <summary>
    /// The tolerance is absolute and applies to each channel on its own, so an error in one channel
    /// cannot be averaged away by the others.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
        Assert.InRange(actual.Z, expected.Z - tolerance, expected.Z + tolerance);
    }

    private static void Near(Vector4 expected, Vector4 actual, float tolerance)
    {
        Near(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(actual.X, actual.Y, actual.Z), tolerance);
        Assert.InRange(actual.W, expected.W - tolerance, expected.W + tolerance);
    }

    /// <summary>
    /// With no shift, the white point is the reference white itself, so each coefficient is a value
    /// divided by itself.
    /// </summary>
    [Fact]
    public void Neutral_white_balance_is_one_on_every_channel()
    {
        Near(Vector3.One, ColorUtils.ColorBalanceToLMSCoeffs(0f, 0f), 0.00001f);
    }

    // The white point computed in double precision from the published formulas, for x moved by dx.
    private static Vector3 Reference(double dx, double dy)
    {
        double x = 0.31271 + dx;
        // Y follows from the shifted x on the daylight curve, and only then is the tint shift
        // added. The point is next turned into XYZ with Y = 1 and into cone responses L, M and S.
        // The result is the neutral response divided by the shifted one.
        double y = 2.87 * x - 3 * x * x - 0.27509508 + dy;
        double X = x / y, Y = 1, Z = (1 - x - y) / y;
        double L = 0.7328 * X + 0.4296 * Y - 0.1624 * Z;
        double M = -0.7036 * X + 1.6975 * Y + 0.0061 * Z;
        double S = 0.0030 * X + 0.0136 * Y + 0.9834 * Z;
        return new Vector3((float)(0.949237 / L), (float)(1.03542 / M), (float)(1.08728 / S));
    }

    /// <summary>
    /// A tint of 65 moves y by 0.05. The last row combines both shifts: 40 / 65 × -0.05 =
    /// -0.0307692 for x and -20 / 65 × 0.05 = -0.0153846 for y.
    /// </summary>
    [Theory]
    [InlineData(-65f, 0f, 0.1, 0.0)]    // cooler: x rises 0.1 per 65
    [InlineData(65f, 0f, -0.05, 0.0)]   // warmer: x falls only 0.05 per 65
    [InlineData(-32.5f, 0f, 0.05, 0.0)]
    [InlineData(0f, 65f, 0.0, 0.05)]
    [InlineData(40f, -20f, -0.0307692307, -0.0153846153)]
    public void White_balance_moves_along_the_daylight_locus(float temperature, float tint, double dx, double dy)
    {
        Near(Reference(dx, dy), ColorUtils.ColorBalanceToLMSCoeffs(temperature, tint), 0.0001f);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0.25f, 1.2140411f)]  // linear 0.2140411 raised by 0.25 × 4
    [InlineData(1f, -0.25f, 0.75f)]        // a negative weight counts once
    [InlineData(0.1f, -0.25f, 0f)]         // never below 0
    public void Shadows_midtones_highlights_linearise_and_add_the_weight(float channel, float w, float expected)
    {
        var input = new Vector4(channel, channel, channel, w);
        ColorUtils.PrepareShadowsMidtonesHighlights(input, input, input, out var s, out var m, out var h);
        // The three outputs must agree for the same input, and their W is 0 because the weight has
        // already been added to the colour channels.
        foreach (var v in new[] { s, m, h }) Near(new Vector4(expected, expected, expected, 0f), v, 0.000001f);
    }

    /// <summary>
    /// White minus its own luminance is 0, which leaves lift at 0 and gain at 0 + 1. Gamma is the
    /// reciprocal of such a sum, here 1 / 1.
    /// </summary>
    [Fact]
    public void Neutral_lift_gamma_gain_is_zero_one_one()
    {
        var neutral = new Vector4(1f, 1f, 1f, 0f);
        ColorUtils.PrepareLiftGammaGain(neutral, neutral, neutral, out var lift, out var gamma, out var gain);
        Near(Vector4.Zero, lift, 0.000001f);
        Near(new Vector4(1f, 1f, 1f, 0f), gamma, 0.000001f);
        Near(new Vector4(1f, 1f, 1f, 0f), gain, 0.000001f);
    }

    [Fact]
    public void Lift_gamma_gain_of_a_coloured_input()
    {
        // Pure red: linear (1, 0, 0); luminance of c is 0.2126729 × c.r.
        var red = new Vector4(1f, 0f, 0f, 0.1f);
        ColorUtils.PrepareLiftGammaGain(red, red, red, out var lift, out var gamma, out var gain);
        // The linear colour is scaled by 0.15 for lift and by 0.8 for gamma and gain, and its
        // luminance is then subtracted. Lift adds the weight 0.1 and the others add 1 + 0.1. For
        // red, that makes lift about 0.218, gain about 1.730 and gamma about 0.578.
        float l15 = 0.15f * 0.2126729f, l8 = 0.8f * 0.2126729f;
        Near(new Vector4(0.15f - l15 + 0.1f, -l15 + 0.1f, -l15 + 0.1f, 0f), lift, 0.000001f);
        Near(new Vector4(0.8f - l8 + 1.1f, -l8 + 1.1f, -l8 + 1.1f, 0f), gain, 0.000001f);
        Near(new Vector4(1f / (0.8f - l8 + 1.1f), 1f / (-l8 + 1.1f), 1f / (-l8 + 1.1f), 0f), gamma, 0.000001f);
    }

    [Fact]
    public void A_gamma_below_the_floor_gives_1000()
    {
        var neutral = new Vector4(1f, 1f, 1f, 0f);
        // A weight of -2 makes the sum 0 + 1 - 2 = -1. It is raised to 0.001 before the division,
        // so the result is 1000 and not a negative number.
        ColorUtils.PrepareLiftGammaGain(neutral, new Vector4(1f, 1f, 1f, -2f), neutral, out _, out var gamma, out _);
        Near(new Vector4(1000f, 1000f, 1000f, 0f), gamma, 0.01f);
    }

    [Fact]
    public void Split_toning_keeps_srgb_and_carries_the_balance()
    {
        // The W of 9 in both inputs must be dropped. The shadows' W becomes balance / 100, here
        // 0.5, and the highlights' W becomes 0.
        ColorUtils.PrepareSplitToning(new Vector4(0.5f, 0.4f, 0.3f, 9f), new Vector4(0.1f, 0.2f, 0.3f, 9f), 50f, out var s, out var h);
        Assert.Equal(new Vector4(0.5f, 0.4f, 0.3f, 0.5f), s);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0f), h);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.2126729f)]
    [InlineData(0f, 1f, 0f, 0.7151522f)]
    [InlineData(0f, 0f, 1f, 0.072175f)]
    [InlineData(1f, 1f, 1f, 1.0000001f)]
    public void Luminance_uses_the_bt709_weights(float r, float g, float b, float expected)
    {
        Assert.Equal(expected, ColorUtils.Luminance(new Color(r, g, b, 0.3f)), 6);
    }

    [Fact]
    public void Exposure_values()
    {
        // Exposure is 1 / (1.2 × 2^EV), so EV 0 gives 1 / 1.2 and EV 3 gives 1 / 9.6.
        Assert.Equal(1f / 1.2f, ColorUtils.ConvertEV100ToExposure(0f));
        Assert.Equal(0f, ColorUtils.ComputeEV100(1f, 1f, 100f));
        Assert.Equal(4f, ColorUtils.ComputeEV100(2f, 0.25f, 100f), 6);     // 4 / 0.25 = 16
        // Halving the ISO from 100 to 50 doubles the ratio to 2, which is one stop more.
        Assert.Equal(1f, ColorUtils.ComputeEV100(1f, 1f, 50f), 6);
        // 0.125 × 100 / 12.5 = 1, whose base-2 logarithm is 0.
        Assert.Equal(0f, ColorUtils.ComputeEV100FromAvgLuminance(0.125f), 6);
        Assert.Equal(3f, ColorUtils.ComputeEV100FromAvgLuminance(1f), 6);   // 100 / 12.5 = 8
        Assert.Equal(100f, ColorUtils.ComputeISO(1f, 1f, 0f), 4);
        // Two stops up divide the ISO by 4.
        Assert.Equal(25f, ColorUtils.ComputeISO(1f, 1f, 2f), 4);
        Assert.Equal(0f, ColorUtils.ConvertExposureToEV100(1f / 1.2f), 6);
        Assert.Equal(3f, ColorUtils.ConvertExposureToEV100(ColorUtils.ConvertEV100ToExposure(3f)), 5);
    }

    [Fact]
    public void Packing_round_trips_every_level_of_every_channel()
    {
        for (int k = 0; k < 256; k++)
        {
            // One pair of channels counts up while the other counts down, so swapping neighbours
            // would show. The comparison is exact: k / 255 × 255 has to truncate to k again, with
            // no level lost.
            float v = k / 255f;
            float w = (255 - k) / 255f;
            var c = new Color(v, w, v, w);
            Assert.Equal(c, ColorUtils.ToRGBA(ColorUtils.ToHex(c)));
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0xFFFF0000u)]
    [InlineData(0f, 0f, 1f, 0f, 0x000000FFu)]
    [InlineData(0.5f, 0.25f, 0.75f, 0.5f, 0x7F7F3FBFu)] // truncated, not rounded
    public void ToHex_packs_argb(float r, float g, float b, float a, uint hex)
    {
        Assert.Equal(hex, ColorUtils.ToHex(new Color(r, g, b, a)));
    }

    [Fact]
    public void Colour_space_conversion_follows_the_active_space()
    {
        // 0.2140411 is the linear value of sRGB 0.5, so red tests decoding and green tests
        // encoding with the same pair of numbers. Alpha is not converted in either direction.
        var c = new Color(0.5f, 0.2140411f, 1f, 0.5f);

        ColorUtils.activeColorSpaceIsLinear = true;
        Assert.Equal(c, ColorUtils.ConvertLinearToActiveColorSpace(c));
        var lin = ColorUtils.ConvertSRGBToActiveColorSpace(c);
        Assert.Equal(0.2140411f, lin.r, 6);
        Assert.Equal(1f, lin.b, 6);
        Assert.Equal(0.5f, lin.a);

        ColorUtils.activeColorSpaceIsLinear = false;
        Assert.Equal(c, ColorUtils.ConvertSRGBToActiveColorSpace(c));
        var enc = ColorUtils.ConvertLinearToActiveColorSpace(c);
        Assert.Equal(0.5f, enc.g, 5);
        Assert.Equal(0.5f, enc.a);
    }
}
