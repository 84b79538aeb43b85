using Engine;

namespace Client.Host;

/// <summary>Extension helpers. Scaffold with the destroy the host needs until the extension work fills it.</summary>
public static class OvikExtend
{
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);
}
