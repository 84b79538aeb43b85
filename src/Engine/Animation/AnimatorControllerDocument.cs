/*
 * Turns the JSON form of an animator controller into a live AnimatorController. Read parses the
 * text into the nested node classes, then builds parameters first and layers after them, each
 * layer with its states, their clips and their transitions. Plain clip names share one table for
 * the whole document, while asset paths go through the resolver. Bad parameter types, state names,
 * clip paths and state transition targets end in an AssetDocumentException that carries the
 * document name and the place, so no half-built controller is returned.
 */
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine;

/// <summary>
/// An animator controller as JSON: parameters, then layers of states with their clips and transitions. A state's
/// "clip" is either an asset path (an animation clip of the content) or a plain name, which makes an empty base clip of
/// that name: a slot that override controllers fill by the name.
/// </summary>
public sealed class AnimatorControllerDocument
{
    public sealed class ParameterNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("type")] public string Type { get; set; } = "Trigger";
    }

    public sealed class TransitionNode
    {
        [JsonPropertyName("to")] public string To { get; set; } = "";
        [JsonPropertyName("duration")] public float Duration { get; set; } = 0.25f;
        [JsonPropertyName("offset")] public float Offset { get; set; }
        /// <summary>
        /// Nullable so that a missing value (no exit time) differs from 0, which is an exit time at
        /// the very start.
        /// </summary>
        [JsonPropertyName("exitTime")] public float? ExitTime { get; set; }
        [JsonPropertyName("triggers")] public List<string>? Triggers { get; set; }
    }

    public sealed class StateNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>
        /// Null or empty leaves the state without a clip.
        /// </summary>
        [JsonPropertyName("clip")] public string? Clip { get; set; }
        [JsonPropertyName("speed")] public float Speed { get; set; } = 1f;
        [JsonPropertyName("transitions")] public List<TransitionNode>? Transitions { get; set; }
    }

    public sealed class LayerNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "Base Layer";
        [JsonPropertyName("weight")] public float Weight { get; set; } = 1f;
        /// <summary>
        /// When null, or naming no state of the layer, the layer starts in its first state.
        /// </summary>
        [JsonPropertyName("defaultState")] public string? DefaultState { get; set; }
        [JsonPropertyName("states")] public List<StateNode> States { get; set; } = new();
        [JsonPropertyName("anyState")] public List<TransitionNode>? AnyState { get; set; }
    }

    [JsonPropertyName("parameters")] public List<ParameterNode>? Parameters { get; set; }
    [JsonPropertyName("layers")] public List<LayerNode> Layers { get; set; } = new();

    public const string AssetPrefix = "Assets/";

    /// <summary>
    /// The resolver is needed only for clips given as asset paths; with a null one, such a clip
    /// throws while plain names still work.
    /// </summary>
    public static AnimatorController Read(ReadOnlySpan<byte> json, string name, IAssetResolver? resolver)
    {
        var d = ObjectDocument.Parse<AnimatorControllerDocument>(json, name);
        var controller = new AnimatorController(name);
        foreach (var p in d.Parameters ?? [])
        {
            // TryParse also accepts numbers: "7" parses but is no declared member, so IsDefined
            // turns it away. Case counts, so "trigger" fails.
            if (!Enum.TryParse<AnimatorControllerParameterType>(p.Type, false, out var type) || !Enum.IsDefined(type))
                throw new AssetDocumentException(name, $"parameters.{p.Name}", $"\"{p.Type}\" is not a parameter type");
            controller.AddParameter(p.Name, type);
        }
        // Declared outside the layer loop: states naming the same slot, even in different layers,
        // get the same clip object.
        var slots = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        for (int l = 0; l < d.Layers.Count; l++)
        {
            var ln = d.Layers[l];
            var layer = controller.AddLayer(ln.Name);
            layer.DefaultWeight = ln.Weight;
            layer.DefaultState = ln.DefaultState;
            foreach (var sn in ln.States)
            {
                string where = $"layers[{l}].{sn.Name}";
                if (sn.Name.Length == 0) throw new AssetDocumentException(name, where, "a state needs a name");
                AnimationClip? clip = null;
                if (sn.Clip is { Length: > 0 } c)
                {
                    if (c.StartsWith(AssetPrefix, StringComparison.Ordinal))
                    {
                        // A null resolver, an unresolved path and an asset of another type all
                        // come out as null here and throw.
                        clip = resolver?.Resolve(c, typeof(AnimationClip)) as AnimationClip
                            ?? throw new AssetDocumentException(name, where, $"clip \"{c}\" names no loaded animation clip");
                    }
                    else if (!slots.TryGetValue(c, out clip))
                    {
                        clip = new AnimationClip(c);
                        slots[c] = clip;
                    }
                }
                AnimatorState state;
                // AddState refuses a name hash the layer already holds; the error is rethrown with
                // its place, such as layers[0].Idle.
                try { state = layer.AddState(sn.Name, clip); }
                catch (ArgumentException ex) { throw new AssetDocumentException(name, where, ex.Message); }
                state.Speed = sn.Speed;
                foreach (var t in sn.Transitions ?? []) state.Transitions.Add(Transition(t));
            }
            foreach (var t in ln.AnyState ?? []) layer.AnyStateTransitions.Add(Transition(t));
            // Checked only once all the layer's states are added, so a transition may lead to a
            // state listed further down.
            foreach (var st in layer.States)
                foreach (var t in st.Transitions)
                    if (layer.FindState(t.DestinationHash) == null)
                        throw new AssetDocumentException(name, $"layers[{l}].{st.Name}", $"transition to \"{t.DestinationState}\", which is no state of the layer");
        }
        return controller;
    }

    private static AnimatorStateTransition Transition(TransitionNode t)
    {
        var tr = new AnimatorStateTransition(t.To) { Duration = t.Duration, Offset = t.Offset };
        // Without an exit time, HasExitTime stays false and ExitTime keeps its default of 1.
        if (t.ExitTime is { } e)
        {
            tr.HasExitTime = true;
            tr.ExitTime = e;
        }
        if (t.Triggers != null) tr.Triggers.AddRange(t.Triggers);
        return tr;
    }
}
