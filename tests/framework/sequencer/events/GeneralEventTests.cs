/*
 * Plays short sequences and checks what their events do to the scene, the global time scale, the
 * log or the fake shell. Most tests build one event from JSON with Single, start it with Play,
 * then move on by whole frames with Host.Frames or jump with SetCurrentTime, and assert the
 * result. Play already runs the first update, so n further frames make n + 1 updates. Sequences
 * run at 60 frames a second, so 0.5 seconds is frame 30. Service calls are read back in order from
 * Shell.Calls, which starts empty for each test.
 */
using nLoom.Dorvi.Runtime.Events.Particle;
using nLoom.Dorvi.Runtime.Events.Renderer;
using nLoom.Dorvi.Runtime.Events.Script;
using nLoom.Dorvi.Runtime.Events.Sequence;
using nLoom.Dorvi.Runtime.Events.Time;
using nLoom.Dorvi.Runtime.Events.Transform;
using nLoom.Dorvi.Runtime.Events.UI;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests.Events;

/// <summary>The general events: callbacks, script calls and tweens, time scale, transforms, renderers, particles, sub-sequences and audio.</summary>
[Collection(EngineCollection.Name)]
public sealed class GeneralEventTests : EventTest
{
    [Fact]
    public void A_custom_callback_reached_by_three_sequence_updates_raises_four_times()
    {
        (FSequence sequence, _) = Single<FCallbackEvent>(new GameObject("panel").Transform, 0, 30, """{"_eventName":"open","_userData":"shop"}""");
        // The listener is added before Play, since Play already raises the event and a later
        // listener would miss that.
        var heard = new List<(string, string?)>();
        sequence.OnCustomCallbackEvent.AddListener((name, data) => heard.Add((name, data)));

        sequence.Play();
        Host.Frames(2);

        // Three updates give four raises because the first one counts twice, once for the trigger
        // and once for the update: 2 + 1 + 1.
        Assert.Equal(Enumerable.Repeat(("open", (string?)"shop"), 4), heard);
    }

    [Fact]
    public void Call_function_without_call_only_on_trigger_calls_twice_in_the_first_update_then_once_per_update()
    {
        var owner = new GameObject("panel");
        ScriptProbe probe = owner.AddComponent<ScriptProbe>();
        (FSequence sequence, FCallFunctionEvent call) = Single<FCallFunctionEvent>(owner.Transform, 0, 30,
            """{"_callOnlyOnTrigger":false,"_className":"nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe","_methodName":"Ping"}""");

        sequence.Play();
        // Play alone reaches 2, one call from the trigger and one from the update of the same
        // frame. The three frames below add one each, which makes 5.
        Assert.Equal(2, probe.Calls);
        Host.Frames(3);

        Assert.True(call.IsBound);
        Assert.Equal(5, probe.Calls);
    }

    [Theory]
    [InlineData("nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe", "Secret", "the method 'Secret' of 'nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe', which is not a registered method")]
    [InlineData("nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe", "Value", "the method 'Value' of 'nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe', which is not a registered method")]
    [InlineData("System.Environment", "Exit", "the class 'System.Environment', which is not registered for sequence scripts")]
    [InlineData("RunaEngine.Transform", "DetachChildren", "the class 'RunaEngine.Transform', which is not registered for sequence scripts")]
    public void Call_function_binds_only_to_registered_classes_and_methods_and_otherwise_logs_and_does_nothing(string className, string method, string what)
    {
        var owner = new GameObject("panel");
        // The probe really is on the owner, so a refused call comes from the registration check
        // and not from a missing component. The rows cover an unregistered method, a registered
        // name that is a field and not a method, and two classes that were never registered.
        ScriptProbe probe = owner.AddComponent<ScriptProbe>();
        using var log = new EngineLines();
        (FSequence sequence, FCallFunctionEvent call) = Single<FCallFunctionEvent>(owner.Transform, 0, 30,
            $$"""{"_callOnlyOnTrigger":false,"_className":"{{className}}","_methodName":"{{method}}"}""");

        sequence.Play();
        Host.Frames(3);

        Assert.False(call.IsBound);
        Assert.Equal(0, probe.Secrets);
        // Exactly one error is expected although the event is updated for three more frames, so
        // the failed binding is reported once and not on each update.
        Assert.Equal(["the event 'nLoom.Dorvi.Runtime.Events.Script.FCallFunctionEvent' names " + what + "; it stays unbound"], log.Of(EngineLogType.Error));
    }

    [Fact]
    public void Script_tweens_write_registered_fields_and_properties_of_their_type_and_leave_other_members_alone()
    {
        var owner = new GameObject("panel");
        ScriptProbe probe = owner.AddComponent<ScriptProbe>();
        FSequence sequence = NewSequence(60);
        // Shared start of the JSON objects below. They are joined by hand, so the outer braces are
        // added at each use.
        const string probeClass = "\"_className\":\"nLoom.Dorvi.Runtime.Tests.Events.ScriptProbe\"";
        // From 2 to 4 over 60 frames, so half a second in the value is 3.
        var value = AddEvent<FTweenFloatEvent>(AddTrack<FTrack, FTweenFloatEvent>(sequence, owner.Transform), 0, 60,
            "{" + probeClass + ",\"_variableName\":\"Value\",\"_tween\":{\"_easingType\":0,\"_from\":2,\"_to\":4}}");
        // No end colours are stored, so the tween's own defaults apply. Half-way they give white
        // at alpha 0.5.
        var tint = AddEvent<FTweenColorEvent>(AddTrack<FTrack, FTweenColorEvent>(sequence, owner.Transform), 0, 60,
            "{" + probeClass + ",\"_variableName\":\"Tint\",\"_tween\":{\"_easingType\":0}}");
        using var log = new EngineLines();
        // Value is registered but is a float, so a Vector3 tween must refuse it. It stays unbound
        // and logs one error, while the two matching tweens on the same probe go on working.
        var wrongType = AddEvent<FTweenVector3Event>(AddTrack<FTrack, FTweenVector3Event>(sequence, owner.Transform), 0, 60,
            "{" + probeClass + ",\"_variableName\":\"Value\"}");

        sequence.Play();
        sequence.SetCurrentTime(0.5f);

        Assert.Equal(3f, probe.Value);
        // GetValueAt works out the value for a given time, and it has to agree with what was
        // written to the probe.
        Assert.Equal(3f, (float)value.GetValueAt(0.5f));
        Assert.Equal(new Color(1, 1, 1, 0.5f), probe.Tint);
        Assert.True(value.IsBound && tint.IsBound);
        Assert.False(wrongType.IsBound);
        Assert.Single(log.Of(EngineLogType.Error));
    }

    [Fact]
    public void Registering_a_member_that_is_not_a_public_instance_field_property_or_method_fails()
    {
        // Registration fails at once with an exception, unlike a bad name in content, which is
        // only logged when the event binds. The three cases are a member that is not public, a
        // name that does not exist, and a member of a class that is no script component.
        Assert.Throws<ArgumentException>(() => FScriptRegistry.Register<ScriptProbe>("OnFrame"));
        Assert.Throws<ArgumentException>(() => FScriptRegistry.Register<ScriptProbe>("Nothing"));
        Assert.Throws<ArgumentException>(() => FScriptRegistry.Register(typeof(string), "Length"));
    }

    [Fact]
    public void A_time_scale_key_of_150_sets_the_time_scale_to_100_and_a_stop_sets_it_back_to_1()
    {
        (FSequence sequence, FTimescaleEvent scale) = Single<FTimescaleEvent>(new GameObject("director").Transform, 0, 30);
        // A single key makes the curve constant, so the clamp from 150 to 100 shows from the first
        // update on.
        scale.Curve = new AnimationCurve(new Keyframe(0, 150));

        sequence.Play();
        Assert.Equal(100f, Time.TimeScale);

        sequence.Stop();
        // The time scale is global to the engine, so a value left behind would change the speed of
        // whatever runs next.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_tween_position_stopped_half_way_puts_the_owner_back_where_it_was_at_the_trigger()
    {
        Transform owner = At("card", 1, 2, 3);
        // On a plain track, so that no transform track's snapshot restores the pose instead.
        (FSequence sequence, _) = Single<FTweenPositionEvent>(owner, 0, 60, """{"_tween":{"_easingType":0,"_from":{"x":0,"y":0,"z":0},"_to":{"x":0,"y":0,"z":10}}}""");

        sequence.Play();
        sequence.SetCurrentTime(0.5f);
        // Half-way from z 0 to z 10. The owner's own pose (1, 2, 3) plays no part, since the tween
        // writes absolute values.
        Assert.Equal(new Vector3(0, 0, 5), owner.LocalPosition);

        sequence.Stop();
        // Stop returns to the pose held before the trigger, not to the tween's start at the
        // origin.
        Assert.Equal(new Vector3(1, 2, 3), owner.LocalPosition);
    }

    [Fact]
    public void Renderer_colour_on_a_particle_renderer_goes_into_the_property_block_and_leaves_the_shared_material_alone()
    {
        var owner = new GameObject("sparks");
        owner.AddComponent<ParticleSystem>();
        ParticleSystemRenderer renderer = owner.AddComponent<ParticleSystemRenderer>();
        var shared = new Material(Shader.Find("Standard")!);
        // Given a known colour first, so that a write to the shared material would show up as a
        // change from white.
        shared.SetColor("_Color", Color.White);
        renderer.SharedMaterial = shared;
        (FSequence sequence, _) = Single<FRendererTrack, FRendererColorEvent>(owner.Transform, 0, 60,
            """{"_propertyName":"_Color","_tween":{"_easingType":0,"_from":{"r":1,"g":0,"b":0,"a":1},"_to":{"r":0,"g":0,"b":1,"a":1}}}""");

        sequence.Play();
        sequence.SetCurrentTime(0.5f);

        Assert.Equal(Color.White, shared.GetColor("_Color"));
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // Half-way from red to blue. The block is read back from the renderer, because that is
        // where the per-object value lives.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), block.GetColor("_Color"));
    }

    [Fact]
    public void A_renderer_event_on_a_plain_track_is_a_set_up_error_at_initialisation()
    {
        (FSequence sequence, _) = Single<FRendererFloatEvent>(new GameObject("quad").Transform, 0, 10);

        // Init is called directly to show that the error comes before any playback.
        Assert.Throws<InvalidOperationException>(() => sequence.Init());
    }

    [Fact]
    public void A_particle_event_scrubbed_back_from_two_seconds_to_one_restarts_the_system_there()
    {
        var owner = new GameObject("sparks");
        ParticleSystem system = owner.AddComponent<ParticleSystem>();
        // Looping is off so that the system's time can be compared directly with the sequence's
        // time.
        system.Main.Loop = false;
        (FSequence sequence, _) = Single<FParticleTrack, FPlayParticleEvent>(owner.Transform, 0, 300, frames: 300);

        sequence.SetCurrentTime(2f);
        Assert.Equal(2f, system.Time, 3);
        // Going backwards is the hard case: particles only simulate forwards, so the event has to
        // start the system over and run it up to 1 second.
        sequence.SetCurrentTime(1f);

        Assert.Equal(1f, system.Time, 3);
    }

    [Fact]
    public void Play_sequence_leaves_a_sub_sequence_that_already_plays_alone_and_stops_it_with_a_reset()
    {
        var owner = new GameObject("sub");
        FSequence sub = FSequence.CreateSequence(owner);
        // Long enough that the sub-sequence cannot finish by itself during the test.
        sub.Length = 600;
        (FSequence sequence, _) = Single<FSequenceTrack, FPlaySequenceEvent>(owner.Transform, 10, 60);
        sub.Play();
        Host.Frames(5);

        sequence.Play();
        Host.Frames(12);
        // 5 frames alone plus 12 beside the parent make 17. A restart when the event begins at
        // frame 10 would have left a much smaller number.
        Assert.Equal(17, sub.CurrentFrame);

        sequence.Stop();
        Assert.True(sub.IsStopped);
        // Being uninitialised as well as stopped is what shows that the stop included a reset.
        Assert.False(sub.IsInit);
    }

    [Fact]
    public void Recruit_audio_with_a_quality_outside_its_paths_logs_the_quality_and_the_count_and_plays_nothing()
    {
        (FSequence sequence, _) = Single<Runtime.Events.UI.Recruit.FPlayAudioEvent>(new GameObject("card").Transform, 0, 10,
            """{"_quality":1,"_audioClipPath":["q0","q1","q2","q3"]}""");
        // Four paths allow the qualities 0 to 3. The 5 of the runtime arguments wins over the
        // stored quality 1, which would have been valid.
        sequence.RuntimeArgs = new FRuntimeArgs { CardQuality = 5 };
        using var log = new EngineLines();

        sequence.Play();
        // One frame past the event's end at frame 10, so its whole life is covered.
        Host.Frames(11);

        Assert.Equal(["Invalid quality: 5, audio count: 4"], log.Of(EngineLogType.Error));
        Assert.Empty(Shell.Calls);
    }

    [Fact]
    public void Recruit_audio_plays_the_path_of_the_quality_of_the_runtime_arguments()
    {
        (FSequence sequence, _) = Single<Runtime.Events.UI.Recruit.FPlayAudioEvent>(new GameObject("card").Transform, 0, 10,
            """{"_audioClipPath":["q0","q1","q2","q3"],"_stopOnEnded":true}""");
        sequence.RuntimeArgs = new FRuntimeArgs { CardQuality = 2 };

        sequence.Play();
        Host.Frames(11);

        // Quality 2 picks the third path, counting from zero. The stop comes from the event ending
        // at frame 10, as the sequence itself is never stopped here.
        Assert.Equal(["play q2 1", "stop q2"], Shell.Calls);
    }

    [Fact]
    public void Background_music_plays_for_the_event_and_stops_once()
    {
        (FSequence sequence, _) = Single<FChangeBackgroundMusicEvent>(new GameObject("lobby").Transform, 0, 10, """{"_bgmId":7}""");

        sequence.Play();
        Host.Frames(11);
        // The event has already ended and stopped the music by now, so this second stop must not
        // reach the shell again.
        sequence.Stop();

        Assert.Equal(["music 7", "music stop"], Shell.Calls);
    }
}
