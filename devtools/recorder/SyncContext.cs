/*
 * Other threads queue actions in a static queue, which OnFrame empties in order on the thread that
 * ran OnWake.
 */
using RunaEngine;

namespace Game.Base.Recorder;

/// <summary>Runs actions on the main thread: at once when called there, else in the next frame.</summary>
public class SyncContext : ScriptBehaviour
{
    /// <summary>
    /// Matches no thread until OnWake runs, so earlier calls are queued.
    /// </summary>
    private static int s_mainThreadId = -1;
    private static readonly Queue<Action> s_runInUpdate = new();
    private static readonly object s_lock = new();

    public static bool isOnRunaThread => Environment.CurrentManagedThreadId == Volatile.Read(ref s_mainThreadId);

    protected override void OnWake() => Volatile.Write(ref s_mainThreadId, Environment.CurrentManagedThreadId);

    public static void RunOnRunaThread(Action action)
    {
        if (isOnRunaThread)
        {
            action();
            return;
        }
        lock (s_lock) s_runInUpdate.Enqueue(action);
    }

    protected override void OnFrame()
    {
        while (true)
        {
            Action action;
            // The lock covers only the dequeue, so a running action doesn't block other threads
            // from queuing. If it throws, the remaining actions stay queued.
            lock (s_lock)
            {
                if (s_runInUpdate.Count == 0) return;
                action = s_runInUpdate.Dequeue();
            }
            action();
        }
    }
}
