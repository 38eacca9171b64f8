using Battle.Com.Constants;
using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Utils;

/// <summary>
/// Records each property change an effect makes as an entity of its own (keyed by the changed thing), and finds the
/// records of one property of a thing again, oldest first.
/// </summary>
public static class ThingPropertiesOperationUtils
{
    /// <summary>Creates one record entity for the change; nothing for a thing without an id.</summary>
    public static void RecordPropertyOperation(LogicContexts contexts, LogicThingEntity thingEntity, int propId, FixedPoint oldValue,
        FixedPoint newValue, PropertiesOperationSource source, PropertiesOperationUserData? userData)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasId)
        {
            return;
        }

        LogicThingEntity record = contexts.logicThing.CreateEntity();
        ulong id = contexts.GetIndependentId();
        record.AddId(id);
        record.AddPropertiesOperationTarget(thingEntity.id.Value);
        record.AddPropertiesOperationRecord(new PropertyOperationRecord
        {
            Id = id,
            PropertyType = propId,
            OldValue = oldValue,
            NewValue = newValue,
            Source = source,
            UserData = userData,
        });
    }

    /// <summary>
    /// Appends copies of the target's records of the property, then orders the whole list by record id: the order
    /// the records were made in, whatever order the index gives them in.
    /// </summary>
    public static void QueryPropertyOperations(LogicContexts contexts, ulong targetId, int propId, List<PropertyOperationRecord> results)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(results);
        foreach (LogicThingEntity entity in contexts.logicThing.FindEntitiesWithPropertiesOperationTarget(targetId))
        {
            if (entity.hasPropertiesOperationRecord && entity.propertiesOperationRecord.Value.PropertyType == propId)
            {
                results.Add(entity.propertiesOperationRecord.Value);
            }
        }

        SortById(results);
    }

    /// <summary>Insertion sort by id; ids are unique, so the order is total and the same on every device.</summary>
    private static void SortById(List<PropertyOperationRecord> records)
    {
        for (int i = 1; i < records.Count; i++)
        {
            PropertyOperationRecord moving = records[i];
            int j = i - 1;
            while (j >= 0 && records[j].Id > moving.Id)
            {
                records[j + 1] = records[j];
                j--;
            }

            records[j + 1] = moving;
        }
    }
}
