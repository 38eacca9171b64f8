/*
 * Checks the contract between battle requests, the responds they own, and the table that creates
 * requests by name. Reflection over the request assembly supplies the full set of concrete
 * classes, which is held against fixed counts, a naming rule and the recordable table. Other tests
 * follow a respond through its life: it is created with the request, polled through the enumerator
 * from Receive, and finished by Send, possibly on another thread. The last class covers creation
 * from full names.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Command.Responds.GMs;
using Battle.Com.Context.Records;
using Battle.Interface;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class RequestTests
{
    /// <summary>
    /// Abstract bases are left out because the tests instantiate each type found, which also means
    /// that a new request class needs a public parameterless constructor.
    /// </summary>
    private static readonly Type[] RequestTypes = typeof(BattleRequest).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(BattleRequest).IsAssignableFrom(t)).ToArray();

    [Fact]
    public void EveryRequestMakesItsOwnRespondOnce()
    {
        // The counts are pinned so that adding or removing a request class fails until this
        // contract is updated on purpose.
        Assert.Equal(32, RequestTypes.Length);
        Assert.Equal(11, RequestTypes.Count(t => typeof(IRecordableRequest).IsAssignableFrom(t)));
        Assert.Equal(10, RequestTypes.Count(t => t.Namespace == "Battle.Com.Context.Command.Requests.GMs"));
        foreach (var type in RequestTypes)
        {
            var request = (IBattleRequest)Activator.CreateInstance(type)!;
            var respond = request.GetRespond();
            // The respond belongs to its request: repeated calls return the same instance, so the
            // side that completes it and the side that waits meet on one object.
            Assert.Same(respond, request.GetRespond());
            // Pairs are matched by name, for example CastSkillRequest with CastSkillRespond, so a
            // respond class must follow its request's name.
            Assert.Equal(type.Name.Replace("Request", "Respond", StringComparison.Ordinal), respond.GetType().Name);
        }

        // Both sides are sorted first, so only membership matters here: a class marked
        // IRecordableRequest but absent from the table fails, as does the reverse.
        Assert.Equal(RecordableRequests.TypeNames.Order(),
            RequestTypes.Where(t => typeof(IRecordableRequest).IsAssignableFrom(t)).Select(t => t.FullName!).Order());
    }

    [Fact]
    public void FreshRespondWaitsUntilSent()
    {
        var respond = new CastSkillRequest().GetRespond();
        var typed = Assert.IsType<CastSkillRespond>(respond);
        Assert.False(respond.Result);
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, typed.ErrorCode);
        Assert.Null(respond.ErrorMessage);
        Assert.Null(typed.ErrorMessageArgs1);
        var wait = respond.Receive();
        // Receive returns one shared enumerator, so asking again does not start a second wait.
        Assert.Same(wait, respond.Receive());
        // MoveNext answers true while the respond is unsent, with a null Current, and turns false
        // once Send has run. That makes it a poll which a caller repeats until it ends.
        Assert.True(wait.MoveNext());
        Assert.True(wait.MoveNext());
        Assert.Null(wait.Current);
        typed.Send();
        Assert.False(wait.MoveNext());

        var other = new QuitBattleRequest().GetRespond().Receive();
        // Reset ends the wait rather than rewinding it: MoveNext is false afterwards although
        // nothing was sent.
        other.Reset();
        Assert.False(other.MoveNext());
    }

    /// <summary>
    /// The worker fills the respond and then calls Send; once the waiting thread sees the wait end,
    /// it must also see each value written before. It is repeated 200 times because an ordering
    /// fault would show only now and then.
    /// </summary>
    [Fact]
    public void RespondCompletedOnAWorkerIsSeenWholeOnTheWaitingThread()
    {
        for (var round = 0; round < 200; round++)
        {
            var respond = (PowerLevelUpRespond)new PowerLevelUpRequest().GetRespond();
            // The lambda captures the loop variable itself, not a copy. It reads it only before
            // Send, and the loop cannot move on until the wait has ended, so the value holds for
            // the whole round.
            var worker = new Thread(() =>
            {
                respond.GeneralId = round;
                respond.Level = round + 1;
                respond.DeploymentCostAvailable = new FixedPoint(round);
                respond.ErrorMessage = "m" + round;
                respond.Result = true;
                respond.Send();
            });
            worker.Start();
            var wait = respond.Receive();
            while (wait.MoveNext())
            {
                Thread.SpinWait(10);
            }

            Assert.True(respond.Result);
            Assert.Equal((round, round + 1), (respond.GeneralId, respond.Level));
            Assert.Equal(new FixedPoint(round), respond.DeploymentCostAvailable);
            Assert.Equal("m" + round, respond.ErrorMessage);
            // Join comes after the checks on purpose of the test: joining earlier would itself
            // synchronize the two threads and hide a missing guarantee in Send and MoveNext.
            worker.Join();
        }
    }

    [Fact]
    public void DerivedRespondsStandInForTheirBases()
    {
        Assert.IsAssignableFrom<RetrieveEntityByPositionRespond>(new RetrieveDeviceByDeviceIdRequest().GetRespond());
        Assert.IsAssignableFrom<RetrieveGeneralRespond>(new RetrieveGeneralByGeneralIdRequest().GetRespond());
        // Collections on a new respond start out empty, not null, so a reader may enumerate them
        // before anything was filled in.
        Assert.Empty(((RetrieveEntitiesByPositionRespond)new RetrieveEntitiesByPositionRequest().GetRespond()).Entities);
        Assert.Empty(((RetrieveGroundTilesRespond)new RetrieveGroundTilesRequest().GetRespond()).Ids);
        Assert.Empty(((RetrieveOccupiedTilesRespond)new RetrieveOccupiedTilesRequest().GetRespond()).TileIndexes);
        var statistics = (GMBattleStatisticsInfoRespond)new GMBattleStatisticsInfoRequest().GetRespond();
        Assert.NotNull(statistics.EntityInfos);
        Assert.Empty(statistics.EntityInfos);
        Assert.IsType<GMExportBattleCommandsRespond>(new GMExportBattleCommandsRequest().GetRespond());
    }
}

public class RequestCatalogueTests
{
    [Fact]
    public void RequestsAreMadeFromTheFixedTableByFullName()
    {
        Assert.Equal(32, BattleRequests.TypeNames.Count);
        foreach (var name in BattleRequests.TypeNames)
        {
            var request = BattleRequests.Create(name);
            Assert.Equal(name, request!.GetType().FullName);
            // Two creations under one name must not share a respond, or completing one request
            // would also complete the other.
            Assert.NotSame(request.GetRespond(), BattleRequests.Create(name)!.GetRespond());
        }

        Assert.IsType<PlaceCardRequest>(BattleRequests.Create("Battle.Com.Context.Command.Requests.PlaceCardRequest"));
        // Only exact full names from the table are accepted. A real type outside it, an
        // assembly-qualified name and a lower-case name each give null instead of an exception, so
        // callers have to check the result.
        Assert.Null(BattleRequests.Create("System.Object"));
        Assert.Null(BattleRequests.Create("Battle.Com.Context.Command.Requests.PlaceCardRequest, Quarn.Battle.Com"));
        Assert.Null(BattleRequests.Create("battle.com.context.command.requests.placecardrequest"));
    }
}
