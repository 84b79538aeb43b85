using Engine.Timeline;

namespace Client.CutScene;

/// <summary>The bubble track: each clip shows a speech bubble with the clip's text over its speaker.</summary>
internal sealed class BubbleTrack : TrackAsset
{
}

internal sealed class BubbleClip : TemplateClipAsset<BubbleBehaviour>
{
}

/// <summary>The process-wide bubble manager; it holds nothing.</summary>
internal sealed class BubbleMgr
{
    private static readonly BubbleMgr s_instance = new();

    private BubbleMgr() { }

    internal static BubbleMgr GetInstance() => s_instance;
}
