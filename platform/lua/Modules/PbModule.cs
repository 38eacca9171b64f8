using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf.Reflection;
using Platform.Lua.Native;
using static Platform.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Platform.Lua.Modules;

/// <summary>
/// The protocol-buffer modules. "pb": <c>load(set)</c> takes a serialised descriptor set (what protoc's
/// --descriptor_set_out writes) and returns true and the bytes read; <c>encode(type, table)</c> and
/// <c>decode(type, data)</c> convert between Lua tables and the wire format (enums decode as names unless
/// <c>option("enum_as_value")</c>; repeated fields are arrays, maps are tables); <c>clear([type])</c>,
/// <c>type(name)</c>, <c>types()</c>, <c>field(type, name)</c>, <c>enum(type, nameOrNumber)</c> and
/// <c>tohex(data)</c>. "pb.conv": the integer and float conversions of the wire format. "pb.buffer" and
/// "pb.slice": writing and reading raw wire values by a format ("v" varint, "d" fixed32, "q" fixed64, "s" bytes
/// with their length, "c" raw bytes, "b" bool, "f" float, "F" double, "i" int32, "j" sint32, "u" uint32, "x"
/// int64, "y" sint64). "pb.io": <c>read(name)</c> reads a file through the script file reader; writing is not
/// offered to scripts. 64-bit values are Lua numbers (exact up to 2^53).
/// </summary>
internal static class PbModule
{
    private static readonly ConditionalWeakTable<LuaState, Schema> Schemas = new();

    private const string WrapperChunk = """
        local new_buffer, buffer_pack, buffer_result, buffer_reset, new_slice, slice_unpack, slice_left, tohex = ...
        local setmetatable, select = setmetatable, select

        local Buffer = {}
        Buffer.__index = Buffer
        local buffer = {}
        function buffer.new(...)
          local b = setmetatable({ handle = new_buffer() }, Buffer)
          if select("#", ...) > 0 then buffer_pack(b.handle, ("c"):rep(select("#", ...)), ...) end
          return b
        end
        function Buffer:pack(fmt, ...) buffer_pack(self.handle, fmt, ...) return self end
        function Buffer:result() return buffer_result(self.handle) end
        function Buffer:tohex() return tohex(buffer_result(self.handle)) end
        function Buffer:reset() buffer_reset(self.handle) return self end
        function Buffer:len() return #buffer_result(self.handle) end

        local Slice = {}
        Slice.__index = Slice
        local slice = {}
        function slice.new(data) return setmetatable({ handle = new_slice(data) }, Slice) end
        function Slice:unpack(fmt) return slice_unpack(self.handle, fmt) end
        function Slice:len() return slice_left(self.handle) end
        return buffer, slice
        """;

    public static void Register(LuaState s)
    {
        ModuleTable.Begin(s)
            .Function("load", Load)
            .Function("encode", Encode)
            .Function("decode", Decode)
            .Function("clear", Clear)
            .Function("type", TypeInfo)
            .Function("types", Types)
            .Function("field", FieldInfo)
            .Function("enum", EnumValue)
            .Function("option", Option)
            .Function("tohex", ToHex)
            .End("pb");
        ModuleTable.Begin(s)
            .Function("encode_int32", static (st, L, n) => Number(L, (uint)(int)Arg(st, L, 1)))
            .Function("decode_int32", static (st, L, n) => Number(L, (int)(uint)Arg(st, L, 1)))
            .Function("encode_uint32", static (st, L, n) => Number(L, (uint)Arg(st, L, 1)))
            .Function("decode_uint32", static (st, L, n) => Number(L, (uint)Arg(st, L, 1)))
            .Function("encode_sint32", static (st, L, n) => Number(L, ZigZag32((int)Arg(st, L, 1))))
            .Function("decode_sint32", static (st, L, n) => Number(L, UnZigZag32((uint)Arg(st, L, 1))))
            .Function("encode_sint64", static (st, L, n) => Number(L, ZigZag64((long)Arg(st, L, 1))))
            .Function("decode_sint64", static (st, L, n) => Number(L, UnZigZag64((ulong)Arg(st, L, 1))))
            .Function("encode_float", static (st, L, n) => Number(L, BitConverter.SingleToUInt32Bits((float)Arg(st, L, 1))))
            .Function("decode_float", static (st, L, n) => Number(L, BitConverter.UInt32BitsToSingle((uint)Arg(st, L, 1))))
            .Function("encode_double", static (st, L, n) => Number(L, BitConverter.DoubleToUInt64Bits(Arg(st, L, 1))))
            .Function("decode_double", static (st, L, n) => Number(L, BitConverter.UInt64BitsToDouble((ulong)Arg(st, L, 1))))
            .End("pb.conv");
        ModuleTable.Begin(s)
            .Function("read", static (st, L, n) =>
            {
                string name = LuaConv.Read<string>(st, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
                LuaFileNames.Check(name);
                byte[]? bytes = (st.FileReader ?? LuaFileReader.Current).ReadFile(name);
                if (bytes == null)
                {
                    lua_pushnil(L);
                    LuaStrings.Push(L, "pb.io.read: no such file '" + name + "'");
                    return 2;
                }
                LuaStrings.Push(L, (ReadOnlySpan<byte>)bytes);
                return 1;
            })
            .Function("write", static (st, L, n) => throw new LuaException("pb.io.write: scripts cannot write files"))
            .Function("dump", static (st, L, n) => throw new LuaException("pb.io.dump: scripts cannot write files"))
            .End("pb.io");

        IntPtr L = s.L;
        int top = lua_gettop(L);
        s.Load(Encoding.UTF8.GetBytes(WrapperChunk), "=pb");
        s.PushFunction(static (st, L, n) =>
        {
            st.PushAny(L, new WireWriter());
            return 1;
        });
        s.PushFunction(static (st, L, n) =>
        {
            var w = (WireWriter)st.ReadAs(L, 1, typeof(WireWriter))!;
            string fmt = LuaConv.Read<string>(st, L, 2) ?? string.Empty;
            int arg = 3;
            foreach (char c in fmt)
            {
                if (c != ' ') PackValue(st, L, w, c, arg++);
            }
            return 0;
        });
        s.PushFunction(static (st, L, n) =>
        {
            LuaStrings.Push(L, ((WireWriter)st.ReadAs(L, 1, typeof(WireWriter))!).Span);
            return 1;
        });
        s.PushFunction(static (st, L, n) =>
        {
            ((WireWriter)st.ReadAs(L, 1, typeof(WireWriter))!).Clear();
            return 0;
        });
        s.PushFunction(static (st, L, n) =>
        {
            st.PushAny(L, new WireReader(LuaStrings.ToBytes(L, 1) ?? throw LuaConv.Mismatch(L, 1, "string")));
            return 1;
        });
        s.PushFunction(static (st, L, n) =>
        {
            var r = (WireReader)st.ReadAs(L, 1, typeof(WireReader))!;
            string fmt = LuaConv.Read<string>(st, L, 2) ?? string.Empty;
            LuaConv.EnsureStack(L, fmt.Length + 2);
            int count = 0;
            foreach (char c in fmt)
            {
                if (c == ' ') continue;
                UnpackValue(L, r, c);
                count++;
            }
            return count;
        });
        s.PushFunction(static (st, L, n) =>
        {
            lua_pushinteger(L, ((WireReader)st.ReadAs(L, 1, typeof(WireReader))!).Left);
            return 1;
        });
        s.PushFunction(ToHex);
        s.Call(8, 2);
        LuaStrings.GetField(L, LUA_GLOBALSINDEX, "package");
        LuaStrings.RawGetField(L, -1, "loaded");
        lua_pushvalue(L, top + 2);
        LuaStrings.RawSetField(L, -2, "pb.slice");
        lua_pushvalue(L, top + 1);
        LuaStrings.RawSetField(L, -2, "pb.buffer");
        lua_settop(L, top);
    }

    private static double Arg(LuaState s, IntPtr L, int idx) => LuaConv.Read<double>(s, L, idx);

    private static int Number(IntPtr L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    private static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int ToHex(LuaState s, IntPtr L, int n)
    {
        byte[] data = LuaStrings.ToBytes(L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        LuaStrings.Push(L, string.Join(" ", data.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture))));
        return 1;
    }

    // ---- schema ----

    private sealed class Schema
    {
        public readonly Dictionary<string, Message> Messages = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<string, int>> Enums = new(StringComparer.Ordinal);
        public bool EnumAsValue;

        public Message Find(string name) =>
            Messages.TryGetValue(name.StartsWith('.') ? name : "." + name, out Message? m) ? m : throw new LuaException($"pb: type '{name}' does not exist");
    }

    private sealed class Message(string name)
    {
        public readonly string Name = name;
        public readonly List<Field> Fields = new();
        public readonly Dictionary<int, Field> ByNumber = new();
        public bool IsMapEntry;
    }

    private sealed record Field(string Name, int Number, FieldType Type, bool Repeated, bool Packed, string TypeName);

    private static Schema SchemaOf(LuaState s) => Schemas.GetValue(s, _ => new Schema());

    private static int Load(LuaState s, IntPtr L, int n)
    {
        byte[] data = LuaStrings.ToBytes(L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, "pb.load: " + e.Message);
            return 2;
        }
        Schema schema = SchemaOf(s);
        foreach (FileDescriptorProto file in set.File)
        {
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (DescriptorProto m in file.MessageType) AddMessage(schema, prefix, m, proto3);
            foreach (EnumDescriptorProto e in file.EnumType) AddEnum(schema, prefix, e);
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length);
        return 2;
    }

    private static void AddMessage(Schema schema, string prefix, DescriptorProto m, bool proto3)
    {
        string name = prefix + "." + m.Name;
        var message = new Message(name) { IsMapEntry = m.Options?.MapEntry == true };
        foreach (FieldDescriptorProto f in m.Field)
        {
            bool repeated = f.Label == FieldLabel.Repeated;
            bool packable = repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            bool packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            var field = new Field(f.Name, f.Number, f.Type, repeated, packed, f.TypeName);
            message.Fields.Add(field);
            message.ByNumber[f.Number] = field;
        }
        schema.Messages[name] = message;
        foreach (DescriptorProto nested in m.NestedType) AddMessage(schema, name, nested, proto3);
        foreach (EnumDescriptorProto e in m.EnumType) AddEnum(schema, name, e);
    }

    private static void AddEnum(Schema schema, string prefix, EnumDescriptorProto e)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (EnumValueDescriptorProto v in e.Value) values[v.Name] = v.Number;
        schema.Enums[prefix + "." + e.Name] = values;
    }

    private static int Clear(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        if (n >= 1 && lua_type(L, 1) == LUA_TSTRING)
        {
            string name = LuaStrings.ToString(L, 1)!;
            schema.Messages.Remove(name.StartsWith('.') ? name : "." + name);
            schema.Enums.Remove(name.StartsWith('.') ? name : "." + name);
        }
        else
        {
            schema.Messages.Clear();
            schema.Enums.Clear();
        }
        return 0;
    }

    private static int TypeInfo(LuaState s, IntPtr L, int n)
    {
        string name = LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        Schema schema = SchemaOf(s);
        string key = name.StartsWith('.') ? name : "." + name;
        string kind = schema.Messages.TryGetValue(key, out Message? m) ? (m.IsMapEntry ? "map" : "message") : schema.Enums.ContainsKey(key) ? "enum" : "";
        if (kind.Length == 0) return 0;
        LuaStrings.Push(L, key);
        LuaStrings.Push(L, key[(key.LastIndexOf('.') + 1)..]);
        LuaStrings.Push(L, kind);
        return 3;
    }

    private static int Types(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        string[] names = schema.Messages.Keys.Concat(schema.Enums.Keys).Order(StringComparer.Ordinal).ToArray();
        int next = 0;
        s.PushFunction((st, L2, n2) =>
        {
            if (next >= names.Length) return 0;
            LuaStrings.Push(L2, names[next++]);
            return 1;
        });
        return 1;
    }

    private static int FieldInfo(LuaState s, IntPtr L, int n)
    {
        Message m = SchemaOf(s).Find(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        Field? f = lua_type(L, 2) == LUA_TNUMBER
            ? m.ByNumber.GetValueOrDefault((int)lua_tonumber(L, 2))
            : m.Fields.Find(x => x.Name == LuaStrings.ToString(L, 2));
        if (f == null) return 0;
        LuaStrings.Push(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaStrings.Push(L, f.TypeName.Length > 0 ? f.TypeName : f.Type.ToString().ToLowerInvariant());
        LuaStrings.Push(L, f.Repeated ? (f.Packed ? "packed" : "repeated") : "optional");
        return 4;
    }

    private static int EnumValue(LuaState s, IntPtr L, int n)
    {
        string type = LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        if (!SchemaOf(s).Enums.TryGetValue(type.StartsWith('.') ? type : "." + type, out Dictionary<string, int>? values)) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int number = (int)lua_tonumber(L, 2);
            foreach ((string name, int value) in values)
            {
                if (value != number) continue;
                LuaStrings.Push(L, name);
                return 1;
            }
            return 0;
        }
        if (!values.TryGetValue(LuaStrings.ToString(L, 2) ?? "", out int v)) return 0;
        lua_pushinteger(L, v);
        return 1;
    }

    private static int Option(LuaState s, IntPtr L, int n)
    {
        string option = LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        Schema schema = SchemaOf(s);
        switch (option)
        {
            case "enum_as_name":
                schema.EnumAsValue = false;
                break;
            case "enum_as_value":
                schema.EnumAsValue = true;
                break;
            default:
                throw new LuaException($"pb.option: option '{option}' is not offered");
        }
        return 0;
    }

    // ---- encode ----

    private static int Encode(LuaState s, IntPtr L, int n)
    {
        Message m = SchemaOf(s).Find(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaConv.Mismatch(L, 2, "table");
        var w = new WireWriter();
        EncodeMessage(s, L, SchemaOf(s), m, 2, w);
        LuaStrings.Push(L, w.Span);
        return 1;
    }

    private static void EncodeMessage(LuaState s, IntPtr L, Schema schema, Message m, int table, WireWriter w)
    {
        LuaConv.EnsureStack(L, 8);
        foreach (Field f in m.Fields)
        {
            LuaStrings.RawGetField(L, table, f.Name);
            int value = lua_gettop(L);
            int type = lua_type(L, value);
            if (type == LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            if (f.Repeated && IsMap(schema, f, out Message? entry))
            {
                if (type != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' of {m.Name} needs a table");
                Field key = entry!.ByNumber[1], val = entry.ByNumber[2];
                lua_pushnil(L);
                while (lua_next(L, value) != 0)
                {
                    var sub = new WireWriter();
                    EncodeSingle(s, L, schema, key, lua_gettop(L) - 1, sub);
                    EncodeSingle(s, L, schema, val, lua_gettop(L), sub);
                    w.Tag(f.Number, 2);
                    w.Bytes(sub.Span);
                    lua_pop(L, 1);
                }
            }
            else if (f.Repeated)
            {
                if (type != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' of {m.Name} needs an array");
                int count = (int)lua_objlen(L, value);
                if (f.Packed)
                {
                    var sub = new WireWriter();
                    for (int i = 1; i <= count; i++)
                    {
                        lua_rawgeti(L, value, i);
                        WriteScalar(s, L, schema, f, lua_gettop(L), sub);
                        lua_pop(L, 1);
                    }
                    w.Tag(f.Number, 2);
                    w.Bytes(sub.Span);
                }
                else
                {
                    for (int i = 1; i <= count; i++)
                    {
                        lua_rawgeti(L, value, i);
                        EncodeSingle(s, L, schema, f, lua_gettop(L), w);
                        lua_pop(L, 1);
                    }
                }
            }
            else
            {
                EncodeSingle(s, L, schema, f, value, w);
            }
            lua_settop(L, value - 1);
        }
    }

    private static bool IsMap(Schema schema, Field f, out Message? entry)
    {
        entry = null;
        return f.Type == FieldType.Message && schema.Messages.TryGetValue(f.TypeName, out entry) && entry.IsMapEntry;
    }

    private static void EncodeSingle(LuaState s, IntPtr L, Schema schema, Field f, int idx, WireWriter w)
    {
        switch (f.Type)
        {
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' needs a table");
                var sub = new WireWriter();
                EncodeMessage(s, L, schema, schema.Find(f.TypeName), idx, sub);
                w.Tag(f.Number, 2);
                w.Bytes(sub.Span);
                return;
            case FieldType.String or FieldType.Bytes:
                w.Tag(f.Number, 2);
                w.Bytes(LuaStrings.ToBytes(L, idx) ?? Encoding.UTF8.GetBytes(LuaStrings.ToString(L, idx) ?? throw new LuaException($"pb.encode: field '{f.Name}' needs a string")));
                return;
            default:
                w.Tag(f.Number, WireType(f.Type));
                WriteScalar(s, L, schema, f, idx, w);
                return;
        }
    }

    private static int WireType(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        _ => 0,
    };

    private static void WriteScalar(LuaState s, IntPtr L, Schema schema, Field f, int idx, WireWriter w)
    {
        double d;
        if (f.Type == FieldType.Bool)
        {
            w.Varint(lua_toboolean(L, idx) != 0 ? 1UL : 0UL);
            return;
        }
        if (f.Type == FieldType.Enum && lua_type(L, idx) == LUA_TSTRING)
        {
            string name = LuaStrings.ToString(L, idx)!;
            if (!schema.Enums.TryGetValue(f.TypeName, out Dictionary<string, int>? values) || !values.TryGetValue(name, out int number))
                throw new LuaException($"pb.encode: '{name}' is no value of enum {f.TypeName}");
            d = number;
        }
        else
        {
            if (lua_type(L, idx) != LUA_TNUMBER) throw new LuaException($"pb.encode: field '{f.Name}' needs a number");
            d = lua_tonumber(L, idx);
        }
        switch (f.Type)
        {
            case FieldType.Double:
                w.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                break;
            case FieldType.Float:
                w.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
                break;
            case FieldType.Fixed64:
                w.Fixed64((ulong)d);
                break;
            case FieldType.Sfixed64:
                w.Fixed64(unchecked((ulong)(long)d));
                break;
            case FieldType.Fixed32:
                w.Fixed32((uint)d);
                break;
            case FieldType.Sfixed32:
                w.Fixed32(unchecked((uint)(int)d));
                break;
            case FieldType.Sint32:
                w.Varint(ZigZag32((int)d));
                break;
            case FieldType.Sint64:
                w.Varint(ZigZag64((long)d));
                break;
            case FieldType.Uint32:
                w.Varint((uint)d);
                break;
            case FieldType.Uint64:
                w.Varint((ulong)d);
                break;
            default: // int32, int64, enum: negative values take ten bytes
                w.Varint(unchecked((ulong)(long)d));
                break;
        }
    }

    // ---- decode ----

    private static int Decode(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        Message m = schema.Find(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        byte[] data = lua_type(L, 2) == LUA_TNIL || lua_type(L, 2) == LUA_TNONE ? [] : LuaStrings.ToBytes(L, 2) ?? throw LuaConv.Mismatch(L, 2, "string");
        lua_newtable(L);
        var r = new WireReader(data);
        DecodeMessage(L, schema, m, r, data.Length, lua_gettop(L));
        return 1;
    }

    private static void DecodeMessage(IntPtr L, Schema schema, Message m, WireReader r, int end, int table)
    {
        LuaConv.EnsureStack(L, 8);
        while (r.Pos < end)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            if (!m.ByNumber.TryGetValue(number, out Field? f))
            {
                r.Skip(wire);
                continue;
            }
            if (f.Repeated && IsMap(schema, f, out Message? entry))
            {
                int len = (int)r.Varint();
                int stop = r.Pos + len;
                lua_newtable(L);
                int pair = lua_gettop(L);
                DecodeMessage(L, schema, entry!, r, stop, pair);
                LuaStrings.RawGetField(L, table, f.Name);
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    lua_pushvalue(L, -1);
                    LuaStrings.RawSetField(L, table, f.Name);
                }
                LuaStrings.RawGetField(L, pair, entry!.ByNumber[1].Name);
                LuaStrings.RawGetField(L, pair, entry.ByNumber[2].Name);
                lua_rawset(L, -3);
                lua_settop(L, pair - 1);
                continue;
            }
            if (f.Repeated)
            {
                LuaStrings.RawGetField(L, table, f.Name);
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    lua_pushvalue(L, -1);
                    LuaStrings.RawSetField(L, table, f.Name);
                }
                int array = lua_gettop(L);
                if (wire == 2 && WireType(f.Type) != 2)
                {
                    int len = (int)r.Varint();
                    int stop = r.Pos + len;
                    while (r.Pos < stop)
                    {
                        ReadValue(L, schema, f, r);
                        lua_rawseti(L, array, (int)lua_objlen(L, array) + 1);
                    }
                }
                else
                {
                    ReadValue(L, schema, f, r);
                    lua_rawseti(L, array, (int)lua_objlen(L, array) + 1);
                }
                lua_settop(L, array - 1);
                continue;
            }
            ReadValue(L, schema, f, r);
            LuaStrings.RawSetField(L, table, f.Name);
        }
        if (r.Pos != end) throw new LuaException($"pb.decode: {m.Name} is cut off or damaged");
    }

    private static void ReadValue(IntPtr L, Schema schema, Field f, WireReader r)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                int stop = (int)r.Varint();
                stop += r.Pos;
                if (stop > r.Length) throw new LuaException("pb.decode: data is cut off");
                lua_newtable(L);
                DecodeMessage(L, schema, schema.Find(f.TypeName), r, stop, lua_gettop(L));
                return;
            }
            case FieldType.String or FieldType.Bytes:
                LuaStrings.Push(L, r.LengthDelimited());
                return;
            case FieldType.Bool:
                lua_pushboolean(L, r.Varint() != 0 ? 1 : 0);
                return;
            case FieldType.Double:
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                return;
            case FieldType.Float:
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                return;
            case FieldType.Fixed64:
                lua_pushnumber(L, r.Fixed64());
                return;
            case FieldType.Sfixed64:
                lua_pushnumber(L, (long)r.Fixed64());
                return;
            case FieldType.Fixed32:
                lua_pushnumber(L, r.Fixed32());
                return;
            case FieldType.Sfixed32:
                lua_pushnumber(L, (int)r.Fixed32());
                return;
            case FieldType.Sint32:
                lua_pushnumber(L, UnZigZag32((uint)r.Varint()));
                return;
            case FieldType.Sint64:
                lua_pushnumber(L, UnZigZag64(r.Varint()));
                return;
            case FieldType.Uint32:
                lua_pushnumber(L, (uint)r.Varint());
                return;
            case FieldType.Uint64:
                lua_pushnumber(L, r.Varint());
                return;
            case FieldType.Int32:
                lua_pushnumber(L, (int)r.Varint());
                return;
            case FieldType.Enum:
            {
                int number = (int)r.Varint();
                if (!schema.EnumAsValue && schema.Enums.TryGetValue(f.TypeName, out Dictionary<string, int>? values))
                {
                    foreach ((string name, int value) in values)
                    {
                        if (value != number) continue;
                        LuaStrings.Push(L, name);
                        return;
                    }
                }
                lua_pushnumber(L, number);
                return;
            }
            default:
                lua_pushnumber(L, (long)r.Varint());
                return;
        }
    }

    // ---- raw wire values ----

    private static void PackValue(LuaState s, IntPtr L, WireWriter w, char c, int idx)
    {
        switch (c)
        {
            case 'v': w.Varint((ulong)Arg(s, L, idx)); break;
            case 'd': w.Fixed32((uint)Arg(s, L, idx)); break;
            case 'q': w.Fixed64((ulong)Arg(s, L, idx)); break;
            case 's': w.Bytes(LuaStrings.ToBytes(L, idx) ?? throw LuaConv.Mismatch(L, idx, "string")); break;
            case 'c': w.Raw(LuaStrings.ToBytes(L, idx) ?? throw LuaConv.Mismatch(L, idx, "string")); break;
            case 'b': w.Varint(lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Arg(s, L, idx))); break;
            case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Arg(s, L, idx))); break;
            case 'i' or 'x': w.Varint(unchecked((ulong)(long)Arg(s, L, idx))); break;
            case 'j': w.Varint(ZigZag32((int)Arg(s, L, idx))); break;
            case 'u': w.Varint((uint)Arg(s, L, idx)); break;
            case 'y': w.Varint(ZigZag64((long)Arg(s, L, idx))); break;
            default: throw new LuaException($"pb.buffer: invalid format option '{c}'");
        }
    }

    private static void UnpackValue(IntPtr L, WireReader r, char c)
    {
        switch (c)
        {
            case 'v': lua_pushnumber(L, r.Varint()); break;
            case 'd': lua_pushnumber(L, r.Fixed32()); break;
            case 'q': lua_pushnumber(L, r.Fixed64()); break;
            case 's': LuaStrings.Push(L, r.LengthDelimited()); break;
            case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case 'i': lua_pushnumber(L, (int)r.Varint()); break;
            case 'x': lua_pushnumber(L, (long)r.Varint()); break;
            case 'j': lua_pushnumber(L, UnZigZag32((uint)r.Varint())); break;
            case 'u': lua_pushnumber(L, (uint)r.Varint()); break;
            case 'y': lua_pushnumber(L, UnZigZag64(r.Varint())); break;
            default: throw new LuaException($"pb.slice: invalid format option '{c}'");
        }
    }
}

/// <summary>Wire-format output.</summary>
internal sealed class WireWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    private void Ensure(int extra)
    {
        if (_length + extra > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(uint v)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), v);
        _length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Raw(b);
    }

    public void Raw(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buffer.AsSpan(_length));
        _length += b.Length;
    }
}

/// <summary>Wire-format input; reading past the end raises <see cref="LuaException"/>.</summary>
internal sealed class WireReader(byte[] data)
{
    public int Pos;

    public int Length => data.Length;

    public int Left => data.Length - Pos;

    private void Need(int n)
    {
        if (Pos + n > data.Length || n < 0) throw new LuaException("pb: data is cut off");
    }

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            Need(1);
            byte b = data[Pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new LuaException("pb: varint is too long");
    }

    public uint Fixed32()
    {
        Need(4);
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(Pos));
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        Need(8);
        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(Pos));
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> LengthDelimited()
    {
        ulong len = Varint();
        if (len > int.MaxValue) throw new LuaException("pb: data is cut off");
        Need((int)len);
        ReadOnlySpan<byte> span = data.AsSpan(Pos, (int)len);
        Pos += (int)len;
        return span;
    }

    public void Skip(int wire)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Need(8); Pos += 8; break;
            case 2: LengthDelimited(); break;
            case 5: Need(4); Pos += 4; break;
            default: throw new LuaException($"pb: wire type {wire} is not supported");
        }
    }
}
