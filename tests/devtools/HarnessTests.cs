using RunaEngine;
using RunaEngine.Testing;
using Test.Scripts;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class HarnessTests
{
    [Fact]
    public void Four_runners_start_cases_4_to_8_in_order_and_case_6_ends_in_its_first_frame()
    {
        using EngineTestHost host = EngineTestHost.Start();
        CoroutinePoolTest.Count(0);
        CoroutinePoolTest scene = new GameObject("scene").AddComponent<CoroutinePoolTest>();
        host.Advance(5f);
        List<string> lines = scene.Lines;
        Assert.All(lines, l => Assert.Matches(@"^(\d+) .*", l));
        Assert.All(lines.Where(l => l.Contains(": ") && !l.Contains("Count")), l =>
        {
            string[] parts = l.Split(' ');
            Assert.Equal(parts[0], parts[^1]);
        });
        string[] firstLines = lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(["Test1 1:", "TestCase1 1:", "Test1 2:", "Test2 1:", "TestCase1 1:", "TestCase2 1:", "TestCase3 1:", "Test2 2:"],
            firstLines.Take(8).Select(l => l[..(l.LastIndexOf(' '))]));
        var starts = new[] { 4, 5, 6, 7, 8 }.Select(n => lines.FindIndex(8, l => l.Contains("TestCase" + n + " 1:"))).ToArray();
        Assert.All(starts, s => Assert.True(s > 0));
        Assert.Equal(starts.Order(), starts);
        Assert.DoesNotContain(lines, l => l.Contains("TestCase6 2:"));
        Assert.Equal(0, CoroutinePoolTest.Counter);
        Assert.Contains(lines, l => l.Contains("AnotherCustomEnumerator 3:"));
        Destroy(scene);
    }

    private static void Destroy(CoroutinePoolTest scene) => EngineObject.Destroy(scene.GameObject);
}
