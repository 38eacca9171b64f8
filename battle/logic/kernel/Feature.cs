namespace Battle.Logic;

/// <summary>A named group of logic systems; the name serves readers of the code only.</summary>
public class Feature : Platform.Ecs.Systems
{
    public Feature()
    {
    }

    public Feature(string name)
    {
    }
}
