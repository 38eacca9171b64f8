using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Json;
using System.Text;
using Battle.Interface;
using Newtonsoft.Json;
using Quarn.SkillEditor.Runtime.Serialization;

namespace Battle.Com.Context.Records;

/// <summary>
/// The fixed table of the request classes that the battle record holds, with their JSON form. A record's type
/// name is looked up here only; no other class is ever made from a record.
/// </summary>
public static class RecordableRequests
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(BattleJson.PlainSettings());

    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    private static readonly List<string> NameTable = new();

    // The full name of each recordable class, as its records carry it. Read from here rather than from the class
    // itself at each record: the runtime keeps a class's name in a cache that a collection may drop, and a battle's
    // first record of each class after one would make that cache and the name again, inside the frame.
    private static readonly Dictionary<Type, string> NamesByType = new();

    static RecordableRequests()
    {
        foreach (var type in BattleRequests.Types)
        {
            if (typeof(IRecordableRequest).IsAssignableFrom(type))
            {
                string name = type.FullName!;
                Types.Add(name, type);
                NameTable.Add(name);
                NamesByType.Add(type, name);
            }
        }
    }

    /// <summary>The full names of the recordable request classes, in the order of the request table.</summary>
    public static IReadOnlyList<string> TypeNames => NameTable;

    /// <summary>Whether the request's class carries the recordable marker.</summary>
    public static bool IsRecordable(IBattleRequest request) => request is IRecordableRequest;

    /// <summary>The recordable class of that exact, case-sensitive full name, or null.</summary>
    public static Type? Find(string typeName) => Types.GetValueOrDefault(typeName);

    /// <summary>The request's JSON text: compact, without type tags, every member written.</summary>
    public static string ToJson(IBattleRequest request)
    {
        if (RecordedRequestJson.TryWrite(request, out string json))
        {
            return json;
        }

        // The same serializer writes the same text, into a builder this thread keeps between calls and through a
        // writer whose scratch buffers come from the shared pool; a call made while the builder is out gets its own.
        StringBuilder text = t_text ?? new StringBuilder(256);
        t_text = null;
        var jsonWriter = new JsonTextWriter(new StringWriter(text, System.Globalization.CultureInfo.InvariantCulture)) { ArrayPool = PooledChars.Instance };
        try
        {
            Serializer.Serialize(jsonWriter, request, request.GetType());
            return text.ToString();
        }
        finally
        {
            jsonWriter.Close();
            text.Clear();
            t_text = text;
        }
    }

    // Holds only characters, never an object of a battle.
    [ThreadStatic]
    private static StringBuilder? t_text;

    private sealed class PooledChars : IArrayPool<char>
    {
        public static readonly PooledChars Instance = new();

        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array != null)
            {
                System.Buffers.ArrayPool<char>.Shared.Return(array);
            }
        }
    }

    /// <summary>The record entry of an executed recordable request.</summary>
    public static Record CreateRecord(int frameIndex, IBattleRequest request) => new()
    {
        TypeName = NamesByType.TryGetValue(request.GetType(), out string? name) ? name : request.GetType().FullName,
        RequestData = ToJson(request),
        FrameIndex = frameIndex,
    };

    /// <summary>
    /// A new request of the recordable class <paramref name="type"/> (with a fresh respond) filled from the JSON
    /// text, or null when the text holds no object.
    /// </summary>
    /// <exception cref="JsonException">The text is not well formed or a member has a value of the wrong kind.</exception>
    public static BattleRequest? FromJson(Type type, string? json)
    {
        if (!Types.ContainsValue(type))
        {
            throw new ArgumentException("Not a recordable request class: " + type.FullName, nameof(type));
        }

        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        BattleRequest? request = RecordedRequestJson.TryRead(type, json);
        if (request != null)
        {
            return request;
        }

        using var reader = new JsonTextReader(new StringReader(json));
        return DefinitionJson.Deserialize(Serializer, reader, type) as BattleRequest;
    }
}
