using Platform.Ecs;

namespace Battle.Logic.Base.Fsm;

/// <summary>Marker of the parameters handed to a state on a change; most are pooled objects.</summary>
public interface IStateContext
{
}

public interface IState
{
    bool CanTransit(Entity entity, IStateContext? context);

    void OnEnter(Entity entity);

    void OnExit(Entity entity);

    void OnUpdate(Entity entity);

    IStateContext? StateContext { get; set; }
}

public interface IStateMachine
{
    void AddState(int stateId, IState state);

    void RemoveState(int stateId);

    bool ChangeState(int stateId, IStateContext? context);

    void EnterState(int stateId, IStateContext? context);

    void ExitCurrentState();

    void ExitState(int stateId);

    IState? GetCurrentState();

    int GetCurrentStateId();

    void Teardown();

    object? GetContexts();
}

/// <summary>A state of a <see cref="StateMachine"/>; bound to the machine's battle contexts when it has them.</summary>
public abstract class State : LogicContextsBridge, IState
{
    protected State(IStateMachine machine)
    {
        if (machine.GetContexts() is LogicContexts contexts)
        {
            Create(contexts);
        }
    }

    public abstract bool CanTransit(Entity entity, IStateContext? context);

    public abstract void OnEnter(Entity entity);

    public abstract void OnExit(Entity entity);

    public abstract void OnUpdate(Entity entity);

    public virtual IStateContext? StateContext { get; set; }

    /// <summary>
    /// Clears what the state keeps of its use beyond its context, so that a machine taken out of use can serve another
    /// entity with this state as with a new one; false for a state that cannot tell (one with fields of its own that
    /// it does not clear here), which its machine's owner then makes again.
    /// </summary>
    protected internal virtual bool TryClearForReuse() => false;
}

/// <summary>
/// A finite state machine over states registered under integer ids, driving one entity. The target state decides
/// whether it accepts a change; a change to the current state updates it in place. The machine owns the current
/// state's context and returns every context it was handed to the battle's pools exactly once.
/// </summary>
public class StateMachine : LogicContextsBridge, IStateMachine
{
    public StateMachine(Entity entity)
    {
        Entity = entity;
    }

    public Entity Entity { get; private set; }

    /// <summary>The states in registration order.</summary>
    public OrderedDictionary<int, IState> States { get; } = new();

    public IState? CurrentState { get; private set; }

    public virtual void AddState(int stateId, IState state)
    {
        if (States.ContainsKey(stateId))
        {
            throw new StateAlreadyExistException(stateId);
        }

        States.Add(stateId, state);
    }

    public virtual void RemoveState(int stateId)
    {
        if (!States.TryGetValue(stateId, out IState? state))
        {
            throw new StateNotExistException(stateId);
        }

        if (ReferenceEquals(state, CurrentState))
        {
            ExitCurrentState();
        }

        States.Remove(stateId);
    }

    public virtual void EnterState(int stateId, IStateContext? context)
    {
        IState state = States[stateId];
        CurrentState = state;
        state.StateContext = context;
        state.OnEnter(Entity);
    }

    public virtual void ExitCurrentState()
    {
        IState? state = CurrentState;
        if (state == null)
        {
            return;
        }

        state.OnExit(Entity);
        ReturnContext(state.StateContext);
        state.StateContext = null;
        CurrentState = null;
    }

    public virtual void ExitState(int stateId)
    {
        if (!States.TryGetValue(stateId, out IState? state))
        {
            throw new StateNotExistException(stateId);
        }

        if (ReferenceEquals(state, CurrentState))
        {
            ExitCurrentState();
        }
    }

    public virtual void UpdateCurrentState(IStateContext? context)
    {
        IState? state = CurrentState;
        if (state == null)
        {
            return;
        }

        // A caller handing in the very context the state holds keeps it in use: returning it to the pool here
        // would let the pool hand it out again while the state still reads it.
        if (!ReferenceEquals(state.StateContext, context))
        {
            ReturnContext(state.StateContext);
        }

        state.StateContext = context;
        state.OnUpdate(Entity);
    }

    public virtual bool ChangeState(int stateId, IStateContext? context)
    {
        // One look-up serves both the existence check and the transition test (as CanTransit makes it).
        if (!States.TryGetValue(stateId, out IState? target))
        {
            throw new StateNotExistException(stateId);
        }

        if (target.CanTransit(Entity, context))
        {
            if (stateId == GetCurrentStateId())
            {
                UpdateCurrentState(context);
            }
            else
            {
                ExitCurrentState();
                EnterState(stateId, context);
            }

            return true;
        }

        // Refused: the offered context goes back to the pools, unless it is the one the current state still holds.
        if (!ReferenceEquals(context, CurrentState?.StateContext))
        {
            ReturnContext(context);
        }

        return false;
    }

    public IState? GetCurrentState() => CurrentState;

    /// <summary>The id of the current state (the first id registered for it), or -1 when there is none.</summary>
    public int GetCurrentStateId()
    {
        IState? current = CurrentState;
        if (current != null)
        {
            foreach (KeyValuePair<int, IState> pair in States)
            {
                if (ReferenceEquals(pair.Value, current))
                {
                    return pair.Key;
                }
            }
        }

        return -1;
    }

    public bool CanTransit(int stateId, IStateContext? context) =>
        States.TryGetValue(stateId, out IState? state) && state.CanTransit(Entity, context);

    public void Teardown() => ExitCurrentState();

    public object? GetContexts() => Contexts;

    /// <summary>
    /// Takes the machine out of use once its entity is destroyed, as if it were dropped: the current state is left
    /// without its exit action and no context is handed back (a destroyed entity's machine runs no more actions and
    /// its contexts stay with it), every state is cleared and unbound, the machine too. The ids of the states that
    /// could not clear themselves are added to <paramref name="uncleared"/>; they must be replaced before the machine
    /// is used again.
    /// </summary>
    public void Release(List<int> uncleared)
    {
        ArgumentNullException.ThrowIfNull(uncleared);
        CurrentState = null;
        foreach (KeyValuePair<int, IState> pair in States)
        {
            IState state = pair.Value;
            state.StateContext = null;
            if (state is not State own || !own.TryClearForReuse())
            {
                uncleared.Add(pair.Key);
            }

            (state as LogicContextsBridge)?.Destroy();
        }

        Destroy();
        Entity = null!;
    }

    /// <summary>
    /// Puts a released machine to work for <paramref name="entity"/> in the battle of <paramref name="contexts"/>, with
    /// the states it holds, each bound to that battle; it is then as a new machine with those states.
    /// </summary>
    public void Reuse(Entity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        Entity = entity;
        Create(contexts);
        foreach (KeyValuePair<int, IState> pair in States)
        {
            (pair.Value as LogicContextsBridge)?.Create(contexts);
        }
    }

    private void ReturnContext(IStateContext? context)
    {
        if (context != null)
        {
            Contexts.ObjectPoolManager().TryReturn(context);
        }
    }

    public sealed class StateAlreadyExistException(int stateId)
        : Exception("State $" + stateId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " already exist.");

    public sealed class StateNotExistException(int stateId)
        : Exception("State $" + stateId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " not exist.");
}
