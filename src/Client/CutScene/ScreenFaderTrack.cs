/*
 * Mixes the colours of the screen-fader clips by their weights and writes the result to the bound
 * image on each processed frame. The clips only carry a colour; the mixer made by the track reads
 * it from its inputs and does the work. The image's own colour is saved at the first processed
 * frame, fills whatever weight the clips leave over, and is written back when the node is
 * destroyed.
 */
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Client.CutScene;

/// <summary>The screen-fader track: its clips blend the bound full-screen image towards their colours.</summary>
internal sealed class ScreenFaderTrack : TrackAsset
{
    public override TimelineBehaviour? CreateMixer(TimelineGraph graph, int inputCount) => new ScreenFaderMixerBehaviour();
}

internal sealed class ScreenFaderClip : TemplateClipAsset<ScreenFaderBehaviour>
{
    public override ClipCaps Caps => ClipCaps.Blending;
}

internal sealed class ScreenFaderBehaviour : TimelineBehaviour
{
    internal Color color = new(0, 0, 0, 1);
}

internal sealed class ScreenFaderMixerBehaviour : TimelineBehaviour
{
    internal Image? m_TrackBinding;
    internal Color m_DefaultColor;
    internal bool m_FirstFrameHappened;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        var image = playerData as Image ?? CutSceneObjects.AsSceneObject(playerData)?.GetComponent<Image>();
        if (image == null) return;
        m_TrackBinding = image;
        // Saved once, before the first write to the image: a later read would take the mixer's own
        // blend for the default.
        if (!m_FirstFrameHappened)
        {
            m_DefaultColor = image.Color;
            m_FirstFrameHappened = true;
        }
        var blended = new Color(0, 0, 0, 0);
        float total = 0f;
        for (int i = 0; i < node.InputCount; i++)
        {
            // A clip of another kind on this track (a document's mistake) has nothing to give.
            if (node.GetInput(i).Behaviour is not ScreenFaderBehaviour b) continue;
            float w = node.GetInputWeight(i);
            blended += b.color * w;
            total += w;
        }
        // One clip at weight 0.25 gives a quarter of its colour plus 0.75 of the saved one; with
        // no clip weighted, the saved colour stands alone.
        image.Color = blended + m_DefaultColor * (1f - total);
    }

    public override void OnNodeDestroy(TimelineNode node)
    {
        m_FirstFrameHappened = false;
        if (m_TrackBinding != null && EngineObject.IsAlive(m_TrackBinding)) m_TrackBinding.Color = m_DefaultColor;
    }
}
