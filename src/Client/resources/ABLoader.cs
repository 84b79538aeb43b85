using Engine;

namespace Client.Resources;

/// <summary>The asset-bundle loader component on the host object. Scaffold: added and reset by the host.</summary>
public class ABLoader : Behaviour
{
    public void Reset() { }
}
