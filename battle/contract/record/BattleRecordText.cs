using System.Buffers;
using System.Buffers.Text;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.CardGroups;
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

    /// <summary>
    /// Standard Base64 of <paramref name="record"/> serialised with its CommandsData set to the commands text of
    /// <paramref name="commands"/> (<see cref="ToCommandsData"/>); whatever CommandsData it holds is not used, and
    /// it is left unchanged.
    /// </summary>
    /// <remarks>
    /// The same bytes without the commands text as a string of its own: a message is written field by field in
    /// field-number order, and a field left at its default is not written, so the record's bytes are those of its
    /// fields before CommandsData, then the CommandsData field, whose characters (Base64, so one byte each) are
    /// encoded straight from the command list's bytes, then those of its fields after it.
    /// </remarks>
    public static string ToBase64(PBBattleRecordContext record, List<Record> commands)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(commands);
        var head = new PBBattleRecordContext
        {
            BattleId = record.BattleId,
            BattleType = record.BattleType,
            FrameDeltaInMilliseconds = record.FrameDeltaInMilliseconds,
            Seed = record.Seed,
            CardGroup = record.CardGroup,
        };
        var tail = new PBBattleRecordContext
        {
            AdditionalConditionGroup = record.AdditionalConditionGroup,
            AdditionalSettings = record.AdditionalSettings,
            AssetsVersion = record.AssetsVersion,
        };

        return ToBase64(head, tail, commands);
    }

    // The messages a thread writes its battle records from (see the overload below). Only that method fills and
    // reads them, from start to end on one thread, so no two records ever share one; they hold values and texts
    // of the last record written, never an object of its battle.
    [ThreadStatic]
    private static KeptRecordMessages? t_kept;

    /// <summary>
    /// The text <see cref="ToBase64(PBBattleRecordContext, List{Record})"/> gives for the record of these start
    /// parameters and <paramref name="commands"/>: the record a battle record context with these members exports
    /// (a missing text as the empty one). The start fields are written from messages this thread keeps from one
    /// record to the next and fills again whole, so a record's text makes no messages of its own for its deck or its
    /// settings; the additional conditions, which battles seldom have, are exported anew.
    /// </summary>
    public static string ToBase64(int battleId, string? battleType, int frameDeltaInMilliseconds, int seed, CardGroup? cardGroup,
        AdditionalConditionGroup? additionalConditions, AdditionalSettings.AdditionalSettings? additionalSettings, string? assetsVersion, List<Record> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        KeptRecordMessages kept = t_kept ??= new KeptRecordMessages();
        PBBattleRecordContext head = kept.Head;
        head.BattleId = battleId;
        head.BattleType = battleType ?? string.Empty;
        head.FrameDeltaInMilliseconds = frameDeltaInMilliseconds;
        head.Seed = seed;
        head.CardGroup = cardGroup?.ExportPbDataInto(kept.CardGroup);
        PBBattleRecordContext tail = kept.Tail;
        tail.AdditionalConditionGroup = additionalConditions?.ExportPbData();
        tail.AdditionalSettings = additionalSettings?.ExportPbDataInto(kept.AdditionalSettings);
        tail.AssetsVersion = assetsVersion ?? string.Empty;
        return ToBase64(head, tail, commands);
    }

    /// <summary>
    /// The record of the fields of <paramref name="head"/> (all before CommandsData), the commands text, then the
    /// fields of <paramref name="tail"/> (all after it); neither holds a CommandsData.
    /// </summary>
    private static string ToBase64(PBBattleRecordContext head, PBBattleRecordContext tail, List<Record> commands)
    {
        byte[] commandBytes = CommandRecordsWire.Write(commands, out int commandLength);
        byte[]? buffer = null;
        try
        {
            int textLength = Base64.GetMaxEncodedToUtf8Length(commandLength);
            int headSize = head.CalculateSize();
            int field = textLength == 0 ? 0 : 1 + CodedOutputStream.ComputeLengthSize(textLength) + textLength;
            int size = headSize + field + tail.CalculateSize();
            buffer = ArrayPool<byte>.Shared.Rent(size);
            Span<byte> bytes = buffer.AsSpan(0, size);
            head.WriteTo(bytes[..headSize]);
            if (field != 0)
            {
                Span<byte> commandsField = bytes.Slice(headSize, field);
                commandsField[0] = CommandsDataTag;
                int at = 1;
                for (uint rest = (uint)textLength; ; rest >>= 7)
                {
                    if (rest < 0x80)
                    {
                        commandsField[at++] = (byte)rest;
                        break;
                    }

                    commandsField[at++] = (byte)(rest | 0x80);
                }

                if (Base64.EncodeToUtf8(commandBytes.AsSpan(0, commandLength), commandsField[at..], out _, out int written) != OperationStatus.Done
                    || at + written != field)
                {
                    throw new InvalidOperationException("The commands text did not fill its field.");
                }
            }

            tail.WriteTo(bytes[(headSize + field)..]);
            return Convert.ToBase64String(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(commandBytes);
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    // CommandsData is field 6, length-delimited.
    private const byte CommandsDataTag = 6 << 3 | 2;

    /// <summary>
    /// A record's messages as one thread keeps them: the fields before the commands text with the deck, the fields
    /// after it with the settings. Only the record text above fills them, each field every time.
    /// </summary>
    private sealed class KeptRecordMessages
    {
        public readonly PBBattleRecordContext Head = new();
        public readonly PBBattleRecordContext Tail = new();
        public readonly PBCardGroup CardGroup = new();
        public readonly PBAdditionalSettings AdditionalSettings = new();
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
