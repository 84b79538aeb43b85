using Engine;
using Engine.Particles;
using Engine.Scripting;

namespace Client.Scripting;

// Particle, legacy-animation and animator helpers scripts call on effects and props.
public static partial class OvikUtil
{
    /// <summary>Plays or stops every particle system on the active object named (or at the path) <paramref name="rootObjName"/> and its active descendants; false when there is none.</summary>
    public static bool SetChildParticleSystemActive(string rootObjName, bool active) =>
        SetObjChildParticleSystemActive(SceneObject.Find(rootObjName ?? throw new ArgumentNullException(nameof(rootObjName))), active);

    /// <summary>The same for a given object; false when it is absent.</summary>
    public static bool SetObjChildParticleSystemActive(SceneObject? rootObj, bool active)
    {
        if (EngineObject.IsAbsent(rootObj)) return false;
        foreach (var ps in rootObj.GetComponentsInChildren<ParticleSystem>())
        {
            // Each system of the list is handled on its own: the list holds the children already.
            if (active) ps.Play(withChildren: false);
            else ps.Stop(withChildren: false);
        }
        return true;
    }

    /// <summary>Plays the clip <paramref name="aniName"/>, or the component's default clip when it is nil or empty.</summary>
    public static void PlayAni(Animation ani, string? aniName)
    {
        ArgumentNullException.ThrowIfNull(ani);
        if (string.IsNullOrEmpty(aniName)) ani.Play();
        else ani.Play(aniName);
    }

    /// <summary>Sets the time of the state <paramref name="name"/> to 0 and samples once, so the pose shows it at once.</summary>
    public static void ResetAnimitionState(Animation animation, string name)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var state = animation[name] ?? throw new ArgumentException($"the animation has no state \"{name}\"", nameof(name));
        state.Time = 0f;
        animation.Sample();
    }

    /// <summary>Sets the speed of every state.</summary>
    public static void SetAnimationSpeed(Animation ani, float speed)
    {
        ArgumentNullException.ThrowIfNull(ani);
        foreach (var state in ani.States) state.Speed = speed;
    }

    /// <summary>Rewinds every state; when something plays, samples the rewound pose and stops all.</summary>
    public static void RewindAnimation(Animation ani)
    {
        ArgumentNullException.ThrowIfNull(ani);
        bool playing = ani.IsPlaying;
        foreach (var state in ani.States) state.Time = 0f;
        if (!playing) return;
        ani.Sample();
        ani.Stop();
    }

    /// <summary>
    /// Strips the bones below the object's animator from its hierarchy, keeping the bones named in
    /// <paramref name="exposedTransforms"/> (a sequence of names; nil for none) as children of the object that follow them.
    /// </summary>
    public static void AnimatorUtilityOptimizeTransformHierarchy(SceneObject gameObject, ScriptTable? exposedTransforms)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var names = new string[exposedTransforms?.Length ?? 0];
        for (int i = 0; i < names.Length; i++)
            names[i] = exposedTransforms!.Get(i + 1) as string ?? throw new ArgumentException($"exposed transform {i + 1} is not a name", nameof(exposedTransforms));
        AnimatorUtility.OptimizeTransformHierarchy(gameObject, names);
    }

    /// <summary>Sets the animator's float parameter "Quality".</summary>
    public static void SetXiwuDropQuality(Animator at, int quality)
    {
        ArgumentNullException.ThrowIfNull(at);
        at.SetFloat("Quality", quality);
    }
}
