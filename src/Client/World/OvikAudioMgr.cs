using Engine;
using Engine.Assets;
using Engine.Audio;

namespace Client.World;

/// <summary>
/// Plays the scene's background music, a separate background music for UI screens and one-shot effects for
/// scripts. Background clips sit in two small LRU caches (two paths, two clips each); one-shot clips stay in a
/// map until the next reset. The manager holds one loader reference per clip it keeps.
/// </summary>
public class OvikAudioMgr : Behaviour
{
    internal AudioSource m_asBg = null!;
    internal AudioSource m_asUIBg = null!;
    internal AudioSource m_asSfx = null!;
    internal float m_bgmusicVolumeScale = 1f;
    internal float m_sfxVolumeScale = 1f;
    internal OvikLRUCache<string, AudioClip> m_bgmLruCache = null!;
    internal OvikLRUCache<string, AudioClip> m_UIBgLruCache = null!;
    internal readonly Dictionary<string, AudioClip> m_path2clip = new(StringComparer.Ordinal);

    // Which music each source was last asked for: a load that answers after another request for the same
    // source must not replace the newer music.
    private readonly Dictionary<AudioSource, int> m_requestSerial = new();
    // The path of the clip each source was last given (none after a failed load).
    private readonly Dictionary<AudioSource, string> m_sourceRes = new();

    protected override void Awake()
    {
        m_asBg = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        m_bgmLruCache = new OvikLRUCache<string, AudioClip>(OnKick, 2, 2);
        m_UIBgLruCache = new OvikLRUCache<string, AudioClip>(OnKick, 2, 2);
    }

    protected override void Start()
    {
        m_asUIBg = SceneObject.AddComponent<AudioSource>();
        m_asUIBg.Loop = true;
        m_asSfx = SceneObject.AddComponent<AudioSource>();
        m_asSfx.Loop = false;
    }

    private static void OnKick(string path, AudioClip clip)
    {
        if (IsAlive(clip)) clip.UnloadAudioData();
        ABLoader.Instance()?.UnLoadAsset(path);
    }

    public void AsyncLoadBgMusic(string res, bool playOnLoad, Action<bool>? act) => LoadMusic(m_asBg, m_bgmLruCache, res, playOnLoad, act);
    public void AsyncLoadBgMusic(int resId, bool playOnLoad, Action<bool>? act) => AsyncLoadBgMusic(ABListHelper.GetResPathOfId(resId), playOnLoad, act);
    public void PauseBgMusic() => m_asBg.Pause();
    public void UnPauseBgMusic() => m_asBg.UnPause();
    public void PlayBgMusic() => m_asBg.Play();
    public void StopBgMusic() => m_asBg.Stop();

    public void AsyncLoadUIBgMusic(string res, bool playOnLoad, Action<bool>? act) => LoadMusic(UiSource, m_UIBgLruCache, res, playOnLoad, act);
    public void AsyncLoadUIBgMusic(int resId, bool playOnLoad, Action<bool>? act) => AsyncLoadUIBgMusic(ABListHelper.GetResPathOfId(resId), playOnLoad, act);
    public void PauseUIBgMusic() => UiSource.Pause();
    public void UnPauseUIBgMusic() => UiSource.UnPause();
    public void PlayUIBgMusic() => UiSource.Play();
    public void StopUIBgMusic() => UiSource.Stop();

    // The two extra sources are added before the first frame; a script call made earlier still finds them.
    private AudioSource UiSource { get { EnsureSources(); return m_asUIBg; } }
    private AudioSource SfxSource { get { EnsureSources(); return m_asSfx; } }

    private void EnsureSources()
    {
        if (m_asUIBg == null) Start();
    }

    private void LoadMusic(AudioSource source, OvikLRUCache<string, AudioClip> cache, string res, bool playOnLoad, Action<bool>? act)
    {
        int serial = m_requestSerial.GetValueOrDefault(source) + 1;
        m_requestSerial[source] = serial;
        var cached = cache.Pop(res);
        if (cached != null)
        {
            cache.Push(res, cached);
            source.Stop();
            source.Clip = cached;
            m_sourceRes[source] = res;
            if (playOnLoad) source.Play();
            act?.Invoke(true);
            return;
        }

        var loader = ABLoader.Instance();
        if (loader == null)
        {
            act?.Invoke(false);
            return;
        }
        loader.LoadAsyncAudio(res, clip =>
        {
            if (IsAbsent(this) || IsAbsent(source)) { if (clip != null) loader.UnLoadAsset(res); return; }
            bool late = m_requestSerial.GetValueOrDefault(source) != serial;
            // Before a late clip joins the cache, the music the source plays is made the more recent of the rest, so
            // that the push evicts something else.
            if (late && m_sourceRes.TryGetValue(source, out var playing) && cache.Pop(playing) is { } kept) cache.Push(playing, kept);
            if (clip != null) cache.Push(res, clip);
            else cache.Push(res, null!);
            if (late)
            {
                // A newer request owns the source now; this clip only joins the cache.
                act?.Invoke(source.Clip != null);
                return;
            }
            source.Stop();
            source.Clip = clip;
            if (clip != null) m_sourceRes[source] = res;
            else m_sourceRes.Remove(source);
            if (playOnLoad) source.Play();
            act?.Invoke(source.Clip != null);
        });
    }

    public void PlayOneShot(string res)
    {
        if (m_path2clip.TryGetValue(res, out var known))
        {
            SfxSource.PlayOneShot(known, m_sfxVolumeScale);
            return;
        }
        LoadAndPlayOneShot(res);
    }

    // Apart from the call above: the load's callback captures the path, and a method holding the callback makes its
    // closure on entry, so every play of a kept clip made one.
    private void LoadAndPlayOneShot(string res)
    {
        var loader = ABLoader.Instance();
        if (loader == null)
        {
            Log.Warning("PlayOneShot LoadFail " + res);
            return;
        }
        loader.LoadAsyncAudio(res, clip =>
        {
            if (clip == null)
            {
                Log.Warning("PlayOneShot LoadFail " + res);
                return;
            }
            if (m_path2clip.TryGetValue(res, out var already))
            {
                loader.UnLoadAsset(res);
                clip = already;
            }
            else m_path2clip[res] = clip;
            if (IsAlive(this)) SfxSource.PlayOneShot(clip, m_sfxVolumeScale);
        });
    }

    public void PlayOneShot(int resId) => PlayOneShot(ABListHelper.GetResPathOfId(resId));

    public void SetBgBgMusicVolumeScale(float scale)
    {
        m_bgmusicVolumeScale = scale;
        foreach (var source in new[] { m_asBg, UiSource })
        {
            source.Volume = scale;
            source.Mute = scale <= 0;
        }
    }

    public void SetSfxVolumeScale(float scale)
    {
        m_sfxVolumeScale = scale;
        SfxSource.Volume = scale;
        SfxSource.Mute = scale <= 0;
    }

    internal void Reset()
    {
        try
        {
            m_bgmLruCache.Clear();
            m_UIBgLruCache.Clear();
            var loader = ABLoader.Instance();
            foreach (var (path, clip) in m_path2clip)
            {
                if (IsAlive(clip)) clip.UnloadAudioData();
                loader?.UnLoadAsset(path);
            }
            m_path2clip.Clear();
            m_requestSerial.Clear();
            m_sourceRes.Clear();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }
}
