namespace nLoom.Dorvi.Runtime;

/// <summary>Puts an event class in the authoring menu under <see cref="menu"/> and names the track class it lives on.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FEventAttribute : Attribute
{
    public readonly string menu;
    public readonly Type trackType;

    public FEventAttribute(string menu) : this(menu, typeof(FTrack))
    {
    }

    public FEventAttribute(string menu, Type trackType)
    {
        this.menu = menu;
        this.trackType = trackType;
    }
}

/// <summary>Marks a string field as holding a scene-object tag, for the authoring tool.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TagSelectorAttribute : Attribute
{
    public bool UseDefaultTagFieldDrawer = false;
}
