namespace Engine.Assets;

/// <summary>Sound as interleaved samples in [-1, 1], with its channel count and sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "an audio clip needs a positive sample rate");
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Interleaved samples (empty once the audio data is unloaded).</summary>
    public float[] Data { get; private set; }

    /// <summary>False once <see cref="UnloadAudioData"/> freed the samples; such a clip plays nothing.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Frees the samples; sources stop playing the clip at their next mix.</summary>
    public void UnloadAudioData()
    {
        Data = [];
        IsLoaded = false;
    }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples => IsStreamed ? (IsLoaded ? _streamFrames : 0) : Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Reads a RIFF/WAVE file of 8-, 16- or 24-bit integer or 32-bit float PCM. Throws <see cref="FormatException"/> naming <paramref name="name"/>.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var layout = WavLayout.Parse(name, wav, wav.Length);
        var data = wav.Slice((int)layout.DataOffset, (int)layout.DataLength);
        var samples = new float[data.Length / layout.BytesPerSample];
        layout.Decode(data, samples);
        return new AudioClip(name, samples, layout.Channels, layout.Rate);
    }

    // ---- streamed clips ----

    private readonly string? _streamPath;
    private readonly long _streamOffset;
    private readonly WavLayout _streamLayout;
    private readonly int _streamFrames;

    private AudioClip(string name, string path, long offset, WavLayout layout)
    {
        Name = name;
        Data = [];
        Channels = layout.Channels;
        Frequency = layout.Rate;
        _streamPath = path;
        _streamOffset = offset;
        _streamLayout = layout;
        _streamFrames = (int)Math.Min(int.MaxValue, layout.Frames);
    }

    /// <summary>True for a clip read from its file while it plays rather than held in memory.</summary>
    public bool IsStreamed => _streamPath != null;

    /// <summary>
    /// A clip streamed from the RIFF/WAVE file at <paramref name="path"/>: only its header is read now; each play reads
    /// the samples a block at a time. Throws <see cref="IOException"/> or <see cref="FormatException"/>.
    /// </summary>
    public static AudioClip Stream(string name, string path) => Stream(name, path, 0, new FileInfo(path).Length);

    /// <summary>The same for a RIFF/WAVE file stored at <paramref name="offset"/> inside a larger file (a bundle), <paramref name="length"/> bytes long.</summary>
    public static AudioClip Stream(string name, string path, long offset, long length)
    {
        var head = new byte[(int)Math.Min(length, 4096)];
        using (var file = File.OpenRead(path))
        {
            file.Position = offset;
            file.ReadExactly(head);
        }
        return Stream(name, path, offset, head, length);
    }

    /// <summary>The same when the file's first bytes are at hand already.</summary>
    internal static AudioClip Stream(string name, string path, long offset, ReadOnlySpan<byte> head, long length) =>
        new(name, path, offset, WavLayout.Parse(name, head, length));

    /// <summary>A reader of this streamed clip's samples for one voice; the caller disposes it.</summary>
    internal WavStreamReader OpenReader() =>
        new(_streamPath ?? throw new InvalidOperationException($"audio clip \"{Name}\" is not streamed"), _streamOffset, _streamLayout);
}
