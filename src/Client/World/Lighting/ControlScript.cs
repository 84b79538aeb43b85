/*
 * Watches its public fields and writes them into the active SarnLightManager when they differ from
 * the values last applied. Start keeps the initial field values for ResetToDefault, Update does
 * the comparing, and ApplyLightSettings saves the manager's own values before first overwriting
 * them. GiveBackSaved returns those when the active manager changes, on a reset or on destruction.
 * Two sets of originals are therefore kept apart: the default fields for this component and the
 * saved fields for the manager.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>
/// Overrides the active scene light's direction, intensity and light-side colours at run time, and gives the
/// manager back its own values when reset or destroyed.
/// </summary>
public class ControlScript : Behaviour
{
    public bool newUseSceneLightDir;
    public Vector3 newLightDir = new(45, 45, 0);
    public float newLightIntensity = 1f;
    public Color newSceneLightSideAmbientColor = Color.White;
    public Color newCharacterLightSideAmbientColor = Color.White;
    public bool autoApply = true;

    private Vector3 m_defaultDir;
    private float m_defaultIntensity;
    private Color m_defaultSceneColor, m_defaultCharacterColor;

    private bool m_applied;
    private bool m_lastUse;
    private Vector3 m_lastDir;
    private float m_lastIntensity;
    private Color m_lastSceneColor, m_lastCharacterColor;

    // What the manager held before this component first wrote into it: restoring puts these back.
    private SarnLightManager? m_saved;
    private bool m_savedUse;
    private Vector3 m_savedDir;
    private float m_savedIntensity;
    private Color m_savedSceneColor, m_savedCharacterColor;

    protected override void Start()
    {
        m_defaultDir = newLightDir;
        m_defaultIntensity = newLightIntensity;
        m_defaultSceneColor = newSceneLightSideAmbientColor;
        m_defaultCharacterColor = newCharacterLightSideAmbientColor;
    }

    protected override void Update()
    {
        if (!autoApply) return;
        // Vectors and colours count as changed from a distance of about 0.00001, since the limit
        // applies to the squared distance: moving one axis by 0.001 gives 0.000001, well above it.
        // Intensity and the flag are compared exactly, and m_applied forces the first write.
        bool changed = !m_applied
            || Vector3.DistanceSquared(newLightDir, m_lastDir) >= 9.9999994e-11f
            || newLightIntensity != m_lastIntensity
            || Differs(newSceneLightSideAmbientColor, m_lastSceneColor)
            || Differs(newCharacterLightSideAmbientColor, m_lastCharacterColor)
            || newUseSceneLightDir != m_lastUse;
        if (!changed) return;
        ApplyLightSettings();
        m_applied = true;
        m_lastUse = newUseSceneLightDir;
        m_lastDir = newLightDir;
        m_lastIntensity = newLightIntensity;
        m_lastSceneColor = newSceneLightSideAmbientColor;
        m_lastCharacterColor = newCharacterLightSideAmbientColor;
    }

    private static bool Differs(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da >= 9.9999994e-11f;
    }

    /// <summary>
    /// Can also be called by hand while autoApply is off; without an active manager it does
    /// nothing.
    /// </summary>
    public void ApplyLightSettings()
    {
        var manager = SarnLightManager.Instance;
        if (manager == null || IsAbsent(manager)) return;
        // Values are saved only on the first write to a manager; saving on each call would record
        // this component's own overrides as the originals.
        if (m_saved != manager)
        {
            // The manager written before is no longer the active one: it gets its own values back first.
            GiveBackSaved();
            m_saved = manager;
            m_savedUse = manager._UseSceneLightDir;
            m_savedDir = manager._SceneLightDir;
            m_savedIntensity = manager._SceneLightIntensity;
            m_savedSceneColor = manager._SceneLightSideAmbientColor;
            m_savedCharacterColor = manager._CharacterLightSideAmbientColor;
        }
        manager._UseSceneLightDir = newUseSceneLightDir;
        manager._SceneLightDir = newLightDir;
        manager._SceneLightIntensity = newLightIntensity;
        manager._SceneLightSideAmbientColor = newSceneLightSideAmbientColor;
        manager._CharacterLightSideAmbientColor = newCharacterLightSideAmbientColor;
        manager.InitGloabalVariables();
    }

    /// <summary>
    /// Turns autoApply off as well, or Update could take the restored fields for a change and write
    /// over the manager again. To override once more, set autoApply or call ApplyLightSettings
    /// directly.
    /// </summary>
    public void ResetToDefault()
    {
        var manager = SarnLightManager.Instance;
        if (manager == null || IsAbsent(manager)) return;
        GiveBackSaved();
        newLightDir = m_defaultDir;
        newLightIntensity = m_defaultIntensity;
        newSceneLightSideAmbientColor = m_defaultSceneColor;
        newCharacterLightSideAmbientColor = m_defaultCharacterColor;
        newUseSceneLightDir = false;
        autoApply = false;
    }

    /// <summary>Puts back what the manager written last held; its values reach the shaders only while it is the active one.</summary>
    private void GiveBackSaved()
    {
        var saved = m_saved;
        // Cleared before the values go back, so a second call does nothing and the next
        // ApplyLightSettings saves afresh.
        m_saved = null;
        if (saved == null || IsAbsent(saved)) return;
        saved._UseSceneLightDir = m_savedUse;
        saved._SceneLightDir = m_savedDir;
        saved._SceneLightIntensity = m_savedIntensity;
        saved._SceneLightSideAmbientColor = m_savedSceneColor;
        saved._CharacterLightSideAmbientColor = m_savedCharacterColor;
        if (saved == SarnLightManager.Instance) saved.InitGloabalVariables();
    }

    protected override void OnDestroy() => ResetToDefault();
}
