using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>4:2:0 to RGBA against the colour-matrix formulas in floating point, on a picture of odd size.</summary>
public sealed class YuvConverterTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EveryPixelMatchesTheMatrixAndTheRowsTurnOver(bool bt709, bool fullRange)
    {
        // 37 wide: the eight-at-a-time part and the plain tail both run, and the last chroma column serves one pixel.
        const int W = 37, H = 5;
        int cw = (W + 1) / 2, ch = (H + 1) / 2;
        var yuv = new byte[W * H + 2 * cw * ch];
        new Random(7).NextBytes(yuv);
        var rgba = new byte[W * H * 4];
        YuvConverter.ToRgba(yuv, rgba, W, H, YuvConverter.Coefficients.For(bt709, fullRange));

        double kr = bt709 ? 0.2126 : 0.299, kb = bt709 ? 0.0722 : 0.114, kg = 1 - kr - kb;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double l = yuv[y * W + x], u = yuv[W * H + (y / 2) * cw + x / 2] - 128.0, v = yuv[W * H + cw * ch + (y / 2) * cw + x / 2] - 128.0;
                if (!fullRange)
                {
                    l = (l - 16) * 255 / 219;
                    u *= 255.0 / 224;
                    v *= 255.0 / 224;
                }
                double r = l + 2 * (1 - kr) * v, b = l + 2 * (1 - kb) * u, g = (l - kr * r - kb * b) / kg;
                int at = ((H - 1 - y) * W + x) * 4;
                foreach (var (expected, actual) in new[] { (r, rgba[at]), (g, rgba[at + 1]), (b, rgba[at + 2]) })
                    Assert.True(Math.Abs(Math.Clamp(expected, 0, 255) - actual) <= 2, $"pixel ({x}, {y}): {actual} for {expected:F1}");
                Assert.Equal(255, rgba[at + 3]);
            }
    }
}
