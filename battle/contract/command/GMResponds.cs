/*
 * Defines the responds of the debug requests. Most add nothing to BattleRespond, so their outcome
 * lies in its result and error members; the statistics respond also carries a snapshot made of
 * nested structs. The processor must fill a respond before calling Send, because a waiting reader
 * may read it as soon as the wait ends.
 */
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;

namespace Battle.Com.Context.Command.Responds.GMs;

/// <summary>
/// Has no members of its own, yet stays a separate class so that the request can be answered with
/// its own respond type.
/// </summary>
public class GMAddBuffToGeneralRespond : BattleRespond;

public class GMAddBuffToMonsterRespond : BattleRespond;

public class GMAddDeviceRespond : BattleRespond;

public class GMBattleLoseRespond : BattleRespond;

public class GMBattleWinRespond : BattleRespond;

public class GMChangePropertyOfGeneralRespond : BattleRespond;

public class GMChangePropertyOfMonsterRespond : BattleRespond;

public class GMSummonMonsterRespond : BattleRespond;

/// <summary>A snapshot of the running battle for the debug console, which reads the members by name.</summary>
public class GMBattleStatisticsInfoRespond : BattleRespond
{
    /// <summary>
    /// A struct property returns a copy, so its members cannot be set through it; build a whole
    /// BattleStateInfo and assign that.
    /// </summary>
    public BattleStateInfo StateInfo { get; set; }

    public BattleFieldInfo FieldInfo { get; set; }

    public BattleTimelineInfo TimelineInfo { get; set; }

    /// <summary>
    /// Starts as an empty list, unlike the struct members above, whose inner collections start
    /// null. Elements are structs too, so a changed element must be stored back into the list.
    /// </summary>
    public List<BattleEntityInfo> EntityInfos { get; set; } = new();

    public struct BattleStateInfo
    {
        public int LeftDeployableCount { get; set; }

        public int MaxDeployableCount { get; set; }

        /// <summary>
        /// Fixed-point, so it can hold part of a cost point, while the maximum below is a whole
        /// number.
        /// </summary>
        public FixedPoint DeploymentCostAvailable { get; set; }

        public int MaxDeploymentCostAvailable { get; set; }

        public FixedPoint DeploymentCostRecoverSpeed { get; set; }

        public FixedPoint AngerRecoverRate { get; set; }

        public int CurrentCampHp { get; set; }

        public int MaxCampHp { get; set; }
    }

    /// <summary>
    /// The default value leaves the tile info and each dictionary null, so a reader has to check
    /// them before use.
    /// </summary>
    public struct BattleFieldInfo
    {
        public LevelTileInfo? TileInfo { get; set; }

        /// <summary>Per path code, the path's tile indexes joined by "-".</summary>
        public Dictionary<int, string>? PathInfo { get; set; }

        public Dictionary<int, FixedPoint>? ForceLevelData { get; set; }

        public Dictionary<int, FixedPoint>? MassLevelData { get; set; }
    }

    /// <summary>
    /// Both strings are null until assigned, which differs from an empty string.
    /// </summary>
    public struct BattleTimelineInfo
    {
        /// <summary>Guids of the completed level-script nodes joined by "|".</summary>
        public string? CompletedNodeGUIDs { get; set; }

        /// <summary>Guids of the running nodes joined by "|".</summary>
        public string? RunningNodesGUIDs { get; set; }
    }

    /// <summary>
    /// One entity's row in the snapshot. Its reference members are nullable and start null, so a
    /// reader must allow for rows that have only some of them filled in.
    /// </summary>
    public struct BattleEntityInfo
    {
        public ulong EntityId { get; set; }

        public string? EntityType { get; set; }

        public string? EntityName { get; set; }

        public CombatValues? CombatValues { get; set; }

        public string? TileType { get; set; }

        public bool IsBlocked { get; set; }

        /// <summary>
        /// Stays 0 unless set; UniqueIdGenerator hands out ids from 1.
        /// </summary>
        public ulong BlockedBy { get; set; }

        public List<int>? OverlapTiles { get; set; }

        public List<int>? OverlapTilesInSquare { get; set; }

        public List<int>? Paths { get; set; }

        public int CurPathIndex { get; set; }

        public string? EntityState { get; set; }

        public bool IsDead { get; set; }

        public ulong FocusTarget { get; set; }

        /// <summary>
        /// Being a struct, this is never null itself, but the strings inside it may be.
        /// </summary>
        public PhysicsParams PhysicsParams { get; set; }

        public List<SkillConfData>? Skills { get; set; }

        public List<BuffData>? Buffs { get; set; }
    }

    /// <summary>Physical state of a unit, vectors written with three decimals per component.</summary>
    public struct PhysicsParams
    {
        public string? Position { get; set; }

        public string? Rotation { get; set; }

        public string? Velocity { get; set; }

        public string? Acceleration { get; set; }

        /// <summary>
        /// Kept as a number, whereas the vectors around it are already formatted as text and have
        /// lost precision beyond three decimals.
        /// </summary>
        public FixedPoint Mass { get; set; }

        public string? KfForce { get; set; }

        public string? Force { get; set; }
    }
}
