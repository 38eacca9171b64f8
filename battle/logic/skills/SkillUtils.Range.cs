using Battle.Com.Context.Fields;
using Battle.Logic.Utils;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

// The range test and the range query of skills: a skill's range shape placed at the caster, facing its stand
// rotation when it has one, else its rotation; optionally the caster's own tile and the thing that blocks it count
// as in range too.
public static partial class SkillUtils
{
    /// <summary>The own tile's square lies within this many tile widths of a caster standing on the tile.</summary>
    private static readonly FixedPoint OwnTileReach = FixedPoint.FromInt(2);

    /// <summary>The range test with the own-tile and block-source options of <paramref name="rangeExternalData"/> (both off without it).</summary>
    public static bool IsTargetRangeMatched(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity targetEntity,
        SkillRangeData rangeData, SkillRangeExternalData? rangeExternalData) =>
        IsTargetRangeMatched(contexts, thingEntity, targetEntity, rangeData, rangeExternalData?.IncludeOwnTile == true,
            rangeExternalData?.IncludeBlockSource == true);

    /// <summary>
    /// Whether the target's circle is in the caster's range: always for a caster or target without position and
    /// for a range of type None; with <paramref name="includeBlockSource"/> when the target blocks the caster; with
    /// <paramref name="includeOwnTile"/> when it overlaps the caster's tile; else when it overlaps the range shape.
    /// </summary>
    public static bool IsTargetRangeMatched(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity targetEntity,
        SkillRangeData rangeData, bool includeOwnTile, bool includeBlockSource)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(targetEntity);
        ArgumentNullException.ThrowIfNull(rangeData);
        if (!thingEntity.hasPosition || !targetEntity.hasPosition || rangeData.RangeType == SkillCastRangeType.None)
        {
            return true;
        }

        FixedPoint radius = targetEntity.hasRadius ? targetEntity.radius.Value : FixedPoint.Zero;
        if (includeBlockSource && thingEntity.hasBlockedBy && targetEntity.hasId && thingEntity.blockedBy.Value == targetEntity.id.Value)
        {
            return true;
        }

        FixedVector origin = thingEntity.position.Value;
        FixedVector target = targetEntity.position.Value;
        if (includeOwnTile && FieldTileUtils.GetGrid(contexts) is { } grid && FieldTileUtils.TileUnder(grid, origin) is { } ownTile
            && RangeUtils.IsSquareOverlap(contexts, ownTile.FixedCenter, grid.FixedTileWidth, target, radius))
        {
            return true;
        }

        return RangeUtils.IsRangeOverlap(contexts, origin, Facing(contexts, thingEntity), target, radius, rangeData);
    }

    /// <summary>
    /// Appends the ids of the things in the caster's range (by default the positioned living things, the caster
    /// itself not excluded), each once and in the order found, leaving out ids already in <paramref name="targets"/>.
    /// With <c>IncludeBlockSource</c> the caster's blocker is found first. A range of type None finds every
    /// candidate, as the range test lets every target through it.
    /// </summary>
    public static void QueryEntitiesInSkillRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range,
        SkillRangeExternalData? rangeExternalData, List<ulong> targets, Matcher<LogicThingEntity>? matcher) =>
        QueryEntitiesInSkillRange(contexts, thingEntity, range, rangeExternalData, targets, matcher, SkillTargetSelectCampType.None);

    /// <summary>
    /// The range query for a selection whose camp rule follows (see <see cref="ThingQueryUtils"/>): candidates that
    /// fail the rule may be left out, since the selection would drop them without reordering the rest.
    /// </summary>
    public static void QueryEntitiesInSkillRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range,
        SkillRangeExternalData? rangeExternalData, List<ulong> targets, Matcher<LogicThingEntity>? matcher, SkillTargetSelectCampType campRule)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(range);
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Count == 0)
        {
            // Both queries list each id once, so into an empty list nothing needs leaving out. A query that fails
            // leaves the list as it was, empty.
            try
            {
                Find(contexts, thingEntity, range, rangeExternalData, targets, matcher, campRule);
            }
            catch
            {
                targets.Clear();
                throw;
            }

            return;
        }

        var pool = contexts.ListPool<ulong>();
        List<ulong> found = pool.Get();
        try
        {
            Find(contexts, thingEntity, range, rangeExternalData, found, matcher, campRule);

            for (int i = 0; i < found.Count; i++)
            {
                if (!targets.Contains(found[i]))
                {
                    targets.Add(found[i]);
                }
            }
        }
        finally
        {
            pool.Return(found);
        }
    }

    private static void Find(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range, SkillRangeExternalData? rangeExternalData,
        List<ulong> found, Matcher<LogicThingEntity>? matcher, SkillTargetSelectCampType campRule)
    {
        if (range.RangeType == SkillCastRangeType.None)
        {
            FindAll(contexts, thingEntity, rangeExternalData, found, matcher);
        }
        else
        {
            ThingQueryUtils.QueryEntitiesInRange(contexts, thingEntity, range, found, matcher, rangeExternalData, campRule);
        }
    }

    /// <summary>
    /// Whether the target choice of the skill is sure to find no candidate, told from the members' camp bounds alone:
    /// most automatic casts look for an enemy while none is near. True only where the full choice would list nothing
    /// and fail on nothing: the creature range query with the selection's camp rule would pass over every member
    /// (none of a camp the rule may let through lies within the range's reach, the own tile's included, plus its
    /// radius), no blocker is listed ahead of them, and the own tile's square, which the query places at its first
    /// member, was placed at this width before, and every tile's centre lies in its own cell. The selection of an
    /// empty list draws nothing and sorts nothing.
    /// </summary>
    internal static bool NoCandidateInReach(LogicContexts contexts, LogicThingEntity thingEntity, ActiveSkillData active)
    {
        SkillRangeData? range = active.RangeData;
        SkillTargetSelectCampType campRule = active.TargetSelectData?.TargetSelectCampType ?? SkillTargetSelectCampType.None;
        SkillRangeExternalData? external = active.RangeExternalData;
        if (range == null || campRule == SkillTargetSelectCampType.None || !thingEntity.hasCamp || !thingEntity.hasPosition
            || !(thingEntity.hasStandRotation || thingEntity.hasRotation) || (external?.IncludeBlockSource == true && thingEntity.hasBlockedBy))
        {
            return false;
        }

        FixedPoint reach;
        switch (range.RangeType)
        {
            case SkillCastRangeType.Rectangle:
                reach = RangeUtils.RectangleReach(range);
                break;
            case SkillCastRangeType.Sector:
                if (!new RangeUtils.PlacedRange(thingEntity.position.Value, Facing(contexts, thingEntity), range).TryReach(out reach))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        ThingRangeIndex index = contexts.RangeIndex();
        Group<LogicThingEntity> group = contexts.logicThing.GetGroup(LogicThingDef.CreatureMatchers);
        ThingRangeIndex.Members members = index.Of(contexts, group);
        bool ownTile = external?.IncludeOwnTile == true;
        LevelTileInfo? grid = ownTile ? FieldTileUtils.GetGrid(contexts) : null;
        FixedPoint tileWidth = grid?.FixedTileWidth ?? FixedPoint.Zero;
        if (ownTile)
        {
            // The reach below counts the own tile's square only where it lies near the caster's tile.
            if (members.Count > 0 && (!index.PlacesTileSquare(tileWidth) || !index.TileCentresInCells(members.Grid ?? grid)))
            {
                return false;
            }

            reach = FixedMath.Max(reach, tileWidth * OwnTileReach);
        }

        FixedVector position = thingEntity.position.Value;
        int camp = (int)thingEntity.camp.Value;
        bool rectangle = range.RangeType == SkillCastRangeType.Rectangle;

        // A rectangle's members are tested below on finer cuts than this wide reach, so here its camps' bounds alone
        // are asked: a member within the fine cuts lies within the wide reach, so the walk here could only say
        // "none near" where the one below says it too, but for the fine answer's own limits (a tile centre or reach
        // too far out), where "not sure" is always a sound answer.
        if (rectangle ? members.NoCampNear(position, reach, camp, campRule) : members.NoneNear(position, reach, camp, campRule))
        {
            return true;
        }

        // The bounds and the reach above are wide: every member of a camp, and the own tile's square counted around
        // the caster. For a rectangle, whose test cuts at its forward extent along each axis whatever the facing,
        // each member near enough is tested on that cut, and on the cut of the own tile's square at that tile's own
        // centre. That square was placed at this width before (every member count above 0 checked it), so placing
        // it cannot fail.
        if (!rectangle)
        {
            return false;
        }

        FixedVector? tileCentre = null;
        FixedPoint tileReach = FixedPoint.Zero;
        if (ownTile && FieldTileUtils.TileUnder(grid, position) is { } tile)
        {
            tileCentre = tile.FixedCenter;
            tileReach = index.TileSquareAxisReach(tileWidth);
        }

        return members.NoneNear(position, RangeUtils.RectangleAxisReach(range), tileCentre, tileReach, camp, campRule);
    }

    /// <summary>The range query over creatures: things with an id, the Creature flag, a creation context and a position.</summary>
    public static void QueryCreaturesInSkillRange(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeData range,
        SkillRangeExternalData? rangeExternalData, List<ulong> targets) =>
        QueryEntitiesInSkillRange(contexts, thingEntity, range, rangeExternalData, targets, LogicThingDef.CreatureMatchers);

    /// <summary>The facing of the range: the stand rotation as a yaw when the thing has one, else its rotation.</summary>
    private static FixedQuaternion Facing(LogicContexts contexts, LogicThingEntity thingEntity) => contexts.RangeIndex().Facing(thingEntity);

    /// <summary>Every candidate with a position and an id, after the caster's blocker when the options ask for it; each id once.</summary>
    private static void FindAll(LogicContexts contexts, LogicThingEntity thingEntity, SkillRangeExternalData? rangeExternalData, List<ulong> found,
        Matcher<LogicThingEntity>? matcher)
    {
        if (rangeExternalData?.IncludeBlockSource == true && thingEntity.hasBlockedBy)
        {
            found.Add(thingEntity.blockedBy.Value);
        }

        LogicThingEntity[] candidates = contexts.logicThing.GetGroup(matcher ?? LogicThingDef.ThingWithPositionMatchers).GetEntities();
        for (int i = 0; i < candidates.Length; i++)
        {
            if (candidates[i] is { hasPosition: true, hasId: true } candidate && !found.Contains(candidate.id.Value))
            {
                found.Add(candidate.id.Value);
            }
        }
    }
}
