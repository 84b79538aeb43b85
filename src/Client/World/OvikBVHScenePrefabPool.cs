namespace Client.World;

/// <summary>Pool of streamed scene pieces. Scaffold: reset by the host.</summary>
public static class OvikBVHScenePrefabPool
{
    public static void Reset() { }
}
