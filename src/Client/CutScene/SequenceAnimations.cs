using System.Reflection;
using Engine;

namespace Client.CutScene;

/// <summary>
/// Frame animations of the interface as the cut-scene tracks and the effect pool use them: start from the first frame and
/// stop. They are found by their component name, "OvikSequenceAnimation", so this module needs nothing else of the widget.
/// </summary>
internal static class SequenceAnimations
{
    private const string TypeName = "OvikSequenceAnimation";

    internal static Component? Find(SceneObject? obj)
    {
        if (obj == null || EngineObject.IsAbsent(obj)) return null;
        foreach (var c in obj.Components)
            if (c.GetType().Name == TypeName) return c;
        return null;
    }

    internal static void Play(Component? animation) => Call(animation, "PlayAnimation");

    internal static void Stop(Component? animation) => Call(animation, "StopAnimation");

    private static void Call(Component? animation, string method)
    {
        if (animation == null || EngineObject.IsAbsent(animation)) return;
        animation.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(animation, null);
    }
}
