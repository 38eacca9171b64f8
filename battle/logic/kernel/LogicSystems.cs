using Battle.Logic.BattleState;
using Battle.Logic.Common.Events;
using Battle.Logic.Field;
using Battle.Logic.Input;
using Battle.Logic.Skill;
using Battle.Logic.Thing;

namespace Battle.Logic;

/// <summary>
/// The root group of the frame step: the event bus, the input, then the battlefield, level timeline, units,
/// skills, buffs, effects and battle rules, each group built on the same contexts.
/// </summary>
public sealed class LogicSystems : Feature
{
    public LogicSystems(LogicContexts contexts)
    {
        Add(new EventSystems(contexts));
        Add(new InputSystems(contexts));
        Add(new FieldSystems(contexts));
        Add(new TimelineSystems(contexts));
        Add(new ThingSystems(contexts));
        Add(new SkillSystems(contexts));
        Add(new BuffSystems(contexts));
        Add(new EffectSystems(contexts));
        Add(new BattleStateSystems(contexts));
    }

    /// <summary>Stops every reactive system of the tree first, then tears the tree down.</summary>
    public override void TearDown()
    {
        DeactivateReactiveSystems();
        base.TearDown();
    }
}
