using System.Reflection;
using nLoom.Core.Utils;
using RunaEngine;

namespace Quarn.Testing;

/// <summary>
/// What the checks of the client in its window share: the repository's sample folder, the path helpers' caches
/// (read from the engine's folders once, which these checks change), and screenshots written to "screenshots"
/// beside the tests for a person to look at.
/// </summary>
public static class ClientWindowCheck
{
    public static string ShotsFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static string SampleFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "sample", "lua"))) return Path.Combine(dir.FullName, "sample");
        }
        throw new DirectoryNotFoundException("no sample folder above " + AppContext.BaseDirectory);
    }

    public static void ResetPathCaches() =>
        typeof(PathUtils).GetMethod("ResetCaches", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>Runs one frame of 1/60 s and writes what it drew to <paramref name="name"/> in <see cref="ShotsFolder"/>.</summary>
    public static void Shot(string name)
    {
        string path = Path.Combine(ShotsFolder, name);
        void Save(FrameInfo _) => PngFile.Write(path, Engine.Window!.ReadFrameBuffer());
        Engine.Window!.Drawing += Save;
        Engine.Step(1f / 60f);
        Engine.Window.Drawing -= Save;
        if (!File.Exists(path)) throw new InvalidOperationException("no screenshot " + path);
    }
}
