using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.UI;

/// <summary>
/// A flip-book on the object's sprite renderer whose frame set a script names at run time by model, action and
/// facing direction. The frames are loaded one by one through the bundle loader and kept in a cache of the
/// component's own; a new set starts once every one of its frames has arrived, and the old one plays until then.
/// The end of a run that does not loop is reported to the set's callback.
/// </summary>
public class OvikSequenceAnimation2 : Behaviour
{
    /// <summary>Entry d: the direction whose pictures, flipped, show direction d.</summary>
    public static readonly List<int> direct2List = [0, 7, 6, 5, 4, 3, 2, 1];

    public Sprite?[] sprites = [];
    public int frameRate = 20;
    public SpriteRenderer? spriteRenderer;
    public bool isPlaying;
    public int m_totalCount;
    public Dictionary<int, Sprite?> loadedHqSpriteMap = new();
    public Dictionary<string, bool> loadingFullPathList = new();
    public Dictionary<string, Sprite?> cachedSpriteMap = new();
    public bool m_isLoop = true;
    public Action<bool>? m_finish_callback;
    public int cur_frameIndex;
    public float cur_accTime;

    internal ISequenceFrameSource Source = BundleFrameSource.Instance;

    // Cached paths whose load holds a bundle reference (an empty answer holds none).
    private readonly HashSet<string> _held = new();

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>The path of one frame: "root/model/action/action_direction_frame.png", the frame in at least four digits.</summary>
    internal static string FramePath(string rootPath, string modelName, string actType, int directIndex, int frameIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{2}_{3}_{4}.png", rootPath, modelName, actType, directIndex, frameIndex.ToString("D4", CultureInfo.InvariantCulture));

    /// <summary>
    /// Asks for a new frame set. Looping and the callback apply at once, also to the set still playing; the old
    /// set's pictures play until every frame of the new one has arrived.
    /// </summary>
    public void ChangeSprite(bool isLoop, string rootPath, string modelName, string actType, int directIndex, bool isMirror, int totalCount, Action<bool>? finishCallback)
    {
        m_isLoop = isLoop;
        m_totalCount = totalCount;
        m_finish_callback = finishCallback;
        loadedHqSpriteMap = new Dictionary<int, Sprite?>();
        loadingFullPathList = new Dictionary<string, bool>();
        if (isMirror)
        {
            if (directIndex >= 0 && directIndex < direct2List.Count) directIndex = direct2List[directIndex];
            else
            {
                Log.Warning($"OvikSequenceAnimation2: direction {directIndex.ToString(CultureInfo.InvariantCulture)} has no mirror; shown unflipped");
                isMirror = false;
            }
        }
        if (IsAlive(spriteRenderer)) spriteRenderer!.FlipX = isMirror;
        for (int i = 0; i < totalCount; i++)
        {
            string path = FramePath(rootPath, modelName, actType, directIndex, i);
            loadingFullPathList[path] = true;
            doLoadHq(i, path);
        }
    }

    public void PlayAnimation()
    {
        isPlaying = true;
        cur_frameIndex = 0;
        cur_accTime = 0f;
    }

    public void StopAnimation() => isPlaying = false;

    public void ChangeFrameRate(int frameRate) => this.frameRate = frameRate;

    public bool IsPlaying() => isPlaying;

    /// <summary>Drops the frames, the cache and their bundle holds; loads still under way are ignored when they answer.</summary>
    public void Clear()
    {
        if (IsAlive(spriteRenderer))
        {
            spriteRenderer!.FlipX = false;
            spriteRenderer.Sprite = null;
        }
        sprites = [];
        loadedHqSpriteMap = new Dictionary<int, Sprite?>();
        loadingFullPathList = new Dictionary<string, bool>();
        cachedSpriteMap = new Dictionary<string, Sprite?>();
        foreach (var path in _held) Source.Unload(path);
        _held.Clear();
    }

    internal void doLoadHq(int i, string fullpath)
    {
        if (cachedSpriteMap.TryGetValue(fullpath, out var cached))
        {
            Record(i, cached);
            return;
        }
        Source.LoadSprite(fullpath, sprite => OnLoaded(i, fullpath, sprite));
    }

    private void OnLoaded(int i, string path, Sprite? sprite)
    {
        bool keep = loadingFullPathList.ContainsKey(path) && !cachedSpriteMap.ContainsKey(path);
        if (keep)
        {
            cachedSpriteMap[path] = sprite;
            if (sprite != null) _held.Add(path);
        }
        else if (sprite != null)
        {
            // A late answer, or a second answer for a path already cached: its hold is not needed.
            Source.Unload(path);
        }
        if (loadingFullPathList.ContainsKey(path)) Record(i, cachedSpriteMap[path]);
    }

    /// <summary>
    /// Records frame <paramref name="i"/> (an empty picture counts) and starts the set when this answer was the
    /// last one missing, so a repeated or late answer never restarts a set already playing.
    /// </summary>
    private void Record(int i, Sprite? sprite)
    {
        if (i < 0 || i >= m_totalCount || !loadedHqSpriteMap.TryAdd(i, sprite)) return;
        if (loadedHqSpriteMap.Count != m_totalCount) return;
        var frames = new Sprite?[m_totalCount];
        for (int f = 0; f < m_totalCount; f++) frames[f] = loadedHqSpriteMap[f];
        sprites = frames;
        isPlaying = true;
        cur_frameIndex = 0;
        cur_accTime = 0f;
    }

    protected override void Update() => Step(Time.DeltaTime);

    internal void Step(float deltaTime)
    {
        var frames = sprites;
        int count = frames?.Length ?? 0;
        if (frames == null || !SequenceFrameStep.TryStep(isPlaying, count, ref cur_accTime, frameRate, deltaTime, cur_frameIndex, out long next)) return;
        cur_frameIndex = (int)(next % count);
        if (next < count || m_isLoop)
        {
            if (IsAlive(spriteRenderer)) spriteRenderer!.Sprite = frames[cur_frameIndex];
            return;
        }
        isPlaying = false;
        m_finish_callback?.Invoke(true);
    }

    protected override void OnDestroy()
    {
        Clear();
        m_finish_callback = null;
    }
}
