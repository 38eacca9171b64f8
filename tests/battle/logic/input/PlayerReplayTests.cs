using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using Battle.Logic.BattleState;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Input.Tests;

public class PlayerReplayTests
{
    private const int Frames = 60;

    private sealed record Run(List<(string?, string?, int)> Records, string Sample, int State, string CommandsData);

    /// <summary>
    /// Plays the battle for <see cref="Frames"/> frames, polling before each; live, the player places the footman,
    /// speeds the battle up, levels the footman up, casts, slows down again and quits.
    /// </summary>
    private static Run Play(string? replay)
    {
        var battle = new ProcessorBattle(autoModeCommands: replay);
        LogicContexts contexts = battle.Contexts;
        for (int frame = 0; frame < Frames; frame++)
        {
            BattleRequest? request = replay != null ? null : contexts.GetFrameCounter().FrameIndex switch
            {
                3 => new PlaceCardRequest { Id = battle.GeneralCard(Footman), TileIndex = LandTile, Rotation = new FixedPoint(90) },
                5 => new UpdateTimeScaleRequest { Number = 2, Scale = FixedPoint.FromRaw(6442450944L) },
                8 => new PowerLevelUpRequest { GeneralId = Footman },
                10 => new CastSkillRequest { Id = contexts.logicThing.GetEntityWithGeneralId(Footman)!.id.Value },
                20 => new ResetTimeScaleRequest { Number = 2 },
                40 => new QuitBattleRequest(),
                _ => null,
            };
            if (request != null)
            {
                battle.Controller.EnqueueRequest(request);
            }

            battle.Controller.Poll();
            Assert.True(request == null || ((BattleRespond)request.GetRespond()).Result, request?.GetType().Name);
            battle.Run();
        }

        CommandRecords records = InputUtils.GetCommandRecords(contexts);
        return new Run(records.Records.Select(record => (record.TypeName, record.RequestData, record.FrameIndex)).ToList(),
            battle.Controller.TakeSample(), RuleBattle.State(contexts).GetCurrentStateId(), CommandsText(records));
    }

    private static string CommandsText(CommandRecords records) => Convert.ToBase64String(Google.Protobuf.MessageExtensions.ToByteArray(records.ExportPbData()));

    [Fact]
    public void Time_scale_level_up_and_quit_are_recorded_and_a_replay_repeats_the_battle()
    {
        Run live = Play(null);
        Assert.Equal(
            ["PlaceCardRequest", "UpdateTimeScaleRequest", "PowerLevelUpRequest", "CastSkillRequest", "ResetTimeScaleRequest", "QuitBattleRequest"],
            live.Records.Select(record => record.Item1![(record.Item1!.LastIndexOf('.') + 1)..]));
        Assert.Equal([3, 5, 8, 10, 20, 40], live.Records.Select(record => record.Item3));
        Assert.Equal((int)BattleStateDef.Ended, live.State);

        Run replay = Play(live.CommandsData);
        Assert.Equal(live.Records, replay.Records);
        Assert.Equal(live.Sample, replay.Sample);
        Assert.Equal(live.State, replay.State);
    }
}
