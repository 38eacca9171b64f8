using System.Globalization;
using System.Runtime.InteropServices;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Logic.Field.Utils;
using Battle.Logic.Input.System.Processors;
using Quarn.LevelEditor.Runtime.Path;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Quarn.Tools.Battle;

/// <summary>
/// The runner's speed figures, in one process so that the compiled code and the shared definitions are settled:
/// <code>
/// run &lt;battle.json&gt; --repeat N [--content DIR]
/// ramp &lt;battle.json&gt; [--sizes 50,200,800] [--frames N] [--monster ID] [--digest out.txt] [--content DIR]
/// </code>
/// <c>--repeat</c> plays the battle N times and prints a line per run and the steady state of the last two fifths of
/// the runs: the median speed as multiples of real time by wall clock and by the running thread's CPU time, the bytes
/// allocated per logic frame and how many logic frames allocated nothing, with the methods compiled meanwhile (and a
/// warning when the compiler was still at work, so that the runs were not yet steady). <c>ramp</c> grows the battle
/// to each size of things by summoning monsters along its first path (topped up as they die or reach the goal, with
/// the camp's hit points raised so the battle goes on) and prints the cost of a logic frame at each size, after one
/// untimed pass at the smallest size. With <c>--digest</c> (one size only) the messages of that size's ramp, every
/// frame from the battle's start, are fingerprinted as by <c>run --digest</c> and written to the file; a digest costs
/// time, so the figures printed with it are not for comparing, and no untimed pass comes first.
/// </summary>
public static class Measurements
{
    private const int RenderFrameMilliseconds = 16;

    /// <summary>The monster a ramp summons unless told otherwise: the sample's Raider.</summary>
    private const int SampleRaider = 301;

    /// <summary>The measurements' command lines, for the runner's usage text.</summary>
    public const string Usage = "run <battle.json> --repeat N | ramp <battle.json> [--sizes 50,200,800] [--frames N] [--monster ID] [--digest out.txt]";

    /// <summary>Whether the arguments ask for a measurement rather than a plain run.</summary>
    public static bool Handles(string[] args) =>
        args.Length > 0 && (args[0] == "ramp" || (args[0] == "run" && Array.IndexOf(args, "--repeat") >= 0));

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 2)
        {
            throw new BattleInputException("usage: " + Usage + "; each takes --content DIR");
        }

        string? contentFolder = null, digest = null;
        int repeat = 0, frames = 150, monster = SampleRaider;
        int[] sizes = [50, 200, 800];
        for (int i = 2; i < args.Length; i++)
        {
            string option = args[i];
            string Value() => ++i < args.Length ? args[i] : throw new BattleInputException(option + " needs a value");
            switch (option)
            {
                case "--content":
                    contentFolder = Value();
                    break;
                case "--repeat" when args[0] == "run":
                    repeat = Count(option, Value());
                    break;
                case "--frames" when args[0] == "ramp":
                    frames = Count(option, Value());
                    break;
                case "--monster" when args[0] == "ramp":
                    monster = Count(option, Value());
                    break;
                case "--sizes" when args[0] == "ramp":
                    sizes = Value().Split(',').Select(text => Count(option, text)).ToArray();
                    break;
                case "--digest" when args[0] == "ramp":
                    digest = Value();
                    break;
                default:
                    throw new BattleInputException("unknown option " + option + " for " + args[0] + " with measurements");
            }
        }

        if (digest != null && sizes.Length != 1)
        {
            throw new BattleInputException("--digest needs one size in --sizes");
        }

        BattleFile battle = BattleFile.Load(args[1]);
        ContentDataReader content = ContentDataReader.Open(contentFolder ?? ContentFolders.Default);
        using Program.OutputFile? digestFile = Program.OutputFile.Open(digest);
        if (args[0] == "run")
        {
            SteadyState(battle, content, repeat, output);
        }
        else
        {
            // One untimed pass at the smallest size first, so that the first size measured does not pay for the
            // compiler's warm-up (with tiered compilation, for its tiers to settle); not before a digest, whose figures
            // are not for comparing.
            if (digestFile == null)
            {
                _ = Ramp(battle, content, sizes.Min(), frames, monster);
            }
            output.WriteLine("tiered compilation " + (TieredCompilation() ? "on" : "off"));
            foreach (int size in sizes)
            {
                RampFigures figures = Ramp(battle, content, size, frames, monster, digestFile != null);
                output.WriteLine(figures.ToString());
                digestFile?.Commit(figures.Digest!.ToText());
            }
        }

        return 0;
    }

    /// <summary>One played battle, measured.</summary>
    /// <remarks>
    /// <paramref name="CompiledMethods"/> counts the methods the JIT compiled in the process during the run, its set-up
    /// and clean-up included: with tiered compilation a method is compiled up to three times (quick code, then code
    /// that counts its branches and calls, then the optimised code that uses those counts), and the battle's several
    /// thousand methods take some 20 to 100 runs of the two-lane sample to reach their last tier. Until then a run pays
    /// for the compiler's thread and for slower code, so a steady state is only one while this count stays near zero.
    /// </remarks>
    public sealed record RunFigures(int Frames, double WallSeconds, double CpuSeconds, long Bytes, int FramesWithoutAllocation, double BattleSeconds, long CompiledMethods)
    {
        public double WallTimes => BattleSeconds / WallSeconds;

        public double CpuTimes => BattleSeconds / CpuSeconds;

        public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;
    }

    /// <summary>Plays the battle <paramref name="count"/> times and prints each run and the steady state.</summary>
    public static List<RunFigures> SteadyState(BattleFile battle, ContentDataReader content, int count, TextWriter output)
    {
        var runs = new List<RunFigures>();
        for (int run = 1; run <= count; run++)
        {
            RunFigures figures = PlayOnce(battle, content);
            runs.Add(figures);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "run {0}: {1} frames, {2:0}x real time by wall, {3:0}x by thread cpu, {4:0} bytes per frame, {5} frames allocated nothing, {6} methods compiled",
                run, figures.Frames, figures.WallTimes, figures.CpuTimes, figures.BytesPerFrame, figures.FramesWithoutAllocation, figures.CompiledMethods));
        }

        int first = count - Math.Max(1, count * 2 / 5);
        List<RunFigures> steady = runs.GetRange(first, count - first);
        long frames = steady.Sum(r => (long)r.Frames);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "steady state (runs {0}-{1}, tiered compilation {7}): median {2:0}x real time by wall, {3:0}x by thread cpu; {4:0.0} bytes per frame; {5} of {6} frames allocated nothing",
            first + 1, count, Median(steady.Select(r => r.WallTimes)), Median(steady.Select(r => r.CpuTimes)),
            frames > 0 ? (double)steady.Sum(r => r.Bytes) / frames : 0, steady.Sum(r => (long)r.FramesWithoutAllocation), frames,
            TieredCompilation() ? "on" : "off"));
        long compiled = steady.Sum(r => r.CompiledMethods);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} methods compiled during these runs", compiled));
        // A settled battle still sees a method or two a run reach its last tier: only more than that is a warning.
        if (compiled > 2L * steady.Count)
        {
            output.WriteLine("warning: the compiler was still at work during these runs, so they are not yet the steady state; play more runs");
        }
        return runs;
    }

    /// <summary>One battle on the calling thread, with every logic frame's allocation watched.</summary>
    public static RunFigures PlayOnce(BattleFile battle, ContentDataReader content)
    {
        // Counted over the whole turn, set-up and clean-up included: the compiler's thread works on between battles too.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = new FrameWatch();
        var host = new HeadlessHost(battle.Context(content), battle.Commands, new RunOptions { MaxFrames = battle.MaxFrames, RenderDelta = watch.Tick });
        watch.Host = host;
        double cpu = ThreadCpu.Seconds();
        RunResult result = host.Run();
        cpu = ThreadCpu.Seconds() - cpu;
        EndBattle(host);
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
        return new RunFigures(result.Frames, result.Wall.TotalSeconds, cpu, result.AllocatedBytes, watch.FramesWithoutAllocation,
            result.Frames * battle.FrameMilliseconds / 1000.0, compiled);
    }

    /// <summary>What a logic frame cost at one size, and the ramp's messages when they were fingerprinted.</summary>
    public sealed record RampFigures(int Size, double Things, int Frames, double WallMilliseconds, double CpuMilliseconds, MessageDigest? Digest = null)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0} things (mean {1:0} over {2} frames): {3:0.000} ms per frame by wall, {4:0.000} ms by thread cpu",
            Size, Things, Frames, WallMilliseconds, CpuMilliseconds);
    }

    /// <summary>
    /// Grows the battle to <paramref name="size"/> things and measures the next <paramref name="frames"/> logic frames,
    /// still topping up. Monsters come at most a few per frame, so that they string out along the path. With
    /// <paramref name="digest"/> the messages of the whole ramp are fingerprinted as by a plain run.
    /// </summary>
    public static RampFigures Ramp(BattleFile battle, ContentDataReader content, int size, int frames, int monster = SampleRaider, bool digest = false)
    {
        BattleFile endless = battle.With();
        endless.CampHp = int.MaxValue / 2;
        var ramp = new RampWatch(size, frames, monster);
        var host = new HeadlessHost(endless.Context(content), endless.Commands, new RunOptions { MaxFrames = 100_000, RenderDelta = ramp.Tick, Digest = digest });
        ramp.Host = host;
        RunResult result = host.Run();
        EndBattle(host);
        return new RampFigures(size, ramp.MeasuredThings / (double)Math.Max(1, ramp.MeasuredFrames), ramp.MeasuredFrames,
            ramp.WallSeconds * 1000 / Math.Max(1, ramp.MeasuredFrames), ramp.CpuSeconds * 1000 / Math.Max(1, ramp.MeasuredFrames), result.Digest);
    }

    /// <summary>Ends the logic and drops the battle's pool manager, as the client's battle service does when a battle ends.</summary>
    private static void EndBattle(HeadlessHost host)
    {
        host.Logic.Destroy();
        if (host.Logic.ObjectPoolManager() is nLoom.Core.ObjectPools.ObjectPoolManager pools)
        {
            pools.Destroy();
        }
    }

    /// <summary>
    /// Whether the code was compiled in tiers (and so settles on profile-guided code): the runner turns tiering off for
    /// its one-battle runs, and DOTNET_TieredCompilation=1 turns it on again for a steady-state measurement.
    /// </summary>
    private static bool TieredCompilation()
    {
        string? variable = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") ?? Environment.GetEnvironmentVariable("COMPlus_TieredCompilation");
        return variable != null
            ? variable == "1"
            : AppContext.GetData("System.Runtime.TieredCompilation") is not (false or "false" or "False");
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static int Count(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new BattleInputException(option + " needs whole numbers above 0, got \"" + text + "\"");

    /// <summary>
    /// Rides on the host's fake clock, which it asks once per rendered frame before stepping the logic: between two
    /// asks the host ran that rendered frame's logic frames and routed their messages, so the bytes this thread
    /// allocated in between belong to those frames.
    /// </summary>
    private sealed class FrameWatch
    {
        private long _bytes;
        private int _frame = -1;

        public HeadlessHost? Host { get; set; }

        public int FramesWithoutAllocation { get; private set; }

        public int Tick(int renderFrame)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int frame = Host!.Logic.GetFrameCounter().FrameIndex;
            if (_frame >= 0 && frame > _frame && bytes == _bytes)
            {
                FramesWithoutAllocation += frame - _frame;
            }

            _frame = frame;
            _bytes = GC.GetAllocatedBytesForCurrentThread();
            return RenderFrameMilliseconds;
        }
    }

    /// <summary>Summons monsters at the polls of the fake clock and times the logic frames once the battle is full.</summary>
    private sealed class RampWatch(int size, int frames, int monsterId)
    {
        private const int WarmUpFrames = 100;
        private int _frame = -1;
        private int _summoned;
        private bool _measuring;
        private double _wallStart;
        private double _cpuStart;
        private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();

        public HeadlessHost? Host { get; set; }

        public int MeasuredFrames { get; private set; }

        public long MeasuredThings { get; private set; }

        public double WallSeconds { get; private set; }

        public double CpuSeconds { get; private set; }

        public int Tick(int renderFrame)
        {
            LogicThingEntity[] things = Host!.Logic.Contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Thing)
                .NoneOf(LogicThingMatcher.DeadState)).GetEntities();
            int frame = Host.Logic.GetFrameCounter().FrameIndex;
            if (frame == _frame)
            {
                return RenderFrameMilliseconds;
            }

            if (_measuring)
            {
                MeasuredFrames += frame - _frame;
                MeasuredThings += (long)things.Length * (frame - _frame);
                if (MeasuredFrames >= frames)
                {
                    WallSeconds = _wall.Elapsed.TotalSeconds - _wallStart;
                    CpuSeconds = ThreadCpu.Seconds() - _cpuStart;
                    Host.Logic.EnqueueRequest(new GMBattleWinRequest());
                    _measuring = false;
                    _frame = int.MaxValue;
                    return RenderFrameMilliseconds;
                }
            }
            else if (frame >= WarmUpFrames && things.Length >= size * 9 / 10 && _frame != int.MaxValue)
            {
                _measuring = true;
                _wallStart = _wall.Elapsed.TotalSeconds;
                _cpuStart = ThreadCpu.Seconds();
            }

            _frame = frame;
            if (frame < WarmUpFrames || frame == int.MaxValue)
            {
                return RenderFrameMilliseconds;
            }

            // A few a frame, taking the paths in turn, so that the crowd strings out along the paths as in a long wave.
            List<LevelPath> paths = FieldPathUtils.GetFieldPathData(Host.Logic.Contexts)?.Paths ?? [];
            int missing = Math.Min(size - things.Length, Math.Max(2, size / 50));
            for (int i = 0; i < missing && paths.Count > 0; i++)
            {
                GMSummonMonster.Summon(Host.Logic.Contexts, paths[_summoned++ % paths.Count], monsterId, 1);
            }

            return RenderFrameMilliseconds;
        }
    }

    /// <summary>The calling thread's CPU time.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        public static double Seconds()
        {
            if (!OperatingSystem.IsLinux())
            {
                return 0;
            }

            _ = ClockGetTime(ClockThreadCpuTime, out TimeSpec time);
            return time.Seconds + (time.Nanoseconds / 1e9);
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);
    }
}
