/*
 * Tests how RunaLogger connects the framework's static Logger to the engine console, and how
 * MonoSingleton keeps a single instance. The logger tests collect console messages in a list, open
 * the logger with chosen settings, write entries and compare what arrives. Because Logger's
 * settings are static, RunaLoggerTests saves them on construction and puts them back in Dispose.
 * The singleton tests use a host of their own and step it where destruction has to take effect.
 */
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Singletons;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RunaLoggerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so these hold the settings
    /// from before Open changes them.
    /// </summary>
    private readonly LogLevelDef _level = Logger.LogLevel;
    private readonly string? _tagFormat = Logger.LogTagFormatter;
    private readonly int _mask = Logger.LogFormatMask;
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly List<(EngineLogType Type, string Text)> _console = new();
    private static readonly LogTag Tag = new("test");

    public RunaLoggerTests()
    {
        // The fatal test sends an exception entry to the console, which has to reach the list
        // below instead of being thrown at the test.
        _host.RethrowExceptions = false;
        EngineLog.MessageReceived += (text, _, type) => _console.Add((type, text));
    }

    public void Dispose()
    {
        // Close comes first: a second Open is ignored while the logger is open, so without it the
        // next test's Open would do nothing.
        RunaLogger.Close();
        Logger.LogLevel = _level;
        Logger.LogTagFormatter = _tagFormat;
        Logger.LogFormatMask = _mask;
        _host.Dispose();
    }

    /// <summary>
    /// Compares the end of the content, since a stored entry can carry formatting in front of the
    /// message.
    /// </summary>
    private bool Stored(string text) => Logger.Logs(0xFF).Any(e => e.Content.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void Open_sets_the_level_and_the_console_filter_and_mirrors_what_the_logger_keeps()
    {
        RunaLogger.Open(LogLevelDef.Warning, logTagFormat: "#{0}#", logFormatMask: 0);
        Assert.Equal(EngineLogType.Warning, EngineLog.Filter);
        Assert.Equal("#{0}#", Logger.LogTagFormatter);

        Logger.Info(Tag, "dropped info");
        Logger.Warning(Tag, "kept warning");
        Logger.Error(Tag, "kept error");
        Assert.False(Stored("dropped info"));
        // With a format mask of 0 the tag stays out even though a tag format is set; what is left
        // in front of the message is one space.
        Assert.Equal([(EngineLogType.Warning, " kept warning"), (EngineLogType.Error, " kept error")], _console);
    }

    [Fact]
    public void A_second_Open_changes_nothing_until_Close()
    {
        RunaLogger.Open(LogLevelDef.Warning);
        RunaLogger.Open(LogLevelDef.Debug);
        Assert.Equal((LogLevelDef.Warning, EngineLogType.Warning), (Logger.LogLevel, EngineLog.Filter));

        RunaLogger.Close();
        Logger.Error(Tag, "after close");
        Assert.Empty(_console);
        RunaLogger.Open(LogLevelDef.Error);
        // After Close, Open takes effect again. The filter for Error is Assert, although error
        // entries themselves arrive as type Error.
        Assert.Equal((LogLevelDef.Error, EngineLogType.Assert), (Logger.LogLevel, EngineLog.Filter));
    }

    [Fact]
    public void A_fatal_entry_with_an_exception_shows_as_the_consoles_exception_entry()
    {
        RunaLogger.Open(LogLevelDef.Debug, logFormatMask: 0);
        Logger.Fatal(Tag, new InvalidOperationException("boom"));
        Logger.Fatal(Tag, "fatal text");
        Logger.Debug(Tag, "debug text");
        // The entry type follows the content, not just the level: a fatal entry with an exception
        // becomes Exception, while one with text becomes Error.
        Assert.Equal(
            [(EngineLogType.Exception, "System.InvalidOperationException: boom"), (EngineLogType.Error, " fatal text"), (EngineLogType.Log, " debug text")],
            _console);
    }

    [Fact]
    public void An_entry_of_an_unknown_level_becomes_an_error_line_instead_of_throwing_into_the_caller()
    {
        RunaLogger.Open(LogLevelDef.Debug, logFormatMask: 0);
        Logger.Log((LogLevelDef)32, Tag, "odd");
        // One space follows the bracket and the other is the leading space of the unformatted
        // entry.
        Assert.Equal([(EngineLogType.Error, "[log level 32]  odd")], _console);
    }

    [Fact]
    public void Open_writes_the_log_file_it_is_given()
    {
        string file = Path.Combine(Application.PersistentDataPath, "logs", "client.log");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        RunaLogger.Open(LogLevelDef.Info, file);
        Logger.Info(Tag, "to the file");
        // Closed before reading, so that the entry is written out and the file is released.
        RunaLogger.Close();
        Assert.Contains("to the file", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(LogLevelDef.Debug, EngineLogType.Log)]
    [InlineData(LogLevelDef.Info, EngineLogType.Log)]
    [InlineData(LogLevelDef.Warning, EngineLogType.Warning)]
    [InlineData(LogLevelDef.Error, EngineLogType.Assert)]
    [InlineData(LogLevelDef.Fatal, EngineLogType.Exception)]
    public void Each_level_has_its_console_filter(LogLevelDef level, EngineLogType filter)
    {
        Assert.Equal(filter, level.ToRunaLogLevel());
    }

    [Fact]
    public void An_unknown_level_has_no_filter_and_Open_refuses_it_without_changing_anything()
    {
        Assert.Equal("level", Assert.Throws<ArgumentOutOfRangeException>(() => ((LogLevelDef)3).ToRunaLogLevel()).ParamName);
        LogLevelDef before = Logger.LogLevel;
        Assert.Throws<ArgumentOutOfRangeException>(() => RunaLogger.Open((LogLevelDef)3));
        Assert.Equal(before, Logger.LogLevel);
        // A second Open is ignored while the logger is open, so this one taking effect shows that
        // the refused call did not leave it marked as open.
        RunaLogger.Open(LogLevelDef.Warning);
        Assert.Equal(LogLevelDef.Warning, Logger.LogLevel);
    }
}

[Collection(EngineCollection.Name)]
public class MonoSingletonTests
{
    private sealed class Reporter : MonoSingleton<Reporter>
    {
    }

    [Fact]
    public void A_second_instance_destroys_itself_and_Instance_keeps_the_first()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Reporter first = new GameObject("first").AddComponent<Reporter>();
        var secondObject = new GameObject("second");
        Reporter second = secondObject.AddComponent<Reporter>();
        host.Step();
        Assert.True(second == null);
        // Just the surplus component goes; the object that carried it stays, along with whatever
        // else it holds.
        Assert.True(secondObject != null);
        Assert.Same(first, Reporter.Instance);
    }

    [Fact]
    public void Instance_makes_an_object_named_after_the_type_and_a_new_one_once_it_was_destroyed()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Reporter made = Reporter.Instance;
        Assert.Equal("Reporter", made.GameObject.Name);
        Assert.Same(made, Reporter.Instance);

        EngineObject.Destroy(made.GameObject);
        host.Step();
        // The singleton must notice that its remembered instance was destroyed and make a new one
        // instead of returning the dead one.
        Reporter again = Reporter.Instance;
        Assert.NotSame(made, again);
        Assert.Equal("Reporter", again.GameObject.Name);
    }
}
