namespace Battle.Com.Constants;

public enum BattleType
{
    PVE = 0,
    PVP = 1,
}

public enum BattleSubType
{
    Chapter = 0,
    Trail = 1,
}

public enum BattleStateDef
{
    Preparing = 0,
    Fighting = 1,
    Ended = 2,
}

public enum BattleResultDef
{
    Win = 0,
    Lose = 1,
}

public enum BattleEndedReasonDef
{
    Finished = 0,
    Quit = 1,
}

/// <summary>Where a general card may be placed; a bit mask tested against a tile's placement flags.</summary>
public enum BattleDeployType
{
    Land = 1,
    Tower = 2,
    LandAndTower = 3,
}

public enum BattleAdditionalConditionType
{
    AddBuff = 1,
    DeployableCountIncrement = 2,
    AngerRecoverScaleValue = 3,
    DeploymentCostRecoverSpeedScaleValue = 4,
    DeploymentCostAvailableInitValueIncrement = 5,
    DeploymentCostValueRequiredIncrement = 6,
    DisableCardCareers = 7,
    DisableCardByDeployType = 8,
    MonsterPropertyScale = 1000,
}

public enum CampType
{
    Neutral = 0,
    Friend = 1,
    Enemy = 2,
}

/// <summary>Camp of a thing; two flags belong to one camp when their bitwise AND is at least 1.</summary>
public enum CampFlag
{
    Camp_0 = 0,
    Camp_1 = 1,
    Camp_2 = 2,
}

public enum CampRelation
{
    Enemy = 0,
    Friend = 1,
}
