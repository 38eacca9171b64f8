using Battle.Com.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>
/// Flags a dead thing destroyed in the first frame in which more than the destroy delay has passed since it died;
/// the delay counts from the death, whatever state the thing is in now.
/// </summary>
public sealed class CalculateDestroyThingSystem : LogicExecuteSystem
{
    private static readonly FixedPoint DestroyDuration = FixedPoint.FromInt(ThingDef.DestroyDuration);

    private readonly Group<LogicThingEntity> _dead;

    public CalculateDestroyThingSystem(LogicContexts contexts)
        : base(contexts)
    {
        _dead = contexts.logicThing.GetGroup(LogicThingMatcher.DeadCalculateDestroyTime);
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicThingEntity> things = _dead.CopyForPass();
        for (int i = 0; i < things.Count; i++)
        {
            LogicThingEntity thing = things[i];
            if (now - thing.deadCalculateDestroyTime.Value > DestroyDuration)
            {
                thing.isDestroyed = true;
            }
        }
    }
}
