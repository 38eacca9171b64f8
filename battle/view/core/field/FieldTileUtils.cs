using Battle.Com.Context.Fields;
using Battle.View.Base;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Field.Utils;

/// <summary>The battlefield's tile grid as the view holds it, from the logic's field message.</summary>
public static class FieldTileUtils
{
    private static readonly Matcher<ViewBattleStateEntity> s_fieldDataMatcher = ViewBattleStateMatcher.FieldData;

    /// <summary>The battle-state entity that holds <c>FieldData</c>, or null before the field exists.</summary>
    /// <exception cref="SingleEntityException">More than one entity holds it.</exception>
    public static ViewBattleStateEntity? GetFieldTileDataEntity(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.viewBattleState.GetGroup(s_fieldDataMatcher).GetSingleEntity();
    }

    /// <summary>
    /// The tile under <paramref name="position"/>, or null: before the field exists, without a tile grid, or for a
    /// position outside the grid. Never throws; a lookup that fails for another reason (a broken grid) is logged.
    /// </summary>
    public static TileInfo? GetTileDataByPosition(Contexts contexts, FixedVector position)
    {
        try
        {
            ViewBattleStateEntity? entity = GetFieldTileDataEntity(contexts);
            LevelTileInfo? grid = entity != null ? entity.fieldData.TileInfo : null;
            return grid?.GetTileDataByPosition(position);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // Outside the grid: no tile.
            return null;
        }
        catch (Exception e)
        {
            Logger.LogError(LogTagDef.StateLogTag, "Tile lookup failed at {0}: {1}", position, e);
            return null;
        }
    }
}
