/*
 * Carries the answers to battle commands back to whoever issued them. A request constructs its own
 * respond and hands it to the BattleRequest constructor, so the respond exists before any
 * processing, and its properties hold defaults until they are filled. Lookup responds carry entity
 * state, ids, indexes or tile centers, while the types at the end add no data of their own to
 * BattleRespond.
 */
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Command.Responds;

/// <summary>
/// Also the element type of RetrieveEntitiesByPositionRespond and the base of the device respond,
/// so a property added here appears in both.
/// </summary>
public class RetrieveEntityByPositionRespond : BattleRespond
{
    public ulong Id { get; set; }

    public ThingType ThingType { get; set; }

    public FixedPoint Rotation { get; set; }

    public FixedVector Position { get; set; }

    public bool SkillEffecting { get; set; }

    public FixedPoint SkillEffectEscape { get; set; }

    public FixedPoint SkillEffectDuration { get; set; }

    /// <summary>
    /// Null until set, so a reader must check it first.
    /// </summary>
    public CombatValues? CombatValues { get; set; }

    public Card? Card { get; set; }
}

public class RetrieveDeviceByDeviceIdRespond : RetrieveEntityByPositionRespond;

public class RetrieveEntitiesByPositionRespond : BattleRespond
{
    /// <summary>
    /// Starts as an empty list, so a reader can loop without a null check when nothing was added.
    /// </summary>
    public List<RetrieveEntityByPositionRespond> Entities { get; set; } = new();
}

/// <summary>
/// Repeats the entity respond's properties except ThingType without inheriting them, so a change to
/// one does not reach the other.
/// </summary>
public class RetrieveGeneralRespond : BattleRespond
{
    public ulong Id { get; set; }

    public FixedPoint Rotation { get; set; }

    public FixedVector Position { get; set; }

    public bool SkillEffecting { get; set; }

    public FixedPoint SkillEffectEscape { get; set; }

    public FixedPoint SkillEffectDuration { get; set; }

    public CombatValues? CombatValues { get; set; }

    public Card? Card { get; set; }
}

public class RetrieveGeneralByGeneralIdRespond : RetrieveGeneralRespond;

public class RetrieveMonsterByIdRespond : BattleRespond
{
    public ulong Id { get; set; }

    /// <summary>A vector, unlike the single angle of the other retrieve responds.</summary>
    public FixedVector Rotation { get; set; }

    public FixedVector Position { get; set; }

    public CombatValues? CombatValues { get; set; }
}

public class RetrieveGroundTilesRespond : BattleRespond
{
    /// <summary>
    /// Holds ulong ids, whereas RetrieveOccupiedTilesRespond lists int indexes.
    /// </summary>
    public List<ulong> Ids { get; set; } = new();
}

public class RetrieveOccupiedTilesRespond : BattleRespond
{
    public List<int> TileIndexes { get; set; } = new();
}

public class RetrieveTileCenterRespond : BattleRespond
{
    public FixedVector Center { get; set; }
}

public class RetrieveTileCenterByTileIndexRespond : BattleRespond
{
    public FixedVector Center { get; set; }
}

/// <summary>
/// Brings back level, costs and card together, sparing the caller a second request.
/// </summary>
public class PowerLevelUpRespond : BattleRespond
{
    public int GeneralId { get; set; }

    public int Level { get; set; }

    public FixedPoint DeploymentCostAvailable { get; set; }

    public FixedPoint DeploymentCostMaximum { get; set; }

    public Card? Card { get; set; }
}

public class GMExportBattleCommandsRespond : BattleRespond
{
    /// <summary>The battle record text made when the request was processed.</summary>
    public string? Records { get; set; }
}

public class AddAdditionalConditionsRespond : BattleRespond;

public class CastSkillRespond : BattleRespond;

public class MarkGuideAsFinishedRespond : BattleRespond;

public class MarkIntroduceCameraEndRespond : BattleRespond;

public class SelectBuffOptionRespond : BattleRespond;

public class PlaceCardRespond : BattleRespond;

public class QuitBattleRespond : BattleRespond;

public class ResetTimeScaleRespond : BattleRespond;

public class RevokeGeneralRespond : BattleRespond;

public class StopAutoModeRespond : BattleRespond;

public class UpdateTimeScaleRespond : BattleRespond;
