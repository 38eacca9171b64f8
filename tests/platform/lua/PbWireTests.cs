using Google.Protobuf;
using Google.Protobuf.Reflection;
using Platform.Lua.Tests.Wire;
using Platform.Lua.Tests.Wire2;

namespace Platform.Lua.Tests;

/// <summary>
/// The "pb" module against the protocol-buffer library's generated messages: the same message gives the same
/// bytes both ways (packed fields, zig-zag, fixed widths, 64-bit extremes, proto3 defaults, unknown fields,
/// groups), and 64-bit values stay exact.
/// </summary>
[Collection("lua")]
public sealed class PbWireTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbWireTests()
    {
        var set = new FileDescriptorSet();
        foreach (FileDescriptor file in new[] { Sample.Descriptor.File, Legacy.Descriptor.File })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        _lua["schema"] = set.ToByteArray();
        _lua.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    // Lua strings are bytes; they cross as hex text, which no decoding can change.
    private string Encode(string type, string table) => HexOf($"pb.encode('{type}', {table})");

    private string HexOf(string expression)
    {
        _lua.DoString($"hex = (pb.tohex({expression}):gsub(' ', ''))");
        return (string)_lua["hex"]!;
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    public static TheoryData<string, Func<Sample>> Samples => new()
    {
        { "{ i32 = -5, s32 = -5, s64 = -3000000000, u32 = 4294967295, f32 = 4294967295, sf32 = -2 }",
            () => new Sample { I32 = -5, S32 = -5, S64 = -3000000000, U32 = uint.MaxValue, F32 = uint.MaxValue, Sf32 = -2 } },
        { "{ i64 = '#-9223372036854775808', u64 = '#18446744073709551615', f64 = '#0xFFFFFFFFFFFFFFFF', sf64 = '#9223372036854775807' }",
            () => new Sample { I64 = long.MinValue, U64 = ulong.MaxValue, F64 = ulong.MaxValue, Sf64 = long.MaxValue } },
        { "{ packed_ints = { 1, -1, 300 }, packed_zigzag = { -1, 1, -4294967296 }, packed_fixed = { 0, 7, 4294967295 } }",
            () => new Sample { PackedInts = { 1, -1, 300 }, PackedZigzag = { -1, 1, -4294967296 }, PackedFixed = { 0, 7, uint.MaxValue } } },
        { "{ fl = 1.5, db = -0.1, flag = true, text = 'héllo', data = '\\0\\1\\255', kind = 'KIND_B', names = { 'a', '', 'c' } }",
            () => new Sample { Fl = 1.5f, Db = -0.1, Flag = true, Text = "héllo", Data = ByteString.CopyFrom(0, 1, 255), Kind = Kind.B, Names = { "a", "", "c" } } },
        { "{ inner = { id = 3, label = 'x' }, inners = { { id = 1 }, {}, { label = 'z' } }, counts = { k = 9 } }",
            () => new Sample { Inner = new Inner { Id = 3, Label = "x" }, Inners = { new Inner { Id = 1 }, new Inner(), new Inner { Label = "z" } }, Counts = { ["k"] = 9 } } },
        { "{ counts = { z = 0 } }", () => new Sample { Counts = { ["z"] = 0 } } },
        // proto3 scalars holding their defaults are left out; fields with presence are written even at zero.
        { "{ i32 = 0, text = '', flag = false, kind = 'KIND_NONE', packed_ints = {}, inner = {}, maybe = 0, number = 0 }",
            () => new Sample { Inner = new Inner(), Maybe = 0, Number = 0 } },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Encoding_gives_the_library_s_bytes_and_decoding_its_bytes_gives_the_values(string table, Func<Sample> message)
    {
        Sample expected = message();
        byte[] bytes = expected.ToByteArray();
        Assert.Equal(Hex(bytes), Encode("wiretest.Sample", table));

        // Decoded and encoded again, the library's bytes come back unchanged, and the library reads ours.
        _lua["wire"] = bytes;
        string again = HexOf("pb.encode('wiretest.Sample', pb.decode('wiretest.Sample', wire))");
        Assert.Equal(Hex(bytes), again);
        Assert.Equal(expected, Sample.Parser.ParseFrom(Convert.FromHexString(again)));
    }

    [Fact]
    public void Decoding_fills_proto3_defaults_and_keeps_64_bit_values_exact()
    {
        _lua["wire"] = new Sample { U64 = ulong.MaxValue, I64 = (1L << 53) + 1, S64 = -(1L << 53), Maybe = 0 }.ToByteArray();
        _lua.DoString("""
            local s = pb.decode('wiretest.Sample', wire)
            u64, i64, s64 = s.u64, s.i64, s.s64
            defaults = table.concat({ s.i32, tostring(s.flag), '[' .. s.text .. ']', s.kind, s.fl, tostring(s.inner), tostring(s.word), s.maybe }, ',')
            pb.option('int64_as_hexstring')
            hex = pb.decode('wiretest.Sample', wire).u64
            pb.option('int64_as_number')
            pb.option('no_default_values')
            bare = tostring(pb.decode('wiretest.Sample', wire).i32)
            pb.option('auto_default_values')
            """);
        Assert.Equal("#18446744073709551615", _lua["u64"]);
        Assert.Equal("#9007199254740993", _lua["i64"]);
        Assert.Equal(-9007199254740992.0, _lua["s64"]);
        // Every scalar without presence reads as its default; messages, oneof members and an absent optional stay nil.
        Assert.Equal("0,false,[],KIND_NONE,0,nil,nil,0", _lua["defaults"]);
        Assert.Equal("#0xFFFFFFFFFFFFFFFF", _lua["hex"]);
        Assert.Equal("nil", _lua["bare"]);
    }

    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        var full = new Sample { I32 = 4, I64 = 5, F32 = 6, F64 = 7, Text = "kept", Inner = new Inner { Id = 1 }, PackedInts = { 1, 2 }, Word = "w" };
        byte[] bytes = full.ToByteArray();
        _lua["wire"] = bytes;
        byte[] expected = Narrow.Parser.WithDiscardUnknownFields(true).ParseFrom(bytes).ToByteArray();
        Assert.Equal(Hex(expected), HexOf("pb.encode('wiretest.Narrow', pb.decode('wiretest.Narrow', wire))"));

        // A group of another type's is skipped whole, its end tag included.
        _lua["wire"] = new Legacy { Count = 2, Block = new Legacy.Types.Block { X = 1, Tags = { "t" } }, Row = { new Legacy.Types.Row { V = -1 } } }.ToByteArray();
        _lua.DoString("n = pb.decode('wiretest2.LegacyNarrow', wire) count = n.count");
        Assert.Equal(2.0, _lua["count"]);
    }

    [Fact]
    public void Groups_are_read_and_written_as_the_library_does_and_proto2_defaults_are_given_on_request()
    {
        var legacy = new Legacy { Count = 0, Block = new Legacy.Types.Block { X = 9, Tags = { "a", "b" } }, Row = { new Legacy.Types.Row { V = -3 }, new Legacy.Types.Row() } };
        byte[] bytes = legacy.ToByteArray();
        Assert.Equal(Hex(bytes), (Encode("wiretest2.Legacy", "{ count = 0, block = { x = 9, tags = { 'a', 'b' } }, row = { { v = -3 }, {} } }")));
        _lua["wire"] = bytes;
        _lua.DoString("""
            local l = pb.decode('wiretest2.Legacy', wire)
            read = table.concat({ l.count, l.block.x, l.block.tags[2], l.row[1].v, tostring(l.row[2].v), tostring(l.name) }, ',')
            pb.option('use_default_values')
            local d = pb.decode('wiretest2.Legacy', '')
            defaults = d.count .. ',' .. d.name
            pb.option('auto_default_values')
            ok, err = pcall(pb.decode, 'wiretest2.Legacy', string.char(0x1B, 0x20, 0x01))
            """);
        // Proto2 fields are left absent unless defaults are asked for; then the declared ones are given.
        Assert.Equal("0,9,b,-3,nil,nil", _lua["read"]);
        Assert.Equal("7,anon", _lua["defaults"]);
        // A group without its end tag is an error, not a loop or a crash.
        Assert.Equal(false, _lua["ok"]);
        Assert.Contains("has no end", (string)_lua["err"]!);
    }

    [Fact]
    public void Damaged_or_hostile_data_is_a_Lua_error()
    {
        string[] inputs =
        [
            "string.char(0x0A, 0x05, 0x01)", // a length past the end
            "string.char(0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01)", // a varint of eleven bytes
            "string.rep(string.char(0xAA, 0x01, 0x7F), 1)", // inner message cut off
            "string.rep(string.char(0xAA, 0x01), 200) .. string.char(0x00)", // nested past the limit
        ];
        foreach (string input in inputs)
        {
            _lua.DoString($"ok, err = pcall(pb.decode, 'wiretest.Sample', {input})");
            Assert.True(Equals(false, _lua["ok"]), input);
        }
        _lua.DoString("local t = { value = 1 } t.child = t ok2, err2 = pcall(pb.encode, 'wiretest.Tree', t)");
        Assert.Equal(false, _lua["ok2"]);
        Assert.Contains("does a table contain itself", (string)_lua["err2"]!);
    }

    [Fact]
    public void A_number_given_for_a_text_map_key_is_written_as_its_text()
    {
        // The key was turned into text in place, under the traversal of the map: the next step did not find
        // it, and its error left every protected call and ended the process.
        Assert.Equal(Hex(new Sample { Counts = { ["7"] = 9 } }.ToByteArray()), Encode("wiretest.Sample", "{ counts = { [7] = 9 } }"));
        _lua.DoString("n = #pb.encode('wiretest.Sample', { counts = { [1] = 1, [2] = 2, [3.5] = 3 }, names = { 4, 'e' } })");
        Assert.Equal((double)new Sample { Counts = { ["1"] = 1, ["2"] = 2, ["3.5"] = 3 }, Names = { "4", "e" } }.CalculateSize(), _lua["n"]);
    }

    [Fact]
    public void A_map_key_that_no_table_can_hold_is_a_decode_error()
    {
        // A hand-made schema may declare a floating map key, which the compiler refuses; NaN then cannot key a
        // table, and setting it raised a Lua error past every protected call, which ended the process.
        var entry = new DescriptorProto { Name = "EntriesEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.Double, Label = FieldDescriptorProto.Types.Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        var message = new DescriptorProto { Name = "FloatKeys" };
        message.NestedType.Add(entry);
        message.Field.Add(new FieldDescriptorProto { Name = "entries", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".hostile.FloatKeys.EntriesEntry", Label = FieldDescriptorProto.Types.Label.Repeated });
        var file = new FileDescriptorProto { Name = "hostile.proto", Package = "hostile", Syntax = "proto3" };
        file.MessageType.Add(message);
        _lua["hostile"] = new FileDescriptorSet { File = { file } }.ToByteArray();
        // entries { key: NaN, value: 1 }, then entries { key: 2.5, value: 7 }
        _lua["nan"] = Convert.FromHexString("0A0B09000000000000F87F1001");
        _lua["fine"] = Convert.FromHexString("0A0B0900000000000004401007");
        _lua.DoString("assert(pb.load(hostile)) ok, err = pcall(pb.decode, 'hostile.FloatKeys', nan) seven = pb.decode('hostile.FloatKeys', fine).entries[2.5]");
        Assert.Equal(false, _lua["ok"]);
        Assert.Contains("NaN", (string)_lua["err"]!);
        Assert.Equal(7.0, _lua["seven"]);
    }

    [Fact]
    public void Bound_64_bit_values_reach_scripts_and_come_back_exact()
    {
        using var lua = new LuaState(new LuaStateOptions { BoundTypes = [typeof(Wide)] });
        lua.DoString("""
            local W = Platform.Lua.Tests.Wide
            big, small = W.Max, W.Small
            back = W.Text(W.Max)
            neg = W.Negate('#9223372036854775807')
            """);
        Assert.Equal("#18446744073709551615", lua["big"]);
        Assert.Equal(42.0, lua["small"]);
        Assert.Equal("18446744073709551615", lua["back"]);
        Assert.Equal("#-9223372036854775807", lua["neg"]);
    }
}

public static class Wide
{
    public static ulong Max => ulong.MaxValue;

    public static long Small => 42;

    public static string Text(ulong v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(int v) => "int " + v;

    public static long Negate(long v) => -v;
}
