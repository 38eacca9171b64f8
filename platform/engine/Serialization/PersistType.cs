using System.Collections.Concurrent;
using System.Reflection;

namespace RunaEngine;

/// <summary>The kinds of values a persistent field can hold.</summary>
internal enum PersistKind : byte
{
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Color32,
    Rect,
    Bounds,
    Matrix4x4,

    /// <summary>A struct marked <see cref="PersistableAttribute"/>, stored by its fields.</summary>
    Struct,

    /// <summary>A class marked <see cref="PersistableAttribute"/>, stored by value (null stays null).</summary>
    Class,
    List,
    Array,

    /// <summary>A reference to an engine object (scene object, component or asset).</summary>
    Reference,
}

/// <summary>
/// What a persistable type is and how it is stored, found once per type. Types that cannot be persisted
/// (maps, interfaces, abstract classes, classes without the mark, lists of lists) have no descriptor.
/// </summary>
internal sealed class PersistType
{
    private static readonly ConcurrentDictionary<Type, PersistType?> s_cache = new();
    private static readonly object s_buildLock = new();

    private static readonly Dictionary<Type, PersistKind> s_simple = new()
    {
        [typeof(bool)] = PersistKind.Bool,
        [typeof(sbyte)] = PersistKind.SByte,
        [typeof(byte)] = PersistKind.Byte,
        [typeof(short)] = PersistKind.Int16,
        [typeof(ushort)] = PersistKind.UInt16,
        [typeof(int)] = PersistKind.Int32,
        [typeof(uint)] = PersistKind.UInt32,
        [typeof(long)] = PersistKind.Int64,
        [typeof(ulong)] = PersistKind.UInt64,
        [typeof(float)] = PersistKind.Single,
        [typeof(double)] = PersistKind.Double,
        [typeof(string)] = PersistKind.String,
        [typeof(Vector2)] = PersistKind.Vector2,
        [typeof(Vector3)] = PersistKind.Vector3,
        [typeof(Vector4)] = PersistKind.Vector4,
        [typeof(Quaternion)] = PersistKind.Quaternion,
        [typeof(Color)] = PersistKind.Color,
        [typeof(Color32)] = PersistKind.Color32,
        [typeof(Rect)] = PersistKind.Rect,
        [typeof(Bounds)] = PersistKind.Bounds,
        [typeof(Matrix4x4)] = PersistKind.Matrix4x4,
    };

    private TypePlan? _plan;
    private int _identity = -1;

    private PersistType(Type type, PersistKind kind, PersistType? element)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }

    public PersistKind Kind { get; }

    /// <summary>The element type of a list or an array.</summary>
    public PersistType? Element { get; }

    /// <summary>The fields of a persistable struct or class.</summary>
    public TypePlan Plan => _plan ??= TypePlan.For(Type);

    /// <summary>A copy of such a value is the value itself (no list, object or reference inside to copy or map).</summary>
    public bool IsIdentityCopy
    {
        get
        {
            if (_identity < 0)
            {
                bool identity = Kind switch
                {
                    PersistKind.Class or PersistKind.List or PersistKind.Array or PersistKind.Reference => false,
                    PersistKind.Struct => Plan.Fields.All(f => f.Type.IsIdentityCopy),
                    _ => true,
                };
                _identity = identity ? 1 : 0;
            }
            return _identity == 1;
        }
    }

    /// <summary>The descriptor of <paramref name="type"/>, or null when values of it are not persisted.</summary>
    public static PersistType? For(Type type)
    {
        if (s_cache.TryGetValue(type, out PersistType? found)) return found;
        lock (s_buildLock)
        {
            if (s_cache.TryGetValue(type, out found)) return found;
            found = Make(type);
            s_cache[type] = found;
            return found;
        }
    }

    private static PersistType? Make(Type type)
    {
        if (s_simple.TryGetValue(type, out PersistKind simple)) return new PersistType(type, simple, null);
        if (type.IsEnum) return new PersistType(type, PersistKind.Enum, null);
        if (typeof(EngineObject).IsAssignableFrom(type)) return new PersistType(type, PersistKind.Reference, null);
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) return null;
            PersistType? element = ElementOf(type.GetElementType()!);
            return element == null ? null : new PersistType(type, PersistKind.Array, element);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            PersistType? element = ElementOf(type.GetGenericArguments()[0]);
            return element == null ? null : new PersistType(type, PersistKind.List, element);
        }
        if (type.ContainsGenericParameters || !IsMarked(type)) return null;
        if (type.IsValueType) return new PersistType(type, PersistKind.Struct, null);
        if (type.IsAbstract || type.IsInterface) return null;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new InvalidOperationException($"the persistable class {type.FullName} needs a constructor without parameters");
        return new PersistType(type, PersistKind.Class, null);
    }

    /// <summary>Lists and arrays hold persistable values that are not themselves lists or arrays.</summary>
    private static PersistType? ElementOf(Type element)
    {
        PersistType? e = For(element);
        return e == null || e.Kind is PersistKind.List or PersistKind.Array ? null : e;
    }

    private static bool IsMarked(Type type)
    {
        Type definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return definition.IsDefined(typeof(PersistableAttribute), inherit: false) || IsEvent(type);
    }

    /// <summary>The engine's typed events, and every event class made from them, are stored with their stored listeners.</summary>
    private static bool IsEvent(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(RunaEventBase<>)) return true;
        }
        return false;
    }

    public override string ToString() => Type.Name;
}
