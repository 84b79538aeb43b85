using Raylib_cs;

namespace Engine.Audio;

/// <summary>The sound device through raylib: one stereo float stream fed from the mixer as its buffers drain.</summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 2048;
    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    public int SampleRate => 48000;

    /// <summary>Opens the sound device; null when the machine has none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(48000, 32, 2);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public unsafe void Pump(AudioMixer mixer, double realDeltaSeconds)
    {
        if (_disposed) return;
        // The device drains whole buffers; refill each one it has finished with.
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            mixer.Mix(_buffer, SampleRate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
