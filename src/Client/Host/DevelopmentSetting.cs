using Engine;

namespace Client.Host;

/// <summary>
/// The development setting: off by default; on with the App's "--dev" option or "dev_mode=1" (or "true") in
/// "/MetaCfg.ini". It lets debug copies of scripts in the persistent folder run and enables test hooks.
/// </summary>
public static class DevelopmentSetting
{
    public const string MetaCfgKey = "dev_mode";

    public static bool IsOn
    {
        get
        {
            if (Application.IsDevelopmentBuild) return true;
            var v = OvikMetaCfg.GetValue(MetaCfgKey)?.Trim();
            return v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
        }
    }
}
