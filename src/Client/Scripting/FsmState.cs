namespace Client.Scripting;

/// <summary>Base of every state of an <see cref="FSM"/>; each step does nothing unless a state overrides it.</summary>
public class FsmState
{
    protected FSM? m_parent;

    public FSM? Parent => m_parent;

    public virtual void DoEnter() { }
    public virtual void DoExit() { }
    public virtual void PrepareFrame() { }
    public virtual void Update() { }

    public void SetParent(FSM parent) => m_parent = parent;
}
