/*
 * Copies HasOutLinePass from one of three settings onto the pipeline asset, when the component is
 * enabled and when the quality level changes. Level 2 picks high, 1 picks mid and any other value
 * picks low.
 */
using Client.Pipeline;
using Engine;

namespace Client.World;

/// <summary>Turns the pipeline's outline pass on or off with the quality level.</summary>
public class ZynQualitySettingsAuto : Behaviour
{
    public sealed class Settings
    {
        public bool HasOutLinePass;
    }

    public Settings m_settings_low = new();
    public Settings m_settings_mid = new();
    public Settings m_settings_high = new();

    protected override void Awake()
    {
        // Removing the handler first keeps a repeated Awake from subscribing it twice.
        OvikQualitySettings.OnQualityChg -= UpdateSettings;
        OvikQualitySettings.OnQualityChg += UpdateSettings;
    }

    protected override void OnEnable() => UpdateSettings();

    protected override void OnDestroy() => OvikQualitySettings.OnQualityChg -= UpdateSettings;

    private void UpdateSettings()
    {
        var asset = ZynRenderPipeline.asset;
        if (asset == null) return;
        var settings = OvikQualitySettings.GetQualityLevel() switch { 2 => m_settings_high, 1 => m_settings_mid, _ => m_settings_low };
        asset.HasOutLinePass = settings.HasOutLinePass;
    }
}
