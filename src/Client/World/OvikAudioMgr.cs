using Engine;

namespace Client.World;

/// <summary>Audio manager component on the host object. Scaffold: found and reset by the host.</summary>
public class OvikAudioMgr : Behaviour
{
    public void Reset() { }
}
