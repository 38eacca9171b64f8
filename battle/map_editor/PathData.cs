using RunaEngine;

namespace MapInfoEditor.Runtime;

/// <summary>One path of the level: its code and the tiles it runs over, in order.</summary>
[Persistable]
public sealed class PathData
{
    public int PathCode;

    public List<int> TileIndexes = new();

    public PathData()
    {
    }

    public PathData(int pathCode)
    {
        PathCode = pathCode;
    }
}
