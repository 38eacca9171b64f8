using System.Buffers;
using Battle.Com.Context.Command;
using Google.Protobuf;
using nLoom.Core.Loggers;

namespace Battle.Com.Context.Records;

/// <summary>
/// The text layers of the battle record: standard Base64 of a protobuf message, and the command list inside it.
/// </summary>
public static class BattleRecordText
{
    /// <summary>Standard Base64 (one line, padded) of the serialised message; an empty message gives "".</summary>
    /// <remarks>
    /// The bytes are written into a pooled buffer: a record of a thousand commands is about 100 KB, which as a
    /// new array of its own would land on the large-object heap, and only the text is kept.
    /// </remarks>
    public static string ToBase64(IMessage message)
    {
        int size = message.CalculateSize();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            Span<byte> bytes = buffer.AsSpan(0, size);
            message.WriteTo(bytes);
            return Convert.ToBase64String(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Decodes Base64 text (white space ignored) and parses the bytes as one message.</summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    /// <exception cref="InvalidProtocolBufferException">The bytes are no valid message (truncated, bad wire type, ...).</exception>
    public static T Parse<T>(string text, MessageParser<T> parser) where T : IMessage<T>
    {
        using PooledBase64 bytes = PooledBase64.Decode(text);
        return parser.ParseFrom(bytes.Array, bytes.Offset, bytes.Length);
    }

    /// <summary>The CommandsData text of a command list.</summary>
    public static string ToCommandsData(CommandRecords records) => CommandRecordsWire.ToBase64(records.Records);

    /// <summary>The command list of a CommandsData text.</summary>
    public static CommandRecords FromCommandsData(string commandsData)
    {
        var records = new CommandRecords();
        records.CreateFromPbData(Parse(commandsData, PBCommandRecords.Parser));
        return records;
    }

    /// <summary>
    /// The (frame index, request) pairs of a replay, in record order. Entries naming no recordable class, and
    /// entries whose JSON holds no request, are skipped with an error log under <paramref name="tag"/>; text that is
    /// not Base64, bytes that are no command list, malformed request JSON and an empty type name stop the reading.
    /// </summary>
    public static List<(int FrameIndex, BattleRequest Request)> ReadReplayCommands(string? commandsData, LogTag tag)
    {
        if (string.IsNullOrEmpty(commandsData))
        {
            Logger.Error(tag, "Auto mode is enabled, but commands data is empty!");
            return new List<(int, BattleRequest)>();
        }

        return ReadReplayCommands(commandsData, (text, args) => Logger.Error(tag, text, args));
    }

    /// <summary>
    /// The same reading with the skipped entries reported through <paramref name="logError"/> (a composite format
    /// text and its arguments), so a battle can log them through its own logger.
    /// </summary>
    public static List<(int FrameIndex, BattleRequest Request)> ReadReplayCommands(string commandsData, Action<string, object?[]> logError)
    {
        PBCommandRecords records = Parse(commandsData, PBCommandRecords.Parser);
        var result = new List<(int, BattleRequest)>(records.Records.Count);
        foreach (PBRecord record in records.Records)
        {
            BattleRequest? request = ReadRequest(record.TypeName, record.RequestData, logError);
            if (request != null)
            {
                result.Add((record.FrameIndex, request));
            }
        }

        return result;
    }

    /// <summary>
    /// The request of one entry; an entry naming no recordable class, or whose JSON holds no request, logs its
    /// error and gives null. An empty type name and malformed JSON raise.
    /// </summary>
    private static BattleRequest? ReadRequest(string typeName, string requestData, Action<string, object?[]> logError)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            throw new InvalidDataException("A recorded command has no type name.");
        }

        var type = RecordableRequests.Find(typeName);
        if (type is null)
        {
            logError("Deserialize command error, type not found: {0}", [typeName]);
            return null;
        }

        var request = RecordableRequests.FromJson(type, requestData);
        if (request is null)
        {
            logError("Deserialize request error, type: {0}, data: {1}", [typeName, requestData]);
        }

        return request;
    }
}
