namespace Engine.Timeline;

/// <summary>
/// Plays a timeline asset on its scene object: <see cref="Play"/> builds a playback (<see cref="Graph"/>) and runs its
/// clock, <see cref="Pause"/> and <see cref="Resume"/> hold and continue it, <see cref="Stop"/> tears it down and
/// rewinds. Tracks reach scene objects through bindings, clips through the exposed-reference table.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private readonly Dictionary<TrackAsset, object?> _bindings = new();
    private readonly Dictionary<string, object?> _references = new(StringComparer.Ordinal);
    private double _time;

    public TimelineAsset? Asset { get; set; }
    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.None;
    public bool PlayOnAwake { get; set; }
    public PlayState State { get; private set; } = PlayState.Paused;
    public TimelineGraph? Graph { get; private set; }
    public double Duration => Asset?.Duration ?? 0;

    /// <summary>The playback's time in seconds; a new value takes effect at the next evaluation.</summary>
    public double Time
    {
        get => _time;
        set => _time = value;
    }

    public event Action<TimelinePlayer>? Played;
    public event Action<TimelinePlayer>? Paused;
    public event Action<TimelinePlayer>? Stopped;

    public void SetGenericBinding(TrackAsset track, object? value) => _bindings[track] = value;
    public object? GetGenericBinding(TrackAsset track) => _bindings.TryGetValue(track, out var v) ? v : null;
    public void SetReferenceValue(string id, object? value) => _references[id] = value;
    public object? GetReferenceValue(string id) => _references.TryGetValue(id, out var v) ? v : null;
    public void ClearReferenceValue(string id) => _references.Remove(id);

    /// <summary>Builds a playback when there is none, and runs the clock. Evaluation starts with the next frame's step.</summary>
    public void Play()
    {
        if (Asset == null) return;
        if (Graph == null || !Graph.IsValid)
        {
            Graph = new TimelineGraph(this, Asset);
            foreach (var n in Graph.AllNodes()) n.Behaviour?.OnGraphStart(n);
        }
        State = PlayState.Playing;
        Played?.Invoke(this);
    }

    /// <summary>Holds the playback: active clips are told they pause; evaluation stops until <see cref="Resume"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Graph == null || State != PlayState.Playing) return;
        State = PlayState.Paused;
        PauseActiveClips();
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (Graph == null || State == PlayState.Playing) return;
        State = PlayState.Playing;
    }

    /// <summary>Tears the playback down (every active clip is left, every behaviour destroyed) and rewinds to 0.</summary>
    public void Stop()
    {
        if (Graph == null) return;
        DestroyGraph();
        _time = 0;
        Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the current time without advancing the clock.</summary>
    public void Evaluate()
    {
        if (Graph != null && Graph.IsValid) EvaluateAt(0);
    }

    internal void Step(double deltaTime)
    {
        var graph = Graph;
        if (graph == null || !graph.IsValid || State != PlayState.Playing) return;
        double advance = deltaTime * graph.GetRootNode(0).Speed;
        double duration = Duration;
        double next = _time + advance;
        bool ended = false;
        if (duration > 0 && next >= duration && advance > 0)
        {
            switch (WrapMode)
            {
                case TimelineWrapMode.Loop:
                    next %= duration;
                    break;
                case TimelineWrapMode.Hold:
                    next = duration;
                    break;
                default:
                    next = duration;
                    ended = true;
                    break;
            }
        }
        _time = next;
        EvaluateAt(advance);
        if (ended && ReferenceEquals(graph, Graph) && graph.IsValid)
        {
            graph.IsDone = true;
            Stop();
        }
    }

    private void EvaluateAt(double advance)
    {
        var graph = Graph!;
        double t = _time;
        double duration = Duration;
        double speed = graph.GetRootNode(0).Speed;

        // Enter and exit, then prepare, across all tracks; processing comes after, so every clip's prepare step has run
        // (a clip may change the clock there) before any track writes to the scene.
        foreach (var run in graph.Tracks)
        {
            if (run.Track.Muted) continue;
            for (int i = 0; i < run.Clips.Count; i++)
            {
                var node = run.Clips[i];
                var clip = node.Clip!;
                bool active = t >= clip.Start && (t < clip.End || (t >= duration && clip.End >= duration && t <= clip.End));
                float weight = 0f;
                if (active)
                {
                    double local = t - clip.Start;
                    node.Time = local * clip.TimeScale;
                    weight = clip.WeightAt(local);
                }
                node.Weight = weight;
                run.Mixer?.SetInputWeight(i, weight);
                var info = new FrameInfo(advance, weight, speed);
                if (active && !node.IsActive)
                {
                    node.IsActive = true;
                    node.Behaviour?.OnBehaviourPlay(node, info);
                }
                else if (!active && node.IsActive)
                {
                    node.IsActive = false;
                    node.Behaviour?.OnBehaviourPause(node, info);
                }
                if (!ReferenceEquals(graph, Graph) || !graph.IsValid) return;
            }
            foreach (var node in run.Clips)
                if (node.IsActive) node.Behaviour?.PrepareFrame(node, new FrameInfo(advance, node.Weight, speed));
            if (run.Mixer != null) run.Mixer.Behaviour!.PrepareFrame(run.Mixer, new FrameInfo(advance, 1f, speed));
            if (!ReferenceEquals(graph, Graph) || !graph.IsValid) return;
        }

        foreach (var run in graph.Tracks)
        {
            if (run.Track.Muted) continue;
            object? bound = GetGenericBinding(run.Track);
            if (run.Mixer != null)
            {
                run.Mixer.Behaviour!.ProcessFrame(run.Mixer, new FrameInfo(advance, 1f, speed), bound);
            }
            else
            {
                foreach (var node in run.Clips)
                    if (node.IsActive) node.Behaviour?.ProcessFrame(node, new FrameInfo(advance, node.Weight, speed), bound);
            }
            if (!ReferenceEquals(graph, Graph) || !graph.IsValid) return;
        }
    }

    private void PauseActiveClips()
    {
        var graph = Graph;
        if (graph == null) return;
        double speed = graph.GetRootNode(0).Speed;
        foreach (var run in graph.Tracks)
            foreach (var node in run.Clips)
            {
                if (!node.IsActive) continue;
                node.IsActive = false;
                node.Behaviour?.OnBehaviourPause(node, new FrameInfo(0, 0f, speed));
            }
    }

    private void DestroyGraph()
    {
        var graph = Graph;
        if (graph == null) return;
        State = PlayState.Paused;
        PauseActiveClips();
        Graph = null;
        foreach (var n in graph.AllNodes()) n.Behaviour?.OnGraphStop(n);
        graph.Invalidate();
        foreach (var n in graph.AllNodes()) n.Behaviour?.OnNodeDestroy(n);
    }

    protected internal override void OnEnable() => TimelineSystem.Add(this);

    protected internal override void OnDisable() => TimelineSystem.Remove(this);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy()
    {
        TimelineSystem.Remove(this);
        DestroyGraph();
    }
}
