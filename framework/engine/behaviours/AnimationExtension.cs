using System.Collections;
using RunaEngine;

namespace nLoom.Core.Extensions.RunaEngine;

/// <summary>Clip animation helpers: back to the first frame, and routines that last until a clip has played out.</summary>
public static class AnimationExtension
{
    /// <summary>Rewinds, plays, samples and stops: the object rests in the default clip's first frame and nothing plays.</summary>
    public static void Reset(this Animation animation)
    {
        animation.Rewind();
        animation.Play();
        animation.Sample();
        animation.Stop();
    }

    /// <summary>Makes clip <paramref name="name"/> the default one, plays it from its first frame, and waits its length in game time.</summary>
    public static IEnumerator PlayUntilFinished(this Animation animation, string name)
    {
        AnimationClip clip = DefaultClip(animation, name);
        animation.Reset();
        animation.Play(name);
        yield return new WaitSeconds(clip.Length);
    }

    /// <summary>Makes clip <paramref name="name"/> the default one, fades over to it without a reset, and waits its length in game time.</summary>
    public static IEnumerator CrossFadeUntilFinished(this Animation animation, string name)
    {
        AnimationClip clip = DefaultClip(animation, name);
        animation.CrossFade(name);
        yield return new WaitSeconds(clip.Length);
    }

    private static AnimationClip DefaultClip(Animation animation, string name)
    {
        AnimationClip? clip = animation.GetClip(name);
        if (clip == null) throw new ArgumentException($"'{animation.GameObject.Name}' has no clip named '{name}'", nameof(name));
        animation.Clip = clip;
        return clip;
    }
}
