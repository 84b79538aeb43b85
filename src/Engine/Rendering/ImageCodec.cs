using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// PNG and JPG decoding and PNG encoding through raylib's image code (which needs no window). Image files
/// store the top row first; the engine's pixel arrays store the bottom row first, so rows are flipped here.
/// </summary>
internal static unsafe class ImageCodec
{
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgbaBottomUp)
    {
        width = height = 0;
        rgbaBottomUp = [];
        string? type = data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47 ? ".png"
            : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ".jpg"
            : null;
        if (type == null) return false;
        var image = Raylib.LoadImageFromMemory(type, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgbaBottomUp = new byte[width * height * 4];
            var src = new ReadOnlySpan<byte>(image.Data, rgbaBottomUp.Length);
            FlipRows(src, rgbaBottomUp, width * 4, height);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
