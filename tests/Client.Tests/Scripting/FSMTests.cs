/*
 * Pins down the order in which FSM calls its states. A plain GoToState leaves a pending request
 * for the next Update, while a forced one exits and enters before it returns. Recording states
 * write each callback into one shared list, which the tests compare with the expected sequence. Id
 * 0 means no state: it cannot be registered, and going to it withdraws a pending request.
 */
using Client.Tests.Host;
using Client.Host;

namespace Client.Tests.Scripting;

public class FSMTests
{
    private readonly List<string> _log = new();
    private readonly FSM _fsm = new();

    private sealed class Recording : FsmState
    {
        private readonly string _name;
        private readonly List<string> _log;
        public Action? OnEnter;

        public Recording(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public override void DoEnter()
        {
            _log.Add("enter " + _name);
            // Runs after the entry is logged, so the lines of a transition started from here
            // follow this state's own "enter" line.
            OnEnter?.Invoke();
        }

        public override void DoExit() => _log.Add("exit " + _name);
        public override void PrepareFrame() => _log.Add("prepare " + _name);
        public override void Update() => _log.Add("update " + _name);
    }

    private Recording Add(uint id, bool current = false)
    {
        // The id doubles as the name, so "enter 3" in the log refers to state 3.
        var s = new Recording(id.ToString(System.Globalization.CultureInfo.InvariantCulture), _log);
        _fsm.AddState(s, id, current);
        return s;
    }

    [Fact]
    public void AddState_marked_current_does_not_enter_and_sets_the_parent()
    {
        var s = Add(4, current: true);
        Assert.Empty(_log);
        Assert.Equal(4u, _fsm.CurrentStateId);
        Assert.Same(_fsm, s.Parent);
    }

    // Steps: "go N" (pending), "force N", "tick", "prep". Expected: the state calls in order.
    [Theory]
    [InlineData("go 3|tick|tick", "exit 1|enter 3|update 3")]
    [InlineData("force 3|tick", "exit 1|enter 3|update 3")]
    [InlineData("go 3|go 0|tick", "update 1")]
    [InlineData("go 3|prep|tick|prep", "exit 1|enter 3|prepare 3")]
    [InlineData("go 1|tick", "exit 1|enter 1")]
    public void Transitions_happen_when_expected(string steps, string expected)
    {
        // Being marked current logs no "enter", so the expected sequences can begin with "exit 1".
        Add(1, current: true);
        Add(3);
        foreach (var step in steps.Split('|'))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "go": _fsm.GoToState(uint.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), false); break;
                case "force": _fsm.GoToState(uint.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), true); break;
                // The Update that carries out a transition does not also update the new state:
                // after "go 3", the first tick gives exit 1 and enter 3, the second gives update
                // 3. While a request is pending, "prep" reaches no state. Going to the current
                // state leaves and enters it again.
                case "tick": _fsm.Update(); break;
                case "prep": _fsm.PrepareFrame(); break;
            }
        }
        Assert.Equal(expected.Split('|'), _log);
    }

    [Theory]
    [InlineData(false, "exit 1|enter 2|exit 2|enter 3|update 3")]
    [InlineData(true, "exit 1|enter 2|exit 2|enter 3|update 3")]
    public void DoEnter_may_ask_for_a_further_transition(bool force, string expected)
    {
        Add(1, current: true);
        var two = Add(2);
        Add(3);
        two.OnEnter = () => _fsm.GoToState(3, force);
        _fsm.GoToState(2, true);
        // A forced request made inside DoEnter finishes before the outer call returns, so state 3
        // is already current. A plain one is still pending and needs the extra Update below.
        Assert.Equal(force ? 3u : 2u, _fsm.CurrentStateId);
        if (!force) _fsm.Update();
        _fsm.Update();
        Assert.Equal(expected.Split('|'), _log);
        Assert.Equal(3u, _fsm.CurrentStateId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_to_an_unregistered_state_is_refused_once_and_leaves_the_machine_as_it_was(bool force)
    {
        Add(1, current: true);
        if (force)
        {
            Assert.Throws<KeyNotFoundException>(() => _fsm.GoToState(9, true));
        }
        else
        {
            // The unknown id is accepted here and fails only when Update looks it up.
            _fsm.GoToState(9, false);
            Assert.Throws<KeyNotFoundException>(() => _fsm.Update());
        }
        // The failed request is gone and the log has no "exit 1", so the target must be looked up
        // before the current state is left.
        _fsm.Update();
        Assert.Equal(new[] { "update 1" }, _log);
        Assert.Equal(1u, _fsm.CurrentStateId);
        Assert.Equal(0u, _fsm.NextStateId);
    }

    [Fact]
    public void A_first_transition_without_a_current_state_only_enters()
    {
        Add(2);
        _fsm.GoToState(2, true);
        Assert.Equal(new[] { "enter 2" }, _log);
    }

    [Fact]
    public void Duplicate_ids_and_unknown_lookups_are_errors()
    {
        Add(1, current: true);
        Assert.Throws<ArgumentException>(() => Add(1));
        // Id 0 is refused in the same way as a duplicate.
        Assert.Throws<ArgumentException>(() => _fsm.AddState(new FsmState(), 0, false));
        Assert.Throws<KeyNotFoundException>(() => _fsm.GetState(7));
        Assert.True(_fsm.StateExists(1));
        Assert.False(_fsm.StateExists(7));
        Assert.Equal(1u, _fsm.CurrentStateId);
    }
}
