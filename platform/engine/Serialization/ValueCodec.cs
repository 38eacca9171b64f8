/*
 * Converts persistent values to JSON and back, guided by the TypePlan of each class or struct and
 * the PersistType of each field. When writing, WriteObject walks a plan's fields and WriteValue
 * picks the form by kind, going back to WriteObject for nested structs and classes. When reading,
 * ReadObject matches JSON members to fields and stores what ReadValue builds, which likewise
 * recurses through ReadObject. References to engine objects are left to the writer or reader that
 * the caller passes in. The codec runs BeforeStore itself, but only collects the objects that need
 * AfterLoad, so the caller must run those hooks once loading has come far enough.
 */
using System.Collections;
using System.Text.Json;

namespace RunaEngine;

/// <summary>How references to engine objects are written: engine JSON, prefab and scene documents differ.</summary>
internal interface IReferenceWriter
{
    /// <summary>Writes the reference; <paramref name="where"/> names the field for error messages.</summary>
    void Write(Utf8JsonWriter json, EngineObject? value, string where);
}

/// <summary>How written references are read back; false leaves the field as it is.</summary>
internal interface IReferenceReader
{
    /// <summary>
    /// True with a null value sets the field to null, while false leaves a field untouched. In a
    /// list or array there is no old value to keep, so false gives a null element there.
    /// </summary>
    bool TryRead(JsonElement element, Type fieldType, string path, out EngineObject? value);
}

/// <summary>
/// Writes and reads persistent values as JSON. Objects list their persistent fields in declaration order; a
/// null string is written as "" and null lists and objects as null (so an absent list stays distinct from an
/// empty one); enums are their numbers; the engine's maths structs are objects of their lower-case components.
/// Reading leaves absent members as they are and ignores unknown ones; a member of the wrong kind is a
/// <see cref="FormatException"/> naming its path.
/// </summary>
internal static class ValueCodec
{
    public static void WriteObject(Utf8JsonWriter json, object value, TypePlan plan, IReferenceWriter refs) => WriteObject(json, value, plan, refs, 0);

    /// <summary>
    /// The depth counts nested structs and classes, starting from 0 at the outermost object. Class
    /// values that form a cycle therefore end in the TooDeep exception instead of recursing without
    /// end.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter json, object value, TypePlan plan, IReferenceWriter refs, int depth)
    {
        if (depth > CopyContext.MaxDepth) throw CopyContext.TooDeep(plan.Type);
        // The hook must run before any field is read, because it may fill the very fields that are
        // stored, such as the parallel lists of a map. For a struct it works on the boxed value
        // passed in, so its changes reach the JSON but not the field the box was read from.
        if (plan.HasHooks) ((ISerializationHooks)value).BeforeStore();
        json.WriteStartObject();
        foreach (PersistentField f in plan.Fields)
        {
            json.WritePropertyName(f.Name);
            // The field's ToString gives "DeclaringType.Field", which serves only to name the
            // place in reference errors. The depth passes on unchanged, since it grows only where
            // a struct or class is entered.
            WriteValue(json, f.Info.GetValue(value), f.Type, f.ToString(), refs, depth);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Values arrive boxed, and each cast must match the exact type behind the kind. Null is
    /// possible for strings, classes, lists, arrays and references, and each of those cases deals
    /// with it. A new kind needs a case here and one in ReadValue that accepts the same form.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter json, object? value, PersistType type, string field, IReferenceWriter refs, int depth)
    {
        switch (type.Kind)
        {
            case PersistKind.Bool: json.WriteBooleanValue((bool)value!); break;
            case PersistKind.SByte: json.WriteNumberValue((sbyte)value!); break;
            case PersistKind.Byte: json.WriteNumberValue((byte)value!); break;
            case PersistKind.Int16: json.WriteNumberValue((short)value!); break;
            case PersistKind.UInt16: json.WriteNumberValue((ushort)value!); break;
            case PersistKind.Int32: json.WriteNumberValue((int)value!); break;
            case PersistKind.UInt32: json.WriteNumberValue((uint)value!); break;
            case PersistKind.Int64: json.WriteNumberValue((long)value!); break;
            case PersistKind.UInt64: json.WriteNumberValue((ulong)value!); break;
            case PersistKind.Single: json.WriteFloatValue((float)value!); break;
            case PersistKind.Double: json.WriteFloatValue((double)value!); break;
            case PersistKind.String: json.WriteStringValue((string?)value ?? ""); break;
            case PersistKind.Enum:
                // An enum based on ulong can hold numbers above 9223372036854775807, on which
                // Convert.ToInt64 would throw an overflow. All other underlying integer types fit
                // in a long.
                if (Type.GetTypeCode(Enum.GetUnderlyingType(type.Type)) is TypeCode.UInt64) json.WriteNumberValue(Convert.ToUInt64(value));
                else json.WriteNumberValue(Convert.ToInt64(value));
                break;
            case PersistKind.Vector2:
                var v2 = (Vector2)value!;
                json.WriteFloats(("x", v2.X), ("y", v2.Y));
                break;
            case PersistKind.Vector3:
                WriteVector3(json, (Vector3)value!);
                break;
            case PersistKind.Vector4:
                var v4 = (Vector4)value!;
                json.WriteFloats(("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W));
                break;
            case PersistKind.Quaternion:
                var q = (Quaternion)value!;
                json.WriteFloats(("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W));
                break;
            case PersistKind.Color:
                var c = (Color)value!;
                json.WriteFloats(("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));
                break;
            case PersistKind.Color32:
                var c32 = (Color32)value!;
                // The channels are bytes and are written as whole numbers from 0 to 255, which is
                // what Channel demands when reading; a fraction would be refused there.
                json.WriteStartObject();
                json.WriteNumber("r", c32.R);
                json.WriteNumber("g", c32.G);
                json.WriteNumber("b", c32.B);
                json.WriteNumber("a", c32.A);
                json.WriteEndObject();
                break;
            case PersistKind.Rect:
                var r = (Rect)value!;
                json.WriteFloats(("x", r.X), ("y", r.Y), ("width", r.Width), ("height", r.Height));
                break;
            case PersistKind.Bounds:
                var b = (Bounds)value!;
                json.WriteStartObject();
                json.WritePropertyName("center");
                WriteVector3(json, b.Center);
                json.WritePropertyName("extents");
                WriteVector3(json, b.Extents);
                json.WriteEndObject();
                break;
            case PersistKind.Matrix4x4:
                var m = (Matrix4x4)value!;
                json.WriteFloats(
                    ("m00", m.M00), ("m01", m.M01), ("m02", m.M02), ("m03", m.M03), ("m10", m.M10), ("m11", m.M11), ("m12", m.M12), ("m13", m.M13),
                    ("m20", m.M20), ("m21", m.M21), ("m22", m.M22), ("m23", m.M23), ("m30", m.M30), ("m31", m.M31), ("m32", m.M32), ("m33", m.M33));
                break;
            case PersistKind.Struct:
            case PersistKind.Class:
                // Only a class value can be null here, as a boxed struct always exists. The null
                // is written out so that reading clears the field, whereas a missing member would
                // leave it alone.
                if (value == null) json.WriteNullValue();
                else WriteObject(json, value, type.Plan, refs, depth + 1);
                break;
            case PersistKind.List:
            case PersistKind.Array:
                if (value == null)
                {
                    json.WriteNullValue();
                    break;
                }
                json.WriteStartArray();
                // Arrays and lists both offer IList, so one loop serves both. The items share the
                // field name and depth of their owner: a reference error names the whole list
                // rather than an index, and an item that is an object counts one level below the
                // object holding the list.
                foreach (object? item in (IList)value) WriteValue(json, item, type.Element!, field, refs, depth);
                json.WriteEndArray();
                break;
            case PersistKind.Reference:
                // Null references are passed on as well, so the writer decides how a missing
                // object looks in its kind of document.
                refs.Write(json, (EngineObject?)value, field);
                break;
        }
    }

    private static void WriteVector3(Utf8JsonWriter json, Vector3 v) => json.WriteFloats(("x", v.X), ("y", v.Y), ("z", v.Z));

    /// <summary>Writes one value of a maths struct (or any other value without references) in its stored form.</summary>
    public static void WriteStruct<T>(Utf8JsonWriter json, T value) where T : struct =>
        WriteValue(json, value, PersistType.For(typeof(T))!, typeof(T).Name, NoReferences.Instance, 0);

    /// <summary>Reads one value of a maths struct (or any other value without references).</summary>
    public static T ReadStruct<T>(JsonElement element, string path) where T : struct =>
        (T)ReadValue(element, PersistType.For(typeof(T))!, null, NoReferences.Instance, [], path)!;

    /// <summary>
    /// Serves WriteStruct and ReadStruct, whose callers supply no way to resolve references. A
    /// reference met on the way throws instead of being dropped silently. It has no state, so one
    /// instance is shared.
    /// </summary>
    private sealed class NoReferences : IReferenceWriter, IReferenceReader
    {
        public static readonly NoReferences Instance = new();

        public void Write(Utf8JsonWriter json, EngineObject? value, string where) => throw new InvalidOperationException($"{where} holds no references");

        public bool TryRead(JsonElement element, Type fieldType, string path, out EngineObject? value) => throw new InvalidOperationException($"{path} holds no references");
    }

    // ---- reading ----

    /// <summary>Reads the members of <paramref name="element"/> into the persistent fields of <paramref name="target"/> (a class or a boxed struct).</summary>
    public static void ReadObject(JsonElement element, object target, TypePlan plan, IReferenceReader refs, List<ISerializationHooks> afterLoad, string path)
    {
        // Null is refused here too. A class field may hold null only because ReadValue returns
        // before calling this method.
        if (element.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", element);
        // The loop runs over the JSON members rather than the plan's fields, which is why absent
        // fields keep their values. If a name occurs twice, both are applied in order, so for a
        // plain value the last one wins.
        foreach (JsonProperty member in element.EnumerateObject())
        {
            // Names are compared exactly, including case. A member without a matching field is
            // skipped without looking at its value.
            PersistentField? f = plan.Find(member.Name);
            if (f == null) continue;
            // Paths grow as the reader descends: "items" at the root, "items[2]" for an element
            // and "items[2].count" for a field inside it.
            string at = path.Length == 0 ? f.Name : path + "." + f.Name;
            // The current value is handed to ReadValue so that a partly given struct or class is
            // merged into it. For a struct field this is a boxed copy, so changes to it count only
            // after the SetValue below.
            object? existing = f.Info.GetValue(target);
            if (f.Type.Kind == PersistKind.Reference)
            {
                // References are handled here and not in ReadValue because the reader may decline,
                // and then the field must not be set at all.
                if (refs.TryRead(member.Value, f.Type.Type, at, out EngineObject? reference)) f.Info.SetValue(target, reference);
                continue;
            }
            f.Info.SetValue(target, ReadValue(member.Value, f.Type, existing, refs, afterLoad, at));
        }
        // Added after the fields are read, so nested objects come before the object that holds
        // them in the list. Structs are left out because their box is copied into the field, and a
        // hook run later on that box would not reach the stored value.
        if (plan.HasHooks && !target.GetType().IsValueType) afterLoad.Add((ISerializationHooks)target);
    }

    /// <summary>
    /// Returns the value for the caller to store. Only the maths structs, persistable structs and
    /// persistable classes build on the existing value; numbers, strings, enums, lists and arrays
    /// replace it. References must be handled by the caller, as they end in the default case.
    /// </summary>
    public static object? ReadValue(JsonElement e, PersistType type, object? existing, IReferenceReader refs, List<ISerializationHooks> afterLoad, string path)
    {
        switch (type.Kind)
        {
            case PersistKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", e),
                };
            // Integer checks the range first, so the narrowing casts here and below lose nothing.
            // For a byte, 300 is refused instead of becoming 44.
            case PersistKind.SByte: return (sbyte)Integer(e, sbyte.MinValue, sbyte.MaxValue, path);
            case PersistKind.Byte: return (byte)Integer(e, byte.MinValue, byte.MaxValue, path);
            case PersistKind.Int16: return (short)Integer(e, short.MinValue, short.MaxValue, path);
            case PersistKind.UInt16: return (ushort)Integer(e, ushort.MinValue, ushort.MaxValue, path);
            case PersistKind.Int32: return (int)Integer(e, int.MinValue, int.MaxValue, path);
            case PersistKind.UInt32: return (uint)Integer(e, uint.MinValue, uint.MaxValue, path);
            case PersistKind.Int64: return Integer(e, long.MinValue, long.MaxValue, path);
            case PersistKind.UInt64:
                // Read apart from the other integers because its upper half does not fit the long
                // that Integer returns.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong u)) return u;
                throw Mismatch(path, "a whole number from 0 to 18446744073709551615", e);
            case PersistKind.Single: return (float)Real(e, path, single: true);
            case PersistKind.Double: return Real(e, path, single: false);
            case PersistKind.String:
                // Null is accepted and stays null, although WriteValue itself stores a null string
                // as "".
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Mismatch(path, "a string", e),
                };
            case PersistKind.Enum:
            {
                Type underlying = Enum.GetUnderlyingType(type.Type);
                // The UInt64 case is reused so that values beyond the range of a long are read
                // exactly.
                if (Type.GetTypeCode(underlying) == TypeCode.UInt64) return Enum.ToObject(type.Type, ReadValue(e, PersistType.For(typeof(ulong))!, null, refs, afterLoad, path)!);
                // Only the integer range is checked, not whether the enum names the number, so
                // combined flags and unnamed values pass.
                long number = Integer(e, long.MinValue, long.MaxValue, path);
                // For an enum based on byte, 300 turns into 44 here; the comparison below then
                // finds 44 instead of 300 and throws.
                object value = Enum.ToObject(type.Type, number);
                // The conversion wraps a number beyond the enum's integer type round; such a number is of the wrong kind.
                if (Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) != number) throw Mismatch(path, $"a whole number that a {underlying.Name} holds", e);
                return value;
            }
            case PersistKind.Vector2:
            {
                // Missing components keep the existing ones: {"x": 5} read over (1, 2) gives (5,
                // 2). List elements have no existing value and start from zeros, giving (5, 0).
                // The other maths structs below work the same way.
                var v = existing is Vector2 x ? x : default;
                Members(e, path);
                return new Vector2(F(e, "x", v.X, path), F(e, "y", v.Y, path));
            }
            case PersistKind.Vector3: return ReadVector3(e, existing is Vector3 v3 ? v3 : default, path);
            case PersistKind.Vector4:
            {
                var v = existing is Vector4 x ? x : default;
                Members(e, path);
                return new Vector4(F(e, "x", v.X, path), F(e, "y", v.Y, path), F(e, "z", v.Z, path), F(e, "w", v.W, path));
            }
            case PersistKind.Quaternion:
            {
                var q = existing is Quaternion x ? x : default;
                Members(e, path);
                return new Quaternion(F(e, "x", q.X, path), F(e, "y", q.Y, path), F(e, "z", q.Z, path), F(e, "w", q.W, path));
            }
            case PersistKind.Color:
            {
                var c = existing is Color x ? x : default;
                Members(e, path);
                return new Color(F(e, "r", c.R, path), F(e, "g", c.G, path), F(e, "b", c.B, path), F(e, "a", c.A, path));
            }
            case PersistKind.Color32:
            {
                var c = existing is Color32 x ? x : default;
                Members(e, path);
                return new Color32(Channel(e, "r", c.R, path), Channel(e, "g", c.G, path), Channel(e, "b", c.B, path), Channel(e, "a", c.A, path));
            }
            case PersistKind.Rect:
            {
                var r = existing is Rect x ? x : default;
                Members(e, path);
                return new Rect(F(e, "x", r.X, path), F(e, "y", r.Y, path), F(e, "width", r.Width, path), F(e, "height", r.Height, path));
            }
            case PersistKind.Bounds:
            {
                var b = existing is Bounds x ? x : default;
                Members(e, path);
                // Centre and extents are merged separately, and each component within them too, so
                // a document may change just one number of either.
                if (e.TryGetProperty("center", out JsonElement center)) b.Center = ReadVector3(center, b.Center, path + ".center");
                if (e.TryGetProperty("extents", out JsonElement extents)) b.Extents = ReadVector3(extents, b.Extents, path + ".extents");
                return b;
            }
            case PersistKind.Matrix4x4:
            {
                var m = existing is Matrix4x4 x ? x : default;
                Members(e, path);
                m.M00 = F(e, "m00", m.M00, path); m.M01 = F(e, "m01", m.M01, path); m.M02 = F(e, "m02", m.M02, path); m.M03 = F(e, "m03", m.M03, path);
                m.M10 = F(e, "m10", m.M10, path); m.M11 = F(e, "m11", m.M11, path); m.M12 = F(e, "m12", m.M12, path); m.M13 = F(e, "m13", m.M13, path);
                m.M20 = F(e, "m20", m.M20, path); m.M21 = F(e, "m21", m.M21, path); m.M22 = F(e, "m22", m.M22, path); m.M23 = F(e, "m23", m.M23, path);
                m.M30 = F(e, "m30", m.M30, path); m.M31 = F(e, "m31", m.M31, path); m.M32 = F(e, "m32", m.M32, path); m.M33 = F(e, "m33", m.M33, path);
                return m;
            }
            case PersistKind.Struct:
            {
                // A field's box is already a copy made by ReadObject, so it can be changed in
                // place and stored back by the caller. A list element has no existing value and
                // gets a new instance.
                object box = existing ?? Activator.CreateInstance(type.Type)!;
                ReadObject(e, box, type.Plan, refs, afterLoad, path);
                return box;
            }
            case PersistKind.Class:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                // An existing object is filled in place, so its absent fields survive and whoever
                // else holds it sees the new values. A new one is made only when the field is null
                // or for a list element, and that needs a constructor without parameters.
                object target = existing ?? type.Plan.Create();
                ReadObject(e, target, type.Plan, refs, afterLoad, path);
                return target;
            }
            case PersistKind.List:
            case PersistKind.Array:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                int n = e.GetArrayLength();
                // A new container is built each time, so old elements are dropped and never
                // merged. For an array n is the length, for a list only the initial capacity: the
                // list starts empty.
                IList list = type.Kind == PersistKind.Array
                    ? Array.CreateInstance(type.Element!.Type, n)
                    : (IList)Activator.CreateInstance(type.Type, n)!;
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    string at = path + "[" + i + "]";
                    object? value;
                    // A reference the reader declines becomes null instead of being left out, so
                    // the elements after it keep their indexes and the count stays n.
                    if (type.Element!.Kind == PersistKind.Reference)
                        value = refs.TryRead(item, type.Element.Type, at, out EngineObject? reference) ? reference : null;
                    else
                        value = ReadValue(item, type.Element, null, refs, afterLoad, at);
                    // The array already has all its slots and a fixed size, so it is filled by
                    // index; the list has to grow through Add.
                    if (type.Kind == PersistKind.Array) list[i] = value;
                    else list.Add(value);
                    i++;
                }
                return list;
            }
            default:
                throw new InvalidOperationException($"'{path}': references are read by their field");
        }
    }

    private static Vector3 ReadVector3(JsonElement e, Vector3 v, string path)
    {
        Members(e, path);
        return new Vector3(F(e, "x", v.X, path), F(e, "y", v.Y, path), F(e, "z", v.Z, path));
    }

    /// <summary>
    /// Must be called before any member is looked up, because TryGetProperty throws an
    /// InvalidOperationException on anything but an object, and callers expect a FormatException
    /// with the path.
    /// </summary>
    private static void Members(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
    }

    /// <summary>The float member <paramref name="name"/>, or <paramref name="old"/> when it is absent.</summary>
    private static float F(JsonElement e, string name, float old, string path) =>
        e.TryGetProperty(name, out JsonElement m) ? (float)Real(m, path + "." + name, single: true) : old;

    /// <summary>
    /// Channels must be whole numbers from 0 to 255, so the cast to byte is exact.
    /// </summary>
    private static byte Channel(JsonElement e, string name, byte old, string path) =>
        e.TryGetProperty(name, out JsonElement m) ? (byte)Integer(m, 0, 255, path + "." + name) : old;

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on an element that is not a number. It
    /// returns false for a fraction such as 1.5 or a number too large for a long, and both end in
    /// the mismatch.
    /// </summary>
    private static long Integer(JsonElement e, long min, long max, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long value) && value >= min && value <= max) return value;
        throw Mismatch(path, $"a whole number from {min} to {max}", e);
    }

    private static double Real(JsonElement e, string path, bool single)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // A number too large for its type may parse as infinity, so finiteness is checked
                // as well. 1e39 is refused for a float, whose largest value is about 3.4e38, but
                // accepted for a double.
                if (single ? e.TryGetSingle(out float f) && float.IsFinite(f) : e.TryGetDouble(out double d) && double.IsFinite(d))
                    return single ? e.GetSingle() : e.GetDouble();
                break;
            case JsonValueKind.String:
                // JSON numbers cannot express these three values, so they are taken as strings, in
                // exactly this spelling. Any other string, even "1.5", is a mismatch.
                switch (e.GetString())
                {
                    case "NaN": return double.NaN;
                    case "Infinity": return double.PositiveInfinity;
                    case "-Infinity": return double.NegativeInfinity;
                }
                break;
        }
        throw Mismatch(path, "a number", e);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it as a throw expression.
    /// A typical message reads: 'items[2].count': expected a whole number from 0 to 255, found 300.
    /// </summary>
    public static FormatException Mismatch(string path, string expected, JsonElement found) =>
        new($"'{(path.Length == 0 ? "(root)" : path)}': expected {expected}, found {Describe(found)}");

    /// <summary>
    /// Objects and arrays are only named by kind, which keeps their content out of the message,
    /// while strings, numbers and booleans are shown in full.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "the string \"" + e.GetString() + "\"",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };
}
