using System.Globalization;
using nLoom.Core.Behaviours;
using RunaEngine;

namespace Game.Base.Adapter.Audio;

/// <summary>
/// A script object whose functions the shell calls by name: each call passes the object itself first and then
/// the arguments, and gives the function's first result (null when the object or the function is missing, or
/// the function returns nothing). The Lua object bridge implements it over a Lua table.
/// </summary>
public interface ILuaObjectCaller
{
    object? LuaCall(string functionName, params object?[] args);
}

/// <summary>
/// The scripts' audio player as the shell sees it: every operation calls the script function of the same name.
/// A missing object or function, or a result that is no number, gives 0 (or null for the player behaviour).
/// </summary>
public class LuaAudioPlayerAdapter
{
    private ILuaObjectCaller? _object;

    public LuaAudioPlayerAdapter(ILuaObjectCaller luaObject)
    {
        _object = luaObject;
    }

    /// <summary>Forgets the script object; the script object itself is left alone.</summary>
    public virtual void Destroy() => _object = null;

    public int PlaySoundByClip(AudioClip clip, float volume, bool loop) => Int(Call(nameof(PlaySoundByClip), clip, volume, loop));

    public int PlaySoundByPath(string path, float volume, bool loop) => Int(Call(nameof(PlaySoundByPath), path, volume, loop));

    public int PlaySoundById(int soundId, bool loop) => Int(Call(nameof(PlaySoundById), soundId, loop));

    public void StopSound(int soundId) => Call(nameof(StopSound), soundId);

    public void PauseSound(int soundId) => Call(nameof(PauseSound), soundId);

    public void UnPauseSound(int soundId) => Call(nameof(UnPauseSound), soundId);

    public int PlayVoiceByPath(string path, float volume, bool loop) => Int(Call(nameof(PlayVoiceByPath), path, volume, loop));

    public int PlayVoiceById(int voiceId, bool loop) => Int(Call(nameof(PlayVoiceById), voiceId, loop));

    public void StopVoice(int voiceId) => Call(nameof(StopVoice), voiceId);

    public int PlayMusicById(int musicId) => Int(Call(nameof(PlayMusicById), musicId));

    public void PushMusicById(int musicId, bool transit) => Call(nameof(PushMusicById), musicId, transit);

    public void PopMusic() => Call(nameof(PopMusic));

    /// <summary>The framework audio player behaviour playing the sound, or null.</summary>
    public AudioPlayer? GetSoundAudioPlayer(int soundId) => Call(nameof(GetSoundAudioPlayer), soundId) as AudioPlayer;

    public void RegisterSoundPlayFinishedCallback(Action<int> callback) => Call(nameof(RegisterSoundPlayFinishedCallback), callback);

    public void UnregisterSoundPlayFinishedCallback(Action<int> callback) => Call(nameof(UnregisterSoundPlayFinishedCallback), callback);

    public void RegisterVoicePlayFinishedCallback(Action<int> callback) => Call(nameof(RegisterVoicePlayFinishedCallback), callback);

    public void UnregisterVoicePlayFinishedCallback(Action<int> callback) => Call(nameof(UnregisterVoicePlayFinishedCallback), callback);

    private object? Call(string name, params object?[] args) => _object?.LuaCall(name, args);

    // Lua numbers arrive as 64-bit floats (or integers, by the binding); anything else is no id.
    private static int Int(object? value) => value is IConvertible number and not string and not bool
        ? Convert.ToInt32(number, CultureInfo.InvariantCulture)
        : 0;
}
