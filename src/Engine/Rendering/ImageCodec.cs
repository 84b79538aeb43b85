using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Image files: PNG and JPEG decoding (StbImageSharp: raylib's build may leave JPEG out), PNG encoding through
/// raylib's image code and JPEG encoding through StbImageWriteSharp. Image files store the top row first; the
/// engine's pixel arrays store the bottom row first, so rows are flipped here.
/// </summary>
public static unsafe class ImageCodec
{
    public enum Kind { None, Png, Jpeg, Gif }

    /// <summary>What the first bytes say the file is.</summary>
    public static Kind Sniff(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47 ? Kind.Png
        : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? Kind.Jpeg
        : data.Length >= 3 && data[0] == (byte)'G' && data[1] == (byte)'I' && data[2] == (byte)'F' ? Kind.Gif
        : Kind.None;

    /// <summary>The picture's size from its header alone, so a caller can refuse a huge one before decoding it.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        var kind = Sniff(data);
        if (kind == Kind.None || (kind == Kind.Jpeg && !JpegHeadersComplete(data))) return false;
        try
        {
            using var stream = new MemoryStream(data, false);
            if (StbImageSharp.ImageInfo.FromStream(stream) is not { } info || info.Width <= 0 || info.Height <= 0) return false;
            (width, height) = (info.Width, info.Height);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            return false;
        }
    }

    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgbaBottomUp)
    {
        width = height = 0;
        rgbaBottomUp = [];
        var kind = Sniff(data);
        if (kind is not (Kind.Png or Kind.Jpeg) || (kind == Kind.Jpeg && !JpegHeadersComplete(data))) return false;
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4) return false;
        width = image.Width;
        height = image.Height;
        rgbaBottomUp = new byte[width * height * 4];
        FlipRows(image.Data, rgbaBottomUp, width * 4, height);
        return true;
    }

    /// <summary>
    /// Whether every marker segment of a JPEG up to its first scan lies inside the data. The decoder loops for
    /// ever on a segment whose length runs past the end (a file cut short in its headers), so such a file is
    /// refused before it gets there; one cut short in its scan data still decodes as far as it goes.
    /// </summary>
    internal static bool JpegHeadersComplete(ReadOnlySpan<byte> data)
    {
        int p = 2;
        while (true)
        {
            if (p >= data.Length) return false;
            // Padding between segments is passed over, as decoders do (some encoders write it).
            if (data[p] != 0xFF) { p++; continue; }
            while (p < data.Length && data[p] == 0xFF) p++;
            if (p >= data.Length) return false;
            byte marker = data[p++];
            if (marker == 0xDA) return p + 2 <= data.Length && p + ((data[p] << 8) | data[p + 1]) <= data.Length;
            if (marker == 0xD9 || marker == 0x00) return false;
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue;
            if (p + 2 > data.Length) return false;
            int length = (data[p] << 8) | data[p + 1];
            if (length < 2 || p + length > data.Length) return false;
            p += length;
        }
    }

    /// <summary>A JPEG file of the pixels (alpha dropped); <paramref name="quality"/> 1 to 100.</summary>
    public static byte[] EncodeJpg(ReadOnlySpan<byte> rgbaBottomUp, int width, int height, int quality)
    {
        int stride = width * 4;
        if (rgbaBottomUp.Length < stride * height) throw new ArgumentException("fewer pixels than the image size needs");
        var topFirst = new byte[stride * height];
        FlipRows(rgbaBottomUp, topFirst, stride, height);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        int stride = width * 4;
        if (rgbaBottomUp.Length < stride * height) throw new ArgumentException("fewer pixels than the image size needs");
        // raylib frees the image data with its own allocator, so hand it memory from that allocator.
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(stride * height));
        try
        {
            FlipRows(rgbaBottomUp, new Span<byte>(pixels, stride * height), stride, height);
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* file = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (file == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try
            {
                return new ReadOnlySpan<byte>(file, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(file);
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public static void FlipRows(ReadOnlySpan<byte> src, Span<byte> dst, int stride, int rows)
    {
        for (int y = 0; y < rows; y++)
            src.Slice(y * stride, stride).CopyTo(dst.Slice((rows - 1 - y) * stride, stride));
    }
}
