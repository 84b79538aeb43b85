using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Where a RIFF/WAVE file keeps its samples and how they are written: the sample format, channels, rate and the data
/// chunk's place. Read from the file's first bytes, so a long file can be streamed without reading it whole.
/// </summary>
internal readonly record struct WavLayout(int Format, int Channels, int Rate, int Bits, long DataOffset, long DataLength)
{
    private const int Pcm = 1, Float = 3;

    /// <summary>The speaker positions a WAVE file can name: more channels than that is a damaged or hostile header.</summary>
    private const int MaxChannels = 18;

    public int BytesPerSample => Bits / 8;

    public int BlockAlign => Channels * BytesPerSample;

    public long Frames => DataLength / BlockAlign;

    /// <summary>
    /// The layout from <paramref name="head"/>, the first bytes of a file of <paramref name="totalLength"/> bytes; the
    /// data chunk itself may lie beyond them. Throws <see cref="FormatException"/> naming <paramref name="name"/>.
    /// </summary>
    public static WavLayout Parse(string name, ReadOnlySpan<byte> head, long totalLength)
    {
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a RIFF/WAVE file");
        long pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        long dataOffset = -1, dataLength = 0;
        while (pos + 8 <= totalLength && pos + 8 <= head.Length)
        {
            int at = (int)pos;
            var id = head.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(head[(at + 4)..]);
            long start = pos + 8;
            if (size > int.MaxValue || start + size > totalLength) throw new FormatException($"{name}: chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || start + 16 > head.Length) throw new FormatException($"{name}: fmt chunk too short");
                var fmt = head[(int)start..];
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = start;
                dataLength = size;
                // The samples follow; a format chunk after them is not looked for.
                if (channels != 0) break;
            }
            pos = start + size + (size & 1);
        }
        if (channels == 0 || rate <= 0) throw new FormatException($"{name}: no usable fmt chunk");
        if (channels > MaxChannels) throw new FormatException($"{name}: {channels.ToString(System.Globalization.CultureInfo.InvariantCulture)} channels is more than a sound file has");
        if (dataOffset < 0) throw new FormatException($"{name}: no data chunk");
        bool supported = (format == Pcm && bits is 8 or 16 or 24) || (format == Float && bits == 32);
        if (!supported) throw new FormatException($"{name}: sample format {format} with {bits} bits is not supported");
        return new WavLayout(format, channels, rate, bits, dataOffset, dataLength);
    }

    /// <summary>Turns the whole samples of <paramref name="data"/> into floats in [-1, 1]; returns how many were written.</summary>
    public int Decode(ReadOnlySpan<byte> data, Span<float> into)
    {
        int n = Math.Min(data.Length / BytesPerSample, into.Length);
        switch (Bits)
        {
            case 16:
                for (int i = 0; i < n; i++) into[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case 8:
                for (int i = 0; i < n; i++) into[i] = (data[i] - 128) / 128f;
                break;
            case 24:
                for (int i = 0; i < n; i++)
                {
                    int v = data[i * 3] | (data[i * 3 + 1] << 8) | ((sbyte)data[i * 3 + 2] << 16);
                    into[i] = v / 8388608f;
                }
                break;
            default:
                for (int i = 0; i < n; i++) into[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
        }
        return n;
    }
}
