namespace Engine.Video;

/// <summary>
/// Decodes an H.264 or HEVC elementary stream, read from ffmpeg's pipe as it demuxes the source, into 4:2:0 planes
/// in this process. The pipe then carries the compressed stream (a few hundred times fewer bytes than raw
/// pictures), and the pictures go from the decoder's own buffers into the player's with one copy. Not thread-safe:
/// one reading thread at a time, and disposing while a read is under way is the owner's to prevent.
/// </summary>
internal sealed unsafe class LibavPictureDecoder : IDisposable
{
    private const int ReadSize = 64 * 1024;

    // The parser may read a little past the end of what it is given, and may hand back a packet that lies in it: the
    // buffer is pinned, so that packet stays where it is until the decoder has copied it.
    private readonly byte[] _input = GC.AllocateArray<byte>(ReadSize + Libav.InputPadding, pinned: true);
    private nint _context, _parser, _packet, _frame;
    private int _position, _length;
    // A packet the parser made that the decoder had no room for yet; it points into the parser's buffer, valid until
    // the next parse.
    private byte* _pending;
    private int _pendingSize;
    private bool _inputEnded, _drained;
    private int _failures;
    private const int MaxFailures = 100;

    /// <summary>Fills the buffer with what the pipe has next; 0 at its end.</summary>
    public delegate int Reader(Span<byte> buffer);

    /// <summary>Whether this process can decode a stream coded by <paramref name="codec"/> (as ffprobe names it).</summary>
    public static bool Supports(string codec) => codec is "h264" or "hevc" && Libav.FindDecoder(codec, out _) != 0;

    public LibavPictureDecoder(string codec)
    {
        nint decoder = Libav.FindDecoder(codec, out int codecId);
        if (decoder == 0) throw new VideoDecodeException($"no {codec} decoder in this process");
        _context = Libav.AllocContext(decoder);
        _parser = Libav.ParserInit(codecId);
        _packet = Libav.PacketAlloc();
        _frame = Libav.FrameAlloc();
        // As many decoding threads as the library finds cores for, as ffmpeg itself takes.
        if (_context != 0) Libav.SetOption(_context, "threads", "auto");
        if (_context == 0 || _parser == 0 || _packet == 0 || _frame == 0 || Libav.Open(_context, decoder) < 0)
        {
            Dispose();
            throw new VideoDecodeException($"the {codec} decoder could not be opened");
        }
    }

    /// <summary>
    /// Decodes the next picture into <paramref name="picture"/> (luma, then the two chroma planes, tightly packed);
    /// false at the end of the stream. Throws <see cref="PictureMismatchException"/> for a picture of another size or
    /// coding than <paramref name="width"/> x <paramref name="height"/> 8-bit 4:2:0.
    /// </summary>
    public bool Next(Span<byte> picture, int width, int height, Reader read)
    {
        while (true)
        {
            int received = Libav.ReceiveFrame(_context, _frame);
            if (received == 0)
            {
                _failures = 0;
                try { Copy(picture, width, height); }
                finally { Libav.FrameUnref(_frame); }
                return true;
            }
            if (received == Libav.ErrorEof) return false;
            // Any other answer than "more input first" is a picture that could not be decoded: skipped, as ffmpeg
            // does, unless nothing but failures comes.
            if (received != Libav.ErrorAgain)
            {
                if (++_failures >= MaxFailures) throw new VideoDecodeException($"the video stream cannot be decoded (error {received})");
                continue;
            }
            if (_drained) return false;
            if (_pendingSize > 0)
            {
                Libav.SetPacket(_packet, _pending, _pendingSize);
                int sent = Libav.SendPacket(_context, _packet);
                // No room: the decoder gives a picture first (the call above), then takes the packet.
                if (sent != Libav.ErrorAgain) _pendingSize = 0;
                continue;
            }
            if (_position < _length || _inputEnded)
            {
                Parse();
                continue;
            }
            int n = read(_input.AsSpan(0, ReadSize));
            if (n <= 0) _inputEnded = true;
            else
            {
                _input.AsSpan(n, Libav.InputPadding).Clear();
                _position = 0;
                _length = n;
            }
        }
    }

    private void Parse()
    {
        fixed (byte* input = _input)
        {
            // At the end, an empty input makes the parser give its last packet.
            int used = _inputEnded
                ? Libav.Parse(_parser, _context, out _pending, out _pendingSize, null, 0)
                : Libav.Parse(_parser, _context, out _pending, out _pendingSize, input + _position, _length - _position);
            if (used > 0) _position += used;
        }
        if (_pendingSize > 0 || !_inputEnded) return;
        // Nothing left in the parser: the decoder is told the stream ended, and gives what it still holds.
        Libav.SendPacket(_context, 0);
        _drained = true;
    }

    private void Copy(Span<byte> picture, int width, int height)
    {
        int format = Libav.Format(_frame);
        if (Libav.Width(_frame) != width || Libav.Height(_frame) != height || format is not (Libav.PixelFormatYuv420 or Libav.PixelFormatYuvj420))
            throw new PictureMismatchException(
                $"the decoder gave a {Libav.Width(_frame)}x{Libav.Height(_frame)} picture of format {format}, not {width}x{height} 8-bit 4:2:0");
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        if (picture.Length < width * height + 2 * cw * ch) throw new ArgumentException("the picture buffer is too small", nameof(picture));
        fixed (byte* to = picture)
        {
            CopyPlane(0, to, width, height);
            CopyPlane(1, to + width * height, cw, ch);
            CopyPlane(2, to + width * height + cw * ch, cw, ch);
        }
    }

    private void CopyPlane(int plane, byte* to, int width, int height)
    {
        byte* from = Libav.Plane(_frame, plane);
        int stride = Libav.Linesize(_frame, plane);
        if (from == null || stride < width) throw new PictureMismatchException($"the decoder's picture plane {plane} is not readable");
        if (stride == width)
        {
            Buffer.MemoryCopy(from, to, (long)width * height, (long)width * height);
            return;
        }
        for (int row = 0; row < height; row++) Buffer.MemoryCopy(from + (long)row * stride, to + (long)row * width, width, width);
    }

    public void Dispose()
    {
        Libav.FrameFree(ref _frame);
        Libav.PacketFree(ref _packet);
        Libav.ParserClose(ref _parser);
        Libav.FreeContext(ref _context);
        _pendingSize = 0;
    }

    /// <summary>A decoded picture that is not what the probe said; the owner can fall back to ffmpeg's own decoding.</summary>
    internal sealed class PictureMismatchException(string message) : Exception(message);
}
