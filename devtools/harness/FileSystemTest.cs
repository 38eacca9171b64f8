using System.Collections;
using nLoom.Core.FileSystems;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the virtual file systems: a run reads the whole text of every data file through the
/// scene's file systems, each file at random synchronously or on a worker thread.
/// </summary>
public class FileSystemTest : DataLoadHarness
{
    private static readonly string[] Folders = ["Assets/Bundles", "Assets/Lua"];
    private static readonly string[] Extensions = [".json", ".json.bytes", ".lua"];

    private protected override IEnumerable<string> DataFolders => Folders;

    private protected override string[] DataExts => Extensions;

    private protected override IEnumerator Read(string path) => Random.Next(100) % 2 == 1 ? LoadFileAsync(path) : LoadFileSync(path);

    private IEnumerator LoadFileSync(string path)
    {
        yield return null;
        string color = RandomColor();
        EngineLog.Info(Line("<color=#{0}>[SYNC]Start loading: {1}</color>", color, path));
        try
        {
            _ = FileSystem!.ReadAllText(path);
        }
        catch (Exception e)
        {
            EngineLog.Error(Line("<color=#{0}>[SYNC]Error loading: {1}</color>, exception: ", color, path) + e);
            yield break;
        }
        EngineLog.Info(Line("<color=#{0}>[SYNC]Finished loading: {1}</color>", color, path));
    }

    private IEnumerator LoadFileAsync(string path)
    {
        yield return null;
        string color = RandomColor();
        EngineLog.Info(Line("<color=#{0}>[ASYNC]Start loading: {1}</color>", color, path));
        using ITextAsyncRequest request = FileSystem!.ReadAllTextAsync(path);
        yield return request;
        // A failed read ends the wait too; it is reported as a failure, like the synchronous one.
        if (request.Error != null) EngineLog.Error(Line("<color=#{0}>[ASYNC]Error loading: {1}</color>, exception: ", color, path) + request.Error);
        else EngineLog.Info(Line("<color=#{0}>[ASYNC]Finished loading: {1}</color>", color, path));
    }
}
