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
        // Four characters carry three bytes; white space only makes the bytes fewer.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(text.Length / 4 * 3 + 3);
        try
        {
            // Text that does not decode is decoded once more the usual way, for the usual error.
            return Convert.TryFromBase64String(text, buffer, out int written)
                ? parser.ParseFrom(buffer, 0, written)
                : parser.ParseFrom(Convert.FromBase64String(text));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The CommandsData text of a command list.</summary>
    public static string ToCommandsData(CommandRecords records) => ToBase64(records.ExportPbData());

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
            if (string.IsNullOrEmpty(record.TypeName))
            {
                throw new InvalidDataException("A recorded command has no type name.");
            }

            var type = RecordableRequests.Find(record.TypeName);
            if (type is null)
            {
                logError("Deserialize command error, type not found: {0}", [record.TypeName]);
                continue;
            }

            var request = RecordableRequests.FromJson(type, record.RequestData);
            if (request is null)
            {
                logError("Deserialize request error, type: {0}, data: {1}", [record.TypeName, record.RequestData]);
                continue;
            }

            result.Add((record.FrameIndex, request));
        }

        return result;
    }
}
