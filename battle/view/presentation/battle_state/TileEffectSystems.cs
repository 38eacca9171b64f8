/*
 * Creates the level's tile effects, removes them when a card is placed on their tile, and disposes
 * of finished battle-state entities. The first two systems are linked by the TileIndex component:
 * creation copies it from the level entry, and clearing compares it with the tile found under the
 * card. Clearing only marks the things destroyed. The last system acts on battle-state entities
 * instead, and for each calls RecycleView before Destroy, both in cleanup and at tear-down.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Create;
using Battle.View.Base.ECS;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime.Effect;
using AuthoredLevelData = Quarn.LevelEditor.Runtime.LevelData;

namespace Battle.View.BattleState;

/// <summary>
/// Makes a tile-effect thing for each tile effect of the level once the field exists: on the tile's centre, raised
/// to the tower height on tower and blocked tiles. A tile effect whose tile cannot be had is logged and skipped.
/// </summary>
public sealed class CreateTileEffectSystem(ViewContexts contexts) : ViewReactiveSystem<ViewBattleStateEntity>(contexts, contexts.viewBattleState)
{
    /// <summary>
    /// Both flags in one mask; a tile with either bit set counts as tall.
    /// </summary>
    private const int TallTiles = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);

    protected override Collector<ViewBattleStateEntity> GetTrigger(Context<ViewBattleStateEntity> context) =>
        context.CreateCollector(ViewBattleStateMatcher.FieldData);

    protected override bool Filter(ViewBattleStateEntity entity) => entity.hasFieldData;

    protected override void OnExecute(List<ViewBattleStateEntity> entities)
    {
        AuthoredLevelData level = Contexts.GetLevelData();
        List<TileEffect>? effects = level.SceneData?.TileEffects;
        if (effects is null)
        {
            return;
        }

        foreach (ViewBattleStateEntity entity in entities)
        {
            foreach (TileEffect effect in effects)
            {
                TileInfo? tile = TryGetTile(entity.fieldData.TileInfo, effect.TileIndex);
                if (tile is null)
                {
                    // One bad entry of the level must not cost the player every tile effect after it.
                    LogError(LogTagDef.StateLogTag, "Create tile effect failed, tile index out of range, tile index: {0}", effect.TileIndex);
                    continue;
                }

                Create(effect, tile);
            }
        }
    }

    private void Create(TileEffect effect, TileInfo tile)
    {
        // A tall tile takes TowerHeight as its absolute height and its own centre height is
        // ignored; other tiles stand LandOffset above their centre, so a centre at 1 gives 1 +
        // LandOffset.
        FixedPoint height = (tile.Flag & TallTiles) != 0 ? FieldDef.TowerHeight : tile.FixedCenter.y + FieldDef.LandOffset;
        var context = new TileEffectCreateContext { Position = new FixedVector(tile.FixedCenter.x, height, tile.FixedCenter.z) };
        ViewThingEntity thing = Contexts.viewThing.CreateEntity();
        thing.AddId(Contexts.GetIndependentId());
        thing.AddCreateContext(context);
        thing.AddThingType(ThingType.TileEffect);
        thing.AddPosition(context.Position);
        thing.AddRotation(context.Rotation);
        thing.AddAvatarLayer(LayerDef.Thing);
        thing.AddTileIndex(effect.TileIndex);
        // Only this type gets an asset here; a thing of another type is created without one. An
        // unset path becomes an empty string, so the component does not hold null.
        if (effect.TileEffectType == TileEffectType.WeakGuide)
        {
            thing.AddAvatarAsset(ViewConfigs.TileWeakGuideEffectPath ?? string.Empty);
        }
    }

    private static TileInfo? TryGetTile(LevelTileInfo? grid, int index)
    {
        // With 10 tiles, indexes 0 to 9 pass; a missing grid or list is treated like a bad index.
        if (grid?.Tiles is null || index < 0 || index >= grid.Tiles.Count)
        {
            return null;
        }

        return grid.Tiles[index];
    }
}

/// <summary>
/// Removes the tile effects of the tile on which a card was placed. A placement whose tile cannot be had is logged
/// and skipped; the other placements of the frame are still served.
/// </summary>
public sealed class ClearTileEffectSystem : ViewReactiveSystem<ViewBattleStateEntity>
{
    private readonly Group<ViewBattleStateEntity> _field;
    private readonly Group<ViewThingEntity> _tileEffects;

    public ClearTileEffectSystem(ViewContexts contexts)
        : base(contexts, contexts.viewBattleState)
    {
        _field = contexts.viewBattleState.GetGroup(ViewBattleStateMatcher.FieldData);
        // Matches on components, not on the thing type: a thing given all four is open to removal
        // here. TileIndex must be among them because OnExecute reads it.
        _tileEffects = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(
            ViewThingMatcher.Id, ViewThingMatcher.Position, ViewThingMatcher.Rotation, ViewThingMatcher.TileIndex));
    }

    protected override Collector<ViewBattleStateEntity> GetTrigger(Context<ViewBattleStateEntity> context) =>
        context.CreateCollector(ViewBattleStateMatcher.PlaceCardPosition);

    protected override bool Filter(ViewBattleStateEntity entity) => entity.hasPlaceCardPosition;

    protected override void OnExecute(List<ViewBattleStateEntity> entities)
    {
        ViewBattleStateEntity? field = _field.GetSingleEntity();
        // Without a field the positions cannot be turned into tiles, so the placements collected
        // for this run are dropped.
        if (field is null)
        {
            return;
        }

        foreach (ViewBattleStateEntity entity in entities)
        {
            if (_tileEffects.count == 0)
            {
                return;
            }

            FixedVector position = entity.placeCardPosition.Position;
            TileInfo? tile = TryGetTile(field.fieldData.TileInfo, position);
            if (tile is null)
            {
                LogError(LogTagDef.StateLogTag, "Get tile data by position failed, position: {0}", position);
                continue;
            }

            foreach (ViewThingEntity thing in _tileEffects.GetEntities())
            {
                // The tile's own Index is compared with the list position stored at creation, so
                // the two numberings must agree. The loop goes on after a match, since several
                // effects can share a tile.
                if (tile.Index == thing.tileIndex.TileIndex)
                {
                    thing.isDestroyed = true;
                }
            }
        }
    }

    private static TileInfo? TryGetTile(LevelTileInfo? grid, FixedVector position)
    {
        if (grid is null)
        {
            return null;
        }

        // The three exception types caught below are read as no tile and give null; others go up
        // to the caller.
        try
        {
            return grid.GetTileDataByPosition(position);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}

/// <summary>Recycles and destroys the battle-state entities marked destroyed in each cleanup step, and all of them at tear-down.</summary>
public sealed class ClearBattleStateEntitySystem : ViewBaseSystem, ICleanupSystem, ITearDownSystem
{
    private readonly Group<ViewBattleStateEntity> _destroyed;

    public ClearBattleStateEntitySystem(ViewContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.viewBattleState.GetGroup(ViewBattleStateMatcher.Destroyed);
    }

    public void Cleanup()
    {
        if (_destroyed.count == 0)
        {
            return;
        }

        foreach (ViewBattleStateEntity entity in _destroyed.GetEntities())
        {
            // Must come before Destroy: the tween id and the view are read from the entity's
            // components.
            entity.RecycleView(Contexts);
            entity.Destroy();
        }
    }

    public void TearDown()
    {
        // Takes every entity, marked or not, so sequences still running are killed and their
        // callbacks do not touch a destroyed entity.
        foreach (ViewBattleStateEntity entity in Contexts.viewBattleState.GetEntities())
        {
            entity.RecycleView(Contexts);
            entity.Destroy();
        }
    }
}
