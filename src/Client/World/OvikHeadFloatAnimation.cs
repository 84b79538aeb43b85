using Engine;

namespace Client.World;

/// <summary>Floating text over a head. Scaffold: the host advances every running one each frame.</summary>
public class OvikHeadFloatAnimation : Behaviour
{
    public static void UpdateAll(float deltaTime) { }
}
