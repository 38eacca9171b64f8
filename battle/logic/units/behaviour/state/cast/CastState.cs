using Battle.Com.Context.Combat;
using Battle.Logic.Base.Fsm;
using nLoom.Core.ObjectPools;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Cast;

/// <summary>The parameters of entering Cast: the skill to cast and its target (0 for none).</summary>
public sealed class CastStateContext : IStateContext, IPoolObjectResetable
{
    public SkillConfData? Ability;

    public ulong TargetId;

    public void Reset()
    {
        Ability = null;
        TargetId = 0;
    }
}

/// <summary>
/// The Cast behaviour state. A cast needs a context; while casting, the same skill (by Guid) and any skill over
/// one that cannot be replaced are refused; a dead thing may cast only skills made for the dead; otherwise the
/// Cast permission count decides. Its actions arrive with the behaviour states.
/// </summary>
public sealed class CastState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context)
    {
        if (context is not CastStateContext cast)
        {
            return false;
        }

        if (StateContext is CastStateContext { Ability: { } running })
        {
            if (string.Equals(cast.Ability?.Guid, running.Guid, StringComparison.Ordinal))
            {
                return false;
            }

            if (running.ActiveSkillData?.BaseData.CanReplace != true)
            {
                return false;
            }
        }

        if (entity is not LogicThingEntity thing)
        {
            return false;
        }

        if (cast.Ability?.ActiveSkillData?.BaseData.DeadStateCast == true && thing.isDead)
        {
            return true;
        }

        return thing.IsCastable();
    }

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
