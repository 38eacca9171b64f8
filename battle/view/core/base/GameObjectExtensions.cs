using nLoom.Core.Behaviours;
using nLoom.Core.Behaviours.Snapshots;
using Platform.Tween;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// The view's clean-up operations on a scene object and its children. The component searches fill two shared
/// scratch lists, emptied before each operation returns, so the operations allocate nothing; they are main-thread
/// only and do not call one another.
/// </summary>
public static class GameObjectExtensions
{
    private const string BaseLayerName = "Base Layer";
    private const string BaseLayerPrefix = BaseLayerName + ".";

    private static readonly List<RunningTweensBehaviour> s_runningTweens = new();
    private static readonly List<MethodInvoker> s_methodInvokers = new();

    /// <summary>Stops every pending call of the method invokers on the object and its active descendants.</summary>
    public static void StopAllMethodInvokers(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        using var guard = new ClearListAtExit(s_methodInvokers);
        obj.GetComponentsInChildren(false, s_methodInvokers);
        foreach (MethodInvoker invoker in s_methodInvokers)
        {
            invoker.Stop();
        }
    }

    /// <summary>
    /// Kills, without completing them, the tweens tracked on the object (and on its active descendants with
    /// <paramref name="includeChildren"/>), then every tween whose target is the object's transform.
    /// </summary>
    public static void KillAllTweens(this GameObject obj, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (includeChildren)
        {
            using var guard = new ClearListAtExit(s_runningTweens);
            obj.GetComponentsInChildren(false, s_runningTweens);
            foreach (RunningTweensBehaviour tracker in s_runningTweens)
            {
                tracker.KillAll();
            }
        }
        else
        {
            RunningTweensBehaviour? tracker = obj.GetComponent<RunningTweensBehaviour>();
            if (tracker != null)
            {
                tracker.KillAll();
            }
        }

        Tweens.Kill(obj.Transform);
    }

    /// <summary>Kills <paramref name="tween"/> through the object's tween tracker; nothing when the object has none.</summary>
    public static void KillTween(this GameObject obj, Tween? tween)
    {
        ArgumentNullException.ThrowIfNull(obj);
        RunningTweensBehaviour? tracker = obj.GetComponent<RunningTweensBehaviour>();
        if (tracker != null)
        {
            tracker.Kill(tween);
        }
    }

    /// <summary>Puts the object and its children back into the state their snapshot behaviours recorded; nothing without a recursive snapshot.</summary>
    public static void RestoreFromSnapshot(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        GameObjectSnapshotRecursiveBehaviour? snapshot = obj.GetComponent<GameObjectSnapshotRecursiveBehaviour>();
        if (snapshot != null)
        {
            snapshot.Restore();
        }
    }

    /// <summary>
    /// Plays the state <paramref name="animationName"/> of the base layer on the object's own animator; nothing
    /// without an animator, with an empty name, or when the base layer has no such state.
    /// </summary>
    public static void PlayAnimatorByName(this GameObject go, string? animationName)
    {
        ArgumentNullException.ThrowIfNull(go);
        Animator? animator = go.GetComponent<Animator>();
        if (animator == null || string.IsNullOrEmpty(animationName))
        {
            return;
        }

        int layer = animator.GetLayerIndex(BaseLayerName);
        int state = Animator.StringToHash(BaseLayerPrefix + animationName);
        if (layer >= 0 && animator.HasState(layer, state))
        {
            animator.Play(state, layer);
        }
    }
}
