using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Quarn.Tools.Battle;

namespace Quarn.Bench.Battle;

/// <summary>
/// The two-lane sample battle (five waves of forty monsters, the scripted deck) played headless from its first frame
/// to its end, as the battle runner plays it: 16 ms rendered frames, a poll before every logic frame, messages routed
/// and handed back to their pools. Creating the battle lies outside the measured time. Goals: at least 1000× real
/// time (2742 frames of 33 ms in under 90 ms: logic frames per second ÷ 30 ≥ 1000) and no bytes allocated per logic
/// frame in steady state (allocated bytes per operation ÷ 2742).
/// </summary>
[MemoryDiagnoser]
public class SampleBattleBenchmarks
{
    private BattleFile _battle = null!;
    private ContentDataReader _content = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        string repository = Repository();
        _battle = BattleFile.Load(Path.Combine(repository, "sample", "battle", "battles", "two-lanes.json"));
        string beside = ContentFolders.Default;
        _content = ContentDataReader.Open(Directory.Exists(beside) ? beside : Path.Combine(repository, "tools", "content", "bin", "Release", "sample-content"));
        // One whole battle first, so the shared definitions are read and the code is compiled.
        NewHost().Run();
    }

    [IterationSetup]
    public void CreateBattle() => _host = NewHost();

    [Benchmark]
    public RunResult TwoLaneBattle() => _host.Run();

    private HeadlessHost NewHost() => new(_battle.Context(_content), _battle.Commands, new RunOptions { MaxFrames = _battle.MaxFrames });

    private static string Repository([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
