namespace Quarn.Battle.View;

/// <summary>An ordered group of view systems; the name serves readers of the code only.</summary>
public class Feature : Platform.Ecs.Systems
{
    public Feature()
    {
    }

    public Feature(string name)
    {
    }
}
