using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using nLoom.Core.Coroutine;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;
using FileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Test.Scripts;

/// <summary>
/// What the data-file harness scenes share: a button starts a run that reads every listed file at once on a
/// pool of 64 runners, a counter shows the files finished, and the last 50 log lines are shown on screen beside
/// the log file. The file list is made by the first run and reused; with <see cref="_autoRestart"/> on, a run
/// starts again as soon as one ends.
/// </summary>
public abstract class DataLoadHarness : ScriptBehaviour
{
    public const string DataVPK = "Data.vpk";
    public const string LogDir = "FSLogs";
    public const int LogMax = 50;
    public const int Runners = 64;
    public const string PoolName = "FileSystem";
    public const string CaptionTesting = "测试中";
    public const string CaptionIdle = "开始测试";

    [Persist] internal UIButton? _confirmButton;
    [Persist] internal UIText? _loadCount;
    [Persist] internal UIText? _logText;
    [Persist] internal bool _autoRestart;

    /// <summary>Picks the reads and the colours (tests seed it).</summary>
    internal Random Random { get; set; } = new();
    private readonly HarnessLog _logFile = new();
    private readonly ScreenLog _logs = new(LogMax);
    private readonly ConcurrentQueue<string> _pendingLines = new();
    private bool _testing;
    private int _total;
    private int _loaded;
    private List<string>? _dataFiles;
    private CoroutinePool? _coroutinePool;
    private protected FileSystemManager? FileSystem;

    /// <summary>The folder the data folders are listed from: the process's working folder unless a test sets one.</summary>
    internal string? WorkingFolder { get; set; }

    internal bool Testing => _testing;
    internal int Total => _total;
    internal int Loaded => _loaded;
    internal IReadOnlyList<string>? DataFiles => _dataFiles;
    internal CoroutinePool? Pool => _coroutinePool;
    internal string? LogFile => _logFile.FilePath;
    internal FileSystemManager? Files => FileSystem;

    /// <summary>The folders whose files (and their subfolders') are read, in order.</summary>
    private protected abstract IEnumerable<string> DataFolders { get; }

    /// <summary>The endings of the files read.</summary>
    private protected abstract string[] DataExts { get; }

    /// <summary>One read of a file; the run counts the file as loaded when it ends.</summary>
    private protected abstract IEnumerator Read(string path);

    private protected virtual string ListedPath(string path) => path;

    private protected virtual void OnStarted()
    {
    }

    private protected virtual void OnRunStarting()
    {
    }

    private protected virtual void OnRunEnded()
    {
    }

    private protected virtual void OnQuitting()
    {
    }

    protected override void OnWake()
    {
        if (_confirmButton != null) _confirmButton.OnClick.AddListener(OnConfirmButtonClicked);
        _logFile.LineWritten += _pendingLines.Enqueue;
        _logFile.Subscribe();
    }

    protected override void OnFirstFrame()
    {
        FileSystem = new FileSystemManager();
        FileSystem.Create();
        string content = Application.StreamingAssetsPath;
        FileSystem.AddFileSystem(content);
        FileSystem.AddFileSystem(content + "/" + DataVPK);
        _logFile.Open(HarnessLog.DatedFile(LogDir));
        OnStarted();
    }

    public void OnConfirmButtonClicked() => StartLoadTest();

    /// <summary>Starts a run over every listed file.</summary>
    public void StartLoadTest()
    {
        _testing = true;
        _dataFiles ??= ListDataFiles();
        List<string> files = _dataFiles ?? [];
        _total = files.Count;
        _loaded = 0;
        OnRunStarting();
        _coroutinePool ??= new CoroutinePool(PoolName, Runners);
        foreach (string path in files) _coroutinePool.StartCoroutine(LoadFile(path));
    }

    /// <summary>
    /// The files of the data folders with one of the endings. A folder that cannot be listed fails the listing:
    /// the run has no files (it ends in the next frame) and the next run lists again.
    /// </summary>
    private List<string>? ListDataFiles()
    {
        string root = WorkingFolder ?? Environment.CurrentDirectory;
        var files = new List<string>();
        try
        {
            foreach (string folder in DataFolders)
            {
                foreach (string file in Directory.GetFiles(Path.Combine(root, folder), "*.*", SearchOption.AllDirectories))
                {
                    if (Array.Exists(DataExts, ext => file.EndsWith(ext, StringComparison.Ordinal))) files.Add(ListedPath(Path.GetRelativePath(root, file)));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("List data files failed: " + e.Message);
            return null;
        }
        return files;
    }

    private IEnumerator LoadFile(string path)
    {
        yield return Read(path);
        _loaded++;
        if (_loadCount != null) _loadCount.text = string.Format(CultureInfo.InvariantCulture, "Loaded count: {0}/{1}", _loaded, _total);
    }

    /// <summary>A random colour as six hexadecimal digits, red, green and blue.</summary>
    private protected string RandomColor()
    {
        Span<char> hex = stackalloc char[6];
        for (int i = 0; i < 3; i++)
        {
            int channel = (int)MathF.Round(Random.NextSingle() * 255);
            channel.TryFormat(hex[(2 * i)..], out _, "X2", CultureInfo.InvariantCulture);
        }
        return new string(hex);
    }

    private protected static string Line(string format, string color, string path) => string.Format(CultureInfo.InvariantCulture, format, color, path);

    protected override void OnFrame()
    {
        _logFile.Tick();
        ShowPendingLines();
        if (!_testing) return;
        if (_loaded < _total)
        {
            SetButton(false, CaptionTesting);
            return;
        }
        _coroutinePool?.Destroy();
        _coroutinePool = null;
        OnRunEnded();
        _testing = false;
        SetButton(true, CaptionIdle);
        if (_autoRestart) StartLoadTest();
    }

    // Lines may be logged on worker threads; the panel is only touched here, on the main thread.
    private void ShowPendingLines()
    {
        bool any = false;
        while (_pendingLines.TryDequeue(out string? line))
        {
            _logs.Add(line);
            any = true;
        }
        if (any && _logText != null) _logText.text = _logs.Text;
    }

    private void SetButton(bool interactable, string caption)
    {
        if (_confirmButton == null) return;
        _confirmButton.Interactable = interactable;
        Transform? label = _confirmButton.Transform.Find("Text");
        Text? text = label != null ? label.GameObject.GetComponent<Text>() : null;
        if (text != null) text.Value = caption;
    }

    protected override void OnApplicationQuitting()
    {
        FileSystem?.Destroy();
        FileSystem = null;
        _coroutinePool?.Destroy();
        _coroutinePool = null;
        OnQuitting();
        _logFile.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltinResources.UnloadUnusedAssets();
        GC.Collect();
    }
}

/// <summary>The last lines of a log, oldest first: a new line past the limit pushes the oldest out.</summary>
internal sealed class ScreenLog(int max)
{
    private readonly string?[] _logs = new string?[max];
    private int _logIndex;

    public void Add(string line)
    {
        if (_logIndex > _logs.Length - 1)
        {
            Array.Copy(_logs, 1, _logs, 0, _logs.Length - 1);
            _logIndex--;
        }
        _logs[_logIndex++] = line;
    }

    /// <summary>Every entry joined with line feeds; entries not yet filled are empty lines.</summary>
    public string Text => string.Join('\n', _logs);
}
