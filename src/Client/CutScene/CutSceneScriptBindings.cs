using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>
/// What scripts reach of cut-scenes: the controller and the timeline player under it, the quick-time-event inputs and the
/// effect pool. The cut-scene's track and clip types are registered for timeline documents, its components for object documents.
/// </summary>
public static class CutSceneScriptBindings
{
    public static void Register(ScriptState state)
    {
        RegisterTypes();

        state.RegisterClass("OvikPTimelineCtrl", typeof(OvikPTimelineCtrl));
        state.RegisterClass("TimelinePlayer", typeof(TimelinePlayer));
        state.RegisterClass("TimelineAsset", typeof(TimelineAsset));
        state.RegisterClass("ClickQTE", typeof(ClickQTE));
        state.RegisterClass("ProgressiveQTE", typeof(ProgressiveQTE));
        state.RegisterClass("EffectPool", typeof(EffectPool));
    }

    /// <summary>The cut-scene's components and timeline types in their registries (idempotent).</summary>
    public static void RegisterTypes()
    {
        ComponentTypes.Register<TimelinePlayer>("TimelinePlayer");
        ComponentTypes.Register<OvikPTimelineCtrl>("OvikPTimelineCtrl");
        ComponentTypes.Register<ClickQTE>("ClickQTE");
        ComponentTypes.Register<ProgressiveQTE>("ProgressiveQTE");
        ComponentTypes.Register<EffectPool>("EffectPool");

        TimelineTypes.RegisterTrack<DialogueTrack>("DialogueTrack");
        TimelineTypes.RegisterClip<DialogueClip>("DialogueClip");
        TimelineTypes.RegisterTrack<BubbleTrack>("BubbleTrack");
        TimelineTypes.RegisterClip<BubbleClip>("BubbleClip");
        TimelineTypes.RegisterTrack<QTETrack>("QTETrack");
        TimelineTypes.RegisterClip<QTEClip>("QTEClip");
        TimelineTypes.RegisterTrack<VideoPlayTrack>("VideoPlayTrack");
        TimelineTypes.RegisterClip<VideoPlayClip>("VideoPlayClip");
        TimelineTypes.RegisterTrack<EffectPlayTrack>("EffectPlayTrack");
        TimelineTypes.RegisterClip<EffectPlayableAsset>("EffectPlayableAsset");
        TimelineTypes.RegisterTrack<SequenceTrack>("SequenceTrack");
        TimelineTypes.RegisterClip<SequenceClip>("SequenceClip");
        TimelineTypes.RegisterTrack<TextSwitcherTrack>("TextSwitcherTrack");
        TimelineTypes.RegisterClip<TextSwitcherClip>("TextSwitcherClip");
        TimelineTypes.RegisterTrack<ScreenFaderTrack>("ScreenFaderTrack");
        TimelineTypes.RegisterClip<ScreenFaderClip>("ScreenFaderClip");
    }
}
