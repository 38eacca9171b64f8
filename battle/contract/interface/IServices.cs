namespace Battle.Interface;

/// <summary>Audio output handed to the battle view; ids below 1 mean that nothing plays.</summary>
public interface IAudioPlayer
{
    int PlaySound(string path, float volume, Action? onFinished);

    int PlaySoundById(int soundId, Action? onFinished);

    void StopSound(int audioId);

    int PlayVoice(string path, float volume, Action? onFinished);

    int PlayVoiceById(int soundId, Action? onFinished);

    void StopVoice(int audioId);

    void PauseSound(int audioId);

    void UnPauseSound(int audioId);

    int PlayMusic(int musicId);
}

/// <summary>Reads the files of the shell's virtual file system. Implementations are thread-safe and share results.</summary>
public interface IDataReader
{
    /// <summary>The object read from the JSON text at the path, or null when the file is empty or missing.</summary>
    T? ReadJsonData<T>(string path);

    /// <summary>The object read from the protobuf bytes at the path, or null when the file is empty or missing.</summary>
    T? ReadProtoData<T>(string path);

    T? ReadJsonData<T>(string path, out string? text);

    T? ReadProtoData<T>(string path, out byte[]? bytes);

    byte[]? ReadBytes(string path);

    string? ReadText(string path);
}

/// <summary>Maps asset ids to asset paths for the view's resource loader.</summary>
public interface IResourceMapper
{
    /// <summary>The registered asset path, or the empty text when the id is unknown.</summary>
    string GetAssetPath(string assetId);
}
