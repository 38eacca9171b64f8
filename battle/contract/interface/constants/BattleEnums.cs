namespace Battle.Com.Constants;

/// <summary>The kind of battle; a PVE battle runs on a scalable clock.</summary>
public enum BattleType
{
    /// <summary>Against the level.</summary>
    PVE = 0,
    /// <summary>Against another player.</summary>
    PVP = 1,
}

/// <summary>The kind of PVE battle.</summary>
public enum BattleSubType
{
    /// <summary>A chapter level.</summary>
    Chapter = 0,
    /// <summary>A trial level.</summary>
    Trail = 1,
}

/// <summary>The phase of a battle.</summary>
public enum BattleStateDef
{
    /// <summary>Before the fight starts.</summary>
    Preparing = 0,
    /// <summary>The fight runs.</summary>
    Fighting = 1,
    /// <summary>The battle is over.</summary>
    Ended = 2,
}

/// <summary>How a battle ended for the player.</summary>
public enum BattleResultDef
{
    /// <summary>Won.</summary>
    Win = 0,
    /// <summary>Lost.</summary>
    Lose = 1,
    /// <summary>Not fought out: the battle logic failed and its host stopped the battle (never sent by the logic).</summary>
    Error = 2,
}

/// <summary>Why a battle ended.</summary>
public enum BattleEndedReasonDef
{
    /// <summary>It was fought to its end.</summary>
    Finished = 0,
    /// <summary>The player quit.</summary>
    Quit = 1,
    /// <summary>The battle logic failed (a frame or a poll threw); the host ended the battle.</summary>
    Failed = 2,
}

/// <summary>Where a general card may be placed; a bit mask tested against a tile's placement flags.</summary>
public enum BattleDeployType
{
    /// <summary>On land tiles.</summary>
    Land = 1,
    /// <summary>On tower tiles.</summary>
    Tower = 2,
    /// <summary>On land and tower tiles.</summary>
    LandAndTower = 3,
}

/// <summary>The kinds of additional battle condition a battle may start with.</summary>
public enum BattleAdditionalConditionType
{
    /// <summary>Adds a buff to units.</summary>
    AddBuff = 1,
    /// <summary>Raises how many generals may be placed.</summary>
    DeployableCountIncrement = 2,
    /// <summary>Scales how fast anger recovers.</summary>
    AngerRecoverScaleValue = 3,
    /// <summary>Scales how fast deployment cost recovers.</summary>
    DeploymentCostRecoverSpeedScaleValue = 4,
    /// <summary>Raises the deployment cost available at the start.</summary>
    DeploymentCostAvailableInitValueIncrement = 5,
    /// <summary>Raises the deployment cost cards require.</summary>
    DeploymentCostValueRequiredIncrement = 6,
    /// <summary>Disables the cards of some careers.</summary>
    DisableCardCareers = 7,
    /// <summary>Disables the cards of some placement kinds.</summary>
    DisableCardByDeployType = 8,
    /// <summary>Scales monster properties.</summary>
    MonsterPropertyScale = 1000,
}

/// <summary>The side a thing fights on.</summary>
public enum CampType
{
    /// <summary>Neither side.</summary>
    Neutral = 0,
    /// <summary>The player's side.</summary>
    Friend = 1,
    /// <summary>The opposing side.</summary>
    Enemy = 2,
}

/// <summary>Camp of a thing; two flags belong to one camp when their bitwise AND is at least 1.</summary>
public enum CampFlag
{
    /// <summary>The neutral camp.</summary>
    Camp_0 = 0,
    /// <summary>The friendly camp.</summary>
    Camp_1 = 1,
    /// <summary>The enemy camp.</summary>
    Camp_2 = 2,
}

/// <summary>How two camps stand to each other.</summary>
public enum CampRelation
{
    /// <summary>Hostile.</summary>
    Enemy = 0,
    /// <summary>Allied.</summary>
    Friend = 1,
}
