/*
 * Turns objects into numbered binary records and back, driven by tables of getters and setters. A
 * derived model calls Message for each class and chains the field methods on the returned table;
 * Root comes after that, since it looks up the tables of the root and its derived classes. Writing
 * goes from Serialize to WriteMessage, which picks tables by runtime class and lets WriteFields
 * run their delegates; nested members call back into WriteMessage. Reading mirrors this through
 * ReadMessage and TryReadField, with one reader passed down through the nested records.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// A set of message codecs built from numbered field tables. Each registered class has one table of its own
/// members; a polymorphic root additionally numbers its derived classes, whose own fields travel in a sub-type
/// record written before the root's fields. The tables are complete once the constructor of a derived model has
/// run; afterwards the model holds no mutable state and serves any number of threads.
/// </summary>
public class ProtoModel
{
    private readonly Dictionary<Type, ProtoMessageSchema> _schemas = new();
    /// <summary>
    /// Maps a root and its numbered derived classes to one shared ProtoRoot, so a member declared
    /// as a derived class has the same layout as one declared as the root.
    /// </summary>
    private readonly Dictionary<Type, ProtoRoot> _rootOf = new();

    /// <summary>Registers the field table of class <typeparamref name="T"/>; <paramref name="create"/> is null for an abstract class.</summary>
    protected ProtoMessageSchema<T> Message<T>(Func<T>? create) where T : class
    {
        // The table is stored while still empty and filled by the chained calls. Nested members
        // look up their table only when a value is written or read, so classes may refer to each
        // other in any order. Registering a class twice throws.
        var schema = new ProtoMessageSchema<T>(this, create);
        _schemas.Add(typeof(T), schema);
        return schema;
    }

    /// <summary>Makes <typeparamref name="TRoot"/> a polymorphic root whose derived classes are numbered by <paramref name="subTypes"/>.</summary>
    protected void Root<TRoot>(params (int Number, Type Type)[] subTypes) where TRoot : class
    {
        var root = new ProtoRoot(Schema(typeof(TRoot)));
        _rootOf.Add(typeof(TRoot), root);
        foreach (var (number, type) in subTypes)
        {
            // Numbers start at 1 because ReadMessage uses 0 for "no sub-type record found".
            if (!typeof(TRoot).IsAssignableFrom(type) || number < 1)
            {
                throw new ArgumentException("Invalid sub-type " + type.FullName + " of " + typeof(TRoot).FullName);
            }

            // A number or class used twice, or a class that already belongs to a root, throws
            // here. Sub-type numbers share one number space with the root's own fields, and
            // ReadMessage tries them first, so the two sets must not overlap.
            root.Add(number, Schema(type));
            _rootOf.Add(type, root);
        }
    }

    /// <summary>The registered field tables, for checks of the numbering.</summary>
    internal IEnumerable<ProtoMessageSchema> Schemas => _schemas.Values;

    /// <summary>True when values of <paramref name="type"/> can be written and read.</summary>
    public bool CanSerialize(Type type) => _rootOf.ContainsKey(type) || _schemas.ContainsKey(type);

    /// <summary>The bytes of <paramref name="value"/> as one message of its declared class <typeparamref name="T"/>.</summary>
    public byte[] Serialize<T>(T value) where T : class => Serialize(typeof(T), value);

    public byte[] Serialize(Type declaredType, object value)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        ArgumentNullException.ThrowIfNull(value);
        // The outermost message has no tag or length of its own; its fields simply run to the end
        // of the array.
        var writer = new ProtoWriter();
        WriteMessage(declaredType, value, writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Reads the whole of <paramref name="bytes"/> as one message of <typeparamref name="T"/>. Any malformed or
    /// truncated record fails the whole read with <see cref="InvalidDataException"/>; no partial object is returned.
    /// </summary>
    public T Deserialize<T>(byte[] bytes) where T : class => (T)Deserialize(typeof(T), bytes);

    public object Deserialize(Type declaredType, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        // A class without a table fails with InvalidOperationException from Schema, as a mistake
        // in the model or the call and not in the data.
        return ReadMessage(declaredType, null, new ProtoReader(bytes));
    }

    /// <summary>
    /// The runtime class decides the layout. If root A numbers its derived class B as 5, a B is
    /// written as record 5 with B's own fields, followed by A's fields; an A that is not abstract
    /// is written as A's fields alone.
    /// </summary>
    internal void WriteMessage(Type declaredType, object value, ProtoWriter writer)
    {
        var type = value.GetType();
        if (_rootOf.TryGetValue(declaredType, out var root))
        {
            if (type != root.Schema.Type)
            {
                // The lookup is by exact class, so an object of an unnumbered class derived from a
                // numbered one is refused, not written without its extra members. The second test
                // refuses a numbered sibling that is no declaredType.
                if (!root.NumberOf.TryGetValue(type, out var number) || !declaredType.IsAssignableFrom(type))
                {
                    throw NotWritable(declaredType, type);
                }

                writer.WriteTag(number, ProtoWireType.LengthDelimited);
                // Table and object travel as state, so the static lambda needs no closure. Only
                // this table and the root's are written: members inherited from a class in between
                // must be listed in this table.
                writer.WriteRecord((root.ByNumber[number], value), static (s, w) => s.Item1.WriteFields(s.value, w));
            }
            else if (root.Schema.IsAbstract)
            {
                throw NotWritable(declaredType, type);
            }

            root.Schema.WriteFields(value, writer);
            return;
        }

        // Without a root there is no number to record the class, so a derived object would be read
        // back as the declared class and lose its own members.
        if (type != declaredType)
        {
            throw NotWritable(declaredType, type);
        }

        Schema(declaredType).WriteFields(value, writer);
    }

    /// <summary>Reads the fields up to the end of the current record into <paramref name="existing"/> or a new object.</summary>
    internal object ReadMessage(Type declaredType, object? existing, ProtoReader reader)
    {
        if (!_rootOf.TryGetValue(declaredType, out var root))
        {
            var schema = Schema(declaredType);
            var obj = existing ?? schema.CreateInstance() ?? throw reader.Fail(reader.Position, "class " + declaredType.FullName + " cannot be made");
            while (!reader.AtEnd)
            {
                var (number, wireType) = reader.ReadTag();
                if (!schema.TryReadField(obj, number, wireType, reader))
                {
                    // Skipping unknown numbers keeps data readable that holds fields this model
                    // does not list.
                    reader.Skip(number, wireType);
                }
            }

            return obj;
        }

        // The object must exist before its first field is stored, so its class is found by
        // peeking, ahead of the loop that reads the record itself.
        var subNumber = reader.PeekFirstField(root.ByNumber.ContainsKey);
        var target = subNumber != 0 ? root.ByNumber[subNumber] : null;
        object value;
        // If the member holds an object of sub-type 2, data with record 2 or with no sub-type
        // record is merged into it. Data with record 3 makes a new object, and the values of the
        // old one are not carried over.
        if (existing != null && (target == null || existing.GetType() == target.Type))
        {
            value = existing;
        }
        else
        {
            var made = (target ?? root.Schema).CreateInstance();
            value = made ?? throw reader.Fail(reader.Position, "message of " + root.Schema.Type.FullName + " has no sub-type record");
        }

        // The declared class may itself be a derived one, while the number can name any class of
        // the root; a sibling is stopped here, before the caller casts the result.
        if (!declaredType.IsInstanceOfType(value))
        {
            throw reader.Fail(reader.Position, "sub-type " + value.GetType().FullName + " where " + declaredType.FullName + " is expected");
        }

        while (!reader.AtEnd)
        {
            var start = reader.Position;
            var (number, wireType) = reader.ReadTag();
            if (root.ByNumber.TryGetValue(number, out var subSchema))
            {
                // The object's class is already fixed, so a different sub-type number cannot be
                // stored in it. The same number again is accepted, and its fields are applied to
                // the same object.
                if (number != subNumber)
                {
                    throw reader.Fail(start, "second sub-type record " + number.ToString(CultureInfo.InvariantCulture));
                }

                ExpectWireType(reader, start, number, wireType, ProtoWireType.LengthDelimited);
                // Until EndRecord, AtEnd refers to the end of this inner record; outer is what
                // EndRecord needs to go back to the enclosing one.
                var outer = reader.BeginRecord();
                while (!reader.AtEnd)
                {
                    var (innerNumber, innerType) = reader.ReadTag();
                    if (!subSchema.TryReadField(value, innerNumber, innerType, reader))
                    {
                        reader.Skip(innerNumber, innerType);
                    }
                }

                reader.EndRecord(outer);
            }
            else if (!root.Schema.TryReadField(value, number, wireType, reader))
            {
                reader.Skip(number, wireType);
            }
        }

        return value;
    }

    /// <summary>
    /// Called before the value is consumed: read under the wrong wire type, it could take the wrong
    /// number of bytes and misalign all that follows. The start argument only locates the error.
    /// </summary>
    internal static void ExpectWireType(ProtoReader reader, int start, int number, ProtoWireType actual, ProtoWireType expected)
    {
        if (actual != expected)
        {
            throw reader.Fail(start, "field " + number.ToString(CultureInfo.InvariantCulture) + " has wire type " +
                                     ((int)actual).ToString(CultureInfo.InvariantCulture) + ", expected " +
                                     ((int)expected).ToString(CultureInfo.InvariantCulture));
        }
    }

    private ProtoMessageSchema Schema(Type type) =>
        _schemas.TryGetValue(type, out var schema)
            ? schema
            : throw new InvalidOperationException("No level file message is registered for " + type.FullName);

    private static InvalidOperationException NotWritable(Type declaredType, Type type) =>
        new("Cannot write " + type.FullName + " as " + declaredType.FullName +
            ": it is neither that class nor one of its numbered derived classes.");

    private sealed class ProtoRoot(ProtoMessageSchema schema)
    {
        public ProtoMessageSchema Schema { get; } = schema;

        public Dictionary<int, ProtoMessageSchema> ByNumber { get; } = new();

        public Dictionary<Type, int> NumberOf { get; } = new();

        public void Add(int number, ProtoMessageSchema sub)
        {
            ByNumber.Add(number, sub);
            NumberOf.Add(sub.Type, number);
        }
    }
}

/// <summary>The numbered fields of one class (its own members only).</summary>
public abstract class ProtoMessageSchema
{
    public abstract Type Type { get; }

    public abstract bool IsAbstract { get; }

    /// <summary>The field numbers of the class's own members, ascending.</summary>
    internal abstract IReadOnlyCollection<int> FieldNumbers { get; }

    internal abstract object? CreateInstance();

    internal abstract void WriteFields(object obj, ProtoWriter writer);

    /// <summary>
    /// Returns false for an unknown number with nothing consumed, so the caller must skip the value
    /// itself.
    /// </summary>
    internal abstract bool TryReadField(object obj, int number, ProtoWireType wireType, ProtoReader reader);
}

/// <summary>
/// Field table of <typeparamref name="T"/>. Scalars are always written; strings, messages and lists only when not
/// null (an empty list writes nothing). A scalar read overwrites the member, a message is merged into the object
/// the member holds, and a list element is appended.
/// </summary>
public sealed class ProtoMessageSchema<T> : ProtoMessageSchema where T : class
{
    private readonly ProtoModel _model;
    private readonly Func<T>? _create;
    /// <summary>
    /// Sorted, so fields are written by ascending number and reordering the registrations does not
    /// change the bytes. Adding a number twice throws.
    /// </summary>
    private readonly SortedDictionary<int, Field> _fields = new();

    internal ProtoMessageSchema(ProtoModel model, Func<T>? create)
    {
        _model = model;
        _create = create;
    }

    public override Type Type => typeof(T);

    public override bool IsAbstract => _create == null;

    public ProtoMessageSchema<T> Int32(int number, Func<T, int> get, Action<T, int> set) =>
        Add(number, ProtoWireType.Varint, (x, w) => w.WriteInt32(get(x)), (x, r) => set(x, r.ReadInt32()));

    public ProtoMessageSchema<T> Bool(int number, Func<T, bool> get, Action<T, bool> set) =>
        Add(number, ProtoWireType.Varint, (x, w) => w.WriteBool(get(x)), (x, r) => set(x, r.ReadBool()));

    public ProtoMessageSchema<T> Float(int number, Func<T, float> get, Action<T, float> set) =>
        Add(number, ProtoWireType.Fixed32, (x, w) => w.WriteFloat(get(x)), (x, r) => set(x, r.ReadFloat()));

    /// <summary>An enumeration member, carried as its signed 32-bit value.</summary>
    public ProtoMessageSchema<T> Enum<TEnum>(int number, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum
    {
        // The delegates below reinterpret the enumeration's memory as an int without converting
        // it, which is only valid when both are four bytes wide.
        if (Unsafe.SizeOf<TEnum>() != sizeof(int))
        {
            throw new ArgumentException("Enumeration " + typeof(TEnum).FullName + " is not 32-bit.");
        }

        return Add(number, ProtoWireType.Varint,
            (x, w) =>
            {
                // An unsigned value such as 4294967295 travels as -1 and comes back unchanged.
                var value = get(x);
                w.WriteInt32(Unsafe.As<TEnum, int>(ref value));
            },
            (x, r) =>
            {
                var value = r.ReadInt32();
                set(x, Unsafe.As<int, TEnum>(ref value));
            });
    }

    public ProtoMessageSchema<T> String(int number, Func<T, string?> get, Action<T, string> set) =>
        AddOptional(number, get, (v, w) => w.WriteString(v), (x, r) => set(x, r.ReadString()));

    /// <summary>A nested message member of declared class <typeparamref name="TMessage"/>.</summary>
    public ProtoMessageSchema<T> Message<TMessage>(int number, Func<T, TMessage?> get, Action<T, TMessage> set) where TMessage : class =>
        AddOptional(number, get,
            (v, w) => w.WriteRecord((_model, v), static (s, inner) => s._model.WriteMessage(typeof(TMessage), s.v, inner)),
            (x, r) =>
            {
                // The member's present object is passed in, so repeated records merge: one with
                // field 1 and a later one with field 2 leave both set.
                var outer = r.BeginRecord();
                var value = (TMessage)_model.ReadMessage(typeof(TMessage), get(x), r);
                r.EndRecord(outer);
                set(x, value);
            });

    /// <summary>A list of messages of declared class <typeparamref name="TElement"/>, one record per element.</summary>
    public ProtoMessageSchema<T> Messages<TElement>(int number, Func<T, List<TElement>?> get, Action<T, List<TElement>> set) where TElement : class
    {
        _fields.Add(number, new Field(
            ProtoWireType.LengthDelimited,
            (x, w) =>
            {
                var list = get(x);
                if (list == null)
                {
                    return;
                }

                foreach (var element in list)
                {
                    if (element == null)
                    {
                        throw new InvalidOperationException("Cannot write a null element of " + typeof(T).FullName + " field " + number.ToString(CultureInfo.InvariantCulture));
                    }

                    w.WriteTag(number, ProtoWireType.LengthDelimited);
                    w.WriteRecord((_model, element), static (s, inner) => s._model.WriteMessage(typeof(TElement), s.element, inner));
                }
            },
            (x, r) =>
            {
                var outer = r.BeginRecord();
                var element = (TElement)_model.ReadMessage(typeof(TElement), null, r);
                r.EndRecord(outer);
                var list = get(x);
                // Elements already in the list stay: one put there by the constructor plus two
                // records gives three. Null and empty lists write the same nothing, so both come
                // back as whatever the constructor leaves.
                if (list == null)
                {
                    list = new List<TElement>();
                    set(x, list);
                }

                list.Add(element);
            },
            WritesTag: false));
        return this;
    }

    internal override IReadOnlyCollection<int> FieldNumbers => _fields.Keys;

    internal override object? CreateInstance() => _create?.Invoke();

    internal override void WriteFields(object obj, ProtoWriter writer)
    {
        var typed = (T)obj;
        foreach (var (number, field) in _fields)
        {
            if (field.WritesTag)
            {
                writer.WriteTag(number, field.WireType);
            }

            field.Write(typed, writer);
        }
    }

    internal override bool TryReadField(object obj, int number, ProtoWireType wireType, ProtoReader reader)
    {
        if (!_fields.TryGetValue(number, out var field))
        {
            return false;
        }

        ProtoModel.ExpectWireType(reader, reader.Position, number, wireType, field.WireType);
        field.Read((T)obj, reader);
        return true;
    }

    /// <summary>
    /// Zero and false are written too. An absent field leaves the constructor's value, so a 0 left
    /// out would come back as 5 where 5 is the default.
    /// </summary>
    private ProtoMessageSchema<T> Add(int number, ProtoWireType wireType, Action<T, ProtoWriter> write, Action<T, ProtoReader> read)
    {
        _fields.Add(number, new Field(wireType, write, read, WritesTag: true));
        return this;
    }

    /// <summary>
    /// A null leaves no trace in the bytes; on reading, the setter is not called and the member
    /// keeps its constructor value.
    /// </summary>
    private ProtoMessageSchema<T> AddOptional<TValue>(int number, Func<T, TValue?> get, Action<TValue, ProtoWriter> write, Action<T, ProtoReader> read)
        where TValue : class
    {
        _fields.Add(number, new Field(
            ProtoWireType.LengthDelimited,
            (x, w) =>
            {
                var value = get(x);
                if (value != null)
                {
                    w.WriteTag(number, ProtoWireType.LengthDelimited);
                    write(value, w);
                }
            },
            read,
            WritesTag: false));
        return this;
    }

    /// <summary>
    /// WritesTag is false where Write emits its own tags, as the count varies: none for null, one
    /// per list element. With true, WriteFields would put a tag without a value before them.
    /// </summary>
    private sealed record Field(ProtoWireType WireType, Action<T, ProtoWriter> Write, Action<T, ProtoReader> Read, bool WritesTag);
}
