/*
 * Splits pictures of even, odd and very small sizes with VideoBand.Split, then checks that the
 * bands' byte runs tile the whole frame buffer and that short pictures get fewer bands.
 */
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>How pictures are split into bands, each written through a pipe of its own.</summary>
public sealed class VideoBandTests
{
    // Every byte of the picture belongs to exactly one band's runs, and bands start on even rows.
    [Theory]
    [InlineData(1280, 720, 2, VideoPictureFormat.Yuv420)]
    [InlineData(1280, 720, 3, VideoPictureFormat.Yuv420)]
    [InlineData(45, 27, 3, VideoPictureFormat.Yuv420)]
    [InlineData(45, 27, 4, VideoPictureFormat.Rgba)]
    [InlineData(7, 5, 2, VideoPictureFormat.Yuv420)]
    [InlineData(8, 3, 3, VideoPictureFormat.Yuv420)]
    public void TheBandsCoverThePictureOnceFromEvenRows(int width, int height, int count, VideoPictureFormat format)
    {
        var info = new VideoStreamInfo(width, height, 30, 1, 1, false) { Format = format };
        var bands = VideoBand.Split(height, count);
        var covered = new int[info.FrameBytes];
        int total = 0;
        foreach (var band in bands)
        {
            // In 4:2:0 one chroma row serves two luma rows, so a band starting on an odd row would
            // share its chroma with the band above.
            Assert.True(band.Row % 2 == 0 && band.Rows > 0, $"band {band}");
            for (int part = 0; part < band.Parts(info); part++)
            {
                var (offset, length) = band.Part(info, part);
                for (int i = offset; i < offset + length; i++) covered[i]++;
            }
            total += band.Bytes(info);
        }
        // A 0 here is a gap between runs and a 2 an overlap; the sum below separately holds Bytes
        // to the same total as the runs.
        Assert.All(covered, c => Assert.Equal(1, c));
        Assert.Equal(info.FrameBytes, total);
        Assert.Equal(height, bands.Sum(b => b.Rows));
    }

    /// <summary>
    /// The short cases fit one band per two whole rows: 3 / 2 gives 1 and 4 / 2 gives 2.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(4, 8, 2)]
    [InlineData(720, 3, 3)]
    public void APictureTooShortForTheBandsGetsFewer(int height, int asked, int expected)
    {
        Assert.Equal(expected, VideoBand.Split(height, asked).Length);
    }
}
