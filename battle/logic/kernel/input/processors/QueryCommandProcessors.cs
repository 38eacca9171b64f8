using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.GeneralConf;

namespace Battle.Logic.Input.System.Processors;

// The questions of the view and the host. Queries only read the battle: they change no entity, draw no random
// number and take no id, so a battle asked a question every frame runs as one never asked.

/// <summary>The descriptions of things that the queries hand out.</summary>
internal static class ThingReports
{
    /// <summary>
    /// Whether the thing is one a position query reports: a general or a device other than a ground tile, which
    /// every tile of a level may hold beneath the unit standing on it.
    /// </summary>
    public static bool IsReported(LogicThingEntity thing) => thing.isGeneral || (thing.isDevice && !thing.IsGroundTile());

    /// <summary>The thing a tile block holds back, when it still exists and is reported.</summary>
    public static LogicThingEntity? ReportedBlocker(LogicContexts contexts, LogicFieldEntity block)
    {
        if (!block.hasFieldTileBlockInfo)
        {
            return null;
        }

        LogicThingEntity? thing = contexts.logicThing.GetEntityWithId(block.fieldTileBlockInfo.Id);
        return thing != null && IsReported(thing) ? thing : null;
    }

    public static void Fill(LogicContexts contexts, LogicThingEntity thing, RetrieveEntityByPositionRespond report)
    {
        InputUtils.RetrieveCardInfo(contexts, thing, out Card? card, out _, out _);
        report.SkillEffecting = SkillUtils.GetThingSkillEffectingData(contexts, thing, out FixedPoint duration, out FixedPoint escape);
        report.Id = thing.id.Value;
        report.ThingType = thing.GetThingType();
        report.Rotation = thing.hasStandRotation ? thing.standRotation.Value : FixedPoint.Zero;
        report.Position = thing.position.Value;
        report.CombatValues = thing.CollectCombatValues(contexts);
        report.SkillEffectEscape = escape;
        report.SkillEffectDuration = duration;
        report.Card = card;
    }

    public static void Fill(LogicContexts contexts, LogicThingEntity thing, Card? card, RetrieveGeneralRespond report)
    {
        report.SkillEffecting = SkillUtils.GetThingSkillEffectingData(contexts, thing, out FixedPoint duration, out FixedPoint escape);
        report.Id = thing.id.Value;
        report.Rotation = thing.hasStandRotation ? thing.standRotation.Value : FixedPoint.Zero;
        report.Position = thing.position.Value;
        report.CombatValues = thing.CollectCombatValues(contexts);
        report.SkillEffectEscape = escape;
        report.SkillEffectDuration = duration;
        report.Card = card;
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The general or device standing at a position: among the reported things the tile's blocks hold, the one of the
/// lowest id (a tile normally holds one).
/// </summary>
public sealed class RetrieveEntityByPosition : CommandProcessor<RetrieveEntityByPositionRequest, RetrieveEntityByPositionRespond>
{
    protected override void OnProcess(RetrieveEntityByPositionRequest request, RetrieveEntityByPositionRespond respond)
    {
        LogInfo(LogTagDef.InputLogTag, "Retrieve entity by position: {0}", request.Position);
        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, request.Position);
        if (tile == null)
        {
            Fail("Invalid position: " + request.Position, ErrorCodeDef.ID_INVALID_POSITION);
            return;
        }

        IReadOnlyEntitySet<LogicFieldEntity> blocks = Contexts.logicField.FindEntitiesWithFieldTileId(tile.Index);
        if (blocks.count == 0)
        {
            Fail("No block entity data in position: $" + request.Position, ErrorCodeDef.ID_NO_ENTITY_IN_POSITION);
            return;
        }

        LogicThingEntity? found = null;
        foreach (LogicFieldEntity block in blocks)
        {
            LogicThingEntity? thing = ThingReports.ReportedBlocker(Contexts, block);
            if (thing != null && (found == null || thing.id.Value < found.id.Value))
            {
                found = thing;
            }
        }

        if (found == null)
        {
            Fail("Nothing in position: $" + request.Position, ErrorCodeDef.ID_NO_ENTITY_IN_POSITION);
            return;
        }

        ThingReports.Fill(Contexts, found, respond);
        Succeed();
    }
}

/// <summary>Every general and device standing at a position, in the order they came onto its tile.</summary>
public sealed class RetrieveEntitiesByPosition : CommandProcessor<RetrieveEntitiesByPositionRequest, RetrieveEntitiesByPositionRespond>
{
    protected override void OnProcess(RetrieveEntitiesByPositionRequest request, RetrieveEntitiesByPositionRespond respond)
    {
        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, request.Position);
        if (tile == null)
        {
            Fail("Invalid position: " + request.Position, ErrorCodeDef.ID_INVALID_POSITION);
            return;
        }

        foreach (LogicFieldEntity block in Contexts.logicField.FindEntitiesWithFieldTileId(tile.Index))
        {
            LogicThingEntity? thing = ThingReports.ReportedBlocker(Contexts, block);
            if (thing != null)
            {
                var report = new RetrieveEntityByPositionRespond();
                ThingReports.Fill(Contexts, thing, report);
                respond.Entities.Add(report);
            }
        }

        Succeed();
    }
}

/// <summary>The placed general of a general id, with its card.</summary>
public sealed class RetrieveGeneralByGeneralId : CommandProcessor<RetrieveGeneralByGeneralIdRequest, RetrieveGeneralByGeneralIdRespond>
{
    protected override void OnProcess(RetrieveGeneralByGeneralIdRequest request, RetrieveGeneralByGeneralIdRespond respond)
    {
        LogicThingEntity? general = null;
        foreach (LogicThingEntity thing in Contexts.logicThing.GetGroup(LogicThingDef.GeneralMatchers))
        {
            if (thing.thingCreateContext.Value is GeneralCreateContext create && create.GeneralId == request.GeneralId)
            {
                general = thing;
                break;
            }
        }

        if (general == null)
        {
            Fail("Retrieve general failed, no entity with general id: " + ThingReports.Text(request.GeneralId), ErrorCodeDef.ID_TARGET_NOT_FOUND);
            return;
        }

        if (!InputUtils.RetrieveCardInfo(Contexts, general, out Card? card, out string message, out ErrorCodeDef code))
        {
            Fail(message, code);
            return;
        }

        ThingReports.Fill(Contexts, general, card, respond);
        Succeed();
    }
}

/// <summary>The placed device of a device id, with its card (built from the device sheet when it has no card entity).</summary>
public sealed class RetrieveDeviceByDeviceId : CommandProcessor<RetrieveDeviceByDeviceIdRequest, RetrieveDeviceByDeviceIdRespond>
{
    protected override void OnProcess(RetrieveDeviceByDeviceIdRequest request, RetrieveDeviceByDeviceIdRespond respond)
    {
        foreach (LogicThingEntity thing in Contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers))
        {
            if (thing.thingCreateContext.Value is DeviceCreateContext create && create.DeviceId == request.DeviceId)
            {
                ThingReports.Fill(Contexts, thing, respond);
                Succeed();
                return;
            }
        }

        Fail("Retrieve device failed, no entity with device id: " + ThingReports.Text(request.DeviceId), ErrorCodeDef.ID_TARGET_NOT_FOUND);
    }
}

/// <summary>Where the first monster of a monster id is and how it fares.</summary>
public sealed class RetrieveMonsterById : CommandProcessor<RetrieveMonsterByIdRequest, RetrieveMonsterByIdRespond>
{
    public static readonly Matcher<LogicThingEntity> ThingMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.ThingCreateContext, LogicThingMatcher.Monster);

    private Group<LogicThingEntity> _monsterGroup = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _monsterGroup = contexts.logicThing.GetGroup(ThingMatcher);
    }

    protected override void OnProcess(RetrieveMonsterByIdRequest request, RetrieveMonsterByIdRespond respond)
    {
        LogInfo(LogTagDef.InputLogTag, "Retrieve monster by id: {0}", request.MonsterId);
        LogicThingEntity[] monsters = _monsterGroup.GetEntities();
        for (int i = 0; i < monsters.Length; i++)
        {
            LogicThingEntity monster = monsters[i];
            if (monster.thingCreateContext.Value is MonsterCreateContext create && create.MonsterId == request.MonsterId)
            {
                respond.Id = monster.id.Value;
                respond.Position = monster.hasPosition ? monster.position.Value : FixedVector.zero;
                respond.Rotation = monster.hasRotation ? monster.rotation.Value.eulerAngles : FixedVector.zero;
                respond.CombatValues = monster.CollectCombatValues(Contexts);
                Succeed();
                return;
            }
        }

        Fail("Monster not found, monster id: " + ThingReports.Text(request.MonsterId), ErrorCodeDef.ID_MONSTER_NOT_FOUND);
    }
}

/// <summary>The ground tiles of the field whose tile type fits the deploy type (land 1, tower 2, both 3).</summary>
public sealed class RetrieveGroundTiles : CommandProcessor<RetrieveGroundTilesRequest, RetrieveGroundTilesRespond>
{
    public static readonly Matcher<LogicThingEntity> ThingMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Device, LogicThingMatcher.TileType);

    private Group<LogicThingEntity> _deviceGroup = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _deviceGroup = contexts.logicThing.GetGroup(ThingMatcher);
    }

    protected override void OnProcess(RetrieveGroundTilesRequest request, RetrieveGroundTilesRespond respond)
    {
        LogicThingEntity[] devices = _deviceGroup.GetEntities();
        for (int i = 0; i < devices.Length; i++)
        {
            if (devices[i].IsGroundTile() && ((int)devices[i].tileType.Value & request.DeployType) > 0)
            {
                respond.Ids.Add(devices[i].id.Value);
            }
        }

        Succeed();
    }
}

/// <summary>The tiles that generals and the devices that stand like them (machines, general devices) stand on.</summary>
public sealed class RetrieveOccupiedTiles : CommandProcessor<RetrieveOccupiedTilesRequest, RetrieveOccupiedTilesRespond>
{
    public static readonly Matcher<LogicThingEntity> GeneralMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.General, LogicThingMatcher.Position);

    public static readonly Matcher<LogicThingEntity> DeviceMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Device, LogicThingMatcher.DeviceType, LogicThingMatcher.Position);

    private Group<LogicThingEntity> _generalGroup = null!;
    private Group<LogicThingEntity> _deviceGroup = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _generalGroup = contexts.logicThing.GetGroup(GeneralMatcher);
        _deviceGroup = contexts.logicThing.GetGroup(DeviceMatcher);
    }

    protected override void OnProcess(RetrieveOccupiedTilesRequest request, RetrieveOccupiedTilesRespond respond)
    {
        // The respond's reader owns the list from here on; it does not go back to the pool.
        List<int> tiles = ListPool<int>().Get();
        foreach (LogicThingEntity general in _generalGroup)
        {
            AddTileOf(general, tiles);
        }

        foreach (LogicThingEntity device in _deviceGroup)
        {
            if (device.deviceType.Value is DeviceType.Machine or DeviceType.General)
            {
                AddTileOf(device, tiles);
            }
        }

        respond.TileIndexes = tiles;
        Succeed();
    }

    private void AddTileOf(LogicThingEntity thing, List<int> tiles)
    {
        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, thing.position.Value);
        if (tile != null)
        {
            tiles.Add(tile.Index);
        }
    }
}

/// <summary>Whether a general (or anything, for general id 0) may be placed at a position, and the centre of its tile.</summary>
public sealed class RetrieveTileCenter : CommandProcessor<RetrieveTileCenterRequest, RetrieveTileCenterRespond>
{
    protected override void OnProcess(RetrieveTileCenterRequest request, RetrieveTileCenterRespond respond)
    {
        try
        {
            TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, request.Position);
            if (tile == null)
            {
                Fail("No tile info in position: " + request.Position, ErrorCodeDef.ID_NO_TILE_DATA);
                return;
            }

            if (FieldTileUtils.IsTileOccupiedAtPosition(Contexts, request.Position))
            {
                Fail("Position has been occupied: " + request.Position, ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED);
                return;
            }

            if (request.GeneralId > 0)
            {
                // A general id without a general row cannot be placed anywhere: answered as a general not found
                // rather than left to fail on the missing row.
                GeneralConf_General_Record? general = ConfigReader.GetRecord<GeneralConf_General_Record>("GeneralId", request.GeneralId);
                if (general == null)
                {
                    Fail("General not found, general id: " + ThingReports.Text(request.GeneralId), ErrorCodeDef.ID_GENERAL_NOT_FOUND);
                    return;
                }

                if ((general.DeployType & tile.Flag) == 0)
                {
                    Fail("General with deploy type: " + ThingReports.Text(general.DeployType) + " cannot place at this tile: " + ThingReports.Text(tile.Flag),
                        ErrorCodeDef.ID_GENERAL_CANNOT_PLACE_AT_TILE);
                    return;
                }
            }

            respond.Center = tile.FixedCenter;
            Succeed();
        }
        catch (IndexOutOfRangeException exception)
        {
            Fail("Invalid position: " + request.Position + ", " + exception.Message, ErrorCodeDef.ID_INVALID_POSITION);
        }
    }
}

/// <summary>The centre of the tile of an index.</summary>
public sealed class RetrieveTileCenterByTileIndex : CommandProcessor<RetrieveTileCenterByTileIndexRequest, RetrieveTileCenterByTileIndexRespond>
{
    protected override void OnProcess(RetrieveTileCenterByTileIndexRequest request, RetrieveTileCenterByTileIndexRespond respond)
    {
        try
        {
            TileInfo? tile = FieldTileUtils.GetTileDataByIndex(Contexts, request.TileIndex);
            if (tile == null)
            {
                Fail("No tile info with tile index: " + ThingReports.Text(request.TileIndex), ErrorCodeDef.ID_NO_TILE_DATA);
                return;
            }

            respond.Center = tile.FixedCenter;
            Succeed();
        }
        catch (IndexOutOfRangeException exception)
        {
            Fail("Invalid tile index: " + ThingReports.Text(request.TileIndex) + ", " + exception.Message, ErrorCodeDef.ID_INVALID_ARGUMENT);
        }
    }
}
