using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Interface;
using nLoom.Core.Utils;

namespace Battle.Logic.Skill;

/// <summary>
/// Reads the timing data that lies beside a sequence asset (its ".prefab" path with ".json.bytes" in place of the
/// extension) through the battle's data reader, which keeps what it has read. The sequence path comes from content:
/// one that is rooted or climbs out of the content folders counts as unreadable and is never handed to the reader.
/// <para>
/// A reader gives the same object for every read of a path it once read, so each thread keeps the last few data
/// found through its last reader, by sequence path: a cast asks for its skill's timing more than once, and the
/// path's conversion, its check and the reader's lookup cost more than the answer. Only data found is kept, so a
/// path with nothing to read is asked of the reader every time, as before.
/// </para>
/// </summary>
public static class SkillTimingData
{
    /// <summary>How many sequence paths each thread keeps the data of.</summary>
    private const int Kept = 8;

    [ThreadStatic]
    private static IDataReader? _keptReader;

    [ThreadStatic]
    private static string?[]? _keptPaths;

    [ThreadStatic]
    private static DorviSkillEventData?[]? _keptData;

    [ThreadStatic]
    private static int _keptCount;

    /// <summary>The timing data of the sequence; null when the path is empty or unsafe or nothing can be read there.</summary>
    public static DorviSkillEventData? Read(LogicContexts contexts, string? sequencePath)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        IDataReader reader = contexts.GetDataReader();
        if (sequencePath != null && ReferenceEquals(reader, _keptReader))
        {
            string?[] paths = _keptPaths!;
            for (int i = 0; i < _keptCount; i++)
            {
                if (ReferenceEquals(paths[i], sequencePath))
                {
                    return _keptData![i];
                }
            }
        }

        string dataPath = SkillDef.ConvertDataSequencePath(sequencePath);
        if (dataPath.Length == 0 || !ContentPaths.IsConfined(dataPath))
        {
            return null;
        }

        DorviSkillEventData? data = reader.ReadJsonData<DorviSkillEventData>(dataPath);
        if (data != null)
        {
            Keep(reader, sequencePath!, data);
        }

        return data;
    }

    private static void Keep(IDataReader reader, string sequencePath, DorviSkillEventData data)
    {
        if (!ReferenceEquals(reader, _keptReader) || _keptPaths == null)
        {
            _keptReader = reader;
            _keptPaths ??= new string?[Kept];
            _keptData ??= new DorviSkillEventData?[Kept];
            Array.Clear(_keptPaths);
            Array.Clear(_keptData);
            _keptCount = 0;
        }

        if (_keptCount < Kept)
        {
            _keptPaths[_keptCount] = sequencePath;
            _keptData![_keptCount] = data;
            _keptCount++;
        }
    }
}
