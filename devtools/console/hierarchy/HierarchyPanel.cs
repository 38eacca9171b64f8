using RunaEngine;

namespace Game.Base.Console.Hierarchy;

/// <summary>A tab of the console that shows what its template holds; it has no behaviour of its own.</summary>
public class HierarchyPanel : ConsoleBasePanel
{
    [Persist] private List<Transform> _contents = new();

    public IReadOnlyList<Transform> Contents => _contents;

    public override void Reset()
    {
    }

    public override void Refresh()
    {
    }
}
