/*
 * Compares streamed playback with the same WAV held whole in memory, sample by sample. WAV files
 * are generated into a temporary directory made for each test, and both clips go through the
 * shared mixer in turn. Further tests cover the end of a clip, a file that vanishes, damaged
 * headers and the choice a bundle makes between streaming and holding a sound.
 */
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Clips streamed from their file: the null output hears exactly what the same clip held in memory gives, across the
/// reader's block boundaries, looping and at another pitch; a long sound in a bundle file streams from it.
/// </summary>
public class StreamedClipTests : EngineTestBase
{
    private const int Rate = 48000;
    private readonly NullAudioOutput _out = new(Rate);
    private readonly string _dir = Directory.CreateTempSubdirectory("streamed-clip").FullName;

    public StreamedClipTests()
    {
        AudioSystem.UseOutput(_out);
        AssetBundle.UnloadAllAssetBundles(true);
    }

    public override void Dispose()
    {
        // Audio and bundles are shut down before the directory is deleted, because streamed clips
        // read from files inside it.
        AudioSystem.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>A WAV of a saw-tooth (a different value on every frame and channel), 16-bit or 32-bit float.</summary>
    private static byte[] Wav(int frames, int channels, int bits, int rate = Rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int bytes = bits / 8, data = frames * channels * bytes;
        // The extra 12 bytes are the LIST chunk: id, size and 4 bytes of content. With it in place
        // the channel count lies at offset 34, the rate at 36 and the bits per sample at 46, which
        // the damaged-header test relies on.
        w.Write("RIFF"u8); w.Write(36 + data + 12); w.Write("WAVE"u8);
        // A chunk the reader must step over before the format.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        // Format code 3 is IEEE float and 1 is integer PCM.
        w.Write("fmt "u8); w.Write(16); w.Write((short)(bits == 32 ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                // Runs from -100/128 to 99/128 and repeats only after 200 frames, so a reader off
                // by a frame or a channel is heard as a difference. Multiples of 1/128 convert to
                // 16 bits without rounding: the first is -0.78125, stored as -25600.
                float v = ((f * 7 + c * 3) % 200 - 100) / 128f;
                if (bits == 32) w.Write(v);
                else w.Write((short)(v * 32768f));
            }
        w.Flush();
        return ms.ToArray();
    }

    // Plays the clip on a fresh source and returns every output sample of `consume` frames, in blocks of 1000.
    private float[] Play(AudioClip clip, bool loop, float pitch, int consume)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        var heard = new float[consume * 2];
        // Mixes directly, so the null output's counters do not move. The minimum shortens the last
        // block when the length is no multiple of 1000.
        for (int at = 0; at < consume; at += 1000)
            AudioSystem.Mixer.Mix(heard.AsSpan(at * 2, Math.Min(1000, consume - at) * 2), Rate);
        // Without this a looping clip would go on sounding in the next call's result.
        source.Stop();
        return heard;
    }

    /// <summary>
    /// Each row passes an edge: the first two run 2000 frames beyond the end, and the third loops
    /// through 9000 frames three times and a bit. At pitch 1.5, 25000 output frames need 37500 of
    /// the clip, so it wraps once. At 0.75, 8000 need 6000 and the clip has only 5000.
    /// </summary>
    public static TheoryData<int, int, int, bool, float, int> Cases => new()
    {
        // frames, channels, bits, loop, pitch, output frames
        { 10000, 1, 16, false, 1f, 12000 },
        { 10000, 2, 16, false, 1f, 12000 },
        { 9000, 2, 32, true, 1f, 30000 },
        { 20000, 1, 16, true, 1.5f, 25000 },
        { 5000, 2, 16, false, 0.75f, 8000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_streamed_clip_sounds_exactly_like_the_same_clip_held_in_memory(int frames, int channels, int bits, bool loop, float pitch, int consume)
    {
        var wav = Wav(frames, channels, bits);
        string path = Path.Combine(_dir, "tune.wav");
        File.WriteAllBytes(path, wav);
        var streamed = AudioClip.Stream("tune", path);
        var whole = AudioClip.FromWav("tune", wav);

        Assert.True(streamed.IsStreamed);
        Assert.Empty(streamed.Data);
        Assert.Equal(whole.Samples, streamed.Samples);
        Assert.Equal(channels, streamed.Channels);
        var expected = Play(whole, loop, pitch, consume);
        var heard = Play(streamed, loop, pitch, consume);
        // Compared without tolerance: both ways must feed the mixer the same values.
        Assert.Equal(expected, heard);
        // The history is in order of playing, so the first record is the clip in memory and the
        // second the streamed one.
        var records = AudioSystem.Mixer.History.ToArray();
        Assert.Equal(records[0].ClipFramesPlayed, records[1].ClipFramesPlayed);
    }

    [Fact]
    public void A_streamed_clip_counts_its_frames_on_the_null_output_and_stops_at_its_end()
    {
        string path = Path.Combine(_dir, "short.wav");
        File.WriteAllBytes(path, Wav(6000, 1, 16));
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Stream("short", path);
        source.Play();

        _out.Consume(AudioSystem.Mixer, 10000);

        var record = Assert.Single(AudioSystem.Mixer.History);
        Assert.Equal(6000, record.ClipFramesPlayed);
        Assert.True(record.Finished);
        Assert.False(source.IsPlaying);
        // The output goes on counting through the 4000 silent frames after the clip's end.
        Assert.Equal(10000, _out.FramesConsumed);
        Assert.True(_out.SumOfMagnitudes > 0);
    }

    [Fact]
    public void A_streamed_clip_whose_file_went_away_plays_nothing_and_says_why()
    {
        string path = Path.Combine(_dir, "gone.wav");
        File.WriteAllBytes(path, Wav(6000, 1, 16));
        // Made while the file still exists, so the header is read and the failure comes only with
        // playback. It must end the sound with a logged error, not an exception.
        var clip = AudioClip.Stream("gone", path);
        File.Delete(path);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        _out.Consume(AudioSystem.Mixer, 2000);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, _out.SumOfMagnitudes);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("audio: cannot stream \"gone\""));
    }

    // A header from a damaged or hostile file is refused when the clip is made. A channel count far beyond any
    // speaker layout would have each playing voice take gigabytes for its read window.
    [Theory]
    [InlineData("channels", 34, 65535)]
    [InlineData("channels", 34, 0)]
    [InlineData("rate", 36, 0)]
    [InlineData("bits", 46, 12)]
    [InlineData("cut", 40, 0)]
    public void A_file_whose_header_is_damaged_or_hostile_is_refused(string what, int at, int value)
    {
        var wav = Wav(100, 1, 16);
        // A cut at 40 ends the file inside the format chunk, just after the rate; the value is
        // then unused. The rate is a 4-byte field, while channels and bits take 2.
        if (what == "cut") wav = wav[..at];
        else if (what == "rate") BitConverter.TryWriteBytes(wav.AsSpan(at), value);
        else BitConverter.TryWriteBytes(wav.AsSpan(at), (ushort)value);
        string path = Path.Combine(_dir, what + ".wav");
        File.WriteAllBytes(path, wav);
        Assert.Throws<FormatException>(() => AudioClip.Stream(what, path));
    }

    /// <summary>
    /// Streaming needs both a bundle on disk and a long sound: 400000 frames are 800000 bytes, 4000
    /// only 8000. A bundle in memory has no file to read from, so its sound is held whole whatever
    /// the length.
    /// </summary>
    [Theory]
    [InlineData(true, 400000, true)]
    [InlineData(true, 4000, false)]
    [InlineData(false, 400000, false)]
    public void A_long_sound_of_a_bundle_file_streams_from_that_file(bool fromFile, int frames, bool streams)
    {
        var wav = Wav(frames, 1, 16);
        var bytes = BundleFormat.Write([new BundleEntry("Assets/Res/sounds/tune.wav", AssetKind.AudioClip, wav)]);
        AssetBundle? bundle;
        if (fromFile)
        {
            string path = Path.Combine(_dir, "sounds.ab");
            File.WriteAllBytes(path, bytes);
            bundle = AssetBundle.LoadFromFile(path);
        }
        else bundle = AssetBundle.LoadFromMemory(bytes, "sounds.ab", out _, out _);
        var clip = bundle!.LoadAsset<AudioClip>("Assets/Res/sounds/tune.wav")!;

        Assert.Equal(streams, clip.IsStreamed);
        Assert.Equal(frames, clip.Samples);
        // Whichever way was chosen, the sound must be the same; the 4000-frame clip also runs past
        // its end here.
        Assert.Equal(Play(AudioClip.FromWav("tune", wav), false, 1f, 5000), Play(clip, false, 1f, 5000));
    }
}
