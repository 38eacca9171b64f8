/*
 * Checks what skill events do to the camera, to the owner's active flag, layer, pose and sound,
 * and to a mask, while they run and after they end. A test builds a sequence whose events take
 * JSON settings, calls Play, moves on by Host.Frames or SetCurrentFrame, and then reads the engine
 * objects or the recorded calls and log lines. Frame counts are chosen to land inside an event or
 * past its end, so a changed start or end needs changed counts too. The shake tests also watch a
 * static running count, which must fall back to zero once the shakes are gone.
 */
using nLoom.Dorvi.Runtime.Events.Skill;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests.Events;

/// <summary>The skill events that act on the owner's presentation or on the camera.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkillPresentationTests : EventTest
{
    /// <summary>
    /// The recovery tween starts and ends at 1, so a return to the start pose cannot come from a
    /// fade and must come from the restore.
    /// </summary>
    private const string Shake = """{"_frequency":3,"_magnitude":{"x":1,"y":1,"z":1},"_recoveryTween":{"_easingType":0,"_from":1,"_to":1}}""";

    private readonly GameObject _camera;

    public SkillPresentationTests()
    {
        _camera = new GameObject("CameraRoot");
        _camera.Transform.LocalPosition = new Vector3(0, 10, -10);
    }

    /// <summary>
    /// Puts each shake on a track and shaker object of its own, so two can overlap in time. Assign
    /// the sequence's RuntimeSetting before the call: the camera root is written into it, and a
    /// setting assigned afterwards would not carry it.
    /// </summary>
    private FShakeCameraPositionEvent AddShake(FSequence sequence, int start, int end)
    {
        sequence.RuntimeSetting.CameraRoot = _camera;
        return AddEvent<FShakeCameraPositionEvent>(AddTrack<FTrack, FShakeCameraPositionEvent>(sequence, new GameObject("shaker").Transform), start, end, Shake);
    }

    [Fact]
    public void Overlapping_shakes_restore_the_camera_once_when_the_last_ends_to_the_pose_the_first_saved()
    {
        FSequence sequence = NewSequence(60);
        sequence.RuntimeSetting = Shell.Setting();
        // The later shake runs first in every update, so the earlier one's end would undo its offset if it restored.
        AddShake(sequence, 5, 30);
        AddShake(sequence, 0, 10);
        var origin = new Vector3(0, 10, -10);

        sequence.Play();
        // At frame 7 both ranges, 0 to 10 and 5 to 30, are running. At 7 + 3 = 10 the first has
        // ended, and at 10 + 20 = 30 the second ends too.
        Host.Frames(7);
        Assert.Equal(2, FSkillShakeCameraEvent.RunningCount);
        Host.Frames(3);
        Assert.Equal(1, FSkillShakeCameraEvent.RunningCount);
        Assert.NotEqual(origin, _camera.Transform.LocalPosition);
        Host.Frames(20);

        Assert.Equal(0, FSkillShakeCameraEvent.RunningCount);
        Assert.Equal(origin, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_destroyed_without_a_stop_leaves_the_running_set_and_puts_the_camera_back_so_later_shakes_restore_again()
    {
        FSequence first = NewSequence(60);
        first.RuntimeSetting = Shell.Setting();
        AddShake(first, 0, 50);
        first.Play();
        Host.Frames(3);
        Assert.Equal(1, FSkillShakeCameraEvent.RunningCount);

        // Destroying the object skips Stop, so the clean-up has to come from the destruction
        // itself; the frame after it lets the engine carry that out.
        EngineObject.Destroy(first.GameObject);
        Host.Frames(1);
        Assert.Equal(0, FSkillShakeCameraEvent.RunningCount);
        Assert.Equal(new Vector3(0, 10, -10), _camera.Transform.LocalPosition);

        // A rest pose unlike the first one shows that the later shake saves the pose anew: a stale
        // one would bring back (0, 10, -10).
        _camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        FSequence later = NewSequence(60);
        later.RuntimeSetting = Shell.Setting();
        AddShake(later, 0, 10);
        later.Play();
        Host.Frames(3);
        Assert.NotEqual(new Vector3(1, 2, 3), _camera.Transform.LocalPosition);
        Host.Frames(10);
        Assert.Equal(new Vector3(1, 2, 3), _camera.Transform.LocalPosition);
    }

    [Fact]
    public void Set_active_with_the_defaults_shows_an_inactive_owner_during_the_event_and_records_its_flag_anew_on_every_play()
    {
        var owner = new GameObject("banner");
        owner.SetActive(false);
        (FSequence sequence, _) = Single<FSetActiveEvent>(owner.Transform, 0, 10, frames: 20);

        sequence.Play();
        Host.Frames(5);
        Assert.True(owner.ActiveSelf);
        Host.Frames(6);
        Assert.False(owner.ActiveSelf);
        sequence.Stop();
        Assert.False(owner.ActiveSelf);

        // A sequence played again (a pooled one) restores the flag its owner had at this play's trigger.
        owner.SetActive(true);
        sequence.Play();
        Host.Frames(11);
        // The end of the event hides the owner although it was active before this play, and Stop
        // then brings back the recorded flag. In the first play both values were false, so that
        // round could not tell the two steps apart.
        Assert.False(owner.ActiveSelf);
        sequence.Stop();
        Assert.True(owner.ActiveSelf);
    }

    [Fact]
    public void Overlapping_set_layers_on_one_owner_leave_it_on_the_layer_the_first_set()
    {
        var owner = new GameObject("hero");
        var child = new GameObject("weapon");
        child.Transform.SetParent(owner.Transform, false);
        FSequence sequence = NewSequence(60);
        sequence.RuntimeSetting = Shell.Setting();
        // The long event covers frames 0 to 20, the short one 5 to 10 without a reset. So frame 6
        // shows Default, and by 6 + 20 = 26 both have ended.
        AddEvent<FSetLayerEvent>(AddTrack<FTrack, FSetLayerEvent>(sequence, owner.Transform), 0, 20, """{"_layerName":"UI"}""");
        AddEvent<FSetLayerEvent>(AddTrack<FTrack, FSetLayerEvent>(sequence, owner.Transform), 5, 10, """{"_layerName":"Default","_resetOnFinished":false}""");

        sequence.Play();
        Assert.Equal(Layers.UI, child.Layer);
        Host.Frames(6);
        Assert.Equal(Layers.Default, child.Layer);
        Host.Frames(20);

        // The second snapshot recorded the first event's layer, and it was taken last.
        Assert.Equal(Layers.UI, owner.Layer);
        Assert.Equal(Layers.UI, child.Layer);
    }

    [Fact]
    public void Play_audio_plays_by_path_on_the_track_object_and_stops_the_sound_at_the_end_only_when_asked()
    {
        (FSequence stopping, FPlayAudioEvent ended) = Single<FPlayAudioEvent>(new GameObject("a").Transform, 0, 10, """{"_audioClipPath":"sfx/hit","_volume":0.5,"_stopOnEnded":true}""");
        (FSequence lasting, _) = Single<FPlayAudioEvent>(new GameObject("b").Transform, 0, 10, """{"_audioClipPath":"sfx/roar"}""");

        stopping.Play();
        lasting.Play();
        Assert.Same(ended.Track!.GameObject, ended.Player!.GameObject);
        Host.Frames(11);

        // The omitted volume falls back to 1 and the omitted _stopOnEnded to no stop. The list is
        // exact, so a stop of sfx/roar would fail here.
        Assert.Equal(["play sfx/hit 0.5", "play sfx/roar 1", "stop sfx/hit"], Shell.Calls);
    }

    [Fact]
    public void Show_mask_lays_a_huge_quad_with_the_mask_material_on_its_layer_for_the_event()
    {
        var material = new Material(Shader.Find("Standard")!) { Color = new Color(0.1f, 0.2f, 0.3f, 1) };
        (FSequence sequence, FShowMaskEvent show) = Single<FShowMaskEvent>(new GameObject("hero").Transform, 0, 10,
            """{"_maskLayerName":"UI","_maskPosition":{"x":0,"y":0.1,"z":0},"_maskAlpha":0.4}""");
        show.MaskMaterial = material;

        sequence.Play();
        GameObject mask = show.Mask!;
        Assert.Same(material, mask.GetComponent<Renderer>()!.SharedMaterial);
        Assert.Equal(Layers.UI, mask.Layer);
        Assert.Equal(new Vector3(9999, 9999, 9999), mask.Transform.LocalScale);
        AssertNear(Vector3.Down, mask.Transform.Rotation * Vector3.Forward);
        // The mask shows the material's colour at the authored alpha; the shared material keeps its own.
        var block = new MaterialPropertyBlock();
        mask.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), block.GetVector("_Color"));
        Assert.Equal(1f, material.Color.A);
        Host.Frames(11);

        Assert.Null(show.Mask);
        // The variable still refers to the C# object, whose conversion to bool turns false once
        // the engine has destroyed it. This proves the destruction, not just a cleared property.
        Assert.False(mask);
    }

    [Fact]
    public void Play_animation_under_animator_control_samples_the_state_at_the_event_progress_and_a_missing_state_is_reported()
    {
        var clip = new AnimationClip { Name = "Attack" };
        // X rises from 0 to 10 over the clip, so frame 15 of 30 is half way and must give 5.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 1, 10));
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").AddState("Attack", clip);
        var owner = new GameObject("hero");
        Animator animator = owner.AddComponent<Animator>();
        animator.Controller = controller;
        (FSequence sequence, _) = Single<FPlayAnimationEvent>(owner.Transform, 0, 30, """{"_stateName":"Attack"}""");
        using var log = new EngineLines();
        (FSequence wrong, _) = Single<FPlayAnimationEvent>(owner.Transform, 0, 30, """{"_stateName":"Jump"}""");

        sequence.Play();
        sequence.SetCurrentFrame(15);
        Assert.False(animator.Enabled);
        AssertNear(new Vector3(5, 0, 0), owner.Transform.LocalPosition);
        sequence.SetCurrentFrame(30);
        Assert.True(animator.Enabled);

        // A missing state is logged as an error, not thrown. The message ends in the object path
        // from the sequence down to the event, so renaming an object on it changes the expected
        // text.
        wrong.Play();
        Assert.Equal(["Animator does not has state: Jump, layer: Base Layer, owner: hero, seq: FSequence/SequenceContent/Default/hero/FTrack/nLoom.Dorvi.Runtime.Events.Skill.FPlayAnimationEvent"],
            log.Of(EngineLogType.Error));
    }
}
