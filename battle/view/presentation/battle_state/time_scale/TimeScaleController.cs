using Battle.View.Base;
using nLoom.Core.Behaviours;
using nLoom.Dorvi.Runtime;
using RunaEngine;

namespace Battle.View.BattleState.System.TimeScale;

/// <summary>
/// Makes everything below one view root follow the battle's time scale: legacy animations, animators, particle
/// systems, sequences, trails, method invokers and tracked tweens. Every frame it compares the hierarchy below its
/// root with the nodes it has seen, so a node that joins gets the current scale on its own components and a node
/// that leaves gets its normal speed back. Main thread only; the scratch collections are shared by every
/// controller, one pass at a time.
/// </summary>
public sealed class TimeScaleController : ScriptBehaviour
{
    private static readonly List<Transform> Transforms = new();
    private static readonly List<BattleViewBehaviour> ViewBehaviours = new();
    private static readonly List<Animation> Animations = new();
    private static readonly List<Animator> Animators = new();
    private static readonly List<ParticleSystem> ParticleSystems = new();
    private static readonly List<FSequence> FSequences = new();
    private static readonly List<TrailRendererEx> TrailRenderers = new();
    private static readonly List<MethodInvoker> MethodInvokers = new();
    private static readonly List<RunningTweensBehaviour> RunningTweens = new();
    private static readonly HashSet<Transform> TempTransforms1 = new();
    private static readonly HashSet<Transform> TempTransforms2 = new();
    private static readonly List<Transform> Leaving = new();

    private readonly HashSet<Transform> _trackedTransforms = new();
    private float _timeScale = 1f;

    public TimeScaleController()
    {
        HideFlags = HideFlags.HideAndDontSave;
    }

    /// <summary>The scale last given to the controller; 1 until the first one.</summary>
    public float CurrentTimeScale => _timeScale;

    /// <summary>The number of nodes below the root (the root included) that the controller has seen.</summary>
    public int TrackedCount => _trackedTransforms.Count;

    protected override void OnWake()
    {
        // The root itself never joins.
        _trackedTransforms.Add(Transform);
    }

    protected override void OnFrame() => TrackHierarchy();

    /// <summary>The per-frame pass: lists the hierarchy below the root and handles the nodes that joined or left since the last pass.</summary>
    internal void TrackHierarchy()
    {
        using var guard = new ClearListAtExit(Transforms);
        Transform.GetComponentsInChildren(true, Transforms);
        DetectAndTrackNewChildren(Transforms);
        DetectAndUnTrackChildren(Transforms);
    }

    public void SetTimeScale(float timeScale)
    {
        _timeScale = timeScale;
        ApplyTimeScale(Transform, _timeScale, true);
    }

    public void UpdateSelfAndChildrenTimeScale() => ApplyTimeScale(Transform, _timeScale, true);

    public void ApplyToTarget(Transform target, bool recursive) => ApplyTimeScale(target, _timeScale, recursive);

    public void Pause() => PauseTarget(Transform);

    public void UnPause() => UnPauseTarget(Transform);

    /// <summary>Writes <paramref name="timeScale"/>, as it is, into every playback speed found on the target (and below it with <paramref name="recursive"/>).</summary>
    public void ApplyTimeScale(Transform target, float timeScale, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(target);
        using (new ClearListAtExit(Animations))
        {
            InternalGetComponents(target, Animations, recursive);
            foreach (Animation animation in Animations)
            {
                foreach (AnimationState state in animation)
                {
                    state.Speed = timeScale;
                }
            }
        }

        using (new ClearListAtExit(Animators))
        {
            InternalGetComponents(target, Animators, recursive);
            foreach (Animator animator in Animators)
            {
                AnimatorEx? wrapper = animator.GameObject.GetComponent<AnimatorEx>();
                if (wrapper != null)
                {
                    wrapper.TimeScale = timeScale;
                }
                else
                {
                    animator.Speed = timeScale;
                }
            }
        }

        using (new ClearListAtExit(ParticleSystems))
        {
            InternalGetComponents(target, ParticleSystems, recursive);
            foreach (ParticleSystem particles in ParticleSystems)
            {
                particles.Main.SimulationSpeed = timeScale;
            }
        }

        using (new ClearListAtExit(FSequences))
        {
            InternalGetComponents(target, FSequences, recursive);
            foreach (FSequence sequence in FSequences)
            {
                sequence.TimeScale = timeScale;
            }
        }

        using (new ClearListAtExit(TrailRenderers))
        {
            InternalGetComponents(target, TrailRenderers, recursive);
            foreach (TrailRendererEx trail in TrailRenderers)
            {
                trail.TimeScale = timeScale;
            }
        }

        using (new ClearListAtExit(MethodInvokers))
        {
            InternalGetComponents(target, MethodInvokers, recursive);
            foreach (MethodInvoker invoker in MethodInvokers)
            {
                invoker.TimeScale = timeScale;
            }
        }

        using (new ClearListAtExit(RunningTweens))
        {
            InternalGetComponents(target, RunningTweens, recursive);
            foreach (RunningTweensBehaviour tweens in RunningTweens)
            {
                tweens.SetTimeScale(timeScale);
            }
        }
    }

    /// <summary>Pauses every sequence and trail and disables every view behaviour in the whole hierarchy below <paramref name="target"/>.</summary>
    public void PauseTarget(Transform target) => SetPaused(target, true);

    /// <summary>Resumes every sequence and trail and enables every view behaviour in the whole hierarchy below <paramref name="target"/>.</summary>
    public void UnPauseTarget(Transform target) => SetPaused(target, false);

    /// <summary>With <paramref name="includeChildren"/> every component of kind T below <paramref name="root"/>, inactive ones included, in hierarchy order; otherwise the first on the root's own object.</summary>
    public static void InternalGetComponents<T>(Transform root, List<T> result, bool includeChildren) where T : class
    {
        if (includeChildren)
        {
            root.GetComponentsInChildren(true, result);
            return;
        }

        T? component = root.GetComponent<T>();
        if (component != null)
        {
            result.Add(component);
        }
    }

    /// <summary>Tracks each listed node not seen before and gives it the controller's state.</summary>
    public void DetectAndTrackNewChildren(List<Transform> transforms)
    {
        TempTransforms2.Clear();
        try
        {
            foreach (Transform node in transforms)
            {
                if (_trackedTransforms.Add(node))
                {
                    TempTransforms2.Add(node);
                }
            }

            foreach (Transform node in TempTransforms2)
            {
                OnChildAdded(node);
            }
        }
        finally
        {
            TempTransforms2.Clear();
        }
    }

    /// <summary>Stops tracking each tracked node that was destroyed or is no longer listed, and gives a live one its normal state back.</summary>
    public void DetectAndUnTrackChildren(List<Transform> transforms)
    {
        // Every listed node is tracked by now, so equal counts mean that nothing left or was destroyed: the
        // common frame costs no set building.
        if (transforms.Count == _trackedTransforms.Count)
        {
            return;
        }

        TempTransforms1.Clear();
        TempTransforms2.Clear();
        try
        {
            foreach (Transform node in transforms)
            {
                TempTransforms1.Add(node);
            }

            foreach (Transform node in _trackedTransforms)
            {
                if (node == null || !TempTransforms1.Contains(node))
                {
                    TempTransforms2.Add(node!);
                }
            }

            // The root is never listed as leaving: it lists itself.
            foreach (Transform node in TempTransforms2)
            {
                _trackedTransforms.Remove(node);
                Leaving.Add(node);
            }

            foreach (Transform node in Leaving)
            {
                OnChildRemoved(node);
            }
        }
        finally
        {
            TempTransforms1.Clear();
            TempTransforms2.Clear();
            Leaving.Clear();
        }
    }

    /// <summary>A joining node: resumed (its whole hierarchy) while the scale is above 0, then the scale on its own components. At 0 or below it is not paused.</summary>
    public void OnChildAdded(Transform child)
    {
        if (_timeScale > 0)
        {
            UnPauseTarget(child);
        }

        ApplyTimeScale(child, _timeScale, false);
    }

    /// <summary>
    /// A leaving node, if it lives: resumed when this root was paused, then given the scale of the root it is under
    /// now (1.0 under none). The new root's controller may have taken the node in before this one let it go; the
    /// node keeps the new root's scale either way.
    /// </summary>
    public void OnChildRemoved(Transform child)
    {
        if (child == null)
        {
            return;
        }

        if (_timeScale <= 0)
        {
            UnPauseTarget(child);
        }

        TimeScaleController? owner = OwnerOf(child);
        ApplyTimeScale(child, owner != null ? owner._timeScale : 1f, false);
    }

    protected override void OnDestroyed() => _trackedTransforms.Clear();

    private static TimeScaleController? OwnerOf(Transform node)
    {
        for (Transform? parent = node.Parent; parent != null; parent = parent.Parent)
        {
            TimeScaleController? controller = parent.GetComponent<TimeScaleController>();
            if (controller != null)
            {
                return controller;
            }
        }

        return null;
    }

    private static void SetPaused(Transform target, bool paused)
    {
        ArgumentNullException.ThrowIfNull(target);
        using (new ClearListAtExit(FSequences))
        {
            target.GetComponentsInChildren(true, FSequences);
            foreach (FSequence sequence in FSequences)
            {
                if (paused)
                {
                    sequence.Pause();
                }
                else
                {
                    sequence.Resume();
                }
            }
        }

        using (new ClearListAtExit(TrailRenderers))
        {
            target.GetComponentsInChildren(true, TrailRenderers);
            foreach (TrailRendererEx trail in TrailRenderers)
            {
                if (paused)
                {
                    trail.Pause();
                }
                else
                {
                    trail.UnPause();
                }
            }
        }

        using (new ClearListAtExit(ViewBehaviours))
        {
            target.GetComponentsInChildren(true, ViewBehaviours);
            foreach (BattleViewBehaviour behaviour in ViewBehaviours)
            {
                behaviour.Enabled = !paused;
            }
        }
    }
}
