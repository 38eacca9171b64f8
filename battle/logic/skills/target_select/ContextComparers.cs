using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill.Comparers;

/// <summary>
/// Units in the harmful status first; otherwise the smaller id first, so two different units never tie here and no
/// comparer after this one is asked.
/// </summary>
public sealed class LossesStatusTypeComparer : UnitIdComparer<LogicContexts, SkillTargetLossesStatusType>
{
    private LogicContexts? _contexts;
    private SkillTargetLossesStatusType _statusType;

    public override int Compare(ulong x, ulong y)
    {
        LogicContexts contexts = _contexts ?? throw ThingDataComparer.NotCreated(GetType());
        LogicThingEntity? a = contexts.logicThing.GetEntityWithId(x);
        LogicThingEntity? b = contexts.logicThing.GetEntityWithId(y);
        if (Presence.Decides(a != null, b != null, out int result))
        {
            return result;
        }

        bool inStatusX = ThingStateUtils.IsThingInLossesStatus(contexts, a!, (int)_statusType);
        bool inStatusY = ThingStateUtils.IsThingInLossesStatus(contexts, b!, (int)_statusType);
        if (inStatusX != inStatusY)
        {
            return inStatusX ? -1 : 1;
        }

        return x.CompareTo(y);
    }

    protected override void OnCreate(LogicContexts contexts, SkillTargetLossesStatusType statusType)
    {
        _contexts = contexts;
        _statusType = statusType;
    }

    protected override void OnDestroy()
    {
        _contexts = null;
        _statusType = SkillTargetLossesStatusType.None;
    }
}

/// <summary>
/// The unit with the shorter way left along its path first; units that follow no path (no path, no path index or no
/// position) come before those that do, and a unit at or past its last point has no way left.
/// </summary>
public sealed class DistanceEscapeCompare : UnitIdComparer<LogicContexts>
{
    private LogicContexts? _contexts;

    public override int Compare(ulong x, ulong y)
    {
        LogicContexts contexts = _contexts ?? throw ThingDataComparer.NotCreated(GetType());
        LogicThingEntity? a = contexts.logicThing.GetEntityWithId(x);
        LogicThingEntity? b = contexts.logicThing.GetEntityWithId(y);
        if (Presence.Decides(a != null, b != null, out int result) || Presence.Decides(IsComplete(a!), IsComplete(b!), out result))
        {
            return result;
        }

        return CalcEscapeDistance(contexts, a!).CompareTo(CalcEscapeDistance(contexts, b!));
    }

    /// <summary>
    /// The way left: from the unit to the centre of the tile of the point after its current one, then from centre to
    /// centre to the last point, summed in order; 0 when there is no point after the current one.
    /// </summary>
    public static FixedPoint CalcEscapeDistance(LogicContexts contexts, LogicThingEntity unit)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(unit);
        List<LevelPathTile> path = unit.moveSpecifiedPath.Value;
        int next = checked(unit.moveCurrentPathPointIndex.Value + 1);
        if (next < 0 || next >= path.Count)
        {
            return FixedPoint.Zero;
        }

        FixedPoint distance = FixedVector.Distance(unit.position.Value, FieldTileUtils.GetTileCenter(contexts, path[next].TileIndex));
        for (int j = next; j < path.Count - 1; j++)
        {
            distance += CalcTwoTileDistance(contexts, path[j], path[j + 1]);
        }

        return distance;
    }

    /// <summary>The distance between the centres of the two points' tiles.</summary>
    public static FixedPoint CalcTwoTileDistance(LogicContexts contexts, LevelPathTile from, LevelPathTile to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        return FixedVector.Distance(FieldTileUtils.GetTileCenter(contexts, from.TileIndex), FieldTileUtils.GetTileCenter(contexts, to.TileIndex));
    }

    private static bool IsComplete(LogicThingEntity unit) => unit is { hasMoveSpecifiedPath: true, hasMoveCurrentPathPointIndex: true, hasPosition: true };

    protected override void OnCreate(LogicContexts contexts) => _contexts = contexts;

    protected override void OnDestroy() => _contexts = null;
}

/// <summary>
/// A chain of comparers asked in the order added: the first non-zero answer decides, 0 when all tie. Destroying the
/// chain destroys its comparers and hands each back to its own pool, then hands its list back.
/// </summary>
public sealed class NestedComparer : UnitIdComparer<LogicContexts>
{
    private LogicContexts? _contexts;
    private List<IComparer<ulong>>? _comparerList;

    public void Add(IComparer<ulong> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        (_comparerList ?? throw ThingDataComparer.NotCreated(GetType())).Add(comparer);
    }

    public override int Compare(ulong x, ulong y)
    {
        List<IComparer<ulong>> comparers = _comparerList ?? throw ThingDataComparer.NotCreated(GetType());
        for (int i = 0; i < comparers.Count; i++)
        {
            int result = comparers[i].Compare(x, y);
            if (result != 0)
            {
                return result;
            }
        }

        return 0;
    }

    protected override void OnCreate(LogicContexts contexts)
    {
        _contexts = contexts;
        _comparerList = contexts.ListPool<IComparer<ulong>>().Get();
    }

    /// <exception cref="IndexOutOfRangeException">The chain holds a framework object that is none of the ordering comparers.</exception>
    protected override void OnDestroy()
    {
        LogicContexts? contexts = _contexts;
        List<IComparer<ulong>>? comparers = _comparerList;
        _contexts = null;
        _comparerList = null;
        if (contexts == null || comparers == null)
        {
            return;
        }

        try
        {
            for (int i = 0; i < comparers.Count; i++)
            {
                if (comparers[i] is BaseObject comparer)
                {
                    Release(contexts, comparer);
                }
            }
        }
        finally
        {
            contexts.ListPool<IComparer<ulong>>().Return(comparers);
        }
    }

    private static void Release(LogicContexts contexts, BaseObject comparer)
    {
        switch (comparer)
        {
            case MoveTypeComparer c: Return(contexts, c); break;
            case LossesStatusTypeComparer c: Return(contexts, c); break;
            case CreateTimeComparer c: Return(contexts, c); break;
            case LessHealthPercentComparer c: Return(contexts, c); break;
            case LessHealthPointComparer c: Return(contexts, c); break;
            case LessPhysicsDefendComparer c: Return(contexts, c); break;
            case LessAngerComparer c: Return(contexts, c); break;
            case MoreHealthPercentComparer c: Return(contexts, c); break;
            case MoreHealthPointComparer c: Return(contexts, c); break;
            case MorePhysicsDefendComparer c: Return(contexts, c); break;
            case MoreAttackValueComparer c: Return(contexts, c); break;
            case DistanceComparer c: Return(contexts, c); break;
            case CareerComparer c: Return(contexts, c); break;
            case DistanceEscapeCompare c: Return(contexts, c); break;
            default: throw new IndexOutOfRangeException("Unhandled comparer type: " + comparer.GetType().FullName);
        }
    }

    private static void Return<T>(LogicContexts contexts, T comparer) where T : BaseObject, new()
    {
        comparer.Destroy();
        contexts.ObjectPool<T>().Return(comparer);
    }
}
