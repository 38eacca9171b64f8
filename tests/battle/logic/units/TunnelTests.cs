using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message;
using Battle.Interface;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Behaviour.State.Tunnel;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Battle.Logic.Units.Tests.MovementTests;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Passages through path tunnels: in at an entrance, parked off the field, out at the next point; frames of 100 ms.</summary>
public class TunnelTests
{
    // A strip of six width-2 tiles along x; tile i has its centre at (2i + 1, 0, 1).
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.Build(0f, 0f, 2f, 6, 1));

    private LogicContexts Contexts => _controller.Contexts;

    private static readonly FixedVector Parking = FixedVector.FromFloat(-9999f, -9999f, -9999f);

    [Fact]
    public void A_walker_goes_in_at_the_entrance_and_comes_out_at_the_next_point_once_the_stay_has_passed()
    {
        LogicThingEntity monster = Walker([Point(0), Point(1, stay: 1500, tunnel: true), Point(2), Point(3)]);
        List<IBattleMessage> entering = RunUntil(() => monster.isInTunnel);
        ThingEnterTunnelMessage enter = Assert.Single(entering.OfType<ThingEnterTunnelMessage>());
        Assert.Equal(Parking, enter.Position);
        Assert.Equal(Parking, monster.position.Value);
        FixedPoint enteredAt = monster.enterTunnelTime.Value;
        Assert.Equal(Contexts.GetClock().GetTime(), enteredAt);
        Assert.Equal((0, 1, 0), (monster.castableRef.Value, monster.idlableRef.Value, monster.movableRef.Value + 1)); // the stay holds Move too

        List<IBattleMessage> leaving = RunUntil(() => !monster.isInTunnel);
        Assert.True(Contexts.GetClock().GetTime() - enteredAt >= FixedPoint.FromFloat(1.5f));
        Assert.True(Contexts.GetClock().GetTime() - Contexts.GetClock().GetDelta() - enteredAt < FixedPoint.FromFloat(1.5f));
        IBattleMessage[] order = leaving.Where(m => m is ThingExitTunnelMessage or ThingEnterIdleMessage).ToArray();
        Assert.Equal(Centre(2), Assert.IsType<ThingExitTunnelMessage>(order[0]).Position);
        Assert.IsType<ThingEnterIdleMessage>(order[1]);
        Assert.Equal(Centre(2), monster.position.Value);
        Assert.Equal((2, 3), (monster.moveCurrentPathPointIndex.Value, monster.moveNextPathPointIndex.Value));
        Assert.False(monster.hasEnterTunnelTime);

        // It walks on to the end of its path.
        RunUntil(() => monster.isMoveSpecifiedPathFinished);
        Assert.False(monster.isDead);
    }

    [Fact]
    public void A_passage_without_a_stay_goes_in_and_out_in_one_frame_and_two_entrances_in_a_row_take_two_frames()
    {
        LogicThingEntity quick = Traveller([Point(0, tunnel: true), Point(1)]);
        LogicThingEntity twice = Traveller([Point(0, tunnel: true), Point(1, tunnel: true), Point(2)]);
        List<IBattleMessage> first = Frame();
        Assert.Equal(2, first.OfType<ThingEnterTunnelMessage>().Count());
        Assert.Equal([quick.id.Value, twice.id.Value], first.OfType<ThingExitTunnelMessage>().Select(m => m.Id));
        Assert.Equal(Centre(1), quick.position.Value);
        Assert.Equal(Centre(1), twice.position.Value);

        List<IBattleMessage> second = Frame();
        Assert.Equal(twice.id.Value, Assert.Single(second.OfType<ThingExitTunnelMessage>()).Id);
        Assert.Equal(Centre(2), twice.position.Value);
    }

    [Fact]
    public void A_point_that_is_no_entrance_or_an_entrance_with_no_point_after_it_leads_into_no_tunnel()
    {
        LogicThingEntity plain = Traveller([Point(0), Point(1)]);
        LogicThingEntity deadEnd = Traveller([Point(0, tunnel: true)]);
        deadEnd.ReplaceMoveNextPathPointIndex(1);
        using var capture = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);
        Assert.Empty(Frame().OfType<ThingEnterTunnelMessage>());
        Assert.False(plain.isInTunnel || deadEnd.isInTunnel);
        Assert.True(capture.Contains("Tunnel entrance without a following path point"));
    }

    public static TheoryData<string, LevelPathTile> ExitPoints => new()
    {
        { "a plain point", Point(2) },
        { "a point with a stay", Point(2, stay: 500) },
        { "another entrance", Point(2, tunnel: true) },
    };

    [Theory]
    [MemberData(nameof(ExitPoints))]
    public void A_control_taking_over_in_the_tunnel_brings_the_unit_out_at_the_next_point_which_it_reaches_once_the_control_is_gone(string name,
        LevelPathTile exit)
    {
        LogicThingEntity monster = Walker([Point(0), Point(1, stay: 1500, tunnel: true), exit, Point(3)]);
        RunUntil(() => monster.isInTunnel);
        LogicBattles.Drain(_controller);

        OutOfControlStateContext stun = Contexts.ObjectPool<OutOfControlStateContext>().Get();
        stun.OutOfControlType = ThingOutOfControlType.Stun;
        Assert.True(monster.OutOfControl(Contexts, stun));
        monster.AddStunning(new EffectData());

        Assert.Equal(Centre(2), Assert.Single(LogicBattles.Drain(_controller).OfType<ThingExitTunnelMessage>()).Position);
        Assert.Equal(Centre(2), monster.position.Value);
        Assert.False(monster.hasEnterTunnelTime);

        // Off the field without the tunnel flag, the field's off-grid rule would kill it in the next frame. While the
        // control lasts, the point it came out at neither holds it for a stay nor takes it into a tunnel.
        for (int n = 0; n < 5; n++)
        {
            Assert.Empty(Frame().OfType<ThingEnterTunnelMessage>());
            Assert.Equal((int)BehaviourType.OutOfControl, monster.GetCurrentStateId());
            Assert.Equal(Centre(2), monster.position.Value);
        }

        Assert.False(monster.isDead, name);

        // Once the control goes, the point is reached as on any walk (its stay or its tunnel included), and the unit
        // walks on along the rest of its path.
        monster.RemoveStunning();
        List<IBattleMessage> after = RunUntil(() => monster.isMoveSpecifiedPathFinished);
        Assert.Equal(exit.StayMilliseconds > 0, after.OfType<ThingStayTileChangedMessage>().Any(m => m.IsEnterStay && m.TileIndex == 2));
        Assert.Equal(exit.TunnelEntrance, after.OfType<ThingEnterTunnelMessage>().Any());
        Assert.False(monster.isDead);
        Assert.True((monster.position.Value - Centre(3)).magnitude < FixedPoint.Half);
    }

    [Fact]
    public void A_unit_that_dies_in_the_tunnel_dies_at_the_next_point()
    {
        LogicThingEntity monster = Traveller([Point(0, stay: 1500, tunnel: true), Point(1, tunnel: true), Point(2)]);
        Frame();
        Assert.True(monster.isInTunnel);

        monster.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        List<IBattleMessage> messages = Frame();
        Assert.Equal(Centre(1), Assert.Single(messages.OfType<ThingExitTunnelMessage>()).Position);
        Assert.Equal(DeadReason.Unknown, Assert.Single(messages.OfType<ThingEnterDeadMessage>()).Reason);
        Assert.Equal(Centre(1), monster.position.Value);
        Assert.False(monster.hasEnterTunnelTime);

        // Dead at an entrance, it stays dead there rather than being taken into that tunnel.
        for (int n = 0; n < 3; n++)
        {
            Assert.Empty(Frame().OfType<ThingEnterTunnelMessage>());
            Assert.Equal((int)BehaviourType.Dead, monster.GetCurrentStateId());
            Assert.Equal(Centre(1), monster.position.Value);
        }
    }

    [Fact]
    public void A_second_request_in_the_tunnel_changes_nothing_and_the_unit_may_neither_cast_nor_move_there()
    {
        LogicThingEntity monster = Traveller([Point(0, stay: 1500, tunnel: true), Point(1), Point(2)]);
        Frame();
        InTunnelStateContext other = Contexts.ObjectPool<InTunnelStateContext>().Get();
        other.ExitTunnelTileIndex = 2;
        Assert.True(monster.Tunnel(Contexts, other));
        Assert.False(monster.IsCastable() || monster.IsMovable());

        Assert.True(monster.Idle(Contexts, false));
        Assert.Equal(Centre(1), Assert.Single(LogicBattles.Drain(_controller).OfType<ThingExitTunnelMessage>()).Position);
        Assert.Equal(Centre(1), monster.position.Value);
    }

    /// <summary>A monster on tile 0 that walks the path at 2 units a second.</summary>
    private LogicThingEntity Walker(List<LevelPathTile> path)
    {
        LogicThingEntity monster = Monster(Contexts, Centre(0));
        monster.ReplaceMoveSpeed(FixedPoint.FromInt(200));
        monster.isContinueMoving = true;
        monster.Idle(Contexts, false);
        monster.UpdateThingMovePath(Contexts, path);
        return monster;
    }

    /// <summary>A monster standing on the first point of the path, which it has just reached: the tunnel check sees it in the next frame.</summary>
    private LogicThingEntity Traveller(List<LevelPathTile> path)
    {
        LogicThingEntity monster = Monster(Contexts, Centre(path[0].TileIndex));
        monster.Idle(Contexts, false);
        monster.ReplaceMoveSpecifiedPath(path);
        monster.ReplaceMoveNextPathPointIndex(1);
        monster.ReplaceMoveCurrentPathPointIndex(0);
        return monster;
    }

    /// <summary>Frames until the condition holds (at most 200); the messages of those frames.</summary>
    private List<IBattleMessage> RunUntil(Func<bool> done)
    {
        var messages = new List<IBattleMessage>();
        for (int n = 0; n < 200 && !done(); n++)
        {
            messages.AddRange(Frame());
        }

        Assert.True(done());
        return messages;
    }

    private List<IBattleMessage> Frame()
    {
        _controller.EnterFrame();
        return LogicBattles.Drain(_controller);
    }
}
