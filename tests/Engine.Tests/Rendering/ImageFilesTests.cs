/*
 * Checks the reading of encoded pictures: the kind the first bytes show, the size in the header,
 * and what the decoders make of whole, altered and cut data. The inputs are mostly fixture files,
 * loaded into arrays that a test may patch or slice first. GIF tests go through DecodeAll, which
 * drives the decoding routine to its end and keeps the picture its callback delivers. The JPEG
 * tests of the second class run the size reader and the decoder on the same bytes, under a time
 * limit where the data is cut.
 */
using System.Collections;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ImageFilesTests : NullDeviceTestBase
{
    /// <summary>
    /// Reads the file afresh on each call, so a test can patch the bytes without changing what
    /// another one sees.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(RenderingFixtures.PathOf(name));

    [Fact]
    public void Jpeg_encoding_keeps_the_picture_and_drops_alpha()
    {
        var tex = new Texture2D(16, 8, TextureFormat.RGBA32, false);
        var pixels = new Color32[16 * 8];
        // i / 16 is the row: indices 0 to 63 are rows 0 to 3, blue with alpha 100; from 64 on,
        // rows 4 to 7 are opaque yellow.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i / 16 < 4 ? new Color32(20, 40, 220, 100) : new Color32(230, 200, 30, 255);
        tex.SetPixels32(pixels);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToJPG(95)));

        Assert.Equal((16, 8), (back.Width, back.Height));
        // Rows 1 and 6 keep clear of the colour change between rows 3 and 4, and the loose limits
        // below allow for JPEG loss.
        Color32 low = back.GetPixel(8, 1), high = back.GetPixel(8, 6);
        Assert.True(low.b > 190 && low.r < 60 && low.a == 255, $"lower rows {low}");
        Assert.True(high.r > 200 && high.g > 170 && high.b < 70, $"upper rows {high}");
    }

    [Theory]
    [InlineData("corners-2x2.png", true, 2, 2)]
    [InlineData("red-over-blue-16.jpg", true, 16, 16)]
    [InlineData("three_frames.gif", true, 8, 8)]
    public void Picture_sizes_come_from_the_header(string file, bool ok, int width, int height)
    {
        // Tuple elements are evaluated left to right, so the call fills w and h before they are
        // compared.
        Assert.Equal((ok, width, height), (ImageCodec.TryReadSize(Fixture(file), out int w, out int h), w, h));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F' }, ImageCodec.Kind.Gif)]
    [InlineData(new byte[] { (byte)'G', (byte)'I' }, ImageCodec.Kind.None)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0 }, ImageCodec.Kind.Jpeg)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, ImageCodec.Kind.Png)]
    [InlineData(new byte[] { 1, 2, 3, 4 }, ImageCodec.Kind.None)]
    public void The_first_bytes_tell_the_kind(byte[] data, ImageCodec.Kind kind)
    {
        Assert.Equal(kind, ImageCodec.Sniff(data));
        if (kind is ImageCodec.Kind.None) Assert.False(ImageCodec.TryReadSize(data, out _, out _));
    }

    /// <summary>Runs the decoding routine to its end, counting its steps.</summary>
    private static (GifPicture Picture, int Steps) DecodeAll(byte[] data, int maxSide = GifDecoder.DefaultMaxSide, int maxFrames = GifDecoder.DefaultMaxFrames)
    {
        GifPicture? result = null;
        IEnumerator routine = GifDecoder.Decode(data, FilterMode.Bilinear, TextureWrapMode.Clamp, p =>
        {
            // A second delivery would find result already set and fail here.
            Assert.Null(result);
            result = p;
        }, maxSide, maxFrames);
        int steps = 0;
        while (routine.MoveNext()) steps++;
        Assert.NotNull(result);
        return (result!, steps);
    }

    [Fact]
    public void Every_frame_of_a_gif_becomes_a_texture_with_its_delay()
    {
        var (picture, steps) = DecodeAll(Fixture("three_frames.gif"));

        Assert.Equal((0, 8, 8), (picture.LoopCount, picture.Width, picture.Height));
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255)],
            picture.Frames.Select(f => (Color32)f.Texture.GetPixel(3, 3)));
        Assert.All(picture.Frames, f => Assert.Equal((0.1f, FilterMode.Bilinear, TextureWrapMode.Clamp, 8, 8), (f.DelaySeconds, f.Texture.FilterMode, f.Texture.WrapMode, f.Texture.Width, f.Texture.Height)));
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_gif_without_a_loop_extension_is_shown_once()
    {
        var (picture, _) = DecodeAll(Fixture("one_frame_no_loop.gif"));

        Assert.Equal(-1, picture.LoopCount);
        Assert.Single(picture.Frames);
    }

    [Theory]
    [InlineData(4, 300, 0)]
    [InlineData(4096, 2, 2)]
    public void Limits_on_size_and_frames_are_kept(int maxSide, int maxFrames, int frames)
    {
        // The fixture is 8 by 8 with three frames: a side limit of 4 still delivers a picture, but
        // without frames, and a frame limit of 2 keeps two.
        var (picture, _) = DecodeAll(Fixture("three_frames.gif"), maxSide, maxFrames);

        Assert.Equal(frames, picture.Frames.Count);
    }

    // A frame asking to be replaced by the picture before it, on a picture wider than its frames: the decoding
    // package wrote out of its buffers and the process died. Such a frame now stays in place for the next one.
    [Fact]
    public void A_frame_restoring_the_previous_picture_on_a_wide_gif_decodes_without_killing_the_process()
    {
        var data = Fixture("three_frames.gif");
        // Bytes 6 and 7 hold the GIF screen width, low byte first: 0x0F08 is 3848. The sizes of
        // the frames themselves stay untouched.
        data[6] = 0x08;
        data[7] = 0x0F;
        int control = FrameControls(data)[1];
        // Bits 2 to 4 of the flags byte, which follows the size byte, hold the disposal method:
        // 0x0C is 3, restore to previous. The 0x04 expected below is 1, leave in place.
        data[control + 1] = 0x0C;

        var (picture, _) = DecodeAll(data);

        Assert.Equal((3848, 8, 3), (picture.Width, picture.Height, picture.Frames.Count));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)picture.Frames[2].Texture.GetPixel(3, 3));
        // Decoding must leave the caller's array as it was.
        Assert.Equal(0x0C, data[control + 1]);
        Assert.Equal(0x04, GifDecoder.WithoutRestoreToPrevious(data)[control + 1]);
    }

    // Where each frame's control block starts its size byte (4), found by its marker.
    private static List<int> FrameControls(byte[] data)
    {
        var at = new List<int>();
        for (int i = 0; i + 2 < data.Length; i++)
            if (data[i] == 0x21 && data[i + 1] == 0xF9 && data[i + 2] == 4) at.Add(i + 2);
        return at;
    }

    [Fact]
    public void Broken_bytes_end_the_decoding_without_throwing()
    {
        var data = Fixture("three_frames.gif");

        // The three letters pass for a GIF, but no readable header follows, so the picture arrives
        // empty.
        Assert.Empty(DecodeAll([(byte)'G', (byte)'I', (byte)'F', 1, 2, 3]).Picture.Frames);
        Assert.InRange(DecodeAll(data[..(data.Length / 2)]).Picture.Frames.Count, 0, 2);
    }
}

public class TruncatedJpegTests : NullDeviceTestBase
{
    // A file cut short inside a header segment (here the first, JFIF one) made the decoder loop for ever; cut in
    // the tables it was refused, and cut in the scan data it decodes what it has.
    [Theory]
    [InlineData(6, false)]
    [InlineData(8, false)]
    [InlineData(13, false)]
    [InlineData(19, false)]
    [InlineData(50, false)]
    [InlineData(400, false)]
    [InlineData(620, true)]
    public void A_jpeg_cut_short_is_read_as_far_as_it_goes_and_never_hangs(int length, bool decodes)
    {
        var data = File.ReadAllBytes(RenderingFixtures.PathOf("red-over-blue-16.jpg"))[..length];
        bool sized = false, decoded = false, loaded = false;
        // A hung decoder cannot be stopped from outside, so it gets its own thread: Join gives up
        // after 20 seconds, and a background thread does not keep the process alive.
        var worker = new Thread(() =>
        {
            sized = ImageCodec.TryReadSize(data, out _, out _);
            decoded = ImageCodec.TryDecode(data, out _, out _, out _);
            loaded = new Texture2D(1, 1).LoadImage(data);
        }) { IsBackground = true };
        worker.Start();

        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), $"reading the first {length} bytes of a JPEG did not end");
        // The three ways of reading must agree: a size is reported just for those cuts that also
        // decode.
        Assert.Equal((decodes, decodes, decodes), (sized, decoded, loaded));
    }

    // Bytes between two header segments (some encoders pad them) are passed over by the decoder: the header check
    // must not refuse such a file either.
    [Fact]
    public void A_jpeg_with_padding_between_its_header_segments_still_decodes()
    {
        var data = File.ReadAllBytes(RenderingFixtures.PathOf("red-over-blue-16.jpg"));
        // The first segment's length sits big-endian at bytes 4 and 5 and counts itself. A length
        // of 16 puts the next marker at 4 + 16 = 20.
        int second = 4 + ((data[4] << 8) | data[5]);
        Assert.Equal(0xFF, data[second]);
        byte[] padded = [.. data[..second], 0x00, 0x00, .. data[second..]];

        Assert.True(ImageCodec.TryReadSize(padded, out int w, out int h));
        Assert.Equal((16, 16), (w, h));
        Assert.True(ImageCodec.TryDecode(padded, out _, out _, out _));
    }
}
