/*
 * Checks what adding, ending and reverting buffs leaves in the battle's entities, ids, messages
 * and pools. BuffExtensions.AddBuff finds or makes a container on the owner and hangs a layer
 * under it; with a caster given, container and layer each name a mirror, a logic thing that keeps
 * the caster's values. The tests follow these links by id, from container to layers to mirrors.
 * Ids come from one running counter, so tests that compare them depend on the exact order of
 * draws. The pooling tests take references to lists and snapshots before the buffs go, then ask
 * the pool for them again.
 */
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Buff;
using Battle.Logic.Buff;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;

namespace Battle.Logic.Effects.Tests;

public class BuffModelTests
{
    private readonly EffectBattle _battle = new();

    private LogicContexts Contexts => _battle.Contexts;

    [Fact]
    public void Adds_by_two_casters_stack_in_one_container_and_draw_ids_container_mirror_layer_mirror()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity first = _battle.Monster();
        LogicThingEntity second = _battle.Monster();
        BuffData buff = Buff(layers: 0);
        // Reading the counter draws an id itself, so the add's first id is one higher. From there
        // the order is container, its mirror, first layer, its mirror, second layer, its mirror:
        // next up to next + 5.
        ulong next = Contexts.GetIndependentId() + 1;

        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, first.id.Value, buff, External(3));
        // A different caster does not split the stack: the second add finds the container the
        // first one made.
        Assert.Equal(containerId, BuffExtensions.AddBuff(Contexts, owner.id.Value, second.id.Value, buff, External(4)));

        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(containerId)!;
        Assert.Equal([next, next + 1], [container.id.Value, container.casterMirror.Value]);
        Assert.Equal([next + 2, next + 4], container.buffLayerIds.Value);
        // The container keeps the caster and external data of the add that made it, so 3 and not
        // 4. Those of the second add are found on its own layer.
        Assert.Equal((first.id.Value, 3), (container.casterId.Value, container.buffExternalData.Value.LayerCount));
        LogicBuffEntity[] layers = container.buffLayerIds.Value.Select(id => Contexts.logicBuff.GetEntityWithId(id)!).ToArray();
        Assert.Equal([next + 3, next + 5], layers.Select(l => l.casterMirror.Value));
        Assert.Equal([first.id.Value, second.id.Value], layers.Select(l => l.casterId.Value));
        Assert.Equal([3, 4], layers.Select(l => l.buffExternalData.Value.LayerCount));
        Assert.All(layers, l => Assert.Equal(containerId, l.buffLayerContainerId.Value));
        // One container and two layers are indexed under the owner. The mirrors are logic things
        // and do not count here.
        Assert.Equal(3, Contexts.logicBuff.GetEntitiesWithOwnerId(owner.id.Value).Count());

        LogicThingEntity mirror = Contexts.logicThing.GetEntityWithId(container.casterMirror.Value)!;
        Assert.Equal(first.attack.Value, mirror.attack.Value);
        // A mirror carries the caster's attack but no position, so it keeps the values without
        // having a place in the battle.
        Assert.False(mirror.hasPosition);
        // Two adds yield one message, since the second made a layer but no new container.
        BuffAddedMessage added = Assert.Single(LogicBattles.Drain(_battle.Controller).OfType<BuffAddedMessage>());
        Assert.Equal((containerId, owner.id.Value), (added.Id, added.OwnerId));
    }

    [Fact]
    public void Adds_of_a_definition_without_a_guid_stack_in_one_container()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(layers: 0);
        // A missing guid has to match another missing guid. If null counted as no match, the
        // second add would make a container of its own.
        buff.Guid = null;

        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default);
        Assert.Equal(containerId, BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default));
        Assert.Equal(2, Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value.Count);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_full_container_adds_nothing_draws_no_id_and_restarts_durations_only_when_asked(bool evenFailed, bool restarted)
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(layers: 1);
        // This flag is on in both rows, so the difference comes from the EvenFailed flag alone: a
        // refused add restarts the time just when that one is set.
        buff.BaseData.ResetActiveTimeOnLayerAdded = true;
        buff.BaseData.ResetActiveTimeOnLayerAddedEvenFailed = evenFailed;
        ulong containerId = BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default);
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value[0])!;
        // With caster id 0 there is nobody to mirror, so no mirror is made and the field holds 0.
        Assert.Equal(0UL, layer.casterMirror.Value);
        // Moves the clock on from the moment of activation. Without this the activated time would
        // equal the current time in both rows, and a restart could not be told from none.
        _battle.Frame();
        _battle.Frame();

        // Draws an id, say n. The draw after the refused add must give n + 1, which shows that the
        // add itself drew none.
        ulong before = Contexts.GetIndependentId();
        Assert.Equal(containerId, BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default));
        Assert.Equal(before + 1, Contexts.GetIndependentId());
        Assert.Single(Contexts.logicBuff.GetEntityWithId(containerId)!.buffLayerIds.Value);
        Assert.Equal(restarted, layer.activatedTime.Value == Contexts.GetClock().GetTime());
        Assert.NotEqual(FixedPoint.Zero, Contexts.GetClock().GetTime());
    }

    [Fact]
    public void Layers_carry_their_trigger_and_termination_data_with_buff_times_through_single_precision()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(layers: 0);
        // Several trigger types are combined as flags, so one add has to fill in the data of each
        // and leave out what was not asked for, such as the hurt trigger.
        buff.TriggerData.TriggerType = BuffTriggerType.Interval | BuffTriggerType.Probability | BuffTriggerType.PropertyReduceRate | BuffTriggerType.Dead;
        buff.TriggerData.TriggerInterval = 100;
        buff.TriggerData.TriggerProbability = 30;
        buff.TriggerData.PRRValue = 500;
        buff.TriggerData.TriggerTimesLimit = 4;
        buff.TerminateData.TerminateType = BuffTerminateType.Duration | BuffTerminateType.CasterDestroyed | BuffTerminateType.Hurt;
        buff.TerminateData.TerminateDuration = 2000;
        buff.TerminateData.HurtTimes = 2;
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default))!;
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(container.buffLayerIds.Value[0])!;

        // 100 ms becomes 0.1 in single precision, which is 13421773 / 2^27. Times 2^32 that is
        // 429496736, while an exact tenth would give about 429496730, so the raw value pins the
        // trip through float. Computing it in fixed point throughout would change the result.
        Assert.Equal(429496736L, layer.triggerInterval.Value.RawValue);
        Assert.Equal(FixedPoint.Zero, layer.lastTriggerTime.Value);
        Assert.Equal(FixedPoint.FromInt(30), layer.triggerProbability.Value);
        // 500 is read in thousandths and gives one half, while the probability of 30 above is kept
        // as the plain number.
        Assert.Equal(FixedPoint.One / FixedPoint.FromInt(2), layer.triggerByPropertyReduceRate.RateValue);
        Assert.True(layer is { isTriggerByDead: true, isTriggerWhenAdded: false, hasTriggerByHurt: false, isTriggerRevertWhenStatusNotSatisfied: true });
        Assert.Equal((0, 4, BuffTriggerType.None), (layer.triggerTimes.Current, layer.triggerTimes.Maximum, layer.triggerConditionFlag.ConditionFlagInFrame));
        Assert.Equal(FixedPoint.FromInt(2), layer.terminateDuration.Value);
        // The layer holds the definition's own list and no copy, so a change to that list also
        // shows in layers already alive.
        Assert.Same(buff.EffectData.EffectDataList, layer.effects.Values);
        // Termination data is split: ending by a destroyed caster or by hurts is kept on the
        // container, while the duration is kept on the layer, whose time starts with its own add.
        Assert.True(container is { isTerminateWhenCasterDestroy: true, isReduceAllLayersOnContainerTerminate: true, isTerminateAfterJudge: false });
        Assert.Equal(2, container.terminateByHurt.Times);
        Assert.False(layer.hasTerminateByHurt || container.hasTerminateDuration);

        buff = Buff(layers: 0);
        // Another guid gives a container of its own. Interval and duration are left unset here and
        // both come out as infinity, so they neither fire the layer nor end it.
        buff.Guid = "other";
        buff.TriggerData.TriggerType = BuffTriggerType.Interval;
        buff.TerminateData.TerminateType = BuffTerminateType.Duration;
        layer = Contexts.logicBuff.GetEntityWithId(Contexts.logicBuff.GetEntityWithId(
            BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default))!.buffLayerIds.Value[0])!;
        Assert.Equal(FixedMath.Infinity, layer.triggerInterval.Value);
        Assert.Equal(FixedMath.Infinity, layer.terminateDuration.Value);
    }

    [Fact]
    public void Every_custom_rigid_buff_makes_its_own_container_after_drawing_two_ids_for_its_guids()
    {
        LogicThingEntity owner = _battle.Monster();
        ulong before = Contexts.GetIndependentId();
        // One call draws six ids. Counted from before, the first takes 1 and 2 for guids, 3 for
        // the container and 4 to 6 for mirror, layer and mirror; the second takes 7 and 8 for
        // guids and 9 for its container.
        ulong first = BuffExtensions.AddCustomRigidBuff(Contexts, owner.id.Value, FixedPoint.One / FixedPoint.FromInt(2));
        ulong second = BuffExtensions.AddCustomRigidBuff(Contexts, owner.id.Value, FixedPoint.One);

        // Two Guid ids, then container, mirror, layer, mirror.
        Assert.Equal((before + 3, before + 9), (first, second));
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(first)!;
        // The first drawn id goes into the container's guid, which makes it differ from the guid
        // of an earlier rigid buff, so two of them on one owner do not stack.
        Assert.Equal("__LOGIC_GUID_" + (before + 1) + "__", container.buffGuid.Value);
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(container.buffLayerIds.Value[0])!;
        Assert.Equal(FixedPoint.One / FixedPoint.FromInt(2), layer.terminateDuration.Value);
        Assert.True(layer is { isTriggerWhenAdded: true, isShouldRevert: true });
        Assert.Equal(EffectType.Rigid, Assert.Single(layer.effects.Values).EffectData.EffectType);
    }

    [Fact]
    public void Buffs_of_a_destroyed_owner_go_at_the_next_cleanup_with_their_mirrors_and_one_message_each_and_leave_effects_applied()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity caster = _battle.Monster();
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(BuffExtensions.AddBuff(Contexts, owner.id.Value, caster.id.Value, Buff(0), default))!;
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(container.buffLayerIds.Value[0])!;
        // The inert definition fires nothing, so a lasting effect is entered by hand as if the
        // layer had fired it. The last assertion checks that it is not marked for reduction when
        // the buff goes with its owner.
        layer.triggeredEffects.Value.Add(_battle.Lasting(caster, owner, EffectBattle.Operation(4, EffectTargetPropertyOpType.Add, args: 5)));
        _battle.Frame();
        LogicBattles.Drain(_battle.Controller);
        // Ids, snapshots and the id list are taken while the entities live; after the cleanup the
        // components that lead to them are gone.
        ulong[] mirrors = [container.casterMirror.Value, layer.casterMirror.Value];
        CombatValues[] snapshots = mirrors.Select(id => Contexts.logicThing.GetEntityWithId(id)!.combatValue.Value).ToArray();
        List<ulong> layerIds = container.buffLayerIds.Value;

        owner.isDestroyed = true;
        // The owner's flag reaches its buffs at once, before a frame runs. The entities themselves
        // go in the frame that follows.
        Assert.True(container.isDestroyed && layer.isDestroyed);
        _battle.Frame();

        Assert.Empty(Contexts.logicBuff.GetEntities());
        Assert.All(mirrors, id => Assert.Null(Contexts.logicThing.GetEntityWithId(id)));

        // The mirrors' snapshots went back to the pool, which hands them out again.
        var pool = Contexts.ObjectPool<CombatValues>();
        CombatValues[] handedOut = [pool.Get(), pool.Get()];
        Assert.All(snapshots, snapshot => Assert.Contains(handedOut, h => ReferenceEquals(h, snapshot)));
        // A snapshot returned twice could be handed out to two users at once; two different
        // records rule that out.
        Assert.NotSame(handedOut[0], handedOut[1]);
        // So did the container's list of layer ids, emptied, once the container was gone.
        List<ulong>[] lists = [Contexts.ListPool<ulong>().Get(), Contexts.ListPool<ulong>().Get()];
        Assert.Contains(lists, list => ReferenceEquals(list, layerIds));
        Assert.Empty(layerIds);
        // One message is for the container and one for the layer. The added message was drained
        // before the owner was destroyed.
        Assert.Equal(2, LogicBattles.Drain(_battle.Controller).OfType<BuffRemovedMessage>().Count());
        Assert.DoesNotContain(_battle.Contexts.logicEffect.GetEntities(), e => e.isToReduce);
    }

    [Fact]
    public void The_caster_mirror_snapshots_of_buffs_alive_at_the_tear_down_go_back_to_the_battles_pool()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicThingEntity caster = _battle.Monster();
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(BuffExtensions.AddBuff(Contexts, owner.id.Value, caster.id.Value, Buff(0), default))!;
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(container.buffLayerIds.Value[0])!;
        ulong[] mirrors = [container.casterMirror.Value, layer.casterMirror.Value];
        CombatValues[] snapshots = mirrors.Select(id => Contexts.logicThing.GetEntityWithId(id)!.combatValue.Value).ToArray();

        // No frame runs between the add and the tear-down, so the return of the snapshots has to
        // come from the tear-down and not from a frame's cleanup.
        _battle.Controller.Destroy();

        Assert.All(mirrors, id => Assert.Null(Contexts.logicThing.GetEntityWithId(id)));
        // The things' tear-down, which destroys the mirrors, comes before the buffs': without the hand-back the
        // snapshots were dropped and the next battle's pool made new records in their place.
        var pool = Contexts.ObjectPool<CombatValues>();
        CombatValues[] handedOut = [pool.Get(), pool.Get()];
        Assert.All(snapshots, snapshot => Assert.Contains(handedOut, h => ReferenceEquals(h, snapshot)));
    }

    [Fact]
    public void A_buff_alive_at_the_tear_down_leaves_its_id_lists_emptied_with_the_battles_pool_outside_its_sequence()
    {
        LogicThingEntity owner = _battle.Monster();
        LogicBuffEntity container = Contexts.logicBuff.GetEntityWithId(BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, Buff(0), default))!;
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(container.buffLayerIds.Value[0])!;
        List<ulong> layerIds = container.buffLayerIds.Value;
        List<ulong> fired = layer.triggeredEffects.Value;
        // Five entries force at least five slots, so the later get by capacity can tell this list
        // from the container's, which holds a single id.
        for (int i = 0; i < 5; i++)
        {
            fired.Add(1);
        }

        var pool = Contexts.ListPool<ulong>();
        // The count has to stay the same across the tear-down although two lists come back,
        // because they are kept apart from the lists counted here.
        int held = pool.Count;

        _battle.Controller.Destroy();

        Assert.Empty(Contexts.logicBuff.GetEntities());
        Assert.Empty(layerIds);
        Assert.Empty(fired);
        Assert.Equal(held, pool.Count);
        // A get that asks for their storage takes them instead of new lists.
        Assert.Same(fired, pool.Get(fired.Capacity));
        Assert.Same(layerIds, pool.Get(layerIds.Capacity));
    }

    [Theory]
    // Storage the pool hands the container's list out with, the buff's layer maximum, and how the add ends.
    [InlineData(0, 0, null)]
    [InlineData(3, 0, null)]
    [InlineData(8, 2, null)]
    [InlineData(0, -1, null)]
    [InlineData(0, 0, "layer")]
    [InlineData(0, 0, "container")]
    public void A_new_container_s_layer_list_ends_with_the_storage_single_adds_give_and_the_pool_moves_as_for_one_get(
        int handedOut, int maximum, string? failing)
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(maximum);
        // Taking out one part of the definition makes the add throw midway: without EffectData it
        // fails at the layer, without TerminateData at the container, before a layer has been
        // made.
        if (failing == "layer")
        {
            buff.EffectData = null!;
        }
        else if (failing == "container")
        {
            buff.TerminateData = null!;
        }

        // The next lists: the container's layer ids, then the layer's triggered effects.
        var pool = Contexts.ListPool<ulong>();
        // The pool gives out the list returned last first, so the container gets the one sized by
        // handedOut and the layer the one with 16 slots. Swapping these two returns would swap the
        // lists.
        pool.Return(new List<ulong>(16));
        pool.Return(new List<ulong>(handedOut));
        // An add that is refused or fails puts no id in, so the list keeps the storage it came
        // with.
        int expected = handedOut;
        if (maximum >= 0 && failing == null)
        {
            // A plain list shows the growth to expect from one added id: 0 slots grow to 4, while
            // 3 and 8 have room already and stay as they are.
            var plain = new List<ulong>(handedOut) { 1 };
            expected = plain.Capacity;
        }

        if (failing != null)
        {
            Assert.Throws<NullReferenceException>(() => BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default));
        }
        else
        {
            BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default);
        }

        // The container is left in place even when the add throws, so its list can be checked in
        // every row.
        LogicBuffEntity container = Assert.Single(Contexts.logicBuff.GetEntities(), e => e.isBuffContainer);
        Assert.Equal(expected, container.buffLayerIds.Value.Capacity);
        LogicBuffEntity? layer = Contexts.logicBuff.GetEntities().SingleOrDefault(e => e.isBuffLayer);
        if (failing == null && maximum >= 0)
        {
            Assert.Equal(16, layer!.triggeredEffects.Value.Capacity);
        }
        else if (failing == null || failing == "container")
        {
            // No layer took a list: the layer's list is still the pool's next.
            Assert.Null(layer);
            Assert.Equal(16, pool.Get().Capacity);
        }
    }

    [Fact]
    public void Reverting_a_layer_goes_newest_first_by_firings_or_all()
    {
        LogicThingEntity owner = _battle.Monster();
        BuffData buff = Buff(0);
        // With a second item one firing yields two effects, so the five entries made below stand
        // for more than two firings.
        buff.EffectData.EffectDataList.Add(new BuffEffectDataItem());
        LogicBuffEntity layer = Contexts.logicBuff.GetEntityWithId(Contexts.logicBuff.GetEntityWithId(
            BuffExtensions.AddBuff(Contexts, owner.id.Value, 0, buff, default))!.buffLayerIds.Value[0])!;
        ulong[] fired = Enumerable.Range(0, 5).Select(_ => _battle.Lasting(owner, owner, EffectBattle.Operation(4, EffectTargetPropertyOpType.Add, args: 1))).ToArray();
        layer.triggeredEffects.Value.AddRange(fired);

        // One firing of two items takes the last two entries and leaves the first three of five.
        // The entries taken out are marked for reduction, which the flags of the fourth and fifth
        // effect show.
        BuffUtils.RevertEffect(Contexts, layer, false, 1);
        Assert.Equal(fired.Take(3), layer.triggeredEffects.Value);
        Assert.Equal([false, false, false, true, true], fired.Select(id => _battle.Effect(id).isToReduce));
        // With the flag set the count of 0 does not matter, and the remaining three go as well.
        BuffUtils.RevertEffect(Contexts, layer, true, 0);
        Assert.Empty(layer.triggeredEffects.Value);
    }

    [Fact]
    public void Killers_and_assistants_come_from_the_skill_and_buff_operations_on_the_dead_thing()
    {
        // The killer is read from the reason's own user data, the assistants from its records.
        // Caster 8 appears in a record, caster 7 is the killer and 9 appears nowhere, so just 8
        // has assisted.
        var heal = new PropertyOperationRecord { UserData = new POUserDataBuff { CasterId = 8 } };
        var reason = new DeadReasonContext { UserData = new POUserDataSkill { CasterId = 7 }, Records = [heal] };
        Assert.Equal(7UL, BuffUtils.GetKillerId(reason));
        Assert.Equal(0UL, BuffUtils.GetKillerId(new DeadReasonContext()));
        // A buff names a caster but no skill, so there is no skill to return even though a caster
        // is known.
        Assert.Null(BuffUtils.GetKillerUsedSkill(new DeadReasonContext { UserData = new POUserDataBuff { CasterId = 7 } }));
        Assert.Equal([false, true, false], new ulong[] { 7, 8, 9 }.Select(id => BuffUtils.IsAssistant(id, reason)));
        Assert.False(BuffUtils.IsAssistant(8, null));
    }

    [Fact]
    public void Adds_by_an_unknown_id_or_an_unreadable_path_make_nothing()
    {
        using var log = new LogCapture();
        // The number is looked up as a buff id and the string is read as a file path. Both
        // failures answer 0 and leave no half-made entity behind.
        Assert.Equal(0UL, BuffExtensions.AddBuff(Contexts, 1, 1, 42, default));
        Assert.Equal(0UL, BuffExtensions.AddBuff(Contexts, 1, 1, "Assets/Bundles/Data/Buffs/none.json", default));
        Assert.Contains(log.Errors("BattleLogic/Buff"), e => e.Contains("Read buff config data failed: Assets/Bundles/Data/Buffs/none.json", StringComparison.Ordinal));
        Assert.Empty(Contexts.logicBuff.GetEntities());
    }

    [Fact]
    public void A_sheet_row_whose_file_is_missing_logs_the_same_line_as_the_add_by_its_full_path()
    {
        var battle = new RuleBattle();
        // The row goes in before Create, which makes the contexts that the add by id looks it up
        // through.
        battle.Buffs.Add(new XlsxConvert.Auto.BuffConf.BuffConf_Buff_Record { BuffId = 5, BuffConfPath = "Test/none.json" });
        LogicContexts contexts = battle.Create().Contexts;
        using var log = new LogCapture();

        // The first add goes through the sheet row, the second names the same file directly. Each
        // fails and logs two lines, one from the reader and one from the adder, which gives two
        // pairs to compare.
        Assert.Equal(0UL, BuffExtensions.AddBuff(contexts, 1, 1, 5, default));
        Assert.Equal(0UL, BuffExtensions.AddBuff(contexts, 1, 1, Battle.Com.Constants.BuffDef.BuffDataDir + "Test/none.json", default));

        // Each line names the method the reader and the adder log from, and the folder and the row's path as one path.
        string[] errors = log.Errors("BattleLogic/Buff");
        foreach ((string text, string method) in new[]
        {
            ("Buff conf data read failed", "[ConfigUtils::ReadBuffData]"), ("Read buff config data failed", "[BuffExtensions::AddBuff]"),
        })
        {
            string[] lines = errors.Where(e => e.Contains(text, StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, lines.Length);
            Assert.All(lines, line => Assert.Contains(method, line, StringComparison.Ordinal));
            Assert.Equal(lines[0], lines[1]);
        }
    }

    /// <summary>
    /// A layer count of 0 sets no limit, 1 is full after the first add, and a negative one admits
    /// no layer. The guid is the same on each call, so buffs from this helper stack on one owner
    /// unless a test changes it.
    /// </summary>
    private static BuffData Buff(int layers)
    {
        var buff = new BuffData { Guid = "buff" };
        buff.BaseData.LayerCount = layers;
        buff.BaseData.RevertWhenEnded = true;

        // One inert item under a judge trigger that no test sends: the layer neither fires nor ends on its own
        // (an emptied effect list would end it).
        buff.TriggerData.TriggerType = BuffTriggerType.Judge;
        buff.EffectData.EffectDataList = [new BuffEffectDataItem()];
        return buff;
    }

    /// <summary>
    /// The number doubles as a marker: 3 and 4 let a test tell whose data ended up on which entity.
    /// </summary>
    private static BuffExternalData External(int layerCount) => new() { LayerCount = layerCount, EffectUserData = new EffectUserData { DeviceId = layerCount } };
}
