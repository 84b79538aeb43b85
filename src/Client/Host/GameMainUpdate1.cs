using Engine;

namespace Client.Host;

/// <summary>Drives the name boards' per-frame step, right after the host's own.</summary>
[ExecutionOrder(-999)]
public class GameMainUpdate1 : Behaviour
{
    public OvikGameMain? m_gameMain;

    protected override void Awake() => m_gameMain = SceneObject.GetComponent<OvikGameMain>();

    protected override void Update()
    {
        if (IsAlive(m_gameMain)) m_gameMain.Update1();
    }
}
