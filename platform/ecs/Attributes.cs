namespace Platform.Ecs;

/// <summary>
/// Base of the context markers. A marker assigns a component class to one context at a fixed slot; a class
/// carries one marker per context it belongs to. The markers only drive the source generator.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public abstract class ContextAttribute : Attribute
{
    protected ContextAttribute(string name, int slot)
    {
        this.name = name;
        this.slot = slot;
    }

    public string name { get; }

    public int slot { get; }
}

/// <summary>
/// On a context marker class: the context's most read components, by component name, the most read first. Each
/// entity stores their slots first, in this order, and the others after them in index order, so that the slots a
/// frame reads share a few cache lines instead of lying spread over the whole slot array. Only where a component is
/// stored changes: its index, and every order that goes by the index (notifications, names, matchers), stay.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class HotComponentsAttribute(params string[] names) : Attribute
{
    public string[] names { get; } = names;
}

/// <summary>The component is held by at most one entity of its context; the context gets single-entity members.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class UniqueAttribute : Attribute
{
}

/// <summary>The member is the key of a primary entity index named after the component.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class PrimaryEntityIndexAttribute : Attribute
{
}

/// <summary>The member is the key of a multi-value entity index named after the component.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class EntityIndexAttribute : Attribute
{
}

/// <summary>
/// On a non-public field of a component class: the whole storage of one public property with a getter and a
/// setter, written whole by that setter. The accessors set every such property, so they write this field too, and
/// the reserve of component pools treats it as it treats a property's own hidden field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class PropertyStorageAttribute : Attribute
{
}

/// <summary>Every context holding this flag gets a cleanup system that destroys the flagged entities.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class DestroyEntityCleanupAttribute : Attribute
{
}

/// <summary>Namespace of the generated contexts, entities, matchers, root and lookups of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class EcsGeneratedNamespaceAttribute : Attribute
{
    public EcsGeneratedNamespaceAttribute(string value) => this.value = value;

    public string value { get; }
}
