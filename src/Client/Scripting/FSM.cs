using System.Globalization;

namespace Client.Scripting;

/// <summary>
/// A small state machine: states registered under non-zero ids, transitions asked for the next tick or made
/// at once, ticked by its owner once per frame. Id 0 means "no state".
/// </summary>
public class FSM
{
    protected uint m_nextStateId;
    protected uint m_curStateId;
    protected readonly Dictionary<uint, FsmState> m_states = new();
    protected FsmState? m_currentState;

    public uint CurrentStateId => m_curStateId;

    /// <summary>The id a pending transition leads to; 0 when none is pending.</summary>
    public uint NextStateId => m_nextStateId;

    public FsmState? CurrentState => m_currentState;

    /// <summary>Registers <paramref name="state"/>; with <paramref name="markCurrent"/> it becomes current without its DoEnter.</summary>
    public void AddState(FsmState state, uint stateId, bool markCurrent)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (stateId == 0) throw new ArgumentException("State id 0 means no state and cannot be registered.", nameof(stateId));
        if (m_states.ContainsKey(stateId))
            throw new ArgumentException("A state is already registered under id " + stateId.ToString(CultureInfo.InvariantCulture) + ".", nameof(stateId));
        m_states.Add(stateId, state);
        state.SetParent(this);
        if (markCurrent)
        {
            m_currentState = state;
            m_curStateId = stateId;
        }
    }

    /// <summary>Asks for a transition on the next tick, or at once with <paramref name="forceNow"/>; 0 cancels a pending one.</summary>
    public virtual void GoToState(uint stateId, bool forceNow)
    {
        m_nextStateId = stateId;
        if (stateId != 0 && forceNow) transition();
    }

    public void Update()
    {
        if (m_nextStateId != 0)
        {
            transition();
            return;
        }
        m_currentState?.Update();
    }

    public void PrepareFrame()
    {
        if (m_nextStateId == 0) m_currentState?.PrepareFrame();
    }

    public void DoEnter()
    {
        if (m_curStateId != 0) m_currentState?.DoEnter();
    }

    public void DoExit()
    {
        if (m_curStateId != 0) m_currentState?.DoExit();
    }

    public FsmState GetState(uint stateId)
    {
        if (m_states.TryGetValue(stateId, out var state)) return state;
        throw new KeyNotFoundException("No state is registered under id " + stateId.ToString(CultureInfo.InvariantCulture) + ".");
    }

    public bool StateExists(uint stateId) => m_states.ContainsKey(stateId);

    private void transition()
    {
        uint target = m_nextStateId;
        if (!m_states.TryGetValue(target, out var next))
        {
            // Refused before the current state is left, and the request is dropped so it is not retried every tick.
            m_nextStateId = 0;
            throw new KeyNotFoundException("FSM cannot go to state " + target.ToString(CultureInfo.InvariantCulture) + ": no state is registered under that id.");
        }
        m_currentState?.DoExit();
        m_currentState = next;
        m_curStateId = target;
        m_nextStateId = 0;
        next.DoEnter();
    }
}
