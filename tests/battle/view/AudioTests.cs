/*
 * Checks how the battle view turns audio entities into player calls. Open puts a recording player
 * into a view world, Sound creates a request entity, and a call to EnterFrame lets the view act on
 * it. The tests then compare the recorded calls in order, covering pause and resume, failed and
 * finished sounds, and tear-down. Player ids tie a play call to the later pause, stop or finish of
 * the same sound.
 */
using Battle.Interface;
using Battle.View.Constants;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;

namespace Battle.View.Tests;

[Collection(SerialCollection.Name)]
public class AudioTests
{
    [Fact]
    public void A_sound_requested_in_the_frame_the_battle_pauses_is_paused_while_a_voice_plays_on()
    {
        using ViewWorld world = Open(out RecordingAudioPlayer player);
        ViewContexts contexts = world.Contexts;
        Sound(contexts, 501, SoundType.System);
        Sound(contexts, 77, SoundType.Voice);
        // The scale is set to zero before the requests have been handled, so one frame must both
        // start the sounds and pause. The play call has to come first, since it returns the id
        // that PauseSound needs. The voice got id 2 and is not paused.
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.Zero);
        world.Controller.EnterFrame();
        Assert.Equal(["PlaySoundById 501", "PlayVoiceById 77", "PauseSound 1"], player.Calls);

        // The same positive scale twice: the first resumes the sound, the second changes nothing.
        player.Calls.Clear();
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        world.Controller.EnterFrame();
        contexts.viewBattleState.ReplaceTimeScale(FixedPoint.One);
        world.Controller.EnterFrame();
        Assert.Equal(["UnPauseSound 1"], player.Calls);
        Assert.All(contexts.viewAudio.GetEntities(), e => Assert.False(e.isPaused));
    }

    [Fact]
    public void An_unplayable_request_is_dropped_unstopped_and_a_finished_sound_is_not_stopped_again()
    {
        using ViewWorld world = Open(out RecordingAudioPlayer player);
        ViewContexts contexts = world.Contexts;
        // Makes the first play call return 0, which the view must treat as not playing. Sound 9
        // then leaves no entity and causes no StopSound.
        player.NextIds.Enqueue(0);
        Sound(contexts, 9, SoundType.System);
        // The queued 0 does not use up a counted id, so this sound gets id 1, the one finished
        // below.
        Sound(contexts, 502, SoundType.System);
        world.Controller.EnterFrame();
        Assert.Single(contexts.viewAudio.GetEntities());

        player.Finish(1);
        // Does nothing, since the first call already took the callback out of the player. The
        // sound's end is thus reported once.
        player.Finish(1);
        world.Controller.EnterFrame();
        Assert.Empty(contexts.viewAudio.GetEntities());
        Assert.Equal(["PlaySoundById 9", "PlaySoundById 502"], player.Calls);
    }

    [Fact]
    public void Tear_down_stops_every_sound_and_voice_with_an_id_and_leaves_music_alone()
    {
        using ViewWorld world = Open(out RecordingAudioPlayer player);
        ViewContexts contexts = world.Contexts;
        Sound(contexts, 501, SoundType.System);
        Sound(contexts, 77, SoundType.Voice);
        // The music entity has no id, unlike those made by Sound, and must cause no stop call at
        // tear-down.
        contexts.viewAudio.CreateEntity().AddMusicConfigId(3);
        world.Controller.EnterFrame();
        // Drops the play calls, so the list compared below holds just what Destroy causes.
        player.Calls.Clear();

        world.Controller.Destroy();
        Assert.Equal(["StopSound 1", "StopVoice 2"], player.Calls);
    }

    /// <summary>
    /// The player must be in the context before Create builds the view. The caller owns the
    /// returned world and disposes it.
    /// </summary>
    private static ViewWorld Open(out RecordingAudioPlayer player)
    {
        ViewWorld world = ViewWorld.Start();
        player = new RecordingAudioPlayer();
        world.Context.AudioPlayer = player;
        world.Create();
        return world;
    }

    private static ViewAudioEntity Sound(ViewContexts contexts, int configId, SoundType type)
    {
        ViewAudioEntity entity = contexts.viewAudio.CreateEntity();
        entity.AddSoundConfigId(configId);
        entity.AddSoundType(type);
        // The id names the view entity and comes from the contexts; it is separate from the audio
        // id the player returns.
        entity.AddId(contexts.GetIndependentId());
        return entity;
    }
}

/// <summary>Records every call; hands out ids 1, 2, … unless a test queues others; <see cref="Finish"/> reports an id ended.</summary>
internal sealed class RecordingAudioPlayer : IAudioPlayer
{
    /// <summary>
    /// Callbacks of started sounds by audio id. An entry leaves on Finish; stopping a sound does
    /// not remove it.
    /// </summary>
    private readonly Dictionary<int, Action?> _finish = new();
    private int _next;

    public List<string> Calls { get; } = [];

    public Queue<int> NextIds { get; } = new();

    public void Finish(int audioId)
    {
        // Removing the entry before invoking it means a callback runs at most once, and an unknown
        // or finished id is ignored.
        if (_finish.Remove(audioId, out Action? action))
        {
            action?.Invoke();
        }
    }

    /// <summary>
    /// Playing by path throws, so a test fails at once if the view calls it instead of playing by
    /// id.
    /// </summary>
    public int PlaySound(string path, float volume, Action? onFinished) => throw new NotSupportedException();

    public int PlaySoundById(int soundId, Action? onFinished) => Play("PlaySoundById " + soundId, onFinished);

    public void StopSound(int audioId) => Calls.Add("StopSound " + audioId);

    public int PlayVoice(string path, float volume, Action? onFinished) => throw new NotSupportedException();

    public int PlayVoiceById(int soundId, Action? onFinished) => Play("PlayVoiceById " + soundId, onFinished);

    public void StopVoice(int audioId) => Calls.Add("StopVoice " + audioId);

    public void PauseSound(int audioId) => Calls.Add("PauseSound " + audioId);

    public void UnPauseSound(int audioId) => Calls.Add("UnPauseSound " + audioId);

    /// <summary>
    /// Returns 0 and takes no callback, so music cannot be ended through Finish.
    /// </summary>
    public int PlayMusic(int musicId)
    {
        Calls.Add("PlayMusic " + musicId);
        return 0;
    }

    private int Play(string call, Action? onFinished)
    {
        Calls.Add(call);
        // A queued id wins over the counter and leaves it unchanged: with 0 queued, two plays
        // return 0 and then 1.
        int id = NextIds.Count > 0 ? NextIds.Dequeue() : ++_next;
        // An id of 0 or less means that nothing plays, so its callback is not kept and is never
        // run.
        if (id > 0)
        {
            _finish[id] = onFinished;
        }

        return id;
    }
}
