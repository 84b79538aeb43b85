/*
 * Makes the behaviour that plays a clip's video: CreateBehaviour clones the template, then
 * overwrites the path, the fade settings and the clip reference with this clip's own.
 */
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The video track: each clip plays a full-screen video on the bound panel's "video" child.</summary>
internal sealed class VideoPlayTrack : TrackAsset
{
    protected override void OnEnable()
    {
        foreach (var clip in GetClips())
            if (clip.Asset is VideoPlayClip v) v.template.SetTrackObj(this, clip);
    }
}

internal sealed class VideoPlayClip : ClipAsset
{
    internal VideoPlayableBehaviour template = new();
    internal string videoPath = "";
    internal bool needFade;
    internal float fadeTime = 2f;

    public override TimelineBehaviour? CreateBehaviour(TimelineGraph graph, TimelineClip clip)
    {
        var b = (VideoPlayableBehaviour)template.CloneTemplate();
        // Mapped when the behaviour is made, so the later fetch is asked for the mapped path, not
        // the one written in the clip.
        b.videoPath = ResFileManager.GetMappedFilePath(videoPath);
        b.needFade = needFade;
        b.fadeTime = fadeTime;
        b.mTC = clip;
        return b;
    }
}
