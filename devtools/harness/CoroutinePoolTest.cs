using System.Collections;
using System.Globalization;
using nLoom.Core.Coroutine;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the per-frame task pool: eight cases waiting on every kind of value a routine may wait
/// on, run on a pool of four runners beside a sequence routine that waits for them one after another. Its log
/// file (dated, in "Logs") holds every line as "{frame} {message}", the message carrying the frame counter too.
/// </summary>
public class CoroutinePoolTest : ScriptBehaviour
{
    internal const int Runners = 4;
    public const string LogFolder = "Logs";

    /// <summary>The loader's log level, offered by the scene like the asset scenes' (this scene has no loader).</summary>
    [Persist] internal int _logLevel = HarnessLogLevels.Error;

    private static int s_counter;
    private CoroutinePool? _pool;
    private readonly IEnumerator[] _cases = new IEnumerator[8];
    private CustomEnumerator? _custom;
    private readonly HarnessLog _log = new();

    /// <summary>The log file.</summary>
    internal string? LogFile => _log.FilePath;

    public static void Count(int value) => s_counter = value;

    public static void Increase() => s_counter++;

    internal static int Counter => s_counter;

    private static void Log(string message) => EngineLog.Info(string.Format(CultureInfo.InvariantCulture, message, Time.FrameCount));

    protected override void OnWake() => _pool = new CoroutinePool("TestCoroutinePool", Runners);

    protected override void OnFirstFrame()
    {
        _log.Open(HarnessLog.DatedFile(LogFolder));
        _log.Subscribe();
        for (int i = 0; i < _cases.Length; i++) _cases[i] = Case(i + 1);
        Log("Test1 1: {0}");
        _pool!.StartCoroutine(Sequence());
        Log("Test1 2: {0}");
        Log("Test2 1: {0}");
        foreach (IEnumerator c in _cases) _pool.StartCoroutine(c);
        Log("Test2 2: {0}");
    }

    protected override void OnFrame() => _log.Tick();

    protected override void OnDestroyed() => TearDown();

    protected override void OnApplicationQuitting() => TearDown();

    private void TearDown()
    {
        _pool?.Destroy();
        _pool = null;
        _log.Dispose();
        GC.Collect();
    }

    /// <summary>Waits for the eight cases one after another: each is a fresh run of the case.</summary>
    private IEnumerator Sequence()
    {
        for (int n = 1; n <= 8; n++) yield return Case(n);
    }

    private IEnumerator Case(int n)
    {
        if (n == 6)
        {
            Log("TestCase6 1: {0}");
            yield break;
        }
        Increase();
        Log("TestCase" + n + " 1: {0}");
        yield return n switch
        {
            1 => null,
            2 => new WaitSeconds(1),
            3 => 0,
            4 => new object(),
            5 => Enumerable.Range(0, 10).GetEnumerator(),
            7 => Another(),
            _ => AnotherCustom(),
        };
        Log("TestCase" + n + " 2: {0}");
        s_counter--;
        Log("Count: " + s_counter);
    }

    private IEnumerator Another()
    {
        Log("AnotherEnumerator 1: {0}");
        yield return 0;
        Log("AnotherEnumerator 2: {0}");
        yield return WaitEndOfFrame.Instance;
        Log("AnotherEnumerator 3: {0}");
        yield return null;
        Log("AnotherEnumerator 4: {0}");
    }

    private IEnumerator AnotherCustom()
    {
        Log("AnotherCustomEnumerator 1: {0}");
        _custom ??= new CustomEnumerator();
        StartRoutine(_custom.Await());
        Log("AnotherCustomEnumerator 2: {0}");
        yield return _custom;
        Log("AnotherCustomEnumerator 3: {0}");
    }

    /// <summary>Goes on until it is finished; the first <see cref="Await"/> finishes it a frame later.</summary>
    private sealed class CustomEnumerator : IEnumerator
    {
        public bool IsStarted { get; private set; }
        public bool IsFinished { get; private set; }

        public object? Current => null;

        public bool MoveNext() => !IsFinished;

        public void Reset() => throw new NotImplementedException();

        public IEnumerator Await()
        {
            Log("CustomEnumerator 1: {0}");
            if (!IsStarted)
            {
                Log("CustomEnumerator 5: {0}");
                IsStarted = true;
                yield return null;
                Log("CustomEnumerator 6: {0}");
                IsFinished = true;
                yield break;
            }
            Log("CustomEnumerator 2: {0}");
            while (!IsFinished)
            {
                Log("CustomEnumerator 3: {0}");
                yield return null;
            }
            Log("CustomEnumerator 4: {0}");
        }
    }
}
