using System.Collections;
using Game.Base.Assemblies;
using Game.Battle.Adapter;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Utils;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the battle's data reader: a run preloads every data file of the listed folders, each as
/// the battle data type its folder names. The list of folders is empty in this build, so a run has no files.
/// </summary>
public class BattleDataReaderTest : DataLoadHarness
{
    private static readonly string[] Extensions = [".json", ".json.bytes"];

    private AssemblyLoader? _assemblyLoader;
    private BattleDataReaderAdapter? _battleDataReader;

    /// <summary>The data folders, each with the type its files are read as; the first folder that begins a path decides.</summary>
    internal List<(string Folder, Type Type)> DataDirs { get; } = new();

    internal BattleDataReaderAdapter? Reader => _battleDataReader;

    private protected override IEnumerable<string> DataFolders => DataDirs.Select(d => d.Folder);

    private protected override string[] DataExts => Extensions;

    private protected override string ListedPath(string path) => PathUtils.NormalizePath(path);

    private protected override void OnStarted()
    {
        _assemblyLoader = new AssemblyLoader();
        RunaLogger.Open(LogLevelDef.Info, null, "{0}", 15);
    }

    private protected override void OnRunStarting()
    {
        _battleDataReader?.Destroy();
        _battleDataReader = new BattleDataReaderAdapter();
        _battleDataReader.Create(FileSystem!, _assemblyLoader!);
    }

    private protected override void OnRunEnded() => DestroyReader();

    private protected override void OnQuitting()
    {
        DestroyReader();
        RunaLogger.Close();
    }

    private void DestroyReader()
    {
        _battleDataReader?.Destroy();
        _battleDataReader = null;
    }

    private protected override IEnumerator Read(string path)
    {
        yield return null;
        string color = RandomColor();
        int pair = DataDirs.FindIndex(d => path.StartsWith(d.Folder, StringComparison.Ordinal));
        if (pair < 0) yield break;
        EngineLog.Info(Line("<color=#{0}>[ASYNC]Start loading: {1}</color>", color, path));
        yield return _battleDataReader!.LoadJsonDataAsync(DataDirs[pair].Type, path);
        EngineLog.Info(Line("<color=#{0}>[ASYNC]Finished loading: {1}</color>", color, path));
    }
}
