/*
 * Drives OvikAudioMgr against a bundle of generated wav clips and a null output, covering
 * background music, one-shot sounds, volume scales and reset. The constructor builds the bundle,
 * the audio host and the manager; a test then asks for sounds and runs frames until the load has
 * answered. Results are read from the manager's sources and caches, the mixer's play history and
 * the bundle's reference count, which shows whether clips are held or released. The audio system
 * is static, so Dispose shuts it down before the environment goes.
 */
using Client.Tests.Bundles;
using Engine;
using Engine.Assets;
using Engine.Audio;

namespace Client.Tests.World;

public class OvikAudioMgrTests : IDisposable
{
    private readonly BundleTestEnv _env = new();
    private readonly NullAudioOutput _out = new();
    private readonly OvikAudioMgr _mgr;

    /// <summary>
    /// The order matters: the output is in place before a source exists, the bundle is written
    /// before Init, and the host has its AudioSource before the manager is added. One frame is run
    /// so that tests start with components that have already been through a frame.
    /// </summary>
    public OvikAudioMgrTests()
    {
        AudioSystem.UseOutput(_out);
        var entries = new[] { "a", "b", "c", "hit" }.Select(n => Wav($"sounds/{n}.wav", n == "hit" ? 0.5f : 0.25f));
        _env.Bundle("sounds.ab", entries).Write();
        Assert.True(_env.Init());
        var host = new SceneObject("audio host");
        host.AddComponent<AudioSource>();
        _mgr = host.AddComponent<OvikAudioMgr>();
        _env.Frames(1);
    }

    public void Dispose()
    {
        AudioSystem.Shutdown();
        _env.Dispose();
    }

    // A second of a constant mono level at 48 kHz.
    private static BundleEntry Wav(string resPath, float level)
    {
        // One second is 48000 frames of 2 bytes, so the data chunk is 96000 bytes and the RIFF
        // size 96036, the 36 being the header bytes that follow the size field.
        const int rate = 48000;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + rate * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(rate * 2);
        // The cast truncates: level 0.25 gives 8191.75, written as 8191.
        for (int i = 0; i < rate; i++) w.Write((short)(level * short.MaxValue));
        return new BundleEntry("Assets/Res/" + resPath, AssetKind.AudioClip, ms.ToArray());
    }

    /// <summary>
    /// Turns the callback into a return value: the answer stays null while frames run, so a load
    /// that answered false can be told from one that never answered, which throws.
    /// </summary>
    private bool LoadBg(string res, bool playOnLoad = true)
    {
        bool? answer = null;
        _mgr.AsyncLoadBgMusic(res, playOnLoad, ok => answer = ok);
        _env.RunUntil(() => answer != null);
        return answer ?? throw new Xunit.Sdk.XunitException($"{res} never answered");
    }

    /// <summary>
    /// Tests compare this with a value taken at their start, so references that the setup itself
    /// holds do not matter.
    /// </summary>
    private int Refs => _env.RefCount("sounds.ab");

    [Fact]
    public void Background_music_comes_from_the_cache_and_the_least_recent_path_is_evicted()
    {
        int before = Refs;
        Assert.True(LoadBg("sounds/a.wav"));
        var a = _mgr.m_asBg.Clip;
        Assert.True(LoadBg("sounds/b.wav"));
        var b = _mgr.m_asBg.Clip!;

        // No frame runs between the call and the assertion, so the callback must have been called
        // inside AsyncLoadBgMusic.
        bool? sync = null;
        _mgr.AsyncLoadBgMusic("sounds/a.wav", true, ok => sync = ok);
        Assert.True(sync);                       // answered at once, from the cache
        Assert.Same(a, _mgr.m_asBg.Clip);
        Assert.True(_mgr.m_asBg.IsPlaying);
        // The two cached clips, a and b, hold one reference each; the cache hit added none.
        Assert.Equal(before + 2, Refs);

        Assert.True(LoadBg("sounds/c.wav"));     // b is now the least recently used path
        Assert.False(b.IsLoaded);
        Assert.Null(_mgr.m_bgmLruCache["sounds/b.wav"]);
        // The reference taken for c replaces the one given back for b, so the count stays at two
        // above the start.
        Assert.Equal(before + 2, Refs);
    }

    [Fact]
    public void A_failed_load_leaves_the_source_without_a_clip()
    {
        Assert.False(LoadBg("sounds/missing.wav"));
        Assert.Null(_mgr.m_asBg.Clip);
    }

    [Fact]
    public void An_answer_that_arrives_after_newer_music_was_asked_for_does_not_replace_it()
    {
        var answers = new List<bool>();
        // Both requests are made before a frame runs, so a is already out of date when its clip
        // arrives.
        _mgr.AsyncLoadBgMusic("sounds/a.wav", true, answers.Add);
        _mgr.AsyncLoadBgMusic("sounds/b.wav", true, answers.Add);
        _env.RunUntil(() => answers.Count == 2);
        // A clip is named by its full asset path, the "Assets/Res/" prefix included, not by the
        // path it was asked for with.
        Assert.Equal("Assets/Res/sounds/b.wav", _mgr.m_asBg.Clip!.Name);
        Assert.True(_mgr.m_asBg.IsPlaying);
        Assert.Equal(2, _mgr.m_bgmLruCache.KeyCount); // the late clip still joined the cache
    }

    [Fact]
    public void Late_answers_of_music_switched_away_from_never_evict_the_music_now_playing()
    {
        Assert.True(LoadBg("sounds/a.wav"));
        var a = _mgr.m_asBg.Clip!;
        var answers = new List<bool>();
        _mgr.AsyncLoadBgMusic("sounds/b.wav", true, answers.Add);
        _mgr.AsyncLoadBgMusic("sounds/c.wav", true, answers.Add);
        _mgr.AsyncLoadBgMusic("sounds/a.wav", true, answers.Add);   // back to a, from the cache, before b and c arrive
        // The one answer so far is a's, given from the cache; b and c are still loading.
        Assert.Equal([true], answers);
        _env.RunUntil(() => answers.Count == 3);

        // The cache keeps two clips, so the arrival of b and c would push out a if it were treated
        // as the oldest entry while it plays.
        Assert.Same(a, _mgr.m_asBg.Clip);
        Assert.True(a.IsLoaded);
        Assert.True(_mgr.m_asBg.IsPlaying);
    }

    [Fact]
    public void Hits_played_from_a_script_again_and_again_make_no_garbage_once_the_clip_is_kept()
    {
        // The fight's thump for every hit, asked for by the sound script with its path.
        var lua = new Engine.Scripting.ScriptState();
        try
        {
            ClientScriptBindings.RegisterAll(lua);
            lua.SetGlobal("mgr", _mgr);
            lua.DoString("""
                local HIT = "sounds/hit.wav"
                function hit() mgr:PlayOneShot(HIT) end
                """, "sound");
            // The first call starts the load; waiting for the clip to be kept means that later
            // hits find it in m_path2clip.
            lua.CallGlobal("hit");
            _env.RunUntil(() => _mgr.m_path2clip.Count == 1);
            // Consuming 48000 frames mixes one second, the clip's whole length, so plays do not
            // pile up from hit to hit.
            void Hit()
            {
                lua.CallGlobal("hit");
                _out.Consume(AudioSystem.Mixer, 48000);
            }
            // These hits warm things up, so that buffers which grow and code which runs for the
            // first time are paid for before measuring.
            for (int i = 0; i < 300; i++) Hit();
            // What registering the bindings left for Lua's collector (finalizers call back into .NET) is not the hits'.
            lua.CollectGarbage();
            Hit();
            // Garbage the hits make shows in every window. Once in a full run one window showed 32 bytes that dozens of
            // runs alone, and of the whole suite, never showed again; the quietest of three windows is judged.
            long allocated = long.MaxValue;
            // Starts from long.MaxValue so the first window is always taken, and stops early once
            // a window shows zero bytes.
            for (int window = 0; window < 3 && allocated != 0; window++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) Hit();
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Assert.Equal(0, allocated);
            var last = AudioSystem.Mixer.History.TakeLast(50).ToList();
            Assert.All(last, r => Assert.True(r.OneShot));
            // The latest has just reached its end; the mixer finishes it on its next pass.
            Assert.Equal(49, last.Count(r => r.Finished));
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void Two_one_shots_of_one_uncached_path_both_play_and_one_clip_is_kept()
    {
        int before = Refs;
        _mgr.SetSfxVolumeScale(0.5f);
        _mgr.PlayOneShot("sounds/hit.wav");
        // Asked for before the first load could answer, so both calls find no kept clip, yet one
        // clip and one reference must result.
        _mgr.PlayOneShot("sounds/hit.wav");
        _env.RunUntil(() => AudioSystem.Mixer.History.Count(r => r.OneShot) == 2);
        Assert.Single(_mgr.m_path2clip);
        Assert.Equal(before + 1, Refs);

        _out.Consume(AudioSystem.Mixer, 48000);
        var plays = AudioSystem.Mixer.History.Where(r => r.OneShot).ToList();
        Assert.All(plays, p => Assert.Equal(0.25f, p.Gain, 3)); // source volume 0.5 times one-shot scale 0.5
        Assert.All(plays, p => Assert.True(p.Finished));
        // 48000 frames is the clip's full length, so neither play was cut short by the other.
        Assert.All(plays, p => Assert.Equal(48000, p.ClipFramesPlayed));
    }

    [Fact]
    public void Volume_scales_mute_at_zero_and_reach_both_background_sources()
    {
        _mgr.SetSfxVolumeScale(0);
        Assert.True(_mgr.m_asSfx.Mute);
        _mgr.SetBgBgMusicVolumeScale(0.5f);
        // The scale reaches both sources as their volume, and a value above zero leaves the source
        // unmuted.
        Assert.Equal(0.5f, _mgr.m_asBg.Volume);
        Assert.Equal(0.5f, _mgr.m_asUIBg.Volume);
        Assert.False(_mgr.m_asBg.Mute);
    }

    [Fact]
    public void A_failed_one_shot_logs_the_path_and_reset_releases_every_clip()
    {
        int before = Refs;
        _mgr.PlayOneShot("sounds/none.wav");
        _env.RunUntil(() => _env.LoggedContaining("PlayOneShot LoadFail sounds/none.wav", LogType.Warning));

        _mgr.PlayOneShot("sounds/hit.wav");
        Assert.True(LoadBg("sounds/a.wav"));
        // The failed path was not kept, so the count reaches 1 through the hit clip alone.
        _env.RunUntil(() => _mgr.m_path2clip.Count == 1);
        var hit = _mgr.m_path2clip["sounds/hit.wav"];
        _mgr.Reset();
        Assert.Empty(_mgr.m_path2clip);
        Assert.False(hit.IsLoaded);
        Assert.Equal(0, _mgr.m_bgmLruCache.ValueCount);
        // Back at the starting count: the one-shot clip and the music clip were both given back,
        // and the failed load left no reference behind.
        Assert.Equal(before, Refs);

        _mgr.PlayOneShot("sounds/hit.wav");      // played again after the reset: loaded again
        _env.RunUntil(() => _mgr.m_path2clip.Count == 1);
        Assert.Equal(before + 1, Refs);
    }
}
