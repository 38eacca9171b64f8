namespace Battle.Interface;

/// <summary>
/// Audio output handed to the battle view, on the main thread only. Sounds and voices are separate channels; every
/// play call returns the id of the playing audio, and an id below 1 means that nothing plays (the sound could not
/// be found or played): the caller drops it, and its <c>onFinished</c> is never called.
/// </summary>
public interface IAudioPlayer
{
    /// <summary>Plays the sound file at <paramref name="path"/>; <paramref name="onFinished"/> (may be null) runs when it ends by itself.</summary>
    int PlaySound(string path, float volume, Action? onFinished);

    /// <summary>Plays the sound registered under <paramref name="soundId"/>; an unknown id gives an id below 1.</summary>
    int PlaySoundById(int soundId, Action? onFinished);

    /// <summary>Stops a sound; its finish callback is forgotten first, so it never runs. An unknown id does nothing.</summary>
    void StopSound(int audioId);

    /// <summary>Plays the voice file at <paramref name="path"/> on the voice channel.</summary>
    int PlayVoice(string path, float volume, Action? onFinished);

    /// <summary>Plays the voice registered under <paramref name="soundId"/>; an unknown id gives an id below 1.</summary>
    int PlayVoiceById(int soundId, Action? onFinished);

    /// <summary>Stops a voice; its finish callback is forgotten first, so it never runs. An unknown id does nothing.</summary>
    void StopVoice(int audioId);

    /// <summary>Pauses one playing audio; an unknown id does nothing.</summary>
    void PauseSound(int audioId);

    /// <summary>Resumes one paused audio; an unknown id does nothing.</summary>
    void UnPauseSound(int audioId);

    /// <summary>Plays the music registered under <paramref name="musicId"/>; an unknown id gives an id below 1.</summary>
    int PlayMusic(int musicId);
}

/// <summary>
/// Reads the files of the shell's virtual file system. Implementations are thread-safe, and repeated reads of one
/// path and type give the same object, shared by every reader: nobody may change it. A missing file is no error:
/// every read gives null for it.
/// </summary>
public interface IDataReader
{
    /// <summary>The object read from the JSON text at the path, or null when the file is empty or missing.</summary>
    T? ReadJsonData<T>(string path);

    /// <summary>The object read from the protobuf bytes at the path, or null when the file is empty or missing.</summary>
    T? ReadProtoData<T>(string path);

    /// <summary>As <see cref="ReadJsonData{T}(string)"/>, with the text it was read from (null for a missing file).</summary>
    T? ReadJsonData<T>(string path, out string? text);

    /// <summary>As <see cref="ReadProtoData{T}(string)"/>, with the bytes it was read from (null for a missing file).</summary>
    T? ReadProtoData<T>(string path, out byte[]? bytes);

    /// <summary>The whole file at the path, or null when it is missing.</summary>
    byte[]? ReadBytes(string path);

    /// <summary>The whole file at the path as text, or null when it is missing.</summary>
    string? ReadText(string path);
}

/// <summary>Maps asset ids to asset paths for the view's resource loader.</summary>
public interface IResourceMapper
{
    /// <summary>The registered asset path; for an unknown id an error is logged and the empty text returned, so nothing loads.</summary>
    string GetAssetPath(string assetId);
}
