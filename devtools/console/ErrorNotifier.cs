using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console;

/// <summary>
/// A one-line notice over the game for every error or fatal entry of the framework logger; a tap opens the
/// console's log tab with the newest entry expanded. Entries may arrive on any thread; the notice shows on the
/// main thread, at most one at a time, and only the newest entry waiting is shown.
/// </summary>
public class ErrorNotifier : ScriptBehaviour, IErrorNotifier
{
    private readonly WaitRealSeconds _checkInterVal = new(0.2f);
    private readonly WaitRealSeconds _displayDuration = new(ConsoleSetting.NotifierDisplayDuration);
    private readonly object _logLock = new();
    private Routine? _routine;
    private volatile bool _enabled;
    private Logger.LogContext _lastLog;
    private bool _hasLog;

    [Persist] private GameObject? _root;
    [Persist] private Text? _content;

    /// <summary>The tap area of the notice; a tap opens the console's log tab.</summary>
    [Persist] private Button? _button;

    internal void Assign(GameObject root, Text content, Button? button = null)
    {
        _root = root;
        _content = content;
        _button = button;
    }

    public bool EnableNotifier
    {
        get => _enabled;
        set
        {
            if (_routine != null) StopRoutine(_routine);
            _routine = null;
            _enabled = false;
            if (!value) return;
            _enabled = true;
            _routine = StartRoutine(Check());
        }
    }

    protected override void OnWake()
    {
        Logger.OnLogReceived += OnLogReceived;
        if (_button != null) _button.OnClick.AddListener(OpenConsole);
    }

    protected override void OnDestroyed()
    {
        Logger.OnLogReceived -= OnLogReceived;
        _enabled = false;
    }

    public void OnLogReceived(Logger.LogContext context)
    {
        if (!_enabled) return;
        if (context.Level != LogLevelDef.Error && context.Level != LogLevelDef.Fatal) return;
        lock (_logLock)
        {
            _lastLog = context;
            _hasLog = true;
        }
    }

    private System.Collections.IEnumerator Check()
    {
        while (true)
        {
            bool has;
            Logger.LogContext entry;
            lock (_logLock)
            {
                has = _hasLog;
                entry = _lastLog;
            }
            if (!has)
            {
                yield return _checkInterVal;
                continue;
            }
            if (_root != null) _root.SetActive(true);
            if (_content != null) _content.Value = Notice(entry);
            yield return _displayDuration;
            if (_root != null) _root.SetActive(false);
            lock (_logLock) _hasLog = false;
        }
    }

    /// <summary>
    /// The notice's line: "[tag] text". The logger writes the entry's tag into its line already (in its tag format,
    /// "#ConfigLoader#" in the game), so that copy is left out and the tag shows once.
    /// </summary>
    internal static string Notice(in Logger.LogContext entry)
    {
        string tag = entry.Tag.ToString();
        string content = entry.Content;
        string? format = Logger.LogTagFormatter;
        if (!string.IsNullOrEmpty(format))
        {
            try
            {
                string written = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, tag) + " ";
                if (content.StartsWith(written, StringComparison.Ordinal)) content = content[written.Length..];
            }
            catch (FormatException)
            {
                // A malformed tag format writes no tag into the line either.
            }
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1}", tag, content);
    }

    public void OpenConsole()
    {
        Console? window = Console.Open(0);
        if (window != null)
        {
            window.SetSelectedTab(0);
            window.ExpandFirstLog();
        }
        if (_root != null) _root.SetActive(false);
    }
}
