using Battle.Logic.Field.Systems;

namespace Battle.Logic.Field;

/// <summary>
/// The battlefield's systems, the field group of the frame step. The order is the battle's: each pass visits its kind
/// of system in this order, and battle results depend on it. Within a frame the force world moves things (8–13)
/// before the overlap refresh (14), the block lists (15, 16) and the holes (17).
/// </summary>
public sealed class FieldSystems : Feature
{
    public FieldSystems(LogicContexts contexts)
    {
        Add(new InitFieldSystem(contexts)); // 1
        Add(new InitGridsSystem(contexts)); // 2
        Add(new InitGridGraphSystem(contexts)); // 3
        Add(new RemoveTileBlockSystem(contexts)); // 4
        Add(new UpdateGridGraphSystem(contexts)); // 5
        Add(new LoadAccelerationDataSystem(contexts)); // 6
        Add(new AddTileBlockSystem(contexts)); // 7
        // The position step walks the things of the three steps before it that have a position as well, taking each
        // through the three right before it moves; their own turns walk the others.
        var acceleration = new FieldSimpleUpdateAccelerationSystem(contexts);
        var velocity = new FieldSimpleUpdateVelocitySystem(contexts);
        // The overlap refresh keeps the cell tables following the cells; the correction and the path walk read them.
        var cells = new Utils.GridCells(contexts);
        Cells = cells;
        var correction = new FieldSimpleCorrectVelocitySystem(contexts) { Cells = cells };
        Add(acceleration); // 8
        Add(velocity); // 9
        Add(correction); // 10
        Add(new FieldSimpleUpdatePositionSystem(contexts, acceleration, velocity, correction)); // 11
        Add(new FieldSimpleRemoveOutdatedForceSystem(contexts)); // 12
        Add(new FieldSimpleUpdateKineticFrictionForceSystem(contexts)); // 13
        Add(new UpdateThingOverlapGridsSystem(contexts, cells)); // 14
        // The catching step tells the validating step of the lists it fills, so that the validation passes over the
        // tile blocks that hold nobody.
        var lists = new RemoveBlockableFromBlockListSystem(contexts);
        Add(lists); // 15
        Add(new AddBlockableToBlockListSystem(contexts, lists)); // 16
        Add(new DetectThingEnterHoleSystem(contexts)); // 17
        Add(new DestroyFiledEntitySystem(contexts)); // 18
        Add(new ClearFieldSystem(contexts)); // 19
    }

    /// <summary>The battle's cell tables, which the overlap refresh (14) attaches while it is initialised.</summary>
    internal Utils.GridCells Cells { get; }
}
