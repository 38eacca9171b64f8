/*
 * Checks two engine-side helpers of the sequencer: the one that stretches or shrinks an animation
 * curve to a new length, and the one that decides whether a clip may be edited. Each test passes
 * small hand-made values straight to the static call, so no sequence is built or played.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

[Collection(EngineCollection.Name)]
public sealed class UtilityTests : EngineTest
{
    [Fact]
    public void ResizeAnimationCurve_scales_key_times_snapped_to_sixtieths_and_divides_the_tangents()
    {
        // A curve without keys gets a flat one: value 1 at time 0 and at the requested length.
        var empty = new AnimationCurve();
        FUtility.ResizeAnimationCurve(empty, 2);
        Assert.Equal([new Keyframe(0, 1), new Keyframe(2, 1)], empty.Keys);

        // Halving the length doubles the slopes, 2 and -3 becoming 4 and -6, while the values
        // stay.
        var curve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 5, 2, -3));
        FUtility.ResizeAnimationCurve(curve, 0.5f);
        Assert.Equal([new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 5, 4, -6)], curve.Keys);

        // Stretching walks from the last key, so no key passes another on the way.
        var three = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 2));
        // At 60 steps a second 0.505 is step 30.3, snapped to 30, and 1.01 is step 60.6, snapped
        // to 61.
        FUtility.ResizeAnimationCurve(three, 1.01f);
        Assert.Equal([0f, 0.5f, 61 / 60f], three.Keys.Select(k => k.Time));
    }

    [Fact]
    public void A_clip_is_editable_unless_it_loops_or_the_engine_marks_it_not_editable()
    {
        Assert.True(FUtility.IsAnimationEditable(null));
        Assert.True(FUtility.IsAnimationEditable(new AnimationClip()));
        Assert.False(FUtility.IsAnimationEditable(new AnimationClip { WrapMode = WrapMode.Loop }));
        Assert.False(FUtility.IsAnimationEditable(new AnimationClip { HideFlags = HideFlags.NotEditable }));
    }
}
