namespace Engine;

/// <summary>
/// The frame's animation step, run by the frame loop after the update callbacks and routines and before the late
/// callbacks: every active animator and legacy animation advances by the scaled frame time and writes its pose, so
/// late callbacks (and the renderers after them) see this frame's bones.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Animator> s_animators = new();
    private static readonly List<Animation> s_animations = new();

    internal static void Add(Animator a)
    {
        if (!s_animators.Contains(a)) s_animators.Add(a);
    }

    internal static void Remove(Animator a) => s_animators.Remove(a);

    internal static void Add(Animation a)
    {
        if (!s_animations.Contains(a)) s_animations.Add(a);
    }

    internal static void Remove(Animation a) => s_animations.Remove(a);

    public static int AnimatorCount => s_animators.Count;

    public static void Step(float deltaTime)
    {
        for (int i = 0; i < s_animators.Count; i++)
        {
            var a = s_animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Update(deltaTime); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        for (int i = 0; i < s_animations.Count; i++)
        {
            var a = s_animations[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(deltaTime); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        s_animators.Clear();
        s_animations.Clear();
    }
}
