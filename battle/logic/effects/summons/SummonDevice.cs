/*
 * Summons devices for the camp of an effect's source unit and marks them destroyed when the effect
 * is taken off. The adder checks the source, settles the combat values the devices will carry,
 * then hands over to one of three placement methods chosen by the device type. Each placement
 * works out positions, creates devices through the shared creation method and passes their ids to
 * Record, which keeps them on the effect entity. That id list is the only link to the reducer,
 * which looks up each id later. The combat values travel in a field rather than a parameter, so
 * the placement methods rely on OnProcess having filled it first.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Effect;

/// <summary>
/// Places battle devices for the summoner's camp: one at the casting range's centre or beside the summoner, some on
/// random ground tiles inside the range, or some on the target's tile.
/// </summary>
public sealed class EASummonDevice : EffectAdderBase<Effect_SummonDeviceData>
{
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);
    /// <summary>
    /// Divides the authored duration in CreateThingEntity, so 1500 becomes 1.5.
    /// </summary>
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    // The float 0.01 converted: a tile counts only when the range reaches slightly inside its edge.
    private static readonly FixedPoint TileMargin = FixedPoint.FromRaw(42949672L);

    /// <summary>
    /// Field entities that have an id, a grid index and a grid area; the random placement reads all
    /// three without testing for them.
    /// </summary>
    private Group<LogicFieldEntity> _tiles = null!;
    /// <summary>
    /// Holds the values for the summon in progress and is null between calls. DeviceContext reads
    /// it for every device, so all devices of one call get the same values.
    /// </summary>
    private CombatValues? _values;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _tiles = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(LogicFieldMatcher.Id, LogicFieldMatcher.GridIndex, LogicFieldMatcher.GridArea));
    }

    /// <summary>
    /// Returns false when the source is gone or lacks a needed component; otherwise the result is
    /// that of the chosen placement.
    /// </summary>
    protected override bool OnProcess(LogicEffectEntity effectEntity, Effect_SummonDeviceData effectParams)
    {
        LogicThingEntity? summoner = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId);
        // The placement methods fetch this entity again and read its position, rotation and camp
        // unguarded, so this test has to stay ahead of them.
        if (summoner == null || !summoner.hasPosition || !summoner.hasRotation || !summoner.hasCamp)
        {
            return false;
        }

        CombatValues configured = ConfigUtils.ReadDeviceCombatValues(Contexts, effectParams.DeviceId);
        // Without inheritance both names refer to one object and the next assignment changes
        // nothing. With it, the devices fight with the summoner's values but still block as many
        // as their own configuration says.
        _values = effectParams.InheritCasterCombatValues ? summoner.CollectCombatValues(Contexts) : configured;
        _values.BlockCount = configured.BlockCount;
        try
        {
            return effectParams.DeviceType switch
            {
                DeviceCallType.CallCenter => CallDeviceOnRangeCenter(effectEntity, effectParams),
                DeviceCallType.CallRandom => CallDeviceOnRangeRandomGround(effectEntity, effectParams),
                DeviceCallType.CallTargetTile => CallDeviceOnTargetTile(effectEntity, effectParams),
                _ => throw new ArgumentOutOfRangeException(nameof(effectParams), effectParams.DeviceType, "Unknown device call type."),
            };
        }
        finally
        {
            // Runs on a failed placement or an exception too, so one summon's values can't reach
            // the next.
            _values = null;
        }
    }

    /// <summary>
    /// Creates exactly one device, whatever DeviceCount says. Returns false, creating nothing, when
    /// the range centre is asked for but the effect carries no active skill.
    /// </summary>
    public bool CallDeviceOnRangeCenter(LogicEffectEntity effectEntity, Effect_SummonDeviceData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        LogicThingEntity summoner = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId)!;
        FixedQuaternion rotation = EASummonMonster.SummonerRotation(summoner);
        // Given in hundredths and turned with the summoner: an OffsetX of 150 is 1.5 units along
        // the summoner's own x axis. It is added in both cases below, to the range centre or to
        // the summoner's position.
        FixedVector offset = EASummonMonster.SummonerOffset(summoner, effectParams.OffsetX, effectParams.OffsetZ);
        FixedVector position;
        if (effectParams.SummonAtCenterOfCastRange)
        {
            SkillConfData? skill = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value.SkillConfData : null;
            if (skill == null)
            {
                LogError(LogTagDef.EffectLogTag, "Mark as summon at center of cast range, but SkillConfData == null, guid: {0}", Effect.Guid);
                return false;
            }

            if (skill.ActiveSkillData is not { } active)
            {
                LogError(LogTagDef.EffectLogTag, "Mark as summon at center of cast range, but target ability is PASSIVE, guid: {0}", Effect.Guid);
                return false;
            }

            position = RangeUtils.GetRangeCenter(Contexts, summoner.position.Value, rotation, active.RangeData) + offset;
        }
        else
        {
            position = summoner.position.Value + offset;
        }

        // Taken from the pool here and given back by Record, so it must not be used after that
        // call.
        List<ulong> created = Contexts.ListPool<ulong>().Get();
        created.Add(CreateThingEntity(DeviceContext(summoner, position, effectParams), effectParams).id.Value);
        Record(effectEntity, created);
        return true;
    }

    /// <summary>
    /// Needs the active skill that came with the effect, since its range decides which tiles
    /// qualify; without one it returns false and logs nothing. When no tile qualifies it still
    /// returns true and records an empty list.
    /// </summary>
    public bool CallDeviceOnRangeRandomGround(LogicEffectEntity effectEntity, Effect_SummonDeviceData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        LogicThingEntity summoner = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId)!;
        SkillConfData? skill = effectEntity.hasEffectUserData ? effectEntity.effectUserData.Value.SkillConfData : null;
        if (skill?.ActiveSkillData is not { } active)
        {
            return false;
        }

        List<ulong> candidates = Contexts.ListPool<ulong>().Get();
        foreach (LogicFieldEntity tile in _tiles.GetEntities())
        {
            // Half the tile's side less the margin: a tile 1 wide is tested with 0.5 - 0.01 =
            // 0.49.
            FixedPoint half = tile.gridArea.Width / Two - TileMargin;
            FixedVector centre = FieldTileUtils.GetTileCenter(Contexts, tile.gridIndex.Value);
            TileInfo? info = FieldTileUtils.GetTileDataByIndex(Contexts, tile.gridIndex.Value);
            // Either flag is enough, so both land and tower tiles qualify; a tile without data is
            // passed over.
            if (info != null && (info.Flag & (int)(FieldDef.TileType.Land | FieldDef.TileType.Tower)) != 0
                && RangeUtils.IsRangeOverlap(Contexts, summoner.position.Value, summoner.rotation.Value, centre, half, active.RangeData))
            {
                candidates.Add(tile.id.Value);
            }
        }

        // The draws happen whatever the device count, so the generator moves the same way for every count.
        SkillTargetSelectUtils.Shuffle(Contexts, candidates);
        List<ulong> created = Contexts.ListPool<ulong>().Get();
        // Walks the shuffled list from the front, so no tile is used twice and the tiles cap the
        // count: 5 devices with 3 candidates gives 3.
        for (int index = 0; index < effectParams.DeviceCount && index < candidates.Count; index++)
        {
            LogicFieldEntity? tile = Contexts.logicField.GetEntityWithId(candidates[index]);
            if (tile == null || !tile.hasGridIndex)
            {
                // The skipped candidate still uses up a turn of the loop, so the call then creates
                // one device fewer.
                continue;
            }

            FixedVector position = FieldTileUtils.GetTileCenter(Contexts, tile.gridIndex.Value);
            if (FieldTileUtils.GetTileDataByIndex(Contexts, tile.gridIndex.Value) is { } info && IsTower(info))
            {
                // Only the height changes; the device stays over the tile's centre.
                position.y = FieldDef.TowerHeight;
            }

            created.Add(CreateThingEntity(DeviceContext(summoner, position, effectParams), effectParams).id.Value);
        }

        Contexts.ListPool<ulong>().Return(candidates);
        Record(effectEntity, created);
        return true;
    }

    /// <summary>
    /// Puts all DeviceCount devices at the same point, the centre of the tile under the target.
    /// Returns false when the target is gone, has no position or stands where there is no tile
    /// data.
    /// </summary>
    public bool CallDeviceOnTargetTile(LogicEffectEntity effectEntity, Effect_SummonDeviceData effectParams)
    {
        ArgumentNullException.ThrowIfNull(effectEntity);
        ArgumentNullException.ThrowIfNull(effectParams);
        LogicThingEntity summoner = Contexts.logicThing.GetEntityWithId(effectEntity.effect.SourceId)!;
        LogicThingEntity? target = Contexts.logicThing.GetEntityWithId(effectEntity.effect.TargetId);
        if (target == null || !target.hasPosition)
        {
            return false;
        }

        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, target.position.Value);
        if (tile == null)
        {
            return false;
        }

        FixedVector position = tile.FixedCenter;
        if (IsTower(tile))
        {
            position.y = FieldDef.TowerHeight;
        }

        List<ulong> created = Contexts.ListPool<ulong>().Get();
        for (int i = 0; i < effectParams.DeviceCount; i++)
        {
            created.Add(CreateThingEntity(DeviceContext(summoner, position, effectParams), effectParams).id.Value);
        }

        Record(effectEntity, created);
        return true;
    }

    /// <summary>Creates one device, with the authored extra properties, abilities and lifetime.</summary>
    public LogicThingEntity CreateThingEntity(DeviceCreateContext createContext, Effect_SummonDeviceData effectParams)
    {
        ArgumentNullException.ThrowIfNull(createContext);
        ArgumentNullException.ThrowIfNull(effectParams);
        LogicThingEntity device = ThingFactory.CreateThing(Contexts, createContext);
        foreach (Effect_SummonDeviceAdditionalAttributesData extra in effectParams.PropValueList)
        {
            // Adds to the value the device has at this moment, so two entries for one property,
            // say 10 and 5, add up to 15.
            device.SetPropValue(extra.TargetPropertyType, device.GetPropValue(extra.TargetPropertyType) + FixedPoint.FromInt(extra.PropValue));
        }

        foreach (ActiveSkillData skill in effectParams.AdditionalActiveSkillList)
        {
            device.AddAbility(new SkillConfData { RawSkillData = skill });
        }

        foreach (PassiveSkillData skill in effectParams.AdditionalPassiveSkillList)
        {
            device.AddAbility(new SkillConfData { RawSkillData = skill });
        }

        // A duration of zero or less adds no lifetime component here.
        if (effectParams.Duration >= 1)
        {
            device.AddDuration(FixedPoint.FromInt(effectParams.Duration) / Thousand);
        }

        return device;
    }

    /// <summary>
    /// Devices take the summoner's camp but not its facing: the rotation is identity for every
    /// placement.
    /// </summary>
    private DeviceCreateContext DeviceContext(LogicThingEntity summoner, FixedVector position, Effect_SummonDeviceData effectParams) => new()
    {
        DeviceId = effectParams.DeviceId,
        CampFlag = summoner.camp.Value,
        Flag = ThingFlag.Static,
        Position = position,
        Rotation = FixedQuaternion.identity,
        CombatValues = _values!,
    };

    /// <summary>
    /// Tests the one bit, so a tile flagged as both land and tower counts as a tower.
    /// </summary>
    private static bool IsTower(TileInfo tile) => (tile.Flag & (int)FieldDef.TileType.Tower) != 0;

    /// <summary>Adds the call's devices to the effect's list (started at its first summon) and gives the call's list back.</summary>
    private void Record(LogicEffectEntity effectEntity, List<ulong> created)
    {
        // A list from an earlier application is extended, so the reducer reaches the devices of
        // all of them. A new one comes from the pool and stays with the effect entity.
        List<ulong> summoned = effectEntity.hasDeviceSummoned ? effectEntity.deviceSummoned.Value : Contexts.ListPool<ulong>().Get();
        summoned.AddRange(created);
        // Has to follow the AddRange, which copies the ids out first.
        Contexts.ListPool<ulong>().Return(created);
        effectEntity.ReplaceDeviceSummoned(summoned);
    }
}

/// <summary>Destroys every device the effect summoned that still stands; the list stays as it is.</summary>
public sealed class ERSummonDevice : EffectReducerBase<Effect_SummonDeviceData>
{
    protected override void OnProcess(LogicEffectEntity effectEntity, Effect_SummonDeviceData effectParams)
    {
        // There is no list when no placement got as far as Record.
        if (!effectEntity.hasDeviceSummoned)
        {
            return;
        }

        foreach (ulong id in effectEntity.deviceSummoned.Value)
        {
            // A device that has already gone is no longer found by its id and is skipped.
            if (Contexts.logicThing.GetEntityWithId(id) is { } device)
            {
                // Only sets the mark; the entity is not removed in this loop.
                device.isDestroyed = true;
            }
        }
    }
}
