/*
 * Exercises the logger, its file writer and the stack trace helper by comparing exact output text.
 * Calls go through small static wrappers, so a test knows which stack frame a line must be
 * attributed to, and the stored entries are then read back from a scope object. The logger is
 * static state: each test of the first class opens its own scope, which sets threshold, mask and
 * tag format before anything is logged. The second class builds its own writers on temporary paths
 * and never touches the static logger. Files are read only after a close or destroy, or by polling
 * until the background write shows up.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using nLoom.Core.Loggers;

namespace nLoom.Core.Tests;

/// <summary>
/// Known frames for the attribution tests. Inlining is turned off because an inlined method has no
/// stack frame of its own, and the expected class and method names would shift to its caller.
/// </summary>
internal static class Loader
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Start(LogTag tag) => Logger.Error(tag, "ready");

    /// <summary>
    /// Passes 1 to skip this frame, so the line is attributed to whoever called the wrapper and not
    /// to Loader.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Wrapper(string text) => Logger.Error(1, new LogTag("W"), text);

    /// <summary>
    /// Here 0 already names the wrapper's caller, as 1 does for Error: Log counts from one frame
    /// further out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWrapper(string text) => Logger.Log(0, LogLevelDef.Error, new LogTag("W"), text);

    /// <summary>
    /// Gives the line its own mask of tag and class, so the entry reads "W [LoggerTests] own"
    /// whatever the shared mask says.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MaskWrapper(string text) => Logger.Log(0, LogLevelDef.Error, new LogTag("W"), LogFormatType.Tag | LogFormatType.Class, text);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string LineWrapper() => Logger.GetFormattedLogText(0, new LogTag("W"), "built");
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps them from
/// changing the static logger's settings under one another.
/// </summary>
[Collection(LoggerCollection.Name)]
public class LoggerTests
{
    /// <summary>
    /// Matches the time part, such as [09:05:07:123], with a colon before the milliseconds.
    /// Replacing it with [T] lets the rest of a line be compared exactly.
    /// </summary>
    private static readonly Regex Time = new(@"\[\d\d:\d\d:\d\d:\d{3}\]");

    /// <summary>
    /// The mask adds up its parts: 1 is the tag, 2 the time, 4 the class and 8 the method. So 13 =
    /// 1 + 4 + 8 gives "#Battle# [Loader::Start] ready", with no time. A malformed tag format does
    /// not throw but leaves the tag blank, and the separating spaces remain even at mask 0.
    /// </summary>
    [Theory]
    [InlineData(15, "{0}", "Battle", "Battle [T] [Loader::Start] ready")]
    [InlineData(13, "#{0}#", "Battle", "#Battle# [Loader::Start] ready")]
    [InlineData(13, "#{0}#", null, "[Loader::Start] ready")]
    [InlineData(13, "#{0}#", "__EMPTY__", "[Loader::Start] ready")]
    [InlineData(3, "{0}", "Battle", "Battle [T]  ready")]
    [InlineData(1, "{0}", "Battle", "Battle  ready")]
    [InlineData(0, "{0}", "Battle", " ready")]
    [InlineData(8, "{0}", "Battle", "[Start] ready")]
    [InlineData(1, "{0", "Battle", "  ready")]
    [InlineData(1, "ab{0}{", "Battle", "  ready")]
    public void LineFormat(int mask, string format, string? tagName, string expected)
    {
        using var scope = new LoggerScope(LogLevelDef.Error, mask, format);
        // Attribute arguments must be constants, so null in the data selects the logger's empty
        // tag. The name "__EMPTY__" is expected to read the same way.
        Loader.Start(tagName == null ? Logger.EmptyLogTag : new LogTag(tagName));
        string line = Assert.Single(scope.Entries).Content;
        Assert.Equal(expected, Time.Replace(line, "[T]"));
    }

    [Fact]
    public void StackTextStartsAtAttributedFrame()
    {
        using var scope = new LoggerScope();
        Loader.Start(new LogTag("Battle"));
        Loader.Wrapper("via wrapper");
        // The stack text separates class and method with one colon, while the line itself uses
        // two.
        Assert.StartsWith("nLoom.Core.Tests.Loader:Start(LogTag)", scope.Entries[0].StackTrace);
        Assert.Equal("W [T] [LoggerTests::StackTextStartsAtAttributedFrame] via wrapper", Time.Replace(scope.Entries[1].Content, "[T]"));
        Loader.LogWrapper("common path");
        Assert.Equal("W [T] [LoggerTests::StackTextStartsAtAttributedFrame] common path", Time.Replace(scope.Entries[2].Content, "[T]"));
        Assert.Equal("W [T] [LoggerTests::StackTextStartsAtAttributedFrame] built", Time.Replace(CallLineWrapper(), "[T]"));
    }

    /// <summary>
    /// Adds one more frame: GetFormattedLogText with 0 looks one caller further out than Log does,
    /// so without this step the line would not name the test method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallLineWrapper() => Loader.LineWrapper();

    /// <summary>The call stack is taken only for lines that name their class or method; other lines store no stack text.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(13, true)]
    public void StackTextOnlyForLinesNamingTheirCaller(int mask, bool stack)
    {
        using var scope = new LoggerScope(LogLevelDef.Error, mask);
        Loader.Start(new LogTag("Battle"));
        string text = Assert.Single(scope.Entries).StackTrace!;
        if (stack)
        {
            Assert.StartsWith("nLoom.Core.Tests.Loader:Start(LogTag)", text);
        }
        else
        {
            Assert.Equal(string.Empty, text);
        }
    }

    [Fact]
    public void A_line_with_its_own_mask_leaves_the_shared_mask_and_other_threads_alone()
    {
        // The shared mask shows all four parts, so a leak of the wrapper's narrower mask into the
        // other thread's lines would drop their time and method.
        using var scope = new LoggerScope(LogLevelDef.Error, 15, "{0}");
        var other = new Thread(() =>
        {
            for (int i = 0; i < 200; i++) Loader.Start(new LogTag("O"));
        });
        other.Start();
        for (int i = 0; i < 200; i++) Loader.MaskWrapper("own");
        // Both loops must be finished before the entries are counted: 200 from each thread make
        // 400.
        other.Join();

        Assert.Equal(15, Logger.LogFormatMask);
        Assert.Equal(400, scope.Entries.Count);
        Assert.All(scope.Entries.Where(e => e.Content.EndsWith("own")), e =>
            Assert.Equal("W [LoggerTests] own", e.Content));
        Assert.All(scope.Entries.Where(e => e.Content.EndsWith("ready")), e =>
            Assert.Equal("O [T] [Loader::Start] ready", Time.Replace(e.Content, "[T]")));
    }

    [Fact]
    public void ThresholdDropsLowerLevels()
    {
        // Without arguments the scope's threshold is Error, so the Info and Warning calls leave no
        // entry.
        using (var scope = new LoggerScope())
        {
            Logger.Info("i");
            Logger.Warning("w");
            Logger.Error("e");
            Logger.Fatal(Logger.EmptyLogTag, "f");
            Assert.Equal(new[] { LogLevelDef.Error, LogLevelDef.Fatal }, scope.Entries.Select(e => e.Level));
        }

        using (var scope = new LoggerScope(LogLevelDef.Warning))
        {
            Logger.Debug("d");
            Logger.Info("i");
            Logger.Warning("w");
            Logger.Error("e");
            Assert.Equal(new[] { LogLevelDef.Warning, LogLevelDef.Error }, scope.Entries.Select(e => e.Level));
        }
    }

    [Fact]
    public void StoreKeepsLastThousandAndFiltersByMask()
    {
        // Mask 0 prints no prefix parts but keeps the separator, which is why the expected texts
        // start with a space.
        using var scope = new LoggerScope(LogLevelDef.Debug, 0);
        for (int i = 0; i < 1001; i++)
        {
            Logger.Log(i % 2 == 0 ? LogLevelDef.Info : LogLevelDef.Warning, Logger.EmptyLogTag, "n{0}", i);
        }

        Logger.Error("last");
        // 31 selects all levels. The loop stores n0 to n1000 and "last" follows, 1002 lines in
        // all; the two oldest, n0 and n1, are pushed out and n2 comes first.
        var all = Logger.Logs(31).ToList();
        Assert.Equal(1000, all.Count);
        Assert.Equal(" n2", all[0].Content);
        Assert.Equal(" last", all[^1].Content);

        // 10 = 2 + 8 selects Info and Error. Even numbers were logged as Info, so n2 is followed
        // by n4, and the final Error is included.
        var infoAndError = Logger.Logs(10).ToList();
        Assert.All(infoAndError, e => Assert.True(e.Level is LogLevelDef.Info or LogLevelDef.Error));
        Assert.Equal(" n2", infoAndError[0].Content);
        Assert.Equal(" n4", infoAndError[1].Content);
        Assert.Equal(" last", infoAndError[^1].Content);

        // Lowering the capacity does not trim what is already held: after one more line there are
        // still 1000 entries. Zero is refused.
        Logger.LogCapacity = 10;
        Logger.Error("after lowering");
        Assert.Equal(1000, Logger.Logs(31).Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => Logger.LogCapacity = 0);
    }

    [Fact]
    public void TextAndExceptionEntries()
    {
        using var scope = new LoggerScope(LogLevelDef.Debug, 0);
        // Without arguments the text is not treated as a format, so its braces survive.
        Logger.Info("keep {0} braces");
        Logger.Info("{0:n}ms", 1234.5);
        Exception error;
        try
        {
            throw new InvalidOperationException("bad state");
        }
        catch (Exception e)
        {
            error = e;
        }

        Logger.Fatal(new LogTag("T"), error);
        Assert.Equal(" keep {0} braces", scope.Entries[0].Content);
        Assert.Equal(" 1,234.50ms", scope.Entries[1].Content);
        // An exception entry holds the bare message, without the leading space that text lines get
        // at mask 0.
        Assert.Equal("bad state", scope.Entries[2].Content);
        Assert.Same(error, scope.Entries[2].Exception);
        Assert.Null(scope.Entries[0].Exception);
        // The malformed format throws before an entry is stored, so the count stays at three.
        Assert.Throws<FormatException>(() => Logger.Info("{0", 1));
        Assert.Equal(3, scope.Entries.Count);
    }

    /// <summary>
    /// Lines with one to three arguments (formatted without boxing, once the level is kept) read and are attributed as lines with
    /// an argument list are; a dropped line is never formatted, so its malformed format raises nothing. The stack
    /// text starts at the caller, one frame per line, with the caller's source position although the logger's
    /// stack walk reads none.
    /// </summary>
    [Fact]
    public void Lines_with_arguments_read_and_are_attributed_as_the_argument_list_has_them()
    {
        using var scope = new LoggerScope(LogLevelDef.Info, 13, "{0}");
        var tag = new LogTag("T");
        (string file, int line) = Here(); Logger.Info(tag, "{0}", 1);
        Logger.Warning(tag, "{0}-{1}", 1, "b");
        Logger.Error(tag, "{0}-{1}-{2:0.0}", 1, "b", 2.5);
        Logger.Fatal(tag, "{0}-{1}-{2}-{3}", 1, "b", 2.5, 'c');
        // An explicit array is spread as the argument list and gives "1-b", as two separate
        // arguments do.
        Logger.Info(tag, "{0}-{1}", new object?[] { 1, "b" });
        // A null argument formats as nothing, and with no tag the expected line is the attribution
        // alone.
        Logger.Error("{0}", (string?)null);
        Logger.Debug(tag, "{0", 1);
        Logger.Debug("{0", 1, 2);

        const string Caller = "[LoggerTests::Lines_with_arguments_read_and_are_attributed_as_the_argument_list_has_them] ";
        Assert.Equal(
            ["T " + Caller + "1", "T " + Caller + "1-b", "T " + Caller + "1-b-2.5", "T " + Caller + "1-b-2.5-c", "T " + Caller + "1-b", Caller],
            scope.Entries.Select(e => e.Content));
        Assert.Equal([LogLevelDef.Info, LogLevelDef.Warning, LogLevelDef.Error, LogLevelDef.Fatal, LogLevelDef.Info, LogLevelDef.Error], scope.Entries.Select(e => e.Level));
        string stack = scope.Entries[0].StackTrace!;
        Assert.StartsWith($"nLoom.Core.Tests.LoggerTests:Lines_with_arguments_read_and_are_attributed_as_the_argument_list_has_them() (at {file}:{line})\n", stack);
        // Reading the stack text twice must give the same string instance, not one built anew for
        // each read.
        Assert.Same(stack, scope.Entries[0].StackTrace);
        // Outside the caller's own line, the frames and positions are those the platform's walk with file
        // information gives from here.
        string[] platform = StackTraceUtility.ExtractFormattedStackTrace(new System.Diagnostics.StackTrace(true)).Split('\n');
        Assert.Equal(platform[1..], stack.Split('\n')[1..]);

        // A text that refers to more arguments than the line has fails before anything is stored.
        Assert.Throws<FormatException>(() => Logger.Error(tag, "{1}", 1));
        Assert.Throws<FormatException>(() => Logger.Error(tag, "{0}{2}", 1, 2));
        Assert.Equal(6, scope.Entries.Count);
    }

    /// <summary>
    /// The compiler fills in both defaults at the call site. The call must therefore stay on the
    /// same source line as the log call whose position is expected.
    /// </summary>
    private static (string File, int Line) Here([CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => (file, line);

    [Fact]
    public void FileWriterGetsTimestampedLines()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nloom-logger-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "a", "run.log");
        try
        {
            using var scope = new LoggerScope(LogLevelDef.Error, 0);
            Logger.LogFilePath = path;
            Logger.Error("to file");
            // Closing comes before reading, so the queued line is in the file by then.
            Logger.Close();
            string text = File.ReadAllText(path, Encoding.UTF8);
            // Two spaces follow the stamp: one belongs to the stamp, the other is the separator
            // that starts a line at mask 0.
            Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]  to file\n$", text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class LogToFileTests
{
    [Fact]
    public void AppendsWithoutBomAndCreatesDirectories()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nloom-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "x", "y", "log.txt");
        try
        {
            var writer = new LogToFile();
            writer.Create(path);
            // The file may appear only some time after Create returns, so the test waits up to
            // five seconds for it.
            SpinWait.SpinUntil(() => File.Exists(path), 5000);
            Assert.True(File.Exists(path));
            writer.AppendText("first é");
            writer.AppendText("multi\nline");
            // Destroy writes out what is queued. The two writers that follow open the same path
            // and must append to it, not replace it.
            writer.Destroy();

            var second = new LogToFile { AppendTimestamp = true };
            second.Create(path);
            second.AppendText("stamped");
            second.Destroy();

            // The stamp is the time the line was appended, not the time it was written.
            var third = new LogToFile { AppendTimestamp = true, AppendTimestampFormat = "o" };
            third.Create(path);
            DateTime before = DateTime.Now;
            third.AppendText(" appended");
            DateTime after = DateTime.Now;
            // Separates appending from the final write, so a stamp taken in Destroy would fall
            // after the recorded range.
            Thread.Sleep(50);
            third.Destroy();

            byte[] bytes = File.ReadAllBytes(path);
            // 0xEF is the first byte of a UTF-8 byte order mark; the file must begin directly with
            // the text.
            Assert.NotEqual(0xEF, bytes[0]);
            string[] lines = Encoding.UTF8.GetString(bytes).Split('\n');
            Assert.Equal("first é", lines[0]);
            Assert.Equal("multi", lines[1]);
            Assert.Equal("line", lines[2]);
            Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\] stamped$", lines[3]);
            // The round-trip format contains no space, so the stamp ends at the first one, which
            // comes from the appended text itself. The format keeps full tick precision, so the
            // range check needs no tolerance.
            DateTime stamp = DateTime.Parse(lines[4][..lines[4].IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            Assert.InRange(stamp, before, after);
            Assert.EndsWith(" appended", lines[4]);
            Assert.Equal(string.Empty, lines[5]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task FailedBackgroundWriteIsRetried()
    {
        string path = Path.Combine(Path.GetTempPath(), "nloom-retry-" + Guid.NewGuid().ToString("N") + ".log");
        var writer = new LogToFile { WaitInterval = 20 };
        try
        {
            // FileShare.None keeps the writer from opening the file while this stream lives, so
            // its early attempts fail with the line still queued.
            using (var blocker = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                writer.Create(path);
                writer.AppendText("kept while the file was locked");
                await Task.Delay(100);
            }

            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Destroy has not been called yet, so only the background routine can have written the
            // line.
            while (!File.ReadAllText(path).Contains("kept while the file was locked", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the line was never written by the background routine");
                await Task.Delay(20);
            }
        }
        finally
        {
            writer.Destroy();
            File.Delete(path);
        }
    }

    /// <summary>A write that fails part-way (a full disk, here the device that always is) keeps its lines queued.</summary>
    [Fact]
    public void LinesOfAFailedWriteStayQueued()
    {
        var writer = new LogToFile();
        // Opening this Linux device succeeds, but writes to it fail for lack of space, which
        // surfaces as an IOException.
        writer.Create("/dev/full");
        writer.AppendText("first");
        writer.AppendText("second");

        Assert.Throws<IOException>(writer.WriteAllText);
        Assert.Equal(2, writer.PendingLines);
        // Destroy tries the write again and passes the failure on, and even then both lines remain
        // pending.
        Assert.Throws<IOException>(writer.Destroy);
        Assert.Equal(2, writer.PendingLines);
    }

    [Fact]
    public void ExceptionTextNamesInnerThenRethrow()
    {
        Exception error;
        try
        {
            try
            {
                throw new FormatException("inner text");
            }
            catch (Exception inner)
            {
                throw new InvalidOperationException("outer text", inner);
            }
        }
        catch (Exception e)
        {
            error = e;
        }

        string text = StackTraceUtility.ExtractStringFromException(error);
        Assert.StartsWith("FormatException: inner text\n", text);
        // The inner exception comes first, with its type name lacking a namespace. A position
        // above zero shows that the outer one is present and follows it; a missing text would give
        // -1.
        int rethrow = text.IndexOf("Rethrow as InvalidOperationException: outer text", StringComparison.Ordinal);
        Assert.True(rethrow > 0);
        Assert.Throws<ArgumentException>(() => StackTraceUtility.ExtractStringFromException("no exception"));
    }

    [Fact]
    public void PostprocessNormalisesPlatformLines()
    {
        // Covers each clean-up at once: the "at" prefix, the bracketed offset and the trailing
        // space go, backslashes become slashes, the position moves into "(at file:line)", and the
        // wrapper line and blank lines vanish. One line with its newline is left.
        string input = "  at Game.Loader.Start () [0x00012] in C:\\src\\Loader.cs:42 \n(wrapper managed-to-native) X\n\n";
        Assert.Equal("Game.Loader.Start () (at C:/src/Loader.cs:42)\n", StackTraceUtility.PostprocessStacktrace(input, false));
        Assert.Equal(string.Empty, StackTraceUtility.PostprocessStacktrace(null, true));
    }
}
