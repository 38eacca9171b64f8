using System.Runtime.CompilerServices;
using Battle.Interface;
using Battle.View.Base;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using Logger = Battle.View.Base.Logger;

namespace Battle.View;

/// <summary>
/// Base of the view's systems and message processors: bound to the battle's contexts by <c>Create(contexts)</c>,
/// unbound by <c>Destroy()</c>. Its services read through the contexts; unbound, they raise
/// <see cref="InvalidOperationException"/>, since there is no battle to answer for.
/// </summary>
public abstract class ViewContextsBridge : BaseObject<ViewContexts>
{
    public ViewContexts Contexts { get; private set; } = null!;

    public IConfigReader ConfigReader => Bound.GetConfigReader();

    public IDataReader DataReader => Bound.GetBattleContext().DataReader;

    public BattleViewConfigs ViewConfigs => Bound.GetViewConfigs();

    protected override void OnCreate(ViewContexts contexts) => Contexts = contexts;

    protected override void OnDestroy() => Contexts = null!;

    public void LogDebug(LogTag tag, string content, params object?[]? args) => Logger.LogDebug(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogInfo(LogTag tag, string content, params object?[]? args) => Logger.LogInfo(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogWarning(LogTag tag, string content, params object?[]? args) => Logger.LogWarning(tag, content, args);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogError(LogTag tag, string content, params object?[]? args) => Logger.LogError(tag, content, args);

    private ViewContexts Bound =>
        Contexts ?? throw new InvalidOperationException($"{GetType().Name} is not bound to a battle's contexts.");
}
