using Battle.Com.Constants;
using Battle.Com.Context.Message.Timeline;
using Battle.Interface;
using Battle.Logic;
using Battle.Logic.Base;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// A PVE battle whose level runs a given root node as its script; by default on the 6 × 10 grid, where path 1 walks
/// tiles 0, 6, 12, 18 and path 2 is tile 3 alone, and monster 101 and device 201 (enemy) are in the sheets. Frames
/// last 100 ms. The fighting state hands the script over in frame 1, so the root is launched in frame 2.
/// </summary>
internal sealed class ScriptBattle
{
    public const int Monster = 101;
    public const int Device = 201;

    private readonly List<IBattleMessage> _messages = [];

    public ScriptBattle(LevelTimelineNode root, Action<RuleBattle>? configure = null)
        : this(ScriptRules(), root, configure)
    {
    }

    /// <summary>The battle that <paramref name="rules"/> describe, with <paramref name="root"/> as its level's script.</summary>
    public ScriptBattle(RuleBattle rules, LevelTimelineNode root, Action<RuleBattle>? configure = null)
    {
        rules.Level.TimelineData.TimelineRoot = root;
        configure?.Invoke(rules);
        Controller = rules.Create();
    }

    private static RuleBattle ScriptRules()
    {
        var battle = new RuleBattle { Grid = TileGrids.SixByTen(tile => tile == 5 ? 2 : 1) };
        battle.Level.PathData = new LevelPathData
        {
            Paths =
            {
                new LevelPath { PathCode = 1, PathTiles = { Tile(0), Tile(6), Tile(12), Tile(18) } },
                new LevelPath { PathCode = 2, PathTiles = { Tile(3) } },
            },
        };
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = Monster, MonsterType = 3, HP = 100 });
        battle.Devices.Add(new BattleDeviceConf_Device_Record { DeviceId = Device, CampType = (int)CampType.Enemy, HP = 50 });
        return battle;
    }

    public LogicController Controller { get; }

    public LogicContexts Contexts => Controller.Contexts;

    /// <summary>Every message queued so far, in queue order.</summary>
    public List<IBattleMessage> Messages
    {
        get
        {
            _messages.AddRange(LogicBattles.Drain(Controller));
            return _messages;
        }
    }

    /// <summary>Drops the messages queued so far.</summary>
    public void Forget()
    {
        _ = Messages;
        _messages.Clear();
    }

    /// <summary>The frames of the messages of type <typeparamref name="T"/> so far, in queue order.</summary>
    public int[] MessageFrames<T>() where T : IBattleMessage => Messages.OfType<T>().Select(m => m.FrameIndex).ToArray();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Controller.EnterFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="frame"/> has been run.</summary>
    public void RunTo(int frame) => Frames(frame - Contexts.GetFrameCounter().FrameIndex);

    /// <summary>The frame in which each node of the given Guid started, completed (or -1 when it did not).</summary>
    public (int Started, int Completed) FramesOf(string guid) =>
        (FrameOf<TimelineNodeStartedMessage>(guid), FrameOf<TimelineNodeCompletedMessage>(guid));

    public int FrameOf<T>(string guid) where T : TimelineNodeMessageBase<T> =>
        Messages.OfType<T>().Where(m => m.NodeData!.Guid == guid).Select(m => m.FrameIndex).DefaultIfEmpty(-1).Single();

    /// <summary>The script's monsters that exist, in the order of their ids.</summary>
    public LogicThingEntity[] ScriptMonsters() =>
        Contexts.logicThing.GetEntities().Where(t => t.isTimelineMonster).OrderBy(t => t.id.Value).ToArray();

    public LogicTimelineEntity? Node(string guid) =>
        Contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TimelineNode).GetEntities().SingleOrDefault(n => n.timelineNode.NodeData.Guid == guid);

    /// <summary>What the guide request leaves when the player finished a guide step: a flag entity that stays.</summary>
    public void FinishGuide(int guideGroupId, int guideId)
    {
        LogicTimelineEntity flag = Contexts.logicTimeline.CreateEntity();
        flag.AddId(Contexts.GetIndependentId());
        flag.AddTLGuideData(guideGroupId, guideId);
        flag.isTLGuideFinished = true;
    }

    /// <summary>What the camera request leaves when an introduction ended: a flag entity that stays.</summary>
    public void EndIntroduceCamera(int deviceId, int generalId)
    {
        LogicTimelineEntity flag = Contexts.logicTimeline.CreateEntity();
        flag.AddId(Contexts.GetIndependentId());
        flag.AddTLIntroduceCameraData(deviceId, generalId);
        flag.isTLIntroduceCameraEnd = true;
    }

    public static SummonMonsterEventNode Summon(string guid, int pathId = 1, int bornIndex = 0) =>
        new() { Guid = guid, MonsterId = Monster, PathId = pathId, BornIndex = bornIndex };

    private static LevelPathTile Tile(int index) => new() { TileIndex = index };
}
