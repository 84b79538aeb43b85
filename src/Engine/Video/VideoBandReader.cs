using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Video;

/// <summary>
/// Reads every band of a picture but the first from a named pipe of its own, on a thread of its own, while the
/// decoder's thread reads the first band from ffmpeg's output: each pipe's page handling then runs on its own
/// core on both sides. The pipes live in a private folder made for the decoder; they are opened again for each
/// ffmpeg process, before it starts, so its opens never wait. Nothing is allocated per picture.
/// </summary>
internal sealed unsafe class VideoBandReader : IDisposable
{
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000, SetFlags = 4, Interrupted = 4, WouldBlock = 11;
    private const short Readable = 0x1, HungUp = 0x10;

    private readonly VideoStreamInfo _info;
    private readonly VideoBand[] _bands;
    private readonly string _folder;
    private readonly SafeFileHandle?[] _pipes;
    private readonly object _gate = new();
    private byte* _picture;
    private long _generation;
    private int _pending;
    private bool _failed;
    private volatile bool _abandoned;
    private volatile bool _disposed;
    private long _allocated;

    public VideoBandReader(VideoStreamInfo info, VideoBand[] bands)
    {
        _info = info;
        _bands = bands;
        _pipes = new SafeFileHandle?[bands.Length];
        _folder = Directory.CreateTempSubdirectory("ovik-video-").FullName;
        try
        {
            for (int i = 1; i < bands.Length; i++)
                if (mkfifo(PathOf(i), 0x180) != 0) throw new VideoDecodeException($"the picture pipes could not be made (errno {Marshal.GetLastPInvokeError()})");
        }
        catch
        {
            Directory.Delete(_folder, recursive: true);
            throw;
        }
        for (int i = 1; i < bands.Length; i++)
        {
            int band = i;
            new Thread(() => Run(band)) { IsBackground = true, Name = "video band" }.Start();
        }
    }

    /// <summary>Bytes the band threads allocated after their first picture (tests check it stays 0).</summary>
    public long AllocatedBytes => Interlocked.Read(ref _allocated);

    /// <summary>The private folder of the named pipes, removed on dispose.</summary>
    public string Folder => _folder;

    /// <summary>The named pipe ffmpeg writes band <paramref name="band"/> (from 1) to.</summary>
    public string PathOf(int band) => Path.Combine(_folder, "band" + band.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Opens the pipes afresh for a new ffmpeg process; called between pictures, before the process starts.</summary>
    public void Open()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _abandoned = false;
            for (int i = 1; i < _pipes.Length; i++)
            {
                _pipes[i]?.Dispose();
                // Opening without waiting for a writer, then reading only once poll says so: a read before ffmpeg
                // opens its end would see the end of the stream.
                int fd = open(PathOf(i), ReadOnly | NonBlocking | CloseOnExec);
                if (fd < 0) throw new VideoDecodeException($"a picture pipe could not be opened (errno {Marshal.GetLastPInvokeError()})");
                _pipes[i] = new SafeFileHandle(fd, ownsHandle: true);
                FFmpegDecoder.fcntl(fd, SetFlags, 0);
                FFmpegDecoder.WidenPipe(fd, _bands[i].Bytes(_info));
            }
        }
    }

    /// <summary>Hands the bands after the first of <paramref name="picture"/> to their threads; <see cref="End"/> must follow.</summary>
    public void Begin(byte* picture)
    {
        lock (_gate)
        {
            _picture = picture;
            _pending = _bands.Length - 1;
            _failed = false;
            _generation++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the bands handed over are read; false when a pipe ended before its band was whole.</summary>
    public bool End()
    {
        lock (_gate)
        {
            // A band thread leaves without its band once the reader is disposed.
            while (_pending > 0 && !_disposed) Monitor.Wait(_gate);
            return !_failed && !_disposed;
        }
    }

    /// <summary>The process has ended: a band still waiting for its pipe to be opened gives up.</summary>
    public void Abandon() => _abandoned = true;

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _abandoned = true;
            Monitor.PulseAll(_gate);
            foreach (var pipe in _pipes) pipe?.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private void Run(int band)
    {
        long seen = 0, baseline = -1;
        while (true)
        {
            byte* picture;
            SafeFileHandle? pipe;
            lock (_gate)
            {
                while (_generation == seen && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                seen = _generation;
                picture = _picture;
                pipe = _pipes[band];
            }
            bool whole = pipe != null && ReadBand(pipe, picture, _bands[band]);
            lock (_gate)
            {
                if (!whole) _failed = true;
                if (--_pending == 0) Monitor.PulseAll(_gate);
            }
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (baseline >= 0 && now != baseline) Interlocked.Add(ref _allocated, now - baseline);
            baseline = now;
        }
    }

    private bool ReadBand(SafeFileHandle pipe, byte* picture, VideoBand band)
    {
        bool held = false;
        try
        {
            pipe.DangerousAddRef(ref held);
            int fd = (int)pipe.DangerousGetHandle();
            for (int part = 0; part < band.Parts(_info); part++)
            {
                var (offset, length) = band.Part(_info, part);
                if (!Fill(fd, picture + offset, length)) return false;
            }
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            if (held) pipe.DangerousRelease();
        }
    }

    private bool Fill(int fd, byte* into, int length)
    {
        var wait = new PollEntry { Fd = fd, Events = Readable };
        int got = 0;
        while (got < length)
        {
            // Waits in short steps: a process that died before opening its end of the pipe never wakes the poll.
            wait.Returned = 0;
            int ready = poll(&wait, 1, 100);
            if (ready == 0)
            {
                if (_abandoned) return false;
                continue;
            }
            if (ready < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                return false;
            }
            if ((wait.Returned & (Readable | HungUp)) == 0) return false;
            nint n = FFmpegDecoder.read(fd, into + got, length - got);
            if (n > 0) got += (int)n;
            else if (n == 0) return false;
            else if (Marshal.GetLastPInvokeError() is not (Interrupted or WouldBlock)) return false;
        }
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollEntry* entries, nuint count, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
