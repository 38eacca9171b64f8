using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace RunaEngine;

/// <summary>One persistent field: its stored name, the field and what it holds.</summary>
internal sealed class PersistentField(string name, FieldInfo info, PersistType type)
{
    public string Name { get; } = name;

    public FieldInfo Info { get; } = info;

    public PersistType Type { get; } = type;

    public override string ToString() => Info.DeclaringType!.Name + "." + Name;
}

/// <summary>
/// The persistent fields of one type, found once by reflection: public fields of persistable types unless
/// marked <see cref="TransientAttribute"/> (or <see cref="NonSerializedAttribute"/>), and other fields marked
/// <see cref="PersistAttribute"/>; the fields of base types first, each type's in declaration order; read-only
/// fields never. The plan also holds the compiled copy of those fields that <c>Instantiate</c> runs, so a copy
/// costs no reflection.
/// </summary>
internal sealed class TypePlan
{
    private static readonly ConcurrentDictionary<Type, TypePlan> s_cache = new();
    private static readonly object s_buildLock = new();

    private Action<object, object, CopyContext>? _copy;
    private Func<object>? _create;

    private TypePlan(Type type, PersistentField[] fields)
    {
        Type = type;
        Fields = fields;
        HasHooks = typeof(ISerializationHooks).IsAssignableFrom(type);
    }

    public Type Type { get; }

    public PersistentField[] Fields { get; }

    /// <summary>The type takes the steps before storing and after loading.</summary>
    public bool HasHooks { get; }

    public static TypePlan For(Type type)
    {
        if (s_cache.TryGetValue(type, out TypePlan? plan)) return plan;
        lock (s_buildLock)
        {
            if (s_cache.TryGetValue(type, out plan)) return plan;
            plan = new TypePlan(type, FindFields(type));
            s_cache[type] = plan;
            return plan;
        }
    }

    public PersistentField? Find(string name)
    {
        foreach (PersistentField f in Fields)
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    /// <summary>Makes a new instance of a persistable class through its constructor without parameters.</summary>
    public object Create() => (_create ??= CompileCreate())();

    /// <summary>Copies every persistent field from the first object to the second (same type), mapping references.</summary>
    public Action<object, object, CopyContext> Copy => _copy ??= CompileCopy();

    private static PersistentField[] FindFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<PersistentField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in chain)
        {
            FieldInfo[] declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in declared)
            {
                bool marked = f.IsDefined(typeof(PersistAttribute), false);
                bool wanted = marked || (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsDefined(typeof(TransientAttribute), false));
                if (!wanted || f.IsLiteral || f.Name.StartsWith('<')) continue;
                if (f.IsInitOnly)
                {
                    if (marked) throw new InvalidOperationException($"the field {t.FullName}.{f.Name} is marked [Persist] but is read-only");
                    continue;
                }
                PersistType? pt = PersistType.For(f.FieldType);
                if (pt == null)
                {
                    if (marked) throw new InvalidOperationException($"the field {t.FullName}.{f.Name} is marked [Persist], but values of {f.FieldType} cannot be persisted");
                    continue;
                }
                if (!names.Add(f.Name))
                    throw new InvalidOperationException($"{type.FullName} has two persistent fields named '{f.Name}'");
                fields.Add(new PersistentField(f.Name, f, pt));
            }
        }
        return fields.ToArray();
    }

    private Func<object> CompileCreate()
    {
        ConstructorInfo ctor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{Type.FullName} needs a constructor without parameters");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }

    private Action<object, object, CopyContext> CompileCopy()
    {
        if (Type.IsValueType) throw new InvalidOperationException("structs are copied by their cloner");
        ParameterExpression src = Expression.Parameter(typeof(object), "src");
        ParameterExpression dst = Expression.Parameter(typeof(object), "dst");
        ParameterExpression ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        ParameterExpression s = Expression.Variable(Type, "s");
        ParameterExpression d = Expression.Variable(Type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, Type)),
            Expression.Assign(d, Expression.Convert(dst, Type)),
        };
        foreach (PersistentField f in Fields)
            body.Add(Expression.Assign(Expression.Field(d, f.Info), CopyContext.CloneExpression(Expression.Field(s, f.Info), f.Type, ctx)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, CopyContext>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
    }
}
