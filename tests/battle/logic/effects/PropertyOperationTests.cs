/*
 * Runs property operations through a real battle and compares what each stage keeps of them. An
 * operation is added as an effect, takes hold in the next frame, and then shows up in the event
 * stream, the effect entity, the unit's property, the view messages and the unit's operation
 * history. These places differ on purpose: some hold the change asked for, others the change that
 * was stored after clamping. Reverts are asked for through ReduceEffect and need a further frame
 * to act. The "echo" formula returns its argument and "tenth" returns a tenth of it, so expected
 * values can be worked out by hand.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Effects;
using Battle.Interface;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Battle.Logic.Thing.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Battle.Logic.Effects.Tests.EffectBattle;

namespace Battle.Logic.Effects.Tests;

/// <summary>Property operations: their four events, what they store and tell the view, and their exact revert.</summary>
public class PropertyOperationTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    [Fact]
    public void A_loss_past_zero_stores_zero_reports_the_delta_asked_for_and_reverts_the_health_it_took()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        var skill = new SkillConfData { Id = 3 };
        var userData = new EffectUserData { SkillCasterId = source.id.Value, SkillConfData = skill };
        ulong id = EffectExtensions.AddEffect(Contexts, source.id.Value, target.id.Value,
            Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, args: 150), false, EffectSource.Skill, userData);
        // Empties the messages queued during setup, so that the later drain returns only those
        // sent from here on; the mark does the same for the events.
        LogicBattles.Drain(_battle.Controller);
        int mark = _battle.Events.Count;
        _battle.Frame();

        LogicEffectEntity effect = _battle.Effect(id);
        Assert.Equal(FixedPoint.Zero, target.healthPoint.Current);
        // The raw value has 32 fraction bits, hence the shift. This field keeps the -150 asked
        // for, while the combat delta below keeps the -100 really taken from a health of 100; the
        // revert works from the latter.
        Assert.Equal(-150L << 32, effect.propertyOperationDeltaValue.Value.RawValue);
        Assert.Equal(FixedPoint.FromInt(-100), effect.combatValueDelta.Value.Hp);
        Assert.Equal(FixedPoint.Zero, effect.combatValueDelta.Value.HpMax);

        // Vote, before, on-operation (with the value asked for), the unit's update, after: in that order.
        Type[] order = [typeof(EffectPropertyOperationVoteEvent), typeof(EffectBeforePropertyOperationEvent),
            typeof(EffectOnPropertyOperationEvent), typeof(ThingPropertyUpdateEvent), typeof(EffectAfterPropertyOperationEvent)];
        // Events of other types are dropped, but repeats of these five are not, so the comparison
        // checks both the order and that each was sent once.
        List<IEventContext> sent = _battle.Events.Skip(mark).Where(e => order.Contains(e.GetType())).ToList();
        Assert.Equal(order, sent.Select(e => e.GetType()));
        var on = (EffectOnPropertyOperationEvent)sent[2];
        // NewValue is 100 - 150 = -50: listeners see the result before it is clamped to zero.
        Assert.Equal((id, EffectSource.Skill, 1, FixedPoint.FromInt(100), FixedPoint.FromInt(-50)),
            (on.EffectEntityId, on.EffectSource, on.PropertyId, on.OldValue, on.NewValue));
        Assert.Equal(skill, on.EffectUserData.SkillConfData);

        // The view hears of the delta; the unit's history holds the stored value and the caster.
        EffectPropertiesModificationMessage message = Assert.Single(LogicBattles.Drain(_battle.Controller).OfType<EffectPropertiesModificationMessage>());
        Assert.Equal((target.id.Value, EffectSource.Skill, 1, FixedPoint.FromInt(-150), "echo", false),
            (message.TargetId, message.Source, message.PropertyType, message.DeltaValue, message.FormulaId, message.RandomHit));
        var records = new List<Battle.Logic.Thing.Things.Component.PropertiesOperations.PropertyOperationRecord>();
        ThingPropertiesOperationUtils.QueryPropertyOperations(Contexts, target.id.Value, ThingPropertyDef.HpCur, records);
        // One operation leaves one history record, and its new value is the clamped 0, not the -50
        // of the event.
        var record = Assert.Single(records);
        Assert.Equal((FixedPoint.FromInt(100), FixedPoint.Zero, PropertiesOperationSource.Skill),
            (record.OldValue, record.NewValue, record.Source));
        Assert.Equal(source.id.Value, Assert.IsType<POUserDataSkill>(record.UserData).CasterId);

        // The revert writes every combat property through the rules and sends no message: the unit died of the
        // loss (noticed by the units' systems, which run before the effects), so its health stays 0; the table below
        // shows what a revert gives back.
        mark = _battle.Events.Count;
        EffectExtensions.ReduceEffect(Contexts, id, true);
        _battle.Frame();
        Assert.True(target.isDead);
        Assert.Equal(FixedPoint.Zero, target.healthPoint.Current);
        // The operation changed one property, yet the revert sends 24 updates because it writes
        // the whole set; the count moves if properties join or leave that set.
        Assert.Equal(24, _battle.Events.Skip(mark).OfType<ThingPropertyUpdateEvent>().Count());
        Assert.Empty(LogicBattles.Drain(_battle.Controller).OfType<EffectPropertiesModificationMessage>());
    }

    /// <summary>
    /// All rows start from an attack of 200. With "tenth", 15 means a factor of 1.5 (200 * 1.5 =
    /// 300) and 40 a divisor of 4 (200 / 4 = 50). The last row asks for 200 - 250 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(EffectTargetPropertyOpType.Add, "echo", 50, 250)]
    [InlineData(EffectTargetPropertyOpType.Minus, "echo", 50, 150)]
    [InlineData(EffectTargetPropertyOpType.Multiply, "tenth", 15, 300)]
    [InlineData(EffectTargetPropertyOpType.Divide, "tenth", 40, 50)]
    [InlineData(EffectTargetPropertyOpType.Minus, "echo", 250, 0)]
    public void Each_operation_kind_changes_the_property_and_its_revert_restores_it(EffectTargetPropertyOpType op, string formula, int arg,
        int expected)
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        target.SetPropValue(ThingPropertyDef.Attack, FixedPoint.FromInt(200));
        ulong id = _battle.Lasting(source, target, Operation(ThingPropertyDef.Attack, op, formula, args: arg));
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(expected), target.GetPropValue(ThingPropertyDef.Attack));
        // The delta is the stored change: in the clamped row it is -200, not -250, and only so
        // does the revert land on 200 again instead of 250.
        Assert.Equal(FixedPoint.FromInt(expected - 200), _battle.Effect(id).combatValueDelta.Value.Attack);

        EffectExtensions.ReduceEffect(Contexts, id, false);
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(200), target.GetPropValue(ThingPropertyDef.Attack));
    }

    [Fact]
    public void Effect_objects_of_an_ended_battle_store_only_the_new_change_in_the_next_one()
    {
        // The first battle leaves changes of many properties in its effect objects, which the next battle takes up.
        int[] properties = [ThingPropertyDef.HpMax, ThingPropertyDef.Attack, ThingPropertyDef.PhysicsDefend, ThingPropertyDef.CriticalRate];
        LogicThingEntity first = _battle.Monster();
        foreach (int property in properties)
        {
            for (int i = 0; i < 4; i++)
            {
                _battle.Lasting(first, first, Operation(property, EffectTargetPropertyOpType.Add, args: 7 + i));
            }
        }

        _battle.Frame();
        // Destroying the controller ends the first battle, and must come before the next one is
        // built for its effect objects to be taken up again.
        _battle.Controller.Destroy();

        var next = new EffectBattle();
        LogicThingEntity source = next.Monster();
        LogicThingEntity target = next.Monster();
        ulong[] ids = Enumerable.Range(0, 16)
            .Select(_ => next.Lasting(source, target, Operation(ThingPropertyDef.DodgeRate, EffectTargetPropertyOpType.Add, args: 3)))
            .ToArray();
        next.Frame();

        // Each stored change is the one operation's: 3 dodge rate, and nothing anywhere else.
        foreach (ulong id in ids)
        {
            CombatValues delta = next.Effect(id).combatValueDelta.Value;
            for (int propId = ThingPropertyDef.HpCur; propId <= ThingPropertyDef.CriticalDamageRate; propId++)
            {
                // These ids lie inside the loop's range but are left out of the comparison, so the
                // test says nothing about them.
                if (propId is >= ThingPropertyDef.DeploymentCost and <= ThingPropertyDef.InitialDeploymentCostAdded)
                {
                    continue;
                }

                Assert.Equal(propId == ThingPropertyDef.DodgeRate ? FixedPoint.FromInt(3) : FixedPoint.Zero,
                    ThingPropertyExtensions.GetCombatPropValue(delta, propId));
            }
        }

        next.Controller.Destroy();
    }

    [Fact]
    public void A_listener_lowering_the_new_value_sets_what_is_stored_and_reported()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // Group handlers run at once when the event entity receives its context, so the new value
        // is changed while the operation is still waiting to store it.
        Contexts.logicEvent.GetGroup(LogicEventMatcher.EventContext).OnEntityAdded += (_, entity, _, _) =>
        {
            if (entity.eventContext.Value is EffectOnPropertyOperationEvent on)
            {
                on.NewValue = on.OldValue - FixedPoint.FromInt(30);
            }
        };
        ulong id = _battle.Instant(source, target, Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, args: 80));
        _battle.Frame();
        // The operation alone would give 100 - 80 = 20; the listener's 100 - 30 = 70 wins, and the
        // message's delta is recomputed from it.
        Assert.Equal(FixedPoint.FromInt(70), target.healthPoint.Current);
        Assert.Equal(FixedPoint.FromInt(-30), LogicBattles.Drain(_battle.Controller).OfType<EffectPropertiesModificationMessage>().Single().DeltaValue);
        // An instant effect is removed within the frame that applies it, so its outcome can be
        // read only from the unit and the messages.
        Assert.Null(Contexts.logicEffect.GetEntityWithId(id));
    }

    [Fact]
    public void Missing_units_immunity_and_missing_formulas_send_nothing_and_take_no_hold()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // The immunity covers poisoning alone, which stops the plain poison but not the combined
        // flags further down.
        ThingAbilityUtils.AddImmunity(Contexts, target, EffectImmunityType.Poisoning);
        EffectData poison = Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, args: 10);
        ((Effect_PropertiesOperationData)poison.EffectParams!).PropertyOperationType = EffectPropertyOperationType.Poisoning;
        EffectData combined = Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, args: 10);
        ((Effect_PropertiesOperationData)combined.EffectParams!).PropertyOperationType =
            EffectPropertyOperationType.Poisoning | EffectPropertyOperationType.Burning;

        using var log = new LogCapture(LogLevelDef.Debug);
        // In order: no such source, no such target, an immune target, and a formula id that is not
        // configured. The effect entities still exist after the frame, which is why they can be
        // asked whether they took hold.
        ulong[] refused =
        [
            EffectExtensions.AddEffect(Contexts, 999, target.id.Value, poison, false, EffectSource.Buff, default),
            EffectExtensions.AddEffect(Contexts, source.id.Value, 999, poison, false, EffectSource.Buff, default),
            _battle.Lasting(source, target, poison),
            _battle.Lasting(source, target, Operation(ThingPropertyDef.HpCur, EffectTargetPropertyOpType.Minus, "gone", args: 10)),
        ];
        _battle.Frame();
        // No vote was sent, so the refusals happen before the first event of an operation.
        Assert.Empty(_battle.EventsOf<EffectPropertyOperationVoteEvent>());
        Assert.All(refused, id => Assert.False(_battle.Effect(id).isEffectApplied));
        // The first effect also aims at the immune unit; the log line shows that its missing
        // source was noticed.
        Assert.True(log.Contains("Effect source entity not found: 999"));
        Assert.Equal(FixedPoint.FromInt(100), target.healthPoint.Current);

        // A combination of kinds matches no immunity.
        _battle.Lasting(source, target, combined);
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(90), target.healthPoint.Current);
    }

    [Fact]
    public void Each_record_names_its_own_caster_and_skill_or_buff_when_operations_of_several_sources_interleave()
    {
        LogicThingEntity one = _battle.Monster();
        LogicThingEntity two = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        SkillConfData strike = new() { Id = 1 };
        SkillConfData blast = new() { Id = 2 };
        BuffData burn = new();
        (EffectSource Source, LogicThingEntity Caster, SkillConfData? Skill, BuffData? Buff)[] operations =
        [
            (EffectSource.Skill, one, strike, null), (EffectSource.Skill, one, blast, null), (EffectSource.Buff, one, null, burn),
            (EffectSource.Skill, two, strike, null), (EffectSource.Buff, two, null, burn), (EffectSource.Skill, two, blast, burn),
            (EffectSource.Skill, one, strike, null),
            (EffectSource.PassiveSkill, one, strike, null), (EffectSource.Skill, one, strike, null),
        ];
        foreach (var (source, caster, skill, buff) in operations)
        {
            var userData = new EffectUserData { SkillCasterId = caster.id.Value, SkillConfData = skill, BuffConfData = buff };
            EffectExtensions.AddEffect(Contexts, caster.id.Value, target.id.Value, Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, args: 1),
                true, source, userData);
        }

        // All operations apply in this one frame, and the history lists them in the order they
        // were added, which the index-by-index comparison below relies on.
        _battle.Frame();

        var records = new List<Battle.Logic.Thing.Things.Component.PropertiesOperations.PropertyOperationRecord>();
        ThingPropertiesOperationUtils.QueryPropertyOperations(Contexts, target.id.Value, ThingPropertyDef.Attack, records);
        Assert.Equal(operations.Length, records.Count);
        for (int i = 0; i < operations.Length; i++)
        {
            var (source, caster, skill, buff) = operations[i];
            // The casts to object give both sides the same tuple type, so Equals compares class,
            // caster and configuration. Any other source, here the passive skill, is expected to
            // have no user data.
            object? expected = source switch
            {
                EffectSource.Skill => (typeof(POUserDataSkill), caster.id.Value, (object?)skill),
                EffectSource.Buff => (typeof(POUserDataBuff), caster.id.Value, (object?)buff),
                _ => null,
            };
            object? actual = records[i].UserData switch
            {
                POUserDataSkill s => (typeof(POUserDataSkill), s.CasterId, (object?)s.SkillConfData),
                POUserDataBuff b => (typeof(POUserDataBuff), b.CasterId, (object?)b.BuffConfData),
                _ => null,
            };
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData(EffectSource.Skill, PropertiesOperationSource.Skill, typeof(POUserDataSkill))]
    [InlineData(EffectSource.PassiveSkill, PropertiesOperationSource.Skill, null)]
    [InlineData(EffectSource.Buff, PropertiesOperationSource.Buff, typeof(POUserDataBuff))]
    public void Effect_sources_map_to_the_history_sources(EffectSource source, PropertiesOperationSource expected, Type? userDataType)
    {
        // A passive skill shares the history source of a skill but gets no user data, so the two
        // lookups are checked separately.
        Assert.Equal(expected, EffectPropertyOperationUtils.EffectSourceToPropertyOperationSource(source));
        // Neither a skill nor a buff is set, so the type of the collected data can follow only
        // from the effect source.
        var userData = new EffectUserData { SkillCasterId = 5 };
        PropertiesOperationUserData? collected = EffectPropertyOperationUtils.CollectPropertyOperationUserData(Contexts, source, userData);
        Assert.Equal(userDataType, collected?.GetType());
        // An undefined source throws instead of falling back to a default.
        Assert.Throws<ArgumentOutOfRangeException>(() => EffectPropertyOperationUtils.EffectSourceToPropertyOperationSource(EffectSource.Undefined));
    }
}
