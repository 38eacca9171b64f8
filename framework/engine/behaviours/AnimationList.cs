using System.Collections;
using nLoom.Core.Extensions.RunaEngine;
using RunaEngine;

namespace nLoom.Core.Behaviours;

/// <summary>A named clip of an <see cref="AnimationList"/>.</summary>
[Persistable]
public sealed class AnimationSet
{
    public string name = string.Empty;
    public AnimationClip? clip;
}

/// <summary>
/// Named clips for the object's clip animation, played by name. A name no set carries does nothing:
/// <see cref="Play"/> answers false and the routines end at once.
/// </summary>
public sealed class AnimationList : ScriptBehaviour
{
    [Persist] private List<AnimationSet> _animations = new();
    private Animation? _animation;

    /// <summary>The named clips, in order; the first set of a name wins.</summary>
    public List<AnimationSet> Animations => _animations;

    protected override void OnWake() => _animation = GetComponent<Animation>();

    /// <summary>The clip of the first set named exactly <paramref name="animationName"/>; null when none.</summary>
    public AnimationClip? GetAnimation(string animationName)
    {
        foreach (AnimationSet set in _animations)
        {
            if (set.name == animationName) return set.clip;
        }
        return null;
    }

    /// <summary>Makes the clip the default one, puts the object in its first frame and plays it; the engine's answer.</summary>
    public bool Play(string animationName)
    {
        AnimationClip? clip = GetAnimation(animationName);
        if (clip == null || _animation == null) return false;
        _animation.Clip = clip;
        _animation.Reset();
        return _animation.Play(clip.Name);
    }

    /// <summary>A routine that plays the clip from its first frame and ends when it has played out.</summary>
    public IEnumerator PlayUntilFinished(string animationName)
    {
        AnimationClip? clip = GetAnimation(animationName);
        if (clip == null || _animation == null) yield break;
        yield return _animation.PlayUntilFinished(clip.Name);
    }

    /// <summary>Makes the clip the default one and fades over to it.</summary>
    public void CrossFade(string animationName)
    {
        AnimationClip? clip = GetAnimation(animationName);
        if (clip == null || _animation == null) return;
        _animation.Clip = clip;
        _animation.CrossFade(clip.Name);
    }

    /// <summary>A routine that fades over to the clip and ends when it has played out.</summary>
    public IEnumerator CrossFadeUntilFinished(string animationName)
    {
        AnimationClip? clip = GetAnimation(animationName);
        if (clip == null || _animation == null) yield break;
        yield return _animation.CrossFadeUntilFinished(clip.Name);
    }
}
