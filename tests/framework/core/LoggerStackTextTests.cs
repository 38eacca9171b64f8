using System.Diagnostics;
using System.Runtime.CompilerServices;
using nLoom.Core.Loggers;

namespace nLoom.Core.Tests;

/// <summary>Logs one line and renders the platform's walk with file information from the same method.</summary>
internal static class StackProbe
{
    public static readonly LogTag Tag = new("Probe");

    /// <summary>The stored stack text of a line logged here, and the platform's text of the same frames.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static (string Logged, string Platform, int Line) Capture(LoggerScope scope)
    {
        int line = Line(); Logger.Error(Tag, "probe");
        string platform = StackTraceUtility.ExtractFormattedStackTrace(new StackTrace(true));
        return (scope.Entries[^1].StackTrace!, platform, line);
    }

    private static int Line([CallerLineNumber] int line = 0) => line;
}

internal sealed class Outer<T>
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static (string, string, int) Run<TItem>(LoggerScope scope, T value, List<TItem> items) => StackProbe.Capture(scope);
}

[Collection(LoggerCollection.Name)]
public class LoggerStackTextTests
{
    public static TheoryData<string> Callers => new() { "direct", "lambda", "generic", "list callback", "async", "local function" };

    /// <summary>
    /// The stored stack text (the walk reads no file information; the positions come from the symbols) is, frame
    /// for frame, the platform's rendering of a walk with file information: through a lambda, a generic method of
    /// a generic class, a callback from a platform method without source positions, an async method after its
    /// first await (thread-pool frames) and a local function. Only the probe's own line differs in its position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callers))]
    public async Task Stack_text_is_the_platform_rendering_of_the_same_frames(string caller)
    {
        using var scope = new LoggerScope(LogLevelDef.Error, 13, "{0}");
        (string logged, string platform, int line) = caller switch
        {
            "direct" => StackProbe.Capture(scope),
            "lambda" => ((Func<(string, string, int)>)(() => StackProbe.Capture(scope)))(),
            "generic" => Outer<int>.Run(scope, 1, new List<string>()),
            "list callback" => ViaListCallback(scope),
            "async" => await ViaAwait(scope),
            _ => ViaLocalFunction(scope),
        };

        string[] loggedLines = logged.Split('\n');
        string[] platformLines = platform.Split('\n');
        Assert.StartsWith("nLoom.Core.Tests.StackProbe:Capture(LoggerScope) (at ", loggedLines[0]);
        Assert.EndsWith($"LoggerStackTextTests.cs:{line})", loggedLines[0]);
        Assert.Equal(platformLines[1..], loggedLines[1..]);
        Assert.True(loggedLines.Length > 3);
        if (caller is "list callback" or "async")
        {
            // Platform frames, whose assembly has no symbols here, are named without a position.
            Assert.Contains(loggedLines, l => l.StartsWith("System.", StringComparison.Ordinal) && !l.Contains(" (at ", StringComparison.Ordinal));
        }
    }

    /// <summary>Lines from one place share their stack text; a line from another place has its own.</summary>
    [Fact]
    public void Lines_from_one_place_share_their_stack_text()
    {
        using var scope = new LoggerScope(LogLevelDef.Error, 13, "{0}");
        for (int i = 0; i < 3; i++)
        {
            Loader.Start(StackProbe.Tag);
        }

        Loader.Start(StackProbe.Tag);
        string first = scope.Entries[0].StackTrace!;
        Assert.Same(first, scope.Entries[1].StackTrace);
        Assert.Same(first, scope.Entries[2].StackTrace);
        Assert.NotEqual(first, scope.Entries[3].StackTrace);
        Assert.Equal(first.Split('\n')[0], scope.Entries[3].StackTrace!.Split('\n')[0]);
    }

    /// <summary>
    /// Threads logging at once, two by two from one place (a path of three methods): every line of a place gets
    /// that place's one shared text, however the lookups and additions of the threads interleave.
    /// </summary>
    [Fact]
    public void Lines_of_threads_logging_at_once_get_their_own_place_s_text()
    {
        using var scope = new LoggerScope(LogLevelDef.Error, 13, "{0}");
        StackTexts.Clear();
        try
        {
            const int threads = 8;
            const int lines = 200;
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < lines; i++)
                {
                    Branch(t % 4, 3, () => Loader.Start(new LogTag("T" + (t % 4))));
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());

            Assert.Equal(threads * lines, scope.Entries.Count);
            foreach (IGrouping<string, Logger.LogContext> place in scope.Entries.GroupBy(e => e.Tag.ToString()))
            {
                int path = int.Parse(place.Key[1..], System.Globalization.CultureInfo.InvariantCulture);
                string text = place.First().StackTrace!;
                Assert.All(place, e => Assert.Same(text, e.StackTrace));
                Assert.Equal(
                    Enumerable.Range(0, 3).Select(level => (path >> level & 1) == 0 ? "Left" : "Right").Reverse(),
                    text.Split('\n').Where(l => l.Contains(":Left(") || l.Contains(":Right(")).Select(l => l.Contains(":Left(") ? "Left" : "Right"));
            }
        }
        finally
        {
            StackTexts.Clear();
        }
    }

    /// <summary>
    /// Past the number of stacks kept, lines from new places still get their own, right text (the table never
    /// fills up nor hands out another place's stack); places kept before still share theirs.
    /// </summary>
    [Fact]
    public void Stacks_beyond_those_kept_still_read_right()
    {
        using var scope = new LoggerScope(LogLevelDef.Error, 13, "{0}");
        StackTexts.Clear();
        try
        {
            for (int round = 0; round < 2; round++)
            {
                Loader.Start(StackProbe.Tag);
                // More distinct stacks than the table has slots: each a different path of two methods, 12 deep.
                for (int path = 0; round == 0 && path <= 2 * StackTexts.Capacity; path++)
                {
                    Branch(path, 12, () => Loader.Start(StackProbe.Tag));
                }
            }

            Assert.Same(scope.Entries[0].StackTrace, scope.Entries[(2 * StackTexts.Capacity) + 2].StackTrace);
            Assert.Equal(
                Enumerable.Range(0, 12).Select(level => ((2 * StackTexts.Capacity) >> level & 1) == 0 ? "Left" : "Right").Reverse(),
                scope.Entries[(2 * StackTexts.Capacity) + 1].StackTrace!.Split('\n').Where(l => l.Contains(":Left(") || l.Contains(":Right(")).Select(l => l.Contains(":Left(") ? "Left" : "Right"));
            (string logged, string platform, _) = Nest(StackTexts.Capacity + 5, () => StackProbe.Capture(scope));
            string[] lines = logged.Split('\n');
            Assert.Equal(platform.Split('\n')[1..], lines[1..]);
            Assert.Equal(StackTexts.Capacity + 6, lines.Count(l => l.StartsWith("nLoom.Core.Tests.LoggerStackTextTests:Nest(", StringComparison.Ordinal)));
        }
        finally
        {
            StackTexts.Clear();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Nest<T>(int depth, Func<T> work) => depth == 0 ? work() : Nest(depth - 1, work);

    // Goes down through Left for a clear bit and Right for a set bit of path, lowest bit first, then works.
    private static void Branch(int path, int levels, Action work)
    {
        if (levels == 0)
        {
            work();
        }
        else if ((path & 1) == 0)
        {
            Left(path >> 1, levels - 1, work);
        }
        else
        {
            Right(path >> 1, levels - 1, work);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Left(int path, int levels, Action work) => Branch(path, levels, work);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Right(int path, int levels, Action work) => Branch(path, levels, work);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string, string, int) ViaListCallback(LoggerScope scope)
    {
        (string, string, int) result = default;
        new List<int> { 1 }.ForEach(_ => result = StackProbe.Capture(scope));
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<(string, string, int)> ViaAwait(LoggerScope scope)
    {
        await Task.Yield();
        return StackProbe.Capture(scope);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string, string, int) ViaLocalFunction(LoggerScope scope)
    {
        return Local();

        [MethodImpl(MethodImplOptions.NoInlining)]
        (string, string, int) Local() => StackProbe.Capture(scope);
    }
}
