namespace nLoom.Core.Content.Tests.FileSystems;

/// <summary>A temporary directory for files written by a test, removed when disposed.</summary>
public sealed class Workspace : IDisposable
{
    public Workspace() => System.IO.Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));

    /// <summary>The full path of a name below the workspace, with '/' separators.</summary>
    public string this[string name] => Path.Combine(Root, name).Replace('\\', '/');

    /// <summary>Writes the file (and its directories) and returns its full path.</summary>
    public string Write(string name, byte[] bytes)
    {
        string path = this[name];
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Creates the directory with the given files and returns its full path.</summary>
    public string Directory(string name, params (string Path, byte[] Bytes)[] files)
    {
        string path = this[name];
        System.IO.Directory.CreateDirectory(path);
        foreach ((string file, byte[] bytes) in files)
        {
            Write(name + "/" + file, bytes);
        }

        return path;
    }

    /// <summary>Every file below the workspace, relative to it, sorted.</summary>
    public string[] Files() =>
        System.IO.Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (System.IO.Directory.Exists(Root))
        {
            System.IO.Directory.Delete(Root, true);
        }
    }
}
