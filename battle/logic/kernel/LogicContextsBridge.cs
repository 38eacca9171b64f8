using Battle.Interface;
using Battle.Logic.Common.Events;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;

namespace Battle.Logic;

/// <summary>
/// Base of the logic's systems, states, processors and helpers: bound to the battle's contexts by
/// <c>Create(contexts)</c>, unbound by <c>Destroy()</c>. Unbound, message and event sends are skipped.
/// </summary>
public abstract class LogicContextsBridge : BaseObject<LogicContexts>
{
    public LogicContexts Contexts { get; private set; } = null!;

    public IConfigReader ConfigReader => Contexts.GetConfigReader();

    public IDataReader DataReader => Contexts.GetDataReader();

    protected override void OnDestroy() => Contexts = null!;

    protected override void OnCreate(LogicContexts contexts) => Contexts = contexts;

    public void SendMessage(IBattleMessage message)
    {
        if (Contexts != null)
        {
            Contexts.SendMessage(message);
        }
    }

    public void SendEvent(IEventContext context)
    {
        if (Contexts != null)
        {
            EventExtensions.SendEvent(Contexts, context);
        }
    }

    public IObjectPool<T> ObjectPool<T>() where T : class, new() => Contexts.ObjectPool<T>();

    public IObjectPool<List<T>> ListPool<T>() => Contexts.ListPool<T>();

    public IObjectPool<HashSet<T>> HashSetPool<T>() => Contexts.HashSetPool<T>();

    public IObjectPool<SortedDictionary<TKey, TValue>> SortedDictionaryPool<TKey, TValue>() where TKey : notnull =>
        Contexts.SortedDictionaryPool<TKey, TValue>();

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
