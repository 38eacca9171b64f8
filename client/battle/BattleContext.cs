using Battle.Interface;
using Game.Battle.Toolset.Interafce;
using nLoom.Bundler.Interface;
using nLoom.Core.SpawnPools;
using nLoom.Dorvi.Runtime.Adapter;
using RunaEngine;

namespace Game.Battle;

/// <summary>
/// The start parameters and services of one battle, filled by the scripts before they create the host. The host
/// keeps a reference and never changes it; it copies the fields by name into the logic's and the view's contexts.
/// </summary>
public class BattleContext
{
    public string? BattleType;
    public string? BattleSubType;

    /// <summary>The length of one logic frame in milliseconds (at least 1); also the host's frame step.</summary>
    public int FrameDeltaInMilliseconds;

    public int BattleId;
    public int Seed;

    /// <summary>The player's deck: a <c>CardGroup</c> of the battle model.</summary>
    public object? CardGroup;

    /// <summary>An <c>AdditionalConditionGroup</c> of the battle model.</summary>
    public object? AdditionalConditions;

    /// <summary>An <c>AdditionalSettings</c> of the battle model.</summary>
    public object? AdditionalSettings;

    /// <summary>A string or null, given back in the battle-end message.</summary>
    public object? UserData;

    /// <summary>Replay <see cref="ReplayData"/> instead of taking the player's commands.</summary>
    public bool ReplayMode;

    public string? ReplayData;
    public string? AssetsVersion;
    public string? ViewConfigsData;

    /// <summary>The configuration path; not read by the host.</summary>
    public string? ConfigPath;

    public IBundler? Bundler;
    public IDataReader? DataReader;
    public IConfigReader? ConfigReader;
    public ISpawnPools? SpawnPools;
    public IAudioPlayer? AudioPlayer;
    public IAudioPlayerFactory? DorviAudioPlayerFactory;
    public IResourceLoader? DorviResourceLoader;
    public IResourceMapper? ResourceMapper;

    /// <summary>The serialiser model of the battle's protobuf data.</summary>
    public object? TypeModel;

    public string? DorviObjectRootName;
    public GameObject? HUDRoot;
    public GameObject? CameraRoot;
    public Camera? HUDCamera;
    public Camera? SceneCamera;
    public GameObject? SceneRoot;
    public IDebugGizmos? DebugGizmos;
}
