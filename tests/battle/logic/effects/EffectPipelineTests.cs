/*
 * Checks how queued effects are applied and reverted: the order of definitions in a tree, the
 * order of requests, what happens when a definition is refused or raises, and when the effect
 * entity is destroyed. Most tests queue an effect through EffectBattle, run a frame, and then read
 * property values, entity flags, recorded events or captured log lines. The rest call the
 * processor factories and the EffectUtils helpers directly, without a frame. Each property is
 * raised by its own definition in most trees, so a value tells which definition took hold.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalSettings;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events.Effects;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Battle.Logic.Effect;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using static Battle.Logic.Effects.Tests.EffectBattle;

namespace Battle.Logic.Effects.Tests;

/// <summary>The apply and revert passes over an application's definitions, the processor factories and the shared operations.</summary>
public class EffectPipelineTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    // Each definition raises its own property by 1, so the order of the property changes is the order of the
    // definitions: root R on Attack (3), A on PhysicsDefend (4), its successor A1 on MagicDefend (5), B on HitRate (6).
    private static EffectData Tree()
    {
        EffectData r = Operation(3, EffectTargetPropertyOpType.Add, args: 1);
        EffectData a = Operation(4, EffectTargetPropertyOpType.Add, args: 1);
        a.Successors.Add(Operation(5, EffectTargetPropertyOpType.Add, args: 1));
        r.Successors.Add(a);
        r.Successors.Add(Operation(6, EffectTargetPropertyOpType.Add, args: 1));
        return r;
    }

    /// <summary>
    /// The start index counts recorded events of all kinds, so Skip has to come before the type
    /// filter and callers pass Events.Count. Updates that leave the value as it was are dropped.
    /// </summary>
    private List<int> ChangedProperties(int from) => _battle.Events.Skip(from).OfType<ThingPropertyUpdateEvent>()
        .Where(e => e.NewValue != e.OldValue).Select(e => e.PropertyId).ToList();

    [Fact]
    public void Successors_apply_root_first_and_depth_first_and_revert_successors_first()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        ulong id = _battle.Lasting(source, target, Tree());
        // Queuing creates the entity at once with isToAdd set, but the property stays at zero
        // until the frame runs the apply pass.
        LogicEffectEntity effect = _battle.Effect(id);
        Assert.True(effect.isToAdd);
        Assert.Equal(FixedPoint.Zero, target.GetPropValue(3));

        _battle.Frame();
        Assert.Equal([3, 4, 5, 6], ChangedProperties(0));
        Assert.True(effect.isEffectApplied);
        Assert.False(effect.isToAdd);

        // Marks the end of the apply events, so that the next list holds the changes of the revert
        // only.
        int mark = _battle.Events.Count;
        Assert.False(target.isDead);
        EffectExtensions.ReduceEffect(Contexts, id, false);
        _battle.Frame();
        // Each definition is reverted after its own successors, but siblings keep their forward
        // order: A1 (5), A (4), B (6), then the root (3). This is not the apply order reversed,
        // which would be 6, 5, 4, 3.
        Assert.Equal([5, 4, 6, 3], ChangedProperties(mark));
        Assert.Equal(FixedPoint.Zero, target.GetPropValue(5));
        Assert.False(effect.isEffectApplied);

        // Kept after a revert without destruction, and it can be applied again; a revert asking for destruction ends it.
        Assert.True(effect.isEnabled);
        // The effect is no longer applied at this point, yet the request must still lead to its
        // removal.
        EffectExtensions.ReduceEffect(Contexts, id, true);
        _battle.Frame();
        Assert.Null(Contexts.logicEffect.GetEntityWithId(id));
        // The id now belongs to no entity, and the request must pass without an exception.
        EffectExtensions.ReduceEffect(Contexts, id, true);
    }

    [Fact]
    public void Effects_apply_in_request_order_and_one_requested_during_the_pass_waits_for_the_next_frame()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // The target appears twice and the source is itself a target, so the test shows that
        // repeats are kept and that ids come back in list order.
        List<ulong> targets = [target.id.Value, source.id.Value, target.id.Value];
        List<ulong> ids = EffectExtensions.AddEffects(Contexts, source.id.Value, targets, Operation(3, EffectTargetPropertyOpType.Add, args: 2),
            true, EffectSource.Skill, default);
        Assert.Equal(3, ids.Count);
        Assert.Equal(targets, ids.Select(id => _battle.Effect(id).effect.TargetId));
        // The caller hands the list back to the pool, so the ids must not be read after this line.
        Contexts.ListPool<ulong>().Return(ids);

        // The first application's after event queues one more effect: it is not applied in this pass.
        ulong late = 0;
        Contexts.logicEvent.GetGroup(Quarn.Battle.Logic.LogicEventMatcher.EventContext).OnEntityAdded += (_, entity, _, _) =>
        {
            // The check on late lets only the first after event queue an effect. Without it, the
            // events of the other applications, and of the late effect itself, would queue more.
            if (entity.eventContext.Value is EffectAfterPropertyOperationEvent && late == 0)
            {
                late = _battle.Instant(source, target, Operation(4, EffectTargetPropertyOpType.Add, args: 7));
            }
        };
        _battle.Frame();
        Assert.Equal([target.id.Value, source.id.Value, target.id.Value],
            _battle.EventsOf<EffectOnPropertyOperationEvent>().Select(e => e.TargetId));
        // Two of the three applications hit the target, each adding 2; the third raised the source
        // instead.
        Assert.Equal(FixedPoint.FromInt(4), target.GetPropValue(3));
        Assert.True(_battle.Effect(late).isToAdd);
        Assert.Equal(FixedPoint.Zero, target.GetPropValue(4));

        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(7), target.GetPropValue(4));
        // An instant effect's entity is gone after the frame that applied it, while the raised
        // property stays.
        Assert.Null(Contexts.logicEffect.GetEntityWithId(late));
    }

    [Fact]
    public void A_passive_skill_queues_its_effects_in_the_skill_group_and_they_take_hold_in_that_frame()
    {
        LogicThingEntity owner = _battle.Monster();
        // The entry selects the owner itself, so a single unit is enough for the test.
        var entry = new PassiveSkillEffectData
        {
            TargetSelectData = { TargetSelectCampType = SkillTargetSelectCampType.Self },
            TargetAffectGlobalArea = true,
            EffectData = Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, args: 5),
        };
        owner.AddPassiveAbilities([TestSkills.Conf(new PassiveSkillData { Guid = "aura", EffectDataList = [entry] })]);
        // One frame is enough because the skill group queues the effect before that frame's apply
        // pass. An effect queued during the pass has to wait for the next frame.
        _battle.Frame();
        Assert.Equal(FixedPoint.FromInt(5), owner.GetPropValue(ThingPropertyDef.Attack));
        LogicEffectEntity effect = Assert.Single(Contexts.logicEffect.GetEntities(), e => e.hasEffect);
        // The effect is marked as coming from a passive skill and is not destroyed after
        // processing, so it stays to be reverted later.
        Assert.Equal((EffectSource.PassiveSkill, true, false), (effect.effectSource.Value, effect.isEffectApplied, effect.isDestroyAfterProcess));
    }

    [Fact]
    public void Only_the_definitions_that_took_hold_are_reverted()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // The immunity is added directly rather than through an effect, so it holds before the
        // first frame.
        ThingAbilityUtils.AddImmunity(Contexts, target, EffectImmunityType.Burning);

        // The burning root is refused; its successor still applies, and the revert undoes the successor only.
        EffectData root = Operation(3, EffectTargetPropertyOpType.Add, args: 5);
        ((Effect_PropertiesOperationData)root.EffectParams!).PropertyOperationType = EffectPropertyOperationType.Burning;
        root.Successors.Add(Operation(4, EffectTargetPropertyOpType.Add, args: 6));
        ulong id = _battle.Lasting(source, target, root);
        _battle.Frame();
        Assert.Equal((FixedPoint.Zero, FixedPoint.FromInt(6)), (target.GetPropValue(3), target.GetPropValue(4)));
        // One definition that took hold is enough to count the whole effect as applied, even
        // though the root was refused.
        Assert.True(_battle.Effect(id).isEffectApplied);

        // Opened after the apply pass, so the message checked below can only come from a later
        // frame.
        using var log = new LogCapture(LogLevelDef.Debug);
        EffectExtensions.ReduceEffect(Contexts, id, false);
        _battle.Frame();
        Assert.Equal(FixedPoint.Zero, target.GetPropValue(4));
        Assert.False(_battle.Effect(id).isEffectApplied);
        // The refused root reports this during the revert and is skipped. Undoing it anyway would
        // lower property 3 for a raise that never happened.
        Assert.True(log.Contains("Effect has not applied, id: " + id));

        // An operation whose formula is missing never takes hold.
        ulong refused = _battle.Lasting(source, target, Operation(3, EffectTargetPropertyOpType.Add, "none", args: 1));
        _battle.Frame();
        Assert.False(_battle.Effect(refused).isEffectApplied);
        Assert.True(log.Contains("Formula entity not found, formula id: none"));
    }

    [Fact]
    public void A_processor_that_raises_fails_its_own_definition_and_the_pass_goes_on()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // The operation type 9 is not handled, so the root raises while it is being processed; its
        // successor is an ordinary raise of 2.
        EffectData broken = Operation(3, (EffectTargetPropertyOpType)9, args: 1);
        broken.Successors.Add(Operation(4, EffectTargetPropertyOpType.Add, args: 2));
        // No processor exists for type 35, so this effect fails when its processor is created, a
        // step earlier than the one above.
        var unknown = new EffectData { EffectType = (EffectType)35 };
        using var log = new LogCapture(LogLevelDef.Debug);
        ulong first = _battle.Instant(source, target, broken);
        ulong second = _battle.Lasting(source, target, unknown);
        ulong third = _battle.Instant(source, target, Operation(5, EffectTargetPropertyOpType.Add, args: 3));
        _battle.Frame();

        Assert.Equal(FixedPoint.Zero, target.GetPropValue(3));
        Assert.Equal((FixedPoint.FromInt(2), FixedPoint.FromInt(3)), (target.GetPropValue(4), target.GetPropValue(5)));
        // Failure does not keep an instant effect alive: its entity is removed just like that of
        // the successful third one.
        Assert.Null(Contexts.logicEffect.GetEntityWithId(first));
        Assert.Null(Contexts.logicEffect.GetEntityWithId(third));
        LogicEffectEntity kept = _battle.Effect(second);
        // The lasting effect stays as an entity, but its request flag is cleared, so the failed
        // apply is not tried again each frame.
        Assert.False(kept.isToAdd);
        Assert.False(kept.isEffectApplied);
        Assert.True(log.Contains("Effect apply failed, id: " + first + ", type: PropertiesOperation, error: "
            + "Battle.Com.Exceptions.EnumValueUnhandledException`1[Quarn.SkillEditor.Runtime.Effects.EffectTargetPropertyOpType]: "
            + "Unhandled enum value: EffectTargetPropertyOpType.9"));
        Assert.True(log.Contains("Effect apply failed, id: " + second + ", type: 35"));

        // The failed operation still sent its vote and no on-operation event.
        Assert.Equal(3, _battle.EventsOf<EffectPropertyOperationVoteEvent>().Count);
        // Three operations were voted on: the broken root, its successor and the third effect. The
        // latter two went on to send the on-operation event.
        Assert.Equal(2, _battle.EventsOf<EffectOnPropertyOperationEvent>().Count);
    }

    [Fact]
    public void Both_factories_cover_the_34_types_and_refuse_every_other()
    {
        foreach (EffectType type in Enum.GetValues<EffectType>())
        {
            // Type alone decides which processor is made; the parameters are left out because
            // creating one does not read them.
            var data = new EffectData { EffectType = type };
            EffectAdderBase adder = EffectAdderFactory.CreateProcessor(Contexts, data);
            EffectReducerBase reducer = EffectReducerFactory.CreateProcessor(Contexts, data);
            Assert.Same(data, adder.Effect);
            Assert.Same(Contexts, reducer.Contexts);
            EffectAdderFactory.DestroyProcessor(Contexts, adder);
            EffectReducerFactory.DestroyProcessor(Contexts, reducer);
            // Returning a processor to its pool must also unbind it from the effect it served.
            Assert.False(adder.IsBound);

            // Pools hand out the instance returned last.
            Assert.Same(adder, EffectAdderFactory.CreateProcessor(Contexts, data));
        }

        Assert.Equal(34, Enum.GetValues<EffectType>().Length);
        // A new EffectData already carries the properties operation type rather than zero, which
        // is refused below.
        Assert.IsType<EAPropertiesOperation>(EffectAdderFactory.CreateProcessor(Contexts, new EffectData()));
        Assert.IsType<ERPropertiesOperation>(EffectReducerFactory.CreateProcessor(Contexts, new EffectData()));
        foreach (int type in new[] { 0, 35 })
        {
            var data = new EffectData { EffectType = (EffectType)type };
            Assert.Equal("Unhandled enum value: EffectType." + type,
                Assert.Throws<EnumValueUnhandledException<EffectType>>(() => EffectAdderFactory.CreateProcessor(Contexts, data)).Message);
            Assert.Throws<EnumValueUnhandledException<EffectType>>(() => EffectReducerFactory.CreateProcessor(Contexts, data));
        }

        // The pool is found by the processor's class, so a class the factory does not know is
        // refused on return instead of being dropped silently.
        Assert.Equal("Unhandled type: " + typeof(StrayAdder).FullName,
            Assert.Throws<IndexOutOfRangeException>(() => EffectAdderFactory.DestroyProcessor(Contexts, new StrayAdder())).Message);
    }

    [Fact]
    public void Parameters_of_another_class_are_reported_and_change_nothing()
    {
        LogicThingEntity source = _battle.Monster();
        LogicThingEntity target = _battle.Monster();
        // The type asks for property operation parameters but gets those of a stun. The mismatch
        // is logged and the root does nothing, while its successor still runs.
        var wrong = new EffectData { EffectType = EffectType.PropertiesOperation, EffectParams = new Effect_StunData() };
        wrong.Successors.Add(Operation(4, EffectTargetPropertyOpType.Add, args: 2));
        using var log = new LogCapture(LogLevelDef.Debug);
        ulong id = _battle.Lasting(source, target, wrong);
        _battle.Frame();
        Assert.True(log.Contains("Effect params is not typeof 'Effect_PropertiesOperationData'."));
        Assert.Equal(FixedPoint.FromInt(2), target.GetPropValue(4));
        // Here too the successor alone makes the effect count as applied.
        Assert.True(_battle.Effect(id).isEffectApplied);
    }

    [Fact]
    public void A_resistance_roll_draws_once_per_call_whatever_the_chance()
    {
        // The battle's generator, seeded 12345, has drawn nothing yet; a twin follows it draw by draw.
        var twin = new FixedRandom(12345);
        (int Resistance, long ChanceRaw)[] cases = [(0, 2L << 32), (1000, 1L << 32), (2500, 0), (3000, 0), (1500, 1L << 31), (1500, 1L << 31),
            (1500, 1L << 31), (1500, 1L << 31)];
        var landed = new List<bool>();
        foreach ((int resistance, long chanceRaw) in cases)
        {
            bool result = EffectUtils.RollAgainstResistance(Contexts, FixedPoint.FromInt(resistance));
            // The comparison includes equality, and the twin draws for each case, even where the
            // chance leaves little to decide.
            Assert.Equal(twin.Next01().RawValue <= chanceRaw, result);
            landed.Add(result);
        }

        // If a certain hit or a hopeless roll had skipped its draw, the two generators would
        // differ here. Skipping draws would shift later random results in the battle.
        Assert.Equal(twin.Next(), Contexts.GetRandom().Next());
        Assert.Equal([true, true, false, false], landed.Take(4));
        Assert.Contains(true, landed.Skip(4));
        // The last four rolls share one chance, and with this seed they give both outcomes, which
        // shows that the draw really decides.
        Assert.Contains(false, landed.Skip(4));
    }

    /// <summary>
    /// None covers no source, and All covers skills and buffs only: passive skills and undefined
    /// sources stay outside it.
    /// </summary>
    [Theory]
    [InlineData(EffectOperationSource.None, EffectSource.Skill, false)]
    [InlineData(EffectOperationSource.Skill, EffectSource.Skill, true)]
    [InlineData(EffectOperationSource.Skill, EffectSource.Buff, false)]
    [InlineData(EffectOperationSource.Buff, EffectSource.Buff, true)]
    [InlineData(EffectOperationSource.All, EffectSource.Skill, true)]
    [InlineData(EffectOperationSource.All, EffectSource.Buff, true)]
    [InlineData(EffectOperationSource.All, EffectSource.PassiveSkill, false)]
    [InlineData(EffectOperationSource.All, EffectSource.Undefined, false)]
    public void An_ability_covers_the_operation_sources_of_its_bits(EffectOperationSource bits, EffectSource source, bool covered) =>
        Assert.Equal(covered, EffectUtils.ValidateOperationSource(new EffectOnPropertyOperationEvent { EffectSource = source }, bits));

    /// <summary>
    /// The level is 1 plus the setting's levels, never below 1: 2 gives 3, and -5 gives 1. Type n
    /// is selected by bit n - 1, so type 3 matches 0b110, while type 2 misses 0b1 and falls to the
    /// second setting, giving 1 + 10 = 11. Type 32 is selected by neither setting, though both
    /// masks are -1, and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, 0, 1)]
    [InlineData(true, 1, 0b1, 2, 3)]
    [InlineData(true, 1, 0b1, -5, 1)]
    [InlineData(true, 2, 0b1, 2, 11)]
    [InlineData(true, 3, 0b110, 4, 5)]
    [InlineData(true, 32, -1, 4, 1)]
    public void A_summoned_monster_takes_the_level_of_the_first_setting_that_selects_its_type(bool withSettings, int monsterType, int typeBits,
        int levels, int expected)
    {
        var battle = new EffectBattle(context =>
        {
            // Settings have to be in place before the battle is created, which is why they go in
            // through the configure callback. With null settings the AddRange below is skipped.
            context.AdditionalSettings = withSettings ? new AdditionalSettings() : null;
            context.AdditionalSettings?.MonsterPropertiesSettings!.Settings.AddRange(
            [
                new MonsterPropertiesSetting { MonsterType = typeBits, MonsterLevel = levels },
                new MonsterPropertiesSetting { MonsterType = -1, MonsterLevel = 10 },
            ]);
        }, new MonsterConf_Monster_Record { MonsterId = 4, MonsterType = monsterType });
        Assert.Equal(expected, EffectUtils.CalculateMonsterSummonLevel(battle.Contexts, 4));
    }

    /// <summary>
    /// Belongs to no pool of the factory; it exists only to be refused by DestroyProcessor, so
    /// Process has nothing to do.
    /// </summary>
    private sealed class StrayAdder : EffectAdderBase
    {
        public override void Process(LogicEffectEntity effectEntity)
        {
        }
    }
}
