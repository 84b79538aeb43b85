using System.Buffers.Binary;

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
    public int Samples => Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Reads a RIFF/WAVE file of 8-, 16- or 24-bit integer or 32-bit float PCM. Throws <see cref="FormatException"/> naming <paramref name="name"/>.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a RIFF/WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            int start = pos + 8;
            if (size < 0 || start + size > wav.Length) throw new FormatException($"{name}: chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException($"{name}: fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(wav[start..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(start + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(start + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(start + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = wav.Slice(start, size);
                haveData = true;
            }
            pos = start + size + (size & 1);
        }
        if (channels == 0 || rate <= 0) throw new FormatException($"{name}: no usable fmt chunk");
        if (!haveData) throw new FormatException($"{name}: no data chunk");

        const int Pcm = 1, Float = 3;
        float[] samples;
        if (format == Pcm && bits == 16)
        {
            samples = new float[data.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        else if (format == Pcm && bits == 8)
        {
            samples = new float[data.Length];
            for (int i = 0; i < samples.Length; i++) samples[i] = (data[i] - 128) / 128f;
        }
        else if (format == Pcm && bits == 24)
        {
            samples = new float[data.Length / 3];
            for (int i = 0; i < samples.Length; i++)
            {
                int v = data[i * 3] | (data[i * 3 + 1] << 8) | ((sbyte)data[i * 3 + 2] << 16);
                samples[i] = v / 8388608f;
            }
        }
        else if (format == Float && bits == 32)
        {
            samples = new float[data.Length / 4];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        }
        else throw new FormatException($"{name}: sample format {format} with {bits} bits is not supported");
        return new AudioClip(name, samples, channels, rate);
    }
}
