namespace nLoom.Dorvi.Runtime.Events.Audio;

using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using RunaEngine;

/// <summary>
/// The sound of the events that play a clip by asset path: the player is made once through the audio player
/// factory on the event's track object, played when its sequence plays, and destroyed when the event ends.
/// </summary>
internal sealed class PathAudio
{
    private AbstractAudioPlayer? _player;

    public AbstractAudioPlayer? Player => _player;

    /// <summary>Makes the player for <paramref name="clipPath"/> when there is none and plays it while the sequence plays; only while the game runs.</summary>
    public void Play(FEvent evt, string clipPath, float volume, bool loop)
    {
        if (!Application.IsPlaying) return;
        FSequence sequence = evt.Sequence;
        if (_player == null)
        {
            FRuntimeSetting? setting = sequence.RuntimeSetting;
            IAudioPlayerFactory? factory = setting != null ? setting.AudioPlayerFactory : null;
            FTrack? track = evt.Track;
            if (factory == null || track == null) return;
            _player = factory.CreatePlayer(track.GameObject, clipPath, false);
        }
        if (_player != null && sequence.IsPlaying) _player.Play(volume, loop);
    }

    /// <summary>Destroys a live player (stopping its sound when <paramref name="stop"/>) and forgets it.</summary>
    public void End(bool stop)
    {
        AbstractAudioPlayer? player = _player;
        _player = null;
        if (player != null) player.Destroy(stop);
    }
}
