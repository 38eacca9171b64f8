using Platform.Ecs;

namespace Quarn.Battle.View;

/// <summary>An ordered group of view systems; the name serves readers of the code only.</summary>
public class Feature : Platform.Ecs.Systems
{
    private readonly List<ISystem> _members = new();

    public Feature()
    {
    }

    public Feature(string name)
    {
    }

    /// <summary>The members in the order they were added.</summary>
    public IReadOnlyList<ISystem> Members => _members;

    public override Platform.Ecs.Systems Add(ISystem system)
    {
        base.Add(system);
        _members.Add(system);
        return this;
    }
}
