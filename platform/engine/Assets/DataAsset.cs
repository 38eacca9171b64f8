namespace RunaEngine;

/// <summary>
/// A data asset: an object of the project's own type whose persistent fields are stored with content
/// (settings, lists, tables). Content names the type through the <see cref="TypeRegistry"/>; a subclass needs
/// a constructor without parameters.
/// </summary>
public abstract class DataAsset : EngineAsset
{
    protected DataAsset()
    {
    }

    /// <summary>Makes a data asset of a concrete type derived from <see cref="DataAsset"/>.</summary>
    public static DataAsset Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Check();
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete data-asset type", nameof(type));
        var asset = (DataAsset)TypePlan.For(type).Create();
        asset.Name = type.Name;
        return asset;
    }

    public static T Create<T>() where T : DataAsset => (T)Create(typeof(T));

    internal override EngineAsset CloneAsset()
    {
        TypePlan plan = TypePlan.For(GetType());
        if (this is ISerializationHooks hooks) hooks.BeforeStore();
        var copy = (DataAsset)plan.Create();
        var ctx = new CopyContext();
        plan.Copy(this, copy, ctx);
        if (copy is ISerializationHooks copyHooks) ctx.AfterLoad.Add(copyHooks);
        foreach (ISerializationHooks h in ctx.AfterLoad) h.AfterLoad();
        return copy;
    }
}
