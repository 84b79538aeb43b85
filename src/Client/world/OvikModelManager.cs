namespace Client.World;

/// <summary>Spawns and caches world models. Scaffold: created, ticked and reset by the host.</summary>
public class OvikModelManager
{
    public void Update() { }
    public void Reset() { }
}
