namespace Platform.Ecs;

/// <summary>
/// One element of the runtime's own arrays of references. A store into an array of an interface or of a shared
/// generic reference type is checked against the array's element type on every write; a store into a struct's field
/// is not, so the hot arrays (component slots, component pools, set places) hold their references in these.
/// </summary>
internal struct Slot<T>
{
    public T Value;
}
