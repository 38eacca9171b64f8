using Battle.Com.Constants;
using Battle.Logic.Base.Fsm;
using nLoom.Core.ObjectPools;
using Platform.Ecs;

namespace Battle.Logic.Thing.Behaviour.State.OutOfControl;

/// <summary>The parameters of losing control: the kind of control and the motion the view plays.</summary>
public sealed class OutOfControlStateContext : IStateContext, IPoolObjectResetable
{
    public ThingOutOfControlType OutOfControlType;

    public string MotionName = string.Empty;

    public void Reset()
    {
        OutOfControlType = ThingOutOfControlType.None;
        MotionName = string.Empty;
    }
}

/// <summary>The OutOfControl behaviour state, accepted from every state. Its actions arrive with the behaviour states.</summary>
public sealed class OutOfControlState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    public override void OnEnter(Entity entity)
    {
    }

    public override void OnExit(Entity entity)
    {
    }

    public override void OnUpdate(Entity entity)
    {
    }
}
