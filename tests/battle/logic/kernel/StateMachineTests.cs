/*
 * Checks in which order a state machine calls enter, exit and update, and when it hands state
 * contexts back to the battle's object pool. The constructor registers two recording states under
 * ids 0 and 1, and both write to one shared call list, so a test can compare the order across
 * states. Contexts come from the pool of the same battle, and a probe of that pool tells whether
 * the machine returned them. xUnit makes a new instance for each test, so battle, machine and call
 * list start fresh.
 */
using Battle.Logic.Base.Fsm;
using Platform.Ecs;

namespace Battle.Logic.Kernel.Tests;

public class StateMachineTests
{
    private readonly LogicContexts _contexts = TestBattle.Create().Contexts;
    private readonly List<string> _calls = new();
    private readonly StateMachine _machine;
    private readonly RecordingState _idle;
    private readonly RecordingState _move;

    public StateMachineTests()
    {
        _machine = new StateMachine(_contexts.logicThing.CreateEntity());
        _machine.Create(_contexts);
        _idle = new RecordingState(_machine, "idle", _calls);
        _move = new RecordingState(_machine, "move", _calls);
        _machine.AddState(0, _idle);
        _machine.AddState(1, _move);
    }

    private Context NewContext() => _contexts.ObjectPool<Context>().Get();

    /// <summary>
    /// Tells by reference whether the pool holds the context. The candidates are kept out until the
    /// loop ends, because one returned at once could be handed out again and hide the others.
    /// Afterwards they go back, so a later probe or Get still finds them.
    /// </summary>
    private bool InPool(Context context)
    {
        var pool = _contexts.ObjectPool<Context>();
        var taken = new List<Context>();
        bool found = false;
        // The probe looks eight Gets deep, which covers the one or two contexts a test takes
        // itself.
        for (int i = 0; i < 8; i++)
        {
            Context candidate = pool.Get();
            taken.Add(candidate);
            found |= ReferenceEquals(candidate, context);
        }

        taken.ForEach(pool.Return);
        return found;
    }

    [Fact]
    public void A_change_exits_the_old_state_returns_its_context_and_enters_the_new_one()
    {
        Context first = NewContext();
        Context second = NewContext();
        Assert.True(_machine.ChangeState(0, first));
        Assert.True(_machine.ChangeState(1, second));
        // The exit entry says "context held", so OnExit still sees its StateContext. The machine
        // clears it and returns it to the pool after that call and not before.
        Assert.Equal(["enter idle", "exit idle (context held)", "enter move"], _calls);
        Assert.Null(_idle.StateContext);
        Assert.Same(second, _move.StateContext);
        Assert.True(InPool(first));
        Assert.Equal(1, _machine.GetCurrentStateId());
    }

    [Fact]
    public void A_change_to_the_current_state_updates_it_after_returning_the_old_context()
    {
        Context first = NewContext();
        Context second = NewContext();
        _machine.ChangeState(0, first);
        // The probe runs inside OnUpdate, so the entry it writes shows the state of the pool at
        // that moment and not after ChangeState has finished.
        _idle.OnUpdateProbe = () => _calls.Add(InPool(first) ? "old context pooled" : "old context held");
        Assert.True(_machine.ChangeState(0, second));
        Assert.Equal(["enter idle", "update idle", "old context pooled"], _calls);
        Assert.Same(second, _idle.StateContext);
    }

    [Fact]
    public void A_refused_change_keeps_the_current_state_and_returns_the_offered_context()
    {
        Context held = NewContext();
        Context offered = NewContext();
        _machine.ChangeState(0, held);
        _move.Accepts = false;
        // The machine takes over the offered context even when it refuses the change. A caller
        // that also returned it would put the same object into the pool twice.
        Assert.False(_machine.ChangeState(1, offered));
        Assert.Same(_idle, _machine.GetCurrentState());
        Assert.Same(held, _idle.StateContext);
        Assert.True(InPool(offered));
        Assert.False(InPool(held));
    }

    [Fact]
    public void Handing_in_the_context_the_state_holds_does_not_pool_it_while_in_use()
    {
        Context held = NewContext();
        _machine.ChangeState(0, held);
        // Old and new context are the same object here. Returning the old one, as a normal update
        // does, would let another taker get a context that the state still uses.
        Assert.True(_machine.ChangeState(0, held));
        Assert.Same(held, _idle.StateContext);
        Assert.False(InPool(held));
    }

    [Fact]
    public void Unknown_and_repeated_ids_raise_with_the_dollar_before_the_id()
    {
        Assert.Equal("State $5 not exist.", Assert.Throws<StateMachine.StateNotExistException>(() => _machine.ChangeState(5, null)).Message);
        Assert.Throws<StateMachine.StateNotExistException>(() => _machine.RemoveState(5));
        Assert.Throws<StateMachine.StateNotExistException>(() => _machine.ExitState(5));
        // Id 1 already belongs to the move state, so the id alone decides, whichever state is
        // offered.
        Assert.Equal("State $1 already exist.", Assert.Throws<StateMachine.StateAlreadyExistException>(() => _machine.AddState(1, _idle)).Message);
        Assert.Equal(-1, _machine.GetCurrentStateId());
        // Asking about an unknown id gives false, while changing to it, removing it or exiting it
        // raises.
        Assert.False(_machine.CanTransit(5, null));
    }

    [Fact]
    public void Removing_the_current_state_exits_it_and_exiting_another_state_changes_nothing()
    {
        Context held = NewContext();
        _machine.ChangeState(1, held);
        // Id 0 is registered but not current, so the call passes silently, unlike the unknown id
        // 5, which raises.
        _machine.ExitState(0);
        Assert.Same(_move, _machine.GetCurrentState());
        _machine.RemoveState(1);
        Assert.Equal(["enter move", "exit move (context held)"], _calls);
        Assert.Equal(-1, _machine.GetCurrentStateId());
        Assert.True(InPool(held));
    }

    [Fact]
    public void A_state_under_two_ids_reports_the_earlier_one()
    {
        // The move state now stands under 1 and 7. The reported id is looked up from the state, so
        // a change to 7 reads back as 1.
        _machine.AddState(7, _move);
        _machine.ChangeState(7, null);
        Assert.Equal(1, _machine.GetCurrentStateId());
        _machine.Teardown();
        Assert.Null(_machine.GetCurrentState());
    }

    public sealed class Context : IStateContext;

    [Fact]
    public void A_released_machine_runs_no_exit_keeps_no_context_names_the_states_it_could_not_clear_and_serves_another_battle()
    {
        Context held = NewContext();
        Assert.True(_machine.ChangeState(1, held));
        _calls.Clear();
        // Release fills the caller's list with the ids of the states it could not clear.
        var uncleared = new List<int>();

        _machine.Release(uncleared);

        // The entity is gone: no exit action runs, and the held context stays out of the pool as it would with a
        // dropped machine; the test states keep nothing they could clear, so both are named for making again.
        Assert.Empty(_calls);
        Assert.False(InPool(held));
        Assert.Equal([0, 1], uncleared);
        Assert.Equal(-1, _machine.GetCurrentStateId());
        Assert.Null(_move.StateContext);
        // One false result for the joined test proves that machine and both states are unbound.
        Assert.False(_machine.IsBound || _idle.IsBound || _move.IsBound);

        LogicContexts other = TestBattle.Create().Contexts;
        Entity next = other.logicThing.CreateEntity();
        // Reuse rebinds the registered states along with the machine, so the change to state 0
        // below works without adding them again.
        _machine.Reuse(next, other);
        Assert.Same(next, _machine.Entity);
        Assert.All<LogicContextsBridge>([_machine, _idle, _move], bridge => Assert.Same(other, bridge.Contexts));
        Assert.True(_machine.ChangeState(0, other.ObjectPool<Context>().Get()));
        Assert.Equal(["enter idle"], _calls);
    }

    private sealed class RecordingState(IStateMachine machine, string name, List<string> calls) : State(machine)
    {
        public bool Accepts { get; set; } = true;

        public Action? OnUpdateProbe { get; set; }

        public override bool CanTransit(Entity entity, IStateContext? context) => Accepts;

        public override void OnEnter(Entity entity) => calls.Add("enter " + name);

        /// <summary>
        /// Reads StateContext at the time of the call, which lets the log show whether the context
        /// was still held on exit.
        /// </summary>
        public override void OnExit(Entity entity) =>
            calls.Add("exit " + name + (StateContext != null ? " (context held)" : string.Empty));

        public override void OnUpdate(Entity entity)
        {
            calls.Add("update " + name);
            OnUpdateProbe?.Invoke();
        }
    }
}
