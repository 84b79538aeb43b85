/*
 * Keeps a play state that changes even while no object is attached, and applies it to the engine
 * parts once one is. EffectObject forwards its play calls here; with no object, Play only records
 * state, rate and start time, and OnCreate later starts the effect from them through PlayStep. The
 * parts live on the owner in parallel arrays, where index i of the layer, speed and playing arrays
 * describes system i. The playing flags set by PlayStep tell Pause and Stop which systems to
 * touch. StopEffectForReuse parks the effect on the invisible layer, and the next Play brings it
 * back.
 */
using Engine;
using Engine.Particles;

namespace Client.World;

/// <summary>
/// Owns an effect's play state and turns play, pause, continue and stop into calls on its animations, animators,
/// particle systems and trails, playing only the systems and trails the effect quality allows. A play asked for
/// before the object exists starts, once it does, as far in as the time that has passed.
/// </summary>
public class EffectObjPlayFeature : EffectObjectFeature
{
    private static readonly int Animator_Hash_Play = Animator.StringToHash("play");

    internal static int Layer_Effect_High => Layers.NameToLayer(EffectLayers.High);
    internal static int Layer_Effect_Low => Layers.NameToLayer(EffectLayers.Low);
    internal static int Layer_Effect_InVisable => Layers.NameToLayer(EffectLayers.InVisable);

    /// <summary>
    /// Real time of the last Play, kept so that an object arriving later can be started part-way
    /// in.
    /// </summary>
    private float m_startTime;
    private float m_playbackRate;
    /// <summary>
    /// Only held for callers: nothing in this class acts on it, Play leaves it alone and detaching
    /// clears it.
    /// </summary>
    private bool m_stopedForReuse;
    private EffectPlayState m_playState = EffectPlayState.UnPlay;
    // A layer chosen for a parked effect (a reused mount's spawn layer) must survive the play that revives it.
    private bool m_layerChosenWhileParked;

    public EffectObjPlayFeature(EffectObject effectObject) => SetEffectObject(effectObject);

    internal EffectPlayState PlayState => m_playState;

    public float GetPlaybackRate() => m_playbackRate;
    public void SetIsStopedForReuse(bool value) => m_stopedForReuse = value;
    public bool GetIsStopedForReuse() => m_stopedForReuse;

    /// <summary>
    /// Layers other than the two effect layers play at any quality. At quality 1 to 3 the low layer
    /// plays and the high one does not, at 4 both play, and at any other level, such as 0 or 5,
    /// neither does. The tests below zero keep an undefined layer name, which reads as negative,
    /// from matching.
    /// </summary>
    public static bool needPalyForLayer(int layer)
    {
        int low = Layer_Effect_Low, high = Layer_Effect_High;
        if ((layer != low || low < 0) && (layer != high || high < 0)) return true;
        int q = EffectObject.GetQualityLevel();
        if (q is 1 or 2 or 3) return layer == low;
        return q == 4;
    }

    public void Play(float playbackRate)
    {
        // Layer -1 returns a parked effect to its authored layers. This must run while the state
        // is still WaitForReuse, and since SetLayer reports back to OnLayerSet, which can raise
        // the flag again, the flag is cleared after it.
        if (m_playState == EffectPlayState.WaitForReuse && !m_layerChosenWhileParked) m_owner.SetLayer(-1);
        m_layerChosenWhileParked = false;
        m_playState = EffectPlayState.Playing;
        m_playbackRate = playbackRate;
        m_startTime = Time.RealtimeSinceStartup;
        if (m_hasGameObject) PlayStep(playbackRate, m_startTime);
    }

    private void PlayStep(float rate, float start)
    {
        var o = m_owner;
        // Seconds into the effect, already scaled by the rate: a play asked for 0.5 s ago at rate
        // 2 starts 1 s in.
        float a = start > 0f ? (Time.RealtimeSinceStartup - start) * rate : 0f;
        if (o.AnimationStates != null)
            foreach (var s in o.AnimationStates)
            {
                s.Speed = rate;
                if (a > 0f) s.Time = a;
            }
        if (o.Animations != null)
            foreach (var anim in o.Animations) PlayDefault(anim);
        if (o.Animators != null)
            foreach (var an in o.Animators)
            {
                // Animators start by trigger at speed 1; neither the rate nor the late start
                // reaches them.
                an.SetTrigger(Animator_Hash_Play);
                an.Speed = 1f;
            }
        for (int i = 0; i < o.LenParticleSystems; i++)
        {
            var ps = o.ParticleSystems![i];
            bool play = needPalyForLayer(o.LayerParticleSystem![i]);
            o.IsplayingParticleSystem![i] = play;
            if (!play || EngineObject.IsAbsent(ps)) continue;
            if (a > 0f) ps.Simulate(a, true, true);
            // Multiplies the recorded speed, not the current one, so repeated plays do not
            // compound: a recorded 0.5 at rate 2 gives 1 every time.
            ps.Main.SimulationSpeed = o.ParticleOriginSpeed![i] * rate;
            ps.Play();
        }
        for (int i = 0; i < o.LenTrailSystems; i++)
        {
            var trail = o.TrailSystems![i];
            bool play = needPalyForLayer(o.LayerTrailSystems![i]);
            o.IsPlayingTrailSystem![i] = play;
            if (EngineObject.IsAbsent(trail)) continue;
            if (play)
            {
                // Drops points left from an earlier play, which would otherwise be joined to the
                // new position by a streak.
                trail.Clear();
                trail.Emitting = true;
                trail.WidthMultiplier = o.CurrentTransform.LocalScale.X;
            }
            trail.Enabled = play;
        }
    }

    private static void PlayDefault(Engine.Animation anim)
    {
        if (EngineObject.IsAbsent(anim)) return;
        // Played from the start: a state's time set just before (a late start) survives a play.
        anim.Play();
    }

    /// <summary>
    /// Ignored unless playing with an object attached, so a play still waiting for its object stays
    /// pending. Speeds go to 0 instead of the clips being stopped, which keeps their position for
    /// Continue.
    /// </summary>
    public void Pause()
    {
        if (m_playState != EffectPlayState.Playing || !m_hasGameObject) return;
        m_playState = EffectPlayState.Paused;
        var o = m_owner;
        SetStateSpeeds(0f);
        if (o.Animators != null)
            foreach (var an in o.Animators) an.Speed = 0f;
        for (int i = 0; i < o.LenParticleSystems; i++)
            if (o.IsplayingParticleSystem![i] && !o.ParticleSystems![i].IsPaused) o.ParticleSystems[i].Pause();
    }

    public void Continue()
    {
        switch (m_playState)
        {
            case EffectPlayState.UnPlay:
                Play(m_playbackRate);
                return;
            case EffectPlayState.Playing:
            case EffectPlayState.WaitForReuse:
                return;
        }
        m_playState = EffectPlayState.Playing;
        if (!m_hasGameObject) return;
        var o = m_owner;
        SetStateSpeeds(m_playbackRate);
        if (o.Animators != null)
            foreach (var an in o.Animators) an.Speed = 1f;
        for (int i = 0; i < o.LenParticleSystems; i++)
        {
            // The quality is asked again, so a level changed during the pause decides which
            // particle systems resume.
            bool play = needPalyForLayer(o.LayerParticleSystem![i]);
            o.IsplayingParticleSystem![i] = play;
            if (play) o.ParticleSystems![i].Play();
        }
    }

    /// <summary>
    /// Before the object arrives this cancels a pending play, because OnCreate starts only an
    /// effect whose state is Playing.
    /// </summary>
    public void Stop()
    {
        if (m_playState == EffectPlayState.Stoped) return;
        m_playState = EffectPlayState.Stoped;
        if (!m_hasGameObject) return;
        var o = m_owner;
        if (o.Animations != null)
            foreach (var anim in o.Animations)
                if (!EngineObject.IsAbsent(anim)) anim.Stop();
        if (o.Animators != null)
            foreach (var an in o.Animators) an.Speed = 0f;
        for (int i = 0; i < o.LenParticleSystems; i++)
        {
            if (!o.IsplayingParticleSystem![i]) continue;
            var ps = o.ParticleSystems![i];
            ps.Clear();
            ps.Stop();
            o.IsplayingParticleSystem[i] = false;
        }
        for (int i = 0; i < o.LenTrailSystems; i++)
        {
            if (!o.IsPlayingTrailSystem![i]) continue;
            var trail = o.TrailSystems![i];
            trail.Enabled = false;
            trail.Emitting = false;
            o.IsPlayingTrailSystem[i] = false;
        }
    }

    public void StopEffectForReuse()
    {
        OvikEffectManager.RemoveFromActiveObjects(m_owner);
        Stop();
        m_owner.SetLayer(Layer_Effect_InVisable);
        // Set after Stop, which writes Stoped; Play recognises a parked effect by this state.
        m_playState = EffectPlayState.WaitForReuse;
        m_layerChosenWhileParked = false;
    }

    /// <summary>
    /// Hears of each EffectObject.SetLayer call. Moving to the invisible layer is the parking
    /// itself and does not count as a choice.
    /// </summary>
    internal void OnLayerSet(int layer)
    {
        if (m_playState == EffectPlayState.WaitForReuse && layer != Layer_Effect_InVisable) m_layerChosenWhileParked = true;
    }

    internal override void OnCreate()
    {
        if (m_playState == EffectPlayState.Playing) PlayStep(m_playbackRate, m_startTime);
    }

    internal override void OnDeAttach()
    {
        Stop();
        m_playState = EffectPlayState.UnPlay;
        m_stopedForReuse = false;
    }

    /// <summary>
    /// The DanTou states were taken out of AnimationStates when the parts were read, so they need
    /// their own loop to pause and resume with the rest.
    /// </summary>
    private void SetStateSpeeds(float speed)
    {
        var o = m_owner;
        if (o.AnimationStates != null)
            foreach (var s in o.AnimationStates) s.Speed = speed;
        if (o.DanTouAnimationStates != null)
            foreach (var s in o.DanTouAnimationStates) s.Speed = speed;
    }
}
