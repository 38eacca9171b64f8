using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Base;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Timeline.System;

/// <summary>
/// Shows the player the paths the coming monsters will walk: each hinted level path, searched around the blocks now
/// on the field, goes to the client in one message per node, in the order of the hints. A hint naming a path the
/// level lacks fails the node and sends nothing; before the field has path data the nodes wait.
/// </summary>
public sealed class ProcessShowPathHintEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.ShowPathHintEventNode))
{
    private LevelPathData _pathData = null!;

    // What the battle's messages carry that the system made: kept to the battle's end, then given on to later battles.
    private readonly HintCopies _copies = new();

    protected override bool BeginPass()
    {
        LevelPathData? pathData = FieldPathUtils.GetFieldPathData(Contexts);
        if (pathData == null)
        {
            Contexts.LogError(LogTagDef.TimelineTag, "Process show path hint event, but path data not exist!");
            return false;
        }

        _pathData = pathData;
        return true;
    }

    protected override void Process(LogicTimelineEntity node)
    {
        ShowPathHintNode data = node.showPathHintEventNode.NodeData;
        List<LevelPath> paths = Contexts.ListPool<LevelPath>().Get();
        for (int i = 0; i < data.PathHints.Count; i++)
        {
            int pathCode = data.PathHints[i].Id;
            LevelPath? path = FindPath(pathCode);
            if (path == null)
            {
                Contexts.LogError(LogTagDef.TimelineTag, "Path not found, path code: {0}", pathCode);
                ReturnUnsent(paths);
                node.Error(Contexts);
                return;
            }

            paths.Add(ValidatePath(path));
        }

        SendShowPathHintMessage(data, HandOver(paths));
        node.Complete(Contexts);
    }

    /// <summary>
    /// The list of paths to send, made of lists the message can keep: the client is never asked to hand what it is
    /// sent back, so a pooled list sent with the message would be lost to the pool, and a later get would make a
    /// new one in its place. The message gets a list of its own, and each searched copy a tile list of its own, each
    /// holding just its entries in the same order (lists the battle keeps to its end, see <see cref="HintCopies"/>);
    /// the pooled lists go back onto the pool's shelves without counting as returned
    /// (<see cref="nLoom.Core.ObjectPools.SizedListPool{T}.Discard"/>), so the storage sizes the pools hand out
    /// afterwards are those they would hand out had the lists gone with the message.
    /// </summary>
    private List<LevelPath> HandOver(List<LevelPath> paths)
    {
        List<LevelPath> sent = _copies.PathList();
        for (int i = 0; i < paths.Count; i++)
        {
            LevelPath path = paths[i];
            if (!ReferenceEquals(path, FindPath(path.PathCode)))
            {
                List<LevelPathTile> pooled = path.PathTiles;
                List<LevelPathTile> own = _copies.TileList();
                own.AddRange(pooled);
                path.PathTiles = own;
                Contexts.ListPool<LevelPathTile>().Discard(pooled);
            }

            sent.Add(path);
        }

        Contexts.ListPool<LevelPath>().Discard(paths);
        return sent;
    }

    protected override void OnEndBattle() => _copies.GiveOn();

    /// <summary>
    /// The path to show for an authored one: itself when it has no tiles, else a path as new (one the battle keeps to
    /// its end, see <see cref="HintCopies"/>) of the same code and comment whose tiles go around the blocks from its
    /// first tile on. The authored path is never changed.
    /// </summary>
    public LevelPath ValidatePath(LevelPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.PathTiles.Count == 0)
        {
            return path;
        }

        // Sent, the tiles go to the client in a list of the message's own (HandOver); unsent, the list goes back.
        List<LevelPathTile> tiles = Contexts.ListPool<LevelPathTile>().Get();
        FieldPathUtils.ValidateAndSearchPathIfBlocked(Contexts, path.PathTiles, ref tiles, 0, path.PathTiles[0].TileIndex);
        return _copies.Path(path.PathCode, path.Comment, tiles);
    }

    /// <summary>Sends the paths to the client; the message owns the list from here on.</summary>
    public void SendShowPathHintMessage(ShowPathHintNode nodeData, List<LevelPath> levelPaths)
    {
        TLShowPathHintMessage message = Contexts.ObjectPool<TLShowPathHintMessage>().Get();
        message.NodeData = nodeData;
        message.Paths = levelPaths;
        Contexts.SendMessage(message);
    }

    /// <summary>
    /// Hands back the lists of a message that is not sent: the tile lists of the searched copies, then the list of
    /// paths. A path without tiles is the authored one itself, and its list stays with the level.
    /// </summary>
    private void ReturnUnsent(List<LevelPath> paths)
    {
        for (int i = 0; i < paths.Count; i++)
        {
            if (!ReferenceEquals(paths[i], FindPath(paths[i].PathCode)))
            {
                Contexts.ListPool<LevelPathTile>().Return(paths[i].PathTiles);
            }
        }

        Contexts.ListPool<LevelPath>().Return(paths);
    }

    private LevelPath? FindPath(int pathCode)
    {
        List<LevelPath> paths = _pathData.Paths;
        for (int i = 0; i < paths.Count; i++)
        {
            if (paths[i].PathCode == pathCode)
            {
                return paths[i];
            }
        }

        return null;
    }
}

/// <summary>
/// The paths, lists of paths and tile lists that one battle's path hints made for their messages, kept by the battle
/// to its end and then given on, emptied, to later battles' hints: a battle made them anew for each hint. They are
/// given on only at the tear-down, when no reader of the battle's messages is left (the runner routes every message
/// before it ends the battle, the client stops its view frames first), and a path given on holds nothing of the
/// battle (no code, comment or tiles); the lists go to the kept lists (<see cref="KeptLists{T}"/>). Only what they
/// hold reaches the client, never their storage or which object they are.
/// </summary>
internal sealed class HintCopies
{
    private const int ReserveLimit = 64;
    private static readonly Lock ReserveLock = new();
    private static readonly Stack<LevelPath> Reserve = new();

    // What this battle handed out, taken from the kept lists on the first hint.
    private List<LevelPath>? _paths;
    private List<List<LevelPath>>? _pathLists;
    private List<List<LevelPathTile>>? _tileLists;

    /// <summary>A path as a new one with the given code, comment and tiles: one an ended battle's hints made, when there is one.</summary>
    public LevelPath Path(int pathCode, string? comment, List<LevelPathTile> tiles)
    {
        LevelPath? path;
        lock (ReserveLock)
        {
            Reserve.TryPop(out path);
        }

        path ??= new LevelPath();
        path.PathCode = pathCode;
        path.Comment = comment;
        path.PathTiles = tiles;
        (_paths ??= KeptLists<LevelPath>.Take()).Add(path);
        return path;
    }

    /// <summary>An empty list of paths for a message.</summary>
    public List<LevelPath> PathList()
    {
        List<LevelPath> list = KeptLists<LevelPath>.Take();
        (_pathLists ??= KeptLists<List<LevelPath>>.Take()).Add(list);
        return list;
    }

    /// <summary>An empty tile list for a searched copy in a message.</summary>
    public List<LevelPathTile> TileList()
    {
        List<LevelPathTile> list = KeptLists<LevelPathTile>.Take();
        (_tileLists ??= KeptLists<List<LevelPathTile>>.Take()).Add(list);
        return list;
    }

    /// <summary>At the battle's tear-down: empties what the battle's hints made and gives it on.</summary>
    public void GiveOn()
    {
        if (_paths != null)
        {
            for (int i = 0; i < _paths.Count; i++)
            {
                LevelPath path = _paths[i];
                path.PathCode = 0;
                path.Comment = null;
                path.PathTiles = null!;
                lock (ReserveLock)
                {
                    if (Reserve.Count < ReserveLimit && !Reserve.Contains(path))
                    {
                        Reserve.Push(path);
                    }
                }
            }

            KeptLists<LevelPath>.Return(_paths);
            _paths = null;
        }

        GiveOn(ref _pathLists);
        GiveOn(ref _tileLists);
    }

    private static void GiveOn<T>(ref List<List<T>>? lists)
    {
        if (lists == null)
        {
            return;
        }

        for (int i = 0; i < lists.Count; i++)
        {
            KeptLists<T>.Return(lists[i]);
        }

        KeptLists<List<T>>.Return(lists);
        lists = null;
    }
}

/// <summary>Completes when the monster sheet has the hinted monster, which the client then shows; fails otherwise.</summary>
public sealed class ProcessShowMonsterHintEventNodeSystem(LogicContexts contexts)
    : TimelineNodeProcessSystem(contexts, EventNodeMatcher(LogicTimelineMatcher.ShowMonsterHintEventNode))
{
    protected override void Process(LogicTimelineEntity node)
    {
        int monsterId = node.showMonsterHintEventNode.NodeData.MonsterId;
        if (Contexts.GetController().GetConfigReader().GetRecord<MonsterConf_Monster_Record>("MonsterId", monsterId) != null)
        {
            node.Complete(Contexts);
            return;
        }

        Contexts.LogError(LogTagDef.TimelineTag, "Process show monster hint failed, MonsterConf_Monster not found, monster id: {0}", monsterId);
        node.Error(Contexts);
    }
}

/// <summary>The client moves its camera.</summary>
public sealed class ProcessMoveCameraEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.MoveCameraEventNode);

/// <summary>The client switches a scene effect on.</summary>
public sealed class ProcessEnableSceneEffectEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.EnableSceneEffectEventNode);

/// <summary>The client switches a scene effect off.</summary>
public sealed class ProcessDisableSceneEffectEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.DisableSceneEffectEventNode);

/// <summary>The client shows a text.</summary>
public sealed class ProcessNotificationInfoEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.NotificationInfoEventNode);

/// <summary>The client shows the warning before a boss.</summary>
public sealed class ProcessBossWarningEventNodeSystem(LogicContexts contexts)
    : ClientOnlyEventNodeSystem(contexts, LogicTimelineMatcher.BossWarningEventNode);
