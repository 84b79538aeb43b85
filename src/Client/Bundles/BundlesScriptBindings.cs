/*
 * Binds bundle classes to the names scripts reach them by, on the ScriptState that
 * ClientScriptBindings.RegisterAll passes to each module's Register in turn.
 */
using Engine.Scripting;

namespace Client.Bundles;

/// <summary>What scripts reach of asset bundles: the loader, its helpers, the clip manager and the asset types loads hand out.</summary>
public static class BundlesScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("ABLoader", typeof(ABLoader));
        state.RegisterClass("ABListHelper", typeof(ABListHelper));
        state.RegisterClass("ABLoaderHelper", typeof(ABLoaderHelper));
        // The names are string literals, so renaming a C# class leaves its script name unchanged;
        // the spelling here is the one scripts have to use.
        state.RegisterClass("OvikAnimationClipManger", typeof(OvikAnimationClipManger));
        state.RegisterClass("ComponentTypes", typeof(Engine.Assets.ComponentTypes));
        state.RegisterClass("ObjectTemplate", typeof(Engine.Assets.ObjectTemplate));
        state.RegisterClass("TextAsset", typeof(Engine.Assets.TextAsset));
        state.RegisterClass("Sprite", typeof(Engine.Assets.Sprite));
        state.RegisterClass("AudioClip", typeof(Engine.Assets.AudioClip));
        state.RegisterClass("VideoClip", typeof(Engine.Assets.VideoClip));
        state.RegisterClass("AnimationClip", typeof(Engine.Assets.AnimationClip));
    }
}
