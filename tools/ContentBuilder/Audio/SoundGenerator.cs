namespace ContentBuilder.Audio;

/// <summary>
/// The game's world music and hit sound, made here from notes and noise rather than recorded: a slow two-voice tune
/// over a bass line that loops without a seam, and a short thump with a noisy attack. Both are 16-bit mono WAV files
/// packed into the sounds bundle; the music is long enough that the client streams it from the bundle file.
/// </summary>
public static class SoundGenerator
{
    public const string MusicPath = "sounds/music/town.wav";
    public const string HitPath = "sounds/hit.wav";
    private const int Rate = 22050;

    // The tune: one note per beat at 100 beats a minute, in semitones from A4 (0 = a rest); the bass holds one note a bar.
    private static readonly int[] s_melody = [3, 7, 10, 7, 5, 3, 0, 2, 3, 7, 12, 10, 7, 5, 3, 0, 2, 5, 8, 7, 5, 3, 2, 0, -2, 2, 5, 3, 2, 0, 0, 0];
    private static readonly int[] s_bass = [-21, -16, -14, -19, -21, -16, -18, -21];

    public static List<(string Rel, string File)> Generate(string assetsOut, BuildReport report, HashSet<string> produced)
    {
        var list = new List<(string, string)>();
        foreach (var (rel, bytes) in new[] { (MusicPath, Music()), (HitPath, Hit()) })
        {
            string path = Path.Combine(assetsOut, rel.Replace('/', Path.DirectorySeparatorChar));
            Builder.WriteIfChanged(path, bytes, report, produced);
            list.Add((rel, path));
        }
        return list;
    }

    internal static byte[] Music()
    {
        const double beat = 60.0 / 100.0;
        int beatSamples = (int)(beat * Rate);
        var samples = new float[s_melody.Length * beatSamples];
        for (int n = 0; n < s_melody.Length; n++)
        {
            if (s_melody[n] != 0) Note(samples, n * beatSamples, beatSamples, Frequency(s_melody[n]), 0.22f, 2);
            // A soft echo of the melody a fifth below, half a beat late.
            if (s_melody[n] != 0) Note(samples, n * beatSamples + beatSamples / 2, beatSamples, Frequency(s_melody[n] - 7), 0.08f, 1);
        }
        int bar = beatSamples * 4;
        for (int b = 0; b < s_bass.Length; b++) Note(samples, b * bar, bar, Frequency(s_bass[b]), 0.18f, 3);
        return Wav(samples);
    }

    internal static byte[] Hit()
    {
        int n = Rate / 5;
        var samples = new float[n];
        var random = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double body = Math.Sin(2 * Math.PI * (90 + 140 * Math.Exp(-t * 30)) * t) * Math.Exp(-t * 18);
            double noise = (random.NextDouble() * 2 - 1) * Math.Exp(-t * 60);
            samples[i] = (float)(0.7 * body + 0.35 * noise);
        }
        return Wav(samples);
    }

    private static double Frequency(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    // Adds a note with a quick attack and an exponential fade, made of its first few harmonics; notes that run past
    // the end wrap to the start, so the loop has no seam.
    private static void Note(float[] into, int start, int length, double frequency, float level, int harmonics)
    {
        int attack = Rate / 100;
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Rate;
            double envelope = Math.Min(1.0, (double)i / attack) * Math.Exp(-3.0 * i / length);
            double v = 0;
            for (int h = 1; h <= harmonics; h++) v += Math.Sin(2 * Math.PI * frequency * h * t) / (h * h);
            into[(start + i) % into.Length] += (float)(level * envelope * v);
        }
    }

    private static byte[] Wav(float[] samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
