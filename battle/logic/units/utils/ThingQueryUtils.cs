using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Utils;

/// <summary>
/// Finds things near a thing: within an edge distance, inside a skill's range shape, or standing on a tile. Each
/// query appends ids to the caller's list, never clears it, scans its candidate group once in group order and
/// appends each id at most once, in the order first found.
/// </summary>
public static class ThingQueryUtils
{
    /// <summary>Up to this many candidates a range query simply tests them all.</summary>
    private const int FewCandidates = 24;

    /// <summary>The own tile's square lies within this many tile widths of a caster standing on the tile.</summary>
    private static readonly FixedPoint OwnTileReach = FixedPoint.FromInt(2);

    /// <summary>Ids of the candidates (positioned, living things by default) within <paramref name="radius"/> of the target, bound included.</summary>
    public static void QueryEntitiesAround(LogicContexts contexts, LogicThingEntity targetEntity, FixedPoint radius, List<ulong> targets,
        Matcher<LogicThingEntity>? matcher)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targetEntity);
        ArgumentNullException.ThrowIfNull(targets);
        // Group members are distinct and ids are unique (a primary index), so each id is listed once as it is found.
        // The walk only reads the candidates, so the group is walked as it stands, in group order, without a copy.
        foreach (LogicThingEntity candidate in contexts.logicThing.GetGroup(matcher ?? LogicThingDef.ThingWithPositionMatchers))
        {
            if (candidate.hasId && candidate.GetDistance(targetEntity) <= radius)
            {
                targets.Add(candidate.id.Value);
            }
        }
    }

    /// <summary>As the query around a thing; nothing when no thing has the id or it has no position.</summary>
    public static void QueryEntitiesAround(LogicContexts contexts, ulong targetId, FixedPoint radius, List<ulong> targets,
        Matcher<LogicThingEntity>? matcher)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? target = contexts.logicThing.GetEntityWithId(targetId);
        if (target is { hasPosition: true })
        {
            QueryEntitiesAround(contexts, target, radius, targets, matcher);
        }
    }

    /// <summary>Every positioned living thing within the radius, bullets and devices included.</summary>
    public static void QueryCreaturesAround(LogicContexts contexts, LogicThingEntity targetEntity, FixedPoint radius, List<ulong> targets) =>
        QueryEntitiesAround(contexts, targetEntity, radius, targets, null);

    /// <summary>
    /// Ids of the candidates whose footprint overlaps the range shape placed at the thing, facing its stand rotation
    /// when it has one, else its rotation. With <c>IncludeBlockSource</c> the thing's blocker comes first, wherever it
    /// is; with <c>IncludeOwnTile</c> a candidate that overlaps the square of the thing's own tile counts as well.
    /// Each id is listed once. The thing must have a position and a rotation.
    /// </summary>
    public static void QueryEntitiesInRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range, List<ulong> targets,
        Matcher<LogicThingEntity>? matcher, SkillRangeExternalData? skillRangeExternalData) =>
        QueryEntitiesInRange(contexts, thingEntity, range, targets, matcher, skillRangeExternalData, SkillTargetSelectCampType.None);

    /// <summary>
    /// The range query for a selection whose camp rule follows: with a camp rule other than None and a caster that has
    /// a camp, candidates that fail the rule are passed over before the shape test. The selection drops them anyway
    /// and keeps the order of the rest, so the selected list is the same; only the costly shape tests are saved. The
    /// blocker is still listed first whatever its camp. A range of an unknown type tests every candidate, so that it
    /// fails just as the plain query does.
    /// </summary>
    public static void QueryEntitiesInRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range, List<ulong> targets,
        Matcher<LogicThingEntity>? matcher, SkillRangeExternalData? skillRangeExternalData, SkillTargetSelectCampType campRule)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(range);
        ArgumentNullException.ThrowIfNull(targets);
        FixedVector origin = thingEntity.position.Value;
        ThingRangeIndex index = contexts.RangeIndex();
        FixedQuaternion facing = index.Facing(thingEntity);
        bool includeOwnTile = skillRangeExternalData?.IncludeOwnTile == true;
        // The own tile matters only to a query that includes it.
        LevelTileInfo? grid = includeOwnTile ? FieldTileUtils.GetGrid(contexts) : null;
        FixedPoint tileWidth = grid?.FixedTileWidth ?? FixedPoint.Zero;
        TileInfo? ownTile = includeOwnTile ? FieldTileUtils.TileUnder(grid, origin) : null;
        Group<LogicThingEntity> group = contexts.logicThing.GetGroup(matcher ?? LogicThingDef.ThingWithPositionMatchers);
        var placed = new RangeUtils.PlacedRange(origin, facing, range);
        bool campFirst = campRule != SkillTargetSelectCampType.None && thingEntity.hasCamp && placed.IsKnownType;
        // The own tile's square is placed at the first candidate that needs it: placing it can fail on a tile width
        // out of range, and a query with no candidate never tests it.
        RangeUtils.PlacedRectangle ownSquare = default;
        bool ownSquarePlaced = false;

        // Group members are distinct and ids are unique (a primary index), so the only id the walk could list twice
        // is the blocker's, listed first.
        bool blockerListed = false;
        ulong blocker = 0;
        List<int>? near = null;
        if (skillRangeExternalData?.IncludeBlockSource == true && thingEntity.hasBlockedBy)
        {
            blocker = thingEntity.blockedBy.Value;
            blockerListed = true;
            targets.Add(blocker);
        }

        // The candidates as the index copied them from the group: the walk reads the copies, not the entities.
        ThingRangeIndex.Members members = index.Of(contexts, group);

        // In a crowd only the things near the caster can be in range: the tile buckets give them in group order.
        // The own tile's square is near the caster only on a grid whose tile centres lie in their cells.
        if (members.Length > FewCandidates && members.Bucketed && placed.TryReach(out FixedPoint reach)
            && (!includeOwnTile || ownTile == null || index.TileCentresInCells(members.Grid)))
        {
            if (includeOwnTile && ownTile != null)
            {
                reach = FixedMath.Max(reach, tileWidth * OwnTileReach);
                if (members.Count > 0)
                {
                    ownSquare = index.TileSquare(ownTile.FixedCenter, tileWidth);
                    ownSquarePlaced = true;
                }
            }

            near = ThingRangeIndex.PlaceScratch();
            members.Gather(origin, reach + members.MaxRadius, campFirst ? thingEntity : null, campRule, near);
        }

        // A caster on no tile has no own tile to test; the range shape alone decides then.
        bool testsOwnTile = includeOwnTile && ownTile != null;
        int casterCamp = campFirst ? (int)thingEntity.camp.Value : 0;

        // With a rule that only one camp (or none) can pass, a member of another camp is passed over on its copied
        // camp value before the rule's own test, which still decides for the rest.
        bool anyCamp = false;
        int onlyCamp = 0;
        bool oneCamp = campFirst && members.TryOneCamp(casterCamp, campRule, out anyCamp, out onlyCamp);
        int count = near?.Count ?? members.Length;
        for (int i = 0; i < count; i++)
        {
            int place = near != null ? near[i] : i;
            ref readonly ThingRangeIndex.Member candidate = ref members[place];
            if (!candidate.Listed)
            {
                continue;
            }

            // The square is placed before the camp rule passes over a candidate, so a query fails on it as the
            // plain one does.
            if (testsOwnTile && !ownSquarePlaced)
            {
                ownSquare = index.TileSquare(ownTile!.FixedCenter, tileWidth);
                ownSquarePlaced = true;
            }

            if (oneCamp && !(anyCamp && candidate.HasCamp && candidate.Camp == onlyCamp))
            {
                continue;
            }

            // The camp rule as SkillTargetSelectUtils.IsTargetCampMatched applies it, on the copied camp.
            if (campFirst && !(candidate.HasCamp
                    && SkillTargetSelectUtils.IsCampMatched(casterCamp, candidate.Camp, ReferenceEquals(members.EntityAt(place), thingEntity), campRule)))
            {
                continue;
            }

            bool inOwnTile = testsOwnTile && ownSquare.Overlaps(candidate.Position, candidate.Radius);
            if (inOwnTile || placed.Overlaps(contexts, candidate.Position, candidate.Radius))
            {
                ulong id = candidate.Id;
                if (!blockerListed || id != blocker)
                {
                    targets.Add(id);
                }
            }
        }
    }

    /// <summary>The range query over generals, monsters and devices, the dead included.</summary>
    public static void QueryCreaturesInRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range, List<ulong> targets,
        SkillRangeExternalData? skillRangeExternalData) =>
        QueryEntitiesInRange(contexts, thingEntity, range, targets, LogicThingDef.CreatureMatchers, skillRangeExternalData);

    /// <summary>Ids of the devices standing on the tile; a device on no tile stands on none.</summary>
    public static void QueryDeviceEntitiesInTileIndex(LogicContexts contexts, int tileIndex, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targets);
        LogicThingEntity[] devices = contexts.logicThing.GetGroup(LogicThingDef.DeviceMatchers).GetEntities();
        for (int i = 0; i < devices.Length; i++)
        {
            LogicThingEntity device = devices[i];
            if (device is { hasPosition: true, isDevice: true }
                && FieldTileUtils.GetTileDataByPosition(contexts, device.position.Value)?.Index == tileIndex)
            {
                targets.Add(device.id.Value);
            }
        }
    }
}
