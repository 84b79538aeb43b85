using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The dialogue track: each clip shows a line in the bound dialogue panel.</summary>
internal sealed class DialogueTrack : TrackAsset
{
    protected override void OnEnable()
    {
        foreach (var clip in GetClips())
            if (clip.Asset is DialogueClip d) d.template.SetTrackObj(this, clip);
    }
}

internal sealed class DialogueClip : TemplateClipAsset<DialogueBehaviour>
{
}
