/*
 * Drives the colour and the wording of one bound text from weighted clips. The mixer blends the
 * colours of its inputs, but text cannot be blended, so it shows the text of the heaviest input,
 * which that clip's Evaluate may cut short for a typing effect. The text's own colour and wording
 * are saved at the first processed frame, stand in where the clips leave weight over, and are put
 * back when the node is destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Client.CutScene;

/// <summary>The text-switcher track: its clips give the bound text a text and a colour, cross-faded by their weights.</summary>
internal sealed class TextSwitcherTrack : TrackAsset
{
    public override TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => new TextSwitcherMixerBehaviour();
}

internal sealed class TextSwitcherClip : TemplateClipAsset<TextSwitcherBehaviour>
{
    public override ClipCaps Caps => ClipCaps.Blending;
}

internal sealed class TextSwitcherBehaviour : TimelineBehaviour
{
    internal Color color = Color.White;
    internal int fontSize = 14;
    internal string text = "";
    internal float fadeTime;
    internal AnimationCurve fadeTextCurve = new();
    internal Vector2 sizeDelta;
    internal TextAnchor alignment;

    /// <summary>The text at clip time <paramref name="time"/>: typed along the curve during the first <see cref="fadeTime"/> seconds, whole after.</summary>
    internal string Evaluate(double time)
    {
        // A document may leave the text null.
        string whole = text ?? "";
        float t = MathF.Max((float)time, 0f);
        if (t > fadeTime) return whole;
        // The curve gives a number of characters, not a fraction: 3.7 shows "Hel" of "Hello". The
        // clamp keeps a curve that goes below zero or past the end from making Substring throw.
        int n = (int)MathF.Floor(fadeTextCurve.Evaluate(t));
        return whole.Substring(0, Math.Clamp(n, 0, whole.Length));
    }
}

internal sealed class TextSwitcherMixerBehaviour : TimelineBehaviour
{
    internal Text? m_TrackBinding;
    internal Color m_DefaultColor;
    internal string m_DefaultText = "";
    internal bool m_FirstFrameHappened;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        var bound = playerData as Text ?? CutSceneObjects.AsSceneObject(playerData)?.GetComponent<Text>();
        if (bound == null) return;
        m_TrackBinding = bound;
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = bound.Color;
            m_DefaultText = bound.text;
            m_FirstFrameHappened = true;
        }
        var blended = new Color(0, 0, 0, 0);
        float totalWeight = 0f, greatestWeight = 0f;
        int currentInputs = 0;
        string chosen = m_DefaultText;
        for (int i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            // A clip of another kind on this track (a document's mistake) has nothing to give.
            if (input.Behaviour is not TextSwitcherBehaviour b) continue;
            float w = node.GetInputWeight(i);
            blended += b.color * w;
            totalWeight += w;
            if (w != 0f) currentInputs++;
            // Strictly greater, so of two equal weights the earlier input keeps the text; an input
            // of weight 0 is never chosen.
            if (w > greatestWeight)
            {
                greatestWeight = w;
                chosen = b.Evaluate(input.Time);
            }
        }
        bound.Color = blended + m_DefaultColor * (1f - totalWeight);
        // Weights 0.2 and 0.3 leave 0.5, more than 0.3, so the default text shows. A single
        // weighted clip keeps its text even at 0.1, while its colour still fades.
        bound.text = currentInputs != 1 && 1f - totalWeight > greatestWeight ? m_DefaultText : chosen;
    }

    public override void OnNodeDestroy(TimelineNode node)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding == null || EngineObject.IsAbsent(m_TrackBinding)) return;
        m_TrackBinding.Color = m_DefaultColor;
        m_TrackBinding.text = m_DefaultText;
    }
}
