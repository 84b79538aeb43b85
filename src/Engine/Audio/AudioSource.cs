using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays a clip (looping or not) and one-shots on top of it. Volume, mute and pitch apply while playing;
/// a spatial blend above 0 attenuates with distance to the listener, linearly from the minimum to the maximum
/// distance, and pans by its side.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioMixer.Voice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    public float Volume
    {
        get => _volume;
        // A NaN would pass the clamp and turn the whole mix, other sounds too, into NaN: it is silence.
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => AudioSystem.Mixer.IsPlaying(_voice) && !_voice!.Paused;

    /// <summary>Seconds into the clip (0 when nothing plays).</summary>
    public float Time => _voice is { } v && AudioSystem.Mixer.IsPlaying(v) ? (float)(v.Position / v.Clip.Frequency) : 0f;

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Plays the clip from its start, replacing what this source played before (not its one-shots).</summary>
    public void Play()
    {
        StopMain();
        if (EngineObject.IsAbsent(Clip) || !Clip.IsLoaded) return;
        _voice = AudioSystem.Mixer.Start(Clip, this, oneShot: false, volumeScale: 1f);
    }

    public void Stop()
    {
        StopMain();
        AudioSystem.Mixer.StopAll(this);
    }

    public void Pause()
    {
        if (_voice != null) _voice.Paused = true;
    }

    public void UnPause()
    {
        if (_voice != null) _voice.Paused = false;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (EngineObject.IsAbsent(clip) || !clip.IsLoaded) return;
        // A scale of no number or without end cannot be mixed (it would turn every sound into NaN): it plays silent.
        AudioSystem.Mixer.Start(clip, this, oneShot: true, volumeScale: float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f);
    }

    private void StopMain()
    {
        if (_voice != null && AudioSystem.Mixer.IsPlaying(_voice)) AudioSystem.Mixer.Stop(_voice);
        _voice = null;
    }

    internal void OnVoiceEnded(AudioMixer.Voice voice)
    {
        if (voice == _voice) _voice = null;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
