namespace Battle.Com.Constants;

/// <summary>The failure code that a respond carries; its member name is the respond's ErrorMessageId.</summary>
/// <remarks>1038, 1039, 1042 and 1043 are not defined.</remarks>
public enum ErrorCodeDef
{
    /// <summary>The request succeeded.</summary>
    ID_NO_ERROR = 0,
    /// <summary>A failure without a code of its own.</summary>
    ID_UNKNOWN_ERROR = 100,
    /// <summary>An argument of the request is invalid.</summary>
    ID_INVALID_ARGUMENT = 101,
    /// <summary>The position given is invalid.</summary>
    ID_INVALID_POSITION = 102,
    /// <summary>No entity has the id given.</summary>
    ID_ENTITY_NOT_FOUND = 1001,
    /// <summary>The unit has no ultimate skill.</summary>
    ID_ENTITY_HAS_NO_ULTIMATE_CAST_ABILITY = 1002,
    /// <summary>The skill cannot be cast by hand.</summary>
    ID_ENTITY_ABILITY_NOT_SUPPORT_CAST_MANUALLY = 1003,
    /// <summary>Not enough anger for the skill.</summary>
    ID_ANGER_NOT_SATISFIED = 1004,
    /// <summary>The battlefield is not there.</summary>
    ID_NO_FIELD_DATA = 1005,
    /// <summary>No more generals may be placed.</summary>
    ID_GENERAL_DEPLOYABLE_COUNT_NOT_ENOUGH = 1006,
    /// <summary>No card has the id given.</summary>
    ID_NO_CARD_DATA = 1007,
    /// <summary>Not enough deployment cost for the card.</summary>
    ID_DEPLOYMENT_COST_NOT_SATISFIED = 1008,
    /// <summary>The card is still resting before it may be placed again.</summary>
    ID_DEPLOYMENT_COOLING = 1009,
    /// <summary>No tile has the index given.</summary>
    ID_NO_TILE_DATA = 1010,
    /// <summary>The tile is taken.</summary>
    ID_POSITION_HAS_BEEN_OCCUPIED = 1011,
    /// <summary>The general may not be placed on that tile.</summary>
    ID_GENERAL_CANNOT_PLACE_AT_TILE = 1012,
    /// <summary>No time-scale snapshot exists.</summary>
    ID_NO_TIMESCALE_SNAP_DATA = 1013,
    /// <summary>No time-scale snapshot has the id given.</summary>
    ID_INVALID_TIMESCALE_SNAP_ID = 1014,
    /// <summary>A time-scale snapshot exists already.</summary>
    ID_TIMESCALE_SNAP_EXIST = 1015,
    /// <summary>The target is not a general.</summary>
    ID_TARGET_IS_NOT_GENERAL = 1016,
    /// <summary>The caster is in no state to cast.</summary>
    ID_NOT_CASTABLE_STATE = 1017,
    /// <summary>The skill is cooling down.</summary>
    ID_SKILL_COOLING_DOWN = 1018,
    /// <summary>The target is dead.</summary>
    ID_TARGET_IS_DEAD = 1019,
    /// <summary>The target is out of reach.</summary>
    ID_TARGET_TOO_FAR = 1020,
    /// <summary>The target is of the wrong camp.</summary>
    ID_TARGET_CAMP_NOT_MATCH = 1021,
    /// <summary>No valid target is in range.</summary>
    ID_NO_VALID_TARGETS = 1022,
    /// <summary>No entity stands at the position given.</summary>
    ID_NO_ENTITY_IN_POSITION = 1023,
    /// <summary>The battle is not in auto mode.</summary>
    ID_AUTO_MODE_NOT_RUNNING = 1024,
    /// <summary>The request is not allowed in auto mode.</summary>
    ID_OPERATION_NOT_PERMITTED_IN_AUTO_MODE = 1025,
    /// <summary>The battle is in the wrong phase for the request.</summary>
    ID_BATTLE_STATE_INVALID = 1026,
    /// <summary>The device card has no placements left.</summary>
    ID_CARD_DEVICE_NO_AVAILABLE_COUNT_LEFT = 1027,
    /// <summary>The request does not handle that kind of thing.</summary>
    ID_UNHANDLED_THING_TYPE = 1028,
    /// <summary>The skill's charges are full.</summary>
    ID_CHARGE_FULL = 1029,
    /// <summary>No monster has the id given.</summary>
    ID_MONSTER_NOT_FOUND = 1030,
    /// <summary>A box may not be placed at that position.</summary>
    ID_CANNOT_PLACE_BOX_AT_SPECIFIED_POSITION = 1031,
    /// <summary>No general has the id given.</summary>
    ID_GENERAL_NOT_FOUND = 1032,
    /// <summary>The buff could not be added.</summary>
    ID_ADD_BUFF_FAILED = 1033,
    /// <summary>The general may not be taken back.</summary>
    ID_GENERAL_REVOKE_FORBIDDEN = 1034,
    /// <summary>No target has the id given.</summary>
    ID_TARGET_NOT_FOUND = 1035,
    /// <summary>The general is on the battlefield already.</summary>
    ID_GENERAL_HAS_ALREADY_EXIST = 1036,
    /// <summary>Power level-up is off in this battle.</summary>
    ID_POWER_LEVEL_UP_NOT_ENABLED = 1037,
    /// <summary>The power level is at its maximum.</summary>
    ID_POWER_LEVEL_MAX = 1040,
    /// <summary>The deployment cost is not there.</summary>
    ID_NO_DEPLOYMENT_COST_DATA = 1041,
    /// <summary>The buff option could not be selected.</summary>
    ID_SELECT_BUFF_OPTION_FAILED = 1044,
    /// <summary>The card is no valid general card.</summary>
    ID_NOT_VALID_GENERAL_CARD = 1045,
    /// <summary>Not enough deployment cost for the power level-up.</summary>
    ID_DEPLOYMENT_COST_TO_POWER_LEVEL_UP_NOT_SATISFIED = 1046,
    /// <summary>The buff option was selected already.</summary>
    ID_BUFF_OPTION_ALREADY_SELECTED = 1047,
    /// <summary>The caster is silenced.</summary>
    ID_CASTER_SILENCE = 1048,
    /// <summary>The caster is taunted.</summary>
    ID_CASTER_RIDICULED = 1049,
}

/// <summary>What the skill subsystem's cast attempt returns.</summary>
public enum SkillCastResult
{
    /// <summary>The skill can be cast.</summary>
    NoError = 0,
    /// <summary>A failure without a result of its own.</summary>
    UnknownError = 1,
    /// <summary>The caster is in no state to cast.</summary>
    NotCastableState = 2,
    /// <summary>The caster's state refused the cast.</summary>
    CastStateRejected = 3,
    /// <summary>The skill is cooling down.</summary>
    CoolDown = 4,
    /// <summary>Not enough anger.</summary>
    AngerNotEnough = 5,
    /// <summary>The target is dead.</summary>
    TargetIsDead = 6,
    /// <summary>The target is out of reach.</summary>
    TargetTooFar = 7,
    /// <summary>The target is of the wrong camp.</summary>
    TargetCampNotMatch = 8,
    /// <summary>No valid target is in range.</summary>
    NoValidTargets = 9,
    /// <summary>The caster has no default skill.</summary>
    NoDefaultAbility = 10,
    /// <summary>The target cannot be affected.</summary>
    TargetImmutable = 11,
    /// <summary>The skill's charges are full.</summary>
    ChargeFull = 12,
    /// <summary>A passive skill is never cast.</summary>
    PassiveSkillNotCastable = 13,
    /// <summary>The target does not fit the skill.</summary>
    TargetNotMatch = 14,
    /// <summary>The caster is disarmed.</summary>
    Disarming = 15,
    /// <summary>The caster is silenced.</summary>
    Silence = 16,
    /// <summary>The caster is taunted.</summary>
    Ridiculed = 17,
    /// <summary>The skill is cast only in death.</summary>
    OnlyCastInDead = 18,
}
