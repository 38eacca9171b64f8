using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Appear;

/// <summary>
/// Ends the Appear state with a forced Idle in the first frame in which the appear time has passed since the thing
/// was created (not since it began to appear).
/// </summary>
public sealed class DetectAppearFinishedSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _appearing;

    public DetectAppearFinishedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _appearing = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.AppearDuration,
            LogicThingMatcher.CreateTime));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        LogicThingEntity[] appearing = _appearing.GetEntities();
        for (int i = 0; i < appearing.Length; i++)
        {
            LogicThingEntity thing = appearing[i];
            if (now - thing.createTime.Value >= LogicThingDef.AppearDuration)
            {
                thing.Idle(Contexts, true);
            }
        }
    }
}
