using Battle.Com.Constants;

namespace Battle.Com.Configs;

/// <summary>Where a general or a device may be placed: its <c>DeployType</c> mask against a tile's placement flag.</summary>
public static class DeployRules
{
    /// <summary>
    /// True when the tile's flag shares a bit with the deploy type, or when a tower-only unit goes to a land tile
    /// of a level that allows tower deployment on land.
    /// </summary>
    public static bool CanPlace(int tileFlag, int deployType, bool towerDeployOnLand) =>
        CanPlaceWithoutAllowance(tileFlag, deployType)
        || (towerDeployOnLand && deployType == (int)BattleDeployType.Tower && (tileFlag & (int)BattleDeployType.Land) != 0);

    /// <summary>The test without the tower-on-land allowance, as the tile-centre query applies it.</summary>
    public static bool CanPlaceWithoutAllowance(int tileFlag, int deployType) => (tileFlag & deployType) > 0;
}
