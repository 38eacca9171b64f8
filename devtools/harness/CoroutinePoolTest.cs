using System.Collections;
using System.Globalization;
using nLoom.Core.Coroutine;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the per-frame task pool: eight cases waiting on every kind of value a routine may wait
/// on, run on a pool of four runners beside a sequence routine that waits for them one after another. Every line
/// it logs is "{frame} {message}", the message carrying the frame counter too.
/// </summary>
public class CoroutinePoolTest : ScriptBehaviour
{
    internal const int Runners = 4;

    private static int s_counter;
    private CoroutinePool? _pool;
    private readonly IEnumerator[] _cases = new IEnumerator[8];
    private CustomEnumerator? _custom;

    /// <summary>The lines logged so far.</summary>
    public List<string> Lines { get; } = new();

    public static void Count(int value) => s_counter = value;

    public static void Increase() => s_counter++;

    internal static int Counter => s_counter;

    private void Log(string message)
    {
        int frame = Time.FrameCount;
        Lines.Add(frame.ToString(CultureInfo.InvariantCulture) + " " + string.Format(CultureInfo.InvariantCulture, message, frame));
    }

    protected override void OnWake() => _pool = new CoroutinePool("TestCoroutinePool", Runners);

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < _cases.Length; i++) _cases[i] = Case(i + 1);
        Log("Test1 1: {0}");
        _pool!.StartCoroutine(Sequence());
        Log("Test1 2: {0}");
        Log("Test2 1: {0}");
        foreach (IEnumerator c in _cases) _pool.StartCoroutine(c);
        Log("Test2 2: {0}");
    }

    protected override void OnDestroyed()
    {
        _pool?.Destroy();
        _pool = null;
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
        _custom ??= new CustomEnumerator(this);
        StartRoutine(_custom.Await());
        Log("AnotherCustomEnumerator 2: {0}");
        yield return _custom;
        Log("AnotherCustomEnumerator 3: {0}");
    }

    /// <summary>Goes on until it is finished; the first <see cref="Await"/> finishes it a frame later.</summary>
    private sealed class CustomEnumerator(CoroutinePoolTest owner) : IEnumerator
    {
        public bool IsStarted { get; private set; }
        public bool IsFinished { get; private set; }

        public object? Current => null;

        public bool MoveNext() => !IsFinished;

        public void Reset() => throw new NotImplementedException();

        public IEnumerator Await()
        {
            owner.Log("CustomEnumerator 1: {0}");
            if (!IsStarted)
            {
                owner.Log("CustomEnumerator 5: {0}");
                IsStarted = true;
                yield return null;
                owner.Log("CustomEnumerator 6: {0}");
                IsFinished = true;
                yield break;
            }
            owner.Log("CustomEnumerator 2: {0}");
            while (!IsFinished)
            {
                owner.Log("CustomEnumerator 3: {0}");
                yield return null;
            }
            owner.Log("CustomEnumerator 4: {0}");
        }
    }
}
