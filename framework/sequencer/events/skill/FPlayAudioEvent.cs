// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Adapter.Audios;
using nLoom.Dorvi.Runtime.Events.Audio;
using RunaEngine;

/// <summary>Plays a sound by asset path through the audio player factory; ending the event destroys the player, stopping the sound when <c>_stopOnEnded</c>.</summary>
[FEvent("Skill/Play Audio")]
public class FPlayAudioEvent : FSkillEvent
{
    [Persist] private string _audioClipPath = "";
    [Persist] private float _volume = 1;
    [Persist] private bool _loop;
    [Persist] private bool _stopOnEnded;
    private readonly PathAudio _audio = new();

    public string AudioClipPath => _audioClipPath;

    internal AbstractAudioPlayer? Player => _audio.Player;

    protected override void OnTrigger(float timeSinceTrigger) => _audio.Play(this, _audioClipPath, _volume, _loop);

    protected override void OnFinish() => _audio.End(_stopOnEnded);

    protected override void OnStop() => _audio.End(_stopOnEnded);
}
