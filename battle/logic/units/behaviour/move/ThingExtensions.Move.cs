using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Thing.Things;

public static partial class ThingExtensions
{
    /// <summary>The index of the tile under the thing; -1 without a position or off the grid.</summary>
    public static int GetCurrentTileIndex(this LogicThingEntity thingEntity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasPosition)
        {
            return -1;
        }

        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(contexts, thingEntity.position.Value);
        return tile?.Index ?? -1;
    }

    /// <summary>
    /// Installs <paramref name="path"/> as the path the thing follows; the thing owns the list from now on. The walk
    /// starts at point 1 when the thing, not staying at a point, already stands between the first two points, else at
    /// point 0; the next step measures from where the thing then stands. Stays already made and the finished mark
    /// are kept.
    /// </summary>
    public static void UpdateThingMovePath(this LogicThingEntity thingEntity, LogicContexts contexts, List<LevelPathTile> path)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(path);
        thingEntity.ReplaceMoveSpecifiedPath(path);
        int start = !thingEntity.isStayAtTileActivated && path.Count > 1
            && thingEntity.IsThingWithinTwoPathTile(contexts, path[0].TileIndex, path[1].TileIndex) ? 1 : 0;
        thingEntity.ReplaceMoveSpecifiedPathStartIndex(start);
        thingEntity.ReplaceMoveNextPathPointIndex(start);
        thingEntity.ReplaceMoveCurrentPathPointIndex(0);
        if (thingEntity.hasLastMovePosition)
        {
            thingEntity.RemoveLastMovePosition();
        }
    }

    /// <summary>
    /// Whether the thing stands strictly between the centres of the two tiles on x, or else on z; false without a
    /// position or when either tile is not on the grid.
    /// </summary>
    public static bool IsThingWithinTwoPathTile(this LogicThingEntity thingEntity, LogicContexts contexts, int tileA, int tileB)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasPosition)
        {
            return false;
        }

        TileInfo? a = FieldTileUtils.GetTileDataByIndex(contexts, tileA);
        TileInfo? b = FieldTileUtils.GetTileDataByIndex(contexts, tileB);
        if (a == null || b == null)
        {
            return false;
        }

        FixedVector min = FixedVector.Min(a.FixedCenter, b.FixedCenter);
        FixedVector max = FixedVector.Max(a.FixedCenter, b.FixedCenter);
        FixedVector position = thingEntity.position.Value;
        return (min.x < position.x && position.x < max.x) || (min.z < position.z && position.z < max.z);
    }
}
