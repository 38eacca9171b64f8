using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Records;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;

namespace Quarn.Bench.Battle;

/// <summary>
/// Encoding and decoding the command list of a battle of 1,000 commands, each beside plain protobuf on the same
/// message: the bytes alone (the baseline), and the bytes with the Base64 text that the commands text is. The
/// encoding is timed twice: with the recording of the requests (their JSON texts and records, which a battle makes
/// one by one as the commands run), and alone, from the records to the text.
/// </summary>
/// <remarks>
/// From the records, the text is the only new object: 1,000 commands are 99,159 bytes of protobuf, so 132,212
/// Base64 characters, a string of 264,446 bytes, 8/3 of the plain array (4/3 for Base64, twice that for UTF-16).
/// Both that string and the plain protobuf array are over the large-object threshold of 85,000 bytes, so both
/// encodings show gen-2 collections.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RecordBenchmarks
{
    private static readonly LogTag Tag = new("bench");
    private readonly List<(int Frame, BattleRequest Request)> _commands = new();
    private string _commandsData = string.Empty;
    private byte[] _bytes = Array.Empty<byte>();
    private PBCommandRecords _message = new();
    private CommandRecords _records = new();

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 1000; i++)
        {
            BattleRequest request = (i % 3) switch
            {
                0 => new PlaceCardRequest { Id = (ulong)(i + 1), TileIndex = i % 96, Rotation = new FixedPoint(i % 360) },
                1 => new CastSkillRequest { Id = (ulong)(i + 1) },
                _ => new SelectBuffOptionRequest { Guid = "node-" + i, BuffGroupId = i % 7, BuffId = i },
            };
            _commands.Add((i * 3, request));
        }

        _commandsData = Encode();
        foreach (var (frame, request) in _commands)
        {
            _records.Records.Add(RecordableRequests.CreateRecord(frame, request));
        }

        _bytes = Convert.FromBase64String(_commandsData);
        _message = PBCommandRecords.Parser.ParseFrom(_bytes);
    }

    [Benchmark(Description = "record 1000 commands and make the commands text"), BenchmarkCategory("Encode")]
    public string Encode()
    {
        var records = new CommandRecords();
        foreach (var (frame, request) in _commands)
        {
            records.Records.Add(RecordableRequests.CreateRecord(frame, request));
        }

        return BattleRecordText.ToCommandsData(records);
    }

    [Benchmark(Description = "make the commands text of 1000 recorded commands"), BenchmarkCategory("Encode")]
    public string EncodeRecords() => BattleRecordText.ToCommandsData(_records);

    [Benchmark(Baseline = true, Description = "plain protobuf: serialise the same message"), BenchmarkCategory("Encode")]
    public byte[] PlainSerialize() => _message.ToByteArray();

    [Benchmark(Description = "plain protobuf: serialise the same message to Base64 text"), BenchmarkCategory("Encode")]
    public string PlainSerializeToText() => Convert.ToBase64String(_message.ToByteArray());

    [Benchmark(Description = "read the commands text back into 1000 requests"), BenchmarkCategory("Decode")]
    public int Decode() => BattleRecordText.ReadReplayCommands(_commandsData, Tag).Count;

    [Benchmark(Baseline = true, Description = "plain protobuf: parse the same bytes"), BenchmarkCategory("Decode")]
    public PBCommandRecords PlainParse() => PBCommandRecords.Parser.ParseFrom(_bytes);

    [Benchmark(Description = "plain protobuf: parse the same Base64 text"), BenchmarkCategory("Decode")]
    public PBCommandRecords PlainParseText() => PBCommandRecords.Parser.ParseFrom(Convert.FromBase64String(_commandsData));
}
