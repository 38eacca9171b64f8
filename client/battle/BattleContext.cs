using System.Reflection;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Battle.Toolset.Interafce;
using Game.Utils;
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

    /// <summary>The logic's class that reads a battle record.</summary>
    public const string BattleRecordClass = "Battle.Logic.Base.BattleRecordContext";

    /// <summary>The content's version file at its root, written by the content build: one line, the version text.</summary>
    public const string ContentVersionFile = global::Battle.Com.Context.Records.RecordContentVersion.VersionFile;

    /// <summary>
    /// Takes the start parameters of a battle record (the Base64 text of its protocol-buffer message, as a battle's
    /// end hands it out): battle id and type, frame length, seed, the deck, the additional conditions and settings,
    /// the content version, and the recorded commands as <see cref="ReplayData"/>. The deck, conditions and settings
    /// are objects of the battle model, which the scripts cannot build themselves, so a replay from the scripts
    /// carries them only through here. <see cref="ReplayMode"/> is left as it is: a record without commands starts a
    /// battle the player plays. The record is read by the logic's own reader, reached by name like the rest of the
    /// battle; nothing is changed when it fails.
    /// <para>
    /// When the loader reads the mounted content (it was created over the file manager), the record must name the
    /// version that the content's version file holds: a battle replayed over other content plays on to a result that
    /// means nothing. A record that names no version cannot be checked; it is read with a warning and takes the
    /// installed version, which the battle then writes into its own record.
    /// </para>
    /// </summary>
    /// <exception cref="ArgumentException">The text is no battle record (not Base64, no record message, no frame length), or it was made with another content version.</exception>
    /// <exception cref="GameException">The logic's record class cannot be made.</exception>
    public void ReadRecord(string record, AssemblyLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (string.IsNullOrWhiteSpace(record)) throw new ArgumentException("There is no battle record to read.", nameof(record));
        object reader = AssemblyUtils.CreateInstanceWithAssemblyAndTypeName(loader.LoadAssembly(BattleService.BattleLogicAssembly), BattleRecordClass)
            ?? throw new GameException("Create battle record instance failed!");
        MethodInfo read = reader.GetType().GetMethod("CreateFromPbStringData", [typeof(string)])
            ?? throw new GameException("The battle record class has no reader.");
        try
        {
            read.Invoke(reader, [record]);
        }
        catch (TargetInvocationException e) when (e.InnerException is FormatException or Google.Protobuf.InvalidProtocolBufferException)
        {
            throw new ArgumentException("The text is no battle record: " + e.InnerException.Message, nameof(record), e.InnerException);
        }

        int frame = ReflectionUtils.GetInstancePropertyValue<int>(reader, "FrameDeltaInMilliseconds");
        if (frame < 1) throw new ArgumentException("The battle record gives no frame length.", nameof(record));
        string recorded = ReflectionUtils.GetInstancePropertyValue<string?>(reader, "AssetsVersion") ?? string.Empty;
        string version = CheckContentVersion(recorded, loader.FileSystemManager);
        BattleId = ReflectionUtils.GetInstancePropertyValue<int>(reader, "BattleId");
        BattleType = ReflectionUtils.GetInstancePropertyValue<string?>(reader, "BattleType");
        FrameDeltaInMilliseconds = frame;
        Seed = ReflectionUtils.GetInstancePropertyValue<int>(reader, "Seed");
        CardGroup = ReflectionUtils.GetInstancePropertyValue(reader, "CardGroup");
        AdditionalConditions = ReflectionUtils.GetInstancePropertyValue(reader, "AdditionalConditionGroup");
        AdditionalSettings = ReflectionUtils.GetInstancePropertyValue(reader, "AdditionalSettings");
        AssetsVersion = version;
        ReplayData = ReflectionUtils.GetInstancePropertyValue<string?>(reader, "CommandsData");
    }

    /// <summary>
    /// The version the battle runs with: the recorded one, once it is found equal to the installed content's; the
    /// installed one for a record without a version. Without a file manager nothing is checked.
    /// </summary>
    /// <exception cref="ArgumentException">The record names another version than the installed content holds.</exception>
    private static string CheckContentVersion(string recorded, nLoom.Core.FileSystems.IFileSystemManager? files)
    {
        if (files == null) return recorded;
        string installed = files.ReadAllText(ContentVersionFile).Trim();
        switch (global::Battle.Com.Context.Records.RecordContentVersion.Fit(recorded, installed))
        {
            case global::Battle.Com.Context.Records.RecordVersionFit.Unversioned:
                nLoom.Core.Loggers.Logger.Warning(LogTagDef.Battle, "The battle record names no content version; it is read against the installed content, version \"{0}\".", installed);
                return installed;
            case global::Battle.Com.Context.Records.RecordVersionFit.Other:
                throw new ArgumentException("The battle record was made with content version \"" + recorded + "\", but the installed content holds version \"" + installed + "\".", "record");
            default:
                return recorded;
        }
    }
}
