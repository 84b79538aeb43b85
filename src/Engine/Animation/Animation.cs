using Engine.Assets;

namespace Engine;

/// <summary>
/// The legacy animation component: a set of named clip states played on the transforms below its object without a
/// controller. <see cref="Play()"/> plays the default clip; playing a state leaves its time as it is (so a time set
/// just before survives), <see cref="Stop()"/> rewinds. A state of a clip that does not loop stops at its end.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private AnimationPose? _pose;
    private AnimationClip[] _clips = [];

    /// <summary>The default clip, played by <see cref="Play()"/> and at start when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The clips the component offers (document data); each becomes a state named after its clip.</summary>
    public AnimationClip[] Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            foreach (var c in _clips)
                if (c != null && this[c.Name] == null) AddClip(c, c.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    public bool IsPlaying => _states.Exists(s => s.Enabled);

    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == newName);
        _states.Add(new AnimationState(newName, clip));
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsPlayingState(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip alone; false when there is none.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        if (this[Clip.Name] == null) AddClip(Clip, Clip.Name);
        return Play(Clip.Name);
    }

    /// <summary>Plays the named state alone (the others stop); false when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null) return false;
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) Stop(s);
        state.Enabled = true;
        state.Weight = 1f;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) Stop(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Stop(s);
    }

    private static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Writes the pose of the playing states at their current times without advancing them.</summary>
    public void Sample() => Step(0f);

    internal void Step(float deltaTime)
    {
        _pose ??= new AnimationPose(Transform);
        float total = 0f;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            if (s.WrapMode is not (WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever) && s.Time >= s.Length && deltaTime > 0f)
            {
                // The last frame shows the clip's end before the state stops.
                SampleOne(s, s.Length);
                Stop(s);
                continue;
            }
            total += s.Weight;
        }
        if (total <= 0f) return;
        _pose.BeginFrame();
        // Each state is laid over by its share of the weight so far, which averages the states by their weights.
        float sofar = 0f;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            sofar += s.Weight;
            var p = _pose.Sample(_pose.Bind(s.Clip), s.Time, second: false);
            _pose.Accumulate(p, s.Weight / sofar);
        }
        _pose.Apply();
    }

    private void SampleOne(AnimationState s, float time)
    {
        _pose!.BeginFrame();
        _pose.Accumulate(_pose.Sample(_pose.Bind(s.Clip), time, second: false), 1f);
        _pose.Apply();
    }

    protected internal override void Awake() => AnimationSystem.Add(this);

    protected internal override void Start()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnDestroy() => AnimationSystem.Remove(this);
}
