/*
 * Drives a battle with one player request at a time and checks both the answer and what the
 * request left behind. A table maps a case name to an arrangement, the expected code and text, and
 * an optional check; the theory runs one name per test on a new ProcessorBattle. Control goes from
 * arranging to sending, then draining the controller's messages into the battle's list, comparing
 * the answer and at last looking at the battle. A separate fact swaps the level's forbidden revoke
 * ids between two requests to show when they are read. Small helpers set a request's id and fetch
 * the entity or the time scale snaps to inspect.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.General;
using Battle.Logic.Base.Clocks;
using Battle.Logic.BattleState;
using Battle.Logic.BattleState.Component;
using Battle.Logic.BattleState.PowerLevelUp;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Battle.Logic.Input.Tests.ProcessorBattle;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Input.Tests;

/// <summary>The player's requests: every answer each processor gives, and what a granted request changed.</summary>
public class PlayerCommandTests
{
    /// <summary>
    /// One case: arranges the battle and makes the request; the answer must carry the code and the message ("{id}"
    /// stands for the id the case returns); the check then looks at the battle.
    /// </summary>
    public sealed record Case(Func<ProcessorBattle, (BattleRequest Request, ulong Id)> Arrange, ErrorCodeDef Code, string Message,
        Action<ProcessorBattle, BattleRespond, ulong>? Then = null);

    /// <summary>
    /// Keyed by the name the theory receives. The entries hold delegates, so nothing is arranged
    /// until a test picks its case. The index initializer overwrites on a repeated key instead of
    /// throwing, so a second case with the same name would silently replace the first; keep names
    /// unique.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Placing: the card rules' checks give their own codes and texts.
        ["place a general"] = new(b => (new PlaceCardRequest { Id = b.GeneralCard(Footman), TileIndex = LandTile, Rotation = new FixedPoint(90) }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) => Assert.NotNull(b.Contexts.logicThing.GetEntityWithGeneralId(Footman))),
        ["place card 0"] = new(_ => (new PlaceCardRequest { Id = 0, TileIndex = LandTile }, 0),
            ErrorCodeDef.ID_INVALID_ARGUMENT, "Card id cannot <= 0."),
        ["place off the grid"] = new(b => (new PlaceCardRequest { Id = b.GeneralCard(Footman), TileIndex = 999 }, 0),
            ErrorCodeDef.ID_NO_TILE_DATA, "No tile data in input index: 999"),
        ["place a tower general on land"] = new(b => (new PlaceCardRequest { Id = b.GeneralCard(Archer), TileIndex = LandTile }, 0),
            ErrorCodeDef.ID_GENERAL_CANNOT_PLACE_AT_TILE, "Cannot place at tile with flag: 1, deploy type: 2",
            (b, _, _) => Assert.Null(b.Contexts.logicThing.GetEntityWithGeneralId(Archer))),

        // Casting the ultimate skill.
        ["cast the ultimate"] = new(b => Id(new CastSkillRequest(), b.Place(b.GeneralCard(Footman), LandTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) => Assert.Equal(1, InputUtils.GetManualCastUltimateSkillTimes(b.Contexts))),
        ["cast on nothing"] = new(_ => Id(new CastSkillRequest(), 999_999),
            ErrorCodeDef.ID_ENTITY_NOT_FOUND, "Cast failed, entity not found: {id}"),
        ["cast without an ultimate"] = new(b => Id(new CastSkillRequest(), b.Place(b.DeviceCard(Box), LandTile)),
            ErrorCodeDef.ID_ENTITY_HAS_NO_ULTIMATE_CAST_ABILITY, "Entity does not have ultimate cast ability.",
            (b, _, _) => Assert.Equal(0, InputUtils.GetManualCastUltimateSkillTimes(b.Contexts))),
        ["cast without anger"] = new(b =>
            {
                // The general has to be placed first, because its ultimate is replaced on the
                // entity found by this id.
                ulong id = b.Place(b.GeneralCard(Footman), LandTile);
                // The case "cast the ultimate" shows that the footman's own ultimate can be cast
                // straight after placing. This one asks for 50 anger, which a general just placed
                // does not have, so the refusal comes from anger and not from a missing entity or
                // ability.
                Thing(b, id).ReplaceUltimateAbility(TestSkills.Conf(TestCasts.Skill("rage", skill => skill.BaseData.AngerRequireValue = 50), 103));
                return Id(new CastSkillRequest(), id);
            },
            ErrorCodeDef.ID_ANGER_NOT_SATISFIED, "Cast failed: AngerNotEnough",
            (b, _, _) => Assert.Equal(0, InputUtils.GetManualCastUltimateSkillTimes(b.Contexts))),

        // Revoking: devices always, generals by the level's forbidden ids unless the level script's cancel list allows them.
        ["revoke nothing"] = new(_ => Id(new RevokeGeneralRequest(), 999_999),
            ErrorCodeDef.ID_ENTITY_NOT_FOUND, "General not exist, id: {id}."),
        ["revoke a forbidden general"] = new(b => Id(new RevokeGeneralRequest(), b.Place(b.GeneralCard(Footman), LandTile)),
            ErrorCodeDef.ID_GENERAL_REVOKE_FORBIDDEN, "General revoke forbidden, id: {id}", (b, _, id) => Assert.False(Thing(b, id).isRevoked)),
        ["revoke a forbidden general on the cancel list"] = new(b =>
            {
                ulong id = b.Place(b.GeneralCard(Footman), LandTile);
                // The footman is the second id in the list, so a check that looked just at the
                // first entry would still refuse. Without this entity the same request is refused,
                // as the case above shows.
                b.Contexts.logicTimeline.CreateEntity().AddTimelineCanCancelGeneralGroup([12, Footman]);
                return Id(new RevokeGeneralRequest(), id);
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, id) => Assert.True(Thing(b, id).isRevoked)),
        ["revoke a general the level allows"] = new(b => Id(new RevokeGeneralRequest(), b.Place(b.GeneralCard(Archer), TowerTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, id) => Assert.True(Thing(b, id).isRevoked)),
        ["revoke a device"] = new(b => Id(new RevokeGeneralRequest(), b.Place(b.DeviceCard(Box), LandTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, id) => Assert.True(Thing(b, id).isRevoked)),
        ["revoke a card"] = new(b => Id(new RevokeGeneralRequest(), b.GeneralCard(Archer)),
            ErrorCodeDef.ID_GENERAL_REVOKE_FORBIDDEN, "General revoke forbidden, id: {id}"),

        // Power level-up.
        ["level up a general on the field"] = new(b => (new PowerLevelUpRequest { GeneralId = Footman }, b.Place(b.GeneralCard(Footman), LandTile)),
            ErrorCodeDef.ID_NO_ERROR, "", (b, respond, id) =>
            {
                var levelUp = (PowerLevelUpRespond)respond;
                // The first level-up answers with level 1, and the card in the answer must belong
                // to the same general as the request.
                Assert.Equal((Footman, 1, Footman), (levelUp.GeneralId, levelUp.Level, levelUp.Card!.GeneralId));
                // The stock stands at 10 when a level-up is refused and at 5 after one from the
                // hand. Here the footman was also placed, which takes another 4: 10 - 4 - 5 = 1. A
                // change to either cost in the test data moves this number.
                Assert.Equal((FixedPoint.FromInt(1), FixedPoint.FromInt(20)), (levelUp.DeploymentCostAvailable, levelUp.DeploymentCostMaximum));
                // The message carries the entity's id, not the general's, so it needs a general on
                // the field; the hand case below expects none.
                PowerLevelUpMessage message = Assert.Single(b.Messages.OfType<PowerLevelUpMessage>());
                Assert.Equal((id, 1), (message.Id, message.Level));
            }),
        ["level up a general in the hand"] = new(_ => (new PowerLevelUpRequest { GeneralId = Footman }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, respond, _) =>
            {
                Assert.Equal(1, ((PowerLevelUpRespond)respond).Level);
                // Nothing was placed here, so the level-up alone brings the stock from 10 to 5.
                Assert.Equal(FixedPoint.FromInt(5), ((PowerLevelUpRespond)respond).DeploymentCostAvailable);
                // With no entity on the field there is no id to report, so the level-up shows in
                // the answer but sends no message.
                Assert.Empty(b.Messages.OfType<PowerLevelUpMessage>());
            }),
        ["level up switched off"] = new(b =>
            {
                // The switch sits on an entity the new battle already has. It must be turned off
                // before the request is sent, as the processor looks at it while answering.
                BSPowerLevelUpUtils.GetGeneralLevelUpStateEntity(b.Contexts)!.isGeneralLevelUpEnabled = false;
                return (new PowerLevelUpRequest { GeneralId = Footman }, 0);
            },
            ErrorCodeDef.ID_POWER_LEVEL_UP_NOT_ENABLED, "Power level-up feature not enabled."),
        ["level up without a card"] = new(_ => (new PowerLevelUpRequest { GeneralId = 99 }, 0),
            ErrorCodeDef.ID_NO_CARD_DATA, "Card data not found, generalId: 99",
            (b, _, _) => Assert.Equal(FixedPoint.FromInt(10), Stocks(b.Contexts).deploymentCostAvailable.Value)),

        // Markers the level script waits on.
        ["mark a guide step"] = new(_ => (new MarkGuideAsFinishedRequest { GuideGroupId = 4, GuideId = 5 }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                // Single also proves that one request makes one flag entity and that the new
                // battle started with none.
                LogicTimelineEntity flag = Assert.Single(b.Contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TLGuideFinished).GetEntities());
                // Both ids must arrive unswapped, which is why they differ, and the flag must have
                // been given an entity id.
                Assert.Equal((4, 5, true), (flag.tLGuideData.GuideGroupId, flag.tLGuideData.GuideId, flag.hasId));
            }),
        ["mark an introduction camera"] = new(_ => (new MarkIntroduceCameraEndRequest { DeviceId = 0, GeneralId = 7 }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                LogicTimelineEntity flag = Assert.Single(b.Contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TLIntroduceCameraEnd).GetEntities());
                // The device id 0 is stored as it came, beside general 7; a zero in one field does
                // not stop the marker from being made.
                Assert.Equal((0, 7, true), (flag.tLIntroduceCameraData.DeviceId, flag.tLIntroduceCameraData.GeneralId, flag.hasId));
            }),
        ["answer a buff choice nobody offered"] = new(_ => (new SelectBuffOptionRequest { Guid = "none", BuffGroupId = -1, BuffId = -1 }, 0),
            ErrorCodeDef.ID_SELECT_BUFF_OPTION_FAILED, "Select buff option failed, guid: none"),
        ["answer a settled buff choice"] = new(b =>
            {
                // Stands in the timeline as a choice already made. The guid lets the request find
                // it, and the finished flag turns the answer into "already selected"; a guid that
                // matches nothing gets the failed answer of the case above.
                LogicTimelineEntity flag = b.Contexts.logicTimeline.CreateEntity();
                flag.AddTimelineNodeGuid("pick");
                flag.isTLBuffSelectFinished = true;
                return (new SelectBuffOptionRequest { Guid = "pick", BuffGroupId = 1, BuffId = 2 }, 0);
            },
            ErrorCodeDef.ID_BUFF_OPTION_ALREADY_SELECTED, "Buff options already selected, guid: pick"),

        // Quitting and automatic play.
        ["quit"] = new(_ => (new QuitBattleRequest(), 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                // The state is Ended as soon as the request is answered, before the battle runs
                // on.
                Assert.Equal((int)BattleStateDef.Ended, RuleBattle.State(b.Contexts).GetCurrentStateId());
                // The end message is looked for after running on, so this call must come before
                // the Single below.
                b.Run();
                BattleEndedMessage ended = Assert.Single(b.Messages.OfType<BattleEndedMessage>());
                Assert.Equal((BattleResultDef.Lose, BattleEndedReasonDef.Quit), (ended.result, ended.reason));
            }),
        ["quit without a battle state"] = new(b =>
            {
                // Takes the component away and leaves the rest of the battle standing, so the
                // processor's search for a battle state comes back with nothing.
                RuleBattle.State(b.Contexts).RemoveBattleState();
                return (new QuitBattleRequest(), 0);
            },
            ErrorCodeDef.ID_BATTLE_STATE_INVALID, "No battle state entity."),
        ["stop automatic play"] = new(b =>
            {
                // A new battle has no automatic play, as the next case shows, so the entity is
                // built by hand with the flag set and an empty command list.
                LogicInputEntity autoMode = b.Contexts.logicInput.CreateEntity();
                autoMode.isAutoMode = true;
                autoMode.AddAutoModeCommands([]);
                return (new StopAutoModeRequest(), 0);
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                // Found through its commands and not through the auto mode flag, since the flag is
                // what the request clears. The entity itself must outlive the stop.
                LogicInputEntity autoMode = Assert.Single(b.Contexts.logicInput.GetGroup(LogicInputMatcher.AutoModeCommands).GetEntities());
                Assert.False(autoMode.isAutoMode);
            }),
        ["stop automatic play that is off"] = new(_ => (new StopAutoModeRequest(), 0),
            ErrorCodeDef.ID_AUTO_MODE_NOT_RUNNING, "Auto mode is not running."),

        // Time scale: a stack of snaps under their numbers; the battle starts with snap 0 of scale 1.
        ["push a time scale"] = new(_ => (new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.FromInt(2) }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                // The stack keeps push order: the starting snap 0 at the bottom and the new snap 2
                // at the end. This is already so before the battle runs on.
                Assert.Equal([0, 2], Snaps(b).Select(snap => snap.Number));
                b.Run();
                // The clock is read after Run, because this checks that the top snap reaches the
                // clock and not just the list.
                Assert.Equal(FixedPoint.FromInt(2), ((ScalableClock)b.Contexts.GetClock()).TimeScale);
            }),
        ["push a time scale of 0"] = new(_ => (new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.Zero }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) => Assert.Equal(FixedPoint.Zero, Snaps(b)[^1].Value)),
        ["push a negative time scale"] = new(_ => (new UpdateTimeScaleRequest { Number = 2, Scale = -FixedPoint.Precision }, 0),
            ErrorCodeDef.ID_INVALID_TIMESCALE_SNAP_ID, "Time scale value must greater than 0.", (b, _, _) => Assert.Single(Snaps(b))),
        ["push a number twice"] = new(b =>
            {
                // The first push must succeed, or the second would not be a duplicate. It uses
                // scale 1 and the second 0.5, so the check on the last snap can tell that the
                // refused push changed nothing.
                Assert.True(b.Send(new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.One }).Result);
                return (new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.Half }, 0);
            },
            ErrorCodeDef.ID_TIMESCALE_SNAP_EXIST, "Time scale snap with number $2 already exist!", (b, _, _) => Assert.Equal(FixedPoint.One, Snaps(b)[^1].Value)),
        ["push without snaps"] = new(b =>
            {
                // Removes the whole component, which differs from an empty stack: popping the only
                // snap leaves an empty list that can still be read.
                RuleBattle.State(b.Contexts).RemovePVETimeScaleSnaps();
                return (new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.One }, 0);
            },
            ErrorCodeDef.ID_NO_TIMESCALE_SNAP_DATA, "No time scale snaps."),
        ["pop a time scale"] = new(b =>
            {
                // Builds the stack 0, 2, 3 with scales 1, 2 and 0.5. Popping 3 leaves 2 on top, so
                // a scale of 2 is expected; falling back to the starting scale would give 1 and
                // fail.
                Assert.True(b.Send(new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.FromInt(2) }).Result);
                Assert.True(b.Send(new UpdateTimeScaleRequest { Number = 3, Scale = FixedPoint.Half }).Result);
                return (new ResetTimeScaleRequest { Number = 3 }, 0);
            },
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) =>
            {
                // The scale pushed before the popped one rules again.
                b.Run();
                Assert.Equal(FixedPoint.FromInt(2), ((ScalableClock)b.Contexts.GetClock()).TimeScale);
                // The pushes may have sent messages of this type too, so the last one is the one
                // to compare.
                Assert.Equal(FixedPoint.FromInt(2), b.Messages.OfType<BattlePVETimeScaledMessage>().Last().Scale);
            }),
        ["pop the only snap"] = new(_ => (new ResetTimeScaleRequest { Number = 0 }, 0),
            ErrorCodeDef.ID_NO_ERROR, "", (b, _, _) => Assert.Empty(Snaps(b))),
        ["pop a number not pushed"] = new(_ => (new ResetTimeScaleRequest { Number = 5 }, 0),
            ErrorCodeDef.ID_NO_TIMESCALE_SNAP_DATA, "No time scale snap found with number: 5"),
        ["pop without snaps"] = new(b =>
            {
                // The text matches that of a push without snaps but the code differs:
                // ID_NO_FIELD_DATA here, ID_NO_TIMESCALE_SNAP_DATA there.
                RuleBattle.State(b.Contexts).RemovePVETimeScaleSnaps();
                return (new ResetTimeScaleRequest { Number = 0 }, 0);
            },
            ErrorCodeDef.ID_NO_FIELD_DATA, "No time scale snaps."),
    };

    /// <summary>
    /// Hands out just the names, as strings can be listed and serialized by the test runner while
    /// the delegates in a case cannot.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_request_is_answered_with_its_code_and_message(string name)
    {
        Case test = Cases[name];
        // Each case gets its own battle, so a removed component or a spent stock cannot reach
        // another case.
        var battle = new ProcessorBattle();
        (BattleRequest request, ulong id) = test.Arrange(battle);
        BattleRespond respond = battle.Send(request);
        // Must come before the check, which searches battle.Messages for what the request sent.
        battle.Messages.AddRange(LogicBattles.Drain(battle.Controller));

        // The id is known only once the case is arranged, so it is filled in here. Cases that
        // return 0 have no placeholder and their text stays as written.
        AssertAnswer(respond, test.Code, test.Message.Replace("{id}", Text(id), StringComparison.Ordinal));

        test.Then?.Invoke(battle, respond, id);
    }

    [Fact]
    public void The_forbidden_revoke_ids_are_read_once_per_request_and_a_piece_that_is_no_number_is_logged()
    {
        // The ids are swapped in after the footman is placed, so that reading them falls to the
        // revoke requests and not to the building of the battle.
        var battle = new ProcessorBattle(rules => rules.Level.BaseData.CannotCancelGeneralIds = "");
        ulong footman = battle.Place(battle.GeneralCard(Footman), LandTile);
        battle.Contexts.GetLevelData().BaseData!.CannotCancelGeneralIds = ForbiddenIds;
        // Opened after the placement, so errors logged earlier are not counted.
        using var capture = new LogCapture(LogLevelDef.Debug);
        // The text holds a piece that cannot be parsed, yet the footman is still refused: a bad
        // piece does not void the others.
        Assert.Equal(ErrorCodeDef.ID_GENERAL_REVOKE_FORBIDDEN, battle.Send(new RevokeGeneralRequest { Id = footman }).ErrorCode);
        // Exactly one matching error is allowed, so parsing the same text twice within a request
        // would fail here.
        Assert.Single(capture.Errors("BattleLogic/Thing"), error => error.Contains("Parse general id failed: " + ForbiddenIds, StringComparison.Ordinal));

        // The refused footman is still on the field, so the same id can be sent again. Its success
        // shows the second request went by the present text and not by ids kept from the first.
        battle.Contexts.GetLevelData().BaseData!.CannotCancelGeneralIds = "";
        Assert.True(battle.Send(new RevokeGeneralRequest { Id = footman }).Result);
    }

    /// <summary>
    /// Sets the id on the request and returns it beside it, so the expected text and the check use
    /// the same id. Just the two types below are handled; another type would pass through with its
    /// id unset, so add a case for it.
    /// </summary>
    private static (BattleRequest, ulong) Id(BattleRequest request, ulong id)
    {
        switch (request)
        {
            case CastSkillRequest cast:
                cast.Id = id;
                break;
            case RevokeGeneralRequest revoke:
                revoke.Id = id;
                break;
        }

        return (request, id);
    }

    /// <summary>
    /// A missing entity is not reported here; the null surfaces where the caller reads a member.
    /// </summary>
    private static LogicThingEntity Thing(ProcessorBattle battle, ulong id) => battle.Contexts.logicThing.GetEntityWithId(id)!;

    /// <summary>
    /// Ordered from oldest to newest, so [^1] is the snap pushed last. The battle state must still
    /// have the component.
    /// </summary>
    private static List<PVETimeScaleSnap> Snaps(ProcessorBattle battle) => RuleBattle.State(battle.Contexts).pVETimeScaleSnaps.Value;
}
