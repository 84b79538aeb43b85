using Engine;
using Engine.Particles;

namespace Client.World;

/// <summary>
/// Sits on an effect's root: one speed for every legacy animation state, animator and particle system below it,
/// given directly or as the time the whole effect should last.
/// </summary>
public class OvikEffectSpeedController : Behaviour
{
    public float defaultTime = 3f;
    public float defaultSpeed = 1f;

    private float m_Speed = 1f;

    public float Speed
    {
        get => m_Speed;
        set
        {
            m_Speed = value;
            Apply(Transform);
        }
    }

    /// <summary>Makes the effect last <paramref name="time"/> seconds; a time of 0 or less would give an infinite or negative speed and is refused.</summary>
    public void SetTime(float time)
    {
        if (!(time > 0f))
        {
            Log.Warning($"OvikEffectSpeedController.SetTime: time must be greater than 0, got {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        Speed = defaultTime * defaultSpeed / time;
    }

    private void Apply(Transform t)
    {
        var obj = t.SceneObject;
        if (obj.GetComponent<Engine.Animation>() is { } legacy)
            foreach (var state in legacy.States) state.Speed = m_Speed;
        if (obj.GetComponent<Animator>() is { } animator) animator.Speed = m_Speed;
        if (obj.GetComponent<ParticleSystem>() is { } particles) particles.Main.SimulationSpeed = m_Speed;
        for (int i = 0; i < t.ChildCount; i++) Apply(t.GetChild(i));
    }
}
