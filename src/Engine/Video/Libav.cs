using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// The few calls of the system's libavcodec and libavutil (the libraries the ffmpeg program itself runs on) that
/// decode an elementary video stream in this process. Only the fields at the head of a frame and a packet are read,
/// which every release since FFmpeg 5 lays out alike; a library of another major version is not loaded.
/// </summary>
internal static unsafe class Libav
{
    // Major versions of FFmpeg 5, 6 and 7, each codec library with its utility library.
    private static readonly (string Codec, string Util)[] Versions =
        [("libavcodec.so.59", "libavutil.so.57"), ("libavcodec.so.60", "libavutil.so.58"), ("libavcodec.so.61", "libavutil.so.59")];

    private static readonly Lazy<bool> s_loaded = new(Load);

    public const int ErrorAgain = -11;
    public static readonly int ErrorEof = -(('E') | ('O' << 8) | ('F' << 16) | (' ' << 24));

    // The picture formats this side takes: planar 8-bit 4:2:0, studio and full range.
    public const int PixelFormatYuv420 = 0, PixelFormatYuvj420 = 12;

    // The parser reads up to this many bytes past the end of its input.
    public const int InputPadding = 64;

    // Heads of AVFrame (data[8], linesize[8], extended_data, width, height, nb_samples, format) and of AVPacket
    // (buf, pts, dts, data, size), and the codec's id after its two names and its media type.
    private const int FrameLinesize = 64, FrameWidth = 104, FrameHeight = 108, FrameFormat = 116;
    private const int PacketData = 24, PacketSize = 32;
    private const int CodecId = 20;

    /// <summary>Whether a library pair of a known version could be loaded.</summary>
    public static bool Available => s_loaded.Value;

    /// <summary>A decoder by name ("h264", "hevc") with its codec id, or zero when the library has none.</summary>
    public static nint FindDecoder(string name, out int codecId)
    {
        codecId = 0;
        if (!Available) return 0;
        nint codec;
        fixed (byte* n = Utf8(name)) codec = s_findDecoderByName((sbyte*)n);
        if (codec == 0 || Marshal.PtrToStringUTF8(*(nint*)codec) != name) return 0;
        codecId = *(int*)((byte*)codec + CodecId);
        return codec;
    }

    public static nint AllocContext(nint codec) => s_allocContext(codec);

    public static int SetOption(nint obj, string name, string value)
    {
        fixed (byte* n = Utf8(name))
        fixed (byte* v = Utf8(value))
            return s_optSet(obj, (sbyte*)n, (sbyte*)v, 0);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    public static int Open(nint context, nint codec) => s_open(context, codec, 0);

    public static void FreeContext(ref nint context)
    {
        if (context == 0) return;
        fixed (nint* p = &context) s_freeContext(p);
        context = 0;
    }

    public static nint ParserInit(int codecId) => s_parserInit(codecId);

    public static int Parse(nint parser, nint context, out byte* packet, out int packetSize, byte* input, int inputSize)
    {
        byte* outBuffer;
        int outSize;
        int used = s_parse(parser, context, &outBuffer, &outSize, input, inputSize, long.MinValue, long.MinValue, 0);
        packet = outBuffer;
        packetSize = outSize;
        return used;
    }

    public static void ParserClose(ref nint parser)
    {
        if (parser != 0) s_parserClose(parser);
        parser = 0;
    }

    public static nint PacketAlloc() => s_packetAlloc();

    public static void PacketFree(ref nint packet)
    {
        if (packet == 0) return;
        fixed (nint* p = &packet) s_packetFree(p);
        packet = 0;
    }

    /// <summary>Points a packet at bytes it does not own (the decoder copies them when it keeps them).</summary>
    public static void SetPacket(nint packet, byte* data, int size)
    {
        *(byte**)((byte*)packet + PacketData) = data;
        *(int*)((byte*)packet + PacketSize) = size;
    }

    /// <summary>Sends a packet, or the end of the stream when <paramref name="packet"/> is zero.</summary>
    public static int SendPacket(nint context, nint packet) => s_sendPacket(context, packet);

    public static int ReceiveFrame(nint context, nint frame) => s_receiveFrame(context, frame);

    public static nint FrameAlloc() => s_frameAlloc();

    public static void FrameUnref(nint frame) => s_frameUnref(frame);

    public static void FrameFree(ref nint frame)
    {
        if (frame == 0) return;
        fixed (nint* p = &frame) s_frameFree(p);
        frame = 0;
    }

    public static int Width(nint frame) => *(int*)((byte*)frame + FrameWidth);

    public static int Height(nint frame) => *(int*)((byte*)frame + FrameHeight);

    public static int Format(nint frame) => *(int*)((byte*)frame + FrameFormat);

    public static byte* Plane(nint frame, int plane) => ((byte**)frame)[plane];

    public static int Linesize(nint frame, int plane) => ((int*)((byte*)frame + FrameLinesize))[plane];

    private static delegate* unmanaged<sbyte*, nint> s_findDecoderByName;
    private static delegate* unmanaged<nint, nint> s_allocContext;
    private static delegate* unmanaged<nint*, void> s_freeContext;
    private static delegate* unmanaged<nint, nint, nint, int> s_open;
    private static delegate* unmanaged<nint, sbyte*, sbyte*, int, int> s_optSet;
    private static delegate* unmanaged<int, nint> s_parserInit;
    private static delegate* unmanaged<nint, nint, byte**, int*, byte*, int, long, long, long, int> s_parse;
    private static delegate* unmanaged<nint, void> s_parserClose;
    private static delegate* unmanaged<nint> s_packetAlloc;
    private static delegate* unmanaged<nint*, void> s_packetFree;
    private static delegate* unmanaged<nint, nint, int> s_sendPacket;
    private static delegate* unmanaged<nint, nint, int> s_receiveFrame;
    private static delegate* unmanaged<nint> s_frameAlloc;
    private static delegate* unmanaged<nint, void> s_frameUnref;
    private static delegate* unmanaged<nint*, void> s_frameFree;

    private static bool Load()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var (codecName, utilName) in Versions)
        {
            if (!NativeLibrary.TryLoad(codecName, out nint codec)) continue;
            if (!NativeLibrary.TryLoad(utilName, out nint util))
            {
                NativeLibrary.Free(codec);
                continue;
            }
            try
            {
                s_findDecoderByName = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(codec, "avcodec_find_decoder_by_name");
                s_allocContext = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(codec, "avcodec_alloc_context3");
                s_freeContext = (delegate* unmanaged<nint*, void>)NativeLibrary.GetExport(codec, "avcodec_free_context");
                s_open = (delegate* unmanaged<nint, nint, nint, int>)NativeLibrary.GetExport(codec, "avcodec_open2");
                s_parserInit = (delegate* unmanaged<int, nint>)NativeLibrary.GetExport(codec, "av_parser_init");
                s_parse = (delegate* unmanaged<nint, nint, byte**, int*, byte*, int, long, long, long, int>)NativeLibrary.GetExport(codec, "av_parser_parse2");
                s_parserClose = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(codec, "av_parser_close");
                s_packetAlloc = (delegate* unmanaged<nint>)NativeLibrary.GetExport(codec, "av_packet_alloc");
                s_packetFree = (delegate* unmanaged<nint*, void>)NativeLibrary.GetExport(codec, "av_packet_free");
                s_sendPacket = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(codec, "avcodec_send_packet");
                s_receiveFrame = (delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(codec, "avcodec_receive_frame");
                s_optSet = (delegate* unmanaged<nint, sbyte*, sbyte*, int, int>)NativeLibrary.GetExport(util, "av_opt_set");
                s_frameAlloc = (delegate* unmanaged<nint>)NativeLibrary.GetExport(util, "av_frame_alloc");
                s_frameUnref = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(util, "av_frame_unref");
                s_frameFree = (delegate* unmanaged<nint*, void>)NativeLibrary.GetExport(util, "av_frame_free");
                return true;
            }
            catch (EntryPointNotFoundException)
            {
                NativeLibrary.Free(util);
                NativeLibrary.Free(codec);
            }
        }
        return false;
    }
}
