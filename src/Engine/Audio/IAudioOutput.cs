namespace Engine.Audio;

/// <summary>Where the mixed sound goes: the sound device, or the null output on machines without one.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output frames per second (each frame is one stereo pair).</summary>
    int SampleRate { get; }

    /// <summary>Called once per frame: pulls as many frames from <paramref name="mixer"/> as the output consumed.</summary>
    void Pump(AudioMixer mixer, double realDeltaSeconds);
}
