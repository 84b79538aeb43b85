/*
 * Checks the mixer by arithmetic on what reaches a null output. Clips hold one constant value, so
 * the expected sum of magnitudes is output frames times 2 channels times value times gain. Sources
 * start voices in the shared AudioSystem mixer, and a voice advances only when frames are consumed
 * or mixed, which lets a test decide exactly how much time passes. The output is installed before
 * each test and the audio system shut down after it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests : EngineTestBase
{
    private const int Rate = 48000;
    private readonly NullAudioOutput _out = new(Rate);

    public AudioMixerTests() => AudioSystem.UseOutput(_out);

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// A length in samples means frames per channel, so the array holds samples times channels
    /// values.
    /// </summary>
    private static AudioClip Constant(string name, int samples, float value, int channels = 1, int frequency = Rate)
    {
        var data = new float[samples * channels];
        Array.Fill(data, value);
        return new AudioClip(name, data, channels, frequency);
    }

    private static AudioSource Source(Action<AudioSource>? setup = null)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        setup?.Invoke(source);
        return source;
    }

    /// <summary>
    /// At pitch 2, 400 output frames use up 800 of the clip's 1000, so it is still playing. A muted
    /// clip runs to its end but adds nothing to the sum. A looping clip keeps counting past its
    /// length: 2500 output frames are 2500 played, not 500.
    /// </summary>
    [Theory]
    // volume, pitch, mute, loop, output frames consumed → clip frames played, finished, sum of magnitudes
    [InlineData(1f, 1f, false, false, 2000, 1000, true, 2 * 1000 * 0.5)]
    [InlineData(0.5f, 1f, false, false, 2000, 1000, true, 2 * 1000 * 0.25)]
    [InlineData(1f, 2f, false, false, 400, 800, false, 2 * 400 * 0.5)]
    [InlineData(1f, 1f, true, false, 2000, 1000, true, 0.0)]
    [InlineData(1f, 1f, false, true, 2500, 2500, false, 2 * 2500 * 0.5)]
    public void A_played_clip_reaches_the_null_output_with_its_length_and_volume(
        float volume, float pitch, bool mute, bool loop, int consume, long played, bool finished, double magnitude)
    {
        var source = Source(s => { s.Clip = Constant("tone", 1000, 0.5f); s.Volume = volume; s.Pitch = pitch; s.Mute = mute; s.Loop = loop; });
        source.Play();
        _out.Consume(AudioSystem.Mixer, consume);

        var record = Assert.Single(AudioSystem.Mixer.History);
        Assert.Equal("tone", record.ClipName);
        Assert.Equal(played, record.ClipFramesPlayed);
        Assert.Equal(finished, record.Finished);
        Assert.Equal(!finished, source.IsPlaying);
        Assert.Equal(magnitude, _out.SumOfMagnitudes, 3);
    }

    [Fact]
    public void One_shots_play_over_the_clip_at_their_own_scale_and_stop_with_the_source()
    {
        var source = Source(s => { s.Clip = Constant("music", 10000, 0.1f); s.Loop = true; });
        source.Play();
        source.PlayOneShot(Constant("hit", 100, 0.5f), 0.5f);
        _out.Consume(AudioSystem.Mixer, 100);
        // The hit is 0.5 at scale 0.5, so 0.25 on top of the music's 0.1: 100 frames in 2 channels
        // sum to 70.
        Assert.Equal(100 * 2 * (0.1 + 0.25), _out.SumOfMagnitudes, 3);

        // Started so that Stop has both a one-shot and the looping clip to end; 1000 frames are
        // too long for it to have finished alone.
        source.PlayOneShot(Constant("hit2", 1000, 0.5f));
        source.Stop();
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        Assert.False(source.IsPlaying);
    }

    // A script's volume that is no number (0/0) or endless: that sound is silent, and the music beside it plays on
    // rather than the whole mix turning to NaN.
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(float.PositiveInfinity, float.NaN)]
    public void A_volume_that_is_no_number_silences_only_its_own_sound(float volume, float oneShotScale)
    {
        var music = Source(s => { s.Clip = Constant("music", 10000, 0.1f); s.Loop = true; });
        music.Play();
        var effects = Source(s => s.Volume = volume);
        effects.PlayOneShot(Constant("hit", 100, 0.5f), oneShotScale);
        _out.Consume(AudioSystem.Mixer, 100);
        Assert.Equal(100 * 2 * 0.1, _out.SumOfMagnitudes, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var source = Source(s => s.Clip = Constant("tone", 1000, 0.5f));
        source.Play();
        _out.Consume(AudioSystem.Mixer, 480);
        source.Pause();
        _out.Consume(AudioSystem.Mixer, 480);
        // 480 frames at 48000 Hz are 0.01 s. The output consumed 960 by now, but the half spent in
        // pause must not count.
        Assert.Equal(0.01f, source.Time, 4);
        source.UnPause();
        _out.Consume(AudioSystem.Mixer, 480);
        Assert.Equal(0.02f, source.Time, 4);
    }

    /// <summary>
    /// The gain falls in a straight line between the two distances: at 5.5 it is (10 - 5.5) / (10 -
    /// 1) = 0.5. The clip's value is 1 and its source volume is left alone, so one mixed stereo
    /// frame holds the two gains themselves.
    /// </summary>
    [Theory]
    // source position relative to a listener at the origin facing +z (right is +x) → left gain, right gain
    [InlineData(0f, 0f, 1f, 1f, 1f)]     // inside the minimum distance
    [InlineData(0f, 0f, 5.5f, 0.5f, 0.5f)] // half way between minimum 1 and maximum 10
    [InlineData(0f, 0f, 20f, 0f, 0f)]     // past the maximum
    [InlineData(5.5f, 0f, 0f, 0f, 0.5f)]  // to the right: only the right channel
    public void A_3d_source_is_attenuated_and_panned_from_the_listener(float x, float y, float z, float left, float right)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var source = Source(s => { s.Clip = Constant("tone", 100, 1f); s.SpatialBlend = 1f; s.MinDistance = 1f; s.MaxDistance = 10f; });
        source.Transform.Position = new Vector3(x, y, z);
        source.Play();
        var buffer = new float[2];
        AudioSystem.Mixer.Mix(buffer, Rate);
        Assert.Equal(left, buffer[0], 3);
        Assert.Equal(right, buffer[1], 3);
    }

    [Fact]
    public void A_burst_of_one_shots_is_capped_by_dropping_the_oldest()
    {
        var source = Source();
        var clip = Constant("click", 10000, 0.1f);
        // Nothing is mixed between the calls, so no click can finish by itself and only the cap
        // can hold the count down.
        for (int i = 0; i < AudioMixer.MaxVoices + 10; i++) source.PlayOneShot(clip);
        Assert.Equal(AudioMixer.MaxVoices, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Hits_played_again_and_again_over_looping_music_make_no_garbage_and_keep_the_music_record()
    {
        // A fight plays a sound for every hit; each was a new voice and a new record.
        var music = Source(s => { s.Clip = Constant("music", 1000, 0.1f); s.Loop = true; });
        music.Play();
        var musicRecord = Assert.Single(AudioSystem.Mixer.History);
        var hits = Source();
        var thump = Constant("thump", 100, 0.5f);
        // 150 frames are more than the thump's 100, so each hit has ended before the next begins
        // and its voice and record can be used again.
        void Hit()
        {
            hits.PlayOneShot(thump, 0.5f);
            _out.Consume(AudioSystem.Mixer, 150);
        }
        // Warm-up: code gets compiled, buffers reach their size and the history fills, so that
        // those one-time allocations fall outside the measurement.
        for (int i = 0; i < 300; i++) Hit();

        // The counter is for this thread alone, so other tests running in parallel do not disturb
        // it. The assertions stay after the second reading because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Hit();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The music's record left the history while it still played: it is not handed to a hit.
        Assert.Equal("music", musicRecord.ClipName);
        Assert.False(musicRecord.Finished);
        Assert.True(music.IsPlaying);
        var last = AudioSystem.Mixer.History.Last();
        Assert.Equal(("thump", true, true, 100L), (last.ClipName, last.OneShot, last.Finished, last.ClipFramesPlayed));
        Assert.Equal(1, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Unloaded_or_destroyed_clips_and_sources_stop_playing()
    {
        var clip = Constant("tone", 10000, 0.5f);
        var source = Source(s => s.Clip = clip);
        source.Play();
        clip.UnloadAudioData();
        // The voice is found to have lost its data when the mixer next runs, so a few frames must
        // be consumed before the count drops.
        _out.Consume(AudioSystem.Mixer, 10);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);

        // Playing a clip whose data is unloaded starts no voice.
        source.Play();
        Assert.False(source.IsPlaying);
        var other = Source(s => s.Clip = Constant("other", 10000, 0.5f));
        other.Play();
        // Here no frames are consumed: destroying the object has to end its voice at once.
        EngineObject.DestroyImmediate(other.SceneObject);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void The_frame_loop_pumps_the_output_in_real_time()
    {
        var source = Source(s => { s.Clip = Constant("tone", Rate * 4, 0.5f); });
        source.Play();
        FrameLoop.RunFrames(30, 1.0 / 60.0);
        // 30 frames of 1/60 s are half a second, so 24000 output frames. The 2 either way leave
        // room for rounding, as 1/60 has no exact binary form.
        Assert.InRange(_out.FramesConsumed, Rate / 2 - 2, Rate / 2 + 2);
    }
}
