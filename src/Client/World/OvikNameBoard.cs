namespace Client.World;

/// <summary>Overhead 2D name boards. Scaffold: created, ticked and reset by the host.</summary>
public class OvikNameBoard
{
    public void Update() { }
    public void LateUpdate() { }
    public void Reset() { }
}
