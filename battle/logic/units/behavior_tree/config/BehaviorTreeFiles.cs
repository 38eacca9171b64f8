namespace Battle.Logic.Base.AI.config;

/// <summary>
/// Tree files are read by name from one content folder, and the names come from downloaded configuration records;
/// a name with a folder part or a ".." could make the reader open other content files, so only plain file names
/// pass.
/// </summary>
public static class BehaviorTreeFiles
{
    private static readonly System.Buffers.SearchValues<char> Refused = System.Buffers.SearchValues.Create("/\\:");

    /// <summary>Returns <paramref name="name"/> when it is a plain file name; raises otherwise.</summary>
    /// <exception cref="ArgumentException">
    /// The name is empty, holds a folder separator, a drive colon, ".." or a control character, or is ".".
    /// </exception>
    public static string EnsurePlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name.Contains("..", StringComparison.Ordinal) || name.AsSpan().IndexOfAny(Refused) >= 0 || HasControl(name))
        {
            throw new ArgumentException("A behavior tree file name must be a plain file name, without folders or \"..\": \"" + name + "\"", nameof(name));
        }

        return name;
    }

    private static bool HasControl(string name)
    {
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }
}
