/*
 * Checks the generated tables and accessors of the thing entities against lists written out by
 * hand and against the behaviour callers rely on. The first test compares slot order, component
 * types, flags and index kinds with SlotOrder and Flags, so adding, removing or moving a component
 * means changing those strings too. The other tests work on entities of a battle without a grid
 * and cover the recycling of component instances, lookups by key and the counting of listeners.
 */
using Battle.Logic.Thing.Things.Component.Behaviour;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Units.Tests;

/// <summary>
/// The tests use static tables or a battle made for the test alone, so they share no entities and
/// can run in any order.
/// </summary>
public class ThingCatalogueTests
{
    /// <summary>The thing context's slot order, transcribed apart from the component classes.</summary>
    private const string SlotOrder =
        "AnyFrozenRemovedListener AnyRigidRemovedListener AnyStunningRemovedListener AnySuppressedRemovedListener Activated Destroyed Id " +
        "PreviousTarget StayAtTileIndex StayAtTileRotation Target AppearDuration AppearState BehaviourState CastableRef CastState " +
        "DeadCalculateDestroyTime Dead DeadReason DeadState Disappear DisappearState IdlableRef IdleMotionName IdleState EnterTunnelTime " +
        "InTunnel MovableRef MoveState OutOfControlState Stealth StealthRef AIAgent AIService ContinueAttacking LastDecisionTime " +
        "ContinueMoving LastMovePosition LastSearchPathTime ResearchPathRequired ResearchTargetId SearchPathInterval " +
        "MoveCurrentPathPointIndex MoveNextPathPointIndex MoveReserveDistance MoveSpecifiedPath MoveSpecifiedPathFinished " +
        "MoveSpecifiedPathOffset MoveSpecifiedPathStartIndex StartTimeOfStayAtTile StayAtTileActivated StayAtTileCompletion StrategyType " +
        "BeingPulling BeingPushing Disarming Entangling Frozen PalsyDecrement Palsying Ridicule RidiculeOriginalAIAgent " +
        "RidiculeOriginalMovePath Rigid Silence Stunning Suppressed CastAbilities CastChargeCount CastEffecting DefaultCastAbility " +
        "DefaultCastAbilityStack EffectImmunity LastAutoCastResults PassiveAbilities UltimateAbility BulletMotion BulletMoveByFixedSpeed " +
        "BulletMoveFinished BulletTargetSelectData BulletDirectionalType BulletLockedPosition BulletLockedTarget BulletPreviousPosition " +
        "BulletCreatedPosition BulletCreatedTime BulletHitTarget BulletMaxDistanceLimit BulletMaxDurationLimit BulletNonDirectional " +
        "BulletPenetrable BulletVelocity CardCombatValues CardDeviceCountLeft CardDeviceDuration CardDeviceGeneralId CardDeviceId " +
        "CardDeviceMachineType CardDeviceType CardGeneralDeployed CardGeneralId CardGeneralPowerLevel CardIdsInCardGroup CardInfo " +
        "CardQuality CardRestDuration CardRestTime CardType CardWillOccupyDeployableCount CardDeploymentAgainCost CardDeploymentCost " +
        "CardDeploymentCostReturn CardDeploymentInterval CardInitialDeploymentCostAdded CardDefaultSkill CardSkills CardUltimateSkill " +
        "DeploymentCostIncrease DeviceMutex GeneralId GeneralPowerLevel Immutable Intelligent Acceleration Mass Velocity AngerBanRecover " +
        "Anger AngerIncreaseValue AngerRecoverMode AngerRecoverRateScale Attack AttackDistance Camp CreateTime Duration MoveType Radius " +
        "Blockable BlockCount BlockedAtTile BlockedBy Blocked Career CastSpeed CombatValue CriticalDamageRate CriticalRate " +
        "CriticalStrikeRate DisarmedResistance DodgeRate Dropable EntangledResistance FrozenResistance HarmReductionRate HealthPoint " +
        "HitRate InitialAnger InitAngerRecoverRteScale InitAttack InitCastSpeed InitCriticalDamageRate InitCriticalRate " +
        "InitCriticalStrikeRate InitDisarmedResistance InitDodgeRate InitEntangledResistance InitFrozenResistance InitHarmReductionRate " +
        "InitHealPointMax InitHitRate InitInjuryRate InitMagicDefend InitMoveSpeed InitPhysicsDefend InitSilencedResistance " +
        "InitStunnedResistance InitTreatmentOfCoefficient InjuryRate MagicDefend MoveSpeed PhysicsDefend Revoked SilencedResistance " +
        "StunnedResistance TreatmentOfCoefficient WillOccupyDeployableCount PropertiesOperationRecord PropertiesOperationTarget " +
        "RigidBodyAbility RigidBody RVOAgentAbility RVOAgent RVOObstacle SkillCastSkillConfDataCache SkillExperience ThingCreateContext " +
        "TimelineMonster Position Rotation StandRotation Bullet Card CardGroup Creature Device DeviceMachineType DeviceType General " +
        "Monster MonsterType NoneBlockAbility ThingCastAttributeType ThingCastRangeType Thing TileType OverlapGrids OverlapGridsInSquare";

    /// <summary>The 43 flag components, as the entity class's shared instances list them.</summary>
    private const string Flags =
        "Activated Destroyed CastState Dead DeadState Disappear DisappearState InTunnel Stealth AppearState IdleState MoveState " +
        "OutOfControlState BeingPulling BeingPushing ContinueAttacking MoveSpecifiedPathFinished StayAtTileActivated ContinueMoving " +
        "CastEffecting BulletNonDirectional BulletPenetrable BulletMoveFinished CardGeneralDeployed CardWillOccupyDeployableCount " +
        "AngerBanRecover Blockable Blocked Dropable Revoked WillOccupyDeployableCount NoneBlockAbility Bullet Card CardGroup Creature " +
        "Device Monster General Thing TimelineMonster Immutable Intelligent";

    /// <summary>
    /// Each name's place in SlotOrder is the component's index, so this test fails on a changed
    /// order even when the set of components is the same.
    /// </summary>
    [Fact]
    public void The_generated_thing_tables_match_the_catalogue()
    {
        // The string is split on single spaces, so the space at the end of each joined piece
        // matters. Without one, two names would merge and the count would be 217; a doubled one
        // would add an empty name.
        string[] names = SlotOrder.Split(' ');
        Assert.Equal(218, names.Length);
        Assert.Equal(218, LogicThingComponentsLookup.TotalComponents);
        // Compared in sequence: a swap of two neighbours fails here although the count still fits.
        Assert.Equal(names, LogicThingComponentsLookup.componentNames);
        // Ties the short names to the classes: the type in each slot must be called by its name
        // plus Component, so Id stands for IdComponent.
        Assert.Equal(names.Select(n => n + "Component"), LogicThingComponentsLookup.componentTypes.Select(t => t.Name));
        // The constants are checked against places counted from zero: four listener slots (0 to
        // 3), Activated at 4, then Destroyed at 5 and Id at 6. The last slot is 218 - 1 = 217.
        Assert.Equal(5, LogicThingComponentsLookup.Destroyed);
        Assert.Equal(6, LogicThingComponentsLookup.Id);
        Assert.Equal(217, LogicThingComponentsLookup.OverlapGridsInSquare);

        string[] flags = Flags.Split(' ');
        Assert.Equal(43, flags.Length);
        // Flags is written in another order than the slots, so it is sorted by ordinal comparison
        // first; FlagNames has to give its names in that same order.
        Assert.Equal(flags.Order(StringComparer.Ordinal), Catalogues.FlagNames(typeof(LogicThingEntity)));
        Assert.True(typeof(IActivatedEntity).IsAssignableFrom(typeof(LogicThingEntity)));
        Assert.True(typeof(IIdEntity).IsAssignableFrom(typeof(LogicThingEntity)));
        Assert.True(typeof(IDestroyedEntity).IsAssignableFrom(typeof(LogicThingEntity)));

        // The listener lists are plain components of the framework; the others are logic components.
        Assert.All(LogicThingComponentsLookup.componentTypes.Take(4), t => Assert.Null(t.Namespace));
        // Slot 4, Activated, is where the logic components begin, so the two checks together cover
        // all 218 types.
        Assert.All(LogicThingComponentsLookup.componentTypes.Skip(4), t => Assert.True(typeof(Base.ECS.LogicComponent).IsAssignableFrom(t)));

        LogicThingContext things = LogicBattles.Create(grid: null).Contexts.logicThing;
        // A primary index allows one entity for a key and refuses a second.
        // PropertiesOperationTarget, checked last, has the plain kind, under which several
        // entities may share one key.
        Assert.IsType<PrimaryEntityIndex<LogicThingEntity, ulong>>(things.GetEntityIndex(Contexts.Id));
        Assert.IsType<PrimaryEntityIndex<LogicThingEntity, int>>(things.GetEntityIndex(Contexts.GeneralId));
        Assert.IsType<PrimaryEntityIndex<LogicThingEntity, int>>(things.GetEntityIndex(Contexts.CardGeneralId));
        Assert.IsType<PrimaryEntityIndex<LogicThingEntity, int>>(things.GetEntityIndex(Contexts.CardDeviceId));
        Assert.IsType<EntityIndex<LogicThingEntity, ulong>>(things.GetEntityIndex(Contexts.PropertiesOperationTarget));
    }

    /// <summary>
    /// Covers three promises of the accessors: instances are reused after a replace, stored numbers
    /// read back unchanged, and an index moves with the value it is keyed on.
    /// </summary>
    [Fact]
    public void Accessors_recycle_instances_keep_masked_values_plain_and_indexes_follow_their_keys()
    {
        LogicThingContext things = LogicBattles.Create(grid: null).Contexts.logicThing;
        LogicThingEntity a = things.CreateEntity();
        LogicThingEntity b = things.CreateEntity();

        a.ReplaceTarget(7);
        // Keeps the instance, not its value, to follow where it goes after the replace.
        TargetComponent first = a.target;
        // The replace puts another instance in place and frees the first one, so code that holds
        // on to a component across a replace is left with an object that may soon belong to
        // another entity.
        a.ReplaceTarget(8);
        Assert.NotSame(first, a.target);
        b.AddTarget(9);
        // The freed instance turns up on b, now with 9 in it: recycling works across entities of
        // the context.
        Assert.Same(first, b.target);
        Assert.Equal(9UL, b.target.Id);
        // Add does not overwrite and Remove does not ignore a missing component; both throw, so
        // callers must check first or use Replace.
        Assert.Throws<ComponentAlreadyPresentException>(() => b.AddTarget(1));
        Assert.Throws<ComponentMissingException>(() => a.RemoveStunning());

        // A negative raw value with its low digits in use, so a lost sign or a rounded fraction
        // would show when it is read back.
        FixedPoint hp = FixedPoint.FromRaw(-123456789);
        a.AddHealthPoint(hp, FixedPoint.FromInt(100));
        Assert.Equal(hp, a.healthPoint.Current);
        a.AddStandRotation(FixedPoint.FromInt(-90));
        Assert.Equal(FixedPoint.FromInt(-90), a.standRotation.Value);

        a.AddGeneralId(12);
        // The key 12 is taken by a, so the index refuses b.
        Assert.Throws<DuplicateKeyException>(() => b.AddGeneralId(12));
        // The replace must take the old key out of the index as well as put the new one in: 12
        // then finds nothing and 13 finds a.
        a.ReplaceGeneralId(13);
        Assert.Null(things.GetEntityWithGeneralId(12));
        Assert.Same(a, things.GetEntityWithGeneralId(13));
        a.AddId(1);
        // A key that no entity has gives null, not an exception.
        Assert.Null(things.GetEntityWithId(0));
    }

    /// <summary>
    /// The listener list does not remove duplicates, so each registration needs a removal of its
    /// own.
    /// </summary>
    [Fact]
    public void Listeners_registered_twice_are_held_twice_and_removed_one_at_a_time()
    {
        LogicThingEntity holder = LogicBattles.Create(grid: null).Contexts.logicThing.CreateEntity();
        var listener = new RecordingListener();
        holder.AddAnyFrozenRemovedListener(listener);
        holder.AddAnyFrozenRemovedListener(listener);
        Assert.Equal(2, holder.anyFrozenRemovedListener.value.Count);

        // One of two registrations goes. The component stays although the argument is true,
        // because the list is not yet empty.
        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: true);
        Assert.Single(holder.anyFrozenRemovedListener.value);
        // With false, the emptied list stays on the entity as a component with no listeners.
        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: false);
        Assert.Empty(holder.anyFrozenRemovedListener.value);
        holder.AddAnyFrozenRemovedListener(listener);
        // This time the last registration goes with the argument true, so the component itself is
        // removed.
        holder.RemoveAnyFrozenRemovedListener(listener, removeComponentWhenEmpty: true);
        Assert.False(holder.hasAnyFrozenRemovedListener);
    }
}
