using Battle.Com.Configs;
using Battle.View.Base;
using nLoom.Core.ObjectPools;
using Quarn.Testing;

namespace Battle.View.Tests;

/// <summary>A view controller holding one battle with in-memory services, and the engine tests that share the process.</summary>
internal static class ViewWorld
{
    public static ViewController Open(BattleViewConfigs? configs = null)
    {
        var pools = new ObjectPoolManager();
        pools.Create();
        var context = new BattleContext
        {
            DataReader = new MemoryDataReader(),
            ConfigReader = new ConfigReader(),
            ObjectPoolManager = pools,
        };
        var controller = new ViewController();
        controller.Open(context, configs ?? new BattleViewConfigs());
        return controller;
    }

    public static ViewContexts Contexts(this ViewController controller) => (ViewContexts)controller.GetContexts();
}

/// <summary>
/// Tests of process-wide state (the engine, the controller's single instance) run in this collection, apart from
/// every other test and one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "serial";
}
