using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Properties;
using Battle.Logic.Thing.Things.Component.Transform;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Systems;

// How the view hears of a thing's changes. Health, position and rotation are told at the moment their component is
// replaced, in the order of the replacements; the charge count and the combat values are told once per thing on
// the notifier's turn, however often they changed since. The sixth system derives a thing's anger settings and
// charges from a newly set ultimate skill.

/// <summary>Tells the view of every replacement of a thing's health, also one that changes nothing; the first add is not told.</summary>
public sealed class ThingHpUpdatedSystem(LogicContexts contexts)
    : LogicGroupUpdateListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(HealthMatcher))
{
    private static readonly Matcher<LogicThingEntity> HealthMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.HealthPoint);

    protected override void OnEntityUpdated(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent previousComponent,
        IComponent newComponent)
    {
        if (previousComponent is not HealthPointComponent previous || newComponent is not HealthPointComponent next)
        {
            return;
        }

        ThingHpUpdateMessage message = ObjectPool<ThingHpUpdateMessage>().Get().About(entity);
        message.OldValue = previous.Current;
        message.NewValue = next.Current;
        message.Maximum = next.Maximum;
        SendMessage(message);
    }
}

/// <summary>Tells the view when a thing with an id moves by more than the vector tolerance; standing still sends nothing.</summary>
/// <remarks>
/// The tolerance test is the vector equality's: its squared distance is the squared length of the difference, both
/// taken part by part with the same wrapping subtraction, which the cheap zero test mostly settles without the squares.
/// </remarks>
public sealed class ThingPositionUpdatedSystem(LogicContexts contexts)
    : LogicGroupUpdateListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LogicThingMatcher.Position))
{
    protected override void OnEntityUpdated(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent previousComponent,
        IComponent newComponent)
    {
        if (!entity.hasId || previousComponent is not PositionComponent previous || newComponent is not PositionComponent next
            || TransformUtils.IsZero(previous.Value - next.Value))
        {
            return;
        }

        // The thing fields of About, written on the message's own type: About is shared code for every message type,
        // whose two interface calls go through a dispatch that sees them all, once per moved thing and frame.
        ThingPositionMessage message = ObjectPool<ThingPositionMessage>().Get();
        message.Id = entity.id.Value;
        message.ThingType = entity.GetThingType();
        message.Position = entity.position.Value;
        SendMessage(message);
    }
}

/// <summary>Tells the view when a thing with an id turns by more than the rotation tolerance.</summary>
public sealed class ThingRotationUpdatedSystem(LogicContexts contexts)
    : LogicGroupUpdateListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LogicThingMatcher.Rotation))
{
    protected override void OnEntityUpdated(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent previousComponent,
        IComponent newComponent)
    {
        if (!entity.hasId || previousComponent is not RotationComponent previous || newComponent is not RotationComponent next
            || TransformUtils.FixedQuaternionEquals(previous.Value, next.Value))
        {
            return;
        }

        ThingRotationMessage message = ObjectPool<ThingRotationMessage>().Get().About(entity);
        message.Rotation = entity.rotation.Value;
        SendMessage(message);
    }
}

/// <summary>
/// Gives a thing the anger settings of its newly set active ultimate skill: recover mode, gain per trigger (authored
/// in hundredths, divided in single precision), the ban on recovery, the anger required (the current anger cut down
/// to it), and fresh charges when the skill has any. A passive ultimate changes nothing.
/// </summary>
public sealed class ThingUltimateAbilityChangedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.UltimateAbility);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasUltimateAbility: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            SkillConfData ultimate = thing.ultimateAbility.Value;
            if (ultimate.IsPassive || ultimate.ActiveSkillData is not { } active)
            {
                continue;
            }

            ActiveSkillBaseData baseData = active.BaseData;
            thing.ReplaceAngerRecoverMode(baseData.AngerRecoverMode);
            thing.ReplaceAngerIncreaseValue(LockstepFloat.Quotient(baseData.AngerIncreaseValue, 100f));
            thing.isAngerBanRecover = baseData.IsBanRestoreAnger;
            FixedPoint required = FixedPoint.FromInt(baseData.AngerRequireValue);
            FixedPoint current = thing.hasAnger ? thing.anger.Current : FixedPoint.Zero;
            thing.ReplaceAnger(FixedMath.Min(current, required), required);
            if (baseData.ChargeCount >= 1)
            {
                thing.ReplaceCastChargeCount(0, baseData.ChargeCount);
            }
        }
    }
}

/// <summary>Tells the view a thing's charge count, once per turn with its latest values.</summary>
public sealed class NotifyChargeCountUpdatedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.CastChargeCount);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasCastChargeCount: true, hasId: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            ThingChargeCountUpdatedMessage message = ObjectPool<ThingChargeCountUpdatedMessage>().Get().About(thing);
            message.Current = thing.castChargeCount.Current;
            message.Maximum = thing.castChargeCount.Maximum;
            SendMessage(message);
        }
    }
}

/// <summary>
/// Tells the view a creature's combat values, once per turn, when one of the twelve shown properties was added
/// first or replaced; cards, things without an id and things flagged destroyed send nothing.
/// </summary>
public sealed class NotifyThingCombatValuesChangedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(ThingExtensions.CombatPropertiesChangedMatcher);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, isCreature: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            CombatValues combatValues = thing.CollectCombatValues(Contexts);
            ThingCombatValuesUpdateMessage message = ObjectPool<ThingCombatValuesUpdateMessage>().Get().About(thing);
            message.CombatValues = combatValues;
            SendMessage(message);
        }
    }
}
