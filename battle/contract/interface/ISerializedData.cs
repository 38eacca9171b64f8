namespace Battle.Interface;

/// <summary>Marks the data types that a battle reads through <see cref="IDataReader"/>.</summary>
public interface ISerializedData
{
}

/// <summary>A type whose instances can make a new copy of themselves; each implementer states what the copy holds.</summary>
public interface ICloneable<out T>
{
    /// <summary>A new object of the same class.</summary>
    T Clone();
}
