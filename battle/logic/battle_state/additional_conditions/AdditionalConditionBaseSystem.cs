using Battle.Com.Context.AdditionalConditions;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.AdditionalConditions;

/// <summary>
/// Applies the additional conditions of one class to the entities of one group: every condition reaches every
/// target once, when the condition is created or when the target enters the group, whichever comes later. The
/// conditions are battle-state entities that are never removed, so the condition group's order is their creation
/// order. Nothing is ever undone.
/// </summary>
/// <typeparam name="TEntity">The entities the conditions change.</typeparam>
/// <typeparam name="TCondition">The condition class applied; conditions of other classes are passed over.</typeparam>
public abstract class AdditionalConditionBaseSystem<TEntity, TCondition> : LogicInitializeSystem
    where TEntity : Entity
    where TCondition : class, IAdditionalCondition
{
    private readonly Group<LogicBattleStateEntity> _conditionGroup;
    private readonly Group<TEntity> _targetGroup;
    private readonly GroupChanged<LogicBattleStateEntity> _onConditionAdded;
    private readonly GroupChanged<TEntity> _onTargetAdded;

    protected AdditionalConditionBaseSystem(LogicContexts contexts, Context<TEntity> targetContext, Matcher<TEntity> targetMatcher)
        : base(contexts)
    {
        ArgumentNullException.ThrowIfNull(targetContext);
        _conditionGroup = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AdditionalCondition);
        _targetGroup = targetContext.GetGroup(targetMatcher);
        _onConditionAdded = OnConditionAdded;
        _onTargetAdded = OnTargetAdded;
    }

    /// <summary>Subscribes to new targets and new conditions, then applies the conditions there are to the targets there are.</summary>
    public sealed override void Initialize()
    {
        _targetGroup.OnEntityAdded += _onTargetAdded;
        _conditionGroup.OnEntityAdded += _onConditionAdded;
        foreach (TEntity target in _targetGroup.GetEntities())
        {
            ApplyConditions(target);
        }
    }

    public sealed override void TearDown()
    {
        _targetGroup.OnEntityAdded -= _onTargetAdded;
        _conditionGroup.OnEntityAdded -= _onConditionAdded;
    }

    /// <summary>Changes one target by one condition; a target without what the condition changes is passed over.</summary>
    protected abstract void OnApplyCondition(TEntity target, TCondition condition);

    private void ApplyConditions(TEntity target)
    {
        foreach (LogicBattleStateEntity conditionEntity in _conditionGroup.GetEntities())
        {
            if (conditionEntity.additionalCondition.Value is TCondition condition)
            {
                OnApplyCondition(target, condition);
            }
        }
    }

    private void OnTargetAdded(Group<TEntity> group, TEntity target, int index, IComponent component) => ApplyConditions(target);

    private void OnConditionAdded(Group<LogicBattleStateEntity> group, LogicBattleStateEntity conditionEntity, int index, IComponent component)
    {
        if (conditionEntity.additionalCondition.Value is not TCondition condition)
        {
            return;
        }

        foreach (TEntity target in _targetGroup.GetEntities())
        {
            OnApplyCondition(target, condition);
        }
    }
}
