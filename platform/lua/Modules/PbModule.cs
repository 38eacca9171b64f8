/*
 * Converts between Lua tables and protocol-buffer bytes, driven by message descriptions that
 * scripts load at run time. Register puts the module tables into package.loaded; after that Load
 * fills the Schema kept for the Lua state, and Encode, Decode and the query functions look names
 * up in it, so a type must be loaded before it is used. Encode goes down through EncodeMessage,
 * EncodeSingle and WriteScalar into a WireWriter, while Decode goes through DecodeMessage and
 * ReadValue over a Source. Values travel between these methods on the Lua stack, so what a helper
 * pushes or pops is part of its contract.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;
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
/// offered to scripts. The wire format is read and written by the protocol-buffer library's coded streams.
/// Decoding a proto3 message fills its scalar fields that the data leaves out with their default values (0,
/// false, "", the enum's first value), and encoding leaves out proto3 scalars that hold their default, as the
/// library's generated messages do; <c>option("use_default_values" | "no_default_values" |
/// "auto_default_values" | "encode_default_values" | "no_encode_default_values")</c> changes that. Groups are
/// read and written. 64-bit integers are exact: they are numbers while a double holds them, otherwise (or with
/// <c>option("int64_as_string")</c> / <c>"int64_as_hexstring"</c> for every value outside the 32-bit range)
/// text after a "#", and every 64-bit field takes numbers and such text.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// Keyed weakly by the Lua state, so a schema lives as long as its state and goes with it. Two
    /// states share neither loaded types nor options.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Schema> Schemas = new();

    /// <summary>
    /// The chunk takes its native functions as varargs, by position: the first line must name them
    /// in the order in which Register pushes them. Scripts hold plain tables whose handle field
    /// carries the .NET writer or reader. buffer.new("ab", "c") builds the format "cc", so its
    /// arguments are joined as raw bytes, here "abc". The methods pack and reset return self so
    /// that calls can be chained.
    /// </summary>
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

    /// <summary>
    /// Builds "pb", "pb.conv" and "pb.io" from C# functions directly, then runs WrapperChunk to get
    /// "pb.buffer" and "pb.slice", which need Lua metatables. The Lua stack ends at the height it
    /// had on entry.
    /// </summary>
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
        // The encode functions give the unsigned number that would stand on the wire and the
        // decode functions undo that; no bytes are produced. For example encode_float(1) gives
        // 1065353216, the bits 0x3F800000. The sint64 functions and the 64-bit side of the double
        // ones go through LuaConv, because a Lua number cannot hold every 64-bit integer exactly.
        ModuleTable.Begin(s)
            .Function("encode_int32", static (st, L, n) => Number(L, (uint)(int)Arg(st, L, 1)))
            .Function("decode_int32", static (st, L, n) => Number(L, (int)(uint)Arg(st, L, 1)))
            .Function("encode_uint32", static (st, L, n) => Number(L, (uint)Arg(st, L, 1)))
            .Function("decode_uint32", static (st, L, n) => Number(L, (uint)Arg(st, L, 1)))
            .Function("encode_sint32", static (st, L, n) => Number(L, ZigZag32((int)Arg(st, L, 1))))
            .Function("decode_sint32", static (st, L, n) => Number(L, UnZigZag32((uint)Arg(st, L, 1))))
            .Function("encode_sint64", static (st, L, n) => UInt64(L, ZigZag64(LuaConv.ReadInt64(L, 1))))
            .Function("decode_sint64", static (st, L, n) => Int64(L, UnZigZag64(LuaConv.ReadUInt64(L, 1))))
            .Function("encode_float", static (st, L, n) => Number(L, BitConverter.SingleToUInt32Bits((float)Arg(st, L, 1))))
            .Function("decode_float", static (st, L, n) => Number(L, BitConverter.UInt32BitsToSingle((uint)Arg(st, L, 1))))
            .Function("encode_double", static (st, L, n) => UInt64(L, BitConverter.DoubleToUInt64Bits(Arg(st, L, 1))))
            .Function("decode_double", static (st, L, n) => Number(L, BitConverter.UInt64BitsToDouble(LuaConv.ReadUInt64(L, 1))))
            .End("pb.conv");
        ModuleTable.Begin(s)
            .Function("read", static (st, L, n) =>
            {
                string name = LuaConv.Read<string>(st, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
                // The result of Check is not used, so it can refuse a name only by throwing. It
                // has to stay ahead of ReadFile, or the reader would see names that were not
                // checked.
                LuaFileNames.Check(name);
                byte[]? bytes = (st.FileReader ?? LuaFileReader.Current).ReadFile(name);
                if (bytes == null)
                {
                    // A missing file is an ordinary result, nil and a message, so a script can
                    // test for it without pcall; a missing name argument raises an error instead.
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
        // The two results of the wrapper chunk are found relative to this height, and the stack is
        // cut back to it at the end.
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
            // Index 1 is the handle and 2 the format, so values start at 3. A space takes no
            // value: packing "v s" with 5 and "ab" reads indexes 3 and 4 and appends 05 02 61 62.
            // When a later value is refused, what was packed before it stays in the buffer.
            int arg = 3;
            foreach (char c in fmt)
            {
                // The argument index advances inside the closure. That works because Wire runs the
                // step at once, before the loop goes on to the next character.
                if (c != ' ') Wire(() => PackValue(st, L, w, c, arg++), "pb.buffer");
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
            st.PushAny(L, new WireReader(st.Held(LuaStrings.ToBytes(L, 1)) ?? throw LuaConv.Mismatch(L, 1, "string")));
            return 1;
        });
        s.PushFunction(static (st, L, n) =>
        {
            var r = (WireReader)st.ReadAs(L, 1, typeof(WireReader))!;
            string fmt = LuaConv.Read<string>(st, L, 2) ?? string.Empty;
            // Unpacked values stay on the Lua stack as the results, one for each format option, so
            // room is reserved for the whole format before reading. Spaces merely make the
            // reservation larger than needed.
            LuaConv.EnsureStack(L, fmt.Length + 2);
            Schema schema = SchemaOf(st);
            int count = 0;
            foreach (char c in fmt)
            {
                if (c == ' ') continue;
                Wire(() => UnpackValue(L, schema, r, c), "pb.slice");
                count++;
            }
            // UnpackValue pushes one value or throws, so the count of steps equals the count of
            // results Lua has to take.
            return count;
        });
        s.PushFunction(static (st, L, n) =>
        {
            lua_pushinteger(L, ((WireReader)st.ReadAs(L, 1, typeof(WireReader))!).Left);
            return 1;
        });
        s.PushFunction(ToHex);
        // The eight functions pushed above are the arguments, in the order of the chunk's first
        // line. Adding one means changing that line, this count and the push order together. The
        // results land at top + 1 (buffer) and top + 2 (slice).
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

    /// <summary>
    /// Returns 1, the number of Lua results, so that a conversion can be written as a single
    /// expression; the two 64-bit helpers below do the same.
    /// </summary>
    private static int Number(IntPtr L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    private static int Int64(IntPtr L, long v)
    {
        LuaConv.PushInt64(L, v);
        return 1;
    }

    private static int UInt64(IntPtr L, ulong v)
    {
        LuaConv.PushUInt64(L, v);
        return 1;
    }

    /// <summary>
    /// Zigzag puts the sign into the lowest bit so that small negative numbers stay short as
    /// varints. For -3: -3 &lt;&lt; 1 is -6, -3 &gt;&gt; 31 is -1 (all ones), and -6 ^ -1 is 5. The
    /// right shift must be the arithmetic one of a signed type.
    /// </summary>
    private static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>
    /// The inverse: the low bit becomes a mask of zeros or ones. For 5: 5 &gt;&gt; 1 is 2, the mask
    /// is -1, and 2 ^ -1 is -3.
    /// </summary>
    private static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    // The coded streams' errors are the scripts' Lua errors.
    private static void Wire(Action step, string where)
    {
        // The exception type that the library throws for malformed or truncated data is turned
        // into a LuaException named after the calling function. A LuaException thrown inside the
        // step passes through unchanged and keeps its own text.
        try
        {
            step();
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException(where + ": " + e.Message);
        }
    }

    private static int ToHex(LuaState s, IntPtr L, int n)
    {
        byte[] data = LuaStrings.ToBytes(L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        // Two upper-case digits per byte with a space between: "az" gives "61 7A", and an empty
        // string gives an empty string.
        LuaStrings.Push(L, string.Join(" ", data.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture))));
        return 1;
    }

    // ---- schema ----

    private enum DefaultsMode
    {
        /// <summary>
        /// Fills absent fields in messages from proto3 files and leaves proto2 messages as they
        /// were read.
        /// </summary>
        Auto,
        /// <summary>
        /// Fills proto2 messages as well, with the declared default where there is one.
        /// </summary>
        Use,
        /// <summary>
        /// Absent fields stay nil. Map entries are the exception: FillEntry completes them in every
        /// mode.
        /// </summary>
        None,
    }

    private enum Int64Mode
    {
        /// <summary>
        /// Leaves the choice between a number and text to LuaConv.
        /// </summary>
        Number,
        /// <summary>
        /// Decimal text for values outside -2147483648 to 4294967295; inside that range the value
        /// goes through LuaConv as in Number mode.
        /// </summary>
        Text,
        HexText,
    }

    /// <summary>
    /// The types and options of one Lua state. Keys are full names with a leading dot, such as
    /// ".game.Hero", or ".Hero" without a package. Descriptors write references to resolved types
    /// in the same form, so a field's TypeName serves as a key without change.
    /// </summary>
    private sealed class Schema
    {
        public readonly Dictionary<string, Message> Messages = new(StringComparer.Ordinal);
        public readonly Dictionary<string, EnumType> Enums = new(StringComparer.Ordinal);
        public bool EnumAsValue;
        public DefaultsMode Defaults = DefaultsMode.Auto;
        public bool EncodeDefaults;
        public Int64Mode Int64 = Int64Mode.Number;

        /// <summary>
        /// Takes a name with or without the leading dot, but it must be the full name: "Hero" does
        /// not find ".game.Hero". An unknown name throws, so callers need no null check.
        /// </summary>
        public Message Find(string name) =>
            Messages.TryGetValue(name.StartsWith('.') ? name : "." + name, out Message? m) ? m : throw new LuaException($"pb: type '{name}' does not exist");

        /// <summary>
        /// The &amp;&amp; binds tighter than ||: Use holds for any message, Auto for proto3
        /// messages, None for none.
        /// </summary>
        public bool FillsDefaults(Message m) => Defaults == DefaultsMode.Use || Defaults == DefaultsMode.Auto && m.Proto3;
    }

    /// <summary>
    /// Holds the same values twice: by name for encoding, and in declared order for NameOf and for
    /// the default, which is the first declared value.
    /// </summary>
    private sealed class EnumType
    {
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        public readonly List<(string Name, int Number)> Ordered = new();

        /// <summary>
        /// Scans in declared order, so where two names share a number the first declared one is
        /// returned. Null means the number has no name, and PushEnum then falls back to the number
        /// itself.
        /// </summary>
        public string? NameOf(int number)
        {
            foreach ((string name, int value) in Ordered)
            {
                if (value == number) return name;
            }
            return null;
        }
    }

    private sealed class Message(string name, bool proto3)
    {
        public readonly string Name = name;
        public readonly bool Proto3 = proto3;
        /// <summary>
        /// In descriptor order. EncodeMessage walks this list, so it also fixes the order of fields
        /// in the output.
        /// </summary>
        public readonly List<Field> Fields = new();
        /// <summary>
        /// Decoding looks fields up here by the number in the tag. It holds the same Field objects
        /// as the list, so both must be filled together.
        /// </summary>
        public readonly Dictionary<int, Field> ByNumber = new();
        public bool IsMapEntry;
    }

    /// <summary>
    /// One field. <paramref name="Implicit"/>: a proto3 singular scalar without presence (not in a oneof, not
    /// "optional"), which is not written while it holds its default and reads as its default when absent.
    /// </summary>
    private sealed record Field(string Name, int Number, FieldType Type, bool Repeated, bool Packed, string TypeName, bool Implicit, string? Default);

    /// <summary>
    /// Creates the schema on first use, so queries and options work before anything is loaded; they
    /// then see an empty schema with default options.
    /// </summary>
    private static Schema SchemaOf(LuaState s) => Schemas.GetValue(s, _ => new Schema());

    private static int Load(LuaState s, IntPtr L, int n)
    {
        byte[] data = LuaStrings.ToBytes(L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        FileDescriptorSet set;
        try
        {
            // The whole set is parsed before a type is added, so a malformed one leaves the schema
            // untouched. It is reported as false and a message, not as a Lua error.
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            lua_pushboolean(L, 0);
            LuaStrings.Push(L, "pb.load: " + e.Message);
            return 2;
        }
        Schema schema = SchemaOf(s);
        foreach (FileDescriptorProto file in set.File)
        {
            // Names are built by appending "." and the type's name: package "game" gives the
            // prefix ".game" and then ".game.Hero", while an empty package gives ".Hero".
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            // Anything but "proto3", a missing syntax included, gets the proto2 rules: no packing
            // unless asked for, and no implicit defaults.
            bool proto3 = file.Syntax == "proto3";
            foreach (DescriptorProto m in file.MessageType) AddMessage(schema, prefix, m, proto3);
            foreach (EnumDescriptorProto e in file.EnumType) AddEnum(schema, prefix, e);
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length);
        return 2;
    }

    /// <summary>
    /// Adds one message and, by recursion with its full name as the prefix, the types nested in it.
    /// A type already stored under the same name is replaced, so a set can be loaded again. Map
    /// fields arrive as repeated fields of a nested entry message, and the flag kept here is how
    /// IsMap tells them from ordinary ones.
    /// </summary>
    private static void AddMessage(Schema schema, string prefix, DescriptorProto m, bool proto3)
    {
        string name = prefix + "." + m.Name;
        var message = new Message(name, proto3) { IsMapEntry = m.Options?.MapEntry == true };
        foreach (FieldDescriptorProto f in m.Field)
        {
            bool repeated = f.Label == FieldLabel.Repeated;
            // Enums, strings and bytes count as scalars here; only messages and groups do not.
            bool scalar = f.Type is not (FieldType.Message or FieldType.Group);
            bool packable = repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            // An explicit packed option wins in both directions; without one, proto3 packs and
            // proto2 does not. This governs writing, since decoding accepts both forms.
            bool packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            // Fields in a oneof or marked optional have presence: a script that sets one to 0 gets
            // the 0 written, and one absent from the data stays nil under the default options.
            bool implicitPresence = proto3 && !repeated && scalar && !f.HasOneofIndex && !f.Proto3Optional;
            // A null default means that none was declared, which FillDefaults tells apart from a
            // declared empty text.
            var field = new Field(f.Name, f.Number, f.Type, repeated, packed, f.TypeName, implicitPresence, f.HasDefaultValue ? f.DefaultValue : null);
            message.Fields.Add(field);
            message.ByNumber[f.Number] = field;
        }
        schema.Messages[name] = message;
        foreach (DescriptorProto nested in m.NestedType) AddMessage(schema, name, nested, proto3);
        foreach (EnumDescriptorProto e in m.EnumType) AddEnum(schema, name, e);
    }

    /// <summary>
    /// Collects the values into a new object and stores it last, so reloading an enum replaces its
    /// old values and does not mix the two sets.
    /// </summary>
    private static void AddEnum(Schema schema, string prefix, EnumDescriptorProto e)
    {
        var type = new EnumType();
        foreach (EnumValueDescriptorProto v in e.Value)
        {
            type.Values[v.Name] = v.Number;
            type.Ordered.Add((v.Name, v.Number));
        }
        schema.Enums[prefix + "." + e.Name] = type;
    }

    private static int Clear(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        // A string removes that one name, whether message or enum; types nested in it have keys of
        // their own and stay. With no argument, or a first argument of another Lua type,
        // everything goes. Options are kept in both cases.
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
        // An unknown name returns no values, which a script sees as nil, where Find would throw.
        if (kind.Length == 0) return 0;
        LuaStrings.Push(L, key);
        // The part after the last dot: ".game.Hero" gives "Hero". The key is sure to contain a
        // dot, because one was put in front if it was missing.
        LuaStrings.Push(L, key[(key.LastIndexOf('.') + 1)..]);
        LuaStrings.Push(L, kind);
        return 3;
    }

    private static int Types(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        // A sorted snapshot, so loading or clearing types while a script loops over them does not
        // disturb the loop.
        string[] names = schema.Messages.Keys.Concat(schema.Enums.Keys).Order(StringComparer.Ordinal).ToArray();
        int next = 0;
        // The returned function is a Lua iterator that keeps its position in the captured index.
        // Returning no values at the end reads as nil, which stops a generic for loop.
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
        // A Lua number looks the field up by its field number; otherwise the second argument is
        // compared with the field names, case included.
        Field? f = lua_type(L, 2) == LUA_TNUMBER
            ? m.ByNumber.GetValueOrDefault((int)lua_tonumber(L, 2))
            : m.Fields.Find(x => x.Name == LuaStrings.ToString(L, 2));
        if (f == null) return 0;
        LuaStrings.Push(L, f.Name);
        lua_pushinteger(L, f.Number);
        // Messages, groups and enums carry a type name and report that, such as ".game.Hero"; the
        // others report their wire type in lower case, such as "int32".
        LuaStrings.Push(L, f.TypeName.Length > 0 ? f.TypeName : f.Type.ToString().ToLowerInvariant());
        // Singular fields are reported as "optional" whatever their declared label, and map fields
        // as "repeated".
        LuaStrings.Push(L, f.Repeated ? (f.Packed ? "packed" : "repeated") : "optional");
        return 4;
    }

    private static int EnumValue(LuaState s, IntPtr L, int n)
    {
        string type = LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        // Works in both directions, number to name and name to number. An unknown enum, name or
        // number returns no values and raises no error.
        if (!SchemaOf(s).Enums.TryGetValue(type.StartsWith('.') ? type : "." + type, out EnumType? values)) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            string? name = values.NameOf((int)lua_tonumber(L, 2));
            if (name == null) return 0;
            LuaStrings.Push(L, name);
            return 1;
        }
        if (!values.Values.TryGetValue(LuaStrings.ToString(L, 2) ?? "", out int v)) return 0;
        lua_pushinteger(L, v);
        return 1;
    }

    private static int Option(LuaState s, IntPtr L, int n)
    {
        string option = LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string");
        // Options are stored in the state's schema and stay until changed. They are read during
        // later calls, so they also apply to types that were loaded before.
        Schema schema = SchemaOf(s);
        switch (option)
        {
            case "enum_as_name": schema.EnumAsValue = false; break;
            case "enum_as_value": schema.EnumAsValue = true; break;
            case "auto_default_values": schema.Defaults = DefaultsMode.Auto; break;
            case "use_default_values": schema.Defaults = DefaultsMode.Use; break;
            case "no_default_values": schema.Defaults = DefaultsMode.None; break;
            case "encode_default_values": schema.EncodeDefaults = true; break;
            case "no_encode_default_values": schema.EncodeDefaults = false; break;
            case "int64_as_number": schema.Int64 = Int64Mode.Number; break;
            case "int64_as_string": schema.Int64 = Int64Mode.Text; break;
            case "int64_as_hexstring": schema.Int64 = Int64Mode.HexText; break;
            default: throw new LuaException($"pb.option: option '{option}' is not offered");
        }
        return 0;
    }

    // ---- encode ----

    // Nesting deeper than this is refused: a table that contains itself would otherwise recurse until the
    // machine stack overflows (the protocol-buffer library's own recursion limit is the same).
    private const int MaxDepth = 100;

    private static int Encode(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        Message m = schema.Find(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        // Checked here because index 2 is handed on as the table to read. The bytes are pushed
        // after the whole message has been encoded, so a failure gives the script an error and no
        // partial data.
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaConv.Mismatch(L, 2, "table");
        var w = new WireWriter();
        Wire(() => EncodeMessage(s, L, schema, m, 2, w, 0), "pb.encode");
        LuaStrings.Push(L, w.Span);
        return 1;
    }

    /// <summary>
    /// Walks the schema's fields and not the table's keys, so keys the schema does not know are
    /// ignored. The table index must be absolute, because values pushed during the walk would shift
    /// a relative one. At the end of a field the stack is back at its earlier height.
    /// </summary>
    private static void EncodeMessage(LuaState s, IntPtr L, Schema schema, Message m, int table, WireWriter w, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.encode: {m.Name} is nested more than {MaxDepth} deep (does a table contain itself?)");
        // Outer levels keep their values, and for maps the current key, on the Lua stack while an
        // inner message is written, so each level reserves room of its own.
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
                // In a map entry message, field 1 is the key and field 2 the value.
                Field key = entry!.ByNumber[1], val = entry.ByNumber[2];
                lua_pushnil(L);
                while (lua_next(L, value) != 0)
                {
                    // An entry's key and value follow the scalar rule: a proto3 default is left out.
                    var sub = new WireWriter();
                    // After lua_next the key lies just under the value. Absolute indexes are
                    // passed on because encoding may push more. For a map of int32 to int32 in
                    // field 3, the pair [7] = 0 writes 08 07 for the key and nothing for the
                    // value, so the entry is 1A 02 08 07.
                    if (!key.Implicit || schema.EncodeDefaults || !IsDefault(L, schema, key, lua_gettop(L) - 1)) EncodeSingle(s, L, schema, key, lua_gettop(L) - 1, sub, depth);
                    if (!val.Implicit || schema.EncodeDefaults || !IsDefault(L, schema, val, lua_gettop(L))) EncodeSingle(s, L, schema, val, lua_gettop(L), sub, depth);
                    w.Tag(f.Number, WireFormat.WireType.LengthDelimited);
                    w.Bytes(sub.Span);
                    // Drops the value and leaves the key, which the next lua_next call needs in
                    // order to continue.
                    lua_pop(L, 1);
                }
            }
            else if (f.Repeated)
            {
                if (type != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' of {m.Name} needs an array");
                // Elements 1 to this length are written and other keys are passed over. Elements
                // equal to the default are written too, since leaving one out would shift those
                // after it.
                int count = (int)lua_objlen(L, value);
                if (f.Packed)
                {
                    // An empty array writes nothing at all, not a run of length zero, so decoding
                    // gives nil for the field.
                    if (count > 0)
                    {
                        // The length stands before the values and is not known until they are
                        // written, hence a writer of its own. The values 1, 2, 300 in field 4
                        // become 22 04 01 02 AC 02.
                        var sub = new WireWriter();
                        for (int i = 1; i <= count; i++)
                        {
                            lua_rawgeti(L, value, i);
                            WriteScalar(L, schema, f, lua_gettop(L), sub);
                            lua_pop(L, 1);
                        }
                        w.Tag(f.Number, WireFormat.WireType.LengthDelimited);
                        w.Bytes(sub.Span);
                    }
                }
                else
                {
                    for (int i = 1; i <= count; i++)
                    {
                        lua_rawgeti(L, value, i);
                        EncodeSingle(s, L, schema, f, lua_gettop(L), w, depth);
                        lua_pop(L, 1);
                    }
                }
            }
            else if (!f.Implicit || schema.EncodeDefaults || !IsDefault(L, schema, f, value))
            {
                EncodeSingle(s, L, schema, f, value, w, depth);
            }
            // Removes the field's value, along with anything a branch may have left above it.
            lua_settop(L, value - 1);
        }
    }

    private static bool IsMap(Schema schema, Field f, out Message? entry)
    {
        entry = null;
        // The out value may be set even when the result is false, so callers use it only after
        // true. A type that is not loaded gives false, and the field is then handled as an
        // ordinary repeated message, where Find reports the missing type.
        return f.Type == FieldType.Message && schema.Messages.TryGetValue(f.TypeName, out entry) && entry.IsMapEntry;
    }

    /// <summary>Whether the value of a proto3 scalar is its default (0, false, "", the enum's zero), which is not written.</summary>
    private static bool IsDefault(IntPtr L, Schema schema, Field f, int idx)
    {
        switch (f.Type)
        {
            case FieldType.Bool:
                // Lua truth decides: nil and false count as default, but the number 0 is true in
                // Lua and is written as true.
                return lua_toboolean(L, idx) == 0;
            case FieldType.String or FieldType.Bytes:
                return lua_type(L, idx) == LUA_TSTRING && lua_objlen(L, idx) == 0;
            case FieldType.Enum when lua_type(L, idx) == LUA_TSTRING:
                // An unknown enum name is not taken for a default, so it goes on to WriteScalar,
                // which raises the error. Values of a wrong Lua type below come out as false for
                // the same reason.
                return schema.Enums.TryGetValue(f.TypeName, out EnumType? e) && e.Values.TryGetValue(LuaStrings.ToString(L, idx)!, out int v) && v == 0;
            default:
                if (lua_type(L, idx) == LUA_TNUMBER) return lua_tonumber(L, idx) == 0;
                return lua_type(L, idx) == LUA_TSTRING && LuaConv.TryParseInt64(LuaStrings.ToString(L, idx), out ulong magnitude, out _) && magnitude == 0;
        }
    }

    /// <summary>
    /// Writes one value with its tag, for singular fields, unpacked elements and the two halves of
    /// a map entry. Whether a default should be left out has been decided by the caller.
    /// </summary>
    private static void EncodeSingle(LuaState s, IntPtr L, Schema schema, Field f, int idx, WireWriter w, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                if (lua_type(L, idx) != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' needs a table");
                // Encoded into a separate writer because the length precedes the content. An empty
                // table still writes a tag and a length of zero, which decodes as a present but
                // empty message.
                var sub = new WireWriter();
                EncodeMessage(s, L, schema, schema.Find(f.TypeName), idx, sub, depth + 1);
                w.Tag(f.Number, WireFormat.WireType.LengthDelimited);
                w.Bytes(sub.Span);
                return;
            }
            case FieldType.Group:
                if (lua_type(L, idx) != LUA_TTABLE) throw new LuaException($"pb.encode: field '{f.Name}' needs a table");
                w.Tag(f.Number, WireFormat.WireType.StartGroup);
                // A group is delimited by its start and end tags and has no length, so it goes
                // directly into the same writer.
                EncodeMessage(s, L, schema, schema.Find(f.TypeName), idx, w, depth + 1);
                w.Tag(f.Number, WireFormat.WireType.EndGroup);
                return;
            case FieldType.String or FieldType.Bytes:
            {
                int kind = lua_type(L, idx);
                if (kind != LUA_TSTRING && kind != LUA_TNUMBER) throw new LuaException($"pb.encode: field '{f.Name}' needs a string");
                w.Tag(f.Number, WireFormat.WireType.LengthDelimited);
                // A number is written as its text, made from a copy: converted in place, a map's key would no
                // longer be found by lua_next, whose error there would leave every protected call.
                if (kind == LUA_TNUMBER) lua_pushvalue(L, idx);
                w.Bytes(LuaStrings.ToSpan(L, kind == LUA_TNUMBER ? -1 : idx));
                if (kind == LUA_TNUMBER) lua_pop(L, 1);
                return;
            }
            default:
                w.Tag(f.Number, WireTypeOf(f.Type));
                WriteScalar(L, schema, f, idx, w);
                return;
        }
    }

    /// <summary>
    /// Used to write tags and also to check them on decoding. Integers, bools and enums fall
    /// through to Varint.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Writes the value without a tag, which is why packed runs can call it in a row. The first
    /// switch settles bools, floating types and enum names; what remains, numeric enums included,
    /// passes through Integer as 64 bits.
    /// </summary>
    private static void WriteScalar(IntPtr L, Schema schema, Field f, int idx, WireWriter w)
    {
        CodedOutputStream o = w.Out;
        switch (f.Type)
        {
            case FieldType.Bool:
                o.WriteBool(lua_toboolean(L, idx) != 0);
                return;
            case FieldType.Double:
                o.WriteDouble(Real(L, f, idx));
                return;
            case FieldType.Float:
                o.WriteFloat((float)Real(L, f, idx));
                return;
            case FieldType.Enum when lua_type(L, idx) == LUA_TSTRING:
            {
                string name = LuaStrings.ToString(L, idx)!;
                if (!schema.Enums.TryGetValue(f.TypeName, out EnumType? e) || !e.Values.TryGetValue(name, out int number))
                    throw new LuaException($"pb.encode: '{name}' is no value of enum {f.TypeName}");
                o.WriteEnum(number);
                return;
            }
        }
        long v = Integer(L, f, idx);
        switch (f.Type)
        {
            // The 32-bit types keep the low 32 bits and do not raise an error for a larger value:
            // 4294967295 in an int32 field is written as -1.
            case FieldType.Int32: o.WriteInt32(unchecked((int)v)); break;
            case FieldType.Enum: o.WriteEnum(unchecked((int)v)); break;
            case FieldType.Sint32: o.WriteSInt32(unchecked((int)v)); break;
            case FieldType.Uint32: o.WriteUInt32(unchecked((uint)v)); break;
            case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)v)); break;
            case FieldType.Sfixed32: o.WriteSFixed32(unchecked((int)v)); break;
            case FieldType.Int64: o.WriteInt64(v); break;
            case FieldType.Sint64: o.WriteSInt64(v); break;
            case FieldType.Uint64: o.WriteUInt64(unchecked((ulong)v)); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)v)); break;
            case FieldType.Sfixed64: o.WriteSFixed64(v); break;
            default: throw new LuaException($"pb.encode: field '{f.Name}' has a type that is not a scalar");
        }
    }

    /// <summary>
    /// Unlike Integer, this takes no text, not even text that looks like a number.
    /// </summary>
    private static double Real(IntPtr L, Field f, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw new LuaException($"pb.encode: field '{f.Name}' needs a number");

    /// <summary>An integer field's value: a number, or 64-bit text ("#123", "-5", "0xFF"); 64 bits, unsigned ones kept bit for bit.</summary>
    private static long Integer(IntPtr L, Field f, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            // From 2^63 up a double does not fit a long, so it goes through ulong and its bits are
            // kept: 2^63 becomes long.MinValue here, and the uint64 branch casts it back.
            // Fractions are cut towards zero, 2.9 to 2 and -2.9 to -2.
            return d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
        }
        // The parser gives size and sign apart, so "-5" arrives as 5 and true. The unchecked
        // negation lets a negative size of 2^63 wrap to long.MinValue.
        if (t == LUA_TSTRING && LuaConv.TryParseInt64(LuaStrings.ToString(L, idx), out ulong magnitude, out bool negative))
            return unchecked(negative ? -(long)magnitude : (long)magnitude);
        throw new LuaException($"pb.encode: field '{f.Name}' needs a number");
    }

    // ---- decode ----

    private static int Decode(LuaState s, IntPtr L, int n)
    {
        Schema schema = SchemaOf(s);
        Message m = schema.Find(LuaConv.Read<string>(s, L, 1) ?? throw LuaConv.Mismatch(L, 1, "string"));
        // Nil or a missing argument counts as empty data, which decodes to a table holding just
        // the defaults.
        byte[] data = lua_type(L, 2) == LUA_TNIL || lua_type(L, 2) == LUA_TNONE ? [] : LuaStrings.ToBytes(L, 2) ?? throw LuaConv.Mismatch(L, 2, "string");
        lua_newtable(L);
        int table = lua_gettop(L);
        var input = new Source(data, 0, data.Length);
        Wire(() => DecodeMessage(L, schema, m, input, table, 0, 0), "pb.decode");
        lua_settop(L, table);
        return 1;
    }

    /// <summary>Reads fields into the table until the end of input (or of the limit pushed for it), or, for a group, its end tag.</summary>
    private static void DecodeMessage(IntPtr L, Schema schema, Message m, Source source, int table, int depth, int group)
    {
        // Nesting is counted here because a nested message is read from a new coded stream, which
        // starts a count of its own. The outermost message has depth 0, so depth 100 still passes
        // and 101 is refused.
        if (depth > MaxDepth) throw new LuaException($"pb.decode: {m.Name} is nested more than {MaxDepth} deep");
        LuaConv.EnsureStack(L, 8);
        CodedInputStream input = source.In;
        while (true)
        {
            uint tag = input.ReadTag();
            if (tag == 0)
            {
                // Group holds the number of the group field being read. Field numbers start at 1,
                // so 0 can mean that no group is open; running out of data inside a group is an
                // error.
                if (group != 0) throw new LuaException($"pb.decode: the group of {m.Name} has no end");
                break;
            }
            int number = WireFormat.GetTagFieldNumber(tag);
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            if (wire == WireFormat.WireType.EndGroup)
            {
                if (number == group) break;
                throw new LuaException($"pb.decode: {m.Name} has an end of group {number} that no group began");
            }
            // True when a length-delimited value meets a field whose type has another wire form,
            // which can be a packed run. An unknown number is treated as bytes by FieldTypeOf and
            // gives false.
            bool packed = wire == WireFormat.WireType.LengthDelimited && WireTypeOf(FieldTypeOf(m, number)) is not (WireFormat.WireType.LengthDelimited or WireFormat.WireType.StartGroup);
            // A repeated scalar is accepted packed or not, whatever its declaration says, so a
            // repeated int32 reads both 22 02 01 02 and 20 01 20 02 as {1, 2} for field 4. For a
            // singular field a packed run counts as a wrong wire type.
            if (!m.ByNumber.TryGetValue(number, out Field? f) || wire != WireTypeOf(f.Type) && !(f.Repeated && packed))
            {
                // Unknown fields (and fields of another wire type than declared) are skipped, groups whole.
                input.SkipLastField();
                continue;
            }
            if (f.Repeated && IsMap(schema, f, out Message? entry))
            {
                // The entry is first decoded into a table of its own, since its key and value may
                // come in either order or be left out; FillEntry completes it before the pair is
                // copied into the map.
                lua_newtable(L);
                int pair = lua_gettop(L);
                DecodeMessage(L, schema, entry!, source.Nested(), pair, depth + 1, 0);
                LuaStrings.RawGetField(L, table, f.Name);
                // The first entry creates the map table and later ones add to it, so entries may
                // be mixed with other fields in the data. The table is pushed twice because
                // storing it uses up one copy.
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    lua_pushvalue(L, -1);
                    LuaStrings.RawSetField(L, table, f.Name);
                }
                LuaStrings.RawGetField(L, pair, entry!.ByNumber[1].Name);
                // A schema may declare a floating key: NaN keys no table, and setting it would raise a Lua
                // error outside any protected call.
                if (lua_type(L, -1) == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1))) throw new LuaException($"pb.decode: a key of map field '{f.Name}' of {m.Name} is NaN");
                LuaStrings.RawGetField(L, pair, entry.ByNumber[2].Name);
                // The stack now holds map, key and value, so -3 is the map. When a key occurs
                // twice, the later entry overwrites the earlier one.
                if (lua_type(L, -2) != LUA_TNIL) lua_rawset(L, -3);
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
                if (packed)
                {
                    // The run becomes a source of its own, so its end is the end of that stream
                    // and no byte count has to be kept here.
                    Source values = source.Nested();
                    while (!values.In.IsAtEnd)
                    {
                        ReadValue(L, schema, f, values, depth);
                        // Appends after the current length, so several runs, or a mix of runs and
                        // single values for one field, join into one array in the order read.
                        lua_rawseti(L, array, (int)lua_objlen(L, array) + 1);
                    }
                }
                else
                {
                    ReadValue(L, schema, f, source, depth);
                    lua_rawseti(L, array, (int)lua_objlen(L, array) + 1);
                }
                lua_settop(L, array - 1);
                continue;
            }
            ReadValue(L, schema, f, source, depth);
            // Stores the value and pops it. When a singular field occurs more than once, the last
            // value read stays.
            LuaStrings.RawSetField(L, table, f.Name);
        }
        // Done after the loop, when it is known which fields were absent. Entries are completed
        // whatever the option says, because a pair needs both key and value: the entry 08 07
        // becomes [7] = 0 in a map of int32 to int32.
        if (m.IsMapEntry) FillEntry(L, schema, m, table);
        else if (schema.FillsDefaults(m)) FillDefaults(L, schema, m, table);
    }

    // A map entry that leaves out its key or value (as a writer may for a default) stands for the default.
    private static void FillEntry(IntPtr L, Schema schema, Message entry, int table)
    {
        foreach (Field f in entry.Fields)
        {
            LuaStrings.RawGetField(L, table, f.Name);
            bool present = lua_type(L, -1) != LUA_TNIL;
            lua_pop(L, 1);
            if (present) continue;
            // A message has no default value to push, so an absent one becomes an empty table; its
            // own fields are not filled.
            if (f.Type is FieldType.Message or FieldType.Group) lua_newtable(L);
            else PushDefault(L, schema, f);
            LuaStrings.RawSetField(L, table, f.Name);
        }
    }

    /// <summary>
    /// Bytes stands in for an unknown number because its wire type is length-delimited, which makes
    /// the packed test in DecodeMessage come out false.
    /// </summary>
    private static FieldType FieldTypeOf(Message m, int number) => m.ByNumber.TryGetValue(number, out Field? f) ? f.Type : FieldType.Bytes;

    /// <summary>
    /// Pushes exactly one Lua value or throws. It reads by the declared type, so the caller must
    /// have checked the tag's wire type, or be inside a packed run.
    /// </summary>
    private static void ReadValue(IntPtr L, Schema schema, Field f, Source source, int depth)
    {
        CodedInputStream input = source.In;
        switch (f.Type)
        {
            case FieldType.Message:
                lua_newtable(L);
                DecodeMessage(L, schema, schema.Find(f.TypeName), source.Nested(), lua_gettop(L), depth + 1, 0);
                return;
            case FieldType.Group:
                lua_newtable(L);
                // A group has no length, so it reads on from the same source until the end tag
                // that carries this field's number.
                DecodeMessage(L, schema, schema.Find(f.TypeName), source, lua_gettop(L), depth + 1, f.Number);
                return;
            case FieldType.String or FieldType.Bytes:
                LuaStrings.Push(L, input.ReadBytes().Span);
                return;
            case FieldType.Bool:
                lua_pushboolean(L, input.ReadBool() ? 1 : 0);
                return;
            case FieldType.Double:
                lua_pushnumber(L, input.ReadDouble());
                return;
            case FieldType.Float:
                lua_pushnumber(L, input.ReadFloat());
                return;
            case FieldType.Int32:
                lua_pushnumber(L, input.ReadInt32());
                return;
            case FieldType.Sint32:
                lua_pushnumber(L, input.ReadSInt32());
                return;
            case FieldType.Sfixed32:
                lua_pushnumber(L, input.ReadSFixed32());
                return;
            case FieldType.Uint32:
                lua_pushnumber(L, input.ReadUInt32());
                return;
            case FieldType.Fixed32:
                lua_pushnumber(L, input.ReadFixed32());
                return;
            case FieldType.Int64:
                PushInt64(L, schema, input.ReadInt64());
                return;
            case FieldType.Sint64:
                PushInt64(L, schema, input.ReadSInt64());
                return;
            case FieldType.Sfixed64:
                PushInt64(L, schema, input.ReadSFixed64());
                return;
            case FieldType.Uint64:
                PushUInt64(L, schema, input.ReadUInt64());
                return;
            case FieldType.Fixed64:
                PushUInt64(L, schema, input.ReadFixed64());
                return;
            case FieldType.Enum:
                PushEnum(L, schema, f.TypeName, input.ReadEnum());
                return;
            default:
                throw new LuaException($"pb.decode: field '{f.Name}' has an unknown type");
        }
    }

    /// <summary>
    /// Falls back to the number when names are switched off, when the enum is not loaded, or when
    /// the number has no name. Unknown values therefore survive decoding, and WriteScalar takes the
    /// number back.
    /// </summary>
    private static void PushEnum(IntPtr L, Schema schema, string typeName, int number)
    {
        if (!schema.EnumAsValue && schema.Enums.TryGetValue(typeName, out EnumType? e) && e.NameOf(number) is { } name)
        {
            LuaStrings.Push(L, name);
            return;
        }
        lua_pushnumber(L, number);
    }

    // 64-bit values: numbers while exact, else "#" text; the text options give text for everything past 32 bits.
    private static void PushInt64(IntPtr L, Schema schema, long v)
    {
        // The plain range covers both signed and unsigned 32-bit values. Otherwise sign and size
        // are passed apart; subtracting from 0UL gives the size even for long.MinValue, whose
        // positive counterpart does not fit a long.
        if (schema.Int64 == Int64Mode.Number || v >= int.MinValue && v <= uint.MaxValue) LuaConv.PushInt64(L, v);
        else PushText(L, schema, v < 0, v < 0 ? unchecked(0UL - (ulong)v) : (ulong)v);
    }

    private static void PushUInt64(IntPtr L, Schema schema, ulong v)
    {
        if (schema.Int64 == Int64Mode.Number || v <= uint.MaxValue) LuaConv.PushUInt64(L, v);
        else PushText(L, schema, false, v);
    }

    private static void PushText(IntPtr L, Schema schema, bool negative, ulong magnitude)
    {
        // The sign goes before the 0x prefix: -5000000000 gives "#-5000000000" in decimal and
        // "#-0x12A05F200" in hexadecimal.
        string digits = schema.Int64 == Int64Mode.HexText
            ? "0x" + magnitude.ToString("X", System.Globalization.CultureInfo.InvariantCulture)
            : magnitude.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LuaStrings.Push(L, (negative ? "#-" : "#") + digits);
    }

    /// <summary>Gives every scalar field the data left out its default: the declared one, else 0, false, "" or the enum's first value.</summary>
    private static void FillDefaults(IntPtr L, Schema schema, Message m, int table)
    {
        foreach (Field f in m.Fields)
        {
            // Absent arrays, maps and messages stay nil. So do proto3 fields with presence, where
            // a filled-in value would hide that the data left them out.
            if (f.Repeated || f.Type is FieldType.Message or FieldType.Group || !f.Implicit && f.Default == null && m.Proto3) continue;
            // Fields without implicit presence, as in proto2, are filled only when asked for: an
            // absent proto2 int32 with no declared default reads 0 under "use_default_values" and
            // nil under "auto_default_values".
            if (!f.Implicit && schema.Defaults != DefaultsMode.Use) continue;
            LuaStrings.RawGetField(L, table, f.Name);
            bool present = lua_type(L, -1) != LUA_TNIL;
            lua_pop(L, 1);
            if (present) continue;
            PushDefault(L, schema, f);
            LuaStrings.RawSetField(L, table, f.Name);
        }
    }

    /// <summary>
    /// Pushes one value built from the default's text in the descriptor, or the type's zero value
    /// when the text is null.
    /// </summary>
    private static void PushDefault(IntPtr L, Schema schema, Field f)
    {
        string? text = f.Default;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldType.String or FieldType.Bytes:
                LuaStrings.Push(L, text ?? string.Empty);
                return;
            case FieldType.Enum:
            {
                schema.Enums.TryGetValue(f.TypeName, out EnumType? e);
                // Takes the declared name if the enum knows it, else the first declared value,
                // else 0 when the enum is empty or not loaded. PushEnum then gives the name or the
                // number, as the option says.
                int number = text != null && e != null && e.Values.TryGetValue(text, out int v) ? v : e?.Ordered.Count > 0 ? e.Ordered[0].Number : 0;
                PushEnum(L, schema, f.TypeName, number);
                return;
            }
            case FieldType.Double or FieldType.Float:
                // Descriptors write infinities and NaN as these words, so they are matched before
                // parsing. The invariant culture keeps the decimal point independent of the
                // machine's settings.
                lua_pushnumber(L, text == null ? 0 : text switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(text, invariant) });
                return;
            case FieldType.Uint64 or FieldType.Fixed64:
                // Unsigned 64-bit types are parsed apart because the upper half of their range
                // would overflow long.Parse. 32-bit defaults take the branch below, where they lie
                // inside the range that the text options leave alone.
                PushUInt64(L, schema, text == null ? 0 : ulong.Parse(text, invariant));
                return;
            default:
                PushInt64(L, schema, text == null ? 0 : long.Parse(text, invariant));
                return;
        }
    }

    // ---- raw wire values ----

    private static void PackValue(LuaState s, IntPtr L, WireWriter w, char c, int idx)
    {
        // Writes the bare value without a field tag, so a script that needs tags packs them itself
        // as varints.
        CodedOutputStream o = w.Out;
        switch (c)
        {
            case 'v': o.WriteUInt64(LuaConv.ReadUInt64(L, idx)); break;
            // Read as 64 bits and cut to the low 32, so -1 and 4294967295 both write FF FF FF FF.
            case 'd': o.WriteFixed32(unchecked((uint)LuaConv.ReadInt64(L, idx))); break;
            case 'q': o.WriteFixed64(LuaConv.ReadUInt64(L, idx)); break;
            // With "s" the text "ab" becomes 02 61 62, with "c" just 61 62, so a reader of raw
            // bytes must know their length in some other way.
            case 's': w.Bytes(LuaStrings.ToBytes(L, idx) ?? throw LuaConv.Mismatch(L, idx, "string")); break;
            case 'c': w.Raw(LuaStrings.ToBytes(L, idx) ?? throw LuaConv.Mismatch(L, idx, "string")); break;
            case 'b': o.WriteBool(lua_toboolean(L, idx) != 0); break;
            case 'f': o.WriteFloat((float)Arg(s, L, idx)); break;
            case 'F': o.WriteDouble(Arg(s, L, idx)); break;
            // A negative int32 is written as a ten-byte varint, while "j" uses zigzag: -1 takes
            // ten bytes with "i" and the single byte 01 with "j".
            case 'i': o.WriteInt32(unchecked((int)LuaConv.ReadInt64(L, idx))); break;
            case 'x': o.WriteInt64(LuaConv.ReadInt64(L, idx)); break;
            case 'j': o.WriteSInt32(unchecked((int)LuaConv.ReadInt64(L, idx))); break;
            case 'u': o.WriteUInt32(unchecked((uint)LuaConv.ReadInt64(L, idx))); break;
            case 'y': o.WriteSInt64(LuaConv.ReadInt64(L, idx)); break;
            default: throw new LuaException($"pb.buffer: invalid format option '{c}'");
        }
    }

    /// <summary>
    /// Pushes one value and moves the reader past it; a format option that is not listed throws.
    /// The 64-bit options follow the state's int64 option, just as decoded fields do.
    /// </summary>
    private static void UnpackValue(IntPtr L, Schema schema, WireReader r, char c)
    {
        CodedInputStream i = r.In;
        switch (c)
        {
            case 'v': PushUInt64(L, schema, i.ReadUInt64()); break;
            case 'd': lua_pushnumber(L, i.ReadFixed32()); break;
            case 'q': PushUInt64(L, schema, i.ReadFixed64()); break;
            case 's': LuaStrings.Push(L, i.ReadBytes().Span); break;
            case 'b': lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            case 'f': lua_pushnumber(L, i.ReadFloat()); break;
            case 'F': lua_pushnumber(L, i.ReadDouble()); break;
            case 'i': lua_pushnumber(L, i.ReadInt32()); break;
            case 'x': PushInt64(L, schema, i.ReadInt64()); break;
            case 'j': lua_pushnumber(L, i.ReadSInt32()); break;
            case 'u': lua_pushnumber(L, i.ReadUInt32()); break;
            case 'y': PushInt64(L, schema, i.ReadSInt64()); break;
            default: throw new LuaException($"pb.slice: invalid format option '{c}'");
        }
    }
}

/// <summary>
/// A coded input stream over one stretch of the data: a nested message or a packed run gets a stream of its own
/// over just its bytes, so its end is the stream's end.
/// </summary>
internal sealed class Source
{
    /// <summary>
    /// Nested sources index into this same array, so its content must not change while a decode is
    /// running.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _offset;
    /// <summary>
    /// The stream's position at the start of the stretch. Nested subtracts it, so the sum holds
    /// whether the stream counts from the start of the array or of the stretch.
    /// </summary>
    private readonly long _origin;

    public Source(byte[] data, int offset, int length)
    {
        _data = data;
        _offset = offset;
        In = new CodedInputStream(data, offset, length);
        _origin = In.Position;
    }

    public CodedInputStream In { get; }

    /// <summary>The next length-delimited value's bytes as a source of their own; the stream moves past them.</summary>
    public Source Nested()
    {
        // ReadBytes is used for its length and to move past the value; truncated data makes it
        // throw here. With 1A 02 08 07 and the tag already read, the stream ends at 4 and the
        // length is 2, so the new source starts at 4 - 2 = 2.
        int length = In.ReadBytes().Length;
        int end = _offset + (int)(In.Position - _origin);
        return new Source(_data, end - length, length);
    }
}

/// <summary>Wire-format output through the protocol-buffer library's coded output stream.</summary>
internal sealed class WireWriter
{
    /// <summary>
    /// Receives bytes by two ways, from the coded stream and directly from Raw. The coded stream
    /// holds some back, so it must be flushed before this stream is read, written or cut.
    /// </summary>
    private readonly MemoryStream _bytes = new();
    private CodedOutputStream _out;

    public WireWriter()
    {
        _out = new CodedOutputStream(_bytes, leaveOpen: true);
    }

    public CodedOutputStream Out => _out;

    /// <summary>The bytes the buffer has taken for what was packed into it (its stream's capacity).</summary>
    public long Capacity => _bytes.Capacity;

    /// <summary>
    /// Flushes first, because values just written may still sit in the coded stream and would be
    /// missing from the result.
    /// </summary>
    public ReadOnlySpan<byte> Span
    {
        get
        {
            _out.Flush();
            // A view of the live buffer, not a copy: use it up before the next write or Clear. It
            // is cut to the written length, since the buffer behind it is usually larger.
            return _bytes.GetBuffer().AsSpan(0, (int)_bytes.Length);
        }
    }

    public void Clear()
    {
        _out.Flush();
        // Cuts the content but keeps the allocated memory, so a reused buffer need not grow again.
        // The pending bytes were flushed beforehand so that they are cut with the rest.
        _bytes.SetLength(0);
        _out = new CodedOutputStream(_bytes, leaveOpen: true);
    }

    /// <summary>
    /// A tag is the field number shifted left by three bits plus the wire type: field 3,
    /// length-delimited, gives 3 * 8 + 2 = 26, the byte 1A.
    /// </summary>
    public void Tag(int number, WireFormat.WireType wire) => _out.WriteTag(number, wire);

    /// <summary>A length and the bytes.</summary>
    public void Bytes(ReadOnlySpan<byte> b)
    {
        // The length goes out as a varint through the coded stream; the flush in Raw then puts it
        // ahead of the bytes.
        _out.WriteLength(b.Length);
        Raw(b);
    }

    /// <summary>The bytes as they are.</summary>
    public void Raw(ReadOnlySpan<byte> b)
    {
        // The bytes bypass the coded stream, so whatever it still holds, such as the tag and
        // length just written, must go first or it would land after them.
        _out.Flush();
        _bytes.Write(b);
    }
}

/// <summary>Wire-format input through the protocol-buffer library's coded input stream.</summary>
internal sealed class WireReader(byte[] data)
{
    public readonly CodedInputStream In = new(data);

    /// <summary>
    /// Counts what is still unread, so a slice's len shrinks as values are unpacked: 4 bytes of
    /// data after a 3-byte read leave 1.
    /// </summary>
    public int Left => data.Length - (int)In.Position;
}
