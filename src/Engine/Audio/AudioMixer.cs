using System.Numerics;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Mixes every playing voice into stereo float frames for the output. Runs on the main thread, from the
/// frame loop, so sources and clips are never touched concurrently.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>A voice beyond this many drops the oldest one-shot: a burst of effects must not grow without bound.</summary>
    public const int MaxVoices = 64;
    private const int HistoryCapacity = 256;

    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioSource? Source;
        public bool OneShot;
        public float VolumeScale = 1f;
        public double Position;
        public double PlayedExact;
        public bool Paused;
        public PlayRecord Record = null!;
        /// <summary>The voice's own reader of a streamed clip (null for a clip in memory).</summary>
        public WavStreamReader? Reader;
    }

    /// <summary>
    /// What one play of a clip did: kept for a while so tests and diagnostics can read it. A finished record that
    /// has left the history serves a later play.
    /// </summary>
    public sealed class PlayRecord
    {
        public string ClipName { get; internal set; } = "";
        public bool OneShot { get; internal set; }
        /// <summary>The gain the voice was last mixed with (source volume, scale, mute, distance).</summary>
        public float Gain { get; internal set; }
        /// <summary>Clip frames consumed (clip samples per channel), looping counted in full.</summary>
        public long ClipFramesPlayed { get; internal set; }
        public bool Finished { get; internal set; }
    }

    private readonly List<Voice> _voices = [];
    private readonly Queue<PlayRecord> _history = new();
    // One-shot voices are held by the mixer alone, so a finished one can serve the next: a fight plays several
    // sounds a second.
    private readonly Stack<Voice> _freeOneShots = new();

    public int VoiceCount => _voices.Count;

    /// <summary>The latest plays, oldest first.</summary>
    public IReadOnlyCollection<PlayRecord> History => _history;

    internal Voice Start(AudioClip clip, AudioSource? source, bool oneShot, float volumeScale)
    {
        if (_voices.Count >= MaxVoices)
        {
            int oldest = _voices.FindIndex(v => v.OneShot);
            Finish(_voices[oldest < 0 ? 0 : oldest]);
        }
        PlayRecord? record = null;
        while (_history.Count >= HistoryCapacity)
        {
            var old = _history.Dequeue();
            if (old.Finished) record = old;
        }
        record ??= new PlayRecord();
        record.ClipName = clip.Name;
        record.OneShot = oneShot;
        record.Gain = 0f;
        record.ClipFramesPlayed = 0;
        record.Finished = false;
        _history.Enqueue(record);
        var voice = oneShot && _freeOneShots.TryPop(out var free) ? free : new Voice();
        voice.Clip = clip;
        voice.Source = source;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Position = 0;
        voice.PlayedExact = 0;
        voice.Paused = false;
        voice.Record = record;
        voice.Reader = null;
        _voices.Add(voice);
        if (clip.IsStreamed)
        {
            try { voice.Reader = clip.OpenReader(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"audio: cannot stream \"{clip.Name}\": {ex.Message}");
                Finish(voice);
            }
        }
        return voice;
    }

    internal void Stop(Voice voice) => Finish(voice);

    /// <summary>Stops every voice of <paramref name="source"/>, its one-shots included.</summary>
    internal void StopAll(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source) Finish(_voices[i]);
    }

    internal bool IsPlaying(Voice? voice) => voice != null && !voice.Record.Finished;

    /// <summary>Stops every voice and forgets the history.</summary>
    public void StopEverything()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Finish(_voices[i]);
        _history.Clear();
    }

    private void Finish(Voice voice)
    {
        voice.Record.Finished = true;
        bool wasPlaying = _voices.Remove(voice);
        voice.Reader?.Dispose();
        voice.Reader = null;
        voice.Source?.OnVoiceEnded(voice);
        // Only once: a voice finished again must not serve two plays.
        if (voice.OneShot && wasPlaying)
        {
            voice.Clip = null!;
            voice.Source = null;
            _freeOneShots.Push(voice);
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of every voice.</summary>
    public void Mix(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        var listener = AudioSystem.Listener;
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            if (voice.Paused) continue;
            var clip = voice.Clip;
            if (EngineObject.IsAbsent(clip) || !clip.IsLoaded || clip.Samples == 0 || (clip.IsStreamed && voice.Reader == null)) { Finish(voice); continue; }
            var source = voice.Source;
            if (source != null && EngineObject.IsAbsent(source)) { Finish(voice); continue; }

            (float left, float right) = Gains(voice, listener);
            voice.Record.Gain = Math.Max(left, right);
            float pitch = source?.Pitch ?? 1f;
            double step = (double)clip.Frequency * Math.Max(0f, pitch) / outputRate;
            bool loop = !voice.OneShot && source is { Loop: true };
            if (MixVoice(voice, stereo, frames, step, left, right, loop)) Finish(voice);
        }
    }

    // Mixes one voice; true when it reached its end.
    private static bool MixVoice(Voice voice, Span<float> stereo, int frames, double step, float left, float right, bool loop)
    {
        var clip = voice.Clip;
        var reader = voice.Reader;
        float[] data = reader?.Window ?? clip.Data;
        long windowStart = 0;
        int channels = clip.Channels;
        int length = clip.Samples;
        double pos = voice.Position;
        bool ended = false;
        int mixed = 0;
        for (int i = 0; i < frames; i++, mixed++)
        {
            if (pos >= length)
            {
                if (!loop || step <= 0) { ended = true; break; }
                pos -= length;
            }
            int at = (int)pos;
            if (reader != null)
            {
                // A streamed clip reads its next block from the file when the play runs off the current one.
                if (!reader.Holds(at) && !reader.Fill(at)) { ended = true; break; }
                windowStart = reader.WindowStart;
            }
            int baseIndex = (int)(at - windowStart) * channels;
            float l = data[baseIndex];
            float r = channels > 1 ? data[baseIndex + 1] : l;
            stereo[i * 2] += l * left;
            stereo[i * 2 + 1] += r * right;
            pos += step;
        }
        voice.PlayedExact += mixed * step;
        voice.Record.ClipFramesPlayed = (long)Math.Round(Math.Min(voice.PlayedExact, loop ? double.MaxValue : length));
        voice.Position = pos;
        return ended;
    }

    private static (float Left, float Right) Gains(Voice voice, AudioListener? listener)
    {
        var source = voice.Source;
        float gain = voice.VolumeScale * (source?.Volume ?? 1f);
        if (source is { Mute: true }) gain = 0;
        if (source == null || source.SpatialBlend <= 0 || listener == null || EngineObject.IsAbsent(listener))
            return (gain, gain);

        Vector3 offset = source.Transform.Position - listener.Transform.Position;
        float distance = offset.Length();
        float near = Math.Max(0.0001f, source.MinDistance);
        float far = Math.Max(near, source.MaxDistance);
        float attenuation = distance <= near ? 1f : distance >= far ? 0f : 1f - (distance - near) / (far - near);
        float pan = 0;
        if (distance > 1e-5f)
        {
            var rightAxis = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
            pan = Math.Clamp(Vector3.Dot(offset / distance, rightAxis), -1f, 1f);
        }
        float blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        float spatialLeft = attenuation * Math.Min(1f, 1f - pan);
        float spatialRight = attenuation * Math.Min(1f, 1f + pan);
        return (gain * (1 - blend + blend * spatialLeft), gain * (1 - blend + blend * spatialRight));
    }
}
