namespace Client.World;

/// <summary>Overhead 3D name boards. Scaffold: created, ticked and reset by the host.</summary>
public class OvikNameBoard3D
{
    public void Update() { }
    public void LateUpdate() { }
    public void Reset() { }
}
