namespace RunaEngine;

/// <summary>
/// Makes a non-public field persistent: it is stored with templates, scenes and data assets, copied by
/// <see cref="EngineObject.Instantiate(EngineObject)"/> and written by <see cref="EngineJson"/>. Public fields of
/// persistable types are persistent without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PersistAttribute : Attribute;

/// <summary>Keeps a public field out of what is stored and copied: it is a run-time field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute;

/// <summary>
/// A plain class or struct whose persistent fields are stored by value inside the fields of components, data
/// assets and other persistable values. Stored by its declared type: there is no polymorphism.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class PersistableAttribute : Attribute;

/// <summary>
/// Steps an object takes around storing and loading: <see cref="BeforeStore"/> runs before its fields are
/// stored or copied, <see cref="AfterLoad"/> after they were loaded into a new object (before any component of
/// the loaded objects wakes). Maps keep their content in two parallel lists this way, since maps themselves are
/// not persisted.
/// </summary>
public interface ISerializationHooks
{
    void BeforeStore();

    void AfterLoad();
}
