using System.Text;

namespace Engine;

/// <summary>
/// Plays a controller's states on the transforms below its object. Each layer plays one state, or cross-fades from one
/// to the next over a fixed time; the weight of the next state grows linearly with the fade's time. Layers after the
/// first are laid over the ones before by their weight. The animation step of every frame (after the update callbacks,
/// before the late ones) advances each active animator by the scaled frame time times <see cref="Speed"/> and writes
/// the pose; <see cref="Update"/> does the same by hand. <see cref="Play(int,int,float)"/> and the cross-fades take
/// effect at once: the state information answers for the new state from the call on.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Playing
    {
        public AnimatorState? State;
        public float Time;
    }

    private sealed class LayerRun
    {
        public readonly Playing Current = new();
        public readonly Playing Next = new();
        public bool Fading;
        public float FadeTime;
        public float FadeDuration;
        public float Weight = 1f;
    }

    private static readonly uint[] s_crc = BuildCrc();
    private RuntimeAnimatorController? _controller;
    private AnimationPose? _pose;
    private LayerRun[] _layers = [];
    private readonly HashSet<int> _triggers = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, bool> _bools = new();
    private int _boundVersion = -1;
    private OptimizedHierarchy? _optimized;

    /// <summary>The stable hash of a state or parameter name: the CRC-32 of its UTF-8 bytes, as a signed int.</summary>
    public static int StringToHash(string name)
    {
        name ??= "";
        // Encoded on the stack: transitions hash their trigger names on every check, every frame.
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes[..n])
            crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The controller played; setting one starts every layer over in its default state.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value) && _boundVersion == (value?.Version ?? -1)) return;
            _controller = value;
            // Bound on the next step: a template sets the controller before the object's children exist.
            ResetLayers();
        }
    }

    /// <summary>Multiplies the time every layer advances by; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    public bool HasController => _controller != null;

    /// <summary>Binds the controller's clips again and starts every layer in its default state.</summary>
    public void Rebind()
    {
        ResetLayers();
        if (_controller != null) BindClips();
    }

    private void ResetLayers()
    {
        _pose?.Clear();
        _boundVersion = -1;
        _triggers.Clear();
        var layers = _controller?.Layers ?? [];
        _layers = new LayerRun[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            _layers[i] = new LayerRun { Weight = i == 0 ? 1f : layers[i].DefaultWeight };
            _layers[i].Current.State = layers[i].Default;
        }
    }

    /// <summary>False once the transforms below were stripped (see <see cref="AnimatorUtility.OptimizeTransformHierarchy"/>).</summary>
    public bool HasTransformHierarchy => _optimized == null;

    // The exposed copies come placed; they follow their bones from the next pose on.
    internal void UseOptimizedHierarchy(OptimizedHierarchy hierarchy)
    {
        _optimized = hierarchy;
        if (_pose != null) _pose.Skeleton = hierarchy.Skeleton;
    }

    private void BindClips()
    {
        _pose ??= new AnimationPose(Transform) { Skeleton = _optimized?.Skeleton };
        foreach (var clip in _controller!.AnimationClips) _pose.Bind(clip);
        _boundVersion = _controller.Version;
    }

    public float GetLayerWeight(int layer) => Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = Math.Clamp(weight, 0f, 1f);

    public string GetLayerName(int layer)
    {
        Layer(layer);
        return _controller!.Layers[layer].Name;
    }

    public bool HasState(int layer, int stateNameHash) =>
        layer >= 0 && layer < _layers.Length && _controller!.Layers[layer].FindState(stateNameHash) != null;

    /// <summary>
    /// Plays a state from <paramref name="normalizedTime"/> (negative infinity: keep the time when the state already
    /// plays, else from its start; NaN or positive infinity: from its start). Layer -1 means the first layer that has the state. Ends any fade on that layer.
    /// An unknown state is refused with an exception naming the hash.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (run, state) = Resolve(stateNameHash, layer, nameof(Play));
        float len = ClipLength(state);
        float time;
        if (float.IsNegativeInfinity(normalizedTime)) time = ReferenceEquals(run.Current.State, state) && !run.Fading ? run.Current.Time : 0f;
        else time = float.IsFinite(normalizedTime) ? normalizedTime * len : 0f;
        run.Fading = false;
        run.Current.State = state;
        run.Current.Time = time;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Cross-fades to a state over <paramref name="fixedTransitionDuration"/> seconds, the state starting at
    /// <paramref name="fixedTimeOffset"/> seconds. A fade already running is cut: its newer state becomes the one faded
    /// from. A duration of 0 or less (or not a finite number) plays the state at once; an offset that is not a finite
    /// number starts it from its beginning.
    /// </summary>
    public void CrossFadeInFixedTime(int stateNameHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var (run, state) = Resolve(stateNameHash, layer, nameof(CrossFadeInFixedTime));
        StartFade(run, state, fixedTransitionDuration, fixedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset);

    /// <summary>As <see cref="CrossFadeInFixedTime(int,float,int,float)"/>, with the duration and offset as fractions of the state's clip.</summary>
    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var (run, state) = Resolve(stateNameHash, layer, nameof(CrossFade));
        float len = ClipLength(state);
        StartFade(run, state, normalizedTransitionDuration * len, normalizedTimeOffset * len);
    }

    private static void StartFade(LayerRun run, AnimatorState state, float duration, float offset)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        if (run.Fading)
        {
            run.Current.State = run.Next.State;
            run.Current.Time = run.Next.Time;
        }
        if (!float.IsFinite(duration) || duration <= 0f || run.Current.State == null)
        {
            run.Fading = false;
            run.Current.State = state;
            run.Current.Time = offset;
            return;
        }
        run.Fading = true;
        run.FadeTime = 0f;
        run.FadeDuration = duration;
        run.Next.State = state;
        run.Next.Time = offset;
    }

    private (LayerRun, AnimatorState) Resolve(int hash, int layer, string op)
    {
        if (_controller == null) throw new InvalidOperationException($"Animator.{op}: \"{Name}\" has no controller");
        if (layer >= _layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator.{op}: \"{Name}\" has {_layers.Length} layers");
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Length; i++)
                if (_controller.Layers[i].FindState(hash) is { } s) return (_layers[i], s);
        }
        else if (_controller.Layers[layer].FindState(hash) is { } s) return (_layers[layer], s);
        throw new ArgumentException($"Animator.{op}: \"{Name}\" has no state with hash {hash}" + (layer >= 0 ? $" on layer {layer}" : ""));
    }

    public void SetTrigger(int id) => _triggers.Add(id);
    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void ResetTrigger(int id) => _triggers.Remove(id);
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(int id) => _triggers.Contains(id);

    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(StringToHash(name));
    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(StringToHash(name));

    public bool IsInTransition(int layer) => Layer(layer).Fading;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(layer, Layer(layer).Current);

    /// <summary>The state being faded to; a default snapshot (hash 0) when the layer is not fading.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var run = Layer(layer);
        return run.Fading ? Info(layer, run.Next) : default;
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        var run = Layer(layer);
        return run.Fading ? new AnimatorTransitionInfo(Math.Clamp(run.FadeTime / run.FadeDuration, 0f, 1f), run.FadeDuration) : default;
    }

    private AnimatorStateInfo Info(int layer, Playing p)
    {
        if (p.State == null) return default;
        var clip = _controller!.ClipOf(p.State);
        float len = clip?.Length ?? 0f;
        int full = StringToHash(_controller.Layers[layer].Name + "." + p.State.Name);
        return new AnimatorStateInfo(p.State.NameHash, full, len > 0f ? p.Time / len : 0f, len, p.State.Speed, clip?.IsLooping ?? false);
    }

    private float ClipLength(AnimatorState state) => _controller!.ClipOf(state)?.Length ?? 0f;

    private LayerRun Layer(int layer)
    {
        if (layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"\"{Name}\" has {_layers.Length} animator layers");
        return _layers[layer];
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> (scaled by <see cref="Speed"/>) and writes the pose.</summary>
    public void Update(float deltaTime)
    {
        if (_controller == null || IsDestroyed) return;
        if (_boundVersion != _controller.Version)
        {
            if (_layers.Length != _controller.Layers.Count) Rebind();
            else
            {
                _pose?.Clear();
                BindClips();
            }
        }
        float dt = deltaTime * Speed;
        // A speed a script computed badly holds the pose: a state's time that once went NaN would stay so.
        if (!float.IsFinite(dt)) dt = 0f;
        var pose = _pose!;
        pose.BeginFrame();
        for (int i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            Advance(run, _controller.Layers[i], dt);
            if (run.Current.State == null) continue;
            var a = _controller.ClipOf(run.Current.State);
            var sampled = pose.Sample(a != null ? pose.Bind(a) : null, run.Current.Time, second: false);
            if (run.Fading && run.Next.State != null)
            {
                var b = _controller.ClipOf(run.Next.State);
                pose.Sample(b != null ? pose.Bind(b) : null, run.Next.Time, second: true);
                sampled = pose.BlendAB(Math.Clamp(run.FadeTime / run.FadeDuration, 0f, 1f));
            }
            pose.Accumulate(sampled, i == 0 ? 1f : run.Weight);
        }
        pose.Apply();
        _optimized?.Sync();
    }

    private void Advance(LayerRun run, AnimatorControllerLayer layer, float dt)
    {
        if (run.Current.State == null) return;
        run.Current.Time += dt * run.Current.State.Speed;
        if (run.Fading)
        {
            run.Next.Time += dt * run.Next.State!.Speed;
            run.FadeTime += dt;
            if (run.FadeTime >= run.FadeDuration)
            {
                run.Fading = false;
                run.Current.State = run.Next.State;
                run.Current.Time = run.Next.Time;
            }
            return;
        }
        var from = run.Current.State;
        if (TakeTransition(run, from.Transitions)) return;
        TakeTransition(run, layer.AnyStateTransitions, skipSelf: true);

        bool TakeTransition(LayerRun r, List<AnimatorStateTransition> list, bool skipSelf = false)
        {
            foreach (var tr in list)
            {
                if (skipSelf && tr.DestinationHash == r.Current.State!.NameHash) continue;
                if (tr.HasExitTime)
                {
                    float len = ClipLength(r.Current.State!);
                    if (len > 0f && r.Current.Time / len < tr.ExitTime) continue;
                }
                else if (tr.Triggers.Count == 0) continue;
                bool ok = true;
                foreach (var trig in tr.Triggers)
                    if (!_triggers.Contains(StringToHash(trig))) { ok = false; break; }
                if (!ok) continue;
                var dest = layer.FindState(tr.DestinationHash);
                if (dest == null) continue;
                foreach (var trig in tr.Triggers) _triggers.Remove(StringToHash(trig));
                StartFade(r, dest, tr.Duration, tr.Offset);
                return true;
            }
            return false;
        }
    }

    protected internal override void Awake() => AnimationSystem.Add(this);

    protected internal override void OnDestroy() => AnimationSystem.Remove(this);
}
