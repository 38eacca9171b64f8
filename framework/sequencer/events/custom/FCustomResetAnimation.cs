/*
 * Poses clip-based animations at their first or last frame and keeps them there while the event
 * runs. Initialisation collects the components into a list, and the trigger and each update walk
 * that list, so a component added later waits for the next initialisation. The pose itself is
 * shown through the play, sample and stop steps of FCustomPlayAnimationEvent.
 */
namespace nLoom.Dorvi.Runtime.Events.Custom;

using RunaEngine;

public enum ResetType
{
    Front = 0,
    Tail = 1,
}

/// <summary>Holds the clip-based animations of the owner (and, when asked, its descendants) on their first or last frame.</summary>
public class FCustomResetAnimation : FEvent
{
    [Persist] private ResetType _resetType;
    [Persist] private bool _includeChildren;
    private readonly List<RunaEngine.Animation> _animations = new();

    public ResetType ResetType
    {
        get => _resetType;
        set => _resetType = value;
    }

    public bool IncludeChildren
    {
        get => _includeChildren;
        set => _includeChildren = value;
    }

    protected override void OnInit()
    {
        Transform? owner = Owner;
        if (owner == null) return;
        _animations.Clear();
        RunaEngine.Animation? own = owner.GetComponent<RunaEngine.Animation>();
        if (own != null) _animations.Add(own);
        // The owner's own component comes first and, with the children, once more.
        if (_includeChildren) _animations.AddRange(owner.GetComponentsInChildren<RunaEngine.Animation>(true));
    }

    protected override void OnTrigger(float timeSinceTrigger) => ResetAll();

    protected override void OnUpdateEvent(float timeSinceTrigger) => ResetAll();

    private void ResetAll()
    {
        foreach (RunaEngine.Animation animation in _animations)
        {
            if (animation == null) continue;
            AnimationClip? clip = animation.Clip;
            if (clip == null) continue;
            // The state is found by the name of the component's own clip; without a match this
            // component is skipped and the others are still reset.
            AnimationState? state = animation[clip.Name];
            if (state == null) continue;
            // The time has to be set before Show samples the pose. Normalised time 1 is the clip's
            // end whatever its length.
            if (_resetType == ResetType.Front) animation.Rewind();
            else state.NormalizedTime = 1;
            FCustomPlayAnimationEvent.Show(animation, state.Name);
        }
    }
}
