using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.Command.Responds;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Command.Requests;

public class AddAdditionalConditionsRequest() : BattleRequest(new AddAdditionalConditionsRespond()), IRecordableRequest
{
    public AdditionalConditionGroup? AdditionalConditions { get; set; }
}

[JsonObject(MemberSerialization.OptIn)]
public class CastSkillRequest() : BattleRequest(new CastSkillRespond()), IRecordableRequest
{
    /// <summary>Entity id of the caster.</summary>
    [JsonProperty]
    public ulong Id { get; set; }
}

public class MarkGuideAsFinishedRequest() : BattleRequest(new MarkGuideAsFinishedRespond()), IRecordableRequest
{
    public int GuideGroupId { get; set; }

    public int GuideId { get; set; }
}

public class MarkIntroduceCameraEndRequest() : BattleRequest(new MarkIntroduceCameraEndRespond()), IRecordableRequest
{
    public int DeviceId { get; set; }

    public int GeneralId { get; set; }
}

public class SelectBuffOptionRequest() : BattleRequest(new SelectBuffOptionRespond()), IRecordableRequest
{
    public string? Guid { get; set; }

    public int BuffGroupId { get; set; }

    public int BuffId { get; set; }
}

/// <summary>Places a card; in JSON its rotation travels as the raw fixed-point value "_rotation".</summary>
[JsonObject(MemberSerialization.OptIn)]
public class PlaceCardRequest() : BattleRequest(new PlaceCardRespond()), IRecordableRequest
{
    [JsonProperty("_rotation", Order = 0)]
    private long RotationRaw
    {
        get => Rotation.RawValue;
        set => Rotation = FixedPoint.FromRaw(value);
    }

    /// <summary>Card id.</summary>
    [JsonProperty(Order = 1)]
    public ulong Id { get; set; }

    [JsonProperty(Order = 2)]
    public int TileIndex { get; set; }

    public FixedPoint Rotation { get; set; }
}

/// <summary>Ends the battle; recorded, so that a replay ends where the battle ended.</summary>
public class QuitBattleRequest() : BattleRequest(new QuitBattleRespond()), IRecordableRequest;

/// <summary>Removes a time scale; recorded, as the scale changes the logic time of every later frame.</summary>
public class ResetTimeScaleRequest() : BattleRequest(new ResetTimeScaleRespond()), IRecordableRequest
{
    public int Number { get; set; }
}

public class RetrieveDeviceByDeviceIdRequest() : BattleRequest(new RetrieveDeviceByDeviceIdRespond())
{
    public int DeviceId { get; set; }
}

public class RetrieveEntitiesByPositionRequest() : BattleRequest(new RetrieveEntitiesByPositionRespond())
{
    public FixedVector Position { get; set; }
}

public class RetrieveGeneralByGeneralIdRequest() : BattleRequest(new RetrieveGeneralByGeneralIdRespond())
{
    public int GeneralId { get; set; }
}

public class RetrieveEntityByPositionRequest() : BattleRequest(new RetrieveEntityByPositionRespond())
{
    public FixedVector Position { get; set; }
}

public class RetrieveGeneralRequest() : BattleRequest(new RetrieveGeneralRespond())
{
    public ulong Id { get; set; }
}

public class RetrieveGroundTilesRequest() : BattleRequest(new RetrieveGroundTilesRespond())
{
    public int DeployType { get; set; }
}

public class RetrieveMonsterByIdRequest() : BattleRequest(new RetrieveMonsterByIdRespond())
{
    public int MonsterId { get; set; }
}

public class RetrieveOccupiedTilesRequest() : BattleRequest(new RetrieveOccupiedTilesRespond());

public class RetrieveTileCenterByTileIndexRequest() : BattleRequest(new RetrieveTileCenterByTileIndexRespond())
{
    public int TileIndex { get; set; }
}

public class RetrieveTileCenterRequest() : BattleRequest(new RetrieveTileCenterRespond())
{
    public int GeneralId { get; set; }

    public FixedVector Position { get; set; }
}

[JsonObject(MemberSerialization.OptIn)]
public class RevokeGeneralRequest() : BattleRequest(new RevokeGeneralRespond()), IRecordableRequest
{
    [JsonProperty]
    public ulong Id { get; set; }
}

public class StopAutoModeRequest() : BattleRequest(new StopAutoModeRespond());

/// <summary>
/// Adds a time scale; recorded, as the scale changes the logic time of every later frame. In JSON the scale travels
/// as the raw fixed-point value "_scale", so that it reads back bit for bit.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class UpdateTimeScaleRequest() : BattleRequest(new UpdateTimeScaleRespond()), IRecordableRequest
{
    [JsonProperty("_scale", Order = 0)]
    private long ScaleRaw
    {
        get => Scale.RawValue;
        set => Scale = FixedPoint.FromRaw(value);
    }

    public FixedPoint Scale { get; set; }

    [JsonProperty(Order = 1)]
    public int Number { get; set; }
}

/// <summary>Levels a general up; recorded, as it changes the general and the deployment cost.</summary>
public class PowerLevelUpRequest() : BattleRequest(new PowerLevelUpRespond()), IRecordableRequest
{
    public int GeneralId { get; set; }
}
