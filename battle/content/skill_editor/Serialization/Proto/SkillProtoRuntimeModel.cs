using System.Globalization;
using ProtoBuf;
using ProtoBuf.Meta;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Reader and writer of the per-level skill and buff files (root messages <see cref="AbstractSkillData"/> and
/// <see cref="BuffData"/>) and of every definition message they contain, in the Protocol Buffers wire format with
/// the definitions' own field and sub-type numbering, which the definition classes carry as protobuf-net attributes
/// (<see cref="ProtoMemberAttribute"/> per member, <see cref="ProtoIncludeAttribute"/> per numbered derived class).
/// A protobuf-net type model reads every class so marked, compiles one read and one write routine per message when
/// this object is made and is frozen afterwards, so one instance serves any number of threads.
/// </summary>
/// <remarks>
/// Presence: value-typed members (int32, enumerations, bool, float) are always written, also when zero; strings,
/// messages and lists only when not null, and an empty list writes nothing. A class with numbered derived classes is
/// written as the message of its root: first the sub-type record with the derived class's own fields, then the
/// root's fields. On reading, a nested message merges into the object its member already holds and a list element
/// is appended.
/// </remarks>
public sealed class SkillProtoRuntimeModel
{
    /// <summary>Records nested deeper than this are refused on writing and reading (a cycle or a hostile file); skipped groups count too.</summary>
    public const int MaxDepth = 100;

    /// <summary>The derived classes of <see cref="EffectParams"/> in sub-type order 100 to 135 (ordinal order of the class names).</summary>
    public static readonly IReadOnlyList<Type> EffectParamsSubTypes = SubTypesOf(typeof(EffectParams));

    // protobuf-net reports its depth limit only through this message; a test pins it to the package version.
    private const string DepthLimitMessage = "Maximum model depth exceeded";

    private readonly RuntimeTypeModel _tables = RuntimeTypeModel.Create("level files");
    private readonly List<MetaType> _messages = new();
    private readonly Dictionary<Type, Codec> _codecs = new();

    // The tables compiled into one assembly of read and write routines: about half the time per file of the
    // tables' own in-place routines, and immutable, so it serves every thread.
    private readonly TypeModel _model;

    public SkillProtoRuntimeModel()
    {
        // A root's sub-type numbers name classes that must be in the model when the root's attributes are read, so
        // the classes are added as they are met; afterwards no class is added any more.
        _tables.AutoAddMissingTypes = true;
        foreach (Type type in typeof(SkillProtoRuntimeModel).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(ProtoContractAttribute), inherit: false))
            {
                Message(type);
            }
        }

        _tables.AutoAddMissingTypes = false;

        foreach (var message in _messages)
        {
            foreach (var field in message.GetFields())
            {
                // Without this, protobuf-net leaves out a scalar that holds 0 or false; the files carry every scalar.
                field.IsRequired = field.MemberType.IsValueType;
            }
        }

        _tables.Freeze();
        _model = _tables.Compile();
        // protobuf-net counts the file's root message as one level; the limit is on the records nested inside it.
        _model.MaxDepth = MaxDepth + 1;
    }

    /// <summary>The registered messages, for checks of the numbering.</summary>
    internal IReadOnlyList<MetaType> Messages => _messages;

    /// <summary>True when values of <paramref name="type"/> can be written and read.</summary>
    public bool CanSerialize(Type type) => _codecs.ContainsKey(type);

    /// <summary>The bytes of <paramref name="value"/> as one message of its declared class <typeparamref name="T"/>.</summary>
    public byte[] Serialize<T>(T value) where T : class => Serialize(typeof(T), value);

    /// <summary>
    /// The bytes of <paramref name="value"/> as one message of <paramref name="declaredType"/>. A value whose class
    /// is neither the declared class nor one of its numbered derived classes cannot be written.
    /// </summary>
    public byte[] Serialize(Type declaredType, object value)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        ArgumentNullException.ThrowIfNull(value);
        if (!declaredType.IsInstanceOfType(value))
        {
            throw new InvalidOperationException("Cannot write " + value.GetType().FullName + " as " + declaredType.FullName + ".");
        }

        return CodecOf(declaredType).Write(value);
    }

    /// <summary>
    /// Reads the whole of <paramref name="bytes"/> as one message of <typeparamref name="T"/>. Any malformed or
    /// truncated record fails the whole read with <see cref="InvalidDataException"/>; no partial object is returned.
    /// </summary>
    public T Deserialize<T>(byte[] bytes) where T : class => (T)Deserialize(typeof(T), bytes);

    public object Deserialize(Type declaredType, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        ArgumentNullException.ThrowIfNull(bytes);
        return CodecOf(declaredType).Read(bytes);
    }

    /// <summary>Registers a message class with the field and sub-type numbers its attributes give.</summary>
    private void Message(Type type)
    {
        MetaType message = _tables[type];
        if (type.IsAbstract)
        {
            message.SetFactory(typeof(SkillProtoRuntimeModel).GetMethod(nameof(RefuseMessageWithoutSubType))!.MakeGenericMethod(type));
        }

        _messages.Add(message);
        _codecs.Add(type, (Codec)Activator.CreateInstance(typeof(Codec<>).MakeGenericType(type), this)!);
    }

    /// <summary>The classes a root class numbers as its sub-types, in the order of their numbers.</summary>
    private static Type[] SubTypesOf(Type root)
    {
        var includes = (ProtoIncludeAttribute[])root.GetCustomAttributes(typeof(ProtoIncludeAttribute), inherit: false);
        var types = new Type[includes.Length];
        foreach (ProtoIncludeAttribute include in includes)
        {
            types[include.Tag - 100] = include.KnownType;
        }

        return types;
    }

    /// <summary>
    /// The maker of an abstract root class, called only when a message of it carries no sub-type record and so names
    /// no class to make. Public because the compiled routines live in an assembly of their own.
    /// </summary>
    public static T RefuseMessageWithoutSubType<T>() where T : class =>
        throw new InvalidDataException("message of " + typeof(T).Name + " has no sub-type record");

    private Codec CodecOf(Type type) =>
        _codecs.TryGetValue(type, out var codec)
            ? codec
            : throw new InvalidOperationException("No level file message is registered for " + type.FullName);

    private byte[] Write<T>(T value)
    {
        using var stream = new MemoryStream();
        try
        {
            _model.Serialize(stream, value);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith(DepthLimitMessage, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Cannot write records nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels.", e);
        }

        return stream.ToArray();
    }

    private T Read<T>(byte[] bytes)
    {
        var state = ProtoReader.State.Create(new ReadOnlyMemory<byte>(bytes), _model);
        try
        {
            return state.DeserializeRoot<T>();
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidDataException or InvalidOperationException or InvalidCastException or OverflowException)
        {
            throw new InvalidDataException(
                "Level file data is malformed at byte " + state.GetPosition().ToString(CultureInfo.InvariantCulture) + ": " + WhatIsWrong(e) + ".", e);
        }
        finally
        {
            state.Dispose();
        }
    }

    private static string WhatIsWrong(Exception e) => e switch
    {
        EndOfStreamException => "a value or record is cut short",
        InvalidOperationException when e.Message.StartsWith(DepthLimitMessage, StringComparison.Ordinal) =>
            "records are nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels",
        InvalidCastException => "a sub-type record selects a class that its field does not take",
        OverflowException => "a value does not fit its 32-bit member",
        _ => Clause(e.Message),
    };

    /// <summary>The first clause of an engine message, lower-cased to follow the colon; the inner exception keeps the whole text.</summary>
    private static string Clause(string message)
    {
        // protobuf-net's messages go on with advice and a web link after a semicolon.
        var end = message.IndexOf(';', StringComparison.Ordinal);
        var clause = (end < 0 ? message : message[..end]).TrimEnd('.');
        return clause.Length == 0 ? "the data is not a message of this class" : char.ToLowerInvariant(clause[0]) + clause[1..];
    }

    /// <summary>The typed read and write routine of one registered class, for callers that name the class by its type.</summary>
    private abstract class Codec
    {
        public abstract byte[] Write(object value);

        public abstract object Read(byte[] bytes);
    }

    private sealed class Codec<T>(SkillProtoRuntimeModel owner) : Codec where T : class
    {
        public override byte[] Write(object value) => owner.Write((T)value);

        public override object Read(byte[] bytes) => owner.Read<T>(bytes);
    }
}
