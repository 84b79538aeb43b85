using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine.Video;

/// <summary>
/// Decodes through the ffmpeg and ffprobe programs: a probe for the stream facts, one process that writes raw
/// 4:2:0 pictures to a pipe, one that writes the audio track as float samples. The source goes to them as a single
/// argument (never through a shell), with the protocols and container formats they may open fixed by the player.
/// Streams coded in 8-bit 4:2:0 come as their own planes (a third of the bytes of RGBA, and no conversion in
/// ffmpeg); any other coding comes as RGBA converted by ffmpeg. H.264 and HEVC in 8-bit 4:2:0 are decoded in this
/// process instead when the system's libavcodec is there (<see cref="LibavPictureDecoder"/>): ffmpeg then only takes
/// the stream out of its container and the pipe carries it compressed, which spares the copies of every raw picture
/// through the pipe (they bounded the rate at which pictures came). For a looping video the picture process can
/// read its input over and over (<see cref="RewindEndlessly"/>), so one process serves every pass.
/// </summary>
public sealed class FFmpegDecoder : IVideoDecoder
{
    /// <summary>Container formats the decoder may open: plain video files, never playlists or lists of other files.</summary>
    internal const string Formats = "mov,mp4,matroska,webm,avi,ogg,mpegts,flv,mpeg,mpegvideo,h264,hevc,m4v";

    private const int StderrKept = 2048;
    private readonly VideoSourceLocation _location;
    private readonly object _gate = new();
    private Process? _video;
    private Process? _running;
    private StringBuilder _videoErrors = new();
    private VideoStreamInfo? _info;
    private bool _endless;
    private bool _disposed;
    // The in-process decoder of the current picture process, and whether a read is using it (so that a dispose from
    // another thread leaves freeing it to that read).
    private LibavPictureDecoder? _pictures;
    private LibavPictureDecoder.Reader? _readPictures;
    private bool _reading;
    // Pictures the current picture process has given, and whether the in-process decoder was found not to suit this source.
    private long _given;
    private bool _ownDecodingOnly;

    public FFmpegDecoder(VideoSourceLocation location) => _location = location;

    /// <summary>Folder of the ffmpeg and ffprobe programs; empty means the system's search path.</summary>
    public static string ToolFolder { get; set; } = "";

    /// <summary>Whether streams that allow it are decoded in this process (off: ffmpeg decodes every stream).</summary>
    internal static bool DecodeInProcess { get; set; } = true;

    /// <summary>Whether both programs are there to run.</summary>
    public static bool ToolsAvailable => Exists(Tool("ffmpeg")) && Exists(Tool("ffprobe"));

    public VideoStreamInfo Probe()
    {
        var args = InputArguments(probe: true);
        args.InsertRange(0, ["-show_entries", "stream=codec_type,codec_name,width,height,r_frame_rate,avg_frame_rate,nb_frames,duration,pix_fmt,color_space,color_range:format=duration", "-of", "json"]);
        var (code, stdout, stderr) = RunToEnd(Tool("ffprobe"), args);
        if (code != 0) throw new VideoDecodeException(Describe(stderr, $"ffprobe exited with {code}"));
        return _info = ParseProbe(stdout.Text);
    }

    public float[]? ReadAudio(int sampleRate, int channels, double maxSeconds)
    {
        if (_info is { HasAudio: false }) return null;
        var args = InputArguments();
        args.AddRange(["-map", "0:a:0", "-vn", "-sn", "-t", maxSeconds.ToString("R", CultureInfo.InvariantCulture),
            "-f", "f32le", "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        var (code, stdout, stderr) = RunToEnd(Tool("ffmpeg"), args, binary: true);
        if (code != 0) throw new VideoDecodeException(Describe(stderr, $"ffmpeg (audio) exited with {code}"));
        var bytes = stdout.Bytes;
        var samples = new float[bytes.Length / 4 / channels * channels];
        MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, samples.Length * 4)).CopyTo(samples);
        return samples;
    }

    public bool ReadFrame(Span<byte> picture)
    {
        Process? video;
        LibavPictureDecoder? pictures;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            video = _video ??= StartVideo();
            pictures = _pictures;
            _reading = true;
        }
        try
        {
            if (pictures == null) return ReadRawFrame(video, picture);
            bool got;
            try { got = pictures.Next(picture, _info!.Width, _info.Height, _readPictures!); }
            catch (LibavPictureDecoder.PictureMismatchException ex)
            {
                // A stream whose pictures change size or coding: ffmpeg decodes this source itself from now on (and
                // scales them to the probe's size), from where it is.
                Log.Warning($"video: decoding through ffmpeg instead: {ex.Message}");
                long given = _given;
                lock (_gate)
                {
                    _ownDecodingOnly = true;
                    StopPictures();
                }
                for (long i = 0; i < given; i++)
                    if (!ReadFrame(picture)) return false;
                return ReadFrame(picture);
            }
            if (_disposed) return false;
            if (got)
            {
                _given++;
                return true;
            }
            return Ended(video);
        }
        finally
        {
            lock (_gate)
            {
                _reading = false;
                if (_disposed) FreePictures();
            }
        }
    }

    private bool ReadRawFrame(Process video, Span<byte> picture)
    {
        var stream = video.StandardOutput.BaseStream;
        int got = 0;
        while (got < picture.Length)
        {
            int n;
            try { n = ReadPipe(stream, picture.Slice(got, Math.Min(picture.Length - got, ReadChunk))); }
            catch (Exception) when (_disposed) { return false; }
            if (n <= 0) break;
            got += n;
        }
        if (got == picture.Length) return true;
        return Ended(video);
    }

    private bool Ended(Process video)
    {
        video.WaitForExit();
        if (!_disposed && video.ExitCode != 0)
            throw new VideoDecodeException(Describe(Errors(), $"ffmpeg exited with {video.ExitCode}"));
        return false;
    }

    // A read that takes a whole picture drains the pipe before ffmpeg is woken to fill it again, so the two sides
    // take turns; reads of 64 KB let ffmpeg write while the reader copies, which nearly doubles what the pipe carries.
    // From about 192 KB on, a read behaves like a whole picture's again.
    private const int ReadChunk = 64 * 1024;

    public void Rewind() => StartOver(endless: false);

    /// <summary>Starts over with ffmpeg looping its input (`-stream_loop -1`), which ends only if the input cannot be read again from its start.</summary>
    public bool RewindEndlessly()
    {
        StartOver(endless: true);
        return true;
    }

    // The next read starts a new picture process from the first picture, looping its input or not.
    private void StartOver(bool endless)
    {
        lock (_gate)
        {
            StopPictures();
            _endless = endless;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Kill(_video);
            _video = null;
            if (!_reading) FreePictures();
            // A probe or a sound read under way (a slow server) ends too.
            Kill(_running);
            _running = null;
        }
    }

    // Called under the gate, with no read under way: the picture process ends and its decoder goes with it.
    private void StopPictures()
    {
        Kill(_video);
        _video = null;
        FreePictures();
    }

    // Called under the gate, with no read using the decoder.
    private void FreePictures()
    {
        _pictures?.Dispose();
        _pictures = null;
        _readPictures = null;
    }

    private Process StartVideo()
    {
        var args = InputArguments(endless: _endless);
        args.AddRange(["-map", "0:v:0", "-an", "-sn"]);
        _given = 0;
        if (InProcessDecoder() is { } pictures)
        {
            // The stream as it is coded, in the elementary form a parser splits into pictures. The muxer puts in the
            // filter that form needs by itself; named on the command line, the filter is ended at the first pass's
            // end and a looping input then gives nothing more.
            // A source that fails while it is read (a dropped connection) ends the process with an error: copying,
            // ffmpeg would take the failure for the end of the input and exit as if all was well.
            string codec = _info!.Codec;
            args.AddRange(["-xerror", "-c:v", "copy", "-f", codec, "pipe:1"]);
            var demuxer = StartWithErrors(args, keepHeap: false);
            var stream = demuxer.StandardOutput.BaseStream;
            _pictures = pictures;
            _readPictures = buffer =>
            {
                if (_disposed) return 0;
                try { return ReadPipe(stream, buffer); }
                catch (Exception) when (_disposed) { return 0; }
            };
            return demuxer;
        }
        // Full-range planes are asked for as such: plain yuv420p would make ffmpeg squeeze them into the studio range.
        args.AddRange(_info switch
        {
            { Format: VideoPictureFormat.Rgba } => ["-vf", "vflip", "-pix_fmt", "rgba"],
            { FullRange: true } => ["-pix_fmt", "yuvj420p"],
            _ => ["-pix_fmt", "yuv420p"],
        });
        // The fifo muxer writes to the pipe on a thread of its own, and the raw encoder copies pictures on four:
        // ffmpeg's main thread, which drives the decoder, would otherwise spend a third of its time on them. Four
        // encoding threads and a short queue keep what a paused player holds in ffmpeg to a dozen pictures.
        args.AddRange(["-c:v", "rawvideo", "-threads:v", "4",
            "-f", "fifo", "-fifo_format", "rawvideo", "-queue_size", "8", "-format_opts", "avioflags=direct", "pipe:1"]);
        var process = StartWithErrors(args, keepHeap: true);
        WidenPipe(process.StandardOutput.BaseStream);
        return process;
    }

    private LibavPictureDecoder? InProcessDecoder()
    {
        if (!DecodeInProcess || _ownDecodingOnly || _info is not { Format: VideoPictureFormat.Yuv420 } info || !LibavPictureDecoder.Supports(info.Codec)) return null;
        try { return new LibavPictureDecoder(info.Codec); }
        catch (VideoDecodeException ex)
        {
            Log.Warning($"video: decoding through ffmpeg instead: {ex.Message}");
            _ownDecodingOnly = true;
            return null;
        }
    }

    private Process StartWithErrors(List<string> args, bool keepHeap)
    {
        _videoErrors = new StringBuilder();
        var process = Start(Tool("ffmpeg"), args, keepHeap);
        var errors = _videoErrors;
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.BeginErrorReadLine();
        return process;
    }

    // A 720p picture is 1.4 MB; the system's 64 KB pipe would pass it in many small hand-overs between the processes.
    private static void WidenPipe(Stream stream)
    {
        const int SetPipeSize = 1031;
        if (!OperatingSystem.IsLinux() || stream is not System.IO.Pipes.PipeStream pipe) return;
        int fd = (int)pipe.SafePipeHandle.DangerousGetHandle();
        fcntl(fd, SetPipeSize, 1 << 20);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    // The pipe read straight from its descriptor: the stream's own read allocated now and then, and a looping video
    // reads a picture every frame. The handle is held while reading, so a close from Dispose waits for it.
    private static unsafe int ReadPipe(Stream stream, Span<byte> buffer)
    {
        const int Interrupted = 4, WouldBlock = 11;
        if (!OperatingSystem.IsLinux() || stream is not System.IO.Pipes.PipeStream pipe) return stream.Read(buffer);
        var handle = pipe.SafePipeHandle;
        bool held = false;
        try
        {
            handle.DangerousAddRef(ref held);
            fixed (byte* p = buffer)
            {
                while (true)
                {
                    nint n = read((int)handle.DangerousGetHandle(), p, buffer.Length);
                    if (n >= 0) return (int)n;
                    int error = Marshal.GetLastPInvokeError();
                    if (error == WouldBlock) return stream.Read(buffer);
                    if (error != Interrupted) throw new IOException($"reading the pictures failed (errno {error})");
                }
            }
        }
        finally
        {
            if (held) handle.DangerousRelease();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint read(int fd, byte* buffer, nint count);

    private string Errors()
    {
        lock (_videoErrors) return _videoErrors.ToString();
    }

    private List<string> InputArguments(bool probe = false, bool endless = false)
    {
        var args = new List<string> { "-hide_banner", "-v", "error", "-protocol_whitelist", _location.Protocols, "-format_whitelist", Formats };
        if (!probe) args.Insert(0, "-nostdin");
        if (_location.IsRemote) args.AddRange(["-rw_timeout", "15000000"]);
        if (endless) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(["-i", _location.Input]);
        // ffprobe reads its options before the input; ffmpeg's output options follow it. Both accept this order.
        return args;
    }

    internal static VideoStreamInfo ParseProbe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        bool audio = false;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                if (type == "video" && video == null) video = s;
                else if (type == "audio") audio = true;
            }
        }
        if (video is not { } v) throw new VideoDecodeException("the file holds no video stream");
        int width = Int(v, "width"), height = Int(v, "height");
        if (width <= 0 || height <= 0) throw new VideoDecodeException($"the video stream has no picture size ({width}x{height})");
        double rate = Rational(v, "avg_frame_rate");
        if (rate <= 0) rate = Rational(v, "r_frame_rate");
        if (rate <= 0 || rate > 1000) throw new VideoDecodeException("the video stream has no usable frame rate");
        double duration = Double(v, "duration");
        if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Double(format, "duration");
        long frames = Int(v, "nb_frames");
        if (frames <= 0 && duration > 0) frames = (long)Math.Round(duration * rate);
        double length = frames > 0 ? frames / rate : Math.Max(0, duration);
        string space = v.TryGetProperty("color_space", out var cs) ? cs.GetString() ?? "" : "";
        string range = v.TryGetProperty("color_range", out var cr) ? cr.GetString() ?? "" : "";
        string pixels = v.TryGetProperty("pix_fmt", out var pf) ? pf.GetString() ?? "" : "";
        string codec = v.TryGetProperty("codec_name", out var cn) ? cn.GetString() ?? "" : "";
        return new VideoStreamInfo(width, height, rate, Math.Max(0, frames), length, audio)
        {
            // Untagged streams follow the usual convention: HD sizes use the HD matrix.
            Bt709 = space == "bt709" || (space is "" or "unknown" && height >= 720),
            FullRange = range == "pc" || pixels == "yuvj420p",
            Codec = codec,
            // An unknown coding (an old ffprobe) is taken as the common one; ffmpeg converts to it if need be.
            Format = pixels is "" or "yuv420p" or "yuvj420p" ? VideoPictureFormat.Yuv420 : VideoPictureFormat.Rgba,
        };
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && (p.ValueKind == JsonValueKind.Number ? p.TryGetInt32(out int n) : int.TryParse(p.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) ? n : 0;

    private static double Double(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    private static double Rational(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p) || p.GetString() is not { } text) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double plain) ? plain : 0;
        return double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double den) && den > 0 ? num / den : 0;
    }

    private sealed class Output
    {
        public byte[] Bytes = [];
        public string Text => Encoding.UTF8.GetString(Bytes);
    }

    private (int Code, Output Stdout, string Stderr) RunToEnd(string tool, List<string> args, bool binary = false)
    {
        Process process;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            process = _running = Start(tool, args);
        }
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.BeginErrorReadLine();
        using var buffer = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(buffer);
        process.WaitForExit();
        string err;
        lock (errors) err = errors.ToString();
        int code;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _running = null;
            code = process.ExitCode;
            Close(process);
        }
        return (code, new Output { Bytes = buffer.ToArray() }, err);
    }

    // The raw encoder and the demuxer make a packet of a picture's size for every picture. glibc hands blocks that
    // large back to the system when they are freed (mapped on their own, or trimmed off the heap), so each picture
    // paid for the kernel finding and clearing fresh pages (~60 page faults a picture at 720p); kept in the heap they
    // are reused. Only for the picture process, and only when the environment sets no glibc tunables of its own.
    internal const string HeapTunables = "glibc.malloc.mmap_threshold=16777216:glibc.malloc.trim_threshold=67108864";

    private static Process Start(string tool, List<string> args, bool keepHeap = false)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        if (keepHeap && OperatingSystem.IsLinux() && !info.Environment.ContainsKey("GLIBC_TUNABLES")) info.Environment["GLIBC_TUNABLES"] = HeapTunables;
        try
        {
            return Process.Start(info) ?? throw new VideoDecodeException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new VideoDecodeException($"{tool} cannot be run ({ex.Message}); install ffmpeg");
        }
    }

    private static void Keep(StringBuilder errors, string? line)
    {
        if (line == null) return;
        lock (errors)
        {
            errors.AppendLine(line);
            if (errors.Length > StderrKept) errors.Remove(0, errors.Length - StderrKept);
        }
    }

    private static string Describe(string stderr, string fallback)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : fallback;
    }

    private static void Kill(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        Close(process);
    }

    /// <summary>
    /// Disposing a process leaves a standard stream read synchronously open (its pipe lives until the finalizer),
    /// so the pipe from ffmpeg is closed here first.
    /// </summary>
    private static void Close(Process process)
    {
        try { process.StandardOutput.Dispose(); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    private static string Tool(string name) => ToolFolder.Length == 0 ? name : Path.Combine(ToolFolder, name);

    private static bool Exists(string tool) => Path.IsPathRooted(tool)
        ? File.Exists(tool)
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
}
