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
        // One set of cell tables for the battle: the field's overlap refresh owns them, the units' path walk reads them.
        var field = new FieldSystems(contexts);
        Add(field);
        Add(new TimelineSystems(contexts));
        Add(new ThingSystems(contexts, field.Cells));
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
