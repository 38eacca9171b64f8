using System.Collections;
using Battle.Interface;
using Game.Base.Assemblies;
using nLoom.Core.Base;
using nLoom.Core.MultiThreading;

namespace Game.Battle.Adapter;

/// <summary>Loads every configuration sheet of a sheet loader on a thread-pool worker.</summary>
public sealed class AsyncConfigReaderInitializer : ThreadedAsyncRequest<IConfigReaderInitializer>
{
    protected override void OnThreadedHandle(IConfigReaderInitializer arg) => arg.LoadAllConfigs();
}

/// <summary>
/// Produces the battle's configuration reader: the battle's own sheet loader, made by name, loads every sheet on a
/// worker while the scripts wait frame by frame. The sheets load once per adapter; later battles reuse the reader.
/// A load that fails (a sheet missing or unreadable, logged by the loader) ends the wait with the adapter still not
/// loaded. Main thread only.
/// </summary>
public sealed class BattleConfigReaderInitializerAdapter : BaseObject<AssemblyLoader, IDataReader>
{
    public const string BattleComAssembly = ModuleRegistry.BattleComModule;
    public const string InitializerClassName = "Battle.Com.Configs.ConfigReaderInitializer";

    private AssemblyLoader? _assemblyLoader;
    private IDataReader? _dataReader;
    private IConfigReader? _configReader;
    private bool _loaded;

    public bool IsLoaded => _loaded;

    protected override void OnCreate(AssemblyLoader assemblyLoader, IDataReader dataReader)
    {
        _assemblyLoader = assemblyLoader;
        _dataReader = dataReader;
    }

    protected override void OnDestroy()
    {
        _configReader?.Destroy();
        _configReader = null;
        _assemblyLoader = null;
        _dataReader = null;
        _loaded = false;
    }

    /// <summary>The loaded reader; null before loading has finished (or after it failed).</summary>
    public IConfigReader? GetConfigReader() => _configReader;

    /// <summary>Loads every sheet of <paramref name="configPath"/>; finishes at once when loaded already.</summary>
    /// <exception cref="GameException">The battle's sheet loader cannot be made.</exception>
    public IEnumerator InitializeAsync(string configPath)
    {
        if (_loaded) yield break;
        AssemblyLoader loader = _assemblyLoader ?? throw new InvalidOperationException("The configuration adapter is not created.");
        BattleModule? module = loader.LoadAssembly(BattleComAssembly);
        if (AssemblyUtils.CreateInstanceWithAssemblyAndTypeName(module, InitializerClassName) is not IConfigReaderInitializer initializer)
        {
            throw new GameException("Create battle config initializer instance failed: " + InitializerClassName);
        }

        initializer.Create(_dataReader!, configPath);
        var request = new AsyncConfigReaderInitializer();
        request.Create(initializer);
        yield return request;
        if (request.IsDone)
        {
            _configReader = initializer.GetReader();
            _loaded = true;
        }

        initializer.Destroy();
        request.Destroy();
    }
}
