using Engine.Assets;

namespace Engine;

/// <summary>
/// Plays the states of another controller with some of their clips replaced, each override keyed by the name of the
/// base clip it replaces. One base clip may stand in several states; they all play its override.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private static readonly IReadOnlyList<AnimatorControllerLayer> s_noLayers = [];
    private static readonly IReadOnlyList<AnimatorControllerParameter> s_noParameters = [];
    private readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);
    private RuntimeAnimatorController? _controller;

    public AnimatorOverrideController() => Name = "AnimatorOverrideController";

    public AnimatorOverrideController(RuntimeAnimatorController controller) : this() => RuntimeAnimatorController = controller;

    /// <summary>The controller whose states are played; an override controller never wraps itself.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            for (var c = value; c is AnimatorOverrideController o; c = o._controller)
                if (ReferenceEquals(c, this)) throw new ArgumentException("an override controller cannot override itself", nameof(value));
            _controller = value;
            Touch();
        }
    }

    public override IReadOnlyList<AnimatorControllerLayer> Layers => _controller?.Layers ?? s_noLayers;
    public override IReadOnlyList<AnimatorControllerParameter> Parameters => _controller?.Parameters ?? s_noParameters;

    public int OverridesCount => _overrides.Count(o => o.Value != null);

    /// <summary>
    /// The clip played in place of the base clip named <paramref name="originalClipName"/>: reading gives the override,
    /// or the base clip itself when none is set (null when no state plays a clip of that name); writing null removes it.
    /// </summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            if (_overrides.TryGetValue(originalClipName, out var clip) && clip != null) return clip;
            return FindBaseClip(originalClipName);
        }
        set
        {
            if (value == null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
            Touch();
        }
    }

    public AnimationClip? this[AnimationClip originalClip]
    {
        get => this[originalClip.Name];
        set => this[originalClip.Name] = value;
    }

    /// <summary>Every base clip with its override (null where none is set).</summary>
    public List<KeyValuePair<AnimationClip, AnimationClip?>> GetOverrides()
    {
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        if (_controller == null) return list;
        foreach (var clip in _controller.AnimationClips)
            list.Add(new(clip, _overrides.TryGetValue(clip.Name, out var o) ? o : null));
        return list;
    }

    public override AnimationClip? ClipOf(AnimatorState state)
    {
        var baseClip = _controller?.ClipOf(state);
        if (baseClip == null) return null;
        return _overrides.TryGetValue(baseClip.Name, out var o) && o != null ? o : baseClip;
    }

    private AnimationClip? FindBaseClip(string name)
    {
        if (_controller == null) return null;
        foreach (var layer in _controller.Layers)
            foreach (var s in layer.States)
                if (_controller.ClipOf(s) is { } c && c.Name == name) return c;
        return null;
    }
}
