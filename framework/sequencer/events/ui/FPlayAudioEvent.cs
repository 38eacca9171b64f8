// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.UI;

using nLoom.Dorvi.Runtime.Adapter.Audios;
using nLoom.Dorvi.Runtime.Events.Audio;
using RunaEngine;

/// <summary>Plays a sound by asset path through the audio player factory; ending the event destroys the player, stopping the sound when <c>_stopOnEnded</c>.</summary>
[FEvent("UI/Play Audio")]
public class FPlayAudioEvent : FEvent
{
    [Persist] private string _audioClipPath = "";
    [Persist] private float _volume = 1;
    [Persist] private bool _loop;
    [Persist] private bool _stopOnEnded;
    private readonly PathAudio _audio = new();

    public string AudioClipPath
    {
        get => _audioClipPath;
        set => _audioClipPath = value;
    }

    public bool StopOnEnded
    {
        get => _stopOnEnded;
        set => _stopOnEnded = value;
    }

    internal AbstractAudioPlayer? Player => _audio.Player;

    protected override void OnTrigger(float timeSinceTrigger) => _audio.Play(this, _audioClipPath, _volume, _loop);

    protected override void OnFinish() => _audio.End(_stopOnEnded);

    protected override void OnStop() => _audio.End(_stopOnEnded);

    /// <summary>Authoring: sets the range from the clip; nothing at run time, where clips are loaded by path.</summary>
    public void AutoSetTrackFrameRangeFromAudioClip()
    {
    }
}
