using System.Linq.Expressions;
using System.Reflection;

namespace RunaEngine;

/// <summary>
/// The state of one in-memory copy (<c>Instantiate</c>): which engine objects of the source have copies (the
/// references to them are pointed at the copies, all others are shared), and which copied values wait for their
/// after-load step. The clone helpers are what the compiled copies of <see cref="TypePlan"/> call.
/// </summary>
internal sealed class CopyContext
{
    private static readonly MethodInfo s_map = typeof(CopyContext).GetMethod(nameof(Map))!;
    private static readonly MethodInfo s_cloneList = typeof(CopyContext).GetMethod(nameof(CloneList))!;
    private static readonly MethodInfo s_cloneArray = typeof(CopyContext).GetMethod(nameof(CloneArray))!;
    private static readonly MethodInfo s_cloneObject = typeof(CopyContext).GetMethod(nameof(CloneObject))!;
    private static readonly MethodInfo s_cloneStruct = typeof(CopyContext).GetMethod(nameof(CloneStruct))!;

    public readonly Dictionary<EngineObject, EngineObject> Copies = new(ReferenceEqualityComparer.Instance);

    public readonly List<ISerializationHooks> AfterLoad = new();

    /// <summary>How deep persistable objects may nest in one another; deeper means a cycle, which storing by value cannot hold.</summary>
    public const int MaxDepth = 32;

    private int _depth;

    public void Clear()
    {
        Copies.Clear();
        AfterLoad.Clear();
        _depth = 0;
    }

    public static InvalidOperationException TooDeep(Type type) =>
        new($"persistable values of {type.Name} nest deeper than {MaxDepth} levels; they are stored by value, so an object cannot contain itself");

    /// <summary>The copy of <paramref name="original"/> when it is part of what is copied, else the object itself.</summary>
    public EngineObject? Map(EngineObject? original)
    {
        if ((object?)original == null) return null;
        return Copies.TryGetValue(original, out EngineObject? copy) ? copy : original;
    }

    /// <summary>The expression that copies one value of the given type.</summary>
    public static Expression CloneExpression(Expression value, PersistType type, ParameterExpression ctx)
    {
        if (type.IsIdentityCopy) return value;
        return type.Kind switch
        {
            PersistKind.Reference => Expression.Convert(Expression.Call(ctx, s_map, Expression.Convert(value, typeof(EngineObject))), type.Type),
            PersistKind.List => Expression.Call(s_cloneList.MakeGenericMethod(type.Element!.Type), value, ctx),
            PersistKind.Array => Expression.Call(s_cloneArray.MakeGenericMethod(type.Element!.Type), value, ctx),
            PersistKind.Class => Expression.Call(s_cloneObject.MakeGenericMethod(type.Type), value, ctx),
            PersistKind.Struct => Expression.Call(s_cloneStruct.MakeGenericMethod(type.Type), value, ctx),
            _ => value,
        };
    }

    public static List<T>? CloneList<T>(List<T>? source, CopyContext ctx)
    {
        if (source == null) return null;
        var copy = new List<T>(source.Count);
        Func<T, CopyContext, T>? clone = ValueCloner<T>.Clone;
        if (clone == null)
        {
            copy.AddRange(source);
            return copy;
        }
        foreach (T item in source) copy.Add(clone(item, ctx));
        return copy;
    }

    public static T[]? CloneArray<T>(T[]? source, CopyContext ctx)
    {
        if (source == null) return null;
        var copy = new T[source.Length];
        Func<T, CopyContext, T>? clone = ValueCloner<T>.Clone;
        if (clone == null)
        {
            Array.Copy(source, copy, source.Length);
            return copy;
        }
        for (int i = 0; i < source.Length; i++) copy[i] = clone(source[i], ctx);
        return copy;
    }

    /// <summary>A new object of the declared type with copies of the source's persistent fields (null stays null).</summary>
    public static T? CloneObject<T>(T? source, CopyContext ctx) where T : class
    {
        if (source == null) return null;
        if (ctx._depth >= MaxDepth) throw TooDeep(typeof(T));
        TypePlan plan = ValueCloner<T>.Plan;
        if (plan.HasHooks) ((ISerializationHooks)source).BeforeStore();
        var copy = (T)plan.Create();
        ctx._depth++;
        try
        {
            plan.Copy(source, copy, ctx);
        }
        finally
        {
            ctx._depth--;
        }
        if (plan.HasHooks) ctx.AfterLoad.Add((ISerializationHooks)copy);
        return copy;
    }

    public static T CloneStruct<T>(T source, CopyContext ctx) where T : struct => ValueCloner<T>.Clone!(source, ctx);
}

/// <summary>The compiled copy of one value type, or null when copying a value is assigning it.</summary>
internal static class ValueCloner<T>
{
    private static Func<T, CopyContext, T>? s_clone;
    private static TypePlan? s_plan;
    private static volatile bool s_built;

    public static Func<T, CopyContext, T>? Clone
    {
        get
        {
            if (!s_built) Build();
            return s_clone;
        }
    }

    public static TypePlan Plan => s_plan ??= TypePlan.For(typeof(T));

    private static void Build()
    {
        PersistType type = PersistType.For(typeof(T)) ?? throw new InvalidOperationException($"{typeof(T)} cannot be persisted");
        if (!type.IsIdentityCopy)
        {
            ParameterExpression value = Expression.Parameter(typeof(T), "value");
            ParameterExpression ctx = Expression.Parameter(typeof(CopyContext), "ctx");
            Expression body;
            if (type.Kind == PersistKind.Struct)
            {
                // A struct copy starts as the value, then its fields that need copying are replaced.
                ParameterExpression r = Expression.Variable(typeof(T), "r");
                var steps = new List<Expression> { Expression.Assign(r, value) };
                foreach (PersistentField f in type.Plan.Fields)
                {
                    if (!f.Type.IsIdentityCopy)
                        steps.Add(Expression.Assign(Expression.Field(r, f.Info), CopyContext.CloneExpression(Expression.Field(value, f.Info), f.Type, ctx)));
                }
                steps.Add(r);
                body = Expression.Block([r], steps);
            }
            else
            {
                body = CopyContext.CloneExpression(value, type, ctx);
            }
            s_clone = Expression.Lambda<Func<T, CopyContext, T>>(body, value, ctx).Compile();
        }
        s_built = true;
    }
}
