/*
 * Plays a sound for the length of an event and tweens volumes, either of one player or of the
 * global listener. The play event creates its player on trigger, keeps it through pause and
 * resume, and destroys it on finish or stop. The volume event does not create a player: it looks
 * for one on its own owner. Both volume events get their timing from FTweenEvent and supply only
 * the step that applies the value.
 */
namespace nLoom.Dorvi.Runtime.Events.Audio;

using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using RunaEngine;

/// <summary>
/// Plays a clip through the audio player factory on the owner, from the point the event's time stands at, with
/// the pitch following the sequence speed unless turned off. It pauses and resumes with the sequence.
/// </summary>
[FEvent("Audio/Play Audio")]
public class FPlayAudioEvent : FEvent
{
    [Persist] private AudioClip? _audioClip;
    [Persist] private float _volume = 1;
    [Persist] private bool _loop;
    /// <summary>
    /// In frames of the sequence, turned into seconds on trigger.
    /// </summary>
    [Persist] private int _startOffset;
    [Persist] private bool _speedDeterminesPitch = true;
    /// <summary>
    /// Null outside a run and whenever no player could be made; the other handlers then do nothing.
    /// </summary>
    private AbstractAudioPlayer? _player;

    public AudioClip? AudioClip
    {
        get => _audioClip;
        set => _audioClip = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public int StartOffset
    {
        get => _startOffset;
        set => _startOffset = value;
    }

    public bool SpeedDeterminesPitch
    {
        get => _speedDeterminesPitch;
        set => _speedDeterminesPitch = value;
    }

    public float Volume
    {
        get => _volume;
        set => _volume = value;
    }

    public override string? Text
    {
        get => _audioClip != null ? _audioClip.Name : "!Missing!";
        set { }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        FSequence sequence = Sequence;
        // A trigger that comes before a finish or stop reuses the player and only moves its time.
        if (_player == null)
        {
            Transform? owner = Owner;
            FRuntimeSetting? setting = sequence.RuntimeSetting;
            IAudioPlayerFactory? factory = setting != null ? setting.AudioPlayerFactory : null;
            if (owner == null || factory == null || _audioClip == null) return;
            _player = factory.CreatePlayer(owner.GameObject, _audioClip, false);
            if (_player == null) return;
        }
        // With an offset of 30 frames, an inverse frame rate of 1/60 and a trigger 0.25 s late,
        // the sound starts at 0.75 s.
        _player.SetTime(_startOffset * sequence.InverseFrameRate + timeSinceTrigger);
        if (_speedDeterminesPitch) _player.SetPitch(sequence.Speed * RunaEngine.Time.TimeScale);
        // If the sequence is not playing, the player is positioned but stays silent.
        if (sequence.IsPlaying) _player.Play(_volume, _loop);
    }

    protected override void OnPause()
    {
        if (_player != null) _player.Pause();
    }

    protected override void OnResume()
    {
        if (_player != null && Sequence.IsPlaying) _player.Resume();
    }

    protected override void OnFinish() => DestroyPlayer();

    protected override void OnStop() => DestroyPlayer();

    private void DestroyPlayer()
    {
        // The field is cleared before the call, so it holds no destroyed player even if Destroy
        // throws.
        AbstractAudioPlayer? player = _player;
        _player = null;
        if (player != null) player.Destroy(true);
    }

    /// <summary>Authoring: the clip's length in frames, unbounded for a looping sound.</summary>
    public override int GetMaxLength()
    {
        if (_loop || _audioClip == null) return int.MaxValue;
        // Rounded to the nearest frame: 2.51 s at 60 frames a second is 150.6, so 151.
        return (int)MathF.Round(_audioClip.Length * Sequence.FrameRate);
    }
}

/// <summary>Tweens the volume of the owner's audio player.</summary>
[FEvent("Audio/Volume")]
public class FVolumeAudioEvent : FTweenEvent<FTweenFloat>
{
    private AbstractAudioPlayer? _player;

    protected override void ApplyProperty(float t)
    {
        // The search repeats on each update until a player is found, so one that appears after the
        // trigger is still picked up.
        if (_player == null)
        {
            Transform? owner = Owner;
            _player = owner != null ? owner.GetComponent<AbstractAudioPlayer>() : null;
        }
        if (_player != null) _player.SetVolume(_tween.GetValue(t));
    }

    protected override void OnFinish()
    {
        // The base applies the end value through the player, so the field is cleared afterwards;
        // clearing it first would make ApplyProperty look the player up again and keep it.
        base.OnFinish();
        _player = null;
    }

    protected override void OnStop()
    {
        base.OnStop();
        _player = null;
    }
}

/// <summary>Tweens the global listener volume.</summary>
[FEvent("Audio/Global Volume")]
public class FGlobalVolumeAudioEvent : FTweenEvent<FTweenFloat>
{
    /// <summary>
    /// A tween made without arguments runs from 0 to 0 and would mute the listener throughout.
    /// </summary>
    public override void SetDefaultValues() => _tween = new FTweenFloat(0, 1);

    /// <summary>
    /// The volume is static and outlives the event: a finish leaves the tween's end value and a
    /// stop its start value, not the volume from before.
    /// </summary>
    protected override void ApplyProperty(float t) => AudioListener.Volume = _tween.GetValue(t);
}
