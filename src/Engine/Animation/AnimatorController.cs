using Engine.Assets;

namespace Engine;

/// <summary>The kinds of animator parameters; triggers are the kind the game uses.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>One named parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>
/// A way out of a state: to <see cref="DestinationState"/>, cross-fading over <see cref="Duration"/> seconds, when every
/// trigger in <see cref="Triggers"/> is set (they are consumed) and, with <see cref="HasExitTime"/>, once the state has
/// played to <see cref="ExitTime"/> (normalised time).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(string destinationState)
    {
        DestinationState = destinationState;
        DestinationHash = Animator.StringToHash(destinationState);
    }

    public string DestinationState { get; }
    public int DestinationHash { get; }
    public float Duration { get; set; } = 0.25f;
    public float Offset { get; set; }
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    public List<string> Triggers { get; } = new();
}

/// <summary>A state of a layer: a clip played at a speed, and its transitions.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
    }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The base clip; an override controller may replace it by the clip's name.</summary>
    public AnimationClip? Motion { get; set; }

    public float Speed { get; set; } = 1f;
    public List<AnimatorStateTransition> Transitions { get; } = new();
}

/// <summary>A layer of states; layers after the first override the ones before by their weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly Dictionary<int, AnimatorState> _byHash = new();
    private readonly List<AnimatorState> _states = new();

    public AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions that may leave any state of the layer.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state the layer starts in: the one named so, or the first.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? motion)
    {
        var state = new AnimatorState(name, motion);
        if (!_byHash.TryAdd(state.NameHash, state))
            throw new ArgumentException($"layer \"{Name}\" already has a state named \"{name}\"", nameof(name));
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(int nameHash) => _byHash.GetValueOrDefault(nameHash);

    internal AnimatorState? Default =>
        (DefaultState != null ? FindState(Animator.StringToHash(DefaultState)) : null) ?? (_states.Count > 0 ? _states[0] : null);
}

/// <summary>What an animator plays: layers of states with clips. Either a controller or an override of one.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>Grows whenever the clips the states play change, so animators bind them again.</summary>
    internal int Version { get; private protected set; }

    public abstract IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    public abstract IReadOnlyList<AnimatorControllerParameter> Parameters { get; }

    /// <summary>The clip a state plays under this controller.</summary>
    public abstract AnimationClip? ClipOf(AnimatorState state);

    /// <summary>Every distinct clip the states play, in state order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var layer in Layers)
                foreach (var s in layer.States)
                    if (ClipOf(s) is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    internal void Touch() => Version++;
}

/// <summary>Layers, states and parameters made in code or read from a controller document.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();

    public AnimatorController(string name = "AnimatorController") => Name = name;

    public override IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public override IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(name, type);
        _parameters.Add(p);
        return p;
    }

    public override AnimationClip? ClipOf(AnimatorState state) => state.Motion;
}
