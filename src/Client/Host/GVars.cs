using Engine;

namespace Client.Host;

/// <summary>Global values shared between scripts and host code, and a table of debug variables.</summary>
public static class GVars
{
    public static float ToonSimplePlanarShadowGroundHeight = 0f;
    public static int WillDrawWorldUILayerMask = 0;
    public static int ScreenDistortionCounter = 0;
    public static int InitPelmorSDKState = 0;
    public static bool IsTiShen = false;
    public static bool PrintWithLuaStack = false;

    /// <summary>The layer given to effects a model mounts; -1 keeps the effect's own layer.</summary>
    public static int EffectLyerOnSpawn = -1;

    /// <summary>The hero's presenter; the 2D name boards measure from it when it is set.</summary>
    public static EngineObject? HeroPresenter;

    public static Dictionary<string, string> s_debugVars = new(StringComparer.Ordinal);

    /// <summary>Sets a debug variable; a null value removes it.</summary>
    public static void SetDebugVar(string k, string? v)
    {
        if (k == null) return;
        if (v == null) s_debugVars.Remove(k);
        else s_debugVars[k] = v;
    }

    public static bool GetDebugVar(string k, out string? v)
    {
        if (k != null && s_debugVars.TryGetValue(k, out var found))
        {
            v = found;
            return true;
        }
        v = null;
        return false;
    }
}
