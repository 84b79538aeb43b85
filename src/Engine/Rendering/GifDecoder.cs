using System.Collections;

namespace Engine.Rendering;

/// <summary>One picture of an animated GIF and how long it stays.</summary>
public sealed record GifFrame(Texture2D Texture, float DelaySeconds);

/// <summary>What a GIF decoded into: its frames, its loop count (0 forever, -1 once) and its size.</summary>
public sealed record GifPicture(List<GifFrame> Frames, int LoopCount, int Width, int Height);

/// <summary>
/// Decodes every frame of a GIF into a texture of its own (fully composed, as the frame is shown), one frame per
/// routine step so a long animation does not stall a frame. The caller owns the textures. A picture larger than
/// the side limit gives no frames; frames past the frame limit are not decoded.
/// </summary>
public static class GifDecoder
{
    public const int DefaultMaxSide = 4096;
    public const int DefaultMaxFrames = 300;

    /// <summary>A routine that decodes <paramref name="data"/> and then calls <paramref name="completion"/> once.</summary>
    public static IEnumerator Decode(byte[] data, FilterMode filter, TextureWrapMode wrap, Action<GifPicture> completion,
        int maxSide = DefaultMaxSide, int maxFrames = DefaultMaxFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(completion);
        var frames = new List<GifFrame>();
        int loop = LoopCount(data);
        if (!ImageCodec.TryReadSize(data, out int width, out int height) || ImageCodec.Sniff(data) != ImageCodec.Kind.Gif)
        {
            completion(new GifPicture(frames, loop, 0, 0));
            yield break;
        }
        if (width > maxSide || height > maxSide)
        {
            Log.Warning($"GifDecoder: a {width}x{height} picture is over the {maxSide} pixel limit; not decoded");
            completion(new GifPicture(frames, loop, width, height));
            yield break;
        }
        using var stream = new MemoryStream(WithoutRestoreToPrevious(data), false);
        IEnumerator<StbImageSharp.AnimatedFrameResult>? source = null;
        try
        {
            source = StbImageSharp.ImageResult.AnimatedGifFramesFromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha).GetEnumerator();
            while (true)
            {
                if (frames.Count >= maxFrames)
                {
                    Log.Warning($"GifDecoder: only the first {maxFrames} frames are decoded");
                    break;
                }
                StbImageSharp.AnimatedFrameResult frame;
                try
                {
                    if (!source.MoveNext()) break;
                    frame = source.Current;
                }
                catch (Exception ex) when (ex is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
                {
                    Log.Warning($"GifDecoder: the picture breaks off after {frames.Count} frames: {ex.Message}");
                    break;
                }
                if (frame.Width <= 0 || frame.Height <= 0 || frame.Data.Length < frame.Width * frame.Height * 4) break;
                var texture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, false) { Name = "gif frame " + frames.Count, FilterMode = filter, WrapMode = wrap };
                var pixels = new byte[frame.Width * frame.Height * 4];
                ImageCodec.FlipRows(frame.Data, pixels, frame.Width * 4, frame.Height);
                texture.LoadRawTextureData(pixels);
                texture.Apply(false);
                frames.Add(new GifFrame(texture, frame.DelayInMs / 1000f));
                yield return null;
            }
        }
        finally
        {
            source?.Dispose();
        }
        completion(new GifPicture(frames, loop, width, height));
    }

    /// <summary>
    /// The bytes with every frame that asks to be replaced by the picture before it (disposal 3, and the undefined 4-7)
    /// asking to stay instead, in a copy; the data itself when none does. The decoding package writes out of its
    /// buffers for such frames on a wide picture (the process dies), and a damaged or hostile file can ask for it.
    /// The structure is walked as the decoder reads it: blocks, not a search of the bytes, so image data that looks like
    /// an extension is left alone; a file that breaks off or goes wrong is walked as far as it goes.
    /// </summary>
    internal static byte[] WithoutRestoreToPrevious(byte[] data)
    {
        byte[]? copy = null;
        if (data.Length < 13) return data;
        int p = 13;
        if ((data[10] & 0x80) != 0) p += 3 << ((data[10] & 7) + 1);
        while (p < data.Length)
        {
            byte block = data[p++];
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                if (p >= data.Length) break;
                byte label = data[p++];
                if (label == 0xF9 && p + 1 < data.Length && data[p] == 4 && ((data[p + 1] >> 2) & 7) >= 3)
                {
                    copy ??= (byte[])data.Clone();
                    copy[p + 1] = (byte)((data[p + 1] & ~0x1C) | (1 << 2));
                }
                p = SkipSubBlocks(data, p);
            }
            else if (block == 0x2C)
            {
                if (p + 9 > data.Length) break;
                byte flags = data[p + 8];
                p += 9;
                if ((flags & 0x80) != 0) p += 3 << ((flags & 7) + 1);
                p = SkipSubBlocks(data, p + 1);
            }
            else break;
        }
        return copy ?? data;
    }

    private static int SkipSubBlocks(byte[] data, int p)
    {
        while (p < data.Length)
        {
            int size = data[p++];
            if (size == 0) break;
            p += size;
        }
        return p;
    }

    /// <summary>The loop count of the "NETSCAPE2.0" extension: 0 loops forever; -1 when the file has none (shown once).</summary>
    internal static int LoopCount(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> tag = "NETSCAPE2.0"u8;
        int at = data.IndexOf(tag);
        if (at < 0 || at + tag.Length + 4 >= data.Length) return -1;
        int p = at + tag.Length;
        if (data[p] != 3 || data[p + 1] != 1) return -1;
        return data[p + 2] | (data[p + 3] << 8);
    }
}
