/*
 * Builds the units' part of the battle step as one feature: the constructor hands the formulas
 * their reader of units, then adds the systems in a fixed order. The systems meet through the
 * contexts they are given, where one flags or replaces a component and another picks it up in a
 * later pass or event. Removal works this way: systems flag a thing destroyed, and a cleanup turns
 * the flag into a destroy. Moving an Add therefore changes what a system finds within a frame.
 */
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.Control;
using Battle.Logic.Thing.Behaviour.Move;
using Battle.Logic.Thing.Behaviour.State.Appear;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Idle;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Behaviour.State.Tunnel;
using Battle.Logic.Thing.Behaviour.Stealth;
using Battle.Logic.Thing.Behaviour.Target;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Events;
using Battle.Logic.Thing.Systems;
using Battle.Logic.Thing.Things;

namespace Battle.Logic.Thing;

/// <summary>
/// The units' systems, the thing group of the frame step. The order is the battle's: each pass visits its kind of
/// system in this order, and in which frame a state ends or a change reaches the view follows from it. The numbers
/// are the places in the full list of sixty-six.
/// </summary>
public sealed class ThingSystems : Feature
{
    /// <summary>
    /// Leaves the cell tables null, which reaches only the path walk at place 55.
    /// </summary>
    public ThingSystems(LogicContexts contexts)
        : this(contexts, null)
    {
    }

    /// <summary>The units' systems, whose path walk reads the battle's cell tables <paramref name="cells"/>.</summary>
    internal ThingSystems(LogicContexts contexts, Battle.Logic.Field.Utils.GridCells? cells)
    {
        // Stands before any use of the contexts, so a null fails here with no reader set and no
        // system built.
        ArgumentNullException.ThrowIfNull(contexts);

        // The formulas of this battle read its units through the unit model.
        contexts.SetFormulaThingReader(ThingFormulaReader.Instance);

        Add(new RegisterAIServiceSystem(contexts)); // 1
        Add(new InitializeCardGroupSystem(contexts)); // 2
        // Cleanups added after this one no longer find the things it destroyed. It keeps its own
        // list of reasons and lent contexts waiting to go back, apart from that of place 65.
        Add(new DestroyThingsSystem(contexts)); // 3
        Add(new ThingHpUpdatedSystem(contexts)); // 4
        Add(new ThingPositionUpdatedSystem(contexts)); // 5
        Add(new ThingRotationUpdatedSystem(contexts)); // 6
        Add(new RevokeCardWhenGeneralDeadSystem(contexts)); // 7
        Add(new UpdateCasterChargeCountSystem(contexts)); // 8
        Add(new ExitOutOfControlStateSystem(contexts)); // 9
        Add(new ThingEnterDeadSystem(contexts)); // 10
        Add(new ThingUltimateAbilityChangedSystem(contexts)); // 11
        Add(new UpdateCardGroupOnGeneralRestedSystem(contexts)); // 12
        Add(new UpdateCardGroupOnThingCreatedSystem(contexts)); // 13
        Add(new NotifyCardGroupUpdateSystem(contexts)); // 14
        Add(new NotifyCardUpdateSystem(contexts)); // 15
        Add(new NotifyAngerUpdateSystem(contexts)); // 16
        Add(new NotifyChargeCountUpdatedSystem(contexts)); // 17
        Add(new ExitCastStateOnFinishedSystem(contexts)); // 18
        Add(new NotifyThingCombatValuesChangedSystem(contexts)); // 19
        Add(new DetectTargetChangedSystem(contexts)); // 20
        Add(new CheckEnterTunnelSystem(contexts)); // 21
        Add(new CheckExitTunnelSystem(contexts)); // 22
        Add(new ChangeStealthStateWhenRefChangedSystem(contexts)); // 23
        Add(new ChangeStealthStateWhenBlockedStateChangedSystem(contexts)); // 24
        Add(new NotifyStealthStateChangedSystem(contexts)); // 25
        Add(new RevokeCardSystem(contexts)); // 26

        Add(new ResearchPathWhenFieldGridGraphUpdatedSystem(contexts)); // 27
        Add(new UpdateDefaultCastAbilityAfterStackChangeSystem(contexts)); // 28
        Add(new UpdateIdeMotionSystem(contexts)); // 29

        Add(new UCEntanglingSystem(contexts)); // 30
        Add(new UCFrozenSystem(contexts)); // 31
        Add(new UCPalsySystem(contexts)); // 32
        Add(new UCRigidSystem(contexts)); // 33
        Add(new UCStunningSystem(contexts)); // 34
        Add(new UCSilentSystem(contexts)); // 35
        Add(new UCDisarmSystem(contexts)); // 36
        Add(new UCRidiculeSystem(contexts)); // 37
        Add(new UCSuppressedSystem(contexts)); // 38
        Add(new UCInterruptBeingPullingOrPushingByBlockedSystem(contexts)); // 39
        Add(new NotifyStayAtTileChangedSystem(contexts)); // 40

        Add(new NotifyBulletMotionUpdateSystem(contexts)); // 41
        Add(new CardCombatValueUpdateSystem(contexts)); // 42
        // Triggered by the Thing flag being added, not by movement: a device that later moves onto
        // an occupied tile is not checked again.
        Add(new ProcessDeviceMutexOnCreatedSystem(contexts)); // 43

        Add(new Battle.Logic.Effect.System.ReduceHarmSystem(contexts)); // 44
        Add(new CancelAngerRecoverWhenConditionNotSatisfiedSystem(contexts)); // 45
        Add(new RemoveFocusTargetSystem(contexts)); // 46
        Add(new LogicThingEventSystems(contexts)); // 47
        Add(new ExitCastStateOnTargetDestroySystem(contexts)); // 48
        // A thing destroyed in frame 7's cleanup raises its event in frame 8, and its records go
        // in frame 8's cleanup.
        Add(new DestroyPropertyOperationRecordOnTargetDestroySystem(contexts)); // 49
        Add(new DetectAppearFinishedSystem(contexts)); // 50
        Add(new IncreaseAngerByTimeEscapeSystem(contexts)); // 51
        Add(new IncreaseAngerByAttackSystem(contexts)); // 52
        Add(new IncreaseAngerByHitSystem(contexts)); // 53

        Add(new AIAgentThinkSystem(contexts)); // 54
        Add(new MoveAlongSpecifiedPathSystem(contexts, cells)); // 55
        Add(new ContinuousMoveToTargetSystem(contexts)); // 56

        Add(new ContinuousAttackTargetSystem(contexts)); // 57
        Add(new StayAtTileForSecondsSystem(contexts)); // 58
        // Created at 10 with duration 5, a thing is flagged in the first step whose time is 15 or
        // more. It keeps its components until the cleanup, so later systems in this pass still see
        // it.
        Add(new DestroyThingWhenDurationEndedSystem(contexts)); // 59
        // Catches grid changes; a position replaced after this place still updates the tile type
        // through the group's handler. Things present before its listeners are hooked get their
        // type in the first pass.
        Add(new UpdateThingTileTypeSystem(contexts)); // 60

        Add(new ResearchPathIfRequiredSystem(contexts)); // 61
        Add(new UpdateDirectionalToThingBulletPositionSystem(contexts)); // 62
        Add(new UpdateNonDirectionalBulletPositionSystem(contexts)); // 63
        Add(new CalculateDestroyThingSystem(contexts)); // 64
        // A second instance, for things flagged since the cleanup at place 3; those destroyed
        // there have left the group and are not announced twice.
        Add(new DestroyThingsSystem(contexts)); // 65
        // Comes after the tear-downs above, so place 60 has already unhooked its listeners when
        // the remaining things are destroyed.
        Add(new ThingTeardownSystem(contexts)); // 66
    }
}
