using Engine;

namespace Client.Host;

/// <summary>Drives the name boards' late step, right after the host's own.</summary>
[ExecutionOrder(-998)]
public class GameMainUpdate2 : Behaviour
{
    public OvikGameMain? m_gameMain;

    protected override void Awake() => m_gameMain = SceneObject.GetComponent<OvikGameMain>();

    protected override void LateUpdate()
    {
        if (IsAlive(m_gameMain)) m_gameMain.LateUpdate2();
    }
}
