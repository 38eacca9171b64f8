using Battle.Interface;
using Battle.Logic.Common.Events;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using Platform.Ecs;

namespace Battle.Logic;

/// <summary>Base of the logic's hand-written systems: created on the battle's contexts.</summary>
public abstract class LogicBaseSystem : LogicContextsBridge
{
    protected LogicBaseSystem(LogicContexts contexts)
    {
        Create(contexts);
    }
}

/// <summary>A system run once when the system tree starts, and once more at its tear-down.</summary>
public abstract class LogicInitializeSystem(LogicContexts contexts) : LogicBaseSystem(contexts), IInitializeSystem, ITearDownSystem
{
    public abstract void Initialize();

    public abstract void TearDown();
}

/// <summary>A system run in every frame's execute pass.</summary>
public abstract class LogicExecuteSystem(LogicContexts contexts) : LogicBaseSystem(contexts), IExecuteSystem
{
    public abstract void Execute();
}

/// <summary>A system run in every frame's cleanup pass.</summary>
public abstract class LogicCleanupSystem(LogicContexts contexts) : LogicBaseSystem(contexts), ICleanupSystem
{
    public abstract void Cleanup();
}

/// <summary>A system run once when the system tree is torn down.</summary>
public abstract class LogicTearDownSystem(LogicContexts contexts) : LogicBaseSystem(contexts), ITearDownSystem
{
    public abstract void TearDown();
}

/// <summary>
/// A reactive system over one logic context, offering the same helpers as <see cref="LogicContextsBridge"/>. The
/// framework asks for the trigger while the base is built, before <see cref="Contexts"/> is set.
/// </summary>
public abstract class LogicReactiveSystem<TEntity> : ReactiveSystem<TEntity> where TEntity : Entity
{
    protected LogicReactiveSystem(LogicContexts contexts, Context<TEntity> context)
        : base(context)
    {
        Contexts = contexts;
    }

    public LogicContexts Contexts { get; }

    public IConfigReader ConfigReader => Contexts.GetConfigReader();

    public IDataReader DataReader => Contexts.GetDataReader();

    public void SendMessage(IBattleMessage message) => Contexts.SendMessage(message);

    public void SendEvent(IEventContext context) => EventExtensions.SendEvent(Contexts, context);

    public IObjectPoolManager ObjectPoolManager() => Contexts.ObjectPoolManager();

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => Contexts.ObjectPool<T>();

    public IObjectPool<List<T>> ListPool<T>() => Contexts.ListPool<T>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => Contexts.HashSetPool<T>();

    public void LogDebug(LogTag tag, string content, params object?[]? args)
    {
    }

    public void LogInfo(LogTag tag, string content, params object?[]? args) =>
        Contexts.GetLogger().LogInfo(tag, content, 2, args);

    public void LogWarning(LogTag tag, string content, params object?[]? args) =>
        Contexts.GetLogger().LogWarning(tag, content, 2, args);

    public void LogError(LogTag tag, string content, params object?[]? args) =>
        Contexts.GetLogger().LogError(tag, content, 2, args);
}
