/*
 * Keeps an editable byte array of pixels in one of several formats and sends it to the graphics
 * device on request. Color reads and writes go through Decode and Encode, at a byte offset of (y *
 * Width + x) times the pixel size. Writes bump Version and Apply copies it to UploadedVersion, so
 * a difference between the two means the GPU copy is behind. Pixel access goes through Readable,
 * which throws once Apply has dropped the array, until Reinitialize allocates a new one. Width,
 * Height, Format and the array must change together, since the offsets are derived from them.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A texture with a CPU copy of its pixels. Rows count from the bottom: pixel (0, 0) is the lower-left corner,
/// as on the GPU. Changes reach the GPU at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>
    /// Tightly packed rows with no padding, Width * Height * bytes per pixel long; empty once Apply
    /// has dropped the pixels.
    /// </summary>
    private byte[] _data;
    private bool _mipChain;
    /// <summary>
    /// Shared 1×1 textures, made on first use by Builtin and made again if one was destroyed.
    /// </summary>
    private static Texture2D? s_white, s_black, s_grey, s_bump;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        CheckSize(width, height);
        // Called only for its exception: an unknown format throws here, before any property is
        // set.
        TextureFormatInfo.BytesPerPixel(format);
        Width = width;
        Height = height;
        Format = format;
        _mipChain = mipChain;
        IsLinear = linear;
        _data = new byte[width * height * TextureFormatInfo.BytesPerPixel(format)];
        Name = "Texture2D";
    }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the pixels hold linear values rather than sRGB ones (stored for the colour-space work to come).</summary>
    public bool IsLinear { get; }

    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// Level 0 plus one level for each halving of the longer side down to 1: 256x64 gives 1 + 8 =
    /// 9, and 5x3 gives 1 + floor(2.32) = 3.
    /// </summary>
    public override int MipmapCount => _mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    internal bool HasMipChain => _mipChain;
    /// <summary>
    /// A view of the current array, not a copy. Reinitialize and a dropping Apply swap the array,
    /// so a span taken earlier no longer shows this texture's pixels.
    /// </summary>
    internal ReadOnlySpan<byte> RawData => _data;
    /// <summary>
    /// Counts changes to the CPU copy; methods that write to _data directly must raise it
    /// themselves.
    /// </summary>
    internal int Version { get; private set; }
    /// <summary>
    /// The Version that the last completed Apply sent.
    /// </summary>
    internal int UploadedVersion;

    /// <summary>1×1 textures that unset texture properties fall back to.</summary>
    public static Texture2D WhiteTexture => Builtin(ref s_white, "white", new Color(1, 1, 1, 1));
    public static Texture2D BlackTexture => Builtin(ref s_black, "black", new Color(0, 0, 0, 1));
    public static Texture2D GrayTexture => Builtin(ref s_grey, "grey", new Color(0.5f, 0.5f, 0.5f, 1));
    /// <summary>
    /// Red and green at 0.5 with full blue is the tangent-space normal (0, 0, 1) packed into 0 to
    /// 1, so a surface without a normal map stays flat.
    /// </summary>
    public static Texture2D NormalTexture => Builtin(ref s_bump, "bump", new Color(0.5f, 0.5f, 1f, 1));

    /// <summary>
    /// Matching is case-sensitive, and a name not listed here, "white" included, gives the white
    /// texture.
    /// </summary>
    internal static Texture2D DefaultFor(string name) => name switch
    {
        "black" => BlackTexture,
        "grey" => GrayTexture,
        "bump" => NormalTexture,
        _ => WhiteTexture,
    };

    /// <summary>
    /// Takes the slot by reference so that the texture it makes is stored in the caller's static
    /// field. The result is uploaded at once without mip levels, so a graphics device must exist by
    /// the first call.
    /// </summary>
    private static Texture2D Builtin(ref Texture2D? slot, string name, Color c)
    {
        if (IsAlive(slot)) return slot;
        slot = new Texture2D(1, 1, TextureFormat.RGBA32, false) { Name = name };
        slot.SetPixel(0, 0, c);
        slot.Apply(false);
        return slot;
    }

    // ---- pixels ----

    public Color GetPixel(int x, int y)
    {
        Readable();
        // Coordinates outside the texture read the nearest edge pixel, whatever the wrap mode;
        // SetPixel ignores them instead.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Decode(_data.AsSpan((y * Width + x) * TextureFormatInfo.BytesPerPixel(Format)));
    }

    public void SetPixel(int x, int y, Color color)
    {
        Readable();
        // A write outside the texture is dropped without an error and leaves Version alone.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        // The span runs from this pixel to the end of the array, and Encode writes just the first
        // pixel's bytes. In a 4-wide RGB24 texture, pixel (1, 2) starts at byte (2 * 4 + 1) * 3 =
        // 27.
        Encode(color, _data.AsSpan((y * Width + x) * TextureFormatInfo.BytesPerPixel(Format)));
        Version++;
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        Readable();
        // Without this check a block too wide for its row would wrap into the next row instead of
        // failing, because the offsets are linear.
        CheckBlock(x, y, blockWidth, blockHeight);
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        var result = new Color[blockWidth * blockHeight];
        // The result is packed to the block's own width, while the source index steps by the full
        // texture width.
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = Decode(_data.AsSpan(((y + row) * Width + x + col) * bpp));
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        // A longer array is accepted and its tail ignored; a shorter one is refused before any
        // pixel changes.
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"colors: {colors.Length} colours for a block of {blockWidth}x{blockHeight}", nameof(colors));
        int bpp = TextureFormatInfo.BytesPerPixel(Format);
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                Encode(colors[row * blockWidth + col], _data.AsSpan(((y + row) * Width + x + col) * bpp));
        // Raised once for the whole block, even an empty one.
        Version++;
    }

    public Color32[] GetPixels32() => GetPixels().Select(c => (Color32)c).ToArray();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        // RGBA32 bytes are copied straight across, which relies on Color32 being four bytes in r,
        // g, b, a order. Other formats convert through Color and SetPixels, which does the
        // readable and length checks for them.
        if (Format == TextureFormat.RGBA32)
        {
            Readable();
            if (colors.Length < Width * Height) throw new ArgumentException($"colors: {colors.Length} colours for {Width}x{Height}", nameof(colors));
            MemoryMarshal.AsBytes(colors.AsSpan(0, Width * Height)).CopyTo(_data);
            Version++;
            return;
        }
        SetPixels(colors.Select(c => (Color)c).ToArray());
    }

    /// <summary>A copy of the pixel bytes in the texture's own format, bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])Readable()._data.Clone();

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        Readable();
        // The length must match exactly, unlike SetPixels, because raw bytes carry no size or
        // format to check against.
        if (data.Length != _data.Length)
            throw new ArgumentException($"data: {data.Length} bytes, but a {Width}x{Height} {Format} texture holds {_data.Length}", nameof(data));
        data.CopyTo(_data);
        Version++;
    }

    /// <summary>Sends the pixels to the GPU; mip levels are rebuilt from level 0 when asked.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Readable();
        // Mip levels are asked for only when the texture was made with a mip chain, whatever the
        // caller passes.
        Graphics.Device.UploadTexture(this, updateMipmaps && _mipChain);
        // Set after the upload returns, so an upload that throws leaves the texture still marked
        // as changed.
        UploadedVersion = Version;
        if (makeNoLongerReadable)
        {
            // Dropping comes last because the upload needs the pixels. From here on a further
            // Apply throws too, until Reinitialize gives the texture a new array.
            IsReadable = false;
            _data = [];
        }
    }

    /// <summary>Changes size and format; the pixels start out zero.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        // Format is set before the allocation below, which takes its pixel size from it. A null
        // format or mipChain keeps the current setting.
        if (format.HasValue) Format = format.Value;
        if (mipChain.HasValue) _mipChain = mipChain.Value;
        _data = new byte[width * height * TextureFormatInfo.BytesPerPixel(Format)];
        // A texture whose pixels were dropped becomes writable again, as it now has a full array.
        // The GPU copy is not touched until Apply.
        IsReadable = true;
        Version++;
        return true;
    }

    // ---- images ----

    /// <summary>
    /// Replaces the texture with a decoded PNG or JPG image (as RGBA32, mip chain kept as it was) and uploads it.
    /// Returns false, leaving the texture as it was, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Decoding comes before any change, which is what keeps the texture intact when it fails.
        if (!ImageCodec.TryDecode(data, out int w, out int h, out byte[] rgba)) return false;
        // Forces RGBA32 so that the array has exactly the four bytes per pixel that the decoded
        // image is copied into.
        Reinitialize(w, h, TextureFormat.RGBA32);
        rgba.CopyTo(_data, 0);
        Version++;
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>The pixels as a PNG file (top row first, as image files have it).</summary>
    public byte[] EncodeToPNG()
    {
        Readable();
        // The encoder takes four bytes per pixel, so other formats are converted through Color32
        // first; RGBA32 passes its array without a copy.
        var rgba = Format == TextureFormat.RGBA32 ? _data : MemoryMarshal.AsBytes(GetPixels32().AsSpan()).ToArray();
        return ImageCodec.EncodePng(rgba, Width, Height);
    }

    /// <summary>The pixels as a JPEG file (alpha dropped), <paramref name="quality"/> 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        Readable();
        var rgba = Format == TextureFormat.RGBA32 ? _data : MemoryMarshal.AsBytes(GetPixels32().AsSpan()).ToArray();
        return ImageCodec.EncodeJpg(rgba, Width, Height, quality);
    }

    /// <summary>
    /// Copies a block of the current render target (lower-left origin) into this texture's CPU copy at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply"/> to upload it.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY, bool recalculateMipMaps = true)
    {
        Readable();
        // The block is cut to what fits right of destX and above destY: 20 columns aimed at destX
        // 90 of a 100-wide texture become 10. A negative destination or an empty block does
        // nothing.
        int w = Math.Min(source.width, Width - destX);
        int h = Math.Min(source.height, Height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var block = new RectInt(source.x, source.y, w, h);
        // Half and float formats read the target as floats, since a byte read would limit each
        // channel to 256 steps.
        bool wide = Format is TextureFormat.RHalf or TextureFormat.RGHalf or TextureFormat.RGBAHalf
            or TextureFormat.RFloat or TextureFormat.RGFloat or TextureFormat.RGBAFloat;
        var colors = new Color[w * h];
        if (wide)
        {
            var f = new float[w * h * 4];
            Graphics.Device.ReadPixels(block, f);
            for (int i = 0; i < colors.Length; i++) colors[i] = new Color(f[i * 4], f[i * 4 + 1], f[i * 4 + 2], f[i * 4 + 3]);
        }
        else
        {
            var b = new byte[w * h * 4];
            Graphics.Device.ReadPixels(block, b);
            for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]);
        }
        // Goes through SetPixels so that the colours are converted to this texture's format and
        // Version is raised.
        SetPixels(destX, destY, w, h, colors);
    }

    // ---- format conversion ----

    private Color Decode(ReadOnlySpan<byte> p)
    {
        // Channels the format lacks read as 0 and a missing alpha as 1, except Alpha8, which reads
        // as white with the stored alpha. The default case is RGBAFloat, the one format not
        // listed.
        switch (Format)
        {
            case TextureFormat.Alpha8: return new Color(1, 1, 1, p[0] / 255f);
            case TextureFormat.R8: return new Color(p[0] / 255f, 0, 0, 1);
            case TextureFormat.RG16: return new Color(p[0] / 255f, p[1] / 255f, 0, 1);
            case TextureFormat.RGB24: return new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, 1);
            case TextureFormat.RGBA32: return new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
            case TextureFormat.RHalf: return new Color(H(p, 0), 0, 0, 1);
            case TextureFormat.RGHalf: return new Color(H(p, 0), H(p, 1), 0, 1);
            case TextureFormat.RGBAHalf: return new Color(H(p, 0), H(p, 1), H(p, 2), H(p, 3));
            case TextureFormat.RFloat: return new Color(F(p, 0), 0, 0, 1);
            case TextureFormat.RGFloat: return new Color(F(p, 0), F(p, 1), 0, 1);
            default: return new Color(F(p, 0), F(p, 1), F(p, 2), F(p, 3));
        }

        // The index counts channels, not bytes: channel 2 of a half pixel starts at byte 4, of a
        // float pixel at byte 8.
        static float H(ReadOnlySpan<byte> p, int i) => (float)MemoryMarshal.Read<Half>(p[(i * 2)..]);
        static float F(ReadOnlySpan<byte> p, int i) => MemoryMarshal.Read<float>(p[(i * 4)..]);
    }

    private void Encode(Color c, Span<byte> p)
    {
        // Must mirror Decode case by case, in channel order and size. Channels the format has no
        // room for are discarded, so an R8 pixel keeps red alone.
        switch (Format)
        {
            case TextureFormat.Alpha8: p[0] = Color32.ToByte(c.a); break;
            case TextureFormat.R8: p[0] = Color32.ToByte(c.r); break;
            case TextureFormat.RG16: p[0] = Color32.ToByte(c.r); p[1] = Color32.ToByte(c.g); break;
            case TextureFormat.RGB24: p[0] = Color32.ToByte(c.r); p[1] = Color32.ToByte(c.g); p[2] = Color32.ToByte(c.b); break;
            case TextureFormat.RGBA32: p[0] = Color32.ToByte(c.r); p[1] = Color32.ToByte(c.g); p[2] = Color32.ToByte(c.b); p[3] = Color32.ToByte(c.a); break;
            case TextureFormat.RHalf: H(p, 0, c.r); break;
            case TextureFormat.RGHalf: H(p, 0, c.r); H(p, 1, c.g); break;
            case TextureFormat.RGBAHalf: H(p, 0, c.r); H(p, 1, c.g); H(p, 2, c.b); H(p, 3, c.a); break;
            case TextureFormat.RFloat: F(p, 0, c.r); break;
            case TextureFormat.RGFloat: F(p, 0, c.r); F(p, 1, c.g); break;
            default: F(p, 0, c.r); F(p, 1, c.g); F(p, 2, c.b); F(p, 3, c.a); break;
        }

        static void H(Span<byte> p, int i, float v) { var h = (Half)v; MemoryMarshal.Write(p[(i * 2)..], in h); }
        static void F(Span<byte> p, int i, float v) => MemoryMarshal.Write(p[(i * 4)..], in v);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        // A zero-sized block passes, even at the far edge.
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentException($"block ({x}, {y}, {w}, {h}) is outside the {Width}x{Height} texture");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be 1 to 16384 on each side");
    }

    /// <summary>
    /// Returns this so that the check can be chained in an expression, as GetRawTextureData does.
    /// </summary>
    private Texture2D Readable()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture \"{Name}\" is not readable: its pixels were uploaded and dropped");
        return this;
    }
}
