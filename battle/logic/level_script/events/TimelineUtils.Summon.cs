using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.Timeline;

public static partial class TimelineUtils
{
    /// <summary>
    /// The level a script-summoned monster gets: the node's level, raised by the levels of the battle's first monster
    /// setting that selects the monster's type, and at least 1; without monster settings the node's level as it is.
    /// A monster that the sheet does not hold matches no setting.
    /// </summary>
    public static int CalculateMonsterFinalSummonLevel(LogicContexts contexts, int monsterId, int timelineNodeMonsterLevel)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        MonsterConf_Monster_Record? record = contexts.GetConfigReader().GetRecord<MonsterConf_Monster_Record>("MonsterId", monsterId);
        var settings = contexts.GetBattleContext().AdditionalSettings?.MonsterPropertiesSettings;
        if (settings == null)
        {
            return timelineNodeMonsterLevel;
        }

        int level = timelineNodeMonsterLevel;
        if (record != null)
        {
            int bit = (record.MonsterType - 1) % 32;
            foreach (var setting in settings.Settings)
            {
                if ((setting.MonsterType & (1 << bit)) > 0)
                {
                    level = checked(level + setting.MonsterLevel);
                    break;
                }
            }
        }

        return level < 1 ? 1 : level;
    }

    /// <summary>
    /// Creates an enemy monster on tile <paramref name="bornIndex"/> of the level path <paramref name="pathId"/>,
    /// walking the path from there (around boxes that block it), marked as the script's, with its death reward and
    /// its buff.
    /// </summary>
    /// <param name="id">The monster's id; 0 when it could not be created.</param>
    public static bool SummonMonster(LogicContexts contexts, int monsterId, int monsterLevel, int pathId, int bornIndex,
        LevelTimelinePathOffsetType offsetType, string? buffConfPath, int deploymentCost, out ulong id) =>
        SummonMonster(contexts, null, monsterId, monsterLevel, pathId, bornIndex, offsetType, buffConfPath, deploymentCost, out id);

    /// <summary>
    /// <see cref="SummonMonster(LogicContexts, int, int, int, int, LevelTimelinePathOffsetType, string?, int, out ulong)"/>
    /// with the starting combat values of each monster kind and level taken from <paramref name="values"/>, this
    /// battle's own store, which works them out on the first summon of the kind; null works them out every time.
    /// </summary>
    public static bool SummonMonster(LogicContexts contexts, MonsterSummonValues? values, int monsterId, int monsterLevel, int pathId,
        int bornIndex, LevelTimelinePathOffsetType offsetType, string? buffConfPath, int deploymentCost, out ulong id)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        id = 0;
        LevelPathData? pathData = FieldPathUtils.GetFieldPathData(contexts);
        if (pathData == null)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Process summon monster event, but path data does not exist!");
            return false;
        }

        LevelPath? path = null;
        for (int i = 0; i < pathData.Paths.Count; i++)
        {
            if (pathData.Paths[i].PathCode == pathId)
            {
                path = pathData.Paths[i];
                break;
            }
        }

        if (path == null)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Path not found, path code: {0}", pathId);
            return false;
        }

        int tileCount = path.PathTiles.Count;
        if (tileCount <= 0)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Path length <= 0, path code: {0}", path.PathCode);
            return false;
        }

        // The valid range is [0, count); the line keeps the system's own wording.
        if (bornIndex < 0 || bornIndex >= tileCount)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Invalid born index: {0}, must between: (0, {1}]", bornIndex, tileCount);
            return false;
        }

        try
        {
            // The values are read into the context's own fresh record, which the monster keeps. The context is lent
            // from the battle's pool and goes back after the monster is destroyed (MonsterContexts).
            MonsterCreateContext context = MonsterContexts.Lend(contexts);
            if (values == null)
            {
                CombatValues read = ConfigUtils.ReadMonsterCombatValues(contexts, monsterId, context.CombatValues);
                read = ConfigUtils.CalculateMonsterLevel(read, contexts, monsterId, monsterLevel);
                ConfigUtils.ResetInitPropertiesWithCurrents(read);
            }
            else
            {
                values.ReadInto(contexts, monsterId, monsterLevel, context.CombatValues);
            }

            int bornTile = path.PathTiles[bornIndex].TileIndex;
            context.MonsterId = monsterId;
            context.MonsterLevel = monsterLevel;
            context.Position = FieldTileUtils.GetTileCenter(contexts, bornTile);
            context.Rotation = FieldPathUtils.GetPathStartRotation(contexts, path.PathCode, bornIndex);
            context.OffsetType = offsetType;
            context.Flag = ThingFlag.Dynamic;
            context.CampFlag = CampFlag.Camp_2;
            LogicThingEntity monster = ThingFactory.CreateThing(contexts, context);

            List<LevelPathTile> walk = contexts.ListPool<LevelPathTile>().Get();
            bool wholePath = FieldPathUtils.ValidateAndSearchPathIfBlocked(contexts, path.PathTiles, ref walk, bornIndex, bornTile);
            monster.AddMoveSpecifiedPath(walk);
            monster.AddMoveSpecifiedPathStartIndex(wholePath ? bornIndex : 0);
            monster.isTimelineMonster = true;
            if (deploymentCost > 0)
            {
                monster.AddDeploymentCostIncrease(deploymentCost);
            }

            ulong monsterEntityId = monster.id.Value;
            if (!string.IsNullOrEmpty(buffConfPath))
            {
                BuffExtensions.AddBuff(contexts, monsterEntityId, monsterEntityId, buffConfPath, default);
            }

            id = monsterEntityId;
            return true;
        }
        catch (Exception exception)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Create monster failed, exception: {0}", exception.Message);
            return false;
        }
    }

    /// <summary>
    /// Creates the device <paramref name="deviceId"/> on tile <paramref name="tileIndex"/>, turned by
    /// <paramref name="rotation"/> degrees, in the camp of its sheet row, optionally appearing, with its buff.
    /// </summary>
    /// <param name="id">The device's id; 0 when it could not be created.</param>
    public static bool SummonDevice(LogicContexts contexts, int deviceId, int rotation, int tileIndex, bool bornState, string? buffConfPath,
        out ulong id)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        id = 0;
        TileInfo? tile = FieldTileUtils.GetTileDataByIndex(contexts, tileIndex);
        if (tile == null)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Create device failed, tile index out of range, tile index: {0}, device id: {1}",
                tileIndex, deviceId);
            return false;
        }

        const int raised = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);
        FixedVector center = tile.FixedCenter;
        var position = new FixedVector(center.x, (tile.Flag & raised) != 0 ? FieldDef.TowerHeight : center.y, center.z);
        BattleDeviceConf_Device_Record? record = contexts.GetConfigReader().GetRecord<BattleDeviceConf_Device_Record>("DeviceId", deviceId);
        try
        {
            if (record == null)
            {
                throw new KeyNotFoundException("Device not found in the device sheet: " + deviceId.ToString(global::System.Globalization.CultureInfo.InvariantCulture));
            }

            var context = new DeviceCreateContext(ConfigUtils.ReadCombatValues(record))
            {
                DeviceId = deviceId,
                Position = position,
                StandRotation = FixedPoint.FromInt(rotation),
                Rotation = FixedQuaternion.Euler(FixedPoint.FromFloat(0f), FixedPoint.FromInt(rotation), FixedPoint.FromFloat(0f)),
                CampFlag = CampDef.GetCampFlagByType(record.CampType),
                Flag = ThingFlag.Static,
            };
            LogicThingEntity device = ThingFactory.CreateThing(contexts, context);
            if (bornState)
            {
                device.Appear(contexts);
            }

            ulong deviceEntityId = device.id.Value;
            if (!string.IsNullOrEmpty(buffConfPath))
            {
                BuffExtensions.AddBuff(contexts, deviceEntityId, deviceEntityId, buffConfPath, default);
            }

            id = deviceEntityId;
            return true;
        }
        catch (Exception exception)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Create device failed, exception: {0}", exception.Message);
            return false;
        }
    }
}

/// <summary>
/// One battle's starting combat values of script-summoned monsters, by monster id and level: worked out from the
/// monster's sheet row and growth row on the first summon of that kind and level, then copied into each new
/// monster's own record. The configuration does not change during a battle, so nothing invalidates an entry while
/// the battle runs; the battle's summon system takes a store when it is made and gives it back at the battle's
/// tear-down, which empties it. The kept records are never handed out: every summon gets a copy in its context's
/// fresh record. A kind whose values cannot be worked out (no row, a growth that overflows) is not kept, so each
/// summon of it fails and logs as before; for a kept kind without a growth row the growth row is still looked up on
/// each summon, so the reader logs its miss each time as before.
/// </summary>
public sealed class MonsterSummonValues
{
    // Stores given back by ended battles, emptied. A store holds no battle object: its records hold numbers only and
    // are set to a new record's values before they are filled again, so a store serves the next battle of any kind.
    private const int ReserveLimit = 64;
    private static readonly Lock ReserveLock = new();
    private static readonly Stack<MonsterSummonValues> Reserve = new();

    // The values of a new record; never written.
    private static readonly CombatValues Fresh = new();

    // Read only by key: the order of the entries reaches nothing.
    private readonly Dictionary<(int MonsterId, int Level), (CombatValues Values, bool Grown)> _byKind = [];

    // Every record the store has made, in the order made; the first _used hold a kept kind of the present battle.
    private readonly List<CombatValues> _records = [];
    private int _used;
    private bool _inReserve;

    /// <summary>An empty store for one battle: one given back by an ended battle when there is one.</summary>
    public static MonsterSummonValues Take()
    {
        lock (ReserveLock)
        {
            if (Reserve.TryPop(out MonsterSummonValues? store))
            {
                store._inReserve = false;
                return store;
            }
        }

        return new MonsterSummonValues();
    }

    /// <summary>Empties the store of an ended battle and keeps it for the next battle; a second give-back does nothing.</summary>
    public static void Return(MonsterSummonValues store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (ReserveLock)
        {
            if (store._inReserve || Reserve.Count >= ReserveLimit)
            {
                return;
            }

            store.Clear();
            store._inReserve = true;
            Reserve.Push(store);
        }
    }

    /// <summary>Forgets every kept kind; the records stay, to be set to new values and filled again.</summary>
    public void Clear()
    {
        _byKind.Clear();
        _used = 0;
    }

    /// <summary>Fills <paramref name="into"/>, a fresh record, with the starting values of the kind at the level.</summary>
    /// <exception cref="Battle.Com.Exceptions.BattleException">The monster has no row (the reader has logged the miss).</exception>
    /// <exception cref="OverflowException">The level step or a growth product leaves 32 bits.</exception>
    public void ReadInto(LogicContexts contexts, int monsterId, int level, CombatValues into)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(into);
        IConfigReader reader = contexts.GetConfigReader();
        if (_byKind.TryGetValue((monsterId, level), out (CombatValues Values, bool Grown) kept))
        {
            if (!kept.Grown)
            {
                _ = reader.GetRecord<MonsterConf_MonsterGrow_Record>("MonsterId", monsterId);
            }
        }
        else
        {
            // The steps of the straight form, into a record of the store's own. A record left half filled by a
            // failure is set to the new values again before its next use.
            bool made = _used == _records.Count;
            CombatValues values = made ? new CombatValues() : _records[_used].CopyAllFrom(Fresh);
            ConfigUtils.ReadMonsterCombatValues(contexts, monsterId, values);
            MonsterConf_MonsterGrow_Record? grow = reader.GetRecord<MonsterConf_MonsterGrow_Record>("MonsterId", monsterId);
            ConfigUtils.ResetInitPropertiesWithCurrents(ConfigUtils.CalculateLevel(values, grow, level));
            if (made)
            {
                _records.Add(values);
            }

            _used++;
            kept = (values, grow != null);
            _byKind.Add((monsterId, level), kept);
        }

        into.CopyAllFrom(kept.Values);
    }
}
