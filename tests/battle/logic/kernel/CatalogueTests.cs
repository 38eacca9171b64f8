/*
 * Pins the component layout of the logic contexts to a table written out by hand, so that a moved,
 * renamed, added or retyped component fails a test. The single fact walks the table and compares
 * each row with two sources: by reflection with the context's lookup and entity classes, and
 * through a live battle with the context's registered indexes. Slot numbers tie the row together,
 * since the masked list and the namespace runs refer to positions in the list of names. The small
 * helpers at the end read constants and recognise masked components and flags.
 */
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Kernel.Tests;

/// <summary>
/// A change to a component usually touches several parts of a row. Slots are counted from 0, so a
/// name inserted before CampHP in LogicBattleState would move it from slot 9 to 10, and each later
/// number in Masked and Namespaces would have to rise by one as well. A new flag also goes into
/// Flags at its ordinal place, a new index into Indexes, and the total in the test changes.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// A logic context's catalogue, transcribed apart from the component classes: its component names in slot
    /// order, its flag components, the slots whose single values are held masked in memory, the entity
    /// interfaces it shares with other contexts, the namespace of each run of slots (from its first slot on)
    /// and its indexes (name, primary or not, key type). A class is named after its component with
    /// "Component" appended, but for the names in <see cref="BareClassNames"/>.
    /// </summary>
    private sealed record Catalogue(
        string Context,
        Type Lookup,
        Type Entity,
        string Slots,
        string Flags,
        int[] Masked,
        Type[] Shared,
        (int First, string? Namespace)[] Namespaces,
        (string Name, bool Primary, Type Key)[] Indexes);

    /// <summary>
    /// UseExternalLayerCount is the last slot of LogicBuff, and its class has no suffix, so the
    /// expected full name is "Battle.Logic.Buff.Component.UseExternalLayerCount". Without this
    /// entry the test would look for a class name ending in "Component" and fail at that slot.
    /// </summary>
    private static readonly string[] BareClassNames = ["UseExternalLayerCount"];

    /// <summary>Every context, in the root's order.</summary>
    private static readonly Catalogue[] Catalogues =
    [
        new(
            "LogicBattleState", typeof(LogicBattleStateComponentsLookup), typeof(LogicBattleStateEntity),
            "Destroyed AdditionalCondition AngerRecoverRate BattleState PVE PVP BattleCamp EnemyCamp MyOwnCamp " +
            "CampHP DeployableCount DeploymentCostAvailable DeploymentCostMaximum DeploymentCostRecoverSpeed " +
            "GeneralLevelUpBuffId GeneralLevelUpCost GeneralLevelUpEnabled GeneralLevelUpGroupId GeneralMaxLevel " +
            "MonsterData MonsterGroupData MonsterGroupId EndedState EndedStateContext CompletedTLNode FightingState " +
            "FightingStateStartTime LevelBuff LevelBuffEntityIds LevelBuffIndex PVEDeviceNpcRescueTimes " +
            "PVEKilledMonsterTimes PVEMonsterKilledAmount PVEMonsterProgress PVETimeScaleSnaps PVEWave " +
            "PrepareFinished PreparingState",
            "BattleCamp Destroyed EndedState EnemyCamp FightingState GeneralLevelUpEnabled MyOwnCamp PVE PVP " +
            "PrepareFinished PreparingState",
            [2, 9, 11, 12, 13, 14, 17, 26, 30, 33, 35],
            [typeof(IDestroyedEntity)],
            [(0, "Battle.Logic.Base.Component"), (1, "Battle.Logic.BattleState.Component")],
            [(Contexts.LevelBuffIndex, true, typeof(int)), (Contexts.MonsterGroupId, true, typeof(int))]),
        new(
            "LogicBuff", typeof(LogicBuffComponentsLookup), typeof(LogicBuffEntity),
            "Destroyed Id ActivatedTime BuffContainer BuffData BuffExternalData BuffGuid BuffLayer " +
            "BuffLayerContainerId BuffLayerCountMax BuffLayerIds CasterId CasterMirror Effects OwnerId ShouldRevert " +
            "TerminateAfterJudge TerminateByHurt TerminateWhenCastEnded TerminateWhenCasterDestroy " +
            "TerminateByHarmAbsorptionExhausted TerminateDuration ReduceAllLayersOnContainerTerminate TERMHurtTimes " +
            "Terminated TerminateType UseExternalTerminateDuration LastTriggerPropertySegment LastTriggerTime " +
            "TRGAssistTimes TRGCastTimes TRGHurtTimes TRGKillOrAssistTimes TRGKillTimes TRGLastBlockCount " +
            "TriggerByAssists TriggerByBlockThings TriggerByCast TriggerByDead TriggerByHurt TriggerByJudge " +
            "TriggerByKillOrAssists TriggerByKills TriggerByPropertyLessThanRate TriggerByPropertyLessThanState " +
            "TriggerByPropertyReduceRate TriggerByTargetId TriggerConditionFlag TriggerInterval TriggerProbability " +
            "TriggerRevertWhenStatusNotSatisfied TriggerTimes TriggerType TriggerWhenAdded TriggeredEffects " +
            "UseExternalLayerCount",
            "BuffContainer BuffLayer Destroyed ReduceAllLayersOnContainerTerminate ShouldRevert TerminateAfterJudge " +
            "TerminateByHarmAbsorptionExhausted TerminateWhenCasterDestroy Terminated TriggerByBlockThings " +
            "TriggerByDead TriggerByJudge TriggerRevertWhenStatusNotSatisfied TriggerWhenAdded " +
            "UseExternalLayerCount UseExternalTerminateDuration",
            [2, 9, 12, 21, 28, 46, 48, 49],
            [typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, "Battle.Logic.Base.Component"), (2, "Battle.Logic.Buff.Component"),
             (16, "Battle.Logic.Buff.Component.Terminate.OnContainer"),
             (20, "Battle.Logic.Buff.Component.Terminate.OnLayer"), (22, "Battle.Logic.Buff.Component.Terminate"),
             (23, "Battle.Logic.Buff.Component.Terminate.Statistics"), (24, "Battle.Logic.Buff.Component.Terminate"),
             (27, "Battle.Logic.Buff.Component.Trigger"), (29, "Battle.Logic.Buff.Component.Trigger.Statistics"),
             (35, "Battle.Logic.Buff.Component.Trigger"), (54, "Battle.Logic.Buff.Component")],
            [(Contexts.BuffLayerContainerId, false, typeof(ulong)), (Contexts.Id, true, typeof(ulong)),
             (Contexts.OwnerId, false, typeof(ulong))]),
        new(
            "LogicEffect", typeof(LogicEffectComponentsLookup), typeof(LogicEffectEntity),
            "Destroyed Id HarmAbsorptionMaxValue HarmAbsorptionOperationSource HarmAbsorptionOwner " +
            "HarmAbsorptionSourceBuff HarmAbsorptionSubsequentData HarmAbsorptionValue HarmReduction " +
            "HarmReductionOwner InvincibleBeforeDeadDuration InvincibleBeforeDeadKeepHeath " +
            "InvincibleBeforeDeadOwner InvincibleBeforeDeadStartTime InvincibleBeforeDeadViewData ReboundEffect " +
            "ReboundOwner ReplyBeforeDeadData ReplyBeforeDeadOwner ReplyBeforeDeadSource SlayDelayTime " +
            "SlayEffectOwner SlayEffectStartTime BuffAdded CombatValueDelta DestroyAfterProcess DeviceSummoned " +
            "EffectApplied Effect EffectSource EffectUserData ForceAdded FormulaData FormulaId HarmAbsorptionAdded " +
            "HarmReductionAdded InvincibleBeforeDeadAdded LifeStealDelta MonsterSummoned " +
            "PropertyOperationDeltaValue PropOpCatalogConfig PropOpCatalogConfigData PropOpCatalogConfigGuid " +
            "PropOpCatalogData PropOpCatalogEffects PropOpCatalogGuid PropOpCatalogTargetId ReboundAdded " +
            "ReplacedDefaultSkill ReplyBeforeDeadAdded SlayEffect ToAdd ToReduce",
            "DestroyAfterProcess Destroyed EffectApplied PropOpCatalogConfig ToAdd ToReduce",
            [2, 5, 7, 31, 34, 35, 36, 37, 38, 39, 47, 48, 49, 50],
            [typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, "Battle.Logic.Base.Component"), (2, "Battle.Logic.Effect.Component.Abilities.HarmAbsorption"),
             (8, "Battle.Logic.Effect.Component.Abilities.HarmReduction"),
             (10, "Battle.Logic.Effect.Component.Abilities.InvincibleBeforeDead"),
             (15, "Battle.Logic.Effect.Component.Abilities.Rebound"),
             (17, "Battle.Logic.Effect.Component.Abilities.ReplyBeforeDead"),
             (20, "Battle.Logic.Effect.Component.Abilities.SlayEffect"), (23, "Battle.Logic.Effect.Component"),
             (40, "Battle.Logic.Effect.Component.PropOpCatalog.Configs"),
             (43, "Battle.Logic.Effect.Component.PropOpCatalog"), (47, "Battle.Logic.Effect.Component")],
            [(Contexts.FormulaId, true, typeof(string)), (Contexts.HarmAbsorptionOwner, false, typeof(ulong)),
             (Contexts.HarmReductionOwner, false, typeof(ulong)), (Contexts.Id, true, typeof(ulong)),
             (Contexts.InvincibleBeforeDeadOwner, false, typeof(ulong)),
             (Contexts.PropOpCatalogConfigGuid, true, typeof(string)),
             (Contexts.PropOpCatalogTargetId, false, typeof(ulong)), (Contexts.ReboundOwner, false, typeof(ulong)),
             (Contexts.ReplyBeforeDeadOwner, false, typeof(ulong)), (Contexts.SlayEffectOwner, false, typeof(ulong))]),
        new(
            "LogicEvent", typeof(LogicEventComponentsLookup), typeof(LogicEventEntity),
            "Destroyed EventContext EventFrameIndex",
            "Destroyed",
            [],
            [typeof(IDestroyedEntity)],
            [(0, "Battle.Logic.Base.Component"), (1, "Battle.Logic.Common.Events")],
            []),
        new(
            "LogicField", typeof(LogicFieldComponentsLookup), typeof(LogicFieldEntity),
            "Destroyed Id FieldData FieldTileBlockInfo FieldTileId DynamicGridGraph FixedGridGraph GridArea " +
            "GridIndex FieldPhysicsWorld FieldRVOWorld FieldSimpleWorld AccelerationBaseData ForceActivatedTime " +
            "Force ForceDuration ForceLevelData ForceSource ForceTargetId MassLevelData",
            "Destroyed FieldSimpleWorld",
            [13, 15],
            [typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, "Battle.Logic.Base.Component"), (2, "Battle.Logic.Field.Component")],
            [(Contexts.FieldTileBlockInfo, true, typeof(ulong)), (Contexts.FieldTileId, false, typeof(int)),
             (Contexts.ForceTargetId, false, typeof(ulong)), (Contexts.GridIndex, true, typeof(int)),
             (Contexts.Id, true, typeof(ulong))]),
        new(
            "LogicInput", typeof(LogicInputComponentsLookup), typeof(LogicInputEntity),
            "EncryptedFixedPointValueLogic EncryptedIntValueLogic EncryptedUlongValueLogic Logic AutoModeCommands " +
            "AutoMode CommandRecords ManualCastedUltimateSkillTimes ManualPlacedCardIds",
            "AutoMode Logic",
            [7],
            [],
            [(0, "Battle.Logic.Base.ECS"), (4, "Battle.Logic.Input.Component")],
            []),
        new(
            "LogicSkill", typeof(LogicSkillComponentsLookup), typeof(LogicSkillEntity),
            "Activated Destroyed Id SkillFinished SkillFrameIndex SkillLifeCycle SkillBulletCreateTime " +
            "SkillBulletId SkillBulletMoveDuration SkillBulletMoveType SkillBulletRicochetedTargets " +
            "SkillBulletRicochetRequest SkillBulletRicochetTimes SkillBulletShootDorviEvent SkillCastContext " +
            "SkillCastDuration SkillCasterId SkillCastTime SkillTargetId SkillCoolDownCasterId " +
            "SkillCoolDownDuration SkillCoolDownGuid SkillCoolDownStartTime SkillEffectCasterId SkillEffectContext " +
            "SkillEffectDuration SkillEffectStartTime SkillDorviEvents SkillPassiveContext " +
            "SkillPassiveEffectTargets SkillPassiveOwnerId",
            "Activated Destroyed SkillBulletRicochetRequest SkillFinished",
            [4, 5, 6, 8, 12, 15, 17, 20, 22, 25, 26],
            [typeof(IActivatedEntity), typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, "Battle.Logic.Base.Component"), (3, "Battle.Logic.Skill.Component.Base"),
             (6, "Battle.Logic.Skill.Component.Bullets"), (14, "Battle.Logic.Skill.Component.Casting"),
             (19, "Battle.Logic.Skill.Component.CDs"), (23, "Battle.Logic.Skill.Component.Effecting"),
             (27, "Battle.Logic.Skill.Component.DorviEvents"), (28, "Battle.Logic.Skill.Component.Passive")],
            [(Contexts.Id, true, typeof(ulong)), (Contexts.SkillBulletId, true, typeof(ulong)),
             (Contexts.SkillCoolDownCasterId, false, typeof(ulong)),
             (Contexts.SkillEffectCasterId, false, typeof(ulong)), (Contexts.SkillPassiveOwnerId, false, typeof(ulong))]),
        new(
            "LogicThing", typeof(LogicThingComponentsLookup), typeof(LogicThingEntity),
            "AnyFrozenRemovedListener AnyRigidRemovedListener AnyStunningRemovedListener " +
            "AnySuppressedRemovedListener Activated Destroyed Id PreviousTarget StayAtTileIndex StayAtTileRotation " +
            "Target AppearDuration AppearState BehaviourState CastableRef CastState DeadCalculateDestroyTime Dead " +
            "DeadReason DeadState Disappear DisappearState IdlableRef IdleMotionName IdleState EnterTunnelTime " +
            "InTunnel MovableRef MoveState OutOfControlState Stealth StealthRef AIAgent AIService ContinueAttacking " +
            "LastDecisionTime ContinueMoving LastMovePosition LastSearchPathTime ResearchPathRequired " +
            "ResearchTargetId SearchPathInterval MoveCurrentPathPointIndex MoveNextPathPointIndex " +
            "MoveReserveDistance MoveSpecifiedPath MoveSpecifiedPathFinished MoveSpecifiedPathOffset " +
            "MoveSpecifiedPathStartIndex StartTimeOfStayAtTile StayAtTileActivated StayAtTileCompletion " +
            "StrategyType BeingPulling BeingPushing Disarming Entangling Frozen PalsyDecrement Palsying Ridicule " +
            "RidiculeOriginalAIAgent RidiculeOriginalMovePath Rigid Silence Stunning Suppressed CastAbilities " +
            "CastChargeCount CastEffecting DefaultCastAbility DefaultCastAbilityStack EffectImmunity " +
            "LastAutoCastResults PassiveAbilities UltimateAbility BulletMotion BulletMoveByFixedSpeed " +
            "BulletMoveFinished BulletTargetSelectData BulletDirectionalType BulletLockedPosition " +
            "BulletLockedTarget BulletPreviousPosition BulletCreatedPosition BulletCreatedTime BulletHitTarget " +
            "BulletMaxDistanceLimit BulletMaxDurationLimit BulletNonDirectional BulletPenetrable BulletVelocity " +
            "CardCombatValues CardDeviceCountLeft CardDeviceDuration CardDeviceGeneralId CardDeviceId " +
            "CardDeviceMachineType CardDeviceType CardGeneralDeployed CardGeneralId CardGeneralPowerLevel " +
            "CardIdsInCardGroup CardInfo CardQuality CardRestDuration CardRestTime CardType " +
            "CardWillOccupyDeployableCount CardDeploymentAgainCost CardDeploymentCost CardDeploymentCostReturn " +
            "CardDeploymentInterval CardInitialDeploymentCostAdded CardDefaultSkill CardSkills CardUltimateSkill " +
            "DeploymentCostIncrease DeviceMutex GeneralId GeneralPowerLevel Immutable Intelligent Acceleration Mass " +
            "Velocity AngerBanRecover Anger AngerIncreaseValue AngerRecoverMode AngerRecoverRateScale Attack " +
            "AttackDistance Camp CreateTime Duration MoveType Radius Blockable BlockCount BlockedAtTile BlockedBy " +
            "Blocked Career CastSpeed CombatValue CriticalDamageRate CriticalRate CriticalStrikeRate " +
            "DisarmedResistance DodgeRate Dropable EntangledResistance FrozenResistance HarmReductionRate " +
            "HealthPoint HitRate InitialAnger InitAngerRecoverRteScale InitAttack InitCastSpeed " +
            "InitCriticalDamageRate InitCriticalRate InitCriticalStrikeRate InitDisarmedResistance InitDodgeRate " +
            "InitEntangledResistance InitFrozenResistance InitHarmReductionRate InitHealPointMax InitHitRate " +
            "InitInjuryRate InitMagicDefend InitMoveSpeed InitPhysicsDefend InitSilencedResistance " +
            "InitStunnedResistance InitTreatmentOfCoefficient InjuryRate MagicDefend MoveSpeed PhysicsDefend " +
            "Revoked SilencedResistance StunnedResistance TreatmentOfCoefficient WillOccupyDeployableCount " +
            "PropertiesOperationRecord PropertiesOperationTarget RigidBodyAbility RigidBody RVOAgentAbility " +
            "RVOAgent RVOObstacle SkillCastSkillConfDataCache SkillExperience ThingCreateContext TimelineMonster " +
            "Position Rotation StandRotation Bullet Card CardGroup Creature Device DeviceMachineType DeviceType " +
            "General Monster MonsterType NoneBlockAbility ThingCastAttributeType ThingCastRangeType Thing TileType " +
            "OverlapGrids OverlapGridsInSquare",
            "Activated AngerBanRecover AppearState BeingPulling BeingPushing Blockable Blocked Bullet " +
            "BulletMoveFinished BulletNonDirectional BulletPenetrable Card CardGeneralDeployed CardGroup " +
            "CardWillOccupyDeployableCount CastEffecting CastState ContinueAttacking ContinueMoving Creature Dead " +
            "DeadState Destroyed Device Disappear DisappearState Dropable General IdleState Immutable InTunnel " +
            "Intelligent Monster MoveSpecifiedPathFinished MoveState NoneBlockAbility OutOfControlState Revoked " +
            "StayAtTileActivated Stealth Thing TimelineMonster WillOccupyDeployableCount",
            [8, 9, 11, 16, 31, 35, 40, 42, 43, 48, 49, 68, 77, 82, 85, 87, 88, 93, 94, 101, 104, 105, 106, 109, 110,
             111, 112, 113, 117, 120, 124, 127, 128, 130, 131, 132, 134, 135, 137, 139, 141, 143, 144, 146, 147, 148,
             149, 150, 152, 153, 154, 155, 156, 157, 158, 159, 160, 161, 162, 163, 164, 165, 166, 167, 168, 169, 170,
             171, 172, 173, 174, 175, 176, 177, 178, 179, 180, 181, 183, 184, 185, 200],
            [typeof(IActivatedEntity), typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, null), (4, "Battle.Logic.Base.Component"), (7, "Battle.Logic.Thing.Things.Component.Behaviour"),
             (36, "Battle.Logic.Thing.Things.Component.Move"), (53, "Battle.Logic.Thing.Things.Component.Control"),
             (67, "Battle.Logic.Thing.Things.Component.Abilities"), (76, "Battle.Logic.Thing.Things.Component.Bullets"),
             (92, "Battle.Logic.Thing.Things.Component.Cards"), (117, "Battle.Logic.Thing.Things.Component"),
             (118, "Battle.Logic.Thing.Things.Component.Deviece"), (119, "Battle.Logic.Thing.Things.Component.General"),
             (121, "Battle.Logic.Thing.Things.Component"), (123, "Battle.Logic.Thing.Things.Component.Physics"),
             (126, "Battle.Logic.Thing.Things.Component.Properties.Anger"),
             (131, "Battle.Logic.Thing.Things.Component.Properties"),
             (133, "Battle.Logic.Thing.Things.Component.Properties.Base"),
             (138, "Battle.Logic.Thing.Things.Component.Properties.Block"),
             (143, "Battle.Logic.Thing.Things.Component.Properties"),
             (158, "Battle.Logic.Thing.Things.Component.Properties.InitProperties"),
             (178, "Battle.Logic.Thing.Things.Component.Properties"),
             (187, "Battle.Logic.Thing.Things.Component.PropertiesOperations"),
             (189, "Battle.Logic.Thing.Things.Component.RigidBody"), (191, "Battle.Logic.Thing.Things.Component.RVO"),
             (194, "Battle.Logic.Thing.Things.Component.SkillCache"), (195, "Battle.Logic.Thing.Things.Component"),
             (198, "Battle.Logic.Thing.Things.Component.Transform"), (201, "Battle.Logic.Thing.Things.Component.Types"),
             (216, "Battle.Logic.Thing.Things.Component.Worlds")],
            [(Contexts.CardDeviceId, true, typeof(int)), (Contexts.CardGeneralId, true, typeof(int)),
             (Contexts.GeneralId, true, typeof(int)), (Contexts.Id, true, typeof(ulong)),
             (Contexts.PropertiesOperationTarget, false, typeof(ulong))]),
        new(
            "LogicTimeline", typeof(LogicTimelineComponentsLookup), typeof(LogicTimelineEntity),
            "Activated Destroyed Id AddBuffEventNode AssignVariableEventNode BattleLoseEventNode " +
            "BossWarningEventNode DelayForMilliSecondsEventNode DeviceNpcCastEventNode " +
            "DeviceNpcRescueSuccessEventNode DisableGeneralCardEventNode DisablePowerLevelUpEventNode " +
            "DisableSceneEffectEventNode EnableDeviceCardEventNode EnableGeneralCancelEventNode " +
            "EnableGeneralCardEventNode EnablePauseEventNode EnablePowerLevelUpEventNode EnableSceneEffectEventNode " +
            "EnableSettingEventNode EnableTimeScaleEventNode EventNode IncreaseWaveEventNode " +
            "IntroduceCameraEventNode MoveCameraEventNode NotificationInfoEventNode PlaceCardEventNode " +
            "RandomSummonMonsterEventNode RandomSummonMonsterFromGroupEventNode RemoveBuffEventNode " +
            "SelectBuffEventNode ShowMonsterHintEventNode ShowPathHintEventNode SummonDeviceEventNode " +
            "SummonMonsterEventNode SummonMonsterGroupEventNode TriggerGuideEventNode LogicNode LogicRunningNodes " +
            "ParallelLogicNode SelectorLogicNode SequenceLogicNode TimelineCanCancelGeneralGroup Timeline " +
            "TimelineNodeCompleted TimelineNode TimelineNodeGuid TimelineNodeLaunchError TimelineNodeStarted " +
            "TimelineNodeStartTime TLBuffSelectedTimes TLBuffSelectFinished TLBuffSelectWaiting TLGuideData " +
            "TLGuideFinished TLIntroduceCameraData TLIntroduceCameraEnd TLMonsterGroup TLMonsterGroupLastSummonTime " +
            "TLMonsterGroupSummonedCount TLVariable TLWaitingBuffOptions",
            "Activated Destroyed DisablePowerLevelUpEventNode EnablePauseEventNode EnablePowerLevelUpEventNode " +
            "EnableSettingEventNode EnableTimeScaleEventNode EventNode ParallelLogicNode SelectorLogicNode " +
            "SequenceLogicNode TLBuffSelectFinished TLBuffSelectWaiting TLGuideFinished TLIntroduceCameraEnd " +
            "TimelineNodeCompleted TimelineNodeLaunchError TimelineNodeStarted",
            [49, 58, 59],
            [typeof(IActivatedEntity), typeof(IDestroyedEntity), typeof(IIdEntity)],
            [(0, "Battle.Logic.Base.Component"), (3, "Battle.Logic.Timeline.Component.Events"),
             (37, "Battle.Logic.Timeline.Component.Logical"), (42, "Battle.Logic.Timeline.Component")],
            [(Contexts.Id, true, typeof(ulong)), (Contexts.TLBuffSelectedTimes, false, typeof(int)),
             (Contexts.TLMonsterGroup, true, typeof(int)), (Contexts.TLVariable, true, typeof(string))]),
    ];

    /// <summary>
    /// One fact covers the whole table, and the first failed assertion ends it. A mismatch in an
    /// early context therefore hides whatever differs in the later ones, and within one context the
    /// checks of names and slots come before those of flags and indexes.
    /// </summary>
    [Fact]
    public void Every_generated_context_matches_its_catalogue()
    {
        // Names, slots and types can be read from the classes alone, but the indexes exist only on
        // context instances, so a battle is created to have its contexts set up.
        LogicContexts contexts = TestBattle.Create().Contexts;
        // The comparison is ordered, so the rows must stand in the same order as the contexts in
        // allContexts. It also makes sure that no context lacks a row, which the loop below could
        // not notice, as it visits only the contexts that the table names.
        Assert.Equal(Catalogues.Select(c => c.Context), contexts.allContexts.Select(c => c.contextInfo.name));
        // The total is a second, separate count of the transcribed names: LogicEvent adds 3,
        // LogicInput 9 and LogicBattleState 38, for example. It looks only at the table, so it
        // catches a name lost or joined while editing the long strings, and it must be changed
        // whenever a component is added or removed.
        Assert.Equal(490, Catalogues.Sum(c => c.Slots.Split(' ').Length));

        // Each pass handles one context completely, first its static layout and then its live
        // indexes. The context name is put in the failure messages because names such as Destroyed
        // and Id occur in several contexts.
        foreach (Catalogue catalogue in Catalogues)
        {
            string context = catalogue.Context;
            // The strings are joined from pieces that must each end in a space, except the last.
            // Without that space two names would merge into one and shift each slot after them,
            // and a doubled space would add an empty name with the same effect.
            string[] names = catalogue.Slots.Split(' ');
            // The lookup classes are reached through their Type, so their static fields are read
            // by name with a null instance. This array holds the component classes by slot and is
            // indexed below with the same number as the names.
            Type[] types = (Type[])catalogue.Lookup.GetField("componentTypes")!.GetValue(null)!;
            // The length is compared first, so that an added or removed component shows up as a
            // plain difference in count before the names are compared one by one.
            Assert.Equal(names.Length, Constant(catalogue.Lookup, "TotalComponents"));
            // This compares names in slot order, so two components that swapped places fail here
            // even though the count is still right.
            Assert.Equal(names, (string[])catalogue.Lookup.GetField("componentNames")!.GetValue(null)!);
            for (int i = 0; i < names.Length; i++)
            {
                // The lookup has a constant for each component besides the array of names, and
                // code that uses the constant must reach the same slot as the array does. In
                // LogicEvent, for example, the constant EventFrameIndex has to be 2. The condition
                // is spelled out as a bool so that the message can name the component.
                Assert.True(i == Constant(catalogue.Lookup, names[i]), $"{context}.{names[i]} is not slot {i}");
                // A run reaches from its first slot to the one before the next run, so the last
                // run that starts at or below the slot applies. In LogicBuff slot 21 falls in the
                // run from 20, and slot 22 already begins the next one. The runs must be in rising
                // order and start at 0, since Last throws when none matches.
                string? ns = catalogue.Namespaces.Last(n => n.First <= i).Namespace;
                // The usual class name is the component's name with the suffix. The few exceptions
                // are looked up by component name alone, whatever the context.
                string className = BareClassNames.Contains(names[i]) ? names[i] : names[i] + "Component";
                // A null namespace stands for classes declared outside any namespace, such as the
                // four listener components at the start of LogicThing, whose full name is just the
                // class name. Elsewhere the parts are joined with a dot, so slot 1 of LogicEvent
                // must be "Battle.Logic.Common.Events.EventContextComponent".
                Assert.Equal(ns == null ? className : ns + "." + className, types[i].FullName);
                // The two sides are compared as bools, so the check works both ways: a listed slot
                // must be masked, and an unlisted one must not be. What counts is the name of the
                // base class and not that of the component. In LogicInput, slot 7 is therefore
                // masked, while slots 0 to 2 are not, although their own names begin with
                // "Encrypted".
                Assert.True(catalogue.Masked.Contains(i) == IsMasked(types[i]), $"{context}.{names[i]} masked");
            }

            // Flags have the settable is-property, data components the has-getter.
            string[] flags = catalogue.Flags.Length == 0 ? [] : catalogue.Flags.Split(' ');
            // FlagNames gives the names in ordinal order, so Flags must be written in that order
            // rather than in slot order. Capitals sort before small letters, which is why
            // TLIntroduceCameraEnd comes before TimelineNodeCompleted. The empty string is treated
            // apart above because splitting it would give one empty name instead of none.
            Assert.Equal(flags, FlagNames(catalogue.Entity));
            // The names left after taking out the flags are the data components, and each needs
            // its has-property on the entity. The check for all of them is made before failing, so
            // the report lists every name without one.
            Assert.All(names.Except(flags), n => Assert.True(catalogue.Entity.GetProperty("has" + n) != null, $"{context}.has{n}"));
            // Only the interfaces from this one namespace are compared, so those that the entity
            // gets from elsewhere do not have to be listed. Reflection promises no order for
            // interfaces, so they are sorted by name, and Shared must be written in the same
            // ordinal order: IActivatedEntity, IDestroyedEntity, IIdEntity.
            Assert.Equal(catalogue.Shared, catalogue.Entity.GetInterfaces().Where(t => t.Namespace == "Quarn.Battle.Logic").OrderBy(t => t.Name, StringComparer.Ordinal));

            // The live context is found by name and not by position, and Single throws unless
            // exactly one context has that name.
            IContext live = contexts.allContexts.Single(c => c.contextInfo.name == context);
            // A context with an empty index list, such as LogicEvent or LogicInput, skips this
            // loop and is covered by the check for absent indexes after it.
            foreach ((string index, bool primary, Type key) in catalogue.Indexes)
            {
                // The expected index class is built at run time, as the entity and key types
                // differ from row to row. FormulaId in LogicEffect is primary with a string key
                // and gives PrimaryEntityIndex<LogicEffectEntity, string>, while OwnerId in
                // LogicBuff gives EntityIndex<LogicBuffEntity, ulong>.
                Type kind = (primary ? typeof(PrimaryEntityIndex<,>) : typeof(EntityIndex<,>)).MakeGenericType(catalogue.Entity, key);
                // IsType asks for exactly this class, so an index with another key type, or a
                // plain one in place of a primary one, fails even when its name is right.
                Assert.IsType(kind, live.GetEntityIndex(index));
            }

            // The constants of Contexts are taken as the full set of index names, so each constant
            // there has to be a string, or the cast throws. Taking out the names in this row
            // leaves the indexes that the context must not have. For LogicEvent, which lists none,
            // that is the whole set.
            string[] absent = typeof(Contexts).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!)
                .Except(catalogue.Indexes.Select(i => i.Name)).ToArray();
            // Asking for an unregistered index must throw this exact exception type. Together with
            // the loop above it makes the index list complete: an index added to a context under
            // one of these names, but not to its row, is noticed here.
            Assert.All(absent, index => Assert.Throws<EntityIndexNotFoundException>(() => live.GetEntityIndex(index)));
        }
    }

    /// <summary>
    /// GetField finds only public fields by default, and a constant is read with a null instance
    /// like any static field. The cast unboxes, so the field must be an int exactly. A name without
    /// a field ends in a null reference exception instead of a failed assertion, which in this test
    /// points to a component name that the lookup class does not know.
    /// </summary>
    private static int Constant(Type lookup, string name) => (int)lookup.GetField(name)!.GetValue(null)!;

    // The masked single values derive from the masked bases (of a value or of a range).
    private static bool IsMasked(Type component) => component.BaseType?.Name.StartsWith("Encrypted", StringComparison.Ordinal) == true;

    /// <summary>The flag components of an entity class, by their settable is-properties, in ordinal order.</summary>
    private static string[] FlagNames(Type entity) => entity.GetProperties()
        .Where(p => p.Name.StartsWith("is", StringComparison.Ordinal) && p.Name != "isEnabled" && p.PropertyType == typeof(bool)
            && p.SetMethod?.IsPublic == true)
        .Select(p => p.Name.Substring(2))
        .Order(StringComparer.Ordinal)
        .ToArray();
}
