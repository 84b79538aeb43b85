namespace Engine.Assets;

/// <summary>
/// Reads the frames of a streamed clip from its file, a block at a time, into a window the mixer plays from. One
/// reader per playing voice, each with its own file handle; main thread only.
/// </summary>
internal sealed class WavStreamReader : IDisposable
{
    /// <summary>Frames read at a time: about a tenth of a second at 44.1 kHz.</summary>
    public const int WindowFrames = 4096;

    private readonly FileStream _file;
    private readonly long _fileOffset;
    private readonly WavLayout _layout;
    private readonly byte[] _bytes;

    public WavStreamReader(string path, long fileOffset, WavLayout layout)
    {
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        _fileOffset = fileOffset;
        _layout = layout;
        _bytes = new byte[WindowFrames * layout.BlockAlign];
        Window = new float[WindowFrames * layout.Channels];
    }

    /// <summary>Interleaved samples of the frames from <see cref="WindowStart"/> on.</summary>
    public float[] Window { get; }

    public long WindowStart { get; private set; } = -1;

    public int WindowCount { get; private set; }

    /// <summary>Frames read from the file so far (each read of a window counts its frames).</summary>
    public long FramesRead { get; private set; }

    /// <summary>True when <paramref name="frame"/> is in the window.</summary>
    public bool Holds(long frame) => frame >= WindowStart && frame < WindowStart + WindowCount;

    /// <summary>Fills the window from <paramref name="frame"/> on; false when the file ended early or could not be read.</summary>
    public bool Fill(long frame)
    {
        long frames = Math.Min(WindowFrames, _layout.Frames - frame);
        WindowStart = frame;
        WindowCount = 0;
        if (frames <= 0) return false;
        int want = (int)frames * _layout.BlockAlign;
        _file.Position = _fileOffset + _layout.DataOffset + frame * _layout.BlockAlign;
        int got = 0;
        while (got < want)
        {
            int n = _file.Read(_bytes, got, want - got);
            if (n <= 0) break;
            got += n;
        }
        int whole = got / _layout.BlockAlign;
        _layout.Decode(_bytes.AsSpan(0, whole * _layout.BlockAlign), Window);
        WindowCount = whole;
        FramesRead += whole;
        return whole > 0;
    }

    public void Dispose() => _file.Dispose();
}
