using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>Helpers of the authoring tool and of the animation events, and the sequencer's data-format version.</summary>
public static class FUtility
{
    /// <summary>The data-format version a sequence made by code carries.</summary>
    public const int DORVI_VERSION = 210;

    /// <summary>
    /// Lets stored content name the sequencer's components (sequence, containers, timelines, tracks, the players,
    /// the default audio player and every concrete event class of this assembly). Call it before loading
    /// sequences; event classes of other assemblies are registered by their own code.
    /// </summary>
    public static void RegisterTypes() => TypeRegistry.Register(typeof(FUtility).Assembly);

    /// <summary>Whether an animation event may drive a clip: no clip, or a clip the engine lets be edited that does not loop.</summary>
    public static bool IsAnimationEditable(AnimationClip? clip)
    {
        if (clip == null) return true;
        if ((clip.HideFlags & HideFlags.NotEditable) != 0) return false;
        return !clip.IsLooping;
    }

    /// <summary>
    /// Stretches <paramref name="curve"/> to <paramref name="length"/> seconds: every key's time is scaled and
    /// snapped to 1/60 s, its tangents divided by the ratio; keys are moved from the far end when stretching so
    /// no key passes another. A curve without keys, or whose last key sits at 0, becomes (0, 1) – (length, 1).
    /// </summary>
    public static void ResizeAnimationCurve(AnimationCurve curve, float length)
    {
        ArgumentNullException.ThrowIfNull(curve);
        int count = curve.Length;
        float lastTime = count > 0 ? curve[count - 1].Time : 0;
        if (count == 0 || lastTime == 0)
        {
            curve.AddKey(new Keyframe(0, 1));
            curve.AddKey(new Keyframe(length, 1));
            return;
        }
        float ratio = length / lastTime;
        if (ratio > 1)
        {
            for (int i = count - 1; i >= 0; i--) Scale(curve, i, ratio);
        }
        else
        {
            for (int i = 0; i < count; i++) Scale(curve, i, ratio);
        }
    }

    private static void Scale(AnimationCurve curve, int index, float ratio)
    {
        Keyframe key = curve[index];
        key.Time = MathF.Round(ratio * key.Time * 60, MidpointRounding.ToEven) / 60;
        key.InTangent /= ratio;
        key.OutTangent /= ratio;
        curve.MoveKey(index, key);
    }
}
