namespace Platform.Ecs;

/// <summary>Name of a context and the names and classes of its components, in index order.</summary>
public sealed class ContextInfo(string name, string[] componentNames, Type[] componentTypes)
{
    public string name { get; } = name;

    public string[] componentNames { get; } = componentNames;

    public Type[] componentTypes { get; } = componentTypes;
}
