using Battle.Interface;
using Game.Battle.Toolset.Interafce;
using nLoom.Bundler.Interface;
using nLoom.Core.ObjectPools;
using nLoom.Core.SpawnPools;
using nLoom.Dorvi.Runtime.Adapter;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// The start parameters of one battle view. The host makes it with the constructor without arguments and sets
/// the fields one by one by their names, so the names are part of the host interface; the view never writes it.
/// </summary>
public class BattleContext
{
    /// <summary>The shell's battle type; carried, not read.</summary>
    public string? BattleType;

    /// <summary>The shell's battle sub-type; carried, not read.</summary>
    public string? BattleSubType;

    /// <summary>The length of one logic frame; carried, not read.</summary>
    public int FrameDeltaInMilliseconds;

    /// <summary>Carried, not read.</summary>
    public int SceneId;

    /// <summary>The key of the battle table row that names the level file.</summary>
    public int BattleId;

    /// <summary>The battle's random seed; it seeds the view's own deterministic generator.</summary>
    public int Seed;

    /// <summary>The shell's own data; carried, not read.</summary>
    public object? UserData;

    /// <summary>The JSON text of the view settings.</summary>
    public string? ViewConfigsData;

    /// <summary>The asset loader, used by the resource loader and by the sequences.</summary>
    public IBundler? Bundler;

    /// <summary>The shell's audio service.</summary>
    public IAudioPlayer? AudioPlayer;

    /// <summary>Pools of instantiated scene objects keyed by asset path.</summary>
    public ISpawnPools? SpawnPools;

    /// <summary>File access for level files, per-level skill files and formula settings.</summary>
    public IDataReader DataReader = null!;

    /// <summary>The configuration tables.</summary>
    public IConfigReader ConfigReader = null!;

    /// <summary>The audio adapter handed to every sequence the view plays.</summary>
    public IAudioPlayerFactory? DorviAudioPlayerFactory;

    /// <summary>The instantiation adapter handed to every sequence the view plays.</summary>
    public IResourceLoader? DorviResourceLoader;

    /// <summary>Maps an asset id to an asset path.</summary>
    public IResourceMapper? ResourceMapper;

    /// <summary>The battle's object-pool manager; every processed message goes back to it.</summary>
    public IObjectPoolManager ObjectPoolManager = null!;

    /// <summary>The debug drawing service; only the debug drawing systems read it, and the view does not add them.</summary>
    public IDebugGizmos? DebugGizmos;

    /// <summary>The name of the scene object under which sequences put the objects they instantiate.</summary>
    public string? DorviObjectRootName;

    /// <summary>The parent of the displays anchored to units.</summary>
    public GameObject? HUDRoot;

    /// <summary>The battle camera rig; it carries a <c>BattleCameraBehaviour</c> with at least one level.</summary>
    public GameObject CameraRoot = null!;

    /// <summary>The camera that renders the displays.</summary>
    public Camera? HUDCamera;

    /// <summary>The battle's main camera, also the sequences' main camera.</summary>
    public Camera? SceneCamera;

    /// <summary>Carried, not read.</summary>
    public GameObject? SceneRoot;
}
