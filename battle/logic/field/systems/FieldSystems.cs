using Battle.Logic.Field.Systems;

namespace Battle.Logic.Field;

/// <summary>
/// The battlefield's systems, the field group of the frame step. The order is the battle's: each pass visits its kind
/// of system in this order. The numbers are the places in the full list of nineteen; the grid graphs (3, 5), tile
/// blocks (4, 7, 15, 16) and the movement world (6, 8–13) take their places as they are built.
/// </summary>
public sealed class FieldSystems : Feature
{
    public FieldSystems(LogicContexts contexts)
    {
        Add(new InitFieldSystem(contexts)); // 1
        Add(new InitGridsSystem(contexts)); // 2
        Add(new UpdateThingOverlapGridsSystem(contexts)); // 14
        Add(new DetectThingEnterHoleSystem(contexts)); // 17
        Add(new DestroyFiledEntitySystem(contexts)); // 18
        Add(new ClearFieldSystem(contexts)); // 19
    }
}
