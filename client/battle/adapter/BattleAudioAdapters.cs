using Battle.Interface;
using Game.Base.Adapter.Audio;
using Newtonsoft.Json;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;

namespace Game.Battle.Adapter;

/// <summary>
/// The battle's sound over the scripts' audio player, with a "finished" callback per sound and per voice. A
/// callback runs once, when its sound ends by itself, and is then forgotten (the scripts' player may reuse ids,
/// and a later sound must not run an old callback); a stopped sound's callback never runs. Main thread only.
/// </summary>
public sealed class BattleAudioPlayerAdapter : BaseObject<LuaAudioPlayerAdapter>, IAudioPlayer
{
    private readonly Dictionary<int, Action> _onSoundFinishedCallbacks = new(16);
    private readonly Dictionary<int, Action> _onVoiceFinishedCallbacks = new(16);
    private readonly Action<int> _onSoundPlayFinished;
    private readonly Action<int> _onVoicePlayFinished;
    private LuaAudioPlayerAdapter? _realPlayer;

    public BattleAudioPlayerAdapter()
    {
        _onSoundPlayFinished = id => Fire(_onSoundFinishedCallbacks, id);
        _onVoicePlayFinished = id => Fire(_onVoiceFinishedCallbacks, id);
    }

    protected override void OnCreate(LuaAudioPlayerAdapter realPlayer)
    {
        _realPlayer = realPlayer;
        realPlayer.RegisterSoundPlayFinishedCallback(_onSoundPlayFinished);
        realPlayer.RegisterVoicePlayFinishedCallback(_onVoicePlayFinished);
    }

    protected override void OnDestroy()
    {
        _realPlayer?.Destroy();
        _realPlayer = null;
    }

    public int PlaySound(string path, float volume, Action? onFinished) =>
        Remember(_onSoundFinishedCallbacks, Player.PlaySoundByPath(path, volume, false), onFinished);

    public int PlaySoundById(int soundId, Action? onFinished) =>
        Remember(_onSoundFinishedCallbacks, Player.PlaySoundById(soundId, false), onFinished);

    public void StopSound(int audioId)
    {
        _onSoundFinishedCallbacks.Remove(audioId);
        Player.StopSound(audioId);
    }

    public int PlayVoice(string path, float volume, Action? onFinished) =>
        Remember(_onVoiceFinishedCallbacks, Player.PlayVoiceByPath(path, volume, false), onFinished);

    public int PlayVoiceById(int soundId, Action? onFinished) =>
        Remember(_onVoiceFinishedCallbacks, Player.PlayVoiceById(soundId, false), onFinished);

    public void StopVoice(int audioId)
    {
        _onVoiceFinishedCallbacks.Remove(audioId);
        Player.StopVoice(audioId);
    }

    public void PauseSound(int audioId) => Player.PauseSound(audioId);

    public void UnPauseSound(int audioId) => Player.UnPauseSound(audioId);

    public int PlayMusic(int musicId) => Player.PlayMusicById(musicId);

    private LuaAudioPlayerAdapter Player => _realPlayer ?? throw new InvalidOperationException("The battle audio player is not created, or destroyed.");

    private static int Remember(Dictionary<int, Action> callbacks, int audioId, Action? onFinished)
    {
        if (onFinished != null && audioId > 0) callbacks[audioId] = onFinished;
        return audioId;
    }

    private static void Fire(Dictionary<int, Action> callbacks, int audioId)
    {
        if (callbacks.Remove(audioId, out Action? callback)) callback();
    }
}

/// <summary>The asset-id mapping file: parallel arrays of ids and paths.</summary>
public sealed class AssetIdsMapperSerializable
{
    [JsonProperty("_keys")]
    public List<string>? Keys { get; set; }

    [JsonProperty("_values")]
    public List<string>? Values { get; set; }

    /// <summary>The pairs in index order, up to the shorter array; an id given twice keeps its first path.</summary>
    public Dictionary<string, string> ToMap()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        int count = Math.Min(Keys?.Count ?? 0, Values?.Count ?? 0);
        for (int i = 0; i < count; i++) map.TryAdd(Keys![i], Values![i]);
        return map;
    }

    /// <summary>A mapping file of the map: ids sorted (ordinal), each path at its id's index.</summary>
    public static AssetIdsMapperSerializable FromMap(IReadOnlyDictionary<string, string> map)
    {
        List<string> keys = map.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        return new AssetIdsMapperSerializable { Keys = keys, Values = keys.Select(k => map[k]).ToList() };
    }
}

/// <summary>The battle's asset ids to asset paths, from a mapping file read at creation. Main thread only.</summary>
public sealed class BattleResourceMapperAdapter : BaseObject<IFileSystemManager, string>, IResourceMapper
{
    private IFileSystemManager? _fileSystemManager;
    private string? _path;
    private Dictionary<string, string>? _serializable;

    protected override void OnCreate(IFileSystemManager fileSystemManager, string path)
    {
        _fileSystemManager = fileSystemManager;
        _path = path;
        if (string.IsNullOrEmpty(path)) return;
        string text = fileSystemManager.ReadAllText(path);
        if (string.IsNullOrEmpty(text)) return;
        _serializable = JsonConvert.DeserializeObject<AssetIdsMapperSerializable>(text)?.ToMap();
    }

    protected override void OnDestroy()
    {
        _path = null;
        _serializable = null;
        _fileSystemManager = null;
    }

    public string GetAssetPath(string assetId)
    {
        if (_serializable != null && _serializable.TryGetValue(assetId, out string? path)) return path;
        Logger.Error(LogTagDef.Battle, "Get asset path failed, assetId: {0}", assetId);
        return string.Empty;
    }
}
