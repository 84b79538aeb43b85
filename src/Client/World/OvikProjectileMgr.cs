namespace Client.World;

/// <summary>Flying effects. Scaffold: ticked by the host.</summary>
public static class OvikProjectileMgr
{
    public static void UpdateAll(float deltaTime) { }
}
