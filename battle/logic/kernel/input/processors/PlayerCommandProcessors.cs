using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things.General;
using Battle.Logic.BattleState;
using Battle.Logic.BattleState.Component;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Input.System.Processors;

/// <summary>Places a card from the hand on a tile; the card rules check the card, the tile and the stocks.</summary>
public sealed class PlaceCard : CommandProcessor<PlaceCardRequest, PlaceCardRespond>
{
    protected override void OnProcess(PlaceCardRequest request, PlaceCardRespond respond)
    {
        if (Contexts.WritesInfo(LogTagDef.InputLogTag))
        {
            LogInfo(LogTagDef.InputLogTag, "Place card, id: {0}, tileIndex: {1}, rotation: {2}", request.Id, request.TileIndex, request.Rotation);
        }

        if (ThingCardUtils.PlaceCard(Contexts, request.Id, request.TileIndex, request.Rotation, out ErrorCodeDef errorCode, out string message))
        {
            Succeed();
        }
        else
        {
            Fail(message, errorCode);
        }
    }
}

/// <summary>Casts a unit's ultimate skill by the player's hand, counting the casts that started.</summary>
public sealed class CastSkill : CommandProcessor<CastSkillRequest, CastSkillRespond>
{
    protected override void OnProcess(CastSkillRequest request, CastSkillRespond respond)
    {
        if (Contexts.WritesInfo(LogTagDef.InputLogTag))
        {
            LogInfo(LogTagDef.InputLogTag, "Cast skill, id: {0}", request.Id);
        }

        LogicThingEntity? thing = Contexts.logicThing.GetEntityWithId(request.Id);
        if (thing == null)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Cast failed, entity not found: {0}", request.Id), ErrorCodeDef.ID_ENTITY_NOT_FOUND);
            return;
        }

        if (!thing.hasUltimateAbility)
        {
            Fail("Entity does not have ultimate cast ability.", ErrorCodeDef.ID_ENTITY_HAS_NO_ULTIMATE_CAST_ABILITY);
            return;
        }

        SkillCastResult result = SkillUtils.TryCastWithAbility(Contexts, thing, thing.ultimateAbility.Value, out _);
        if (result == SkillCastResult.NoError)
        {
            InputUtils.SetManualCastUltimateSkillTimes(Contexts, checked(InputUtils.GetManualCastUltimateSkillTimes(Contexts) + 1));
            Succeed();
            return;
        }

        Fail("Cast failed: " + result, ErrorCode(result));
    }

    /// <summary>
    /// The code of a refused cast. A refusal by the caster's state has no code of its own in the cast-result mapping;
    /// it is reported as a state in which the unit cannot cast.
    /// </summary>
    private static ErrorCodeDef ErrorCode(SkillCastResult result) =>
        result == SkillCastResult.CastStateRejected ? ErrorCodeDef.ID_NOT_CASTABLE_STATE : SkillDef.SkillCastResult2ErrorCode(result);
}

/// <summary>
/// Takes a placed general or device back: devices always, generals unless the level forbids it and the level script
/// has not allowed it since.
/// </summary>
public sealed class RevokeGeneral : CommandProcessor<RevokeGeneralRequest, RevokeGeneralRespond>
{
    public static readonly Matcher<LogicTimelineEntity> TimelineMatcher = LogicTimelineMatcher.AllOf(LogicTimelineMatcher.TimelineCanCancelGeneralGroup);

    private Group<LogicTimelineEntity> _canCancelGeneralGroup = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _canCancelGeneralGroup = contexts.logicTimeline.GetGroup(TimelineMatcher);
    }

    protected override void OnProcess(RevokeGeneralRequest request, RevokeGeneralRespond respond)
    {
        if (Contexts.WritesInfo(LogTagDef.ThingLogTag))
        {
            LogInfo(LogTagDef.ThingLogTag, "Revoke general, id: {0}", request.Id);
        }

        LogicThingEntity? thing = Contexts.logicThing.GetEntityWithId(request.Id);
        if (thing == null)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "General not exist, id: {0}.", request.Id), ErrorCodeDef.ID_ENTITY_NOT_FOUND);
            return;
        }

        if (!MayRevoke(thing))
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "General revoke forbidden, id: {0}", request.Id), ErrorCodeDef.ID_GENERAL_REVOKE_FORBIDDEN);
            return;
        }

        // The card rules take the unit off the field and give the card back when they next run.
        thing.isRevoked = true;
        Succeed();
    }

    private bool MayRevoke(LogicThingEntity thing)
    {
        switch (thing.GetThingType())
        {
            case ThingType.Device:
                return true;
            case ThingType.General:
                if (!thing.hasThingCreateContext || thing.thingCreateContext.Value is not GeneralCreateContext create)
                {
                    return false;
                }

                // The level script's cancel list overrides the level's forbidden ids.
                LogicTimelineEntity? cancelList = _canCancelGeneralGroup.GetSingleEntity();
                if (cancelList != null && cancelList.timelineCanCancelGeneralGroup.GeneralIds.Contains(create.GeneralId))
                {
                    return true;
                }

                return !IsForbidden(create.GeneralId);
            default:
                return false;
        }
    }

    /// <summary>Whether the level's "|"-separated forbidden ids name the general; pieces that are no number are skipped.</summary>
    private bool IsForbidden(int generalId)
    {
        string? text = Contexts.GetLevelData().BaseData?.CannotCancelGeneralIds;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        bool forbidden = false;
        foreach (string piece in text.Split('|'))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                LogError(LogTagDef.ThingLogTag, "Parse general id failed: {0}", text);
                continue;
            }

            forbidden |= id == generalId;
        }

        return forbidden;
    }
}

/// <summary>Raises a general's power level, paid from the deployment cost, and tells the view.</summary>
public sealed class PowerLevelUp : CommandProcessor<PowerLevelUpRequest, PowerLevelUpRespond>
{
    protected override void OnProcess(PowerLevelUpRequest request, PowerLevelUpRespond respond)
    {
        if (!BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(Contexts))
        {
            Fail("Power level-up feature not enabled.", ErrorCodeDef.ID_POWER_LEVEL_UP_NOT_ENABLED);
            return;
        }

        if (!TGPowerLevelUpUtils.GeneralLevelUp(Contexts, request.GeneralId, out int level, out ErrorCodeDef errorCode, out string errorMessage))
        {
            Fail(errorMessage, errorCode);
            return;
        }

        if (BattleStateUtils.GetDeploymentCost(Contexts, out FixedPoint available, out FixedPoint maximum))
        {
            respond.DeploymentCostAvailable = available;
            respond.DeploymentCostMaximum = maximum;
        }

        respond.Card = ThingExtensions.GetGeneralCardInfo(Contexts, request.GeneralId);
        respond.GeneralId = request.GeneralId;
        respond.Level = level;
        Succeed();

        LogicThingEntity? general = Contexts.logicThing.GetEntityWithGeneralId(request.GeneralId);
        if (general is { hasId: true })
        {
            PowerLevelUpMessage message = ObjectPool<PowerLevelUpMessage>().Get();
            message.Id = general.id.Value;
            message.Level = level;
            SendMessage(message);
        }
    }
}

/// <summary>Tells the level script that the player finished a guide step.</summary>
public sealed class MarkGuideAsFinished : CommandProcessor<MarkGuideAsFinishedRequest, MarkGuideAsFinishedRespond>
{
    protected override void OnProcess(MarkGuideAsFinishedRequest request, MarkGuideAsFinishedRespond respond)
    {
        LogicTimelineEntity flag = Contexts.logicTimeline.CreateEntity();
        flag.AddId(Contexts.GetIndependentId());
        flag.AddTLGuideData(request.GuideGroupId, request.GuideId);
        flag.isTLGuideFinished = true;
        Succeed();
    }
}

/// <summary>Tells the level script that the introduction camera of a device or general ended.</summary>
public sealed class MarkIntroduceCameraEnd : CommandProcessor<MarkIntroduceCameraEndRequest, MarkIntroduceCameraEndRespond>
{
    protected override void OnProcess(MarkIntroduceCameraEndRequest request, MarkIntroduceCameraEndRespond respond)
    {
        LogicTimelineEntity flag = Contexts.logicTimeline.CreateEntity();
        flag.AddId(Contexts.GetIndependentId());
        flag.AddTLIntroduceCameraData(request.DeviceId, request.GeneralId);
        flag.isTLIntroduceCameraEnd = true;
        Succeed();
    }
}

/// <summary>Ends the battle as a loss by the player's choice.</summary>
public sealed class QuitBattle : CommandProcessor<QuitBattleRequest, QuitBattleRespond>
{
    public static readonly Matcher<LogicBattleStateEntity> BattleStateMatcher = LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.BattleState);

    private Group<LogicBattleStateEntity> _stateEntity = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _stateEntity = contexts.logicBattleState.GetGroup(BattleStateMatcher);
    }

    protected override void OnProcess(QuitBattleRequest request, QuitBattleRespond respond)
    {
        LogicBattleStateEntity? state = _stateEntity.GetSingleEntity();
        if (state == null)
        {
            Fail("No battle state entity.", ErrorCodeDef.ID_BATTLE_STATE_INVALID);
            return;
        }

        EndedStateContext context = ObjectPool<EndedStateContext>().Get();
        context.result = BattleResultDef.Lose;
        context.reason = BattleEndedReasonDef.Quit;
        state.ChangeState((int)BattleStateDef.Ended, context);
        Succeed();
    }
}

/// <summary>Stops replaying recorded commands for good; the host hears of it at the next frame.</summary>
public sealed class StopAutoMode : CommandProcessor<StopAutoModeRequest, StopAutoModeRespond>
{
    public static readonly Matcher<LogicInputEntity> InputMatcher = LogicInputMatcher.AllOf(LogicInputMatcher.AutoMode);

    private Group<LogicInputEntity> _autoModeGroup = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _autoModeGroup = contexts.logicInput.GetGroup(InputMatcher);
    }

    protected override void OnProcess(StopAutoModeRequest request, StopAutoModeRespond respond)
    {
        LogInfo(LogTagDef.InputLogTag, "Stopping auto mode...");
        LogicInputEntity? autoMode = _autoModeGroup.GetSingleEntity();
        if (autoMode == null)
        {
            Fail("Auto mode is not running.", ErrorCodeDef.ID_AUTO_MODE_NOT_RUNNING);
            return;
        }

        autoMode.isAutoMode = false;
        Succeed();
    }
}

/// <summary>
/// Pushes a time scale under the requester's number; the battle runs at the scale pushed last (the battle-state rules
/// apply it to the clock when the list is replaced).
/// </summary>
public sealed class UpdateTimeScale : CommandProcessor<UpdateTimeScaleRequest, UpdateTimeScaleRespond>
{
    public static readonly Matcher<LogicBattleStateEntity> BattleStateMatcher = LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.PVETimeScaleSnaps);

    protected override void OnProcess(UpdateTimeScaleRequest request, UpdateTimeScaleRespond respond)
    {
        if (Contexts.WritesInfo(LogTagDef.InputLogTag))
        {
            LogInfo(LogTagDef.InputLogTag, "Request update time scale: {0}", request.Scale);
        }

        LogicBattleStateEntity? entity = Contexts.logicBattleState.GetGroup(BattleStateMatcher).GetSingleEntity();
        if (entity == null)
        {
            Fail("No time scale snaps.", ErrorCodeDef.ID_NO_TIMESCALE_SNAP_DATA);
            return;
        }

        if (request.Scale < FixedPoint.Zero)
        {
            Fail("Time scale value must greater than 0.", ErrorCodeDef.ID_INVALID_TIMESCALE_SNAP_ID);
            return;
        }

        List<PVETimeScaleSnap> snaps = entity.pVETimeScaleSnaps.Value;
        if (IndexOfNumber(snaps, request.Number) >= 0)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Time scale snap with number ${0} already exist!", request.Number),
                ErrorCodeDef.ID_TIMESCALE_SNAP_EXIST);
            return;
        }

        snaps.Add(new PVETimeScaleSnap { Number = request.Number, Value = request.Scale });
        entity.ReplacePVETimeScaleSnaps(snaps);
        Succeed();
    }

    /// <summary>The place of the first snap with the number, or -1: a loop, where a predicate would be a new closure every request.</summary>
    internal static int IndexOfNumber(List<PVETimeScaleSnap> snaps, int number)
    {
        for (int i = 0; i < snaps.Count; i++)
        {
            if (snaps[i].Number == number)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Pops the time scale of the requester's number; the one pushed before it rules again.</summary>
public sealed class ResetTimeScale : CommandProcessor<ResetTimeScaleRequest, ResetTimeScaleRespond>
{
    protected override void OnProcess(ResetTimeScaleRequest request, ResetTimeScaleRespond respond)
    {
        if (Contexts.WritesInfo(LogTagDef.InputLogTag))
        {
            LogInfo(LogTagDef.InputLogTag, "Request reset time scale: {0}", request.Number);
        }

        LogicBattleStateEntity? entity = Contexts.logicBattleState.GetGroup(UpdateTimeScale.BattleStateMatcher).GetSingleEntity();
        if (entity == null)
        {
            Fail("No time scale snaps.", ErrorCodeDef.ID_NO_FIELD_DATA);
            return;
        }

        List<PVETimeScaleSnap> snaps = entity.pVETimeScaleSnaps.Value;
        int index = UpdateTimeScale.IndexOfNumber(snaps, request.Number);
        if (index < 0)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "No time scale snap found with number: {0}", request.Number),
                ErrorCodeDef.ID_NO_TIMESCALE_SNAP_DATA);
            return;
        }

        snaps.RemoveAt(index);
        entity.ReplacePVETimeScaleSnaps(snaps);
        Succeed();
    }
}
