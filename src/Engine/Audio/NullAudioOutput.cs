namespace Engine.Audio;

/// <summary>
/// Plays into nothing, at the pace of real time: every frame it mixes as many output frames as the elapsed time
/// holds and counts them, so a machine without a sound device runs the same sources and tests can check what
/// was played.
/// </summary>
public sealed class NullAudioOutput(int sampleRate = 48000) : IAudioOutput
{
    private double _owed;
    private float[] _buffer = new float[2048];

    public int SampleRate { get; } = sampleRate;

    /// <summary>Output frames consumed since start.</summary>
    public long FramesConsumed { get; private set; }

    /// <summary>The sum of absolute sample values mixed since start (a measure of how loud it was).</summary>
    public double SumOfMagnitudes { get; private set; }

    public void Pump(AudioMixer mixer, double realDeltaSeconds)
    {
        _owed += Math.Max(0, realDeltaSeconds) * SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        Consume(mixer, frames);
    }

    /// <summary>Mixes and drops <paramref name="frames"/> output frames at once (tests step time this way).</summary>
    public void Consume(AudioMixer mixer, int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, _buffer.Length / 2);
            var span = _buffer.AsSpan(0, n * 2);
            mixer.Mix(span, SampleRate);
            double sum = 0;
            foreach (float s in span) sum += Math.Abs(s);
            SumOfMagnitudes += sum;
            FramesConsumed += n;
            frames -= n;
        }
    }

    public void Dispose() => _buffer = [];
}
