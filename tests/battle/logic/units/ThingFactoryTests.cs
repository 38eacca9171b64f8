/*
 * Makes things through ThingFactory.CreateThing in small battles whose configuration rows and
 * skills are set up by hand, and checks what comes out. The first tests compare components, skill
 * lists and the create message with the row and the creation context. The middle ones destroy
 * things or release their state machines and check what returns to the battle's pools and what a
 * later user receives. The last ones cover skill records handed from battle to battle, the id
 * counter and creations that fail. Rows must be added before a thing that needs them is made.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Exceptions;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Dead;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using static Quarn.Testing.TestSkills;

namespace Battle.Logic.Units.Tests;

/// <summary>Things made by the thing factory from their creation contexts and configuration rows.</summary>
public class ThingFactoryTests
{
    /// <summary>
    /// Builds a new battle at each call, so a test can add rows without touching another test. The
    /// ids here are what the rows name: 102 brings anger settings and two charges, 104 is passive,
    /// and 201 has an anger mode but no charges.
    /// </summary>
    private static UnitBattle WithSkills() => new UnitBattle()
        .Skill(101, Active("bite"))
        .Skill(102, new ActiveSkillData
        {
            Guid = "roar",
            BaseData = { AngerRecoverMode = SkillAngerRecoverMode.ByAttack, AngerIncreaseValue = 33, IsBanRestoreAnger = true, AngerInitValue = 20, ChargeCount = 2 },
        })
        .Skill(103, Active("claw"))
        .Skill(104, Passive("hide"))
        .Skill(108, Active("crush"))
        .Skill(201, new ActiveSkillData { Guid = "spark", BaseData = { AngerRecoverMode = SkillAngerRecoverMode.ByHit, ChargeCount = 0 } });

    /// <summary>
    /// Drains the controller, so messages of other types are lost as well and a second call finds
    /// just what was sent since.
    /// </summary>
    private static List<T> Messages<T>(LogicController controller) => LogicBattles.Drain(controller).OfType<T>().ToList();

    [Fact]
    public void A_monster_is_made_from_its_record_with_its_components_sorted_cast_list_and_create_message()
    {
        UnitBattle battle = WithSkills();
        // The row mixes usable skill ids with 0 and -1 and puts a passive among the actives, so
        // that filtering, sorting and order can all be read from the resulting lists.
        battle.Monsters.Add(new MonsterConf_Monster_Record
        {
            MonsterId = 5, Radius = 150, MoveType = (int)ThingMoveType.Air, MassLevel = 2, MonsterType = 2, MonsterType1 = 1, MonsterType2 = 2,
            BlockAbilityFlag = 1, DefaultSkill = 101, Skill01 = 102, Skill02 = 0, Skill03 = 103, Skill04 = 104, Skill05 = -1, BoxCrusher = 108,
            AIStrategy = "Monster.json",
        });
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        // Mass is looked up by level at creation: the row's level 2 gives mass 3. The table
        // therefore has to exist before the monster is made.
        contexts.logicField.CreateEntity().AddMassLevelData(new SortedDictionary<int, FixedPoint> { [2] = FixedPoint.FromInt(3) });
        // Moves the clock off zero, so the creation time compared below is a real reading. The
        // drain after it leaves the create message as the one to be found.
        controller.EnterFrame();
        LogicBattles.Drain(controller);
        // InitialAnger 5 meets the 20 of skill 102, which gives the 25 checked further down.
        var values = new CombatValues { Hp = 80, HpMax = 100, Attack = 12, InitialAnger = 5 };
        var create = new MonsterCreateContext
        {
            MonsterId = 5, Position = FixedVector.FromFloat(1f, 0f, 2f), CampFlag = CampFlag.Camp_2, CombatValues = values,
        };

        LogicThingEntity monster = ThingFactory.CreateThing(contexts, create);

        Assert.True(monster is { isThing: true, isCreature: true, isMonster: true, isIntelligent: true, isGeneral: false });
        // The entity keeps the caller's context itself, not a copy, so a context must not be
        // changed or used for something else while its thing lives.
        Assert.Same(create, monster.thingCreateContext.Value);
        Assert.Equal((FixedVector.zero, create.Position, FixedQuaternion.identity), (monster.velocity.Value, monster.position.Value, monster.rotation.Value));
        Assert.Equal(contexts.GetClock().GetTime(), monster.createTime.Value);

        // Record values: 150 hundredths is exactly 1.5; a flyer neither blocks nor falls.
        Assert.Equal(6442450944L, monster.radius.Value.RawValue);
        Assert.Equal(ThingMoveType.Air, monster.moveType.Value);
        Assert.False(monster.isBlockable);
        Assert.False(monster.isDropable);
        Assert.True(monster.isNoneBlockAbility);
        Assert.Equal(FixedPoint.FromInt(3), monster.mass.Value);
        // The row's numbers become enum values: monster type 2 is Elite, attribute 1 is Physics
        // and range 2 is Ranged. The general's test below covers the opposite pair.
        Assert.Equal((MonsterType.Elite, ThingCastAttributeType.Physics, ThingCastRangeType.Ranged),
            (monster.monsterType.Value, monster.thingCastAttributeType.Value, monster.thingCastRangeType.Value));
        Assert.Equal(ThingDef.MonsterSearchPathInterval, monster.searchPathInterval.Value);

        // The creature set-up: a static creature may idle and cast but not move.
        Assert.IsType<BehaviourStateMachine>(monster.behaviourState.FSM);
        Assert.Equal((1, 1, 0), (monster.idlableRef.Value, monster.castableRef.Value, monster.movableRef.Value));
        Assert.Equal((int)BehaviourType.Idling, monster.behaviourState.FSM.GetCurrentStateId());
        Assert.Equal(CampFlag.Camp_2, monster.camp.Value);
        Assert.Empty(monster.skillExperience.Cast);
        // The skills cast and the skills received are tracked in two separate sets; sharing one
        // would mix them up.
        Assert.NotSame(monster.skillExperience.Cast, monster.skillExperience.BeHit);
        Assert.Same(values, monster.combatValue.Value);
        Assert.Equal((FixedPoint.FromInt(80), FixedPoint.FromInt(100)), (monster.healthPoint.Current, monster.healthPoint.Maximum));
        Assert.Equal(FixedPoint.FromInt(12), monster.attack.Value);

        // Skills: ids 0 and below are none; the default ends last, the other actives come out reversed.
        Assert.Equal(101, monster.defaultCastAbility.Value.Id);
        // The ultimate is the skill in the row's Skill01.
        Assert.Equal(102, monster.ultimateAbility.Value.Id);
        // Taken in row order the actives are 102, 103 and 108, since 0 and -1 are skipped and 104
        // is passive. Reversed, with the default at the end, they give 108, 103, 102, 101.
        Assert.Equal([108, 103, 102, 101], monster.castAbilities.Value.Select(s => s.Id));
        Assert.Equal([104], monster.passiveAbilities.Value.Select(s => s.Id));
        Assert.All(monster.castAbilities.Value.Concat(monster.passiveAbilities.Value), s => Assert.Equal(1, s.Level));

        // The active ultimate: anger from the initial anger plus the skill's, the gain 33 / 100f, two charges.
        Assert.Equal((FixedPoint.FromInt(25), FixedPoint.FromInt(25)), (monster.anger.Current, monster.anger.Maximum));
        Assert.Equal(SkillAngerRecoverMode.ByAttack, monster.angerRecoverMode.Value);
        // 33 / 100f is the float nearest to 0.33, a little above it. Times 2^32 it gives
        // 1417339264, whereas exact division would give 1417339207, so the step through float has
        // to stay for the number to match.
        Assert.Equal(1417339264L, monster.angerIncreaseValue.Value.RawValue);
        Assert.True(monster.isAngerBanRecover);
        // The count starts at 0 of 2: the skill's ChargeCount sets the maximum, not the charges at
        // hand.
        Assert.Equal((0, 2), (monster.castChargeCount.Current, monster.castChargeCount.Maximum));

        RecordingAgent agent = Assert.IsType<RecordingAgent>(monster.aIAgent.Agent);
        Assert.Equal("Monster.json", agent.Strategy);
        Assert.Same(monster, agent.Entity);

        ThingCreateMessage message = Assert.Single(Messages<ThingCreateMessage>(controller));
        Assert.Equal((monster.id.Value, ThingType.Monster), (message.Id, message.ThingType));
        // A monster's message carries a copy of its context of its own, combat values included.
        MonsterCreateContext carried = Assert.IsType<MonsterCreateContext>(message.CreateContext);
        // The message must not share objects with the entity, or a later change to the battle's
        // values would alter a message already sent.
        Assert.NotSame(create, carried);
        Assert.NotSame(values, carried.CombatValues);
        Assert.Equal((create.MonsterId, create.MonsterLevel, create.CampFlag, create.Flag, create.Position, create.Rotation),
            (carried.MonsterId, carried.MonsterLevel, carried.CampFlag, carried.Flag, carried.Position, carried.Rotation));
        Assert.Equal((values.Hp, values.Attack), (carried.CombatValues.Hp, carried.CombatValues.Attack));
        Assert.NotSame(values, message.CombatValues);
        Assert.Equal((FixedPoint.FromInt(80), FixedPoint.FromInt(12)), (message.CombatValues.Hp, message.CombatValues.Attack));
        // The 25 is in neither input by itself, so the message reports the entity's finished
        // components and not the combat values passed in.
        Assert.Equal((FixedPoint.FromInt(25), FixedPoint.FromInt(25)), (message.CombatValues.Anger, message.CombatValues.AngerMax));
    }

    [Fact]
    public void A_general_takes_its_cards_skills_always_gets_an_agent_and_appears_when_its_record_says_so()
    {
        // No skills are registered in this battle, because a general brings its skill records in
        // the creation context instead of naming ids in its row.
        UnitBattle battle = new();
        battle.Generals.Add(new GeneralConf_General_Record
        {
            GeneralId = 3, Radius = 50, MoveType = 1, Career = 4, GeneralType1 = 2, GeneralType2 = 1, AIStrategy = "", HasAppearAnima = 1,
        });
        LogicController controller = battle.Create();
        SkillConfData slash = Conf(Active("slash"), 11);
        SkillConfData guard = Conf(Active("guard"), 12);
        SkillConfData aura = Conf(Passive("aura"), 13);
        // The default is listed first and the ultimate is a passive, two cases the monster's row
        // above does not have.
        var create = new GeneralCreateContext
        {
            GeneralId = 3, Flag = ThingFlag.Dynamic, StandRotation = 90, DefaultSkill = slash, UltimateSkill = aura, AllSkills = [slash, aura, guard],
        };

        LogicThingEntity general = ThingFactory.CreateThing(controller.Contexts, create);

        Assert.True(general is { isGeneral: true, isIntelligent: true, isWillOccupyDeployableCount: true, isNoneBlockAbility: false });
        Assert.Equal((3, 4, 0), (general.generalId.Value, general.career.Value, general.generalPowerLevel.Value));
        Assert.Equal(FixedPoint.FromInt(90), general.standRotation.Value);
        // Type 2 gives Magic and 1 gives Melee, the other halves of the pairs seen on the monster.
        Assert.Equal((ThingCastAttributeType.Magic, ThingCastRangeType.Melee), (general.thingCastAttributeType.Value, general.thingCastRangeType.Value));
        // Created dynamic (Move count 1); the Appear state holds the count while it lasts.
        Assert.Equal(0, general.movableRef.Value);
        Assert.Equal(ThingDef.CardSearchPathInterval, general.searchPathInterval.Value);
        // The context lists slash, aura, guard. The passive goes to its own list and the default
        // moves behind guard.
        Assert.Equal([guard, slash], general.castAbilities.Value);
        Assert.Equal([aura], general.passiveAbilities.Value);

        // A passive ultimate brings no anger settings and no charges.
        Assert.False(general.hasAngerRecoverMode);
        Assert.False(general.hasCastChargeCount);
        // The row's strategy is empty and the general still gets an agent, whereas a monster
        // without a strategy gets none.
        Assert.Equal(string.Empty, Assert.IsType<RecordingAgent>(general.aIAgent.Agent).Strategy);
        Assert.Equal((int)BehaviourType.Appear, general.behaviourState.FSM.GetCurrentStateId());
    }

    [Fact]
    public void A_device_takes_camp_and_block_count_from_its_record_and_lives_by_its_duration()
    {
        UnitBattle battle = WithSkills();
        // The row and the context below disagree on purpose: camp 1 against Camp_2 and block count
        // 3 against 7. The row has to win both.
        battle.Devices.Add(new BattleDeviceConf_Device_Record
        {
            DeviceId = 9, DeviceType = (int)DeviceType.Machine, DeviceSubType = 1, Immutable = 1, Radius = 100, WillOccupyDeployCount = 1,
            CampType = 1, BlockCount = 3, Mutex = 1, DefaultSkill = 0, Skill01 = 201,
        });
        // The second row leaves out nearly everything, to show which components are then missing.
        battle.Devices.Add(new BattleDeviceConf_Device_Record { DeviceId = 10, DeviceType = (int)DeviceType.GroundTile, AIStrategy = "Tile.json" });
        LogicController controller = battle.Create();
        var box = new DeviceCreateContext { DeviceId = 9, CampFlag = CampFlag.Camp_2, Duration = 2, CombatValues = { BlockCount = 7 } };
        // A duration of 0 adds no duration component, so nothing ends this device by time.
        var tile = new DeviceCreateContext { DeviceId = 10, Duration = 0 };

        LogicThingEntity boxDevice = ThingFactory.CreateThing(controller.Contexts, box);
        LogicThingEntity tileDevice = ThingFactory.CreateThing(controller.Contexts, tile);

        Assert.True(boxDevice is { isDevice: true, isImmutable: true, isWillOccupyDeployableCount: true });
        Assert.True(boxDevice.IsBox());
        Assert.Equal((CampFlag.Camp_1, 3, 1), (boxDevice.camp.Value, boxDevice.blockCount.Value, boxDevice.deviceMutex.Value));
        Assert.Equal(FixedPoint.FromInt(2), boxDevice.duration.Value);
        Assert.Equal(ThingMoveType.None, boxDevice.moveType.Value);
        Assert.False(boxDevice.hasSearchPathInterval);
        Assert.False(boxDevice.hasAIAgent);

        // No default skill, but the others are read; an active ultimate without charges leaves the charge count alone.
        Assert.False(boxDevice.hasDefaultCastAbility);
        // Skill 201 is read although DefaultSkill is 0: a missing default does not stop the
        // reading of the other slots.
        Assert.Equal([201], boxDevice.castAbilities.Value.Select(s => s.Id));
        Assert.Equal(SkillAngerRecoverMode.ByHit, boxDevice.angerRecoverMode.Value);
        Assert.False(boxDevice.hasCastChargeCount);

        Assert.False(tileDevice.hasDuration);
        Assert.False(tileDevice.hasDeviceMachineType);
        Assert.Equal("Tile.json", Assert.IsType<RecordingAgent>(tileDevice.aIAgent.Agent).Strategy);
    }

    /// <summary>
    /// The mark in the second column concerns blocking alone: a marked walker still falls. A
    /// monster with move type None is the reverse case, blocking but not falling.
    /// </summary>
    [Theory]
    [InlineData(ThingMoveType.Land, 0, true, true)]
    [InlineData(ThingMoveType.Land, 1, false, true)]
    [InlineData(ThingMoveType.Air, 0, false, false)]
    [InlineData(ThingMoveType.None, 0, true, false)]
    public void Monsters_block_unless_marked_or_flying_and_only_walkers_fall(ThingMoveType moveType, int noBlocked, bool blockable, bool droppable)
    {
        UnitBattle battle = new();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, MoveType = (int)moveType, NoBlocked = noBlocked });

        LogicThingEntity monster = ThingFactory.CreateThing(battle.Create().Contexts, new MonsterCreateContext { MonsterId = 1 });

        Assert.Equal((blockable, droppable), (monster.isBlockable, monster.isDropable));
        // The row names neither a strategy nor a skill. The agent and the default are then missing
        // as components, but the cast list exists and is empty, so readers need no check for it.
        Assert.False(monster.hasAIAgent);
        Assert.False(monster.hasDefaultCastAbility);
        Assert.Empty(monster.castAbilities.Value);
    }

    [Fact]
    public void A_bullet_is_no_creature_and_its_first_state_request_changes_nothing()
    {
        LogicController controller = new UnitBattle().Create();
        // Needs no configuration row: the creation context alone is enough for a bullet.
        var create = new BulletCreateContext { CampType = CampFlag.Camp_1 };

        LogicThingEntity bullet = ThingFactory.CreateThing(controller.Contexts, create);

        Assert.True(bullet is { isThing: true, isBullet: true, isCreature: false });
        Assert.Equal(CampFlag.Camp_1, bullet.camp.Value);
        // The creature set-up is skipped as a whole, so code that handles things in general must
        // check for these components before it reads them.
        Assert.False(bullet.hasBehaviourState || bullet.hasHealthPoint || bullet.hasCastAbilities || bullet.hasCombatValue);
        ThingCreateMessage message = Assert.Single(Messages<ThingCreateMessage>(controller));
        Assert.Equal(ThingType.Bullet, message.ThingType);
        // The message carries combat values even for a thing without any, filled with zeros.
        Assert.Equal(FixedPoint.Zero, message.CombatValues.HpMax);
    }

    [Fact]
    public void A_destroyed_creature_hands_its_ability_lists_and_experience_sets_back_unless_a_list_grew()
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101, Skill01 = 103, Skill02 = 104 });
        LogicContexts contexts = battle.Create().Contexts;
        LogicThingEntity first = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity second = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // The references are taken now because the components are gone once the entity is
        // destroyed.
        List<SkillConfData> cast = first.castAbilities.Value;
        List<SkillConfData> passive = first.passiveAbilities.Value;
        (HashSet<ulong> castOn, HashSet<ulong> hitBy) = (first.skillExperience.Cast, first.skillExperience.BeHit);
        // An entry to be cleared: it shows below whether the set was emptied on its way back.
        castOn.Add(7);
        List<SkillConfData> grown = second.castAbilities.Value;
        // The list held two skills and now has 102, more than the 64 that a pooled list has room
        // for, so its storage must grow.
        grown.AddRange(Enumerable.Repeat(grown[0], 100));

        ThingFactory.DestroyThing(contexts, first);
        ThingFactory.DestroyThing(contexts, second);

        // The pools hand out the last returned first: the grown list is not among them (it is kept, emptied, off the
        // sequence of storage sizes), the others come back empty.
        Assert.False(first.isEnabled || second.isEnabled);
        List<SkillConfData>[] lists = [contexts.ListPool<SkillConfData>().Get(), contexts.ListPool<SkillConfData>().Get()];
        Assert.Equal([passive, cast], lists);
        Assert.All(lists, list => Assert.Equal((0, 64), (list.Count, list.Capacity)));
        Assert.DoesNotContain(lists, list => ReferenceEquals(list, grown));
        List<HashSet<ulong>> sets = [contexts.HashSetPool<ulong>().Get(), contexts.HashSetPool<ulong>().Get(), contexts.HashSetPool<ulong>().Get()];
        Assert.Contains(castOn, sets);
        Assert.Contains(hitBy, sets);
        // The 7 added above is gone, so the next owner of the set does not inherit skills that
        // another creature cast.
        Assert.Empty(castOn);
    }

    /// <summary>
    /// Runs once with the Dead state and once with Idle, since each state has its own type of
    /// context and has to give it back itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_creature_destroyed_dead_or_idle_hands_its_states_context_back_for_the_next_to_enter_the_state(bool dead)
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101 });
        LogicContexts contexts = battle.Create().Contexts;
        LogicThingEntity dying = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity other = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // Dead is called in the true case alone; for false the expression is already true and the
        // creature stays idle.
        Assert.True(!dead || dying.Dead(contexts));
        // Holds the context object itself, to recognise it by reference when a later creature
        // receives it.
        Battle.Logic.Base.Fsm.IStateContext held = dying.behaviourState.FSM.GetCurrentState()!.StateContext!;
        Assert.IsType(dead ? typeof(DeadStateContext) : typeof(IdleStateContext), held);

        // The order matters: the pool hands out the last returned first, so dying must go second
        // for its context to be on top.
        ThingFactory.DestroyThing(contexts, other);
        ThingFactory.DestroyThing(contexts, dying);

        // The context went back once, after the other one's Idle context: the next creature to enter the state takes
        // it, the one after another one.
        LogicThingEntity next = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity after = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        Assert.True(!dead || (next.Dead(contexts) && after.Dead(contexts)));
        Assert.Same(held, next.behaviourState.FSM.GetCurrentState()!.StateContext);
        // Had the context gone back twice, this second creature would receive it as well and two
        // living creatures would share one context.
        Assert.NotSame(held, after.behaviourState.FSM.GetCurrentState()!.StateContext);
    }

    /// <summary>
    /// The creature is still alive when the battle ends, so its lists and sets have to be returned
    /// by the tear-down instead of by DestroyThing.
    /// </summary>
    [Fact]
    public void The_tear_down_hands_back_what_a_living_creature_holds_as_its_destroy_in_the_battle_does()
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101, Skill01 = 103, Skill02 = 104 });
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity alive = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // Read before the tear-down, which takes the components off the entity.
        List<SkillConfData> cast = alive.castAbilities.Value;
        List<SkillConfData> passive = alive.passiveAbilities.Value;
        HashSet<ulong> hitBy = alive.skillExperience.BeHit;

        controller.Destroy();

        Assert.False(alive.isEnabled);
        Assert.Equal([passive, cast], [contexts.ListPool<SkillConfData>().Get(), contexts.ListPool<SkillConfData>().Get()]);
        List<HashSet<ulong>> sets = [contexts.HashSetPool<ulong>().Get(), contexts.HashSetPool<ulong>().Get()];
        Assert.Contains(hitBy, sets);
    }

    [Fact]
    public void A_destroyed_walker_hands_back_its_path_and_stay_marks_but_not_a_path_a_taunt_keeps()
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101 });
        LogicContexts contexts = battle.Create().Contexts;
        LogicThingEntity walker = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity taunted = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // Taken from the battle's own pool, as a walking creature's path would be, so that a
        // return to that pool can be recognised.
        List<LevelPathTile> path = contexts.ListPool<LevelPathTile>().Get();
        List<string> stays = contexts.ListPool<string>().Get();
        // One entry, so the check for an empty list below says something.
        stays.Add("point");
        walker.AddMoveSpecifiedPath(path);
        walker.AddStayAtTileCompletion(stays);
        List<LevelPathTile> interrupted = contexts.ListPool<LevelPathTile>().Get();
        List<LevelPathTile> detour = contexts.ListPool<LevelPathTile>().Get();
        taunted.AddMoveSpecifiedPath(detour);
        // The taunted creature now holds two lists: the detour it walks and the path it would go
        // back to. The second one marks it as taunted when it is destroyed, and neither list may
        // reach the pool.
        taunted.AddRidiculeOriginalMovePath(interrupted, 0);

        ThingFactory.DestroyThing(contexts, walker);
        ThingFactory.DestroyThing(contexts, taunted);

        Assert.Same(stays, contexts.ListPool<string>().Get());
        Assert.Empty(stays);
        // Takes 200 lists, far more than were returned, so a list that had gone back by mistake
        // would be among them.
        List<LevelPathTile>[] paths = [.. Enumerable.Range(0, 200).Select(_ => contexts.ListPool<LevelPathTile>().Get())];
        // The walker was destroyed first, yet its path is on top, so the taunted creature's
        // destruction put nothing after it.
        Assert.Same(path, paths[0]);
        Assert.DoesNotContain(paths, p => ReferenceEquals(p, interrupted) || ReferenceEquals(p, detour));
    }

    [Fact]
    public void A_released_machine_serves_a_creature_of_another_battle_as_a_new_machine_would()
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101 });
        // Two battles with separate contexts and pools; a machine passing between them must not
        // keep anything of the first.
        LogicContexts first = battle.Create().Contexts;
        LogicContexts second = battle.Create().Contexts;
        LogicThingEntity old = ThingFactory.CreateThing(first, new MonsterCreateContext { MonsterId = 1 });
        var machine = (BehaviourStateMachine)old.behaviourState.FSM;
        // Held by a control: the state took the counts and keeps its context.
        Assert.True(old.OutOfControl(first));
        var uncleared = new List<int>();
        // Release fills the list with the ids of states that could not clear themselves.
        machine.Release(uncleared);

        // Every behaviour state clears itself, so the factory makes none of them again.
        Assert.Empty(uncleared);
        Assert.Null(machine.GetCurrentState());
        Assert.All(machine.States.Values, state => Assert.Null(state.StateContext));
        // An unbound machine belongs to no entity and has to go through Reuse before it can serve
        // again.
        Assert.False(machine.IsBound);

        LogicThingEntity next = ThingFactory.CreateThing(second, new MonsterCreateContext { MonsterId = 1 });
        // Binds the machine to the new creature first and only then puts it on the entity, so the
        // entity does not get a machine that is still unbound.
        machine.Reuse(next, second);
        next.ReplaceBehaviourState(machine);
        Assert.Same(next, machine.Entity);
        // Each state refers to the contexts itself, so a single one left on the first battle would
        // act on the wrong entities.
        Assert.All(machine.States.Values, state => Assert.Same(second, ((LogicContextsBridge)state).Contexts));
        // Entered with another context, the control holds nothing, so leaving it gives nothing back: a state that
        // still thought it held the counts of its last life would raise them here.
        Assert.True(next.ChangeState((int)BehaviourType.OutOfControl, second.ObjectPool<IdleStateContext>().Get()));
        Assert.True(next.Idle(second, true));
        // These are the counts of a newly made static creature, the same as in the first test:
        // casting 1, idling 1, moving 0.
        Assert.Equal((1, 1, 0), (next.castableRef.Value, next.idlableRef.Value, next.movableRef.Value));
    }

    [Fact]
    public void A_released_machine_keeps_no_force_of_its_last_walker_so_a_walker_of_another_battle_gets_its_own()
    {
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101 });
        LogicContexts first = battle.Create().Contexts;
        LogicContexts second = battle.Create().Contexts;
        // Dynamic, because a static creature has a move count of 0 and the Move below would be
        // refused.
        LogicThingEntity old = ThingFactory.CreateThing(first, new MonsterCreateContext { MonsterId = 1, Flag = ThingFlag.Dynamic });
        Assert.True(old.Move(Walk(first, 1f)));
        // Walking is driven by a force entity in the field context; the Move state remembers which
        // one is its own.
        LogicFieldEntity held = Assert.Single(WalkingForces(first, old));
        ulong heldId = held.id.Value;
        var machine = (BehaviourStateMachine)old.behaviourState.FSM;
        // The list of uncleared states is not of interest here, so a throwaway one is passed.
        machine.Release([]);

        // The same steps give the walker of the second battle the first one's id, so a force the Move state still
        // named would pass for its own.
        LogicThingEntity next = ThingFactory.CreateThing(second, new MonsterCreateContext { MonsterId = 1, Flag = ThingFlag.Dynamic });
        Assert.Equal(old.id.Value, next.id.Value);
        machine.Reuse(next, second);
        next.ReplaceBehaviourState(machine);
        Assert.True(next.Move(Walk(second, 2f)));

        // The second walker has a force in its own battle, so the state did not take the
        // remembered id for a force it already had.
        Assert.Single(WalkingForces(second, next));
        // The first battle's force is neither changed nor destroyed by what the machine does in
        // the second.
        Assert.Equal((heldId, false), (held.id.Value, held.isDestroyed));
    }

    [Fact]
    public void A_released_machine_holds_in_every_state_field_what_a_never_used_released_machine_holds()
    {
        // A state field that a later change adds without clearing it on release would carry a value from one battle
        // into the next: every field of every state is compared with a machine that never ran.
        UnitBattle battle = WithSkills();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1, DefaultSkill = 101 });
        LogicContexts contexts = battle.Create().Contexts;
        LogicThingEntity used = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1, Flag = ThingFlag.Dynamic });
        LogicThingEntity unused = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1, Flag = ThingFlag.Dynamic });
        Assert.True(used.Move(Walk(contexts, 1f)));
        // A second walk with the velocity turned round, so that the Move state is also entered
        // while it already holds values.
        Assert.True(used.Move(Walk(contexts, -2f)));
        var usedMachine = (BehaviourStateMachine)used.behaviourState.FSM;
        var unusedMachine = (BehaviourStateMachine)unused.behaviourState.FSM;
        List<int> usedUncleared = [], unusedUncleared = [];
        usedMachine.Release(usedUncleared);
        unusedMachine.Release(unusedUncleared);

        // Which states fail to clear themselves must depend on their type and not on whether they
        // were used.
        Assert.Equal(unusedUncleared, usedUncleared);
        Assert.Equal(unusedMachine.States.Keys, usedMachine.States.Keys);
        foreach (KeyValuePair<int, Battle.Logic.Base.Fsm.IState> pair in usedMachine.States)
        {
            // A state reported as uncleared is not kept for reuse, so what is left in its fields
            // does no harm.
            if (usedUncleared.Contains(pair.Key))
            {
                continue;
            }

            object fresh = unusedMachine.States[pair.Key];
            // Climbs through the base types one by one: reflection does not list the private
            // fields of a base class on the derived type, and a leftover could sit there.
            for (Type? type = pair.Value.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (System.Reflection.FieldInfo field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    object? left = field.GetValue(pair.Value), right = field.GetValue(fresh);
                    // Value types and strings are compared by value. For other references it is
                    // enough that both are null or both are set, since two machines naturally hold
                    // different objects.
                    bool same = field.FieldType.IsValueType || left is string
                        ? Equals(left, right)
                        : (left == null) == (right == null);
                    Assert.True(same, type.Name + "." + field.Name + " after release: " + (left ?? "null") + ", never used: " + (right ?? "null"));
                }
            }
        }
    }

    /// <summary>
    /// Takes the context from the pool of the battle the walker is in, so callers must pass that
    /// battle's contexts; x is the speed along the first axis, and a negative one walks backwards.
    /// </summary>
    private static MoveStateContext Walk(LogicContexts contexts, float x)
    {
        MoveStateContext context = contexts.ObjectPool<MoveStateContext>().Get();
        context.Velocity = FixedVector.FromFloat(x, 0f, 0f);
        return context;
    }

    /// <summary>
    /// Finds the live forces aimed at the thing by its id. Destroyed ones are left out, since they
    /// can still be found until they are cleaned up.
    /// </summary>
    private static LogicFieldEntity[] WalkingForces(LogicContexts contexts, LogicThingEntity thing) =>
        [.. contexts.logicField.GetEntitiesWithForceTargetId(thing.id.Value).Where(f => f is { isDestroyed: false, forceSource.Value: ForceSource.External })];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_torn_down_battles_skill_records_serve_a_later_battles_reads_each_its_own_with_a_new_reads_content(bool readerKeepsDefinitions)
    {
        UnitBattle battle = WithSkills();
        // Chooses whether the reader gives the same definition object at each read or a new one,
        // which decides whether records can be reused at all.
        battle.Files.KeepsProtoObjects = readerKeepsDefinitions;
        // Skill 101 stands both as the default and in Skill02, so it is in the cast list twice.
        // Both entries end up behind the others: 103, 102, 101, 101.
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 5, DefaultSkill = 101, Skill01 = 102, Skill02 = 101, Skill03 = 103, Skill04 = 104 });
        var monster = new MonsterCreateContext { MonsterId = 5 };
        LogicController ended = battle.Create();
        LogicController alive = battle.Create();
        List<SkillConfData> endedReads = Skills(ThingFactory.CreateThing(ended.Contexts, monster));
        List<SkillConfData> aliveReads = Skills(ThingFactory.CreateThing(alive.Contexts, monster));

        // Has to come before the next battle reads its skills: records are handed on when a battle
        // is torn down, not while it runs.
        ended.Destroy();
        LogicController next = battle.Create();
        List<SkillConfData> first = Skills(ThingFactory.CreateThing(next.Contexts, monster));
        List<SkillConfData> second = Skills(ThingFactory.CreateThing(next.Contexts, monster));

        // Every slot of the live battles holds a record of its own, the default and its cast-list entry too.
        List<SkillConfData> held = [.. aliveReads, .. first, .. second];
        // Compared by reference: three monsters with seven slots each must give 21 different
        // records.
        Assert.Equal(held.Count, held.Distinct(ReferenceEqualityComparer.Instance).Count());

        // The ended battle's records went to the later battle only, one monster's worth; the next monster's are new.
        // A record wraps the very definition object the read gave: a reader that reads its files anew gets new ones.
        if (readerKeepsDefinitions)
        {
            Assert.All(first, s => Assert.Contains(s, endedReads, ReferenceEqualityComparer.Instance));
        }

        // The battle that still lives and the second monster must share nothing with the ended
        // one. When definitions are read anew, the first monster is included too, since no old
        // record fits its definitions.
        Assert.All(readerKeepsDefinitions ? [.. aliveReads, .. second] : held,
            s => Assert.DoesNotContain(s, endedReads, ReferenceEqualityComparer.Instance));

        // Each read, reused or new, has the definition, id and level a new read has.
        Assert.Equal([101, 102, 103, 102, 101, 101, 104], aliveReads.Select(s => s.Id));
        foreach (List<SkillConfData> reads in new[] { first, second })
        {
            Assert.Equal(aliveReads.Select(s => (s.Guid, s.Id, s.Level)), reads.Select(s => (s.Guid, s.Id, s.Level)));
            // The definitions are the same object exactly when the reader keeps them, so a reused
            // record cannot smuggle in an outdated one.
            Assert.All(reads.Zip(aliveReads), pair => Assert.Equal(readerKeepsDefinitions, ReferenceEquals(pair.First.RawSkillData, pair.Second.RawSkillData)));
        }

        // Torn down after the comparisons, so none of the records checked above is handed on in
        // the meantime.
        next.Destroy();
        alive.Destroy();

        // Fixes the order in which records are compared: default, ultimate, cast list, passives,
        // seven for this row.
        static List<SkillConfData> Skills(LogicThingEntity thing) =>
            [thing.defaultCastAbility.Value, thing.ultimateAbility.Value, .. thing.castAbilities.Value, .. thing.passiveAbilities.Value];
    }

    [Fact]
    public void A_battle_that_reads_skills_past_the_reserves_bound_keeps_only_that_many_of_its_records_to_its_end()
    {
        LogicController controller = WithSkills().Create();
        var data = new ActiveSkillData();
        // Goes three reads past the limit. Those reads still give a working record; they are just
        // not kept for handing on.
        for (int i = 0; i < Battle.Logic.Utils.SkillReads.RecordLimit + 3; i++)
        {
            Assert.Same(data, Battle.Logic.Utils.SkillReads.Read(controller.Contexts, data, 7, 1).RawSkillData);
        }

        // The battle's list stops at the limit, which bounds the memory a long battle can hold.
        Assert.Equal(Battle.Logic.Utils.SkillReads.RecordLimit, controller.Contexts.SkillReads!.Count);

        // Filed, these would fill the process-wide reserve that the other tests' battles hand on to.
        controller.Contexts.SkillReads = null;
        controller.Destroy();
    }

    [Fact]
    public void Ids_come_from_the_battles_one_counter_so_other_entities_in_between_take_theirs()
    {
        UnitBattle battle = new();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1 });
        LogicContexts contexts = battle.Create().Contexts;

        LogicThingEntity first = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        LogicThingEntity second = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        // The record of a property change is an entity too and takes an id. If first has n, second
        // has n + 1, the record n + 2 and third n + 3.
        ThingPropertiesOperationUtils.RecordPropertyOperation(contexts, first, ThingPropertyDef.HpCur, 0, 0, PropertiesOperationSource.Skill, null);
        LogicThingEntity third = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });

        Assert.Equal(first.id.Value + 1, second.id.Value);
        Assert.Equal(second.id.Value + 2, third.id.Value);
    }

    /// <summary>A creation that fails: the context, whether the battle has its agents' service, and the error.</summary>
    public sealed record Failure(string Name, Func<ThingCreateContext> Create, Type Error, string? Message = null, bool WithAIService = true)
    {
        /// <summary>
        /// The test runner shows a case by its text, so this puts the readable name in the results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each case builds its context inside a function, so a run gets a new one and a bad context is
    /// not built before its test starts. The ids refer to the rows in the test below: 1 is a sound
    /// monster, 2 names a skill that does not exist, 3 is a general and 77 has no row.
    /// </summary>
    public static TheoryData<Failure> Failures() =>
    [
        new("a tile effect has no factory", () => new TileEffectCreateContext(), typeof(ThingException), "Unhandled thing type: TileEffect"),
        new("nor has a card", () => new ThingCreateContext { ThingType = ThingType.Card }, typeof(ThingException), "Unhandled thing type: Card"),
        new("a monster without a record", () => new MonsterCreateContext { MonsterId = 77 }, typeof(KeyNotFoundException)),
        new("a general made from a monster's context", () => new MonsterCreateContext { MonsterId = 1, ThingType = ThingType.General },
            typeof(ArgumentException)),
        new("a general without its skills", () => new GeneralCreateContext { GeneralId = 3 }, typeof(ArgumentException)),
        new("a creature without combat values", () => new MonsterCreateContext { MonsterId = 1, CombatValues = null! }, typeof(ArgumentException)),
        new("a monster with a skill that cannot be read", () => new MonsterCreateContext { MonsterId = 2 }, typeof(BattleException),
            "Read skill data failed, skillId: 999, level: 1"),
        new("a general before the agents' service exists", () => new GeneralCreateContext { GeneralId = 3, AllSkills = [] },
            typeof(InvalidOperationException), WithAIService: false),
    ];

    /// <summary>
    /// The failures strike at different depths, from an unknown type to a skill or an agent set up
    /// late in the creation; in each case the half-made entity has to be taken back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_creation_leaves_no_entity_behind_and_tells_the_view_nothing(Failure failure)
    {
        UnitBattle battle = new();
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 1 });
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 2, Skill02 = 999 });
        battle.Generals.Add(new GeneralConf_General_Record { GeneralId = 3 });
        LogicController controller = battle.Create(withAIService: failure.WithAIService);
        LogicContexts contexts = controller.Contexts;
        LogicBattles.Drain(controller);
        // Counted after the battle is set up, so things it may already hold do not disturb the
        // comparison.
        int before = contexts.logicThing.count;

        // Throws accepts the exact type and no derived one, so a change to a more special
        // exception fails here.
        Exception error = Assert.Throws(failure.Error, () => ThingFactory.CreateThing(contexts, failure.Create()));

        if (failure.Message != null)
        {
            Assert.Equal(failure.Message, error.Message);
        }

        Assert.Equal(before, contexts.logicThing.count);
        Assert.Empty(Messages<ThingCreateMessage>(controller));
        // Shows that the factory still works after the failure. Monster 1 has no strategy, so this
        // succeeds even in the case without the agents' service.
        LogicThingEntity next = ThingFactory.CreateThing(contexts, new MonsterCreateContext { MonsterId = 1 });
        Assert.Equal(before + 1, contexts.logicThing.count);
        Assert.True(next.isThing);
    }
}
