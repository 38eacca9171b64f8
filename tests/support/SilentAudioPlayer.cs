using Battle.Interface;

namespace Quarn.Testing;

/// <summary>The battle's audio player that plays nothing, for checks of what a battle shows rather than sounds.</summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    public int PlaySound(string path, float volume, Action? onFinished) => 0;

    public int PlaySoundById(int soundId, Action? onFinished) => 0;

    public void StopSound(int audioId)
    {
    }

    public int PlayVoice(string path, float volume, Action? onFinished) => 0;

    public int PlayVoiceById(int soundId, Action? onFinished) => 0;

    public void StopVoice(int audioId)
    {
    }

    public void PauseSound(int audioId)
    {
    }

    public void UnPauseSound(int audioId)
    {
    }

    public int PlayMusic(int musicId) => 0;
}
