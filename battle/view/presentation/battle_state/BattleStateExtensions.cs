using Battle.View.BattleState.Component;
using Quarn.Battle.View;
using nLoom.Core.SpawnPools;
using RunaEngine;

namespace Battle.View.BattleState;

/// <summary>The scene objects a battle-state entity owns, and the snapshots of objects' playback speeds.</summary>
public static partial class BattleStateExtensions
{
    private const int SnapshotsCapacity = 512;

    /// <summary>Records the speeds of <paramref name="obj"/>'s object once; a second call keeps the first record.</summary>
    public static void TryTakeSnapshot(this ViewContexts contexts, Transform obj)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(obj);
        ViewBattleStateEntity? entity = contexts.viewBattleState.gameObjectSnapshotsEntity;
        if (entity is null)
        {
            entity = contexts.viewBattleState.CreateEntity();
            entity.AddGameObjectSnapshots(new Dictionary<GameObject, GameObjectSnapshot>(SnapshotsCapacity));
        }

        Dictionary<GameObject, GameObjectSnapshot> snapshots = entity.gameObjectSnapshots.Value;
        if (snapshots.ContainsKey(obj.GameObject))
        {
            return;
        }

        GameObjectSnapshot snapshot = contexts.ObjectPool<GameObjectSnapshot>().Get();
        snapshot.Create(contexts.ObjectPoolManager(), obj.GameObject);
        snapshot.Take();
        snapshots.Add(obj.GameObject, snapshot);
    }

    /// <summary>Applies <paramref name="scale"/> relative to the recorded speeds of <paramref name="obj"/>'s object, if it has a snapshot.</summary>
    public static void ApplyTimeScale(this ViewContexts contexts, Transform obj, float scale) => Find(contexts, obj)?.Apply(scale);

    /// <summary>The same with the battle's current time scale; nothing before the first one.</summary>
    public static void ApplyTimeScale(this ViewContexts contexts, Transform view)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (contexts.viewBattleState.timeScaleEntity is { } entity)
        {
            ApplyTimeScale(contexts, view, (float)entity.timeScale.Scale);
        }
    }

    public static void Pause(this ViewContexts contexts, Transform obj) => Find(contexts, obj)?.Pause();

    public static void UnPause(this ViewContexts contexts, Transform obj) => Find(contexts, obj)?.UnPause();

    /// <summary>
    /// Puts <paramref name="obj"/> and every descendant that has a snapshot back to its recorded speeds; with
    /// <paramref name="destroySnapshotAfterRevert"/> their snapshots are forgotten and pooled.
    /// </summary>
    public static void RevertFromSnapshot(this ViewContexts contexts, Transform obj, bool destroySnapshotAfterRevert)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(obj);
        ViewBattleStateEntity? entity = contexts.viewBattleState.gameObjectSnapshotsEntity;
        if (entity is null)
        {
            return;
        }

        Dictionary<GameObject, GameObjectSnapshot> snapshots = entity.gameObjectSnapshots.Value;
        List<Transform> nodes = contexts.ListPool<Transform>().Get();
        try
        {
            obj.GetComponentsInChildren(true, nodes);
            foreach (Transform node in nodes)
            {
                if (!snapshots.TryGetValue(node.GameObject, out GameObjectSnapshot? snapshot))
                {
                    continue;
                }

                snapshot.Apply(1f);
                if (destroySnapshotAfterRevert)
                {
                    snapshots.Remove(node.GameObject);
                    snapshot.Destroy();
                    contexts.ObjectPool<GameObjectSnapshot>().Return(snapshot);
                }
            }
        }
        finally
        {
            nodes.Clear();
            contexts.ListPool<Transform>().Return(nodes);
        }
    }

    private static GameObjectSnapshot? Find(ViewContexts contexts, Transform obj)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(obj);
        ViewBattleStateEntity? entity = contexts.viewBattleState.gameObjectSnapshotsEntity;
        return entity is not null && entity.gameObjectSnapshots.Value.TryGetValue(obj.GameObject, out GameObjectSnapshot? snapshot) ? snapshot : null;
    }
}

public static partial class BattleStateExtensions
{
    /// <summary>
    /// Lets go of the scene objects a battle-state entity owns: the sequence moving them is killed, a path-hint
    /// object goes back to its spawn pool and a deployment-cost effect (a copy, pooled nowhere) is destroyed.
    /// </summary>
    public static void RecycleView(this ViewBattleStateEntity stateEntity, ViewContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(stateEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        // A sequence left running would go on moving an object that now belongs to a pool, or is gone.
        if (stateEntity.hasTween)
        {
            Platform.Tween.Tweens.KillById(stateEntity.tween.Value);
        }

        if (stateEntity.hasPathHintView && stateEntity.hasPathHintAssetPath && stateEntity.pathHintView.Value != null)
        {
            GameObject hint = stateEntity.pathHintView.Value;
            IPool? pool = contexts.GetBattleContext().SpawnPools?[stateEntity.pathHintAssetPath.Value];
            if (pool != null)
            {
                pool.Recycle(hint);
            }
            else
            {
                EngineObject.Destroy(hint);
            }
        }

        if (stateEntity.hasDeploymentCostEffectView && stateEntity.deploymentCostEffectView.Value != null)
        {
            EngineObject.Destroy(stateEntity.deploymentCostEffectView.Value);
        }
    }

    /// <summary>The battle's spawn pools; a battle that shows spawned objects must have them.</summary>
    internal static ISpawnPools SpawnPools(ViewContexts contexts) =>
        contexts.GetBattleContext().SpawnPools ?? throw new InvalidOperationException("The battle context has no SpawnPools to spawn from.");
}
