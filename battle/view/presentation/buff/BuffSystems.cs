using Battle.Com.Exceptions;
using Battle.View.Base;
using Battle.View.Base.ECS;
using Battle.View.BattleState;
using Battle.View.Constants;
using Battle.View.Utils;
using Game.Battle.Toolset;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.SpawnPools;
using Platform.Ecs;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Buffs;
using RunaEngine;

namespace Battle.View.Buff;

/// <summary>Shows each buff's effect on the thing that carries it, and gives the effects back to their pools when their buffs go.</summary>
public class BuffSystems : Feature
{
    public BuffSystems(ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new AddBuffEffectSystem(contexts));
        Add(new ClearBuffViewSystem(contexts));
    }
}

public static class BuffExtensions
{
    /// <summary>Puts the effect object and its children back to the playback speeds recorded before the battle scaled them, forgetting the records.</summary>
    public static void RevertTransform(this ViewBuffEntity entity, ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (entity.hasBuffView && entity.buffView.Value != null)
        {
            contexts.RevertFromSnapshot(entity.buffView.Value.Transform, true);
        }
    }

    /// <summary>
    /// Gives the effect object back to the spawn pool of its path and removes <c>BuffView</c>, then
    /// <c>BuffEffect</c>; nothing unless the entity has both and an id. The object keeps its follower, which the
    /// next spawn re-targets.
    /// </summary>
    public static void RecycleView(this ViewBuffEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.hasBuffEffect || !entity.hasBuffView || !entity.hasId)
        {
            return;
        }

        GameObject view = entity.buffView.Value;
        if (view != null)
        {
            view.Unlink();
            string path = entity.buffEffect.EffectPath ?? string.Empty;
            IPool? pool = ViewController.Instance?.GetBattleContext().SpawnPools?[path];
            if (pool != null)
            {
                pool.Recycle(view);
            }
            else
            {
                EngineObject.Destroy(view);
            }
        }

        entity.RemoveBuffView();
        entity.RemoveBuffEffect();
    }
}

/// <summary>
/// Spawns each new buff effect under the "Buffs" root at its carrier's bind point plus its offset and keeps it at
/// that world offset from the carrier's model, then plays its add animation. The carrier is looked up once: one
/// that gets its model later does not get the effect.
/// </summary>
public sealed class AddBuffEffectSystem(ViewContexts contexts) : ViewReactiveSystem<ViewBuffEntity>(contexts, contexts.viewBuff)
{
    protected override Collector<ViewBuffEntity> GetTrigger(Context<ViewBuffEntity> context) => context.CreateCollector(ViewBuffMatcher.BuffEffect);

    protected override bool Filter(ViewBuffEntity e) => e.hasId && e.hasBuffOwnerId && e.hasBuffEffect;

    /// <exception cref="EnumValueUnhandledException{BuffEffectBindPoint}">An effect names no known bind point.</exception>
    protected override void OnExecute(List<ViewBuffEntity> entities)
    {
        Transform root = GameObjectRoots.GetRoot(ViewConst.BuffsRootName).Transform;
        ISpawnPools pools = BattleStateExtensions.SpawnPools(Contexts);
        foreach (ViewBuffEntity entity in entities)
        {
            ViewThingEntity? carrier = Contexts.viewThing.GetEntityWithId(entity.buffOwnerId.Value);
            if (carrier is null || !carrier.hasAvatarView || !carrier.hasAvatarAsset)
            {
                continue;
            }

            var effect = entity.buffEffect;
            if (string.IsNullOrEmpty(effect.EffectPath))
            {
                continue;
            }

            Transform model = carrier.avatarView.ViewObject.Transform;
            Vector3 p = model.Position;
            Vector3 anchor = effect.EffectBindPoint switch
            {
                BuffEffectBindPoint.Bottom => p,
                BuffEffectBindPoint.Center => model.CalculateBounds().Center,
                BuffEffectBindPoint.Top => new Vector3(p.X, model.CalculateBounds().Max.Y, p.Z),
                _ => throw new EnumValueUnhandledException<BuffEffectBindPoint>(effect.EffectBindPoint),
            };

            GameObject? view = pools[effect.EffectPath]?.Spawn();
            if (view == null)
            {
                LogError(LogTagDef.BuffLogTag, "Buff effect spawn failed, path: {0}", effect.EffectPath);
                continue;
            }

            view.Transform.SetParent(root, false);
            Vector3 offset = anchor + effect.EffectOffset - p;
            view.GetOrAddComponent<SyncPosition>().SyncWith(model, offset);
            // The follower moves it from the next frame update on; until then it would show where its pool left it.
            view.Transform.Position = p + offset;
            view.Link(entity);
            if (!string.IsNullOrEmpty(effect.AddAnimationName))
            {
                ViewAnimationUtils.PlayAnimationByName(view, effect.AddAnimationName);
            }

            entity.AddBuffView(view);
        }
    }
}

/// <summary>Reverts and recycles the effects of the buffs marked destroyed, then destroys the entities; at tear-down every buff entity.</summary>
public sealed class ClearBuffViewSystem(ViewContexts contexts)
    : RemoveDestroyedViewsSystem<ViewBuffEntity>(contexts, contexts.viewBuff, ViewBuffMatcher.Destroyed)
{
    protected override void Release(ViewBuffEntity entity)
    {
        entity.RevertTransform(Contexts);
        entity.RecycleView();
    }
}
