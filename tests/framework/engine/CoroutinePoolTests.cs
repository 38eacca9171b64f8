/*
 * Checks when the coroutine pool starts, queues, stops and drops tasks, and how its holder and
 * runner objects live. The table-driven test feeds text commands to a Harness, whose driver issues
 * them in the given frames, and compares the resulting trace with an expected string. The other
 * tests use a pool directly and cover object names, capacity, destruction, scene loads and the
 * asset loader's own copy of the type. A task starts at once when a runner is idle or can still be
 * made; otherwise it waits for a drain, which runs once a frame after the driver's call.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public partial class CoroutinePoolTests
{
    /// <summary>
    /// Runs commands from a driver's per-frame call (before the pool's drain in the same frame) and traces
    /// "frame:+T@runner" when a task takes its first step, "frame:-T" when the runner reports that it ended by
    /// itself, and the engine log's exceptions (!E) and errors (!e).
    /// </summary>
    private sealed class Harness
    {
        public readonly List<string> Trace = new();
        /// <summary>
        /// Entries stay after a task has ended, so a command can stop a task that is already gone.
        /// A task must be started before another command names it.
        /// </summary>
        private readonly Dictionary<string, int> _handles = new();
        /// <summary>
        /// The reverse map, needed because a runner reports a finished task by its handle.
        /// </summary>
        private readonly Dictionary<int, string> _names = new();
        private readonly CoroutinePool _pool;

        public Harness(int capacity, string[] commands)
        {
            // The log writes into the same list as the tasks, so the order of errors relative to
            // starts and ends is checked too.
            LogTrace.Into(Trace);
            // The driver is made before the pool. Its callback reads _pool when a frame runs, and
            // the commands begin in frame 1, after the constructor has assigned it.
            Driver.Make(frame =>
            {
                foreach (string command in commands)
                {
                    string[] words = command.Split(' ');
                    // The words are frame, verb, task name and, for start and throw, the number of
                    // frames to wait.
                    if (int.Parse(words[0], CultureInfo.InvariantCulture) == frame) Run(words);
                }
            });
            _pool = new CoroutinePool(null, capacity);
        }

        private void Run(string[] words)
        {
            string name = words[2];
            switch (words[1])
            {
                case "start":
                case "throw":
                    Start(name, int.Parse(words[3], CultureInfo.InvariantCulture), words[1] == "throw");
                    break;
                case "stop":
                    _pool.StopCoroutine(_handles[name]);
                    break;
                case "pause":
                    _pool.PauseCoroutine(_handles[name]);
                    break;
                default:
                    throw new ArgumentException(words[1]);
            }
        }

        private void Start(string name, int frames, bool throws)
        {
            // Handles rise by one from 1, one per start.
            int expected = _handles.Count + 1;
            // Both maps are filled before the task is handed over, because an idle runner takes
            // the first step inside StartCoroutine.
            _handles[name] = expected;
            _names[expected] = name;
            Assert.Equal(expected, _pool.StartCoroutine(Work(name, frames, throws, expected)));
            // Runners are made on demand, so the handler is set again after each start to reach a
            // new one. It is assigned, not added, so one end gives one trace entry.
            foreach (CoroutineRunnerBehaviour runner in _pool.RunnerList)
                runner.OnFinished = task => Trace.Add($"{Time.FrameCount}:-{_names[task.Handle]}");
        }

        private IEnumerator Work(string name, int frames, bool throws, int handle)
        {
            // Single also checks the pool: in the task's first step exactly one runner must be
            // running with its handle.
            int runner = _pool.RunnerList.Single(r => r.IsRunning && r.TaskHandle == handle).RunnerId;
            Trace.Add($"{Time.FrameCount}:+{name}@{runner}");
            // With 0 frames the task ends or throws in its first step, before it has yielded.
            for (int i = 0; i < frames; i++) yield return null;
            if (throws) throw new InvalidOperationException(name + " failed");
        }
    }

    // Commands: "frame start T n" starts a task that waits n frames and ends; "throw" one that throws after n
    // frames; "stop T" and "pause T" pass the task's handle to the pool.
    public static TheoryData<string, int, string[], string> Cases() => new()
    {
        {
            "with one runner, three tasks started in one frame run one after another in arrival order",
            1, ["1 start T1 1", "1 start T2 1", "1 start T3 1"],
            "1:+T1@0 2:-T1 3:+T2@0 4:-T2 5:+T3@0 6:-T3"
        },
        {
            "a stopped waiting task never runs, and the others keep their order",
            1, ["1 start T1 1", "1 start T2 1", "1 start T3 1", "1 start T4 1", "1 stop T2"],
            "1:+T1@0 2:-T1 3:+T3@0 4:-T3 5:+T4@0 6:-T4"
        },
        {
            "a stopped running task does not finish and frees its runner for the drain; stopping again or after the end changes nothing",
            1, ["1 start T1 5", "1 start T2 1", "2 stop T1", "4 stop T1", "4 stop T2", "4 start T3 1"],
            "1:+T1@0 2:+T2@0 3:-T2 4:+T3@0 5:-T3"
        },
        {
            "the idle runner with the lowest id takes a task",
            3, ["1 start T1 1", "1 start T2 3", "1 start T3 1", "3 start T4 1", "3 start T5 1"],
            "1:+T1@0 1:+T2@1 1:+T3@2 2:-T1 2:-T3 3:+T4@0 3:+T5@2 4:-T4 4:-T5 4:-T2"
        },
        {
            "a pause does not hold a started task, and a waiting task cannot be paused",
            1, ["1 start T1 2", "1 pause T1", "1 start T2 1", "1 pause T2"],
            "1:+T1@0 3:-T1 4:+T2@0 5:-T2"
        },
        {
            "a task that throws is logged, and its runner takes the next task at the next drain",
            1, ["1 throw T1 1", "1 start T2 1"],
            "1:+T1@0 2:!E 3:!e 3:+T2@0 4:-T2"
        },
        {
            "a task that throws in its first step frees its runner in the drain of that frame",
            1, ["1 throw T1 0", "1 start T2 1"],
            "1:+T1@0 1:!E 1:!e 1:+T2@0 2:-T2"
        },
    };

    /// <summary>
    /// In the first case T1 starts in the driver's call of frame 1 and ends in frame 2 after that
    /// frame's drain, so T2 has to wait for the drain of frame 3. A stop issued by the driver comes
    /// before the drain, so in the third case T2 starts in the same frame 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Tasks_start_and_end_in_their_frames(string behaviour, int capacity, string[] commands, string expected)
    {
        // The description only labels the case in the test report.
        _ = behaviour;
        using EngineTestHost host = EngineTestHost.Start();
        // The cases that throw have to run on, so that the trace can show the next task taking the
        // runner.
        host.RethrowExceptions = false;
        var harness = new Harness(capacity, commands);
        // Eight frames go past the last expected event, in frame 6, so a surplus start or end
        // would show up in the trace.
        host.Frames(8);
        Assert.Equal(expected, string.Join(" ", harness.Trace));
    }

    [Fact]
    public void A_pool_hangs_its_holder_under_the_shared_parent_and_makes_runners_one_at_a_time()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // A null name is shown as "Unnamed", while the empty name of the second pool is kept as it
        // is.
        var unnamed = new CoroutinePool(null, 2);
        var named = new CoroutinePool("", 1);
        GameObject parent = CoroutinePool.PoolParent;
        Assert.Equal("CoroutinePools", parent.Name);
        Assert.Equal(2, parent.Transform.ChildCount);

        // Holders are numbered by the pools made so far in the run.
        Match first = HolderName().Match(parent.Transform.GetChild(0).GameObject.Name);
        Assert.True(first.Success, parent.Transform.GetChild(0).GameObject.Name);
        // The number is read from the first holder and not assumed, since it depends on the pools
        // that earlier tests made. Only the step of one between the two holders is fixed.
        int n = int.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal($"Pool_{n}(Unnamed)", parent.Transform.GetChild(0).GameObject.Name);
        Assert.Equal($"Pool_{n + 1}()", parent.Transform.GetChild(1).GameObject.Name);

        Assert.Equal(1, unnamed.StartCoroutine(Forever()));
        Assert.Equal(2, unnamed.StartCoroutine(Forever()));
        // Two runners are the limit here, so the third task gets its handle at once but stays in
        // the waiting list.
        Assert.Equal(3, unnamed.StartCoroutine(Forever()));
        Transform holder = parent.Transform.GetChild(0);
        Assert.Equal(["Coroutine_0", "Coroutine_1"], holder.Cast<Transform>().Select(t => t.GameObject.Name));
        Assert.Equal([0, 1], unnamed.RunnerList.Select(r => r.RunnerId));
        Assert.Equal([3], unnamed.TasksWaiting.Select(t => t.Handle));
        // Handles are counted for each pool separately, so this one starts at 1 again.
        Assert.Equal(1, named.StartCoroutine(Forever()));

        // A runner handed a task directly while it is busy throws instead of replacing its current
        // task.
        var busy = Assert.Throws<CoroutinePoolInvalidStateException>(() => unnamed.RunnerList[0].CoStart(unnamed.TasksWaiting[0]));
        Assert.Equal("Coroutine is running, cannot start another task!", busy.Message);
    }

    /// <summary>
    /// The anchors make the whole name match, and group 1 holds the pool's number.
    /// </summary>
    [GeneratedRegex(@"^Pool_(\d+)\(Unnamed\)$")]
    private static partial Regex HolderName();

    /// <summary>
    /// Occupies its runner until it is stopped, which keeps later tasks waiting.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    // Counts its steps into steps[0], one a frame, for ever.
    private static IEnumerator Counting(int[] steps)
    {
        while (true)
        {
            steps[0]++;
            yield return null;
        }
    }

    /// <summary>
    /// Both sides of the limit are covered: zero and a negative number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_capacity_below_one_is_refused(int capacity)
    {
        using EngineTestHost host = EngineTestHost.Start();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new CoroutinePool("p", capacity));
        Assert.Equal("capacity", e.ParamName);
    }

    [Fact]
    public void Destroy_stops_the_runners_drops_waiting_tasks_and_removes_the_objects()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var pool = new CoroutinePool("p", 1);
        // Both tasks count into the same cell, so a step by the waiting one would show up as well.
        var steps = new int[1];
        pool.StartCoroutine(Counting(steps));
        pool.StartCoroutine(Counting(steps));
        CoroutineRunnerBehaviour runner = pool.RunnerList[0];
        GameObject holder = runner.Transform.Parent!.GameObject;
        host.Step();
        pool.Destroy();
        host.Frames(3);
        // One step was taken at the start and one in host.Step. A higher count would mean that a
        // task ran after Destroy.
        Assert.Equal(2, steps[0]);
        Assert.True(runner == null);
        Assert.True(holder == null);
        Assert.Empty(pool.TasksWaiting);
        Assert.Throws<ObjectDisposedException>(() => pool.StartCoroutine(Counting(steps)));
    }

    [Fact]
    public void The_pools_outlive_a_single_mode_scene_load_and_go_on_running_tasks()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The GUID gives each run its own folder, so runs at the same time do not collide.
        string folder = Path.Combine(Path.GetTempPath(), "pool-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string bundle = Path.Combine(folder, "next.ab");
            // The scene is packed into a bundle and the bundle loaded, so that LoadScene can find
            // it by name.
            new BundleBuilder("next").AddScene("Assets/Scenes/Next.scene", PrefabBuilder.Template("ground")).WriteTo(bundle);
            AssetBundle.LoadFromFile(bundle);
            var pool = new CoroutinePool("p", 1);
            // A separate type with the same simple name, so it is written out in full. Its parent
            // object must survive the load too.
            var loaderPool = new nLoom.Bundler.Base.Coroutine.CoroutinePool("Bundler", 1);
            var steps = new int[1];
            // Takes the only runner and gets handle 1, so the counting task stays queued across
            // the scene load.
            pool.StartCoroutine(Forever());
            pool.StartCoroutine(Counting(steps));
            loaderPool.StartCoroutine(Forever());
            host.Step();

            Scenes.LoadScene("Next");
            host.Frames(2);

            // A runner sits under its pool's holder, and the holder under the shared parent, hence
            // the two steps up.
            Assert.True(CoroutinePool.PoolParent == pool.RunnerList[0].Transform.Parent!.Parent!.GameObject);
            Assert.True(nLoom.Bundler.Base.Coroutine.CoroutinePool.PoolParent == loaderPool.RunnerList[0].Transform.Parent!.Parent!.GameObject);
            Assert.True(pool.RunnerList[0] != null && loaderPool.RunnerList[0] != null);
            // The first task still runs, and stopping it lets the waiting one start in the next drain.
            pool.StopCoroutine(1);
            host.Frames(3);
            // The counting task starts in the first drain after the stop and makes one step in
            // each of the three frames.
            Assert.Equal(3, steps[0]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_asset_loaders_copy_is_private_has_its_own_parent_and_destroys_at_once_outside_play()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Type copy = typeof(nLoom.Bundler.Base.Coroutine.CoroutinePool);
        Assert.False(copy.IsPublic);
        Assert.Equal(copy.Name, typeof(CoroutinePool).Name);

        var pool = new nLoom.Bundler.Base.Coroutine.CoroutinePool("Bundler", 1);
        pool.StartCoroutine(Forever());
        Assert.Equal("CoroutinePools(Bundler)", nLoom.Bundler.Base.Coroutine.CoroutinePool.PoolParent.Name);
        Assert.NotSame(CoroutinePool.PoolParent, nLoom.Bundler.Base.Coroutine.CoroutinePool.PoolParent);
        var runner = pool.RunnerList[0];
        // Outside play no later frame can be relied on to remove objects, so Destroy must do it
        // before it returns; the check below steps no frame.
        Application.IsPlaying = false;
        pool.Destroy();
        Assert.True(runner == null);
    }
}
