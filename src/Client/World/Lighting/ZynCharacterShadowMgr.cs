/*
 * Awake subscribes three handlers, for a new main light, a camera late update and a quality
 * change, and OnDestroy removes them. They therefore run while the component is disabled too, and
 * the static events would keep a destroyed object reachable if one were left subscribed. The
 * handlers share only the caster found in Awake and this object's transform.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;

namespace Client.World;

/// <summary>
/// Keeps the character shadow caster on its object in step with the game: its resolution and mode follow the
/// quality level, its orientation follows the active scene light, and it stays <see cref="FollowDis"/> units
/// behind the follow camera's target along its own view direction.
/// </summary>
public class ZynCharacterShadowMgr : Behaviour
{
    public bool DbgNoFollow;
    public float FollowDis = 5f;
    public ShadowResolution res_low = ShadowResolution._256;
    public CharacterShadowShaderTagMode mod_low = CharacterShadowShaderTagMode.Disabled;
    public ShadowResolution res_mid = ShadowResolution._512;
    public CharacterShadowShaderTagMode mod_mid = CharacterShadowShaderTagMode.CharacterShadowCast;
    public ShadowResolution res_high = ShadowResolution._1024;
    public CharacterShadowShaderTagMode mod_high = CharacterShadowShaderTagMode.CharacterShadowCast;

    private CharacterShadowCaster? m_caster;

    protected override void Awake()
    {
        m_caster = SceneObject.GetComponent<CharacterShadowCaster>();
        // Removing a handler that is not there does nothing, so this pair leaves one subscription
        // even if Awake runs twice.
        SarnLightManager.OnMainLightChg -= OnMainLightChanged;
        SarnLightManager.OnMainLightChg += OnMainLightChanged;
        OvikConstrainedCamera3D.AddLateUpdateListener(OnCameraLateUpdate);
        OvikQualitySettings.OnQualityChg -= UpdateQualityLevel;
        OvikQualitySettings.OnQualityChg += UpdateQualityLevel;
    }

    /// <summary>
    /// OnQualityChg reports changes only, so the level already in force is read here.
    /// </summary>
    protected override void OnEnable() => UpdateQualityLevel();

    protected override void OnDestroy()
    {
        SarnLightManager.OnMainLightChg -= OnMainLightChanged;
        OvikConstrainedCamera3D.RemoveLateUpdateListener(OnCameraLateUpdate);
        OvikQualitySettings.OnQualityChg -= UpdateQualityLevel;
    }

    private void UpdateQualityLevel()
    {
        int level = OvikQualitySettings.GetQualityLevel();
        var (res, mode) = level switch { 1 => (res_mid, mod_mid), 2 => (res_high, mod_high), _ => (res_low, mod_low) };
        // Without a caster only this step is skipped; position and rotation still follow.
        if (IsAlive(m_caster))
        {
            m_caster.characterShadowShaderTagMode = mode;
            m_caster.CharacterShadowReslution = res;
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ZynCharacterShadowMgr updateQualityLevel level={0} {1} {2}", level, mode, res));
    }

    private void OnMainLightChanged(SarnLightManager manager)
    {
        if (IsAlive(this) && IsAlive(manager)) Transform.Rotation = manager.Transform.Rotation;
    }

    private void OnCameraLateUpdate(OvikConstrainedCamera3D camera, Transform target)
    {
        if (DbgNoFollow || IsAbsent(this) || IsAbsent(target)) return;
        var p = target.Position;
        SetCenterPos(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// With the target at (0, 0, 10), a forward of (0, 0, 1) and FollowDis 5, the object lands at
    /// (0, 0, 5), looking at the target. A new rotation moves it at the next call.
    /// </summary>
    public void SetCenterPos(float x, float y, float z) => Transform.Position = new Vector3(x, y, z) - Transform.Forward * FollowDis;
}
