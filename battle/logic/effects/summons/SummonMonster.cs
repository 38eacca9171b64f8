using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Effect;

/// <summary>
/// Places one enemy monster beside the summoner, at the battle's summon level for it, optionally with a buff and
/// walking the rest of the summoner's path.
/// </summary>
public sealed class EASummonMonster : EffectAdderBase<Effect_SummonMonsterData>
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_SummonMonsterData effectParams)
    {
        LogicThingEntity? summoner = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        if (summoner == null || !summoner.hasPosition || !summoner.hasRotation || !summoner.hasCamp)
        {
            return false;
        }

        FixedVector position = summoner.position.Value + SummonerOffset(summoner, effectParams.OffsetX, effectParams.OffsetZ);
        int level = EffectUtils.CalculateMonsterSummonLevel(Contexts, effectParams.MonsterId);
        CombatValues values = ConfigUtils.ReadMonsterCombatValues(Contexts, effectParams.MonsterId);
        values = ConfigUtils.CalculateMonsterLevel(values, Contexts, effectParams.MonsterId, level);
        values = ConfigUtils.ResetInitPropertiesWithCurrents(values);
        // Summoned monsters always fight for the enemy camp, whoever summons them.
        var context = new MonsterCreateContext
        {
            MonsterId = effectParams.MonsterId,
            MonsterLevel = level,
            OffsetType = 0,
            CampFlag = CampFlag.Camp_2,
            Flag = ThingFlag.Dynamic,
            Position = position,
            Rotation = FixedQuaternion.identity,
            CombatValues = values,
        };
        LogicThingEntity monster = ThingFactory.CreateThing(Contexts, context);
        ulong monsterId = monster.id.Value;
        if (!string.IsNullOrEmpty(effectParams.BuffConfPath))
        {
            BuffExtensions.AddBuff(Contexts, monsterId, monsterId, effectParams.BuffConfPath, default);
        }

        if (effectParams.InheritSummonerDestination)
        {
            List<LevelPathTile> path = Contexts.ListPool<LevelPathTile>().Get();
            if (GetInheritMovePath(monster, summoner, path))
            {
                monster.UpdateThingMovePath(Contexts, path);
            }
            else
            {
                Contexts.ListPool<LevelPathTile>().Return(path);
            }
        }

        effectEntity.ReplaceMonsterSummoned(monsterId);
        return true;
    }

    /// <summary>
    /// The offset (hundredths of a unit) turned into the summoner's frame.
    /// </summary>
    internal static FixedVector SummonerOffset(LogicThingEntity summoner, int offsetX, int offsetZ)
    {
        var offset = new FixedVector(FixedPoint.FromInt(offsetX) / Hundred, FixedPoint.Zero, FixedPoint.FromInt(offsetZ) / Hundred);
        return SummonerRotation(summoner) * offset;
    }

    /// <summary>The summoner's facing: its stand rotation about the vertical axis when it has one, else its rotation.</summary>
    internal static FixedQuaternion SummonerRotation(LogicThingEntity summoner) => summoner.hasStandRotation
        ? FixedQuaternion.Euler(FixedPoint.Zero, summoner.standRotation.Value, FixedPoint.Zero)
        : summoner.rotation.Value;

    /// <summary>
    /// The rest of the summoner's path for the monster to walk: its last tile when the summoner is at (or past) it,
    /// the way points for a flyer, else a walkable path from the monster's tile through the way points.
    /// </summary>
    public bool GetInheritMovePath(LogicThingEntity summonMonster, LogicThingEntity sourceEntity, List<LevelPathTile> outPath)
    {
        ArgumentNullException.ThrowIfNull(summonMonster);
        ArgumentNullException.ThrowIfNull(sourceEntity);
        ArgumentNullException.ThrowIfNull(outPath);
        if (!sourceEntity.hasMoveSpecifiedPath || !sourceEntity.hasMoveCurrentPathPointIndex
            || !summonMonster.hasMoveType || summonMonster.moveType.Value == ThingMoveType.None)
        {
            return false;
        }

        List<LevelPathTile> path = sourceEntity.moveSpecifiedPath.Value;
        int index = sourceEntity.moveCurrentPathPointIndex.Value;
        if (path.Count - index <= 1)
        {
            // An empty path has no last tile to hand on: the monster keeps the path it was created with.
            if (path.Count == 0)
            {
                return false;
            }

            outPath.Add(path[^1]);
            return true;
        }

        List<LevelPathTile> rest = Contexts.ListPool<LevelPathTile>().Get();
        try
        {
            for (int i = Math.Max(index, 0); i < path.Count; i++)
            {
                rest.Add(path[i]);
            }

            if (summonMonster.moveType.Value == ThingMoveType.Air)
            {
                FieldPathUtils.GetWayPoints(rest, ref outPath);
                return true;
            }

            int startTile = summonMonster.GetCurrentTileIndex(Contexts);
            if (!FieldPathUtils.SearchForNewPath(Contexts, rest, ref outPath, startTile))
            {
                LogError(LogTagDef.ThingLogTag, "Research path failed, id: {0}, first tile: {1}, last tile: {2}",
                    sourceEntity.id.Value, rest[0].TileIndex, rest[^1].TileIndex);
                return false;
            }

            return true;
        }
        finally
        {
            Contexts.ListPool<LevelPathTile>().Return(rest);
        }
    }
}

/// <summary>Destroys the monster the effect summoned, if it still stands.</summary>
public sealed class ERSummonMonster : EffectReducerBase<Effect_SummonMonsterData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_SummonMonsterData effectParams)
    {
        if (effectEntity.hasMonsterSummoned && Contexts.logicThing.GetEntityWithId(effectEntity.monsterSummoned.Value) is { } monster)
        {
            monster.isDestroyed = true;
        }
    }
}
