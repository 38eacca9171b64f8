using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Events;
using Battle.Logic.Thing.Systems;
using Battle.Logic.Thing.Things;

namespace Battle.Logic.Thing;

/// <summary>
/// The units' systems, the thing group of the frame step. The order is the battle's: each pass visits its kind of
/// system in this order. The numbers are the places in the full list of sixty-six; the places not listed take
/// their systems as the card, notification, behaviour, skill and bullet parts of the units are built.
/// </summary>
public sealed class ThingSystems : Feature
{
    public ThingSystems(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);

        // The formulas of this battle read its units through the unit model.
        contexts.SetFormulaThingReader(ThingFormulaReader.Instance);

        Add(new InitializeCardGroupSystem(contexts)); // 2
        Add(new DestroyThingsSystem(contexts)); // 3
        Add(new ThingEnterDeadSystem(contexts)); // 10
        Add(new LogicThingEventSystems(contexts)); // 47
        Add(new DestroyPropertyOperationRecordOnTargetDestroySystem(contexts)); // 49
        Add(new UpdateThingTileTypeSystem(contexts)); // 60
        Add(new CalculateDestroyThingSystem(contexts)); // 64
        Add(new DestroyThingsSystem(contexts)); // 65
        Add(new ThingTeardownSystem(contexts)); // 66
    }
}
