namespace Client.World;

/// <summary>Hands out effect objects. Scaffold: created, ticked and reset by the host.</summary>
public class OvikEffectManager
{
    public void Update() { }
    public void LateUpdate() { }
    public void Reset() { }
}
