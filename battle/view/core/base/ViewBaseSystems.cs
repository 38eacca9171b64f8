using System.Runtime.CompilerServices;
using Battle.Interface;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using Platform.Ecs;

namespace Battle.View.Base.ECS;

/// <summary>Base of every view system: a bridge created with the battle's contexts before the derived constructor runs.</summary>
public abstract class ViewBaseSystem : ViewContextsBridge, ISystem
{
    protected ViewBaseSystem(ViewContexts contexts)
    {
        Create(contexts);
    }
}

/// <summary>A system with an execute step only.</summary>
public abstract class ViewExecuteSystem(ViewContexts contexts) : ViewBaseSystem(contexts), IExecuteSystem
{
    public abstract void Execute();
}

/// <summary>A system with a cleanup step only.</summary>
public abstract class ViewCleanupSystem(ViewContexts contexts) : ViewBaseSystem(contexts), ICleanupSystem
{
    public abstract void Cleanup();
}

/// <summary>A system with an initialize step only.</summary>
public abstract class ViewInitializeSystem(ViewContexts contexts) : ViewBaseSystem(contexts), IInitializeSystem
{
    public abstract void Initialize();
}

/// <summary>A system with a tear-down step only.</summary>
public abstract class ViewTearDownSystem(ViewContexts contexts) : ViewBaseSystem(contexts), ITearDownSystem
{
    public abstract void TearDown();
}

/// <summary>
/// A reactive system over the entities of one context, with the view's services. The framework asks for the
/// trigger inside the base constructor, before <see cref="Contexts"/> is set: <c>GetTrigger</c> must use only the
/// context it is given.
/// </summary>
public abstract class ViewReactiveSystem<TEntity> : ReactiveSystem<TEntity>
    where TEntity : Entity
{
    protected ViewReactiveSystem(ViewContexts contexts, Context<TEntity> context)
        : base(context)
    {
        Contexts = contexts;
        ProfileName = GetType().Name;
    }

    public ViewContexts Contexts { get; }

    /// <summary>The name of the concrete system, for profiling.</summary>
    public string ProfileName { get; }

    public IConfigReader ConfigReader => Contexts.GetConfigReader();

    public IDataReader DataReader => Contexts.GetBattleContext().DataReader;

    public BattleViewConfigs ViewConfigs => Contexts.GetViewConfigs();

    public IObjectPoolManager ObjectPoolManager() => Contexts.ObjectPoolManager();

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => Contexts.ObjectPool<T>();

    public IObjectPool<List<T>> ListPool<T>() => Contexts.ListPool<T>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => Contexts.HashSetPool<T>();

    public void LogDebug(LogTag tag, string content, params object?[]? args) => Logger.LogDebug(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogInfo(LogTag tag, string content, params object?[]? args) => Logger.LogInfo(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogWarning(LogTag tag, string content, params object?[]? args) => Logger.LogWarning(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogError(LogTag tag, string content, params object?[]? args) => Logger.LogError(tag, content, args);

    protected sealed override void Execute(List<TEntity> entities) => OnExecute(entities);

    /// <summary>The collected entities that passed the filter, in collection order.</summary>
    protected abstract void OnExecute(List<TEntity> entities);
}
