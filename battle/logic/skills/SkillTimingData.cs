using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Core.Utils;

namespace Battle.Logic.Skill;

/// <summary>
/// Reads the timing data that lies beside a sequence asset (its ".prefab" path with ".json.bytes" in place of the
/// extension) through the battle's data reader, which keeps what it has read. The sequence path comes from content:
/// one that is rooted or climbs out of the content folders counts as unreadable and is never handed to the reader.
/// </summary>
public static class SkillTimingData
{
    /// <summary>The timing data of the sequence; null when the path is empty or unsafe or nothing can be read there.</summary>
    public static DorviSkillEventData? Read(LogicContexts contexts, string? sequencePath)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        string dataPath = SkillDef.ConvertDataSequencePath(sequencePath);
        if (dataPath.Length == 0 || !ContentPaths.IsConfined(dataPath))
        {
            return null;
        }

        return contexts.GetDataReader().ReadJsonData<DorviSkillEventData>(dataPath);
    }
}
